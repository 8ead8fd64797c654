using Vaultier.SoundGen.Synthesis;

namespace Vaultier.SoundGen.Clips;

/// <summary>The one-shot musical moments: game start, verdicts, lock-in, time-up and the win.</summary>
internal static class Stings
{
    private static void Chord(Track track, double at, double gate, double vel, double brightness,
        double release, params int[] notes)
    {
        foreach (int n in notes)
            track.Mix(Inst.Brass(n, gate, vel, brightness, release), at);
    }

    /// <summary>The first question: a brass call climbing D → G → A → D with drums on the downbeats.</summary>
    public static Track GameStart()
    {
        var rng = Xorshift.FromName("GameStart");
        var track = Track.OneShot(4.0);
        track.Mix(Inst.Timpani(rng, 38, 1.0, 0.9), 0);
        track.Mix(Inst.Boom(0.5, 0.4), 0);
        track.Mix(Inst.Snare(rng, 0.7), 0);
        Chord(track, 0.00, 0.24, 0.8, 1.0, 0.15, 50, 57, 62);
        double[] pickup = [0.40, 0.52, 0.64];
        int[] pickupTop = [57, 62, 66];
        int[] pickupLow = [50, 57, 62];
        for (int k = 0; k < 3; k++)
        {
            track.Mix(Inst.Brass(pickupTop[k], 0.09, 0.75, 1.0, 0.08), pickup[k]);
            track.Mix(Inst.Brass(pickupLow[k], 0.09, 0.55, 0.8, 0.08), pickup[k]);
        }
        Chord(track, 0.76, 0.50, 0.8, 1.0, 0.15, 43, 55, 59, 62, 67);  // G
        Chord(track, 1.40, 0.45, 0.85, 1.1, 0.15, 45, 57, 61, 64, 69); // A
        for (int k = 0; k < 10; k++)  // a short timpani roll swelling into the last chord
            track.Mix(Inst.Timpani(rng, 33, 0.2 + 0.05 * k, 0.35), 1.5 + 0.05 * k);
        track.Mix(Inst.Timpani(rng, 38, 1.0, 1.0), 2.0);
        track.Mix(Inst.Boom(0.6, 0.6), 2.0);
        track.Mix(Inst.Crash(rng, 0.55, 1.1), 2.0);
        Chord(track, 2.00, 1.30, 0.9, 1.2, 0.6, 38, 50, 57, 62, 66, 69, 74); // D, top D5
        track.AddReverb(0.25, 0.75, 0.4);
        return track;
    }

    /// <summary>Right answer: a suspended chord that resolves to D major, sparkling chimes on top.</summary>
    public static Track RightAnswer()
    {
        var track = Track.OneShot(2.0);
        Chord(track, 0.00, 0.18, 0.7, 1.2, 0.1, 50, 62, 67, 69);       // Dsus4
        Chord(track, 0.20, 0.90, 0.8, 1.3, 0.7, 38, 50, 62, 66, 69, 74); // D
        int[] sparkle = [81, 86, 90, 93, 98];
        for (int k = 0; k < sparkle.Length; k++)
            track.Mix(Inst.Bell(sparkle[k], 1.4, 0.45 - 0.04 * k, 0.5), 0.2 + 0.07 * k);
        track.AddReverb(0.3, 0.7, 0.35);
        return track;
    }

    /// <summary>Wrong answer: a dark A–F–D fall whose last chord sags a semitone and fades.</summary>
    public static Track WrongAnswer()
    {
        var rng = Xorshift.FromName("WrongAnswer");
        var track = Track.OneShot(2.0);
        track.Mix(Inst.Brass(57, 0.22, 0.7, 0.5, 0.1), 0.00);
        track.Mix(Inst.Brass(53, 0.22, 0.7, 0.5, 0.1), 0.28);
        foreach (int n in new[] { 38, 50, 53 })
            track.Mix(Inst.Brass(n, 0.8, 0.75, 0.45, 0.5, bendSemis: -1.2, bendFrom: 0.35), 0.56);
        track.Mix(Inst.Timpani(rng, 38, 0.5, 0.7), 0.56);
        track.AddReverb(0.25, 0.7, 0.55);
        return track;
    }

