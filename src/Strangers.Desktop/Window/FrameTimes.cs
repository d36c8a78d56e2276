using System.Diagnostics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Strangers.Desktop.Window;

/// <summary>
/// The window's frame-time view (F3, beside the debug lines): frames per second and the milliseconds
/// a frame spends in input, physics, behaviours, pose, drawing and waiting, each the mean of the
/// last half second, so a player who reports slowness can read what is slow. When frames take
/// longer than the longest frame the game is ticked by, it says the game is slowed and by how
/// much. The text is written into a reused buffer twice a second: nothing is allocated per frame.
/// </summary>
internal sealed unsafe class FrameTimes : IFrameTimer
{
    private const double ShowEverySeconds = 0.5;
    private static readonly int Phases = Enum.GetValues<FramePhase>().Length;

    private readonly long[] ticks = new long[Phases];
    private readonly double[] shown = new double[Phases];
    private FramePhase current = FramePhase.Waiting;
    private long enteredAt, windowStart = Stopwatch.GetTimestamp();
    private int frames, slowedFrames;
    private double gameSeconds;
    private double fps, speed = 1;
    private readonly byte[] line = new byte[256];
    private readonly byte[] slowLine = new byte[128];
    private bool slowShown;

    public void Enter(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        if (enteredAt != 0) ticks[(int)current] += now - enteredAt;
        current = phase;
        enteredAt = now;
    }

    /// <summary>One frame ended: it ran <paramref name="gameSeconds"/> of game time; <paramref name="slowed"/> when it was cut short.</summary>
    public void FrameDone(float frameGameSeconds, bool slowed)
    {
        frames++;
        gameSeconds += frameGameSeconds;
        if (slowed) slowedFrames++;
        long now = Stopwatch.GetTimestamp();
        double elapsed = (now - windowStart) / (double)Stopwatch.Frequency;
        if (elapsed < ShowEverySeconds) return;
        for (int i = 0; i < Phases; i++)
        {
            shown[i] = ticks[i] * 1000.0 / Stopwatch.Frequency / frames;
            ticks[i] = 0;
        }
        fps = frames / elapsed;
        speed = gameSeconds / elapsed;
        slowShown = slowedFrames > 0;
        Write();
        frames = 0;
        slowedFrames = 0;
        gameSeconds = 0;
        windowStart = now;
    }

    /// <summary>
    /// Writes both lines into their buffers, each ending in a zero byte. The numbers are formatted
    /// one by one straight into the buffer: an interpolated write boxes each number until the method
    /// is compiled with optimisations, which at twice a second takes a long while.
    /// </summary>
    internal void Write()
    {
        var ms = shown;
        int at = 0;
        Put(line, ref at, fps, 0);
        Put(line, ref at, " fps   input "u8);
        Put(line, ref at, ms[0], 1);
        Put(line, ref at, "  physics "u8);
        // The simulation's own step is timed apart inside the physics part; the view shows them together.
        Put(line, ref at, ms[(int)FramePhase.Physics] + ms[(int)FramePhase.Simulation], 1);
        Put(line, ref at, "  behaviours "u8);
        Put(line, ref at, ms[2], 1);
        Put(line, ref at, "  pose "u8);
        Put(line, ref at, ms[3], 1);
        Put(line, ref at, "  drawing "u8);
        Put(line, ref at, ms[4], 1);
        Put(line, ref at, "  waiting "u8);
        Put(line, ref at, ms[5], 1);
        Put(line, ref at, " ms\0"u8);
        at = 0;
        Put(slowLine, ref at, "Slowed: frames too long, the game runs at "u8);
        Put(slowLine, ref at, SlowedPercent(speed), 0);
        Put(slowLine, ref at, "% speed\0"u8);
    }

    /// <summary>The text of a line as written, up to its zero byte.</summary>
    internal string LineText(bool slowed)
    {
        var bytes = slowed ? slowLine : line;
        return System.Text.Encoding.UTF8.GetString(bytes, 0, Math.Max(0, Array.IndexOf(bytes, (byte)0)));
    }

    private static void Put(byte[] into, ref int at, ReadOnlySpan<byte> text)
    {
        // The buffers hold the longest line; a text that would not fit is cut, never overrun.
        int n = Math.Min(text.Length, into.Length - 1 - at);
        if (n <= 0) return;
        text[..n].CopyTo(into.AsSpan(at));
        at += n;
        into[at] = 0;
    }

    private static void Put(byte[] into, ref int at, double value, byte decimals)
    {
        if (!double.IsFinite(value)) value = 0;
        if (System.Buffers.Text.Utf8Formatter.TryFormat(value, into.AsSpan(at, into.Length - 1 - at), out int n, new System.Buffers.StandardFormat('F', decimals)))
            at += n;
        into[at] = 0;
    }

    /// <summary>The speed a slowed game is said to run at, in whole percent: rounded down, so a game that lost time never reads 100 %.</summary>
    internal static int SlowedPercent(double speed) => (int)Math.Clamp(Math.Floor(speed * 100), 0, 99);

    /// <summary>Draws the view at the bottom left (between BeginDrawing and EndDrawing); its bar is noted in <paramref name="filled"/>.</summary>
    public void Draw(int height, ScreenAreas? filled = null)
    {
        if (frames == 0 && fps == 0) return;
        float unit = height / 720f;
        int size = (int)MathF.Round(MathF.Max(10f, 18f * unit)), pad = (int)(8 * unit);
        int y = height - 2 * (size + pad) - pad;
        Raylib.DrawRectangle(0, y - pad / 2, (int)(980 * unit), 2 * (size + pad) + pad, new RColor(0, 0, 0, 150));
        filled?.Add(new Rectangle(0, y - pad / 2, (int)(980 * unit), 2 * (size + pad) + pad));
        fixed (byte* p = line) Raylib.DrawText((sbyte*)p, pad, y, size, RColor.White);
        if (slowShown)
            fixed (byte* p = slowLine) Raylib.DrawText((sbyte*)p, pad, y + size + pad, size, new RColor(255, 200, 90, 255));
    }
}
