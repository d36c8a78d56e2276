using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Strangers.Desktop.Ui;

/// <summary>
/// The line a demo shows while the autopilot plays, on a dark backing in a corner of the screen
/// where nothing else is to be read. It keeps to the bottom right while it can: in one line, else
/// in two or three narrower ones (beside a panel such as the credits); then the top right, the
/// bottom left and the top left the same way. Where every place would cover something already on
/// screen (a panel wider than the window rolling past) it waits, hidden, until one is free.
/// </summary>
internal sealed class AutopilotHint
{
    public const string Text = "Autopilot is playing: click or press any key to take over";

    private readonly string[] lines = [Text, "Autopilot is playing:", "click or press any key to take over", "click or press any key", "to take over"];
    // The same words in one, two or three lines (indices into lines), widest first.
    private readonly int[][] formLines = [[0], [1, 2], [1, 3, 4]];
    private readonly byte[][] utf8;
    private readonly int[] widths;
    private readonly Func<string, int, int> measure;
    private int measuredSize = -1;

    /// <param name="measure">The width in pixels of a line at a font size (raylib's <c>MeasureText</c> in the window).</param>
    public AutopilotHint(Func<string, int, int> measure)
    {
        this.measure = measure;
        utf8 = new byte[lines.Length][];
        for (int i = 0; i < lines.Length; i++) utf8[i] = Encoding.UTF8.GetBytes(lines[i] + "\0");
        widths = new int[lines.Length];
    }

    /// <summary>Where the hint goes this frame and in what form.</summary>
    public readonly record struct Placement(Rectangle Box, int Form, int Size, int Pad, int Gap, bool Right);

    /// <summary>
    /// The first place, in the order above, whose backing lies on a <paramref name="width"/> by
    /// <paramref name="height"/> screen and shares no area with <paramref name="filled"/>; false when there is none.
    /// </summary>
    public bool Place(int width, int height, ScreenAreas filled, out Placement placement)
    {
        float unit = height / 720f;
        // A tall window shrinks the letters with its width, as far as a line can still be read.
        int size = Math.Max(10, (int)MathF.Round(18f * MathF.Min(unit, width / 720f)));
        if (size != measuredSize)
        {
            for (int i = 0; i < lines.Length; i++) widths[i] = measure(lines[i], size);
            measuredSize = size;
        }
        int pad = Math.Max(3, (int)MathF.Round(size * 0.45f)), gap = Math.Max(2, (int)MathF.Round(size * 0.3f));
        int marginX = (int)MathF.Round(16f * unit), marginY = (int)MathF.Round(12f * unit);
        for (int corner = 0; corner < 4; corner++)
        {
            bool bottom = corner is 0 or 2, right = corner < 2;
            for (int form = 0; form < formLines.Length; form++)
            {
                var which = formLines[form];
                int w = 0;
                foreach (int line in which) w = Math.Max(w, widths[line]);
                int boxW = w + 2 * pad, boxH = which.Length * size + (which.Length - 1) * gap + 2 * pad;
                if (boxW > width - 2 * marginX || boxH > height - 2 * marginY) continue;
                int x = right ? width - marginX - boxW : marginX;
                int y = bottom ? height - marginY - boxH : marginY;
                var box = new Rectangle(x, y, boxW, boxH);
                if (filled.Overlaps(box)) continue;
                placement = new Placement(box, form, size, pad, gap, right);
                return true;
            }
        }
        placement = default;
        return false;
    }

    /// <summary>Draws the hint where <see cref="Place"/> found room; nothing when there is none.</summary>
    public unsafe void Draw(int width, int height, ScreenAreas filled)
    {
        if (!Place(width, height, filled, out var p)) return;
        Raylib.DrawRectangleRounded(p.Box, 0.35f, 8, new RColor(20, 16, 12, 120));
        var which = formLines[p.Form];
        for (int i = 0; i < which.Length; i++)
        {
            int line = which[i];
            int x = p.Right ? (int)(p.Box.X + p.Box.Width) - p.Pad - widths[line] : (int)p.Box.X + p.Pad;
            int y = (int)p.Box.Y + p.Pad + i * (p.Size + p.Gap);
            fixed (byte* text = utf8[line])
            {
                Raylib.DrawText((sbyte*)text, x + 1, y + 1, p.Size, new RColor(0, 0, 0, 140));
                Raylib.DrawText((sbyte*)text, x, y, p.Size, new RColor(255, 255, 255, 230));
            }
        }
    }
}
