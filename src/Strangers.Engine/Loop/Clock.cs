namespace Strangers.Engine.Loop;

/// <summary>
/// Game time since the run started (it runs on across scenes), the frame's duration and the fixed
/// physics step. Inside a physics step <see cref="Time"/> and <see cref="DeltaTime"/> give the
/// physics clock, so code in a step sees the fixed step's duration.
/// </summary>
public sealed class Clock
{
    private double time;
    private double physicsTime;

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many physics steps run in one frame, so a slow frame cannot spiral.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    public bool InPhysicsStep { get; private set; }

    /// <summary>Game time in seconds: the frame's time, or inside a physics step the step's time.</summary>
    public float Time => (float)(InPhysicsStep ? physicsTime : time);

    public double TimeExact => InPhysicsStep ? physicsTime : time;

    /// <summary>The frame's duration, or inside a physics step the fixed step's.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDuration;

    public float FrameDuration { get; private set; }

    /// <summary>Frames begun since the run started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run since the run started.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>How far the frame's time lies between the last physics step and the next, 0 to 1.</summary>
    public float InterpolationAlpha => FixedDeltaTime <= 0f ? 1f : Math.Clamp((float)((time - physicsTime) / FixedDeltaTime), 0f, 1f);

    internal void BeginFrame(float dt)
    {
        if (!(dt >= 0f) || float.IsInfinity(dt)) dt = 0f;
        FrameCount++;
        FrameDuration = dt;
        time += dt;
    }

    /// <summary>True while another physics step is due this frame; enters the step.</summary>
    internal bool BeginPhysicsStep(int stepsThisFrame)
    {
        double step = FixedDeltaTime;
        if (physicsTime + step > time + 1e-9) return false;
        if (stepsThisFrame >= MaxPhysicsStepsPerFrame)
        {
            // Drop the backlog instead of spiralling: the simulation runs slower than the clock.
            physicsTime = time - (time - physicsTime) % step;
            return false;
        }
        physicsTime += step;
        PhysicsStepCount++;
        InPhysicsStep = true;
        return true;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;
}
