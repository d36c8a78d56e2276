using System.Collections;

namespace Strangers.Engine.Scenes;

/// <summary>
/// A transform's children as they stand: a view over the transform's own list, not a copy, so its
/// count and entries follow later changes. Indexed or walked with foreach, it allocates nothing.
/// </summary>
public readonly struct TransformChildren : IReadOnlyList<Transform>
{
    private readonly Transform? owner;

    internal TransformChildren(Transform owner) => this.owner = owner;

    public int Count => owner?.ChildCount ?? 0;

    public Transform this[int index] => owner is null ? throw new ArgumentOutOfRangeException(nameof(index)) : owner.ChildAt(index);

    /// <summary>Walks the children there are as it begins.</summary>
    public ArraySegment<Transform>.Enumerator GetEnumerator() => (owner?.ChildSegment ?? ArraySegment<Transform>.Empty).GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
