using Vaultier.SoundGen.Synthesis;

namespace Vaultier.SoundGen.Clips;

/// <summary>
/// A loop laid out on a beat grid. The loop is a whole number of beats, each beat a whole
/// number of samples, so the game can repeat it sample-exactly and the pulse never drifts.
/// </summary>
internal sealed class BedGrid
{
    public readonly Track Track;
    public readonly int SamplesPerBeat;

    public BedGrid(int bpm, int beats)
    {
        if (Track.Rate * 60 % bpm != 0)
            throw new ArgumentException($"{bpm} bpm does not give a whole number of samples per beat");
        SamplesPerBeat = Track.Rate * 60 / bpm;
        Track = Track.Loop(SamplesPerBeat * beats);
    }

    public double BeatSeconds => SamplesPerBeat / (double)Track.Rate;

    public void Mix(double[] voice, double beat, double gain = 1) =>
        Track.Mix(voice, (int)Math.Round(beat * SamplesPerBeat), gain);
}

/// <summary>
/// The question beds, in D minor throughout, and the second-chance bed. Tension climbs with the
/// ladder: faster pulse, denser percussion, higher and more dissonant harmony.
/// </summary>
internal static class Beds
{
    private static readonly int[] Roots = [38, 34, 43, 33];          // D2 Bb1 G2 A1
    private static readonly int[][] Triads = [[50, 53, 57], [46, 50, 53], [50, 55, 58], [49, 52, 57]];

    /// <summary>Questions 1–5 at 90 bpm: a soft bass pulse on every beat, a warm pad and a sparse pluck.</summary>
    public static Track Question1To5()
    {
        var rng = Xorshift.FromName("Question1_5");
        var bed = new BedGrid(90, 16);
        int[] roots = [38, 38, 34, 33];
        int[][] chords = [[50, 53, 57], [50, 53, 57], [46, 50, 53], [45, 49, 52]];
        double bar = 4 * bed.BeatSeconds;
        for (int b = 0; b < 4; b++)
        {
            foreach (int n in chords[b])
                bed.Mix(Inst.SoftPad(n, bar, 0.35, attack: 0.6, release: 1.2), 4 * b);
            for (int beat = 0; beat < 4; beat++)
                bed.Mix(Inst.PulseBass(roots[b], beat == 0 ? 1.0 : 0.6, 0.22), 4 * b + beat);
            bed.Mix(Inst.Kick(rng, 0.45, f0: 110, f1: 45, tau: 0.2, click: 0.1), 4 * b);
        }
        (double beat, int note)[] motif = [(0, 69), (3, 64), (6, 65), (8, 70), (11, 69), (14, 73)];
        foreach (var (beat, note) in motif)
            bed.Mix(Inst.Pluck(note, 0.35, 0.35), beat);
        bed.Track.AddReverb(0.35, 0.8, 0.5);
        return bed.Track;
    }

    /// <summary>Questions 6–10 at 100 bpm: bass on eighths, kick on one and three, a ticking hi-hat.</summary>
    public static Track Question6To10()
    {
        var rng = Xorshift.FromName("Question6_10");
        var bed = new BedGrid(100, 16);
        int[] ostinato = [69, 65, 67, 69];
        double bar = 4 * bed.BeatSeconds;
        for (int b = 0; b < 4; b++)
        {
            foreach (int n in Triads[b])
                bed.Mix(Inst.Strings(n, bar, 0.3, rng, attack: 0.3, release: 0.8, cutoffMul: 2.5), 4 * b);
            for (int e = 0; e < 8; e++)
            {
                double beat = 4 * b + e * 0.5;
                bed.Mix(Inst.PulseBass(Roots[b], e % 2 == 0 ? 0.9 : 0.5, 0.15), beat);
                bed.Mix(Inst.HiHat(rng, e % 2 == 0 ? 0.25 : 0.45), beat);
            }
            bed.Mix(Inst.Kick(rng, 0.7), 4 * b);
            bed.Mix(Inst.Kick(rng, 0.55), 4 * b + 2);
            for (int beat = 0; beat < 4; beat++)
                bed.Mix(Inst.Pluck(ostinato[b], 0.3, 0.18), 4 * b + beat);
        }
        bed.Track.AddReverb(0.3, 0.75, 0.5);
        return bed.Track;
    }

