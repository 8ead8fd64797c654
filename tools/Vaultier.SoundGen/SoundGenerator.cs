using Vaultier.SoundGen.Clips;
using Vaultier.SoundGen.Synthesis;

namespace Vaultier.SoundGen;

/// <summary>
/// Renders every clip the game plays. Everything is computed on one thread in a fixed order
/// from fixed seeds with our own math, so the bytes are the same on every run and machine.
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
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, render, targetDb) in Clips)
            result.Add(name, WavWriter.Encode(Mastering.Finish(render(), targetDb)));
        return result;
    }
}
