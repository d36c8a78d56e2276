namespace Strangers.Desktop.Audio;

/// <summary>
/// Loudness measures of mono samples (−1 to 1 is full scale). Integrated loudness follows
/// ITU-R BS.1770: K-weighting (a high shelf of about +4 dB above 1.5 kHz and a high-pass at 38 Hz),
/// mean square over 400 ms blocks overlapping by 75 %, an absolute gate at −70 LUFS and a relative
/// gate 10 LU below the loudness of the blocks that pass it. A sound shorter than one block is
/// measured as one block with silence after it, so a short click reads as quieter than a long tone
/// of the same level, as it sounds. A full-scale 1 kHz sine reads −3.01 LUFS.
/// </summary>
public static class Loudness
{
    /// <summary>What a signal of no measurable loudness reads.</summary>
    public const double Silent = -120;

    public static double Integrated(ReadOnlySpan<float> samples, int rate)
    {
        int block = (int)(0.4 * rate), hop = block / 4;
        int n = Math.Max(samples.Length, block);
        var squared = new double[n];
        var shelf = KShelf(rate);
        var highPass = KHighPass(rate);
        for (int i = 0; i < n; i++)
        {
            double x = i < samples.Length ? samples[i] : 0;
            double y = highPass.Process(shelf.Process(x));
            squared[i] = y * y;
        }
        var blocks = new List<double>();
        for (int start = 0; start + block <= n; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += squared[i];
            blocks.Add(sum / block);
        }
        double absolute = Gated(blocks, FromLufs(-70));
        if (absolute <= 0) return Silent;
        double relative = Gated(blocks, Math.Max(FromLufs(-70), absolute * Math.Pow(10, -1.0)));
        return relative <= 0 ? Silent : ToLufs(relative);
    }

    /// <summary>The largest magnitude in dB relative to full scale.</summary>
    public static double PeakDbfs(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return ToDb(peak);
    }

    /// <summary>RMS level in dBFS of <paramref name="samples"/> (a short stretch, such as a sound's last milliseconds).</summary>
    public static double RmsDbfs(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return Silent;
        double sum = 0;
        foreach (var s in samples) sum += s * (double)s;
        return ToDb(Math.Sqrt(sum / samples.Length));
    }

    public static double ToDb(double amplitude) => amplitude > 1e-6 ? 20 * Math.Log10(amplitude) : Silent;

    private static double Gated(List<double> blocks, double threshold)
    {
        double sum = 0;
        int count = 0;
        foreach (var b in blocks)
            if (b > threshold) { sum += b; count++; }
        return count == 0 ? 0 : sum / count;
    }

    private static double ToLufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);

    private static double FromLufs(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    // The two K-weighting stages at any sample rate (the standard's 48 kHz coefficients come out of these).
    private static Biquad KShelf(int rate)
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad KHighPass(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate);
        double a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }
}
