using System.Globalization;
using System.Numerics;

namespace Strangers.Desktop.Replay;

/// <summary>
/// Timed input read from a replay file: one event a line, <c>#</c> starts a comment.
/// <code>
/// &lt;seconds&gt; down &lt;x&gt; &lt;y&gt;   press the pointer at x, y (fractions of the screen, 0 to 1, origin bottom left)
/// &lt;seconds&gt; move &lt;x&gt; &lt;y&gt;   move the pointer
/// &lt;seconds&gt; up              release the pointer
/// &lt;seconds&gt; key &lt;Name&gt;      press a key (a <see cref="Key"/> name: Escape, W, Left…)
/// &lt;seconds&gt; keyup &lt;Name&gt;    release it
/// &lt;seconds&gt; stick &lt;x&gt; &lt;y&gt;  lean the gamepad's left stick (−1 to 1, x right, y up; 0 0 lets it go)
/// &lt;seconds&gt; frame &lt;dt&gt;    a frame of dt seconds ended at this time (a recording's frame times)
/// </code>
/// Seconds are game time since the start and never go backwards. An event at t applies on the first
/// frame whose game time (the time the frame reaches) is at or past t; events due on the same frame
/// apply in file order. Applying allocates nothing.
/// </summary>
public sealed class ReplayFile : IInputScript
{
    private readonly ReplayEvent[] events;
    private readonly float[] frames;
    private int next;
    private int nextFrame;
    private bool pointerDown;
    private Vector2 pointerFraction;

    public ReplayFile(IReadOnlyList<ReplayEvent> events)
    {
        // Frame times are kept apart: they say how long each frame is, not what happens in it.
        var frameTimes = new List<float>();
        var inputs = new List<ReplayEvent>();
        foreach (var e in events)
        {
            if (e.Kind == ReplayEventKind.Frame) frameTimes.Add(e.X);
            else inputs.Add(e);
        }
        frames = frameTimes.ToArray();
        this.events = inputs.ToArray();
        for (int i = 1; i < this.events.Length; i++)
            if (this.events[i].Time < this.events[i - 1].Time)
                throw new ArgumentException("Replay events must be in order of time.", nameof(events));
    }

    public IReadOnlyList<ReplayEvent> Events => events;

    /// <summary>The recorded length of every frame, in order; empty for a replay written by hand.</summary>
    public IReadOnlyList<float> FrameTimes => frames;

    /// <summary>The next recorded frame's length; null once they are used up or when there are none.</summary>
    public float? NextFrameSeconds() => nextFrame < frames.Length ? frames[nextFrame++] : null;

    /// <summary>Events not yet applied.</summary>
    public int Remaining => events.Length - next;

    /// <summary>The longest frame a replay may hold, in seconds.</summary>
    public const float MaxFrameSeconds = 1f;

