namespace Strangers.Engine.Loop;

/// <summary>What a host with devices and a screen adds to a frame; a headless host has none.</summary>
public interface IFrameHost
{
    /// <summary>After the frame's input began: fill it from the devices (screen size, pointer, keys) and answer the host's own keys.</summary>
    void ReadDevices(World world);

    /// <summary>After the world's frame: apply the game's wishes to the devices (the pointer's lock), then draw the world.</summary>
    void Present(World world);
}

/// <summary>
/// One frame as every host runs it: the headless runner, the window and the benchmarks call
/// <see cref="Run"/> once a frame, so a frame's order is written here and in <see cref="World.Tick"/>
/// only:
/// <list type="number">
/// <item>input: the snapshot's new frame begins, the devices fill it, the replay applies the events
/// due by the time this frame reaches and the recorder looks (the clock adds the frame's duration as
/// the frame begins, so that time is known before the tick);</item>
/// <item>the world's frame (<see cref="World.Tick"/>): a requested scene load, start calls, fixed
/// physics steps with their behaviours, frame behaviours and tweens, routines and delayed calls and
/// messages, then late work (deferred destroys, visibility);</item>
/// <item>the host's Escape: it quits where the game did not;</item>
/// <item>drawing (where there is a screen): the frame's shapes are made on the workers
/// (<see cref="World.PrepareDrawing"/>), the shadows' floors are looked up
/// (<see cref="Rendering.ShadowFloors"/>), then the host draws the shapes of moving bodies between
/// their last two physics poses (<see cref="RigidBody.GetDrawPose"/>);</item>
/// <item>audio: the listener moves to the main camera and the backend updates.</item>
/// </list>
/// </summary>
public sealed class HostFrame
{
    /// <summary>
    /// A window's measured frame longer than this (a stall, a dragged window, a machine too slow for
    /// the scene) counts as this long: at most three physics steps a frame, so a slow frame never
    /// makes the next one slower with a backlog of steps; the game slows down instead.
    /// </summary>
    public const float MaxMeasuredFrameSeconds = 0.05f;

    private readonly World world;

    public HostFrame(World world) => this.world = world;

    /// <summary>The host's devices and screen; none headless.</summary>
    public IFrameHost? Host { get; init; }

    /// <summary>Timed input replayed into each frame (after the devices: a replay's events win).</summary>
    public IInputScript? Replay { get; init; }

    /// <summary>Records each frame's input once it is complete.</summary>
    public IInputRecorder? Recorder { get; init; }

    /// <summary>
    /// The longest frame the world is ticked by. Frames of a measured clock use
    /// <see cref="MaxMeasuredFrameSeconds"/>; exact frames (a headless run's 1/fps) are not clamped.
    /// </summary>
    public float MaxFrameSeconds { get; init; } = float.PositiveInfinity;

    /// <summary>The last frame was longer than <see cref="MaxFrameSeconds"/>: the game ran slower than real time.</summary>
    public bool Slowed { get; private set; }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (clamped to 0 … <see cref="MaxFrameSeconds"/>).</summary>
    public void Run(float frameSeconds)
    {
        var input = world.Input;
        world.FrameTimer?.Enter(FramePhase.Input);
        input.BeginFrame();
        Host?.ReadDevices(world);
        float dt = Math.Clamp(frameSeconds, 0f, MaxFrameSeconds);
        Slowed = frameSeconds > MaxFrameSeconds;
        double frameTime = world.Time.TimeExact + dt;
        Replay?.Apply(input, frameTime);
        Recorder?.Capture(input, frameTime);

        world.Tick(dt);
        // Escape quits in every scene: the game's manager quits on it where a scene has one, the
        // host wherever the game did not (a scene without a manager).
        if (input.EscapeDown && !world.App.QuitRequested) world.App.Quit();

        Present();
    }

    /// <summary>
    /// The end of a frame without running the world: drawing, then audio. A closing window calls it
    /// alone, to draw its last frame once more (a screenshot is taken while it draws).
    /// </summary>
    public void Present()
    {
        world.FrameTimer?.Enter(FramePhase.Drawing);
        if (Host is { } host)
        {
            // Only a frame that is drawn needs its shapes and their floors: a headless run makes
            // no shapes and casts no rays for them.
            world.PrepareDrawing();
            world.Rendering.Floors.Update(world);
            host.Present(world);
        }
        world.FrameTimer?.Enter(FramePhase.Behaviours);
        var audio = world.Audio.Backend;
        if (world.Rendering.MainCamera is { } cam) audio.SetListener(cam.Transform.Position, cam.Transform.Rotation);
        audio.Update();
    }
}
