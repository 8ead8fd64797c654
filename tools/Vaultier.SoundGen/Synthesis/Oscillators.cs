namespace Vaultier.SoundGen.Synthesis;

/// <summary>Band-limited (polyBLEP) waveforms over a phase in cycles; dt is the phase step per sample.</summary>
internal static class Wave
{
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static double Saw(double phase, double dt) => 2 * phase - 1 - PolyBlep(phase, dt);

    public static double Square(double phase, double dt)
    {
        double v = phase < 0.5 ? 1 : -1;
        v += PolyBlep(phase, dt);
        double shifted = phase + 0.5;
        if (shifted >= 1) shifted -= 1;
        return v - PolyBlep(shifted, dt);
    }

    public static double Triangle(double phase) => 1 - 4 * Math.Abs(phase - 0.5);

    public static double Sine(double phase) => DetMath.SinCycles(phase);
}

/// <summary>A phase accumulator: read Phase, then Step with the current frequency.</summary>
internal struct Phasor
{
    public double Phase;

    public Phasor(double phase) => Phase = phase - Math.Floor(phase);

    /// <summary>Advances by one sample and returns the phase increment used.</summary>
    public double Step(double hz)
    {
        double dt = hz / Track.Rate;
        Phase += dt;
        if (Phase >= 1 || Phase < 0) Phase -= Math.Floor(Phase);
        return dt;
    }
}
