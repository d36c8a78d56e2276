using System.Reflection;

namespace Strangers.Engine.Loop;

/// <summary>
/// Calls of a parameterless method by its name on a behaviour after a delay. A call runs on the
/// first frame at or past its time while its object lives (also across a scene load, if the object
/// survives it).
/// </summary>
public sealed class DelayedCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly List<Entry> entries = new();
    private readonly Clock clock;
    private readonly Log log;
    private long sequence;

    internal DelayedCalls(Clock clock, Log log)
    {
        this.clock = clock;
        this.log = log;
    }

    public int Pending => entries.Count;

    internal void Schedule(Behaviour target, string methodName, float delay)
    {
        var method = FindMethod(target.GetType(), methodName);
        if (method is null)
        {
            log.Write($"Invoke: {target.GetType().Name} has no parameterless method \"{methodName}\"");
            return;
        }
        entries.Add(new Entry(target, method, clock.TimeExact + Math.Max(0f, delay), sequence++, clock.FrameCount));
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }

    internal void Update()
    {
        if (entries.Count == 0) return;
        double now = clock.TimeExact;
        // Due calls run in order of time, then of scheduling.
        while (true)
        {
            int best = -1;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!e.Target.IsAlive()) { entries.RemoveAt(i--); continue; }
                if (e.Due > now || e.Frame >= clock.FrameCount) continue;
                if (best < 0 || e.Due < entries[best].Due || (e.Due == entries[best].Due && e.Seq < entries[best].Seq)) best = i;
            }
            if (best < 0) return;
            var call = entries[best];
            entries.RemoveAt(best);
            call.Method.Invoke(call.Target, null);
        }
    }

    private readonly record struct Entry(Behaviour Target, MethodInfo Method, double Due, long Seq, long Frame);
}
