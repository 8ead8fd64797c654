using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vaultier.Engine;
using Vaultier.Engine.Audio;
using Vaultier.Engine.Content;
using Vaultier.Engine.Logging;
using Vaultier.Engine.Platform;
using Vaultier.Engine.SceneGraph;
using Vaultier.Engine.Storage;
using Vaultier.Engine.Timing;
using Vaultier.Engine.Web;
using Vaultier.Game.Scene;

namespace Vaultier.Desktop;

/// <summary>
/// Owns the window, the frame loop and the devices. The loop's policy in one place: input, one
/// update, one draw, then sleep until the next 60 Hz frame while polling input.
/// </summary>
internal sealed class DesktopHost(CommandLine options, string dataDir)
{
    const double FrameSeconds = 1.0 / 60;
    volatile bool _quitSignalled;

    public int Run()
    {
        var started = Stopwatch.StartNew();
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(Path.Combine(dataDir, "vaultier.log"));
        Log.Info($"vaultier starting; data folder {dataDir}");

        var fonts = FontLibrary.Find(out string? fontProblem);
        if (fonts == null)
        {
            Log.Error(fontProblem!);
            Console.Error.WriteLine("vaultier: " + fontProblem);
            Log.CloseFile();
            return 3;
        }

        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        int w = options.WindowWidth ?? 540, h = options.WindowHeight ?? 960;
        Raylib.InitWindow(w, h, "Vaultier");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (is a display available? DISPLAY is '" + Environment.GetEnvironmentVariable("DISPLAY") + "')");
            Log.CloseFile();
            return 4;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        if (options.WindowWidth == null) FitToMonitor();
        Raylib.SetTargetFPS(0);

        fonts.LoadMeasureFonts();
        Raylib.InitAudioDevice();
        IAudioDevice audio;
        RaylibAudioDevice? raylibAudio = null;
        var clock = new GameClock();
        if (Raylib.IsAudioDeviceReady()) audio = raylibAudio = new RaylibAudioDevice();
        else
        {
            Log.Warn("no audio device is available; the game plays on silently");
            audio = new SilentAudioDevice(() => clock.RealTime);
        }

        string baseDir = AppContext.BaseDirectory;
        var prefs = PreferencesStore.Open(Path.Combine(dataDir, "preferences.db"));
        using var web = new WebClient();
        Scene? scene = null;
        var platform = new DesktopPlatform(dataDir, Path.Combine(baseDir, "StreamingAssets"),
            () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), () => scene?.RequestQuit());
        var services = new EngineServices
        {
            Clock = clock, Prefs = prefs, Resources = new ResourceStore(Path.Combine(baseDir, "Resources")), Platform = platform,
            Audio = audio, Random = new SystemRandom(), Web = web, TextMeasurer = fonts,
        };
        scene = new Scene(services);
        VaultierScene.Build(scene);
        scene.Boot();

        var renderer = new SceneRenderer(fonts);
        using var input = new InputReader();
        var frameTimer = Stopwatch.StartNew();
        double last = frameTimer.Elapsed.TotalSeconds;
        long frames = 0;
        bool focused = true;
        while (!_quitSignalled && !scene.QuitRequested && !Raylib.WindowShouldClose())
        {
            double frameStart = frameTimer.Elapsed.TotalSeconds;
            renderer.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            input.BeginFrame(renderer);
            if (input.FullscreenToggleRequested) { input.FullscreenToggleRequested = false; Raylib.ToggleBorderlessWindowed(); }
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; scene.SetPaused(!focused); }

            double dt = Math.Min(frameStart - last, 0.25);
            last = frameStart;
            scene.Update(dt, input.Snapshot);
            input.EndFrame();
            audio.Update();

            Raylib.BeginDrawing();
            renderer.Draw(scene, clock.RealTime);
            Raylib.EndDrawing(); // swaps and polls the window's events
            input.Collect();
            scene.EndOfFrame();

            if (++frames == 1) Log.Info($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after process start");
            if (options.ExitAfterFrames is int n && frames >= n) break;

            // Sleep out the rest of the frame, polling so quick taps are not lost between frames.
            while (frameTimer.Elapsed.TotalSeconds - frameStart < FrameSeconds - 0.0015)
            {
                Thread.Sleep(1);
                Raylib.PollInputEvents();
                input.Collect();
            }
        }

        Log.Info(_quitSignalled ? "quitting on a signal" : "quitting");
        scene.Shutdown();
        prefs.Dispose();
        renderer.Dispose();
        raylibAudio?.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        fonts.Dispose();
        Raylib.CloseWindow();
        Log.Info("bye");
        Log.CloseFile();
        return 0;
    }

    void OnSignal(PosixSignalContext context)
    {
        // Let the loop finish the frame and quit in order: quit hooks, store, window.
        context.Cancel = true;
        _quitSignalled = true;
    }

    static void FitToMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(m), mw = Raylib.GetMonitorWidth(m);
        if (mh <= 0 || mw <= 0) return;
        int h = Math.Min(1280, (int)(mh * 0.88));
        int w = h * 9 / 16;
        if (w > mw * 0.95) { w = (int)(mw * 0.95); h = w * 16 / 9; }
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
    }
}