    /// <summary>The largest replay file read, in bytes (a recording of hours is a few megabytes).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Reads a replay file; throws <see cref="ReplayFormatException"/> (file and line) on a malformed
    /// line, a missing file, or one above <see cref="MaxBytes"/> (a device or pipe is read as a
    /// stream and refused once it passes the limit, never read to its end).
    /// </summary>
    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            if (stream.CanSeek && stream.Length > MaxBytes) throw TooLarge(path);
            var buffer = new MemoryStream();
            var chunk = new byte[1 << 16];
            for (int n; (n = stream.Read(chunk)) > 0;)
            {
                if (buffer.Length + n > MaxBytes) throw TooLarge(path);
                buffer.Write(chunk, 0, n);
            }
            bytes = buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"Cannot read replay file {path}: {e.Message}");
        }
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            int at = 0;
            while (System.Text.Rune.DecodeFromUtf8(text[at..], out _, out int n) == System.Buffers.OperationStatus.Done) at += n;
            throw new ReplayFormatException($"{path} line {text[..at].Count((byte)'\n') + 1}: expected text in UTF-8.");
        }
        return Parse(System.Text.Encoding.UTF8.GetString(text).Split('\n'), path);
    }

    private static ReplayFormatException TooLarge(string path) =>
        new($"Cannot read replay file {path}: it is larger than {MaxBytes / (1024 * 1024)} MB; a replay file is expected to be at most that.");

    /// <summary>Reads replay lines; <paramref name="fileName"/> names the source in errors.</summary>
    public static ReplayFile Parse(IReadOnlyList<string> lines, string fileName)
    {
        var list = new List<ReplayEvent>();
        double last = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            string where = $"{fileName} line {i + 1}";
            if (!TryParseLine(lines[i], out var e, out string? error))
                throw new ReplayFormatException($"{where}: {error}");
            if (e is not { } ev) continue;
            if (ev.Time < last)
                throw new ReplayFormatException($"{where}: time {Format(ev.Time)} comes before the previous event's {Format(last)}; events must be in order of time.");
            last = ev.Time;
            list.Add(ev);
        }
        return new ReplayFile(list);
    }

    /// <summary>
    /// Reads one line. True with a null event for a blank or comment line; false with a message
    /// saying what was expected for a malformed one.
    /// </summary>
    public static bool TryParseLine(string line, out ReplayEvent? result, out string? error)
    {
        result = null;
        error = null;
        int hash = line.IndexOf('#');
        string body = hash >= 0 ? line[..hash] : line;
        string[] parts = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return true;

        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
            return Fail(out error, $"expected a time in seconds (0 or more) first, found '{parts[0]}'");
        if (parts.Length < 2)
            return Fail(out error, "expected an event after the time: down, move, up, key, keyup, stick or frame");

        string verb = parts[1];
        switch (verb)
        {
            case "down":
            case "move":
                if (parts.Length != 4) return Fail(out error, $"'{verb}' expects x and y, fractions of the screen from 0 to 1");
                if (!Fraction(parts[2], out float x) || !Fraction(parts[3], out float y))
                    return Fail(out error, $"'{verb}' expects x and y from 0 to 1 (origin bottom left), found '{parts[2]} {parts[3]}'");
                result = new ReplayEvent(t, verb == "down" ? ReplayEventKind.Down : ReplayEventKind.Move, x, y);
                return true;
            case "up":
                if (parts.Length != 2) return Fail(out error, "'up' takes nothing after it");
                result = new ReplayEvent(t, ReplayEventKind.Up);
                return true;
            case "key":
            case "keyup":
                if (parts.Length != 3) return Fail(out error, $"'{verb}' expects one key name ({KeyNames})");
                if (!TryKey(parts[2], out var key)) return Fail(out error, $"unknown key '{parts[2]}'; known keys: {KeyNames}");
                result = new ReplayEvent(t, verb == "key" ? ReplayEventKind.Key : ReplayEventKind.KeyUp, Key: key);
                return true;
            case "frame":
                if (parts.Length != 3 || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt >= 0f && dt <= MaxFrameSeconds))
                    return Fail(out error, $"'frame' expects the frame's length in seconds, from 0 to {MaxFrameSeconds}, found '{string.Join(' ', parts[2..])}'");
                result = new ReplayEvent(t, ReplayEventKind.Frame, dt);
                return true;
            case "stick":
                if (parts.Length != 4 || !Lean(parts[2], out float sx) || !Lean(parts[3], out float sy))
                    return Fail(out error, $"'stick' expects x and y from -1 to 1 (x right, y up), found '{string.Join(' ', parts[2..])}'");
                result = new ReplayEvent(t, ReplayEventKind.Stick, sx, sy);
                return true;
            default:
                return Fail(out error, $"unknown event '{verb}'; expected down, move, up, key, keyup, stick or frame");
        }
    }

    private static bool Fail(out string? error, string message)
    {
        error = message;
        return false;
    }

    private static bool Fraction(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0f && v <= 1f;

    private static bool Lean(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= -1f && v <= 1f;

    private static readonly string[] Names = Enum.GetNames<Key>();
    private static readonly string KeyNames = string.Join(", ", Names);

    /// <summary>A key by its exact enum name (never a number).</summary>
    private static bool TryKey(string s, out Key key)
    {
        foreach (var name in Names)
        {
            if (name != s) continue;
            key = Enum.Parse<Key>(name);
            return true;
        }
        key = default;
        return false;
    }

    internal static string Format(double t) => t.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Applies every event due by <paramref name="gameTime"/> to the snapshot (after its BeginFrame).</summary>
    public void Apply(InputSnapshot input, double gameTime)
    {
        while (next < events.Length && events[next].Time <= gameTime)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case ReplayEventKind.Down:
                    pointerFraction = new Vector2(e.X, e.Y);
                    pointerDown = true;
                    break;
                case ReplayEventKind.Move:
                    pointerFraction = new Vector2(e.X, e.Y);
                    break;
                case ReplayEventKind.Up:
                    pointerDown = false;
                    break;
                case ReplayEventKind.Key:
                    input.SetKey(e.Key, true);
                    continue;
                case ReplayEventKind.KeyUp:
                    input.SetKey(e.Key, false);
                    continue;
                case ReplayEventKind.Stick:
                    input.SetGamepadStick(new Vector2(e.X, e.Y));
                    continue;
            }
            input.SetPointer(pointerDown, pointerFraction * new Vector2(input.ScreenWidth, input.ScreenHeight));
        }
    }
}
