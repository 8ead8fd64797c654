using Vaultier.SoundGen.Synthesis;
using static Vaultier.SoundGen.Synthesis.DetMath;

namespace Vaultier.SoundGen.Clips;

/// <summary>Small interface sounds: the button click and the second-chance chime.</summary>
internal static class Interface
{
    /// <summary>Button press: a soft, dull tick, low-passed so repeated presses never tire the ear.</summary>
    public static Track Pods()
    {
        var rng = Xorshift.FromName("pods");
        var track = Track.OneShot(0.08);
        var tone = new Phasor(0);
        var body = new Phasor(0);
        var noiseLp = new OnePole(4000);
        var voice = new double[track.Length];
        for (int i = 0; i < voice.Length; i++)
        {
            double t = i / (double)Track.Rate;
            double f = 850 + 550 * Exp(-t / 0.006);
            double s = Wave.Sine(tone.Phase) * Env.Perc(t, 0.0006, 0.011)
                + 0.6 * Wave.Sine(body.Phase) * Env.Perc(t, 0.001, 0.014)
                + 0.3 * noiseLp.Low(rng.Bipolar()) * Env.Perc(t, 0.0003, 0.0025);
            tone.Step(f);
            body.Step(210);
            voice[i] = s;
        }
        track.Mix(voice, 0);
        var soften = new OnePole(5000);
        track.Apply(soften.Low);
        return track;
    }

    /// <summary>Second chance taken: two bright chime notes rising a fifth.</summary>
    public static Track TouchSound()
    {
        var track = Track.OneShot(0.8);
        track.Mix(Inst.Bell(79, 0.75, 0.8, 0.45), 0.0);   // G5
        track.Mix(Inst.Bell(67, 0.75, 0.25, 0.35), 0.0);  // G4 underneath for body
        track.Mix(Inst.Bell(86, 0.66, 0.9, 0.40), 0.13);  // D6
        track.Mix(Inst.Bell(74, 0.66, 0.25, 0.30), 0.13); // D5
        track.AddReverb(0.25, 0.45, 0.4, 0.7);
        return track;
    }
}
