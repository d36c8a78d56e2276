using System.Globalization;
using System.Numerics;

namespace Strangers.Desktop.Replay;

/// <summary>
/// Writes a windowed session's input in the replay format (see <see cref="ReplayFile"/>): each
/// frame's snapshot is compared with what was recorded so far, and every change becomes a line at
/// that frame's game time. Times are written so that they read back exactly, so a replay of the
/// recording at the same frame times applies each event on the frame it was recorded on. Every
/// frame's lines are written out before the next frame starts.
/// </summary>
public sealed class ReplayRecorder : IInputRecorder
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private readonly TextWriter writer;
    private readonly bool ownsWriter;
    private readonly bool[] held = new bool[Keys.Length];
    private bool pointerDown;
    private Vector2 pointer;
    private Vector2 stick;
    private double lastFrameEnd;

    public ReplayRecorder(TextWriter writer, bool ownsWriter = false)
    {
        this.writer = writer;
        this.ownsWriter = ownsWriter;
        writer.WriteLine("# Strangers replay: <seconds> down|move <x> <y> | up | key|keyup <Name> | stick <x> <y> | frame <dt>; x, y fractions of the screen from the bottom left");
    }

    /// <summary>Records into a new file at <paramref name="path"/> (replacing any).</summary>
    public static ReplayRecorder Create(string path) =>
        new(new StreamWriter(path, false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" }, ownsWriter: true);

    public void Capture(InputSnapshot input, double gameTime)
    {
        var size = new Vector2(Math.Max(1, input.ScreenWidth), Math.Max(1, input.ScreenHeight));
        Vector2 at = Vector2.Clamp(input.PointerPosition / size, Vector2.Zero, Vector2.One);

        if (pointerDown && input.PointerReleased)
        {
            Write(gameTime, "up");
            pointerDown = false;
        }
        if (!pointerDown && input.PointerPressed)
        {
            Write(gameTime, "down", at);
            pointerDown = true;
            pointer = at;
        }
        else if (at != pointer)
        {
            Write(gameTime, "move", at);
            pointer = at;
        }
        if (pointerDown && !input.PointerHeld)
        {
            Write(gameTime, "up");
            pointerDown = false;
        }

        for (int i = 0; i < Keys.Length; i++)
        {
            var k = Keys[i];
            if (held[i] && input.KeyReleased(k)) { Write(gameTime, "keyup", k); held[i] = false; }
            if (!held[i] && input.KeyPressed(k)) { Write(gameTime, "key", k); held[i] = true; }
            if (held[i] && !input.KeyHeld(k)) { Write(gameTime, "keyup", k); held[i] = false; }
        }

        if (input.GamepadStick != stick)
        {
            stick = input.GamepadStick;
            Write(gameTime, "stick", stick);
        }

        // Every frame's length, so a replay steps exactly as this session did. Game time adds each
        // frame's float length to a double, so the difference gives the length back exactly.
        float dt = (float)(gameTime - lastFrameEnd);
        lastFrameEnd = gameTime;
        writer.WriteLine($"{ReplayFile.Format(gameTime)} frame {dt.ToString("R", CultureInfo.InvariantCulture)}");
        // Each frame reaches the file whole, so a session that is killed or crashes leaves a
        // recording that replays up to its last frame rather than one cut off inside a line.
        writer.Flush();
    }

    private void Write(double t, string verb) => writer.WriteLine($"{ReplayFile.Format(t)} {verb}");

    private void Write(double t, string verb, Vector2 at) =>
        writer.WriteLine($"{ReplayFile.Format(t)} {verb} {at.X.ToString("R", CultureInfo.InvariantCulture)} {at.Y.ToString("R", CultureInfo.InvariantCulture)}");

    private void Write(double t, string verb, Key k) => writer.WriteLine($"{ReplayFile.Format(t)} {verb} {k}");

    public void Dispose()
    {
        writer.Flush();
        if (ownsWriter) writer.Dispose();
    }
}
