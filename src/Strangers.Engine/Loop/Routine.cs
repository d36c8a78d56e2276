using System.Collections;

namespace Strangers.Engine.Loop;

/// <summary>
/// A running routine: a C# iterator owned by a behaviour. It stops when its owner's object is
/// destroyed or deactivated, or when stopped. A routine can also be made ahead and started later
/// (<see cref="Behaviour.MakeRoutine"/>): until then it waits without running.
/// </summary>
public sealed class Routine : IAwaitable
{
    // The iterator running now, and those it was yielded from (made only when a routine nests one).
    private IEnumerator? current;
    private Stack<IEnumerator>? outer;
    private object? waitingOn;
    private long waitFrame;
    private double resumeAt;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        current = body;
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }
    /// <summary>Made ahead and not started yet.</summary>
    internal bool IsMade { get; set; }
    bool IAwaitable.IsComplete => IsDone;

    public void Stop()
    {
        IsDone = true;
        current = null;
        outer?.Clear();
        waitingOn = null;
    }

    internal bool OwnerCanRun => Owner.IsAlive() && Owner.Object.ActiveInHierarchy;

    internal bool IsReady(Clock clock)
    {
        if (clock.FrameCount <= waitFrame) return false;
        return waitingOn switch
        {
            null => true,
            WaitSeconds => clock.TimeExact >= resumeAt,
            IAwaitable a => a.IsComplete,
            _ => true,
        };
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Step(Clock clock)
    {
        while (!IsDone)
        {
            if (current is not { } top) { IsDone = true; return; }
            if (!top.MoveNext())
            {
                current = outer is { Count: > 0 } ? outer.Pop() : null;
                continue;
            }
            if (!OwnerCanRun) { Stop(); return; }
            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                (outer ??= new Stack<IEnumerator>()).Push(top);
                current = nested;
                continue;
            }
            waitingOn = y;
            waitFrame = clock.FrameCount;
            if (y is WaitSeconds w) resumeAt = clock.TimeExact + w.Seconds;
            return;
        }
    }
}

/// <summary>Runs every routine whose wait has ended, once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();
    // Routines made ahead and not started yet; the running list keeps room for all of them.
    private readonly List<Routine> made = new();
    private readonly Clock clock;

    internal RoutineRunner(Clock clock) => this.clock = clock;

    public int Count => routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body) => Run(new Routine(owner, body));

    /// <summary>A routine that runs when <see cref="Start(Routine)"/> starts it; room for it is made now.</summary>
    internal Routine Make(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { IsMade = true };
        made.Add(r);
        routines.EnsureCapacity(routines.Count + made.Count);
        return r;
    }

    /// <summary>Starts a made routine as <see cref="Start(Behaviour, IEnumerator)"/> would a new one; one dropped or stopped stays done.</summary>
    internal Routine Start(Routine r)
    {
        if (r.IsDone) return r;
        if (!r.IsMade) throw new InvalidOperationException("A routine is started once; this one has been.");
        r.IsMade = false;
        made.Remove(r);
        return Run(r);
    }

    private Routine Run(Routine r)
    {
        if (!r.OwnerCanRun)
        {
            r.Stop();
            return r;
        }
        routines.Add(r);
        r.Step(clock);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
        for (int i = made.Count - 1; i >= 0; i--)
            if (ReferenceEquals(made[i].Owner, owner)) Drop(i);
    }

    internal void StopAllOn(SceneObject o)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.Owner.Object, o)) r.Stop();
        for (int i = made.Count - 1; i >= 0; i--)
            if (ReferenceEquals(made[i].Owner.Object, o)) Drop(i);
    }

    /// <summary>A made routine whose owner went before starting it: done, and no room kept for it.</summary>
    private void Drop(int i)
    {
        made[i].IsMade = false;
        made[i].Stop();
        made.RemoveAt(i);
    }

    /// <summary>
    /// Resumes every routine whose wait has ended. A routine that finishes lets those waiting on it
    /// resume on the same frame, wherever they stand in the list; no routine resumes twice a frame
    /// (a step always waits for a later frame or ends the routine).
    /// </summary>
    internal void Update()
    {
        bool finishedOne = true;
        while (finishedOne)
        {
            finishedOne = false;
            int count = routines.Count;
            for (int i = 0; i < count; i++)
            {
                var r = routines[i];
                if (r.IsDone) continue;
                if (!r.OwnerCanRun) { r.Stop(); continue; }
                if (!r.IsReady(clock)) continue;
                r.Step(clock);
                if (r.IsDone) finishedOne = true;
            }
        }
        routines.RemoveAll(static r => r.IsDone);
    }
}
