using System.Numerics;

namespace Strangers.Engine;

/// <summary>Settings of a run.</summary>
public sealed record WorldOptions
{
    public ulong Seed { get; init; } = 1;
    public float FixedDeltaTime { get; init; } = 0.02f;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>Threads that share the characters' parallel frame work (<see cref="World.Workers"/>); 1 runs it all on the main thread.</summary>
    public int Threads { get; init; } = 1;
}

/// <summary>
/// One run of the game: the loaded scenes' objects, their behaviours' lifecycle and every service
/// behaviours use. Two worlds in one process share nothing. The class is split by concern:
/// <list type="bullet">
/// <item><b>Services</b> (this file): the clock, the seeded random, the log, input, physics, audio,
/// UI, rendering, tweens, routines, delayed calls, platform messages, the application, the Java
/// bridge and the scene manager; <see cref="Run"/> (values that outlive scene loads) and
/// <see cref="Singletons"/> (the scene singletons' look-up). Each belongs to this world alone.</item>
/// <item><b>Object registry</b> (World.Objects.cs): making objects (<see cref="CreateObject"/>,
/// <see cref="Instantiate"/>, <see cref="BuildAndAwaken"/>), asking for their destruction, the
/// roots and the created behaviours in order.</item>
/// <item><b>Queries</b> (World.Queries.cs): finding objects by name or path and behaviours by type
/// (<see cref="FindOne{T}"/>, <see cref="FindAll{T}"/>), a scene being brought to life included.</item>
/// <item><b>Lifecycle</b> (World.Lifecycle.cs): created, enabled, disabled and destroyed calls as
/// objects are made, switched, reparented and destroyed; which behaviours take physics and frame
/// steps; deferred destroys and the unloading of a scene's objects.</item>
/// <item><b>Loop</b> (World.Loop.cs): one frame, <see cref="Tick"/>: a requested scene load, start
/// calls, fixed physics steps with their behaviours, frame behaviours and tweens, routines,
/// delayed calls and messages, then late work (deferred destroys, visibility, expired debug
/// lines). What a host does around it (input, replay, drawing, audio) is
/// <see cref="HostFrame"/>.</item>
/// </list>
/// </summary>
public sealed partial class World
{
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
        Workers.Count = options.Threads;
    }

    /// <summary>The threads that share the characters' parallel frame work (<see cref="IParallelFrame"/>); the count may change between frames.</summary>
    public Workers Workers { get; } = new();

    /// <summary>Class-wide and run-wide values: they outlive scene loads and belong to this world alone.</summary>
    public RunState Run { get; } = new();

    /// <summary>
    /// Counts the changes to how transforms hang together and who hears of their writes (a transform
    /// reparented or destroyed, a body or collider listening or not, a driver posing it on demand):
    /// what checked such facts at one count may rely on them while the count stays.
    /// </summary>
    public int TransformLayoutChanges => transformLayoutChanges;
    private int transformLayoutChanges;
    internal void TransformLayoutChanged() => Interlocked.Increment(ref transformLayoutChanges);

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
    /// <summary>Notices of what happened between objects, for a host that records the run.</summary>
    public Notices Notices { get; } = new();
    public SceneManager Scenes { get; }

    /// <summary>Told as each part of a frame begins, for a host that times them; none by default.</summary>
    public IFrameTimer? FrameTimer { get; set; }
}
