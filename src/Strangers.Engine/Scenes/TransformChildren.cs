using System.Collections;

namespace Strangers.Engine.Scenes;

/// <summary>
/// A transform's children as they stand: a view over the transform's own list, not a copy, so it
/// follows later changes. Indexed or walked with foreach, it allocates nothing.
/// </summary>
public readonly struct TransformChildren : IReadOnlyList<Transform>
{
    private readonly Transform? owner;

    internal TransformChildren(Transform owner) => this.owner = owner;

    public int Count => owner?.ChildCount ?? 0;

    public Transform this[int index] => owner is null ? throw new ArgumentOutOfRangeException(nameof(index)) : owner.ChildAt(index);

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the children by index, reading the list as it stands at each step.</summary>
    public struct Enumerator : IEnumerator<Transform>
    {
        private readonly TransformChildren children;
        private int index;

        internal Enumerator(TransformChildren children)
        {
            this.children = children;
            index = -1;
        }

        public readonly Transform Current => children[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < children.Count;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
