using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vaultier.Engine;
using Vaultier.Engine.Audio;
using Vaultier.Engine.Content;
using Vaultier.Engine.Hosting;
using Vaultier.Engine.Logging;
using Vaultier.Engine.Platform;
using Vaultier.Engine.SceneGraph;
using Vaultier.Engine.Storage;
using Vaultier.Engine.Timing;
using Vaultier.Engine.UI;
using Vaultier.Engine.Web;
using Vaultier.Game.Scene;

namespace Vaultier.Desktop;

/// <summary>
/// Owns the window and the devices, and runs the scene in the engine's frame loop; the loop's
/// policy (step order, clocks, frame cap) is the engine's, the same as the tests step.
/// </summary>
internal sealed class DesktopHost(CommandLine options, string dataDir, string? lockProblem = null)
{
    volatile bool _quitSignalled;
    WindowWaker? _waker;

    /// <summary>Called after every frame with the running scene; false quits as closing the window would. The benchmark drives the game through it.</summary>
    internal Func<FrameLoop, VaultierSceneObjects, bool>? AfterFrame { get; init; }

    public int Run()
    {
        var started = Stopwatch.StartNew();
        Log.OpenFile(Path.Combine(dataDir, "vaultier.log"));
        Log.Info($"vaultier starting; data folder {dataDir}");
        if (lockProblem != null) Log.Warn($"{lockProblem}; running without the lock that keeps a second copy out");
        if (!StandardStreams.OutputUsable) Log.Warn("standard output was closed at start; log lines go to the log file only");
        // raylib's library is loaded first: the warm-up's loading of the GL driver holds the loader's lock for a while.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The GL driver is readied beside the rest of the start, on a connection of its own to the display.
        using var graphics = GraphicsWarmup.Start(out string? displayProblem);
        if (displayProblem != null)
        {
            Log.Error(displayProblem);
            StandardStreams.Say("vaultier: " + displayProblem);
            Log.CloseFile();
            return 4;
        }

        // Creating the window is most of start-up; everything that needs no window runs beside it:
        // finding the fonts, opening the store, building and booting the scene, drawing the glyph
        // atlases and decoding the pictures. The scene is handed to the main thread when it is done.
        var fontsTask = Task.Run(() => (fonts: FontLibrary.Find(out string? problem), problem));
        string prefsPath = Path.Combine(dataDir, "preferences.db");
        var prefsTask = Task.Run(() => PreferencesStore.Open(prefsPath));
        // The sound device is independent of the window and of the scene until the services are made; opening it probes the system's sound servers.
        var audioTask = Task.Run(Raylib.InitAudioDevice);

        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

        RaylibAudioDevice? raylibAudio = null;
        IAudioDevice OpenAudio(GameClock clock)
        {
            if (Raylib.IsAudioDeviceReady()) return raylibAudio = new RaylibAudioDevice();
            Log.Warn("no audio device is available; the game plays on silently");
            return new SilentAudioDevice(() => clock.RealTime);
        }

        string baseDir = AppContext.BaseDirectory;
        WebClient? web = null;
        HouseAds? ads = null;
        Scene? scene = null;
        var platform = new DesktopPlatform(dataDir, Path.Combine(baseDir, "StreamingAssets"),
            () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), () => scene?.RequestQuit());
        // The window opens at the size the player left it, unless the command line says otherwise. The size is
        // read straight from the store's file: the store's own opening (its check, its repair) runs beside the window's.
        var peeked = options.WindowWidth == null ? WindowPlacement.PeekSize(prefsPath) : null;
        int w = options.WindowWidth ?? peeked?.Width ?? 1280, h = options.WindowHeight ?? peeked?.Height ?? 720;
        var bootTask = Task.Run(() =>
        {
            var (found, problem) = fontsTask.Result;
            if (found == null) return new Booted(null, null, null, null, problem);
            found.StartMeasuring();
            audioTask.Wait();
            web = new WebClient();
            var painter = new SceneRenderer(found);
            var services = EngineServices.Create(platform, prefsTask.Result, Path.Combine(baseDir, "Resources"),
                audio: OpenAudio, random: new SystemRandom(), web: web, textMeasurer: found, capture: new RenderTextureCapture(painter),
                push: dispatcher => new LocalPushService(Path.Combine(dataDir, "push"), dispatcher, registered: !options.NoPush),
                ads: dispatcher => ads = new HouseAds(dispatcher, TimeProvider.System, new HouseAdOptions { FailLoads = options.NoAds }),
                gameServices: dispatcher => LocalGameServices.ForStore(prefsTask.Result, dispatcher, () => platform.Now, options.Offline));
            if (options.NoAds) Log.Info("advertising is switched off (--no-ads): every advertisement fails to load");
            var built = new Scene(services);
            var objects = VaultierScene.Build(built, configuration =>
            {
                if (options.ReportUrl != null) configuration.reports.baseUrl = options.ReportUrl;
            });
            if (options.ScreenshotSize is (int shotW, int shotH)) (objects.ScreenShots.resWidth, objects.ScreenShots.resHeight) = (shotW, shotH);
            built.Boot();
            // Only the first screen's pictures are decoded ahead: a decoded picture waits in memory until it is
            // drawn, and the other screens' (the flags, the lifelines, the results) are small enough to decode
            // in the frame that first shows them.
            painter.PrepareTextures(ShownSprites(built));
            // Booted, the labels hold their first texts: the atlases get just their characters.
            found.UseTextsOf(built);
            found.Prepare(LabelSizes(built, w, h));
            return new Booted(built, objects, found, painter, null);
        });

