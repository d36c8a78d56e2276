/*
 * Turns the argument list into one options record, or throws with a message that quotes the
 * offending argument. Parse walks the list from left to right; a switch picks the option, Value
 * takes the argument after it, and a small checker per kind of value (number, size, name, path)
 * converts it or throws. Options that exclude one another are compared only after the walk. No
 * state outlives a call, and nothing here touches the disk, so a path or scene name that passes
 * may still not exist.
 */
using System.Globalization;

namespace Strangers.Desktop.Cli;

/// <summary>A bad command line: the message says which argument and what was expected.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

/// <summary>Reads the executable's arguments into <see cref="RunOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// Inclusive limit for each side of --size, applied to width and height separately; Size also
    /// quotes it in its error message.
    /// </summary>
    public const int MaxSize = 16384;
    public const int MaxFps = 10000;
    /// <summary>The longest --seconds: a day of game time.</summary>
    public const float MaxSeconds = 86400f;

    /// <summary>
    /// The limits and defaults in this text are typed by hand, not built from the constants, so a
    /// change to MaxSeconds or to the thread range must be repeated here.
    /// </summary>
    public const string Usage =
        """
        Usage: Strangers [options]
          --scene NAME        start at this scene (default: the first scene)
          --headless          no window, no audio device; frames simulated as fast as possible
          --seconds S         stop after S seconds of game time (at most 86400)
          --fps N             frame rate of a headless run (default 60)
          --threads N         threads sharing the characters' work, 1 to 64 (default 1 headless, up to 8 in the window; same state for any)
          --size WxH          screen size (default 1280x720; the window otherwise opens at its last size)
          --seed N            seed of all randomness (default 1)
          --replay FILE       feed the timed input events of a replay file
          --record FILE       record the input of a windowed session as a replay file
          --screenshot FILE   save the last frame as a PNG (window only)
          --state-out FILE    write a JSON snapshot of the scene at the end
          --trace FILE        write what happens (scenes, log lines, sounds, handshakes, quit) as JSON lines
          --autoplay          the autopilot plays, dragging the pointer as a player would (press or a key takes over)
          --export-sounds DIR write every sound of the bank as WAV files and print their loudness
          --subtitles LANG    an English line under Chinese titles and bylines (en), or none (off); remembered
          --reset-settings    put the settings (volume, mute, subtitles, window) back to the defaults
          --help              show this text
        Exit codes: 0 quit or time up, 1 bad content, 2 bad arguments.
        """;

    /// <summary>Parses <paramref name="args"/>; throws <see cref="CommandLineException"/> on anything it cannot use.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        // Each option replaces the record with a changed copy, so whatever is not given keeps the
        // default RunOptions starts with.
        var o = new RunOptions();
        // Ordinal comparison matches the switch below, which is case-sensitive too: --Seed is an
        // unknown option, not a second --seed.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Help ends parsing at once: later arguments are not looked at and the checks after
            // the loop are skipped, but a bad argument before it has already thrown.
            if (flag is "--help" or "-h") return o with { Help = true };
            if (!flag.StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineException($"Unexpected argument '{flag}'; options start with --.");
            // Add must run for every flag, so it stands first in the condition; it returns false
            // on a repeat.
            if (!seen.Add(flag) && IsKnown(flag))
                throw new CommandLineException($"{flag} is given more than once.");
            switch (flag)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--reset-settings": o = o with { ResetSettings = true }; break;
                case "--subtitles": o = o with { Subtitles = Language(Value(args, ref i)) }; break;
                case "--scene": o = o with { Scene = SceneName(Value(args, ref i)) }; break;
                case "--seconds": o = o with { Seconds = Seconds(Value(args, ref i)) }; break;
                case "--fps": o = o with { Fps = Int(flag, Value(args, ref i), 1, MaxFps) }; break;
                case "--threads": o = o with { Threads = Int(flag, Value(args, ref i), 1, 64) }; break;
                case "--size":
                    var (w, h) = Size(Value(args, ref i));
                    // SizeGiven records that a size was typed, which the numbers alone cannot tell
                    // when they equal the defaults.
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--seed": o = o with { Seed = Seed(Value(args, ref i)) }; break;
                case "--replay": o = o with { ReplayPath = PathValue(flag, Value(args, ref i)) }; break;
                case "--record": o = o with { RecordPath = PathValue(flag, Value(args, ref i)) }; break;
                case "--screenshot": o = o with { ScreenshotPath = PathValue(flag, Value(args, ref i)) }; break;
                case "--state-out": o = o with { StateOutPath = PathValue(flag, Value(args, ref i)) }; break;
                case "--trace": o = o with { TracePath = PathValue(flag, Value(args, ref i)) }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--export-sounds": o = o with { ExportSoundsPath = PathValue(flag, Value(args, ref i)) }; break;
                default: throw new CommandLineException($"Unknown option '{flag}'.");
            }
        }
        // These checks wait until all arguments are read, so a conflicting pair is refused in
        // either order.
        if (o.Headless && o.ScreenshotPath is not null)
            throw new CommandLineException("--screenshot needs the window; it cannot be used with --headless.");
        if (o.Headless && o.RecordPath is not null)
            throw new CommandLineException("--record records a windowed session; it cannot be used with --headless.");
        if (o.Autoplay && o.ReplayPath is not null)
            throw new CommandLineException("--autoplay plays by itself; it cannot be used with --replay.");
        return o;
    }

    /// <summary>
    /// A new option belongs both here and in the switch in Parse; if it were left out here, a
    /// repeat would pass and the later value would silently win.
    /// </summary>
    private static bool IsKnown(string flag) => flag is "--headless" or "--scene" or "--seconds" or "--fps" or "--threads" or "--size"
        or "--seed" or "--replay" or "--record" or "--screenshot" or "--state-out" or "--export-sounds" or "--reset-settings"
        or "--trace" or "--autoplay" or "--subtitles";

    /// <summary>
    /// Moves the caller's index onto the value, so the loop's own step then lands on the next
    /// option: with --fps 30 --headless, i goes from 0 to 1 here and to 2 in the loop.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string flag = args[i];
        // Only a double dash marks a missing value. A single dash passes, so --seconds -5 reaches
        // Seconds and gets its range message.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{flag} needs a value.");
        return args[++i];
    }

    private static string SceneName(string s)
    {
        // Separators and dots are refused, so the name cannot carry a folder or a file extension.
        if (s.Length == 0 || s.AsSpan().IndexOfAny(['/', '\\', '.']) >= 0 || s.Any(char.IsControl))
            throw new CommandLineException($"--scene expects a scene name such as Sandbox, not '{s}'.");
        return s;
    }

    private static float Seconds(string s)
    {
        // The invariant culture keeps the point as decimal sign on every machine, and exponents
        // are accepted: 1e3 is 1000. NaN needs the IsFinite test because it is neither below 0 nor
        // above the maximum.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f || v > MaxSeconds)
            throw new CommandLineException($"--seconds expects a number of seconds from 0 to {MaxSeconds} (a day), not '{s}'.");
        return v;
    }

    private static int Int(string flag, string s, int min, int max)
    {
        // NumberStyles.None takes digits only, so signs and spaces fail; a number too large for
        // int fails to parse and gets the same message.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new CommandLineException($"{flag} expects a whole number from {min} to {max}, not '{s}'.");
        return v;
    }

    private static (int, int) Size(string s)
    {
        // Splits at the first x: 1280x720 gives x = 4, then 1280 and 720. Above 0 means some width
        // is there; an empty height or a second x, as in 10x20x30, fails the digits-only parse.
        int x = s.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 1 and <= MaxSize && h is >= 1 and <= MaxSize)
            return (w, h);
        throw new CommandLineException($"--size expects WIDTHxHEIGHT in pixels such as 1280x720 (1 to {MaxSize} each), not '{s}'.");
    }

    private static string Language(string s)
    {
        // The word off passes as an ordinary code of one to eight lowercase letters; en-US fails
        // on its hyphen and capitals.
        if (s.Length is 0 or > 8 || !s.All(char.IsAsciiLetterLower))
            throw new CommandLineException($"--subtitles expects a language code such as en, or off, not '{s}'.");
        return s;
    }

    private static ulong Seed(string s)
    {
        // Covers the whole unsigned 64-bit range; a minus sign or a larger number fails.
        if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v))
            throw new CommandLineException($"--seed expects a whole number, 0 or more, not '{s}'.");
        return v;
    }

    private static string PathValue(string flag, string s)
    {
        // A NUL character cannot occur in a file path, so it is refused here with the option's
        // name; the path is otherwise returned as typed, untrimmed.
        if (string.IsNullOrWhiteSpace(s) || s.IndexOf('\0') >= 0)
            throw new CommandLineException($"{flag} expects a file path.");
        return s;
    }
}
