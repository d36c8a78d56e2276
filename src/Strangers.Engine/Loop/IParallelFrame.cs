namespace Strangers.Engine.Loop;

/// <summary>
/// A behaviour whose frame work is split so that every character can do its part at once: after
/// the frame behaviours, for each pass in turn (lowest first), <see cref="BeforeParallel"/> runs on
/// the main thread for every such behaviour that has one, in creation order, then
/// <see cref="RunParallel"/> for all of them on the world's <see cref="Workers"/>, then
/// <see cref="AfterParallel"/> on the main thread in creation order again (again for those that
/// have one). <see cref="RunParallel"/> reads the world and writes only the
/// behaviour's own fields, and at most transforms of its own character that nothing else reads
/// during the pass (a rig's elbow and hand bones; never a body's, nor one another character's work
/// reads): no body, sound, event, random draw or other object is written there, so the result does
/// not depend on the number of threads. Writes others read in the pass are made in
/// <see cref="AfterParallel"/>, in a fixed order.
/// </summary>
public interface IParallelFrame
{
    /// <summary>The pass, 0 to <see cref="World.ParallelPasses"/> − 1, read once as the behaviour is created: a later pass reads what an earlier one wrote.</summary>
    int ParallelPass { get; }

    /// <summary>
    /// Main thread, before the pass: makes ready what the parallel part will read. A behaviour with
    /// nothing to make ready leaves it out, and is then not called.
    /// </summary>
    void BeforeParallel() { }

    /// <summary>
    /// Any thread, just before the one ahead of it in the pass runs <see cref="RunParallel"/>: a
    /// hint to start fetching the memory its own <see cref="RunParallel"/> will read, which then
    /// arrives while the one ahead works. It reads only the behaviour's own reference fields (it may
    /// overlap the behaviour's own work on another thread) and changes nothing. Left out, it does nothing.
    /// </summary>
    void PrefetchParallel() { }

    /// <summary>Any thread: the work itself, into the behaviour's own fields.</summary>
    void RunParallel();

    /// <summary>Main thread, after the pass, in creation order: the writes. Left out, as <see cref="BeforeParallel"/> may be.</summary>
    void AfterParallel() { }
}
