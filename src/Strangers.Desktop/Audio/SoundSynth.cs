namespace Strangers.Desktop.Audio;

/// <summary>
/// Turns a recipe into mono samples (−1 to 1). Each layer is a waveform (noise or a tone gliding
/// from its frequency to its end frequency) shaped by a linear attack and an exponential decay,
/// an optional tremolo, and one-pole low- and high-pass filters; layers are summed at their start
/// times. A 5 ms fade ends every non-looping layer so nothing clicks. A looping sound's end is
/// cross-faded into its start so the loop is seamless. Noise is seeded, so a recipe always gives
/// the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    private const float EdgeFade = 0.005f;
    private const float LoopCrossfade = 0.25f;

    public static float[] Render(SoundRecipe recipe, int sampleRate = SampleRate)
    {
        float length = 0f;
        foreach (var l in recipe.Layers) length = MathF.Max(length, l.Start + l.Duration);
        float fade = recipe.Loop ? MathF.Min(LoopCrossfade, length * 0.25f) : 0f;
        int n = Math.Max(1, (int)MathF.Ceiling((length + fade) * sampleRate));
        var mix = new float[n];
        uint seed = 0x9E3779B9u;
        foreach (var layer in recipe.Layers) AddLayer(mix, layer, sampleRate, recipe.Loop, ref seed);

        if (recipe.Loop && fade > 0f)
        {
            int body = (int)MathF.Round(length * sampleRate);
            int cross = n - body;
            var looped = new float[body];
            Array.Copy(mix, looped, body);
            for (int i = 0; i < cross && i < body; i++)
            {
                float t = (i + 0.5f) / cross;
                looped[i] = mix[i] * t + mix[body + i] * (1f - t);
            }
            mix = looped;
        }

        float peak = 0f;
        foreach (var s in mix) peak = MathF.Max(peak, MathF.Abs(s));
        float k = peak > 1f ? 1f / peak : 1f;
        for (int i = 0; i < mix.Length; i++) mix[i] *= k;
        return mix;
    }

    private static void AddLayer(float[] mix, SoundLayer l, int rate, bool loop, ref uint seed)
    {
        int start = (int)(l.Start * rate);
        // A looping sound's layers run on through the cross-fade tail.
        int count = (int)(l.Duration * rate);
        if (loop) count = mix.Length - start;
        float f0 = l.Frequency, f1 = l.EndFrequency ?? l.Frequency;
        float lpA = l.Lowpass > 0f ? 1f - MathF.Exp(-MathF.Tau * l.Lowpass / rate) : 1f;
        float hpA = l.Highpass > 0f ? 1f - MathF.Exp(-MathF.Tau * l.Highpass / rate) : 0f;
        float lp = 0f, hpLow = 0f;
        double phase = 0;
        seed ^= (uint)(l.Frequency * 7919f) + (uint)(l.Start * 104729f) + 0x85EBCA6Bu;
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
            float x = l.Wave switch
            {
                Waveform.Noise => Noise(ref seed),
                Waveform.Sine => MathF.Sin(MathF.Tau * p),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                _ => 2f * p - 1f,
            };
            lp += lpA * (x - lp);
            x = lp;
            if (hpA > 0f)
            {
                hpLow += hpA * (x - hpLow);
                x -= hpLow;
            }
            float env = Envelope(t, l, loop);
            if (l.Tremolo > 0f) env *= 1f - l.TremoloDepth * (0.5f + 0.5f * MathF.Sin(MathF.Tau * l.Tremolo * t));
            mix[at] += x * env * l.Gain;
        }
    }

    /// <summary>The layer's loudness at time <paramref name="t"/> after its start.</summary>
    public static float Envelope(float t, SoundLayer l, bool loop)
    {
        float a = l.Attack > 0f && t < l.Attack ? t / l.Attack : 1f;
        if (l.Decay > 0f && t > l.Attack) a *= MathF.Exp(-(t - l.Attack) / l.Decay);
        if (!loop)
        {
            float left = l.Duration - t;
            if (left < EdgeFade) a *= MathF.Max(0f, left / EdgeFade);
        }
        return a;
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
