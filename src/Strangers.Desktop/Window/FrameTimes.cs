using System.Diagnostics;
using System.Text.Unicode;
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

    private void Write()
    {
        var ms = shown;
        Utf8.TryWrite(line, System.Globalization.CultureInfo.InvariantCulture,
            $"{fps:0} fps   input {ms[0]:0.0}  physics {ms[1]:0.0}  behaviours {ms[2]:0.0}  pose {ms[3]:0.0}  drawing {ms[4]:0.0}  waiting {ms[5]:0.0} ms\0",
            out _);
        Utf8.TryWrite(slowLine, System.Globalization.CultureInfo.InvariantCulture,
            $"Slowed: frames too long, the game runs at {SlowedPercent(speed)}% speed\0", out _);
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
