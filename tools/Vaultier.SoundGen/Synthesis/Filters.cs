namespace Vaultier.SoundGen.Synthesis;

/// <summary>
/// Topology-preserving state-variable filter: stays stable while its cutoff is swept every
/// sample, which the whoosh and the filter envelopes rely on.
/// </summary>
internal sealed class Svf
{
    private double ic1, ic2, a1, a2, a3, k;

    public Svf(double cutoff = 1000, double q = 0.707) => Set(cutoff, q);

    public void Set(double cutoff, double q)
    {
        if (cutoff < 10) cutoff = 10;
        if (cutoff > 0.45 * Track.Rate) cutoff = 0.45 * Track.Rate;
        double w = DetMath.Pi * cutoff / Track.Rate;
        double g = DetMath.Sin(w) / DetMath.Cos(w);
        k = 1 / q;
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    private void Tick(double v0, out double low, out double band)
    {
        double v3 = v0 - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        low = v2;
        band = v1;
    }

    public double Low(double x)
    {
        Tick(x, out double low, out _);
        return low;
    }

    /// <summary>Band-pass with unity gain at the centre frequency.</summary>
    public double Band(double x)
    {
        Tick(x, out _, out double band);
        return band * k;
    }

    public double High(double x)
    {
        Tick(x, out double low, out double band);
        return x - k * band - low;
    }
}

/// <summary>One-pole low-pass; High() gives the complementary high-pass.</summary>
internal sealed class OnePole
{
    private readonly double a;
    private double y;

    public OnePole(double cutoff) => a = 1 - DetMath.Exp(-DetMath.TwoPi * cutoff / Track.Rate);

    public double Low(double x) => y += a * (x - y);

    public double High(double x) => x - Low(x);
}
