using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Strangers.Desktop.Ui;

/// <summary>
/// The line a demo shows while the autopilot plays, on a dark backing in a corner of the screen
/// where nothing else is to be read. Its places, in the order it prefers them: the bottom right in
/// one line, else in two or three narrower ones (beside a panel such as the credits); then the top
/// right, the bottom left and the top left the same way.
/// It keeps the place it has for as long as that stays on screen and clear, so something passing
/// nearby (an arrow at the screen's edge) does not send it from corner to corner. When something
/// comes over it, it leaves at once and fades in at the first place with room to spare around it
/// (for something small, an arrow on its way along the edge, in the same form in another corner if
/// it can; for a panel, in a narrower form beside it), so that it does not land right beside what it
/// made way for, nor where that is going next; where every place would cover
/// something (a panel wider than the window rolling past) it waits, hidden, until one is free.
/// Once the credits roll it is not wanted (<see cref="Wanted"/>): it fades out where it is and stays
/// away, at every size of window, for the credits are the last thing to read and there is nothing
/// left for the autopilot to play.
/// </summary>
internal sealed class AutopilotHint
{
    public const string Text = "Autopilot is playing: click or press any key to take over";

    /// <summary>Seconds of the fade in at a new place.</summary>
    public const float FadeSeconds = 0.3f;

    /// <summary>Room to spare, at 720 px tall, on every side of a place taken anew.</summary>
    private const float Clearance = 24f;

    private readonly string[] lines = [Text, "Autopilot is playing:", "click or press any key to take over", "click or press any key", "to take over"];
    // The same words in one, two or three lines (indices into lines), widest first.
    private readonly int[][] formLines = [[0], [1, 2], [1, 3, 4]];
    private const int Corners = 4;
    private readonly byte[][] utf8;
    private readonly int[] widths;
    private readonly Func<string, int, int> measure;
    private int measuredSize = -1;

    // The place it keeps (-1: none), how far it has faded in, and when it last looked.
    private int keptCorner = -1, keptForm;
    private float shown;
    private double lastLook = double.NaN;

    /// <param name="measure">The width in pixels of a line at a font size (raylib's <c>MeasureText</c> in the window).</param>
    public AutopilotHint(Func<string, int, int> measure)
    {
        this.measure = measure;
        utf8 = new byte[lines.Length][];
        for (int i = 0; i < lines.Length; i++) utf8[i] = Encoding.UTF8.GetBytes(lines[i] + "\0");
        widths = new int[lines.Length];
    }

    /// <summary>Where the hint goes and in what form.</summary>
    public readonly record struct Placement(Rectangle Box, int Form, int Size, int Pad, int Gap, bool Right, int Corner);

    /// <summary>
    /// The first place, in the order above, whose backing lies on a <paramref name="width"/> by
    /// <paramref name="height"/> screen and shares no area with <paramref name="filled"/>; false when there is none.
    /// </summary>
    public bool Place(int width, int height, ScreenAreas filled, out Placement placement) => FirstFree(width, height, filled, -1, 0f, out placement);

    /// <summary>Whether the line is wanted on the screen of <paramref name="world"/>: not once the credits roll.</summary>
    public static bool Wanted(World world) => world.FindOne<CreditRoll>() is not { Rolling: true };

    /// <summary>
    /// Looks again at what is on screen at <paramref name="now"/> (seconds): keeps the place while it
    /// is free, else takes a new one and starts fading in there (how far it has is <see cref="Opacity"/>);
    /// false while there is no room anywhere. Not <paramref name="wanted"/>, it fades out where it is
    /// (at once should something come over it) and then stays away.
    /// </summary>
    public bool Follow(int width, int height, ScreenAreas filled, double now, out Placement placement, bool wanted = true)
    {
        float dt = double.IsNaN(lastLook) ? 0f : (float)Math.Clamp(now - lastLook, 0.0, 1.0);
        lastLook = now;
        placement = default;
        bool kept = keptCorner >= 0 && At(keptCorner, keptForm, width, height, out placement);
        if (!wanted)
        {
            shown = kept && !filled.Overlaps(placement.Box) ? MathF.Max(0f, shown - dt / FadeSeconds) : 0f;
            if (shown <= 0f) keptCorner = -1;
            return keptCorner >= 0;
        }
        if (kept && !filled.Overlaps(placement.Box))
        {
            shown = MathF.Min(1f, shown + dt / FadeSeconds);
            return true;
        }
        // Made to move by something small (an arrow on its way along the edge), it keeps its form in
        // another corner if it can; made to move by a panel (the credits rolling up through their
        // column), it keeps its corner in a narrower form beside the panel if it can.
        int form = kept && !ByPanel(placement.Box, filled, height) ? keptForm : -1;
        if (FirstFree(width, height, filled, form, Clearance * height / 720f, out placement) || FirstFree(width, height, filled, form, 0f, out placement))
        {
            keptCorner = placement.Corner;
            keptForm = placement.Form;
            shown = 0f;
            return true;
        }
        keptCorner = -1;
        shown = 0f;
        return false;
    }

