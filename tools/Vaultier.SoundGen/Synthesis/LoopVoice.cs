using static Vaultier.SoundGen.Synthesis.DetMath;

namespace Vaultier.SoundGen.Synthesis;

/// <summary>
/// Sustained voices for the looping beds. Every frequency (pitch, vibrato, tremolo, swell) is
/// nudged so that a whole number of cycles fits the loop, so the held sound is exactly periodic
/// and has no seam to hear. Output is unfiltered: the bed filters it with Track.Process.
/// </summary>
internal static class LoopVoice
{
    /// <summary>The nearest frequency with a whole number of cycles (at least one) per loop.</summary>
    public static double Snap(double hz, int length)
    {
        double cycles = Math.Max(1, Math.Round(hz * length / Track.Rate));
        return cycles * Track.Rate / length;
    }

    /// <summary>Held string ensemble; tremolo and a slow swell are optional.</summary>
    public static double[] Strings(int length, double midi, double vel, Xorshift rng, double tremHz = 0,
        double tremDepth = 0, double swellCycles = 1, double swellDepth = 0, double swellPhase = 0)
    {
        double f0 = NoteHz(midi);
        double[] cents = [-11, -5, 0, 5, 11];
        var freq = new double[cents.Length];
        var ph = new Phasor[cents.Length];
        for (int v = 0; v < cents.Length; v++)
        {
            freq[v] = Snap(f0 * Exp2(cents[v] / 1200), length);
            ph[v] = new Phasor(rng.Next());
        }
        double vib = Snap(5.3, length);
        double vibPhase = rng.Next();
        double trem = tremDepth > 0 ? Snap(tremHz, length) : 0;
        var o = new double[length];
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)Track.Rate;
            // Linear (not exponential) vibrato: its phase integral over whole cycles is exactly zero.
            double bend = 1 + 0.0035 * SinCycles(vib * t + vibPhase);
            double s = 0;
            for (int v = 0; v < ph.Length; v++)
            {
                double fv = freq[v] * bend;
                s += Wave.Saw(ph[v].Phase, fv / Track.Rate);
                ph[v].Step(fv);
            }
            double amp = vel * 0.45 / ph.Length;
            if (tremDepth > 0) amp *= 1 - tremDepth * (0.5 + 0.5 * SinCycles(trem * t));
            if (swellDepth > 0)
                amp *= 1 - swellDepth * (0.5 + 0.5 * Cos(TwoPi * (swellCycles * i / (double)length + swellPhase)));
            o[i] = s * amp;
        }
        return o;
    }

    /// <summary>Plain held sine (sub drone), optionally swelling.</summary>
    public static double[] Sine(int length, double midi, double vel, double swellCycles = 1, double swellDepth = 0)
    {
        double f = Snap(NoteHz(midi), length);
        var ph = new Phasor(0);
        var o = new double[length];
        for (int i = 0; i < length; i++)
        {
            double amp = vel;
            if (swellDepth > 0) amp *= 1 - swellDepth * (0.5 + 0.5 * Cos(TwoPi * swellCycles * i / length));
            o[i] = amp * Wave.Sine(ph.Phase);
            ph.Step(f);
        }
        return o;
    }
}
