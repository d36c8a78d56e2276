using System.Reflection;

namespace Strangers.Engine;

// The lifecycle: created, enabled, disabled, started and destroyed calls; who takes physics and frame steps (see the summary in World.cs).
public sealed partial class World
{
    private readonly List<Behaviour> physicsSteppers = new();
    private readonly List<Behaviour> frameSteppers = new();
    private readonly List<Behaviour>[] parallelFrames = OnePerPass(static () => new List<Behaviour>());
    private readonly List<Behaviour> parallelSteps = new();
    private readonly List<Behaviour> parallelDraws = new();

    /// <summary>How many passes of parallel frame work there are (<see cref="IParallelFrame.ParallelPass"/>).</summary>
    public const int ParallelPasses = 4;

    /// <summary>One of a thing for each pass of parallel frame work.</summary>
    private static T[] OnePerPass<T>(Func<T> make)
    {
        var each = new T[ParallelPasses];
        for (int i = 0; i < each.Length; i++) each[i] = make();
        return each;
    }

    private readonly List<Behaviour> pendingStart = new();
    // A behaviour waiting for its start call has been enabled since the last start calls.
    private bool startsDue;
    // Counts the changes to which behaviours take their steps (one made, enabled, disabled, started
    // or dropped from the lists): while it is unchanged, a pass collected earlier holds the same ones.
    private long runChanges;
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<Behaviour> pendingBehaviourDestroy = new();
    private bool listsDirty;

    /// <summary>
    /// Counts the destructions carried out (of an object with what hangs under it, or of one
    /// behaviour): while it is unchanged, whatever was alive is alive still.
    /// </summary>
    public long Destructions { get; private set; }

    internal void BehaviourAdded(Behaviour b)
    {
        var o = b.Object;
        if (o.IsLive && o.ActiveInHierarchy) Create(b);
    }

    private void Create(Behaviour b)
    {
        if (b.IsCreated || b.IsDestroyed) return;
        b.IsCreated = true;
        all.Add(b);
        index.Added(b);
        var type = b.GetType();
        if (Overrides(type, nameof(Behaviour.OnPhysicsStep))) physicsSteppers.Add(b);
        if (Overrides(type, nameof(Behaviour.OnFrame))) frameSteppers.Add(b);
        if (b is IParallelFrame pf)
        {
            parallelFrames[Math.Clamp(pf.ParallelPass, 0, ParallelPasses - 1)].Add(b);
            b.BeforeParallelToo = Implements(type, typeof(IParallelFrame), nameof(IParallelFrame.BeforeParallel));
            b.AfterParallelToo = Implements(type, typeof(IParallelFrame), nameof(IParallelFrame.AfterParallel));
        }
        if (b is IParallelStep)
        {
            parallelSteps.Add(b);
            b.BeforeParallelStepToo = Implements(type, typeof(IParallelStep), nameof(IParallelStep.BeforeParallelStep));
        }
        if (b is IParallelDraw) parallelDraws.Add(b);
        runChanges++;
        b.OnCreated();
        if (b.IsDestroyed) return;
        if (b.Enabled && b.Object.ActiveInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.IsLiveEnabled) return;
        b.IsLiveEnabled = true;
        runChanges++;
        b.OnEnabled();
        if (!b.IsStarted)
        {
            pendingStart.Add(b);
            startsDue = true;
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.IsLiveEnabled) return;
        b.IsLiveEnabled = false;
        runChanges++;
        b.OnDisabled();
    }

    internal void EnabledChanged(Behaviour b)
    {
        if (!b.IsCreated || b.IsDestroyed || !b.Object.ActiveInHierarchy) return;
        if (b.Enabled) Enable(b); else Disable(b);
    }

    // The children of the objects ActiveChanged is walking, each object's run of them at the end
    // while it is told; kept, so that showing or hiding a subtree allocates nothing.
    private readonly List<Transform> activeChangeChildren = new();

