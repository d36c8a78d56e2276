using System.Globalization;

namespace Strangers.Desktop.Audio;

/// <summary>
/// Writes every sound of the bank as WAV files (one per variant) and prints a table of what each
/// measures: length, peak, integrated loudness against its category's target, and the level just
/// before its final fade. It needs no audio device, so the bank can be checked (and listened to)
/// anywhere.
/// </summary>
public static class SoundExport
{
    /// <summary>Writes the files of <paramref name="bankPath"/> into <paramref name="folder"/> and the table to <paramref name="output"/>.</summary>
    public static void Run(string bankPath, string folder, TextWriter output)
    {
        var bank = SoundBank.Load(bankPath);
        Directory.CreateDirectory(folder);
        output.WriteLine($"{"sound",-32} {"file",-30} {"secs",6} {"peak dB",8} {"LUFS",7} {"target",7} {"off",6} {"end dB",7}");
        var paths = new List<string>(bank.Keys);
        paths.Sort(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var recipe = bank[path];
            var variants = SoundSynth.RenderVariants(path, recipe);
            for (int v = 0; v < variants.Length; v++)
            {
                var samples = variants[v];
                for (int i = 0; i < samples.Length; i++) samples[i] *= recipe.Volume;
                string file = FileName(path, variants.Length > 1 ? v + 1 : 0);
                File.WriteAllBytes(Path.Combine(folder, file), SoundSynth.ToWav(samples));
                var m = Measure(samples, recipe.Loop);
                string target = recipe.TargetLoudness is { } t ? F(t, 7) : "      -";
                string off = recipe.TargetLoudness is { } t2 ? F(m.Lufs - t2, 6) : "     -";
                string end = recipe.Loop ? "   loop" : F(m.EndDb, 7);
                output.WriteLine($"{path,-32} {file,-30} {F(m.Seconds, 6)} {F(m.PeakDb, 8)} {F(m.Lufs, 7)} {target} {off} {end}");
            }
        }
    }

    /// <summary>What the table shows of one rendered sound.</summary>
    public readonly record struct Measures(double Seconds, double PeakDb, double Lufs, double EndDb);

    /// <summary>
    /// The measures of <paramref name="samples"/>. The end level is the RMS of the 20 ms before the
    /// last 5 ms (the final fade), relative to the sound's peak.
    /// </summary>
    public static Measures Measure(float[] samples, bool loop, int rate = SoundSynth.SampleRate)
    {
        double peak = Loudness.PeakDbfs(samples);
        double end = Loudness.Silent;
        if (!loop)
        {
            int fade = rate * 5 / 1000, window = rate * 20 / 1000;
            int stop = Math.Max(0, samples.Length - fade), start = Math.Max(0, stop - window);
            end = Loudness.RmsDbfs(samples.AsSpan(start, stop - start)) - peak;
        }
        return new Measures(samples.Length / (double)rate, peak, Loudness.Integrated(samples, rate), end);
    }

    /// <summary>"event:/Character/footstep" → "Character-footstep.wav" (with "-2" and so on for variants).</summary>
    public static string FileName(string eventPath, int variant)
    {
        var name = eventPath.StartsWith("event:/", StringComparison.Ordinal) ? eventPath["event:/".Length..] : eventPath;
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] != '_') chars[i] = '-';
        return new string(chars) + (variant > 0 ? "-" + variant.ToString(CultureInfo.InvariantCulture) : "") + ".wav";
    }

    private static string F(double v, int width) => v.ToString("0.0", CultureInfo.InvariantCulture).PadLeft(width);
}
