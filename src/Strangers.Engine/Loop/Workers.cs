namespace Strangers.Engine.Loop;

/// <summary>Work split by index: <see cref="Run"/> is called once for every index, on any thread, in any order.</summary>
public interface IParallelWork
{
    void Run(int index);
}

/// <summary>
/// The world's worker threads: <see cref="For"/> calls a work's <see cref="IParallelWork.Run"/> for
/// every index, on the calling thread and <see cref="Count"/> − 1 helpers, and returns when all are
/// done. With a count of 1 (the default) everything runs on the calling thread, in index order.
/// The helpers start on the first use with more than one thread and wait between uses; they are
/// background threads and end with the process or <see cref="Dispose"/>. Nothing is allocated per use.
/// </summary>
public sealed class Workers : IDisposable
{
    /// <summary>Indices handed out at once, so a helper takes a run of neighbours rather than one at a time.</summary>
    private const int Chunk = 16;

    private readonly object gate = new();
    private Thread[] helpers = Array.Empty<Thread>();
    private SemaphoreSlim? wake;
    private readonly ManualResetEventSlim done = new(false);
    private IParallelWork? work;
    private int total, next, busy;
    private Exception? failure;
    private bool disposed;
    private int count = 1;

    /// <summary>How many threads share the work, the calling one included; at least 1.</summary>
    public int Count
    {
        get => count;
        set => count = Math.Max(1, value);
    }

    /// <summary>Runs <paramref name="work"/> for indices 0 … <paramref name="n"/> − 1 and returns when every one has run.</summary>
    public void For(int n, IParallelWork work)
    {
        if (n <= 0) return;
        if (count == 1 || n <= Chunk)
        {
            for (int i = 0; i < n; i++) work.Run(i);
            return;
        }
        StartHelpers();
        int active = Math.Min(helpers.Length, (n + Chunk - 1) / Chunk - 1);
        this.work = work;
        total = n;
        next = 0;
        failure = null;
        busy = active + 1;
        done.Reset();
        wake!.Release(active);
        Take();
        if (Interlocked.Decrement(ref busy) != 0) done.Wait();
        this.work = null;
        if (failure is { } e) throw new AggregateException("Parallel work failed.", e);
    }

    private void Take()
    {
        var w = work!;
        try
        {
            while (true)
            {
                int start = Interlocked.Add(ref next, Chunk) - Chunk;
                if (start >= total) break;
                int end = Math.Min(start + Chunk, total);
                for (int i = start; i < end; i++) w.Run(i);
            }
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref failure, e, null);
            // Nothing more is handed out once one index has failed.
            Volatile.Write(ref next, int.MaxValue / 2);
        }
    }

    private void StartHelpers()
    {
        if (helpers.Length == count - 1) return;
        lock (gate)
        {
            StopHelpers();
            wake = new SemaphoreSlim(0);
            helpers = new Thread[count - 1];
            for (int i = 0; i < helpers.Length; i++)
            {
                var semaphore = wake;
                helpers[i] = new Thread(() => Help(semaphore)) { IsBackground = true, Name = "Strangers worker " + (i + 1) };
                helpers[i].Start();
            }
        }
    }

    private void Help(SemaphoreSlim semaphore)
    {
        while (true)
        {
            semaphore.Wait();
            if (disposed || !ReferenceEquals(semaphore, wake)) return;
            Take();
            if (Interlocked.Decrement(ref busy) == 0) done.Set();
        }
    }

    private void StopHelpers()
    {
        if (wake is null) return;
        var old = wake;
        wake = null;
        old.Release(helpers.Length);
        helpers = Array.Empty<Thread>();
    }

    public void Dispose()
    {
        disposed = true;
        lock (gate) StopHelpers();
        done.Dispose();
    }
}
