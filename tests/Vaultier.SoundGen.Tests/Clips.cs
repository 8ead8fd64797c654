namespace Vaultier.SoundGen.Tests;

/// <summary>One rendering of the whole set, shared by all tests (rendering takes a second or two).</summary>
public static class Clips
{
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> generated = new(SoundGenerator.GenerateAll);
    private static readonly Dictionary<string, PcmClip> decoded = new();

    public static IReadOnlyDictionary<string, byte[]> Generated => generated.Value;

    public static PcmClip Get(string name)
    {
        lock (decoded)
        {
            if (!decoded.TryGetValue(name, out var clip))
            {
                Assert.True(Generated.TryGetValue(name, out var bytes), $"no clip named {name}");
                decoded[name] = clip = Audio.Parse(bytes!);
            }
            return clip;
        }
    }

    /// <summary>Every clip the game plays, with the length it is meant to have.</summary>
    public static readonly (string Name, double Seconds)[] Expected =
    [
        ("pods", 0.08),
        ("claps", 3.0),
        ("TouchSound", 0.8),
        ("GameStart", 4.0),
        ("Question1_5", 10.667),
        ("Question6_10", 9.6),
        ("Question11_15", 8.889),
        ("Question15", 12.0),
        ("RightAnswer", 2.0),
        ("WrongAnswer", 2.0),
        ("50x50", 1.0),
        ("CallFriend", 3.0),
        ("ZalHelp", 3.0),
        ("SecondChance", 12.0),
        ("AnswerAccepted", 2.5),
        ("time_up", 1.5),
        ("win", 5.0),
    ];

    /// <summary>The beds the game loops, with their tempo and length in beats.</summary>
    public static readonly (string Name, int Bpm, int Beats)[] Loops =
    [
        ("Question1_5", 90, 16),
        ("Question6_10", 100, 16),
        ("Question11_15", 108, 16),
        ("Question15", 120, 24),
        ("SecondChance", 80, 16),
    ];

    public static IEnumerable<object[]> Names() => Expected.Select(e => new object[] { e.Name });

    public static IEnumerable<object[]> NamesWithSeconds() => Expected.Select(e => new object[] { e.Name, e.Seconds });

    public static IEnumerable<object[]> OneShotNames() =>
        Expected.Where(e => Loops.All(l => l.Name != e.Name)).Select(e => new object[] { e.Name });

    public static IEnumerable<object[]> LoopsWithTempo() => Loops.Select(l => new object[] { l.Name, l.Bpm, l.Beats });

    public static IEnumerable<object[]> LoopNames() => Loops.Select(l => new object[] { l.Name });

    /// <summary>The repository root: the nearest folder above the test binaries that holds content/.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content")))
                return dir.FullName;
        throw new DirectoryNotFoundException($"no folder holding content/ above {AppContext.BaseDirectory}");
    }

    public static string CommittedFolder => Path.Combine(RepositoryRoot(), "content", "StreamingAssets", "sounds");
}
