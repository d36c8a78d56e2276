using System.Numerics;
using System.Reflection;

namespace Strangers.Engine;

/// <summary>Settings of a run.</summary>
public sealed record WorldOptions
{
    public ulong Seed { get; init; } = 1;
    public float FixedDeltaTime { get; init; } = 0.02f;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// One run of the game: the loaded scene's objects and every service behaviours use. One frame
/// (<see cref="Tick"/>) runs in this order: a requested scene load; before-first-frame calls;
/// physics steps (behaviours, then the simulation, then poses copied to transforms); frame steps,
/// then tweens; routines, then delayed calls and messages; deferred destroys and visibility.
/// The host draws after that.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> all = new();
    private readonly List<Behaviour> physicsSteppers = new();
    private readonly List<Behaviour> frameSteppers = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<Behaviour> pendingBehaviourDestroy = new();
    private readonly List<SceneObject> awakening = new();
    // The objects of a finished build while their behaviours are being created (see FindOne).
    private SceneObject[]? waking;
    private int buildDepth;
    private bool listsDirty;

    /// <summary>Counts writes to any transform of this world: a transform checked since the last one is current.</summary>
    internal long TransformWrites;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new Clock { FixedDeltaTime = options.FixedDeltaTime };
        Random = new SeededRandom(options.Seed);
        Log = new Log();
        Input = new InputSnapshot { ScreenWidth = options.ScreenWidth, ScreenHeight = options.ScreenHeight };
        Input.RayProvider = p => Rendering.MainCamera?.ScreenPointToRay(p) ?? new Ray(new Vector3(p, 0f), Vector3.UnitZ);
        Routines = new RoutineRunner(Time);
        Tweens = new TweenRunner(Time);
        DelayedCalls = new DelayedCalls(Time, Log);
        Debug = new DebugLines(Time);
        Messages = new Messages(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Singletons = new SceneSingletons(this);
    }

    /// <summary>Class-wide and run-wide values: they outlive scene loads and belong to this world alone.</summary>
    public RunState Run { get; } = new();

    /// <summary>The scene singletons' look-up and cache (what every <c>Instance</c> answers from).</summary>
    public SceneSingletons Singletons { get; }

    public Clock Time { get; }
    public SeededRandom Random { get; }
    public Log Log { get; }
    public InputSnapshot Input { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; } = new();
    public UiModel Ui { get; } = new();
    public RenderModel Rendering { get; } = new();
    public TweenRunner Tweens { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public DebugLines Debug { get; }
    public Messages Messages { get; }
    public Application App { get; } = new();
    public JavaBridge Java { get; } = new();
    public SceneManager Scenes { get; }

    /// <summary>Root objects in the order they were made (objects that survive scene loads included).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Every live behaviour, in the order they were created.</summary>
    public IReadOnlyList<Behaviour> Behaviours => all;

    // ---- objects ------------------------------------------------------------------------------

    /// <summary>Makes an empty object, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        roots.Add(o);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        if (buildDepth > 0) awakening.Add(o);
        else o.IsLive = true;
        return o;
    }

