namespace Strangers.Engine.Loop;

/// <summary>
/// A behaviour whose physics-step work is split so that every character can do the reading part at
/// once: at the start of every physics step, before any behaviour's
/// <see cref="Behaviour.OnPhysicsStep"/>, <see cref="BeforeParallelStep"/> runs on the main thread
/// for every such behaviour that has one, in creation order, then <see cref="RunParallelStep"/> for all of them on
/// the world's <see cref="Workers"/>. <see cref="RunParallelStep"/> reads the world as the step found
/// it and writes only the behaviour's own fields (no body, transform, sound, event or random draw).
/// The behaviour's own <see cref="Behaviour.OnPhysicsStep"/>, in its usual place in creation order,
/// then makes the writes; since behaviours stepped before it may have changed what the parallel part
/// read, it uses that work only when it can tell nothing it depends on has changed, and otherwise
/// works it out afresh, so the result never depends on the number of threads.
/// </summary>
public interface IParallelStep
{
    /// <summary>
    /// Main thread, before the pass: makes ready what the parallel part will read. A behaviour with
    /// nothing to make ready leaves it out, and is then not called.
    /// </summary>
    void BeforeParallelStep() { }

    /// <summary>Any thread: the reading part of the step, into the behaviour's own fields.</summary>
    void RunParallelStep();
}
