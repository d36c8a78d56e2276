namespace Strangers.Desktop.Audio;

/// <summary>
/// A two-pole filter section (12 dB per octave past its cut-off), in transposed direct form II.
/// The low-, high- and band-pass shapes are the usual audio cookbook ones; a cut-off at or above
/// 45 % of the sample rate is held just below it so the filter stays stable.
/// </summary>
public struct Biquad
{
    private double b0, b1, b2, a1, a2;
    private double z1, z2;

    /// <summary>Butterworth response (no bump at the cut-off).</summary>
    public const double Flat = 0.7071067811865476;

    public Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        this.b0 = b0;
        this.b1 = b1;
        this.b2 = b2;
        this.a1 = a1;
        this.a2 = a2;
        z1 = z2 = 0;
    }

    public static Biquad LowPass(double cutoff, double q, int rate)
    {
        var (cos, alpha) = Angles(cutoff, q, rate);
        return Normalised((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double cutoff, double q, int rate)
    {
        var (cos, alpha) = Angles(cutoff, q, rate);
        return Normalised((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>A band around <paramref name="centre"/> with its peak at 0 dB; a higher Q is a narrower band.</summary>
    public static Biquad BandPass(double centre, double q, int rate)
    {
        var (cos, alpha) = Angles(centre, q, rate);
        return Normalised(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private static (double Cos, double Alpha) Angles(double f, double q, int rate)
    {
        double w = 2 * Math.PI * Math.Clamp(f, 1.0, 0.45 * rate) / rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * Math.Max(0.05, q)));
    }

    private static Biquad Normalised(double b0, double b1, double b2, double a0, double a1, double a2) =>
        new(b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0);
}
