using System.Collections;

namespace Strangers.Engine.Scenes;

/// <summary>
/// An object's behaviours as they stand: a view over the object's own list, not a copy, so its
/// count and entries follow later changes. Indexed or walked with foreach, it allocates nothing.
/// </summary>
public readonly struct ObjectBehaviours : IReadOnlyList<Behaviour>
{
    private readonly SceneObject? owner;

    internal ObjectBehaviours(SceneObject owner) => this.owner = owner;

    public int Count => owner?.BehaviourCount ?? 0;

    public Behaviour this[int index] => owner is null ? throw new ArgumentOutOfRangeException(nameof(index)) : owner.BehaviourAt(index);

    /// <summary>Walks the behaviours there are as it begins.</summary>
    public ArraySegment<Behaviour>.Enumerator GetEnumerator() => (owner?.BehaviourSegment ?? ArraySegment<Behaviour>.Empty).GetEnumerator();

    IEnumerator<Behaviour> IEnumerable<Behaviour>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
