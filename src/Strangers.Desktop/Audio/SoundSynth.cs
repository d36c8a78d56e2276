namespace Strangers.Desktop.Audio;

/// <summary>
/// Turns a recipe into mono samples (−1 to 1). Each layer is a waveform (noise or a tone gliding
/// from its frequency to its end frequency) shaped by a linear attack and an exponential decay,
/// an optional tremolo, and two-pole low-, high- and band-pass filters (12 dB per octave); layers
/// are summed at their start times.
/// <list type="bullet">
/// <item>A layer that does not loop ends only when it is 40 dB below its peak: past its duration it
/// keeps falling (with its decay, or a short release when it holds its level) until then, and a
/// 5 ms fade takes the last of it away, so no tail is cut.</item>
/// <item>A looping sound's end is cross-faded into its start at constant loudness (equal power for
/// noise, linear for a steady tone), so the seam neither dips nor clicks, and its tremolo rates are
/// rounded to whole cycles of the loop. The layers that last to the loop's end (a bed of noise, a
/// held chord) run on through the cross-fade; the others end as they would in a sound that does not
/// loop (the notes of a tune), so a tune loops as it is written.</item>
/// <item>Noise is seeded: the same recipe and seed give the same samples. Each sound's seed comes
/// from its event path (<see cref="SeedOf"/>), so two sounds never share their noise, and each
/// variant of a sound has a seed of its own.</item>
/// </list>
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    private const float EdgeFade = 0.005f;
    private const float LoopCrossfade = 0.25f;
    /// <summary>How far below its peak a layer falls before it ends: 40 dB.</summary>
    public const float TailFloor = 0.01f;
    /// <summary>Time constant of the fall after the duration of a layer that holds its level.</summary>
    private const float HeldRelease = 0.03f;
    private const uint DefaultSeed = 0x9E3779B9u;

    /// <summary>A seed that is the same for the same event path on every run and machine (FNV-1a).</summary>
    public static uint SeedOf(string eventPath)
    {
        uint h = 2166136261u;
        foreach (char c in eventPath) h = (h ^ c) * 16777619u;
        return h == 0 ? DefaultSeed : h;
    }

    /// <summary>The seed of variant <paramref name="variant"/> of the sound at <paramref name="eventPath"/>.</summary>
    public static uint SeedOf(string eventPath, int variant) => SeedOf(eventPath) + (uint)variant * 0x9E3779B9u;

    /// <summary>Every variant of a recipe, rendered and brought to its category's loudness.</summary>
    public static float[][] RenderVariants(string eventPath, SoundRecipe recipe, int sampleRate = SampleRate)
    {
        var variants = new float[Math.Max(1, recipe.Variants)][];
        for (int v = 0; v < variants.Length; v++)
        {
            variants[v] = Render(recipe, SeedOf(eventPath, v), sampleRate);
            if (recipe.TargetLoudness is { } target) Normalise(variants[v], target, sampleRate);
        }
        return variants;
    }

    /// <summary>
    /// Scales <paramref name="samples"/> to <paramref name="lufs"/> integrated loudness, as far as a
    /// peak of −0.5 dBFS allows (a short, sharp sound may stay below its target).
    /// </summary>
    public static void Normalise(float[] samples, double lufs, int sampleRate = SampleRate)
    {
        double now = Loudness.Integrated(samples, sampleRate);
        if (now <= Loudness.Silent) return;
        double gain = Math.Pow(10, (lufs - now) / 20);
        double peak = Math.Pow(10, Loudness.PeakDbfs(samples) / 20);
        const double ceiling = 0.944; // −0.5 dBFS
        if (peak * gain > ceiling) gain = ceiling / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(samples[i] * gain);
    }

    public static float[] Render(SoundRecipe recipe, uint seed = DefaultSeed, int sampleRate = SampleRate)
    {
        float length = 0f;
        foreach (var l in recipe.Layers) length = MathF.Max(length, l.Start + (recipe.Loop ? l.Duration : Length(l)));
        float fade = recipe.Loop ? MathF.Min(LoopCrossfade, length * 0.25f) : 0f;
        int n = Math.Max(1, (int)MathF.Ceiling((length + fade) * sampleRate));
        var mix = new float[n];
        for (int i = 0; i < recipe.Layers.Count; i++)
        {
            var layer = recipe.Layers[i];
            AddLayer(mix, layer, sampleRate, recipe.Loop && RunsToTheEnd(layer, length, sampleRate), recipe.Loop ? length : 0f, Mix(seed, (uint)i));
        }

        if (recipe.Loop && fade > 0f)
        {
            int body = (int)MathF.Round(length * sampleRate);
            int cross = n - body;
            var looped = new float[body];
            Array.Copy(mix, looped, body);
            // The end fades into the start keeping the loudness whatever the two have in common: for
            // noise (nothing in common) this is an equal-power fade, for a steady tone a linear one.
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i < cross && i < body; i++)
            {
                xy += mix[i] * (double)mix[body + i];
                xx += mix[i] * (double)mix[i];
                yy += mix[body + i] * (double)mix[body + i];
            }
            double r = xx > 0 && yy > 0 ? Math.Clamp(xy / Math.Sqrt(xx * yy), 0, 1) : 0;
            for (int i = 0; i < cross && i < body; i++)
            {
                double t = (i + 0.5) / cross;
                double norm = Math.Sqrt(t * t + (1 - t) * (1 - t) + 2 * r * t * (1 - t));
                looped[i] = (float)((mix[i] * t + mix[body + i] * (1 - t)) / norm);
            }
            mix = looped;
        }

        float peak = 0f;
        foreach (var s in mix) peak = MathF.Max(peak, MathF.Abs(s));
        float k = peak > 1f ? 1f / peak : 1f;
        for (int i = 0; i < mix.Length; i++) mix[i] *= k;
        return mix;
    }

    /// <summary>How long a layer that does not loop sounds: its duration, or longer while its tail is above 40 dB down.</summary>
    public static float Length(SoundLayer l)
    {
        float atEnd = Envelope(l.Duration, l, runsOn: true);
        if (atEnd <= TailFloor) return l.Duration;
        return l.Duration + Release(l) * MathF.Log(atEnd / TailFloor) + EdgeFade;
    }

    private static float Release(SoundLayer l) => l.Decay > 0f ? l.Decay : HeldRelease;

    /// <summary>Whether a layer of a looping sound lasts to the loop's end (within a sample), and so runs on through the cross-fade.</summary>
    private static bool RunsToTheEnd(SoundLayer l, float loopLength, int rate) => l.Start + l.Duration >= loopLength - 1f / rate;

    /// <param name="runsOn">The layer runs on to the end of the mix, through a loop's cross-fade, with no tail of its own.</param>
    /// <param name="loopLength">The loop's length in seconds; 0 for a sound that does not loop.</param>
    private static void AddLayer(float[] mix, SoundLayer l, int rate, bool runsOn, float loopLength, uint seed)
    {
        int start = (int)(l.Start * rate);
        int count = runsOn ? mix.Length - start : (int)(Length(l) * rate);
        float f0 = l.Frequency, f1 = l.EndFrequency ?? l.Frequency;
        float tremolo = l.Tremolo;
        if (tremolo > 0f && loopLength > 0f) tremolo = MathF.Max(1f, MathF.Round(tremolo * loopLength)) / loopLength;
        var lowPass = l.Lowpass > 0f ? Biquad.LowPass(l.Lowpass, Biquad.Flat, rate) : default;
        var highPass = l.Highpass > 0f ? Biquad.HighPass(l.Highpass, Biquad.Flat, rate) : default;
        var bandPass = l.Bandpass > 0f ? Biquad.BandPass(l.Bandpass, l.Q, rate) : default;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            int at = start + i;
            if (at >= mix.Length) break;
            float t = i / (float)rate;
            float u = l.Duration > 0f ? Math.Clamp(t / l.Duration, 0f, 1f) : 1f;
            float freq = f0 + (f1 - f0) * u;
            phase += freq / rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            double x = l.Wave switch
            {
                Waveform.Noise => Noise(ref seed),
                Waveform.Sine => MathF.Sin(MathF.Tau * p),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                _ => 2f * p - 1f,
            };
            if (l.Lowpass > 0f) x = lowPass.Process(x);
            if (l.Highpass > 0f) x = highPass.Process(x);
            if (l.Bandpass > 0f) x = bandPass.Process(x);
            float env = Envelope(t, l, runsOn);
            if (tremolo > 0f) env *= 1f - l.TremoloDepth * (0.5f + 0.5f * MathF.Sin(MathF.Tau * tremolo * t));
            mix[at] += (float)x * env * l.Gain;
        }
    }

    /// <summary>The layer's loudness at time <paramref name="t"/> after its start (0 to 1); <paramref name="runsOn"/>: with no tail of its own.</summary>
    public static float Envelope(float t, SoundLayer l, bool runsOn)
    {
        float a = l.Attack > 0f && t < l.Attack ? t / l.Attack : 1f;
        if (l.Decay > 0f && t > l.Attack) a *= MathF.Exp(-(t - l.Attack) / l.Decay);
        if (runsOn) return a;
        if (l.Decay <= 0f && t > l.Duration) a *= MathF.Exp(-(t - l.Duration) / HeldRelease);
        float left = Length(l) - t;
        if (left < EdgeFade) a *= MathF.Max(0f, left / EdgeFade);
        return a;
    }

    private static uint Mix(uint seed, uint layer)
    {
        uint s = seed ^ (layer * 0x85EBCA6Bu + 0xC2B2AE35u);
        s ^= s >> 16;
        s *= 0x7FEB352Du;
        s ^= s >> 15;
        return s == 0 ? DefaultSeed : s;
    }

    private static float Noise(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (s / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>16-bit mono PCM in a WAV container (what raylib streams looping sounds from).</summary>
    public static byte[] ToWav(float[] samples, int sampleRate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        return bytes;
    }
}