    /// <summary>Whether what lies over <paramref name="box"/> includes a panel a third of the screen tall or taller.</summary>
    private static bool ByPanel(Rectangle box, ScreenAreas filled, int height)
    {
        for (int i = 0; i < filled.Count; i++)
        {
            var a = filled[i];
            bool over = box.X < a.X + a.Width && a.X < box.X + box.Width && box.Y < a.Y + a.Height && a.Y < box.Y + box.Height;
            if (over && a.Height >= height / 3f) return true;
        }
        return false;
    }

    /// <summary>How far the hint has faded in at its place, 0 to 1.</summary>
    public float Opacity => keptCorner >= 0 ? shown : 0f;

    /// <summary>The first free place in the order above (in <paramref name="form"/> first, when 0 or more) with <paramref name="clearance"/> pixels free around it.</summary>
    private bool FirstFree(int width, int height, ScreenAreas filled, int form, float clearance, out Placement placement)
    {
        if (form >= 0)
            for (int corner = 0; corner < Corners; corner++)
                if (Free(corner, form, width, height, filled, clearance, out placement)) return true;
        for (int corner = 0; corner < Corners; corner++)
            for (int f = 0; f < formLines.Length; f++)
                if (Free(corner, f, width, height, filled, clearance, out placement)) return true;
        placement = default;
        return false;
    }

    private bool Free(int corner, int form, int width, int height, ScreenAreas filled, float clearance, out Placement placement)
    {
        if (!At(corner, form, width, height, out placement)) return false;
        // The room to spare is looked for on the screen only: what lies beyond its edge is not in the way.
        var b = placement.Box;
        float left = MathF.Max(0f, b.X - clearance), top = MathF.Max(0f, b.Y - clearance);
        float right = MathF.Min(width, b.X + b.Width + clearance), bottom = MathF.Min(height, b.Y + b.Height + clearance);
        return !filled.Overlaps(new Rectangle(left, top, right - left, bottom - top));
    }

    /// <summary>The place in <paramref name="corner"/> (bottom right, top right, bottom left, top left) in <paramref name="form"/>; false when it does not fit the screen.</summary>
    private bool At(int corner, int form, int width, int height, out Placement placement)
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
        bool bottom = corner is 0 or 2, right = corner < 2;
        var which = formLines[form];
        int w = 0;
        foreach (int line in which) w = Math.Max(w, widths[line]);
        int boxW = w + 2 * pad, boxH = which.Length * size + (which.Length - 1) * gap + 2 * pad;
        placement = default;
        if (boxW > width - 2 * marginX || boxH > height - 2 * marginY) return false;
        int x = right ? width - marginX - boxW : marginX;
        int y = bottom ? height - marginY - boxH : marginY;
        placement = new Placement(new Rectangle(x, y, boxW, boxH), form, size, pad, gap, right, corner);
        return true;
    }

    /// <summary>Draws the hint where <see cref="Follow"/> keeps it, as far as it has faded in; nothing while there is no room.</summary>
    public unsafe void Draw(int width, int height, ScreenAreas filled, double now, bool wanted)
    {
        if (!Follow(width, height, filled, now, out var p, wanted)) return;
        float a = Opacity;
        if (a <= 0f) return;
        Raylib.DrawRectangleRounded(p.Box, 0.35f, 8, new RColor(20, 16, 12, (int)(120 * a)));
        var which = formLines[p.Form];
        for (int i = 0; i < which.Length; i++)
        {
            int line = which[i];
            int x = p.Right ? (int)(p.Box.X + p.Box.Width) - p.Pad - widths[line] : (int)p.Box.X + p.Pad;
            int y = (int)p.Box.Y + p.Pad + i * (p.Size + p.Gap);
            fixed (byte* text = utf8[line])
            {
                Raylib.DrawText((sbyte*)text, x + 1, y + 1, p.Size, new RColor(0, 0, 0, (int)(140 * a)));
                Raylib.DrawText((sbyte*)text, x, y, p.Size, new RColor(255, 255, 255, (int)(230 * a)));
            }
        }
    }
}