    /// <summary>Makes an object from a template at a world pose, optionally under a parent; it comes to life at once.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject? root = null;
        BuildAndAwaken(() =>
        {
            root = template.Build(this, parent);
            root.Transform.SetPositionAndRotation(position, rotation);
        });
        return root!;
    }

    /// <summary>
    /// Runs <paramref name="build"/> with the lifecycle held back, then creates the behaviours of
    /// every object it made (in the order they were made), so references set during the build are
    /// in place before any behaviour is created.
    /// </summary>
    public void BuildAndAwaken(Action build)
    {
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth > 0) return;
        var made = awakening.ToArray();
        awakening.Clear();
        foreach (var o in made) o.IsLive = true;
        var outer = waking;
        waking = made;
        try
        {
            foreach (var o in made)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                foreach (var b in o.Behaviours.ToArray()) Create(b);
            }
        }
        finally
        {
            waking = outer;
        }
    }

    /// <summary>Asks for an object's destruction at the end of the current step.</summary>
    public void Destroy(SceneObject o)
    {
        if (!o.IsAlive() || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        pendingDestroy.Add(o);
    }

    /// <summary>Asks for one behaviour's removal at the end of the current step.</summary>
    public void Destroy(Behaviour b)
    {
        if (!b.IsAlive()) return;
        pendingBehaviourDestroy.Add(b);
    }

    /// <summary>The first active object with this name among the roots and their descendants.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        if (o.Name == name) return o;
        // By index: the children are an interface, and a foreach over one allocates.
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].Object, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>An object by slash path from the scene root ("Player/PhysicsBody"), active or not.</summary>
    public SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        foreach (var r in roots)
        {
            if (r.IsDestroyed || !first.SequenceEqual(r.Name)) continue;
            if (slash < 0) return r;
            var f = r.Transform.Find(path, slash + 1);
            if (f is not null) return f.Object;
        }
        return null;
    }

    /// <summary>
    /// One T on an active object of the loaded scenes (the first created), or null. While a scene
    /// (or a template) is being brought to life, the objects it made whose behaviours are not created
    /// yet count too, after the created ones: a behaviour's created call finds what its scene holds,
    /// whatever the order of the objects in it.
    /// </summary>
    public T? FindOne<T>() where T : class
    {
        foreach (var b in all)
            if (b is T t && !b.IsDestroyed && b.Object.ActiveInHierarchy) return t;
        if (waking is null) return null;
        foreach (var o in waking)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var list = o.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T t && !list[i].IsCreated && !list[i].IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>Every T on active objects of the loaded scenes, in the order they were created (see <see cref="FindOne{T}"/>).</summary>
    public List<T> FindAll<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var b in all)
            if (b is T t && !b.IsDestroyed && b.Object.ActiveInHierarchy) into.Add(t);
        if (waking is null) return into;
        foreach (var o in waking)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var list = o.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T t && !list[i].IsCreated && !list[i].IsDestroyed) into.Add(t);
        }
        return into;
    }

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        Time.BeginFrame(dt);
        Rendering.Draw.Clear();

        // 1. A requested scene load takes effect.
        Scenes.ApplyPending();
        Ui.Layout();

        // 2. Before-first-frame calls.
        RunStarts();

        // 3. Physics steps.
        int steps = 0;
        while (Time.BeginPhysicsStep(steps))
        {
            try
            {
                int n = physicsSteppers.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = physicsSteppers[i];
                    if (b.IsStarted && b.IsActiveAndEnabled) b.OnPhysicsStep();
                }
                Physics.Step(Time.FixedDeltaTime);
            }
            finally
            {
                Time.EndPhysicsStep();
            }
            steps++;
        }

        // 4. Frame steps, then tweens.
        int m = frameSteppers.Count;
        for (int i = 0; i < m; i++)
        {
            var b = frameSteppers[i];
            if (b.IsStarted && b.IsActiveAndEnabled) b.OnFrame();
        }
        Tweens.Update(Time.FrameDuration);

        // 5. Routines, delayed calls, messages from the platform.
        Routines.Update();
        DelayedCalls.Update();
        Messages.Deliver();

        // 6. Deferred destroys; visibility.
        FlushDestroys();
        Rendering.UpdateVisibility();
        Debug.Expire();
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsStarted || b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.IsStarted = true;
            b.OnStart();
        }
        pendingStart.RemoveAll(static b => b.IsStarted || b.IsDestroyed);
    }

    // ---- lifecycle ----------------------------------------------------------------------------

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
        var type = b.GetType();
        if (Overrides(type, nameof(Behaviour.OnPhysicsStep))) physicsSteppers.Add(b);
        if (Overrides(type, nameof(Behaviour.OnFrame))) frameSteppers.Add(b);
        b.OnCreated();
        if (b.IsDestroyed) return;
        if (b.Enabled && b.Object.ActiveInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.IsLiveEnabled) return;
        b.IsLiveEnabled = true;
        b.OnEnabled();
        if (!b.IsStarted) pendingStart.Add(b);
    }

    private static void Disable(Behaviour b)
    {
        if (!b.IsLiveEnabled) return;
        b.IsLiveEnabled = false;
        b.OnDisabled();
    }

    internal void EnabledChanged(Behaviour b)
    {
        if (!b.IsCreated || b.IsDestroyed || !b.Object.ActiveInHierarchy) return;
        if (b.Enabled) Enable(b); else Disable(b);
    }

    internal void ActiveChanged(SceneObject o, bool nowActive)
    {
        if (!o.IsLive || o.IsDestroyed) return;
        if (!nowActive) Routines.StopAllOn(o);
        foreach (var b in o.Behaviours.ToArray())
        {
            if (nowActive)
            {
                if (!b.IsCreated) Create(b);
                else if (b.Enabled) Enable(b);
            }
            else Disable(b);
        }
        foreach (var c in o.Transform.Children.ToArray())
            if (c.Object.ActiveSelf) ActiveChanged(c.Object, nowActive);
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
        b.Object.RemoveBehaviour(b);
        Routines.StopAll(b);
        listsDirty = true;
    }

    /// <summary>Destroys an object and its descendants now: disabled, told, then marked destroyed.</summary>
    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var subtree = new List<SceneObject>();
        Collect(o, subtree);
        foreach (var x in subtree)
            foreach (var b in x.Behaviours) Disable(b);
        foreach (var x in subtree)
            foreach (var b in x.Behaviours.ToArray())
                if (b.IsCreated && !b.IsDestroyed) b.OnDestroyed();
        foreach (var x in subtree)
        {
            Routines.StopAllOn(x);
            foreach (var b in x.Behaviours) b.MarkDestroyed();
            x.MarkDestroyed();
        }
        if (o.Parent is not null) o.Parent.Transform.RemoveChild(o.Transform);
        else roots.Remove(o);
        listsDirty = true;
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
        all.RemoveAll(static b => b.IsDestroyed);
        physicsSteppers.RemoveAll(static b => b.IsDestroyed);
        frameSteppers.RemoveAll(static b => b.IsDestroyed);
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
