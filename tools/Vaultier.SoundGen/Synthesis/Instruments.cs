using static Vaultier.SoundGen.Synthesis.DetMath;

namespace Vaultier.SoundGen.Synthesis;

/// <summary>
/// The voices the clips are made of. Each renders one note from silence to silence into a
/// fresh array; the clip decides where it lands in its track.
/// </summary>
internal static class Inst
{
    private const double R = Track.Rate;

    private static int Len(double seconds) => Track.ToSamples(seconds);

    /// <summary>
    /// Brass-like stack: two detuned saws and a square through a low-pass that opens with the
    /// note (the "blat" of a horn), a slight scoop up into pitch and a late vibrato.
    /// </summary>
    public static double[] Brass(double midi, double gate, double vel, double brightness = 1,
        double release = 0.3, double bendSemis = 0, double bendFrom = 0)
    {
        double f0 = NoteHz(midi);
        var o = new double[Len(gate + release)];
        var a = new Phasor(0);
        var b = new Phasor(0.37);
        var c = new Phasor(0.71);
        var lp = new Svf();
        double total = gate + release;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double semis = -0.3 * Exp(-t / 0.025) + 0.1 * Smooth((t - 0.25) / 0.3) * Sin(TwoPi * 5.3 * t);
            if (bendSemis != 0 && t > bendFrom) semis += bendSemis * Smooth((t - bendFrom) / (total - bendFrom));
            double f = f0 * Exp2(semis / 12);
            double s = Wave.Saw(a.Phase, f * 0.9965 / R) + Wave.Saw(b.Phase, f * 1.0035 / R)
                + 0.7 * Wave.Square(c.Phase, f / R);
            a.Step(f * 0.9965);
            b.Step(f * 1.0035);
            c.Step(f);
            double env = Env.Adsr(t, gate, 0.03, 0.2, 0.75, release);
            double cut = f0 * (1 + brightness * (2 + 6 * vel) * env * (0.75 + 0.25 * Exp(-t / 0.15)));
            if ((i & 15) == 0) lp.Set(cut, 0.8); // control rate: a cutoff moving per sample buys nothing audible
            o[i] = lp.Low(s) * env * vel * 0.3;
        }
        return o;
    }

    /// <summary>Bowed-string ensemble: five detuned saws, gentle vibrato, optional tremolo.</summary>
    public static double[] Strings(double midi, double gate, double vel, Xorshift rng, double attack = 0.4,
        double release = 0.8, double cutoffMul = 3, double tremHz = 0, double tremDepth = 0)
    {
        double f0 = NoteHz(midi);
        double[] cents = [-12, -6, 0, 6, 12];
        var ph = new Phasor[cents.Length];
        var ratio = new double[cents.Length];
        for (int v = 0; v < cents.Length; v++)
        {
            ph[v] = new Phasor(rng.Next());
            ratio[v] = Exp2(cents[v] / 1200);
        }
        double vibPhase = rng.Next();
        var lp = new Svf(Math.Min(f0 * cutoffMul, 6000), 0.6);
        var soft = new OnePole(7000);
        var o = new double[Len(gate + release)];
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double f = f0 * (1 + 0.004 * Smooth(t / 0.6) * SinCycles(5.4 * t + vibPhase));
            double s = 0;
            for (int v = 0; v < ph.Length; v++)
            {
                double fv = f * ratio[v];
                s += Wave.Saw(ph[v].Phase, fv / R);
                ph[v].Step(fv);
            }
            double env = Env.Adsr(t, gate, attack, 0.3, 0.85, release);
            double trem = tremDepth > 0 ? 1 - tremDepth * (0.5 + 0.5 * SinCycles(tremHz * t)) : 1;
            o[i] = soft.Low(lp.Low(s / ph.Length)) * env * trem * vel * 0.45;
        }
        return o;
    }

    /// <summary>Warm, hollow pad (triangle and sine): the calm layer under the early beds.</summary>
    public static double[] SoftPad(double midi, double gate, double vel, double attack = 0.6, double release = 1.2)
    {
        double f0 = NoteHz(midi);
        var a = new Phasor(0);
        var b = new Phasor(0.25);
        var lp = new OnePole(f0 * 5);
        var o = new double[Len(gate + release)];
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double s = 0.7 * Wave.Triangle(a.Phase) + 0.3 * Wave.Sine(b.Phase);
            a.Step(f0 * 1.002);
            b.Step(f0 * 2 * 0.999);
            o[i] = lp.Low(s) * Env.Adsr(t, gate, attack, 0.5, 0.8, release) * vel * 0.5;
        }
        return o;
    }

    /// <summary>Struck chime: near-harmonic partials, the high ones dying first.</summary>
    public static double[] Bell(double midi, double length, double vel, double decay)
    {
        double f0 = NoteHz(midi);
        double[] ratios = [1, 2.002, 3.0, 4.16, 5.43, 6.8];
        double[] amps = [1, 0.55, 0.3, 0.22, 0.12, 0.07];
        var o = new double[Len(length)];
        for (int p = 0; p < ratios.Length; p++)
        {
            double f = f0 * ratios[p];
            if (f > 0.45 * R) continue;
            double tau = decay / (1 + 0.9 * p);
            var ph = new Phasor(0);
            for (int i = 0; i < o.Length; i++)
            {
                double t = i / R;
                o[i] += amps[p] * Wave.Sine(ph.Phase) * Env.Perc(t, 0.0008, tau);
                ph.Step(f);
            }
        }
        for (int i = 0; i < o.Length; i++)
            o[i] *= vel * 0.3 * Env.Tail(i / R, length, 0.05);
        return o;
    }

    /// <summary>Short plucked note: saw and sine through a low-pass that closes as it decays.</summary>
    public static double[] Pluck(double midi, double vel, double tau)
    {
        double f0 = NoteHz(midi);
        var a = new Phasor(0);
        var lp = new Svf();
        var o = new double[Len(tau * 7)];
        double length = o.Length / R;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double s = 0.6 * Wave.Sine(a.Phase) + 0.4 * Wave.Saw(a.Phase, f0 / R);
            a.Step(f0);
            if ((i & 15) == 0) lp.Set(f0 * (1.5 + 6 * Exp(-t / 0.08)), 0.7);
            o[i] = lp.Low(s) * Env.Perc(t, 0.003, tau) * Env.Tail(t, length, 0.03) * vel * 0.5;
        }
        return o;
    }

    /// <summary>Round, soft bass pulse with a slight drop into pitch.</summary>
    public static double[] PulseBass(double midi, double vel, double tau)
    {
        double f0 = NoteHz(midi);
        var a = new Phasor(0);
        var lp = new OnePole(700);
        var o = new double[Len(tau * 6)];
        double length = o.Length / R;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double f = f0 * Exp2(0.4 * Exp(-t / 0.015) / 12);
            double p = a.Phase;
            double s = Sin(TwoPi * p) + 0.3 * Sin(2 * TwoPi * p) + 0.12 * Wave.Triangle(p);
            a.Step(f);
            o[i] = lp.Low(s) * Env.Perc(t, 0.006, tau) * Env.Tail(t, length, 0.03) * vel * 0.6;
        }
        return o;
    }

    /// <summary>Saw bass with a sub octave; the cutoff follows a curve given in seconds from note start.</summary>
    public static double[] SawBass(double midi, double gate, double vel, Func<double, double> cutoff,
        double q = 1.2, double release = 0.06)
    {
        double f0 = NoteHz(midi);
        var a = new Phasor(0);
        var sub = new Phasor(0);
        var lp = new Svf();
        var o = new double[Len(gate + release)];
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double s = Wave.Saw(a.Phase, f0 / R) + 0.8 * Wave.Sine(sub.Phase);
            a.Step(f0);
            sub.Step(f0 / 2);
            if ((i & 15) == 0) lp.Set(cutoff(t), q);
            o[i] = lp.Low(s) * Env.Adsr(t, gate, 0.008, 0.05, 0.9, release) * vel * 0.4;
        }
        return o;
    }

    /// <summary>Kick: a sine whose pitch falls fast, plus a soft beater click.</summary>
    public static double[] Kick(Xorshift rng, double vel, double f0 = 150, double f1 = 48, double tau = 0.25,
        double click = 0.25)
    {
        var o = new double[Len(tau * 7)];
        double length = o.Length / R;
        var ph = new Phasor(0);
        var clickLp = new OnePole(3000);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double f = f1 + (f0 - f1) * Exp(-t / 0.04);
            double body = Wave.Sine(ph.Phase) * Env.Perc(t, 0.0015, tau);
            ph.Step(f);
            double c = clickLp.Low(rng.Bipolar()) * Env.Perc(t, 0.0005, 0.004) * click;
            o[i] = (body + c) * Env.Tail(t, length, 0.02) * vel * 0.9;
        }
        return o;
    }

    /// <summary>One thump of a heartbeat: a low, muffled kick with no click.</summary>
    public static double[] Heartbeat(Xorshift rng, double vel)
    {
        var o = new double[Len(0.6)];
        var ph = new Phasor(0);
        var lp1 = new OnePole(220);
        var lp2 = new OnePole(220);
        var thudLp = new OnePole(300);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double f = 42 + 40 * Exp(-t / 0.03);
            double body = Wave.Sine(ph.Phase) * Env.Perc(t, 0.004, 0.1);
            ph.Step(f);
            double thud = thudLp.Low(rng.Bipolar()) * Env.Perc(t, 0.002, 0.02) * 0.6;
            o[i] = lp2.Low(lp1.Low(body + thud)) * Env.Tail(t, 0.6, 0.05) * vel * 1.3;
        }
        return o;
    }

    /// <summary>Closed hi-hat: high-passed noise with a short decay.</summary>
    public static double[] HiHat(Xorshift rng, double vel, double tau = 0.03)
    {
        var o = new double[Len(tau * 8)];
        double length = o.Length / R;
        var hp = new Svf(7000, 0.8);
        var bp = new Svf(10500, 1.5);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double n = rng.Bipolar();
            double s = 0.6 * hp.High(n) + 0.5 * bp.Band(n);
            o[i] = s * Env.Perc(t, 0.0008, tau) * Env.Tail(t, length, 0.01) * vel * 0.35;
        }
        return o;
    }

    /// <summary>Wood-block tick, the clock in the suspense bed.</summary>
    public static double[] Tick(Xorshift rng, double vel, double hz)
    {
        var o = new double[Len(0.12)];
        var a = new Phasor(0);
        var b = new Phasor(0);
        var bp = new Svf(hz, 4);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double s = Wave.Sine(a.Phase) + 0.4 * Wave.Sine(b.Phase) + 0.5 * bp.Band(rng.Bipolar());
            a.Step(hz);
            b.Step(hz * 2.71);
            o[i] = s * Env.Perc(t, 0.0005, 0.014) * Env.Tail(t, 0.12, 0.02) * vel * 0.4;
        }
        return o;
    }

    /// <summary>Timpani: a drum membrane's inharmonic partials plus a felt mallet thump.</summary>
    public static double[] Timpani(Xorshift rng, double midi, double vel, double tau = 0.9)
    {
        double f0 = NoteHz(midi);
        double[] ratios = [1, 1.504, 1.742, 2.0, 2.245];
        double[] amps = [1, 0.5, 0.35, 0.25, 0.15];
        var o = new double[Len(tau * 5)];
        double length = o.Length / R;
        for (int p = 0; p < ratios.Length; p++)
        {
            var ph = new Phasor(0.1 * p);
            double ptau = tau * (1 - 0.15 * p);
            for (int i = 0; i < o.Length; i++)
            {
                double t = i / R;
                double f = f0 * ratios[p] * Exp2(0.5 * Exp(-t / 0.03) / 12);
                o[i] += amps[p] * Wave.Sine(ph.Phase) * Env.Perc(t, 0.002, ptau);
                ph.Step(f);
            }
        }
        var mallet = new OnePole(800);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            o[i] = (o[i] + 0.8 * mallet.Low(rng.Bipolar()) * Env.Perc(t, 0.001, 0.012))
                * Env.Tail(t, length, 0.05) * vel * 0.45;
        }
        return o;
    }

    /// <summary>Crash cymbal: noise and a cluster of clangorous squares, high-passed.</summary>
    public static double[] Crash(Xorshift rng, double vel, double tau = 1.2)
    {
        double[] freqs = [503, 753, 915, 1000, 1341, 1867];
        var ph = new Phasor[freqs.Length];
        for (int k = 0; k < ph.Length; k++) ph[k] = new Phasor(rng.Next());
        var o = new double[Len(tau * 5)];
        double length = o.Length / R;
        var hpNoise = new Svf(5000, 0.7);
        var hpMetal = new Svf(6500, 0.7);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double metal = 0;
            for (int k = 0; k < ph.Length; k++)
            {
                metal += Wave.Square(ph[k].Phase, freqs[k] * 1.9 / R);
                ph[k].Step(freqs[k] * 1.9);
            }
            double s = 0.7 * hpNoise.High(rng.Bipolar()) + 0.12 * hpMetal.High(metal);
            double env = 0.55 * Env.Perc(t, 0.001, 0.09) + 0.45 * Env.Perc(t, 0.004, tau);
            o[i] = s * env * Env.Tail(t, length, 0.1) * vel * 0.5;
        }
        return o;
    }

    /// <summary>One pair of hands: a band of noise with a very short decay.</summary>
    public static double[] Clap(Xorshift rng, double vel, double centre, double tau)
    {
        var o = new double[Len(tau * 8)];
        double length = o.Length / R;
        var bp = new Svf(centre, 1.1);
        var hp = new OnePole(400);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            o[i] = hp.High(bp.Band(rng.Bipolar())) * Env.Perc(t, 0.0004, tau) * Env.Tail(t, length, 0.005) * vel;
        }
        return o;
    }

    /// <summary>Sub boom under a sting: a deep sine that sags in pitch.</summary>
    public static double[] Boom(double vel, double tau = 0.6)
    {
        var o = new double[Len(tau * 5)];
        double length = o.Length / R;
        var ph = new Phasor(0);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double f = 36 + 30 * Exp(-t / 0.08);
            o[i] = Wave.Sine(ph.Phase) * Env.Perc(t, 0.004, tau) * Env.Tail(t, length, 0.1) * vel;
            ph.Step(f);
        }
        return o;
    }

    /// <summary>Snare: a short body tone and a band of noise for the wires.</summary>
    public static double[] Snare(Xorshift rng, double vel, double tau = 0.12)
    {
        var o = new double[Len(tau * 6)];
        double length = o.Length / R;
        var ph = new Phasor(0);
        var bp = new Svf(2800, 0.6);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / R;
            double body = Wave.Sine(ph.Phase) * Env.Perc(t, 0.001, 0.05);
            ph.Step(185 + 40 * Exp(-t / 0.01));
            double wires = bp.Band(rng.Bipolar()) * Env.Perc(t, 0.001, tau);
            o[i] = (0.5 * body + 0.9 * wires) * Env.Tail(t, length, 0.02) * vel * 0.5;
        }
        return o;
    }
}
