using Raylib_cs;
using Vaultier.Engine.Hosting;
using Vaultier.Engine.Platform;
using Vaultier.Engine.SceneGraph;
using Vaultier.Engine.UI;

namespace Vaultier.Desktop;

/// <summary>
/// The window's part of each frame: layout and input before the update, drawing and presenting after
/// it, and the waits between frames in the window library's own wait for events.
/// </summary>
internal sealed class WindowFrames(Scene scene, SceneRenderer renderer, InputReader input, WindowPlacement placement, WindowWaker? waker, Func<bool> quitSignalled, RedrawCheck? check = null) : IFrameHost
{
    // The window size the picture on screen was drawn for; a minimised window keeps none.
    int _drawnW = -1, _drawnH = -1;
    PointerShape _cursor;
    MultisampledCanvas? _canvas;
    SubBufferPresenter? _presenter;
    // Whether the window's back buffer holds the picture on screen: it does after a copy, not after a swap.
    bool _backBufferKept;
    bool _canvasTried, _whole;
    static readonly DamageRegion Whole = new();

    /// <summary>A minimised window has lost the player too, whether or not the window manager moved the focus.</summary>
    public bool IsFocused => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

    public bool CloseRequested => quitSignalled() || Raylib.WindowShouldClose();

    public bool PictureLost => input.Exposed || Raylib.GetScreenWidth() != _drawnW || Raylib.GetScreenHeight() != _drawnH;

    public InputSnapshot BeginFrame()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        TrackPlacement(w, h);
        // The canvas turns with the window's shape before anything reads the pointer or lays out.
        scene.Ui.FitTo(w, h);
        renderer.Layout(scene.Ui, w, h);
        input.BeginFrame(renderer);
        if (input.FullscreenToggleRequested)
        {
            input.FullscreenToggleRequested = false;
            Raylib.ToggleBorderlessWindowed();
        }
        return input.Snapshot;
    }

    void TrackPlacement(int w, int h)
    {
        if (Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        placement.Track(new ScreenRect((int)at.X, (int)at.Y, w, h), Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), scene.Services.Clock.RealTime);
    }

    public bool Draw(Scene scene, double realTime, DamageRegion damage)
    {
        ShowCursor(scene);
        if (Raylib.IsWindowMinimized())
        {
            // Nothing shows; the window is drawn afresh when it comes back.
            _drawnW = _drawnH = -1;
            Raylib.PollInputEvents();
            input.Collect();
            return false;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_backBufferKept && (w != _drawnW || h != _drawnH))
        {
            // A software driver sizes the back buffer anew only after a swap. Shown again, the kept
            // picture is the one on screen already, and what is drawn next goes to a buffer of the new size.
            Raylib.SwapScreenBuffer();
            _backBufferKept = false;
        }
        _drawnW = w;
        _drawnH = h;
        // After a swap the driver makes the back buffer anew at this frame's first draw, as large as the
        // window is at that moment; rectangles are copied only when the window had the size the frame is
        // drawn for before that draw and still has it after the frame, so the buffer has it too.
        bool sizedBefore = _presenter != null && !_backBufferKept && _presenter.WindowIs(w, h);
        input.Exposed = false;
        Raylib.BeginDrawing();
        if (_canvas == null && !_canvasTried)
        {
            _canvasTried = true;
            _canvas = MultisampledCanvas.Create(_drawnW, _drawnH);
            // Copying rectangles needs the back buffer kept whole: only a canvas keeps the picture to copy from.
            if (_canvas != null) _presenter = SubBufferPresenter.Create();
            _whole = true;
        }
        if (_canvas != null && (_canvas.Width != _drawnW || _canvas.Height != _drawnH))
        {
            _whole = true;
            if (!_canvas.Resize(_drawnW, _drawnH))
            {
                Engine.Logging.Log.Warn($"drawing: no multisampled framebuffer of {_drawnW} by {_drawnH} pixels; every frame is drawn whole, without smoothed edges");
                _canvas.Dispose();
                _canvas = null;
            }
        }
        bool moving, copied = false;
        if (_canvas != null)
        {
            _canvas.Begin();
            // A canvas made afresh holds nothing yet.
            bool inPart = !_whole && !damage.Whole;
            moving = renderer.Draw(scene, realTime, inPart ? damage : Whole, _canvas);
            // In part only onto a back buffer that holds the last frame: after a swap it holds nothing sure.
            bool copy = _presenter != null && !renderer.DrawnWhole && (_backBufferKept || (sizedBefore && _presenter.WindowIs(_drawnW, _drawnH)));
            if (copy && _backBufferKept) _canvas.Present(renderer.DrawnInPart);
            else _canvas.Present();
            if (inPart && check != null && check.Due()) Check(check, _canvas, scene, realTime, damage.Count);
            if (copy)
            {
                Rlgl.DrawRenderBatchActive();
                _presenter!.Show(renderer.DrawnInPart, _drawnH);
                copied = true;
            }
            _backBufferKept = copied;
        }
        else moving = renderer.Draw(scene, realTime);
        _whole = false;
        // A copied frame only polls: the end of the drawing would swap the kept picture away.
        if (copied) Raylib.PollInputEvents();
        else Raylib.EndDrawing(); // swaps and polls the window's events
        input.Collect();
        return moving;
    }

    // Apart from the frame, so that its closure is made only when a check is due.
    void Check(RedrawCheck check, MultisampledCanvas canvas, Scene scene, double realTime, int rectangles) =>
        check.Compare(rectangles, () =>
        {
            canvas.Begin();
            renderer.Draw(scene, realTime, Whole, canvas);
            canvas.Present();
            return !renderer.AtlasChanged;
        });

    public void Poll()
    {
        ShowCursor(scene);
        Raylib.PollInputEvents();
        input.Collect();
    }

    /// <summary>The pointer's look, as the scene wants it; only a change goes to the window system.</summary>
    void ShowCursor(Scene scene)
    {
        var cursor = scene.Ui.PointerShape;
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor switch { PointerShape.Hand => MouseCursor.PointingHand, PointerShape.Text => MouseCursor.IBeam, _ => MouseCursor.Default });
    }

    /// <summary>The waits end at the events of <paramref name="w"/> from now on (it was started beside the first frame); until then they poll.</summary>
    public void UseWaker(WindowWaker? w) => waker = w;

    public bool Wait(double seconds)
    {
        // A gamepad's buttons wake nothing: poll it a frame at a time; nor does a tap that waits to be judged.
        if (input.PadConnected || input.TapPending) seconds = Math.Min(seconds, FrameLoop.FrameSeconds);
        if (waker == null)
        {
            // No way to be woken: look for input every few milliseconds.
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, 0.004)));
            Raylib.PollInputEvents();
            return input.Collect();
        }
        waker.Arm(seconds);
        Raylib.EnableEventWaiting();
        Raylib.PollInputEvents(); // returns at the first event, the waker's included
        Raylib.DisableEventWaiting();
        bool timedOut = waker.Disarm();
        // What the poll gathered counts even when the time ran out (a lost tap found at this poll).
        return input.Collect() || !timedOut;
    }
}
