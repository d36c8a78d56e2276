namespace Strangers.Engine.Platform;

/// <summary>The log: plain lines, no levels. Lines go to every sink (stdout in the game, a list in tests).</summary>
public sealed class Log
{
    private readonly List<Action<string>> sinks = new();
    private readonly List<string> lines = new();

    /// <summary>Keep every line in <see cref="Lines"/> (tests read them).</summary>
    public bool Keep { get; set; } = true;

    public IReadOnlyList<string> Lines => lines;

    public void AddSink(Action<string> sink) => sinks.Add(sink);

    public void Write(string line)
    {
        if (Keep) lines.Add(line);
        foreach (var s in sinks) s(line);
    }

    public void Clear() => lines.Clear();
}