    /// <summary>Answer locked in: a tense tremolo chord over a low hit, thinning out so the verdict has room.</summary>
    public static Track AnswerAccepted()
    {
        var rng = Xorshift.FromName("AnswerAccepted");
        var track = Track.OneShot(2.5);
        track.Mix(Inst.Boom(0.7, 0.5), 0);
        track.Mix(Inst.Timpani(rng, 38, 0.6, 0.8), 0);
        foreach (int n in new[] { 38, 45 })
            track.Mix(Inst.Strings(n, 1.5, 0.5, rng, attack: 0.05, release: 0.9, cutoffMul: 4, tremHz: 9, tremDepth: 0.5), 0);
        foreach (int n in new[] { 50, 57, 64, 65 })  // D3 A3 E4 F4: the E–F rub keeps it unresolved
            track.Mix(Inst.Strings(n, 1.3, 0.35, rng, attack: 0.25, release: 0.9, cutoffMul: 3.5, tremHz: 9, tremDepth: 0.4), 0.02);
        track.Mix(Inst.Strings(81, 1.2, 0.18, rng, attack: 0.4, release: 0.9, cutoffMul: 2.5, tremHz: 9, tremDepth: 0.6), 0.05);
        track.AddReverb(0.3, 0.75, 0.45);
        return track;
    }

    /// <summary>Time up: a raspy two-oscillator buzzer, a minor second apart so it beats, sagging as it dies.</summary>
    public static Track TimeUp()
    {
        var track = Track.OneShot(1.5);
        var a = new Phasor(0);
        var b = new Phasor(0.3);
        var sub = new Phasor(0);
        var lp = new Svf(2800, 0.7);
        var voice = new double[track.Length];
        const double gate = 1.15;
        for (int i = 0; i < voice.Length; i++)
        {
            double t = i / (double)Track.Rate;
            double sag = DetMath.Exp2(-1.0 * DetMath.Smooth((t - 1.0) / 0.4) / 12);
            double fa = 146.83 * sag, fb = 155.56 * sag;
            double s = Wave.Square(a.Phase, fa / Track.Rate) + 0.8 * Wave.Saw(b.Phase, fb / Track.Rate)
                + 0.5 * Wave.Square(sub.Phase, fa / 2 / Track.Rate);
            a.Step(fa);
            b.Step(fb);
            sub.Step(fa / 2);
            double driven = DetMath.Tanh(1.8 * s);
            voice[i] = lp.Low(driven) * Env.Adsr(t, gate, 0.004, 0.06, 0.85, 0.25);
        }
        track.Mix(voice, 0);
        track.AddReverb(0.12, 0.4, 0.5, 0.6);
        return track;
    }

    /// <summary>The win: a brass triplet call, D–G–A cadence, and a long D major with crash and chimes.</summary>
    public static Track Win()
    {
        var rng = Xorshift.FromName("win");
        var track = Track.OneShot(5.0);
        track.Mix(Inst.Timpani(rng, 38, 0.8, 0.6), 0);
        int[] top = [62, 66, 69];
        int[] under = [57, 62, 66];
        for (int k = 0; k < 3; k++)
        {
            track.Mix(Inst.Brass(top[k], 0.09, 0.8, 1.1, 0.08), 0.12 * k);
            track.Mix(Inst.Brass(under[k], 0.09, 0.6, 0.9, 0.08), 0.12 * k);
        }
        track.Mix(Inst.Crash(rng, 0.5, 1.0), 0.36);
        track.Mix(Inst.Timpani(rng, 38, 0.9, 0.8), 0.36);
        Chord(track, 0.36, 0.70, 0.85, 1.2, 0.12, 38, 50, 57, 62, 66, 69, 74); // D
        Chord(track, 1.12, 0.34, 0.8, 1.1, 0.08, 43, 55, 59, 62, 67, 71);      // G
        Chord(track, 1.50, 0.36, 0.85, 1.2, 0.08, 45, 57, 61, 64, 69, 73);     // A
        for (int k = 0; k < 9; k++)
            track.Mix(Inst.Timpani(rng, 33, 0.25 + 0.06 * k, 0.3), 1.5 + 0.05 * k);
        track.Mix(Inst.Crash(rng, 0.9, 1.6), 1.95);
        track.Mix(Inst.Timpani(rng, 38, 1.0, 1.1), 1.95);
        track.Mix(Inst.Boom(0.7, 0.7), 1.95);
        Chord(track, 1.95, 2.05, 0.95, 1.3, 0.75, 38, 50, 57, 62, 66, 69, 74, 78); // D, top F#5
        int[] shimmer = [86, 90, 93, 98, 93, 90, 86, 93, 98];
        for (int k = 0; k < shimmer.Length; k++)
            track.Mix(Inst.Bell(shimmer[k], 1.3, 0.35, 0.5), 2.0 + 0.09 * k + (k >= 4 ? 0.5 : 0));
        track.AddReverb(0.28, 0.8, 0.4);
        return track;
    }
}
