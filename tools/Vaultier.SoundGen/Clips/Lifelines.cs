using Vaultier.SoundGen.Synthesis;
using static Vaultier.SoundGen.Synthesis.DetMath;

namespace Vaultier.SoundGen.Clips;

/// <summary>Lifeline cues (50:50, call a friend, audience poll) and the applause on the result screen.</summary>
internal static class Lifelines
{
    /// <summary>50:50: a band of noise sweeping up and back (two answers swept away), then a pop.</summary>
    public static Track FiftyFifty()
    {
        var rng = Xorshift.FromName("50x50");
        var track = Track.OneShot(1.0);
        var bp = new Svf();
        var body = new Svf();
        var whoosh = new double[Track.ToSamples(0.7)];
        for (int i = 0; i < whoosh.Length; i++)
        {
            double t = i / (double)Track.Rate;
            double rise = Smooth(t / 0.48);
            double fall = Smooth((t - 0.48) / 0.2);
            double centre = 250 * Exp2(4.3 * rise - 1.2 * fall);
            bp.Set(centre, 2.2);
            body.Set(centre * 0.5, 0.7);
            double n = rng.Bipolar();
            double amp = rise * rise * (1 - fall);
            whoosh[i] = (bp.Band(n) + 0.35 * body.Low(n)) * amp;
        }
        track.Mix(whoosh, 0);

        var pop = new double[Track.ToSamples(0.15)];
        var ph = new Phasor(0);
        var clickBand = new Svf(2500, 0.8);
        for (int i = 0; i < pop.Length; i++)
        {
            double t = i / (double)Track.Rate;
            double f = 240 + 900 * Exp(-t / 0.012);
            pop[i] = (Wave.Sine(ph.Phase) * Env.Perc(t, 0.0005, 0.028)
                + 0.4 * clickBand.Band(rng.Bipolar()) * Env.Perc(t, 0.0005, 0.004)) * Env.Tail(t, 0.15, 0.03);
            ph.Step(f);
        }
        track.Mix(pop, 0.62, 0.9);
        track.AddReverb(0.22, 0.5, 0.4, 0.6);
        return track;
    }

    /// <summary>
    /// Call a friend: two rings of a telephone, each a fast trill between two tones heard
    /// through a small speaker's band.
    /// </summary>
    public static Track CallFriend()
    {
        var track = Track.OneShot(3.0);
        foreach (double start in new[] { 0.05, 1.55 })
        {
            var ring = new double[Track.ToSamples(1.0)];
            var lo = new Phasor(0);
            var hi = new Phasor(0);
            for (int i = 0; i < ring.Length; i++)
            {
                double t = i / (double)Track.Rate;
                // A smoothed square between the tones: a hard switch would click 36 times a second.
                double w = 0.5 + 0.5 * Tanh(4 * SinCycles(18 * t));
                double pl = lo.Phase, phh = hi.Phase;
                double a = Sin(TwoPi * pl) + 0.3 * Sin(3 * TwoPi * pl);
                double b = Sin(TwoPi * phh) + 0.3 * Sin(3 * TwoPi * phh);
                lo.Step(1020);
                hi.Step(1280);
                ring[i] = (w * a + (1 - w) * b) * Env.Adsr(t, 0.93, 0.012, 0.05, 0.85, 0.06);
            }
            track.Mix(ring, start);
        }
        var hp = new Svf(350, 0.7);
        var lp = new Svf(3400, 0.7);
        track.Apply(x => lp.Low(hp.High(x)));
        track.AddReverb(0.12, 0.35, 0.5, 0.5);
        return track;
    }

    /// <summary>
    /// Audience poll: a murmuring crowd. Each voice is noise plus a buzzy source through two
    /// wandering formants, switched on and off at syllable rate.
    /// </summary>
    public static Track ZalHelp()
    {
        var rng = Xorshift.FromName("ZalHelp");
        const double length = 3.0;
        var track = Track.OneShot(length);
        for (int v = 0; v < 28; v++)
        {
            var r = rng.Fork();
            double f0 = r.Range(95, 240);
            double syllable = 1 / r.Range(2.5, 5.0);
            double gain = r.Range(0.3, 1.0);
            var saw = new Phasor(r.Next());
            var f1 = new Svf();
            var f2 = new Svf();
            double prevAmp = 0, nextAmp = r.Next();
            double prevF1 = r.Range(300, 850), nextF1 = r.Range(300, 850);
            double prevF2 = r.Range(900, 2300), nextF2 = r.Range(900, 2300);
            double segmentStart = -r.Range(0, syllable);
            var voice = new double[track.Length];
            for (int i = 0; i < voice.Length; i++)
            {
                double t = i / (double)Track.Rate;
                if (t - segmentStart >= syllable)
                {
                    segmentStart += syllable;
                    prevAmp = nextAmp;
                    nextAmp = r.Next() < 0.25 ? 0 : r.Range(0.3, 1.0); // pauses between words
                    prevF1 = nextF1;
                    nextF1 = r.Range(300, 850);
                    prevF2 = nextF2;
                    nextF2 = r.Range(900, 2300);
                }
                double u = Smooth((t - segmentStart) / syllable);
                double amp = prevAmp + (nextAmp - prevAmp) * u;
                if ((i & 15) == 0)
                {
                    f1.Set(prevF1 + (nextF1 - prevF1) * u, 5);
                    f2.Set(prevF2 + (nextF2 - prevF2) * u, 6);
                }
                double pitch = f0 * (1 + 0.04 * SinCycles(0.7 * t + v * 0.13));
                double src = 0.55 * r.Bipolar() + 0.45 * Wave.Saw(saw.Phase, pitch / Track.Rate);
                saw.Step(pitch);
                voice[i] = (f1.Band(src) + 0.6 * f2.Band(src)) * amp * gain;
            }
            track.Mix(voice, 0);
        }
        var lp = new OnePole(3500);
        track.Apply(x => lp.Low(x));
        for (int i = 0; i < track.Length; i++)
        {
            double t = i / (double)Track.Rate;
            track.Samples[i] *= Smooth(t / 0.35) * Env.Tail(t, length, 0.7);
        }
        track.AddReverb(0.35, 0.6, 0.5);
        return track;
    }

    /// <summary>
    /// Polite applause after a lost game: a few dozen people clapping at their own pace, who
    /// start together and drift off one by one, in a room.
    /// </summary>
    public static Track Claps()
    {
        var rng = Xorshift.FromName("claps");
        const double length = 3.0;
        var track = Track.OneShot(length);
        for (int person = 0; person < 32; person++)
        {
            var r = rng.Fork();
            double start = r.Range(0, 0.25) * r.Next();
            double stop = r.Range(1.3, 2.4);
            double period = 1 / r.Range(3.6, 5.2);
            double distance = r.Range(0.35, 1.0);
            double centre = r.Range(900, 2600) * (0.6 + 0.4 * distance);
            for (double t = start; t < stop; t += period * r.Range(0.92, 1.08))
            {
                double progress = (t - start) / (stop - start);
                double vel = r.Range(0.5, 1.0) * distance * (1 - 0.55 * progress);
                track.Mix(Inst.Clap(r, vel, centre * r.Range(0.9, 1.1), r.Range(0.005, 0.012)), t);
            }
        }
        for (int i = 0; i < track.Length; i++)
            track.Samples[i] *= Env.Tail(i / (double)Track.Rate, length, 0.3);
        track.AddReverb(0.35, 0.65, 0.5, 0.8);
        return track;
    }
}