    internal void ActiveChanged(SceneObject o, bool nowActive)
    {
        if (!o.IsLive || o.IsDestroyed) return;
        if (!nowActive) Routines.StopAllOn(o);
        // Those on the object now are told: one added meanwhile is created (or not) as it is added,
        // and none leaves the list before the step ends.
        var behaviours = o.Behaviours;
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (nowActive)
            {
                if (!b.IsCreated) Create(b);
                else if (b.Enabled) Enable(b);
            }
            else Disable(b);
        }
        // The children as they are now, though a call below may move one elsewhere.
        var children = activeChangeChildren;
        int from = children.Count;
        var own = o.Transform.Children;
        for (int i = 0; i < own.Count; i++) children.Add(own[i]);
        int to = children.Count;
        try
        {
            for (int i = from; i < to; i++)
                if (children[i].Object.ActiveSelf) ActiveChanged(children[i].Object, nowActive);
        }
        finally
        {
            children.RemoveRange(from, children.Count - from);
        }
    }

    internal void Reparented(SceneObject o, bool wasActive)
    {
        if (o.Parent is null) { if (!roots.Contains(o)) roots.Add(o); }
        else roots.Remove(o);
        bool now = o.ActiveInHierarchy;
        if (now != wasActive) ActiveChanged(o, now);
    }

    // Which lifecycle calls a behaviour type overrides, looked up once per type and world.
    private readonly Dictionary<(Type, string), bool> overrideCache = new();

    private bool Overrides(Type type, string method)
    {
        if (overrideCache.TryGetValue((type, method), out bool v)) return v;
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        v = m is not null && m.DeclaringType != typeof(Behaviour);
        overrideCache[(type, method)] = v;
        return v;
    }

    // Which interface methods a behaviour type gives a body of its own, looked up once per type and world.
    private readonly Dictionary<(Type, Type, string), bool> implementsCache = new();

    /// <summary>Whether a type gives a method of an interface it implements its own body, rather than taking the interface's default.</summary>
    private bool Implements(Type type, Type iface, string method)
    {
        if (implementsCache.TryGetValue((type, iface, method), out bool v)) return v;
        var map = type.GetInterfaceMap(iface);
        v = false;
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
            if (map.InterfaceMethods[i].Name == method) v = map.TargetMethods[i].DeclaringType != iface;
        implementsCache[(type, iface, method)] = v;
        return v;
    }

    private void FlushDestroys()
    {
        if (pendingDestroy.Count == 0 && pendingBehaviourDestroy.Count == 0 && !listsDirty) return;
        for (int i = 0; i < pendingBehaviourDestroy.Count; i++) DestroyBehaviourNow(pendingBehaviourDestroy[i]);
        pendingBehaviourDestroy.Clear();
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
        pendingDestroy.Clear();
        CompactLists();
    }

    private void DestroyBehaviourNow(Behaviour b)
    {
        if (b.IsDestroyed) return;
        Disable(b);
        if (b.IsCreated) b.OnDestroyed();
        b.MarkDestroyed();
        Destructions++;
        b.Object.RemoveBehaviour(b);
        Routines.StopAll(b);
        listsDirty = true;
    }

    // The list DestroyNow gathers a subtree in, kept for the next (null while in use).
    private List<SceneObject>? keptSubtree = new();

    /// <summary>Destroys an object and its descendants now: disabled, told, then marked destroyed.</summary>
    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var subtree = keptSubtree ?? new List<SceneObject>();
        keptSubtree = null;
        Collect(o, subtree);
        foreach (var x in subtree)
            for (int i = 0; i < x.Behaviours.Count; i++) Disable(x.Behaviours[i]);
        foreach (var x in subtree)
        {
            // Those on the object as its destruction began are told (none leaves the list before the step ends).
            var behaviours = x.Behaviours;
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
                if (behaviours[i] is { IsCreated: true, IsDestroyed: false } b) b.OnDestroyed();
        }
        foreach (var x in subtree)
        {
            Routines.StopAllOn(x);
            for (int i = 0; i < x.Behaviours.Count; i++) x.Behaviours[i].MarkDestroyed();
            x.MarkDestroyed();
        }
        Destructions++;
        if (o.Parent is not null) o.Parent.Transform.RemoveChild(o.Transform);
        else roots.Remove(o);
        listsDirty = true;
        subtree.Clear();
        keptSubtree = subtree;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Object, into);
    }

    private void CompactLists()
    {
        if (!listsDirty) return;
        listsDirty = false;
        runChanges++;
        all.RemoveAll(static b => b.IsDestroyed);
        index.Compact();
        physicsSteppers.RemoveAll(static b => b.IsDestroyed);
        frameSteppers.RemoveAll(static b => b.IsDestroyed);
        foreach (var pass in parallelFrames) pass.RemoveAll(static b => b.IsDestroyed);
        parallelSteps.RemoveAll(static b => b.IsDestroyed);
        parallelDraws.RemoveAll(static b => b.IsDestroyed);
        pendingStart.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>Destroys every object not marked to survive scene loads (a scene change).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var r in roots.ToArray())
            if (!r.SurvivesSceneLoad) DestroyNow(r);
        FlushDestroys();
    }
}
