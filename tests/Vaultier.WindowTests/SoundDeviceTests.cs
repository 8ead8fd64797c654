using System.Diagnostics;
using Xunit;

namespace Vaultier.WindowTests;

/// <summary>
/// A PulseAudio server of the test's own with a null sink: the game plays into it through its real
/// audio device, and parec records the sink's monitor, so the test hears what a player would.
/// </summary>
public sealed class NullSinkServer : IDisposable
{
    readonly Process _server;
    public string RuntimeDir { get; }
    public const string Sink = "vaultier_test";

    public NullSinkServer()
    {
        RuntimeDir = Directory.CreateTempSubdirectory("vaultier-pulse-").FullName;
        var psi = Tool("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
            "--load=module-native-protocol-unix", $"--load=module-null-sink sink_name={Sink}");
        _server = Process.Start(psi) ?? throw new InvalidOperationException("cannot start pulseaudio");
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        string socket = Path.Combine(RuntimeDir, "pulse", "native");
        for (int i = 0; i < 200 && !File.Exists(socket); i++) Thread.Sleep(50);
        if (!File.Exists(socket)) throw new InvalidOperationException("pulseaudio did not open its socket");
        using var def = Process.Start(Tool("pactl", "set-default-sink", Sink))!;
        def.WaitForExit(10000);
    }

    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = RuntimeDir,
        ["PULSE_SERVER"] = "unix:" + Path.Combine(RuntimeDir, "pulse", "native"),
    };

    ProcessStartInfo Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(RuntimeDir, "pulse", "native");
        return psi;
    }

    /// <summary>Records the sink for <paramref name="seconds"/> while <paramref name="during"/> runs; returns 16-bit mono samples at 44.1 kHz.</summary>
    public short[] Record(double seconds, Action during)
    {
        string file = Path.Combine(RuntimeDir, "recording.raw");
        var psi = Tool("parec", "-d", Sink + ".monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=1", "--file-format=raw", file);
        psi.RedirectStandardOutput = false;
        using var rec = Process.Start(psi)!;
        Thread.Sleep(300);
        var sw = Stopwatch.StartNew();
        during();
        int rest = (int)(seconds * 1000 - sw.ElapsedMilliseconds);
        if (rest > 0) Thread.Sleep(rest);
        rec.Kill();
        rec.WaitForExit();
        var bytes = File.ReadAllBytes(file);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) _server.Kill(); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

public sealed class SoundDeviceTests
{
    /// <summary>Seconds of the recording, half a second at a time, whose RMS level is above <paramref name="floor"/>.</summary>
    static double LoudSeconds(short[] s, double floor)
    {
        int window = 22050, loud = 0;
        for (int i = 0; i + window <= s.Length; i += window)
        {
            double sum = 0;
            for (int k = i; k < i + window; k++) sum += (double)s[k] * s[k];
            if (Math.Sqrt(sum / window) > floor) loud++;
        }
        return loud * 0.5;
    }

    [Fact]
    public void TheStartJingleOfANewGameReachesTheSoundDeviceWhileSoundIsOnAndNothingDoesWhileItIsOff()
    {
        using var pulse = new NullSinkServer();

        using (var w = GameWindow.Start(null, pulse.Environment))
        {
            Assert.DoesNotContain(w.Lines, l => l.Contains("no audio device"));
            var heard = pulse.Record(4.0, () => w.Key("Return"));
            w.WaitForLog(l => l.StartsWith("correct answer no: "), TimeSpan.FromSeconds(10));
            // The jingle is four seconds long; a button click alone would not fill two.
            Assert.True(LoudSeconds(heard, 300) >= 2.0, $"the start jingle was not heard: {LoudSeconds(heard, 300)} loud seconds of {heard.Length / 44100.0:F1}");
            Assert.Equal(0, w.Terminate(TimeSpan.FromSeconds(20)));
        }

        // Sound switched off in one run is off in the next: that run must stay silent from its start.
        string data = Directory.CreateTempSubdirectory("vaultier-silent-").FullName;
        using (var w = GameWindow.Start(data, pulse.Environment))
        {
            w.Key("s");
            Thread.Sleep(300);
            Assert.Equal(0, w.Terminate(TimeSpan.FromSeconds(20)));
        }
        using (var w = GameWindow.Start(data, pulse.Environment))
        {
            var silence = pulse.Record(3.5, () => w.Key("Return"));
            w.WaitForLog(l => l.StartsWith("correct answer no: "), TimeSpan.FromSeconds(10));
            Assert.True(LoudSeconds(silence, 50) == 0, $"something was heard with sound off: {LoudSeconds(silence, 50)} loud seconds");
            Assert.Equal(0, w.Terminate(TimeSpan.FromSeconds(20)));
        }
    }
}
