namespace Vaultier.SoundGen.Synthesis;

/// <summary>
/// Transcendental functions built from +, *, / and exact scaling only. Math.Sin/Exp go to the
/// platform's libm, whose last bits may differ between machines; the committed WAVs must not.
/// Accuracy is far below 16-bit quantisation (errors under 1e-9).
/// </summary>
internal static class DetMath
{
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2 * Pi;
    private const double HalfPi = Pi / 2;
    private const double Ln2 = 0.69314718055994530942;
    private const double Log2E = 1.44269504088896340736;
    private const double Ln10 = 2.30258509299404568402;

    public static double Sin(double x)
    {
        double r = x - Math.Round(x / TwoPi) * TwoPi;
        if (r > HalfPi) r = Pi - r;
        else if (r < -HalfPi) r = -Pi - r;
        double r2 = r * r;
        return r * (1 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880
            + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000))))))));
    }

    public static double Cos(double x) => Sin(x + HalfPi);

    /// <summary>Sine of a phase given in cycles (1.0 = one full turn).</summary>
    public static double SinCycles(double phase) => Sin(TwoPi * (phase - Math.Floor(phase)));

    public static double Exp(double x)
    {
        if (x < -700) return 0;
        if (x > 700) x = 700;
        double y = x * Log2E;
        double k = Math.Floor(y);
        double f = (y - k) * Ln2; // 0 <= f < ln 2
        double p = 1 + f * (1 + f * (1.0 / 2 + f * (1.0 / 6 + f * (1.0 / 24 + f * (1.0 / 120 + f * (1.0 / 720
            + f * (1.0 / 5040 + f * (1.0 / 40320 + f * (1.0 / 362880 + f * (1.0 / 3628800
            + f * (1.0 / 39916800 + f * (1.0 / 479001600 + f * (1.0 / 6227020800)))))))))))));
        return Math.ScaleB(p, (int)k);
    }

    public static double Exp2(double x) => Exp(x * Ln2);

    public static double Tanh(double x)
    {
        if (x > 20) return 1;
        if (x < -20) return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    public static double DbToGain(double db) => Exp(db * Ln10 / 20);

    /// <summary>Equal-tempered frequency of a MIDI note number (A4 = 69 = 440 Hz).</summary>
    public static double NoteHz(double midi) => 440 * Exp2((midi - 69) / 12);

    public static double Clamp01(double x) => x < 0 ? 0 : x > 1 ? 1 : x;

    /// <summary>Cubic ease 0→1 with zero slope at both ends; used wherever a corner would click.</summary>
    public static double Smooth(double u)
    {
        u = Clamp01(u);
        return u * u * (3 - 2 * u);
    }
}