    /// <summary>Questions 11–14 at 108 bpm: a saw bass throbbing in sixteenths, kick on every beat, a high tremolo pad.</summary>
    public static Track Question11To14()
    {
        var rng = Xorshift.FromName("Question11_15");
        var bed = new BedGrid(108, 16);
        int[][] high = [[74, 77, 81], [74, 77, 82], [74, 79, 82], [73, 76, 81]];
        int[][] low = [[50, 57], [46, 53], [43, 50], [45, 52]];
        int[] bassNotes = [38, 34, 31, 33];
        double beatSec = bed.BeatSeconds;
        double sixteenth = beatSec / 4;
        double bar = 4 * beatSec;
        for (int b = 0; b < 4; b++)
        {
            foreach (int n in high[b])
                bed.Mix(Inst.Strings(n, bar, 0.22, rng, attack: 0.25, release: 0.6, cutoffMul: 3, tremHz: 9, tremDepth: 0.35), 4 * b);
            foreach (int n in low[b])
                bed.Mix(Inst.Strings(n, bar, 0.25, rng, attack: 0.3, release: 0.6, cutoffMul: 2.5), 4 * b);
            bed.Mix(Inst.SawBass(bassNotes[b], bar - 0.03, 0.9,
                t => 120 + 1000 * DetMath.Exp(-(t - Math.Floor(t / sixteenth) * sixteenth) / 0.045), q: 1.4), 4 * b);
            for (int beat = 0; beat < 4; beat++)
                bed.Mix(Inst.Kick(rng, beat == 0 ? 0.85 : 0.7), 4 * b + beat);
            bed.Mix(Inst.Snare(rng, 0.3, 0.09), 4 * b + 1);
            bed.Mix(Inst.Snare(rng, 0.3, 0.09), 4 * b + 3);
            double[] accents = [0.2, 0.12, 0.35, 0.12];
            for (int s = 0; s < 16; s++)
                bed.Mix(Inst.HiHat(rng, accents[s % 4], 0.025), 4 * b + s * 0.25);
        }
        bed.Track.AddReverb(0.25, 0.75, 0.5);
        return bed.Track;
    }

    /// <summary>
    /// Question 15 at 120 bpm: a heartbeat on every beat under held, clashing strings
    /// (D, A, E flat) with a trembling high minor second, swelling once per loop.
    /// </summary>
    public static Track Question15()
    {
        var rng = Xorshift.FromName("Question15");
        var bed = new BedGrid(120, 24);
        int n = bed.Track.Length;
        for (int beat = 0; beat < 24; beat++)
        {
            bed.Mix(Inst.Heartbeat(rng, 1.0), beat);
            bed.Mix(Inst.Heartbeat(rng, 0.65), beat + 0.32);
            bed.Mix(Inst.HiHat(rng, beat % 2 == 0 ? 0.14 : 0.2, 0.02), beat + 0.5);
        }

        var strings = Track.Loop(n);
        foreach (int note in new[] { 50, 57, 63 })
            strings.Mix(LoopVoice.Strings(n, note, 1.1, rng, swellCycles: 1, swellDepth: 0.35), 0);
        strings.Mix(LoopVoice.Strings(n, 38, 0.8, rng, swellCycles: 1, swellDepth: 0.2), 0);
        var lowLp = new Svf(1600, 0.6);
        var shaped = strings.Process(lowLp.Low);

        var trill = Track.Loop(n);
        trill.Mix(LoopVoice.Strings(n, 86, 0.4, rng, tremHz: 10, tremDepth: 0.7, swellCycles: 2, swellDepth: 0.5), 0);
        trill.Mix(LoopVoice.Strings(n, 87, 0.35, rng, tremHz: 10, tremDepth: 0.7, swellCycles: 2, swellDepth: 0.5, swellPhase: 0.5), 0);
        var highLp = new Svf(6000, 0.6);
        var shimmer = trill.Process(highLp.Low);

        var sub = LoopVoice.Sine(n, 26, 0.25, swellCycles: 1, swellDepth: 0.4);
        for (int i = 0; i < n; i++)
            bed.Track.Samples[i] += shaped[i] + shimmer[i] + sub[i];
        bed.Track.AddReverb(0.3, 0.85, 0.5);
        return bed.Track;
    }

    /// <summary>
    /// After a forgiven wrong answer, 80 bpm in A minor: a clock ticking over a low drone and a
    /// glassy arpeggio; no drums, so it never passes for a question bed.
    /// </summary>
    public static Track SecondChance()
    {
        var rng = Xorshift.FromName("SecondChance");
        var bed = new BedGrid(80, 16);
        int n = bed.Track.Length;
        for (int beat = 0; beat < 16; beat++)
            bed.Mix(Inst.Tick(rng, beat % 2 == 0 ? 0.6 : 0.45, beat % 2 == 0 ? 1800 : 1350), beat);

        int[][] chords = [[69, 72, 76, 83], [65, 69, 72, 79], [62, 65, 69, 76], [64, 68, 71, 76]]; // Am F Dm E
        int[] order = [0, 1, 2, 3, 2, 1, 2, 3];
        double bar = 4 * bed.BeatSeconds;
        for (int b = 0; b < 4; b++)
        {
            for (int e = 0; e < 8; e++)
                bed.Mix(Inst.Bell(chords[b][order[e]], 1.3, e == 0 ? 0.3 : 0.2, 0.6), 4 * b + 0.5 * e);
            foreach (int note in chords[b].Take(3))
                bed.Mix(Inst.SoftPad(note - 12, bar, 0.16, attack: 0.8, release: 1.2), 4 * b);
        }

        var drone = Track.Loop(n);
        drone.Mix(LoopVoice.Strings(n, 33, 0.5, rng, swellCycles: 2, swellDepth: 0.4), 0);
        drone.Mix(LoopVoice.Strings(n, 40, 0.35, rng, swellCycles: 2, swellDepth: 0.4, swellPhase: 0.25), 0);
        var lp = new Svf(420, 0.7);
        var dark = drone.Process(lp.Low);
        for (int i = 0; i < n; i++) bed.Track.Samples[i] += dark[i];
        bed.Track.AddReverb(0.4, 0.85, 0.5);
        return bed.Track;
    }
}
