namespace Vaultier.SoundGen.Synthesis;

internal static class Env
{
    /// <summary>
    /// Attack / decay / sustain while the gate is held, then a release to exactly zero, so a
    /// note's last sample is silent and nothing clicks when it stops.
    /// </summary>
    public static double Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        double held = t < gate ? t : gate;
        double level;
        if (held < attack) level = DetMath.Smooth(held / attack);
        else if (held < attack + decay) level = 1 - (1 - sustain) * DetMath.Smooth((held - attack) / decay);
        else level = sustain;
        if (t > gate)
        {
            double u = (t - gate) / release;
            if (u >= 1) return 0;
            level *= (1 - u) * (1 - u);
        }
        return level;
    }

    /// <summary>A struck envelope: a tiny ramp (no click) into an exponential decay.</summary>
    public static double Perc(double t, double attack, double tau)
    {
        double ramp = t < attack ? DetMath.Smooth(t / attack) : 1;
        return ramp * DetMath.Exp(-t / tau);
    }

    /// <summary>Fade to zero over the last part of a buffer whose length is fixed from outside.</summary>
    public static double Tail(double t, double length, double fade)
    {
        double left = length - t;
        return left >= fade ? 1 : DetMath.Smooth(left / fade);
    }
}