        // No multisampling in the window itself: the picture is drawn multisampled off screen (see MultisampledCanvas).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        long beforeWindow = started.ElapsedMilliseconds;
        Raylib.InitWindow(w, h, "Vaultier");
        long windowMs = started.ElapsedMilliseconds - beforeWindow;
        long beforeBootWait = started.ElapsedMilliseconds;
        var booted = bootTask.Result;
        long bootWaitMs = started.ElapsedMilliseconds - beforeBootWait;
        var prefs = prefsTask.Result;
        if (!Raylib.IsWindowReady() || booted.Fonts == null)
        {
            if (booted.Fonts == null)
            {
                Log.Error(booted.Problem!);
                StandardStreams.Say("vaultier: " + booted.Problem);
            }
            else Log.Error("the window could not be opened (is a display available? DISPLAY is '" + Environment.GetEnvironmentVariable("DISPLAY") + "')");
            booted.Scene?.Shutdown();
            ads?.Dispose();
            booted.Scene?.Services.GameServices.Dispose();
            prefs.Dispose();
            raylibAudio?.Dispose();
            audioTask.Wait();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            Log.CloseFile();
            return booted.Fonts == null ? 3 : 4;
        }
        scene = booted.Scene!;
        // The input watchers make their own connections to the display and find the window beside the first frame, and join after it.
        var watchers = Task.Run(() => (taps: X11TapWatcher.TryStart(), waker: WindowWaker.TryStart()));
        // Where the window stood, as the opened store has it: the window is placed there (and resized, should the file have said otherwise).
        var placement = new WindowPlacement(prefs);
        var remembered = options.WindowWidth == null ? placement.Remembered() : null;
        var fonts = booted.Fonts;
        var renderer = booted.Renderer!;
        Raylib.SetExitKey(KeyboardKey.Null);
        // Small enough for a corner of the screen in either shape.
        Raylib.SetWindowMinSize(270, 270);
        if (options.WindowWidth == null)
        {
            if (remembered is { } state) Restore(state);
            else FitToMonitor();
            fonts.Prepare(LabelSizes(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
        else Log.Info($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, as --window-size asks");
        Raylib.SetTargetFPS(0);
        fonts.FinishMeasuring();
        long beforeFirstFrame = started.ElapsedMilliseconds;

        using var input = new InputReader();
        var frames = new WindowFrames(scene, renderer, input, placement, null, () => _quitSignalled, options.CheckRedraws ? new RedrawCheck() : null);
        var loop = new FrameLoop(scene, frames, new MonotonicTimeSource());
        var stats = options.FrameStatsAfter is double after ? new FrameStats(after) : null;
        loop.Stats = stats;
        loop.Run(() =>
        {
            if (loop.Frames == 1)
            {
                Log.Info($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after process start");
                Log.Info($"start-up: {beforeWindow} ms to the window, {windowMs} ms opening it while the scene booted beside it, {bootWaitMs} ms more waiting for the scene, {started.ElapsedMilliseconds - beforeFirstFrame} ms drawing the first frame");
                LogMemory("at the first frame");
                graphics?.Release();
                var (taps, waker) = watchers.Result;
                input.UseTaps(taps);
                frames.UseWaker(_waker = waker);
                if (_waker != null)
                {
                    // A callback posted from another thread is run in the next frame, which must then come; one may have come during the first.
                    scene.Services.Dispatcher.Wake = _waker.Wake;
                    _waker.Wake();
                }
                // The title bar's icon can come a frame later; the first frame cannot.
                SetWindowIcon(baseDir);
                fonts.WarmUnloadPath();
                // The start-up's garbage (content files read and checked, the sounds' samples among them) goes
                // now, in one collection that gives its pages back, not whenever the heap would next fill.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
            if (AfterFrame != null && !AfterFrame(loop, booted.Objects!)) return false;
            return options.ExitAfterFrames is not int n || loop.Frames < n;
        });

        scene.Services.Dispatcher.Wake = null;
        if (loop.Frames == 0)
        {
            // Asked to quit before the first frame: the watchers were never handed over.
            var (taps, waker) = watchers.Result;
            taps?.Dispose();
            waker?.Dispose();
        }
        _waker?.Dispose();
        Log.Info($"frames: {loop.Frames} run, {loop.DrawnFrames} drawn");
        LogMemory("at quit");
        if (stats != null) Log.Info(stats.Summary());
        Log.Info(_quitSignalled ? "quitting on a signal" : "quitting");
        scene.Shutdown();
        // The quit hooks asked the push service for a notification; it is written before the process ends.
        if (!scene.Services.Push.WaitForPending(TimeSpan.FromSeconds(5))) Log.Warn("push: the service's work was still running at exit and is lost");
        ads?.Dispose();
        placement.Flush();
        // Scores and achievements still being stored are written before the store closes.
        scene.Services.GameServices.Dispose();
        prefs.Dispose();
        renderer.Dispose();
        raylibAudio?.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        fonts.Dispose();
        Raylib.CloseWindow();
        web?.Dispose();
        Log.Info("bye");
        Log.CloseFile();
        return 0;
    }

    static void LogMemory(string when)
    {
        var gc = GC.GetGCMemoryInfo();
        long rss = Environment.WorkingSet;
        Log.Info($"memory {when}: resident {rss >> 20} MB, managed heap {gc.HeapSizeBytes >> 20} MB ({gc.TotalCommittedBytes >> 20} MB committed)");
    }

    /// <summary>What the start-up beside the window's creation produced; no fonts means the game cannot run.</summary>
    sealed record Booted(Scene? Scene, VaultierSceneObjects? Objects, FontLibrary? Fonts, SceneRenderer? Renderer, string? Problem);

    void OnSignal(PosixSignalContext context)
    {
        // Let the loop finish the frame and quit in order: quit hooks, store, window.
        context.Cancel = true;
        _quitSignalled = true;
        _waker?.Wake();
    }

    /// <summary>The pictures the objects shown now can draw: images (in every state of their buttons) and particles.</summary>
    static List<Sprite> ShownSprites(Scene scene)
    {
        var sprites = new List<Sprite>();
        foreach (var o in scene.AllObjects())
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case Vaultier.Engine.UI.Image img: if (img.sprite != null) sprites.Add(img.sprite); break;
                    case Button b:
                        if (b.spriteState.highlightedSprite is { } hi) sprites.Add(hi);
                        if (b.spriteState.pressedSprite is { } pressed) sprites.Add(pressed);
                        if (b.spriteState.disabledSprite is { } disabled) sprites.Add(disabled);
                        break;
                    case ParticleEffect p: if (p.material != null) sprites.Add(p.material); break;
                }
            }
        }
        return sprites;
    }

    /// <summary>The pixel sizes of every label in a window of this size, in the orientation it shows and in the other one, so turning the window finds them drawn.</summary>
    static IEnumerable<(float, bool)> LabelSizes(Scene scene, int windowW, int windowH)
    {
        var sizes = new HashSet<(float, bool)>();
        // The window as it opens, and turned on its side: the other orientation's canvas.
        foreach (var (w, h) in new[] { (windowW, windowH), (windowH, windowW) })
        {
            var orientation = UiSystem.OrientationFor(w, h);
            float canvasScale = SceneRenderer.CanvasScale(orientation, w, h);
            sizes.Add((SceneRenderer.KeyHintPixels(canvasScale), true));
            foreach (var o in scene.AllObjects())
                foreach (var c in o.Components)
                    if (c is Label l) sizes.Add((l.fontSize * ScaleIn(o, orientation) * canvasScale, l.bold));
        }
        return sizes;
    }

    /// <summary>The product of the layout scales from the canvas down to <paramref name="o"/> in that orientation.</summary>
    static float ScaleIn(GameObject o, Orientation orientation)
    {
        float s = 1;
        for (var p = o; p != null; p = p.Parent)
        {
            var layout = p.GetComponent<OrientedLayout>();
            s *= layout == null ? p.Rect.scale : orientation == Orientation.Landscape ? layout.landscape.Scale : layout.portrait.Scale;
        }
        return s;
    }

    /// <summary>A first start: a window of the monitor's own shape, most of its size, in its middle.</summary>
    static void FitToMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(m), mw = Raylib.GetMonitorWidth(m);
        if (mh <= 0 || mw <= 0) return;
        int w, h;
        if (mw > mh)
        {
            h = Math.Min(1080, (int)(mh * 0.8));
            w = h * 16 / 9;
            if (w > mw * 0.9) { w = (int)(mw * 0.9); h = w * 9 / 16; }
        }
        else
        {
            h = Math.Min(1280, (int)(mh * 0.88));
            w = h * 9 / 16;
        }
        var at = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + Math.Max(0, (mh - h) / 2));
        Log.Info($"window: {w}x{h}, fitted to the monitor ({mw}x{mh})");
    }

