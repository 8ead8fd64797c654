using Vaultier.Engine.SceneGraph;

namespace Vaultier.Engine.UI;

/// <summary>
/// Routes one frame of input to the widgets: pointer hover, press and click on the topmost widget
/// under the pointer, keys to the buttons bound to them, typing to the focused input field. A key
/// acts exactly as a click on its button would: only while the button is visible and interactable.
/// </summary>
public sealed class UiSystem(Scene scene)
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    Button? _hovered;
    Button? _pressed;
    InputField? _focused;

    // Scratch state of one traversal; fields instead of closures so a frame allocates nothing.
    GameObject? _hit;
    float _px, _py;
    KeyCode _key;
    Button? _keyButton;
    UiModal? _topModal;

    public InputField? Focused => _focused;

    /// <summary>True when the object is active and no panel above it (or itself) is hidden or hiding.</summary>
    public static bool IsInteractive(GameObject o) => PanelsAllow(o, static a => a.IsShown);

    /// <summary>True when the object would be drawn: active and every panel above it at least partly shown.</summary>
    public static bool IsVisible(GameObject o) => PanelsAllow(o, static a => a.IsVisible);

    static bool PanelsAllow(GameObject o, Func<Animator, bool> allows)
    {
        if (!o.activeInHierarchy) return false;
        for (var p = o; p != null; p = p.Parent)
        {
            var a = p.GetComponent<Animator>();
            if (a != null && a.IsActiveAndEnabled && !allows(a)) return false;
        }
        return true;
    }

    public void Process(InputSnapshot input)
    {
        if (_focused != null && !IsInteractive(_focused.gameObject)) Unfocus();
        if (_pressed != null && !_pressed.IsClickable) { _pressed.Visual = ButtonVisual.Normal; _pressed = null; }

        if (input.HasPointer)
        {
            _hit = null;
            _px = input.PointerX;
            _py = CanvasHeight - input.PointerY;
            var canvas = new RectF(0, 0, CanvasWidth, CanvasHeight);
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) HitTest(roots[i], canvas);
            var hitButton = FindUp<Button>(_hit);
            var hitField = FindUp<InputField>(_hit);
            if (hitButton != null && !hitButton.IsClickable) hitButton = null;

            if (_hovered != hitButton)
            {
                if (_hovered != null && _hovered != _pressed) _hovered.Visual = ButtonVisual.Normal;
                _hovered = hitButton;
                if (_hovered != null && _hovered != _pressed) _hovered.Visual = ButtonVisual.Highlighted;
            }
            if (input.PointerPressed)
            {
                _pressed = hitButton;
                if (_pressed != null) _pressed.Visual = ButtonVisual.Pressed;
                if (hitField != null && hitButton == null) Focus(hitField); else Unfocus();
            }
            if (input.PointerReleased && _pressed != null)
            {
                var p = _pressed;
                _pressed = null;
                p.Visual = p == _hovered ? ButtonVisual.Highlighted : ButtonVisual.Normal;
                if (p == hitButton) p.TryClick();
            }
        }

        var keys = input.KeysPressed;
        for (int k = 0; k < keys.Count; k++)
        {
            var key = keys[k];
            if (_focused != null)
            {
                if (key == KeyCode.Backspace) { _focused.Backspace(); continue; }
                // While typing, only the keys that cannot be text reach the buttons.
                if (key != KeyCode.Enter && key != KeyCode.KeypadEnter && key != KeyCode.Escape && key != KeyCode.Tab) continue;
            }
            PressKey(key);
        }
        if (_focused != null)
        {
            var chars = input.TypedChars;
            for (int i = 0; i < chars.Count; i++) _focused.Type(chars[i]);
            if (input.PasteText != null) _focused.Paste(input.PasteText);
        }
    }

    /// <summary>Clicks the topmost button bound to <paramref name="key"/> that a player could press now; within the topmost shown window when one is open.</summary>
    public bool PressKey(KeyCode key)
    {
        _topModal = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) FindTopModal(roots[i]);
        _key = key;
        _keyButton = null;
        for (int i = 0; i < roots.Count; i++) FindKeyButton(roots[i], _topModal == null);
        var b = _keyButton;
        _keyButton = null;
        return b != null && b.TryClick();
    }

    void FindTopModal(GameObject o)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        var a = o.GetComponent<Animator>();
        if (a != null && a.enabled && !a.IsShown) return;
        var m = o.GetComponent<UiModal>();
        if (m != null && m.enabled) _topModal = m;
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) FindTopModal(kids[i]);
    }

    void FindKeyButton(GameObject o, bool inScope)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        var a = o.GetComponent<Animator>();
        if (a != null && a.enabled && !a.IsShown) return;
        if (!inScope && _topModal != null && o == _topModal.gameObject) inScope = true;
        if (inScope)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.interactable && b.enabled && Array.IndexOf(b.keys, _key) >= 0) _keyButton = b;
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) FindKeyButton(kids[i], inScope);
    }

    void HitTest(GameObject o, in RectF parent)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        var a = o.GetComponent<Animator>();
        if (a != null && a.enabled && !a.IsShown) return;
        var r = o.Rect.Resolve(parent);
        if (r.Contains(_px, _py))
        {
            var img = o.GetComponent<Image>();
            if ((img != null && img.raycastTarget && img.enabled) || o.GetComponent<Button>() != null || o.GetComponent<InputField>() != null) _hit = o;
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) HitTest(kids[i], r);
    }

    static T? FindUp<T>(GameObject? o) where T : Component
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<T>();
            if (c != null && c.enabled) return c;
        }
        return null;
    }

    void Focus(InputField f)
    {
        if (_focused == f) return;
        Unfocus();
        _focused = f;
        f.IsFocused = true;
    }

    void Unfocus()
    {
        if (_focused != null) _focused.IsFocused = false;
        _focused = null;
    }
}
