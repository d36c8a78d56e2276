using System.Numerics;

namespace Strangers.Engine.Scenes;

/// <summary>An object of a scene: a name, an active flag, a transform and behaviours.</summary>
public sealed class SceneObject : ISceneThing
{
    // The behaviours in order, the first behaviourCount slots of an array made with the first one
    // (most objects of a character carry none), as long as a builder says it will need. A count
    // this size leaves the object as small as the flags beside it allow.
    private Behaviour[]? behaviours;
    private ushort behaviourCount;
    private bool activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroy has been asked for; it takes effect at the end of the step.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Marked to survive scene loads (the mark lives on the root object).</summary>
    public bool SurvivesSceneLoad => Root.survives;
    private bool survives;

    /// <summary>Has this object been handed to the lifecycle (created) yet.</summary>
    internal bool IsLive { get; set; }

    /// <summary>The behaviours as they stand (a view that follows later changes, not a copy).</summary>
    public ObjectBehaviours Behaviours => new(this);

    internal int BehaviourCount => behaviourCount;

    internal Behaviour BehaviourAt(int index) =>
        (uint)index < behaviourCount ? behaviours![index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {behaviourCount} behaviours.");

    internal ArraySegment<Behaviour> BehaviourSegment => behaviours is null ? ArraySegment<Behaviour>.Empty : new(behaviours, 0, behaviourCount);

    /// <summary>Room for <paramref name="count"/> behaviours in all, made before the first is added (a builder knows how many an object gets).</summary>
    internal void ReserveBehaviours(int count)
    {
        if (count <= 0) return;
        if (behaviours is null) behaviours = new Behaviour[count];
        else if (behaviours.Length < count) Array.Resize(ref behaviours, count);
    }
    public SceneObject? Parent => Transform.Parent?.Object;
    public SceneObject Root => Parent is null ? this : Parent.Root;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) World.ActiveChanged(this, now);
    }

    /// <summary>Marks the object's root to survive scene loads.</summary>
    public void SurviveSceneLoads() => Root.survives = true;

    public T AddBehaviour<T>() where T : Behaviour, new() => (T)AddBehaviour(new T());

    public Behaviour AddBehaviour(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a behaviour type.", nameof(type));
        return AddBehaviour((Behaviour)Activator.CreateInstance(type)!);
    }

    public Behaviour AddBehaviour(Behaviour behaviour)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        if (behaviourCount == ushort.MaxValue) throw new InvalidOperationException($"'{Name}' carries {behaviourCount} behaviours, the most an object can.");
        behaviour.Attach(this);
        // One added after the object was built (a rig's bounds) is rare: a full list grows by a quarter
        // (by one while short), not twice over; an object given many in code still grows geometrically.
        if (behaviours is null) behaviours = new Behaviour[4];
        else if (behaviourCount == behaviours.Length) Array.Resize(ref behaviours, Math.Min(ushort.MaxValue, behaviourCount + 1 + behaviourCount / 4));
        behaviours[behaviourCount++] = behaviour;
        World.BehaviourAdded(behaviour);
        return behaviour;
    }

    /// <summary>The first behaviour of type T on this object, or null.</summary>
    public T? GetBehaviour<T>() where T : class
    {
        for (int i = 0; i < behaviourCount; i++)
            if (behaviours![i] is T t && !behaviours[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>The first T on this object or on the nearest ancestor that has one.</summary>
    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var t = o.GetBehaviour<T>();
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>The first T on this object or among its descendants, depth first.</summary>
    public T? GetBehaviourInChildren<T>() where T : class
    {
        var t = GetBehaviour<T>();
        if (t is not null) return t;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            t = children[i].Object.GetBehaviourInChildren<T>();
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first, appended to <paramref name="into"/>.</summary>
    public List<T> GetBehavioursInChildren<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        for (int i = 0; i < behaviourCount; i++)
            if (behaviours![i] is T t && !behaviours[i].IsDestroyed) into.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Object.GetBehavioursInChildren(into);
        return into;
    }

    /// <summary>A descendant by name or slash path ("PhysicsBody/Audio"), or null.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.Object;

    /// <summary>Asks for this object (and its descendants) to be destroyed at the end of the current step.</summary>
    public void Destroy() => World.Destroy(this);

    public override string ToString() => Name;

    internal void RemoveBehaviour(Behaviour b)
    {
        int at = behaviours is null ? -1 : Array.IndexOf(behaviours, b, 0, behaviourCount);
        if (at < 0) return;
        behaviourCount--;
        Array.Copy(behaviours!, at + 1, behaviours!, at, behaviourCount - at);
        behaviours![behaviourCount] = null!;
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        Transform.MarkDestroyed();
    }

    /// <summary>Places the object in the world.</summary>
    public SceneObject At(Vector3 position, Quaternion? rotation = null)
    {
        Transform.SetPositionAndRotation(position, rotation ?? Transform.Rotation);
        return this;
    }
}