    /// <summary>The remembered window, moved onto a monitor there is now and no larger than it.</summary>
    static void Restore(WindowState state)
    {
        var b = WindowPlacement.Fit(state.Bounds, Monitors());
        Raylib.SetWindowSize(b.Width, b.Height);
        Raylib.SetWindowPosition(b.X, b.Y);
        if (state.Fullscreen) Raylib.ToggleBorderlessWindowed();
        Log.Info($"window: {b.Width}x{b.Height} at {b.X},{b.Y}{(state.Fullscreen ? ", fullscreen" : "")}, as it was last time" + (b != state.Bounds ? $" (it was {state.Bounds.Width}x{state.Bounds.Height} at {state.Bounds.X},{state.Bounds.Y}, beyond the monitors there are now)" : ""));
    }

    /// <summary>The monitors, the window's own first.</summary>
    static List<ScreenRect> Monitors()
    {
        int current = Raylib.GetCurrentMonitor(), count = Raylib.GetMonitorCount();
        var list = new List<ScreenRect>();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var r = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (r.Width <= 0 || r.Height <= 0) continue;
            if (i == current) list.Insert(0, r);
            else list.Add(r);
        }
        return list;
    }

    /// <summary>The game's icon in the title bar and the task switcher, in the sizes a window manager picks from.</summary>
    static unsafe void SetWindowIcon(string baseDir)
    {
        int[] sizes = [16, 32, 48, 64, 128, 256];
        var images = new List<Raylib_cs.Image>();
        foreach (int size in sizes)
        {
            string path = Path.Combine(baseDir, "Resources", "AppIcon", $"vaultier-{size}.png");
            if (!File.Exists(path)) continue;
            var img = Raylib.LoadImage(path);
            if (img.Width == 0) continue;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            images.Add(img);
        }
        if (images.Count == 0)
        {
            Log.Warn("window: no icon pictures under Resources/AppIcon; the window keeps the system's icon");
            return;
        }
        var array = images.ToArray();
        fixed (Raylib_cs.Image* p = array) Raylib.SetWindowIcons(p, array.Length);
        foreach (var img in array) Raylib.UnloadImage(img);
    }
}
