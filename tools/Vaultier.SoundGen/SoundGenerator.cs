using Vaultier.SoundGen.Clips;
using Vaultier.SoundGen.Synthesis;

namespace Vaultier.SoundGen;

/// <summary>
/// Renders every clip the game plays. Each clip is computed in a fixed order from a fixed seed
/// with our own math, so the bytes are the same on every run and machine.
/// </summary>
public static class SoundGenerator
{
    /// <summary>Loudness of the non-silent part. Beds sit a little under the one-shots that interrupt them.</summary>
    private const double BedDb = -20;
    private const double StingDb = -17;

    private static readonly (string Name, Func<Track> Render, double TargetDb)[] Clips =
    [
        ("pods", Interface.Pods, -19),
        ("claps", Lifelines.Claps, -19),
        ("TouchSound", Interface.TouchSound, -18),
        ("GameStart", Stings.GameStart, StingDb),
        ("Question1_5", Beds.Question1To5, BedDb),
        ("Question6_10", Beds.Question6To10, BedDb),
        ("Question11_15", Beds.Question11To14, BedDb),
        ("Question15", Beds.Question15, BedDb),
        ("RightAnswer", Stings.RightAnswer, StingDb),
        ("WrongAnswer", Stings.WrongAnswer, StingDb),
        ("50x50", Lifelines.FiftyFifty, -18),
        ("CallFriend", Lifelines.CallFriend, -19),
        ("ZalHelp", Lifelines.ZalHelp, -20),
        ("SecondChance", Beds.SecondChance, BedDb),
        ("AnswerAccepted", Stings.AnswerAccepted, StingDb),
        ("time_up", Stings.TimeUp, -18),
        ("win", Stings.Win, StingDb),
    ];

    /// <summary>Clip name (file name without ".wav") to the bytes of its WAV file.</summary>
    public static IReadOnlyDictionary<string, byte[]> GenerateAll()
    {
        // Clips share no state and each is rendered start to finish on one thread, so spreading
        // whole clips over cores changes no arithmetic, only the wall-clock time.
        var files = new byte[Clips.Length][];
        Parallel.For(0, Clips.Length, k =>
        {
            var (_, render, targetDb) = Clips[k];
            files[k] = WavWriter.Encode(Mastering.Finish(render(), targetDb));
        });
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (int k = 0; k < Clips.Length; k++)
            result.Add(Clips[k].Name, files[k]);
        return result;
    }
}
