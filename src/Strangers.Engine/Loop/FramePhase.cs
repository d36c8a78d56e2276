namespace Strangers.Engine.Loop;

/// <summary>The parts of a frame a host can time: the frame-time view shows each one's milliseconds.</summary>
public enum FramePhase
{
    /// <summary>The snapshot's new frame, the devices, the replay and the recorder.</summary>
    Input,
    /// <summary>The fixed physics steps: the behaviours' physics steps, the bodies' values taken up and their poses copied back (the simulation's own step is <see cref="Simulation"/>).</summary>
    Physics,
    /// <summary>Start calls, frame behaviours, tweens, routines, delayed calls, messages, late work and the audio update.</summary>
    Behaviours,
    /// <summary>The characters' parallel work of the frame (heads turned, rigs solved) and its writes, applied in order.</summary>
    Pose,
    /// <summary>The frame's shapes made (<see cref="World.PrepareDrawing"/>) and the host drawing the world.</summary>
    Drawing,
    /// <summary>The host handing the frame to the screen and waiting for the next one.</summary>
    Waiting,
    /// <summary>
    /// Inside each physics step, the rigid-body simulation's own step (Jitter2's), between the
    /// engine's walks over the bodies; the physics part goes on after it.
    /// </summary>
    Simulation,
}

/// <summary>Told as each part of a frame begins; the host's own clock times them (the engine keeps no real time).</summary>
public interface IFrameTimer
{
    void Enter(FramePhase phase);
}
