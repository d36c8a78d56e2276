using System.Collections;
using System.Numerics;

namespace Strangers.Engine.Scenes;

/// <summary>
/// A piece of logic attached to a scene object. The world calls, in this order of a frame:
/// <see cref="OnStart"/> once before the first frame, <see cref="OnPhysicsStep"/> every physics step,
/// <see cref="OnFrame"/> every frame. <see cref="OnCreated"/> runs when the object is first active,
/// <see cref="OnDestroyed"/> when it goes. A behaviour on an inactive object is not created or run
/// until the object is activated.
/// </summary>
public abstract class Behaviour : ISceneThing
{
    private bool enabled = true;
    private SceneObject? sceneObject;
    // The object's own, kept beside the behaviour's other fields: a step reads them without its object.
    private Transform? transform;
    private World? world;

    public SceneObject Object => sceneObject ?? throw NotAttached();
    public Transform Transform => transform ?? throw NotAttached();
    public World World => world ?? throw NotAttached();

    private InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to an object.");

    /// <summary>Shorthands for the world's clock.</summary>
    protected float Time => World.Time.Time;
    protected float DeltaTime => World.Time.DeltaTime;

    /// <summary>Destroyed, on its own or with its object (the world marks an object's behaviours as it marks the object).</summary>
    public bool IsDestroyed => destroyed;
    private bool destroyed;

    internal bool IsCreated { get; set; }
    internal bool IsStarted { get; set; }

    /// <summary>
    /// OnEnabled has been called and OnDisabled not since: the same as <see cref="IsActiveAndEnabled"/>
    /// (the world enables and disables a behaviour as its switch, its object's activity and its
    /// destruction change it), read from the behaviour alone.
    /// </summary>
    internal bool IsLiveEnabled { get; set; }

    /// <summary>Started and enabled: it takes its steps.</summary>
    internal bool Runs => IsStarted && IsLiveEnabled;

    /// <summary>Parallel frame work that has a part of its own before, or after, the parallel part (see <see cref="IParallelFrame"/>).</summary>
    internal bool BeforeParallelToo { get; set; }
    internal bool AfterParallelToo { get; set; }

    /// <summary>A parallel step that has a part of its own before the parallel part (see <see cref="IParallelStep"/>).</summary>
    internal bool BeforeParallelStepToo { get; set; }

    /// <summary>The behaviour's own switch; it runs only while enabled and its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            sceneObject?.World.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, created, alive and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && IsCreated && !IsDestroyed && Object.ActiveInHierarchy;

    internal void Attach(SceneObject o)
    {
        if (sceneObject is not null) throw new InvalidOperationException("A behaviour belongs to one object.");
        sceneObject = o;
        transform = o.Transform;
        world = o.World;
    }

    internal void MarkDestroyed() => destroyed = true;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    /// <summary>
    /// Starts a routine owned by this behaviour; its first step runs at once. It waits on what it
    /// yields: null (the next frame), <see cref="WaitSeconds"/>, a <see cref="Tween"/> or another routine,
    /// and stops when its object is destroyed or deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Makes a routine owned by this behaviour that waits, not running, until
    /// <see cref="StartRoutine(Routine)"/> starts it: a behaviour that makes its routines when it
    /// starts allocates nothing at the moment it runs them. Its object deactivated or destroyed
    /// first, it is done and never runs.
    /// </summary>
    public Routine MakeRoutine(IEnumerator routine) => World.Routines.Make(this, routine);

    /// <summary>Starts a routine from <see cref="MakeRoutine"/>, its first step at once, as a new one would; one that is done stays done.</summary>
    public Routine StartRoutine(Routine made)
    {
        if (!ReferenceEquals(made.Owner, this)) throw new InvalidOperationException("A routine is started by the behaviour that made it.");
        return World.Routines.Start(made);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> on this behaviour after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => World.DelayedCalls.Schedule(this, methodName, delay);

    /// <summary>Asks for the destruction of an object at the end of the current step.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o.IsAlive()) o.World.Destroy(o);
    }

    public T? GetBehaviour<T>() where T : class => Object.GetBehaviour<T>();
    public T? GetBehaviourInParent<T>() where T : class => Object.GetBehaviourInParent<T>();
    public T? GetBehaviourInChildren<T>() where T : class => Object.GetBehaviourInChildren<T>();

    /// <summary>Makes an object from a template at a pose, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    public override string ToString() => sceneObject is null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";
}
