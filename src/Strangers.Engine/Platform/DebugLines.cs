using System.Numerics;

namespace Strangers.Engine.Platform;

/// <summary>A coloured line kept for a while, drawn when the debug view is on.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, double Until);

/// <summary>Debug lines with a colour and a duration.</summary>
public sealed class DebugLines
{
    private readonly List<DebugLine> lines = new();
    private readonly Clock clock;

    internal DebugLines(Clock clock) => this.clock = clock;

    public IReadOnlyList<DebugLine> Lines => lines;

    public void DrawLine(Vector3 from, Vector3 to, Color color, float duration) =>
        lines.Add(new DebugLine(from, to, color, clock.TimeExact + duration));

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
