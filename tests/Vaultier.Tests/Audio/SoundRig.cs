using System.IO.Compression;
using Vaultier.Engine.Audio;
using Vaultier.Engine.Logging;
using Vaultier.Game.Audio;
using Vaultier.Game.Questions;
using Vaultier.Tests.Support;

namespace Vaultier.Tests.Audio;

/// <summary>
/// The sound player on its four channels in a headless scene with a recording device. Each channel
/// has a volume of its own, so a voice on the device tells which channel started it.
/// </summary>
public sealed class SoundRig : IDisposable
{
    public const float ClickChannel = 0.1f, GameChannel = 0.2f, CheckChannel = 0.3f, HintChannel = 0.4f;

    /// <summary>How long the game-start jingle of <see cref="FillClips"/> lasts.</summary>
    public const float JingleSeconds = 2f;

    public TestEngine Engine { get; }
    public RecordingAudioDevice Device { get; } = new();
    public SoundControl Sound { get; }
    public LoadBundles? Loader { get; }
    public Log.LogCapture Log { get; }

    /// <param name="storedSound">The text under "sound" in the store before the scene starts; no key when null.</param>
    /// <param name="fillClips">Give every clip field a silent clip named after its asset.</param>
    /// <param name="arrange">Sets up the platform and its folders before anything is created.</param>
    /// <param name="withLoader">Add a bundle loader (on an object of its own, so it can be destroyed alone).</param>
    public SoundRig(string? storedSound = null, bool fillClips = true, Action<TestEngine>? arrange = null, bool withLoader = false)
    {
        Vaultier.Engine.Logging.Log.ConsoleEnabled = false;
        Engine = TestEngine.Create(audio: Device);
        Log = Vaultier.Engine.Logging.Log.Capture();
        arrange?.Invoke(Engine);
        if (storedSound != null) Engine.Prefs.SetString("sound", storedSound);

        var o = Engine.Scene.CreateObject("SoundControl");
        Sound = o.AddComponent<SoundControl>();
        Sound.clickSource = Channel(o, "clickSource", ClickChannel);
        Sound.gameSource = Channel(o, "gameSource", GameChannel);
        Sound.checkAnswerSource = Channel(o, "checkAnswerSource", CheckChannel);
        Sound.hintSource = Channel(o, "hintSource", HintChannel);
        if (fillClips) FillClips(Sound);
        if (withLoader)
        {
            Loader = Engine.Scene.CreateObject("Bundles").AddComponent<LoadBundles>();
            Loader.soundScript = Sound;
        }
        // Creation and start only: no frame has run yet.
        Engine.Scene.Boot();
    }

    static AudioSource Channel(Vaultier.Engine.SceneGraph.GameObject parent, string name, float volume)
    {
        var c = parent.CreateChild(name).AddComponent<AudioSource>();
        c.volume = volume;
        return c;
    }

    public static void FillClips(SoundControl s)
    {
        foreach (var f in SoundClips.Fields)
            f.Set(s, AudioClip.Silent(f.Asset, f.Asset == "GameStart" ? JingleSeconds : 1f, 8000));
    }

    /// <summary>Names of the clips sounding on one channel, oldest first.</summary>
    public List<string> PlayingOn(float channel) =>
        Device.AllVoices.Where(v => !v.Stopped && !v.Finished && v.Volume == channel).OrderBy(v => v.Id).Select(v => v.Clip.name).ToList();

    /// <summary>The device calls made after the first <paramref name="skip"/>.</summary>
    public List<string> CallsSince(int skip) => Device.Calls.Skip(skip).ToList();

    public List<string> ErrorsThrown => Log.Lines.Where(l => l.Contains(" threw")).ToList();

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
    }
}

/// <summary>The sound player's clip fields with the asset each one is loaded from.</summary>
public static class SoundClips
{
    public sealed record Field(string Asset, Func<SoundControl, AudioClip?> Get, Action<SoundControl, AudioClip?> Set);

    public static readonly Field[] Fields =
    [
        new("pods", s => s.clickClip, (s, c) => s.clickClip = c),
        new("claps", s => s.clapSound, (s, c) => s.clapSound = c),
        new("TouchSound", s => s.hintSound, (s, c) => s.hintSound = c),
        new("GameStart", s => s.gameStart, (s, c) => s.gameStart = c),
        new("Question1_5", s => s.question1_5, (s, c) => s.question1_5 = c),
        new("Question6_10", s => s.question6_10, (s, c) => s.question6_10 = c),
        new("Question11_15", s => s.question11_15, (s, c) => s.question11_15 = c),
        new("Question15", s => s.question15, (s, c) => s.question15 = c),
        new("RightAnswer", s => s.rightSound, (s, c) => s.rightSound = c),
        new("WrongAnswer", s => s.wrongSound, (s, c) => s.wrongSound = c),
        new("50x50", s => s.hint50x50Sound, (s, c) => s.hint50x50Sound = c),
        new("CallFriend", s => s.hintCallSound, (s, c) => s.hintCallSound = c),
        new("ZalHelp", s => s.hintZalSound, (s, c) => s.hintZalSound = c),
        new("SecondChance", s => s.secondChanceSound, (s, c) => s.secondChanceSound = c),
        new("AnswerAccepted", s => s.chooseAnswerSound, (s, c) => s.chooseAnswerSound = c),
        new("time_up", s => s.outTimeSound, (s, c) => s.outTimeSound = c),
        new("win", s => s.winSound, (s, c) => s.winSound = c),
    ];

    public static Field Of(string asset) => Fields.Single(f => f.Asset == asset);

    /// <summary>A frame count of its own for every asset, so a clip in the wrong field shows.</summary>
    public static int FramesOf(string asset, int variant = 0) => 100 + 10 * Array.FindIndex(Fields, f => f.Asset == asset) + 1000 * variant;

    public static byte[] WavOf(string asset, int variant = 0) => TestAssets.Wav(8000, 1, FramesOf(asset, variant));

    /// <summary>Writes a sounds bundle holding every clip except <paramref name="omit"/>, each as "name.wav".</summary>
    public static string WriteBundle(string path, int variant = 0, params string[] omit) =>
        TestAssets.Zip(path, Fields.Where(f => !omit.Contains(f.Asset)).Select(f => (f.Asset + ".wav", WavOf(f.Asset, variant))).ToArray());

    /// <summary>Writes a bundle whose entries are stored uncompressed, so that their bytes sit in the file as given.</summary>
    public static string WriteStoredBundle(string path, params (string name, byte[] data)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            var e = zip.CreateEntry(name, CompressionLevel.NoCompression);
            using var s = e.Open();
            s.Write(data);
        }
        return path;
    }
}
