namespace Vaultier.Engine.UI;

/// <summary>Keys the game binds; the host maps its own key codes onto these.</summary>
public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Keypad1, Keypad2, Keypad3, Keypad4,
    Enter, KeypadEnter, Escape, Space, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// What the player did during one frame, filled once a frame by the host (or by a test).
/// The pointer is in canvas units with y pointing down from the top edge, as a window reports it.
/// </summary>
public sealed class InputSnapshot
{
    public bool HasPointer;
    public float PointerX;
    public float PointerY;
    public bool PointerDown;
    /// <summary>The button went down during the frame.</summary>
    public bool PointerPressed;
    /// <summary>The button came up during the frame; with PointerPressed also set it was a quick tap.</summary>
    public bool PointerReleased;
    public readonly List<KeyCode> KeysPressed = new();
    public readonly List<char> TypedChars = new();
    public bool Ctrl;
    /// <summary>Text the host read from the clipboard for a paste (Ctrl+V); null when none.</summary>
    public string? PasteText;

    public void ClearFrame()
    {
        PointerPressed = PointerReleased = false;
        KeysPressed.Clear();
        TypedChars.Clear();
        PasteText = null;
    }

    public static InputSnapshot Click(float x, float y) => new() { HasPointer = true, PointerX = x, PointerY = y, PointerPressed = true, PointerReleased = true };

    public static InputSnapshot Key(KeyCode key)
    {
        var s = new InputSnapshot();
        s.KeysPressed.Add(key);
        return s;
    }
}
