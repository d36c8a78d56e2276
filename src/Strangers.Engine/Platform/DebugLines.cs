using System.Numerics;

namespace Strangers.Engine.Platform;

/// <summary>A coloured line kept for a while, drawn when the debug view is on.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, double Until);

/// <summary>
/// Debug lines with a colour and a duration. At most <see cref="MaxLines"/> are kept: past that the
/// oldest quarter goes, so behaviours that leave a ray every step for a long while neither grow the
/// list without end nor allocate after the first line. A run that never draws them keeps none.
/// </summary>
public sealed class DebugLines
{
    public const int MaxLines = 2048;

    private readonly List<DebugLine> lines = new();
    private readonly Clock clock;

    internal DebugLines(Clock clock) => this.clock = clock;

    public IReadOnlyList<DebugLine> Lines => lines;

    /// <summary>Whether lines are kept: a run that never draws them (headless) turns this off, and a ray then costs nothing.</summary>
    public bool Keep { get; set; } = true;

    /// <summary>Makes the room for <see cref="MaxLines"/> now (a window does as it opens), so the first line, left mid-scene, allocates nothing.</summary>
    public void MakeRoom()
    {
        if (lines.Capacity < MaxLines) lines.Capacity = MaxLines;
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color, float duration)
    {
        if (!Keep) return;
        // Room for them all with the first line: a ray left every step would otherwise grow the
        // list, copy by copy, through its first seconds.
        if (lines.Capacity == 0) lines.Capacity = MaxLines;
        if (lines.Count >= MaxLines) lines.RemoveRange(0, MaxLines / 4);
        lines.Add(new DebugLine(from, to, color, clock.TimeExact + duration));
    }

    public void DrawRay(Vector3 from, Vector3 direction, Color color, float duration) => DrawLine(from, from + direction, color, duration);

    internal void Expire()
    {
        if (lines.Count == 0) return;
        double now = clock.TimeExact;
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Until >= now) lines[kept++] = lines[i];
        lines.RemoveRange(kept, lines.Count - kept);
    }
}
