using System.Reflection;

namespace Strangers.Engine.Platform;

/// <summary>
/// Calls addressed to a named scene object by method name (how a platform host answers the game).
/// They are queued from anywhere and delivered on the main thread between frames.
/// </summary>
public sealed class Messages
{
    private readonly World world;
    private readonly Queue<(string Object, string Method, string? Argument)> queue = new();
    private readonly List<(double Due, string Object, string Method, string? Argument)> later = new();
    private readonly object gate = new();

    internal Messages(World world) => this.world = world;

    public void Post(string objectName, string method, string? argument)
    {
        lock (gate) queue.Enqueue((objectName, method, argument));
    }

    /// <summary>Queues a call to be delivered between frames once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public void Post(string objectName, string method, string? argument, float delaySeconds)
    {
        lock (gate) later.Add((world.Time.TimeExact + Math.Max(0f, delaySeconds), objectName, method, argument));
    }

    internal void Deliver()
    {
        if (later.Count > 0) QueueDue();
        while (true)
        {
            (string Object, string Method, string? Argument) m;
            lock (gate)
            {
                if (queue.Count == 0) return;
                m = queue.Dequeue();
            }
            Send(m.Object, m.Method, m.Argument);
        }
    }

    private void QueueDue()
    {
        lock (gate)
        {
            double now = world.Time.TimeExact;
            for (int i = 0; i < later.Count; i++)
            {
                var m = later[i];
                if (m.Due > now) continue;
                queue.Enqueue((m.Object, m.Method, m.Argument));
                later.RemoveAt(i--);
            }
        }
    }

    /// <summary>Calls the method on every behaviour of the first active object with that name.</summary>
    public void Send(string objectName, string method, string? argument)
    {
        var target = world.FindObject(objectName);
        if (target is null)
        {
            world.Log.Write($"Message {method} for \"{objectName}\": no such object");
            return;
        }
        bool delivered = false;
        foreach (var b in target.Behaviours.ToArray())
        {
            var withArg = b.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(string) });
            if (withArg is not null) { withArg.Invoke(b, new object?[] { argument }); delivered = true; continue; }
            var noArg = b.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (noArg is not null) { noArg.Invoke(b, null); delivered = true; }
        }
        if (!delivered) world.Log.Write($"Message {method} for \"{objectName}\": no receiver");
    }
}
