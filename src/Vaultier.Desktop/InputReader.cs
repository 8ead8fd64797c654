using Raylib_cs;
using Vaultier.Engine.UI;

namespace Vaultier.Desktop;

/// <summary>
/// Collects what happened since the last frame into one input snapshot. The host polls the window
/// several times while it waits for the next frame and collects after each poll, so a press and a
/// release that fall within one frame still count as one click.
/// </summary>
internal sealed class InputReader : IDisposable
{
    public readonly InputSnapshot Snapshot = new();
    public bool FullscreenToggleRequested;
    /// <summary>Part of the window was uncovered since the last drawing: the picture there is gone.</summary>
    public bool Exposed;
    /// <summary>A gamepad is connected: its buttons come to no event the window waits for, so they are polled.</summary>
    public bool PadConnected => _pad >= 0;
    X11TapWatcher? _taps;
    readonly RawTaps _rawTaps = new();

    /// <summary>A tap only the raw events have shown waits to be judged at the next poll, which must come soon.</summary>
    public bool TapPending => _rawTaps.Pending;
    int _windowW, _windowH;

    public void BeginFrame(SceneRenderer renderer)
    {
        _windowW = Raylib.GetScreenWidth();
        _windowH = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        Snapshot.HasPointer = true;
        Snapshot.PointerX = (m.X - renderer.OffsetX) / renderer.Scale;
        Snapshot.PointerY = (m.Y - renderer.OffsetY) / renderer.Scale;
        Snapshot.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        Snapshot.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        Snapshot.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        _pad = FirstPad();
        Snapshot.PadStickX = _pad < 0 ? 0 : Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX);
        Snapshot.PadStickY = _pad < 0 ? 0 : Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY);
    }

    int _pad = -1;

    static int FirstPad()
    {
        for (int i = 0; i < 4; i++) if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    /// <summary>raylib's gamepad buttons by what they are on a common layout.</summary>
    static readonly (GamepadButton raylib, PadButton pad)[] PadButtons =
    [
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Back), (GamepadButton.MiddleRight, PadButton.Start),
    ];

    System.Numerics.Vector2 _lastPointer;

    /// <summary>Reads the transitions of the poll that just ran; called after every poll of the window. True when anything came: a key, a character, a button, a move of the pointer, an exposure.</summary>
    public bool Collect()
    {
        int before = Snapshot.KeysPressed.Count + Snapshot.TypedChars.Count + Snapshot.PadPressed.Count;
        bool hadPress = Snapshot.PointerPressed, hadRelease = Snapshot.PointerReleased, hadPaste = Snapshot.PasteText != null;
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        int rawPresses = 0, rawReleases = 0;
        bool exposed = false;
        _taps?.Drain(out rawPresses, out rawReleases, out exposed);
        if (exposed) Exposed = true;
        // Pressed and released within one poll: the window saw no change of state, the raw events did.
        if (_taps != null && _rawTaps.Poll(pressed, released, Raylib.IsMouseButtonDown(MouseButton.Left), rawPresses, rawReleases, PointerInWindow()))
            pressed = released = true;
        if (pressed) Snapshot.PointerPressed = true;
        if (released) Snapshot.PointerReleased = true;
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            var k = (KeyboardKey)key;
            if (k == KeyboardKey.F11) { FullscreenToggleRequested = true; continue; }
            if (ctrl && k == KeyboardKey.V) { Snapshot.PasteText = ReadClipboard(); continue; }
            var mapped = Map(k);
            if (mapped != KeyCode.None) Snapshot.KeysPressed.Add(mapped);
        }
        if (_pad >= 0)
            foreach (var (raylib, pad) in PadButtons)
                if (Raylib.IsGamepadButtonPressed(_pad, raylib)) Snapshot.PadPressed.Add(pad);
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (ch < 0x10000) Snapshot.TypedChars.Add((char)ch);
            else foreach (var c in char.ConvertFromUtf32(ch)) Snapshot.TypedChars.Add(c);
        }
        var pointer = Raylib.GetMousePosition();
        bool moved = pointer != _lastPointer;
        _lastPointer = pointer;
        return moved || exposed || Snapshot.KeysPressed.Count + Snapshot.TypedChars.Count + Snapshot.PadPressed.Count != before ||
               Snapshot.PointerPressed != hadPress || Snapshot.PointerReleased != hadRelease || (Snapshot.PasteText != null) != hadPaste ||
               FullscreenToggleRequested || Raylib.IsWindowResized();
    }

    public void EndFrame() => Snapshot.ClearFrame();

    bool PointerInWindow()
    {
        var m = Raylib.GetMousePosition();
        return m.X >= 0 && m.Y >= 0 && m.X < _windowW && m.Y < _windowH;
    }

    /// <summary>From now on the raw events of <paramref name="taps"/> (started beside the first frame) count too; until then the window's own serve alone.</summary>
    public void UseTaps(X11TapWatcher? taps) => _taps = taps;

    public void Dispose() => _taps?.Dispose();

    static unsafe string? ReadClipboard()
    {
        sbyte* p = Raylib.GetClipboardText();
        return p == null ? null : new string(p);
    }

    static KeyCode Map(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => KeyCode.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => KeyCode.Alpha0 + (k - KeyboardKey.Zero),
        KeyboardKey.Kp1 => KeyCode.Keypad1,
        KeyboardKey.Kp2 => KeyCode.Keypad2,
        KeyboardKey.Kp3 => KeyCode.Keypad3,
        KeyboardKey.Kp4 => KeyCode.Keypad4,
        KeyboardKey.Enter => KeyCode.Enter,
        KeyboardKey.KpEnter => KeyCode.Enter,
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Space => KeyCode.Space,
        KeyboardKey.Backspace => KeyCode.Backspace,
        KeyboardKey.Tab => KeyCode.Tab,
        KeyboardKey.Delete => KeyCode.Delete,
        KeyboardKey.PageUp => KeyCode.PageUp,
        KeyboardKey.PageDown => KeyCode.PageDown,
        KeyboardKey.Left => KeyCode.Left,
        KeyboardKey.Right => KeyCode.Right,
        KeyboardKey.Up => KeyCode.Up,
        KeyboardKey.Down => KeyCode.Down,
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => KeyCode.F1 + (k - KeyboardKey.F1),
        _ => KeyCode.None,
    };
}
