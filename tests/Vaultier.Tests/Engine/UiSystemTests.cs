using Vaultier.Engine.Content;
using Vaultier.Engine.SceneGraph;
using Vaultier.Engine.UI;
using Xunit;

namespace Vaultier.Tests.Engine;

public class UiSystemTests
{
    [Fact]
    public void A_tap_on_a_visible_interactable_button_clicks_it_once()
    {
        using var ui = new UiFixture();
        var screen = ui.Panel("screen");
        var ok = ui.Button("ok", screen, 100, 100);
        int handled = 0;
        ok.AddListener(() => handled++);
        ui.Frame();

        ui.Click(ok);
        ui.Frame();
        ui.Frame(UiFixture.Pointer(ok));

        Assert.Equal(1, ok.ClickCount);
        Assert.Equal(1, handled);
    }

    /// <summary>Everything that makes a button one a player cannot press, on the panel "panel" inside "screen".</summary>
    public static TheoryData<string, Action<GameObject, GameObject, Button>> Unpressable => new()
    {
        { "its panel is hiding", (_, panel, _) => panel.GetComponent<Animator>()!.SetTrigger("Hide") },
        { "its panel was hidden at once", (_, panel, _) => panel.GetComponent<Animator>()!.SetTrigger("Hidden") },
        { "the screen above its panel is hiding", (screen, _, _) => screen.GetComponent<Animator>()!.SetTrigger("Hide") },
        { "it has its own animator, never shown", (_, _, b) => b.gameObject.AddComponent<Animator>() },
        { "its panel is inactive", (_, panel, _) => panel.SetActive(false) },
        { "it is inactive", (_, _, b) => b.gameObject.SetActive(false) },
        { "it is not interactable", (_, _, b) => b.interactable = false },
        { "its button component is disabled", (_, _, b) => b.enabled = false },
        { "it was destroyed", (_, _, b) => b.gameObject.Destroy() },
    };

    [Theory]
    [MemberData(nameof(Unpressable))]
    public void A_button_a_player_cannot_press_takes_no_click_and_no_key(string why, Action<GameObject, GameObject, Button> makeUnpressable)
    {
        using var ui = new UiFixture();
        var screen = ui.Panel("screen", animated: true);
        var panel = ui.Panel("panel", screen, animated: true);
        var ok = ui.Button("ok", panel, 100, 100, keys: KeyCode.Enter);
        var (x, y) = UiFixture.CentreOf(ok);
        ui.Frame();
        ui.Click(ok);
        ui.Key(KeyCode.Enter);
        Assert.Equal(2, ok.ClickCount); // the fixture itself is pressable

        makeUnpressable(screen, panel, ok);
        ui.Frame(InputSnapshot.Click(x, y));
        ui.Key(KeyCode.Enter);
        Assert.False(ui.Scene.Ui.PressKey(KeyCode.Enter));

        Assert.False(ok.IsClickable, why);
        Assert.False(ok.TryClick(), why);
        Assert.Equal(2, ok.ClickCount);
    }

    [Fact]
    public void A_panel_shown_again_takes_clicks_again_before_its_animation_ends()
    {
        using var ui = new UiFixture();
        var panel = ui.Panel("panel", animated: true);
        var ok = ui.Button("ok", panel, 100, 100, keys: KeyCode.Enter);
        var animator = panel.GetComponent<Animator>()!;
        animator.SetTrigger("Hidden");
        ui.Frame();

        animator.SetTrigger("Show");
        ui.Click(ok);

        Assert.True(animator.IsAnimating);
        Assert.Equal(1, ok.ClickCount);
    }

    [Fact]
    public void A_key_clicks_only_the_buttons_bound_to_it_and_only_the_topmost_of_them()
    {
        using var ui = new UiFixture();
        var screen = ui.Panel("screen");
        var a = ui.Button("a", screen, 0, 0, keys: [KeyCode.A, KeyCode.Alpha1]);
        var b = ui.Button("b", screen, 300, 0, keys: KeyCode.B);
        var lower = ui.Button("lower", screen, 0, 300, keys: KeyCode.Space);
        var upper = ui.Button("upper", screen, 0, 300, keys: KeyCode.Space);
        ui.Frame();

        ui.Key(KeyCode.A);
        ui.Key(KeyCode.Alpha1);
        ui.Key(KeyCode.C);
        ui.Key(KeyCode.Space);

        Assert.Equal(2, a.ClickCount);
        Assert.Equal(0, b.ClickCount);
        Assert.Equal(0, lower.ClickCount);
        Assert.Equal(1, upper.ClickCount);
    }

    /// <summary>Clicks expected on (next, back, help) of the screen and (yes, no) of the dialog after Enter, Escape and H.</summary>
    public static TheoryData<string, Action<GameObject>, (long, long, long, long, long)> DialogStates => new()
    {
        { "shown", _ => { }, (0, 0, 0, 1, 1) },
        { "hiding", d => d.GetComponent<Animator>()!.SetTrigger("Hide"), (1, 1, 1, 0, 0) },
        { "hidden", d => d.GetComponent<Animator>()!.SetTrigger("Hidden"), (1, 1, 1, 0, 0) },
        { "inactive", d => d.SetActive(false), (1, 1, 1, 0, 0) },
        // Shown but not modal: each key goes to the topmost button bound to it, wherever it is.
        { "not marked modal", d => d.GetComponent<UiModal>()!.enabled = false, (0, 0, 1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(DialogStates))]
    public void While_a_modal_window_is_shown_keys_reach_only_the_buttons_inside_it(string state, Action<GameObject> setState, (long, long, long, long, long) expected)
    {
        using var ui = new UiFixture();
        var screen = ui.Panel("screen");
        var next = ui.Button("next", screen, 0, 0, keys: KeyCode.Enter);
        var back = ui.Button("back", screen, 300, 0, keys: KeyCode.Escape);
        var help = ui.Button("help", screen, 0, 200, keys: KeyCode.H);
        var dialog = ui.Panel("dialog", animated: true, modal: true);
        var box = ui.Panel("box", dialog);
        var yes = ui.Button("yes", box, 100, 600, keys: KeyCode.Enter);
        var no = ui.Button("no", box, 400, 600, keys: KeyCode.Escape);
        ui.Frame();

        setState(dialog);
        ui.Key(KeyCode.Enter);
        ui.Key(KeyCode.Escape);
        ui.Key(KeyCode.H);

        Assert.True(expected == (next.ClickCount, back.ClickCount, help.ClickCount, yes.ClickCount, no.ClickCount),
            $"dialog {state}: got {(next.ClickCount, back.ClickCount, help.ClickCount, yes.ClickCount, no.ClickCount)}, expected {expected}");
    }

    [Fact]
    public void A_window_opened_over_another_modal_window_takes_the_keys_from_it()
    {
        using var ui = new UiFixture();
        var first = ui.Panel("first", animated: true, modal: true);
        var firstOk = ui.Button("firstOk", first, 0, 0, keys: KeyCode.Enter);
        var second = ui.Panel("second", animated: true, modal: true);
        var secondOk = ui.Button("secondOk", second, 300, 0, keys: KeyCode.Enter);
        ui.Frame();

        ui.Key(KeyCode.Enter);
        second.GetComponent<Animator>()!.SetTrigger("Hide");
        ui.Key(KeyCode.Enter);

        Assert.Equal(1, secondOk.ClickCount);
        Assert.Equal(1, firstOk.ClickCount);
    }

    /// <summary>Layouts with button "under" beneath something else at the point (200, 200) of the canvas.</summary>
    public static TheoryData<string, Action<UiFixture, GameObject, Button>, string?> Stacks => new()
    {
        { "a later sibling button", (ui, screen, _) => ui.Button("over", screen, 150, 150), "over" },
        { "a child button inside it", (ui, _, under) => ui.Button("over", under.gameObject, 50, 50, 200, 200), "over" },
        { "a button on a later root", (ui, _, _) => ui.Button("over", ui.Panel("top"), 150, 150), "over" },
        { "a raycast image", (ui, screen, _) => Overlay(ui, screen, raycast: true), null },
        { "an image that ignores the pointer", (ui, screen, _) => Overlay(ui, screen, raycast: false), "under" },
        { "a raycast image inside the button", (ui, _, under) => Overlay(ui, under.gameObject, raycast: true), "under" },
        { "a button that is not interactable", (ui, screen, _) => ui.Button("over", screen, 150, 150).interactable = false, null },
        { "a hidden window with a full-screen backdrop", (ui, _, _) => HiddenBackdrop(ui), "under" },
        { "an inactive overlay", (ui, screen, _) => Overlay(ui, screen, raycast: true).SetActive(false), "under" },
        { "a button elsewhere", (ui, screen, _) => ui.Button("over", screen, 500, 900), "under" },
    };

    static GameObject Overlay(UiFixture ui, GameObject parent, bool raycast)
    {
        var o = ui.Scene.CreateObject("overlay", parent);
        o.Rect.Stretch();
        o.AddComponent<Image>().raycastTarget = raycast;
        return o;
    }

    static void HiddenBackdrop(UiFixture ui)
    {
        var window = ui.Panel("window", animated: true);
        Overlay(ui, window, raycast: true);
        window.GetComponent<Animator>()!.SetTrigger("Hidden");
    }

    [Theory]
    [MemberData(nameof(Stacks))]
    public void The_topmost_widget_under_the_pointer_takes_the_click(string layout, Action<UiFixture, GameObject, Button> stack, string? expected)
    {
        using var ui = new UiFixture();
        var screen = ui.Panel("screen");
        var under = ui.Button("under", screen, 100, 100, 300, 300);
        stack(ui, screen, under);
        ui.Frame();

        ui.ClickAt(200, 200);

        var clicked = ui.Scene.AllObjects().Select(o => o.GetComponent<Button>()).Where(b => b is { ClickCount: > 0 }).ToList();
        Assert.True(clicked.Count <= 1, layout);
        Assert.Equal(expected, clicked.SingleOrDefault()?.gameObject.name);
    }

    public static TheoryData<string, Func<Button, Button, InputSnapshot[]>, long, long> Gestures => new()
    {
        { "press and release in one frame", (a, _) => [UiFixture.Pointer(a, pressed: true, released: true)], 1, 0 },
        { "press, hold, release over it", (a, _) => [UiFixture.Pointer(a, pressed: true, down: true), UiFixture.Pointer(a, down: true), UiFixture.Pointer(a, released: true)], 1, 0 },
        { "press on one, release on the other", (a, b) => [UiFixture.Pointer(a, pressed: true, down: true), UiFixture.Pointer(b, released: true)], 0, 0 },
        { "press elsewhere, release on it", (a, b) => [UiFixture.Pointer(b, pressed: true, down: true), UiFixture.Pointer(a, released: true)], 0, 0 },
        { "hovering only", (a, _) => [UiFixture.Pointer(a), UiFixture.Pointer(a)], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_click_needs_press_and_release_on_the_same_button(string gesture, Func<Button, Button, InputSnapshot[]> frames, long clicksA, long clicksB)
    {
        using var ui = new UiFixture();
        var screen = ui.Panel("screen");
        var a = ui.Button("a", screen, 0, 0);
        var b = ui.Button("b", screen, 300, 0);
        ui.Frame();

        foreach (var input in frames(a, b)) ui.Frame(input);

        Assert.Equal((clicksA, clicksB), (a.ClickCount, b.ClickCount));
        Assert.NotNull(gesture);
    }

    [Fact]
    public void A_button_made_non_interactable_while_held_is_not_clicked_on_release()
    {
        using var ui = new UiFixture();
        var a = ui.Button("a", ui.Panel("screen"), 0, 0);
        ui.Frame();

        ui.Frame(UiFixture.Pointer(a, pressed: true, down: true));
        a.interactable = false;
        ui.Frame(UiFixture.Pointer(a, released: true));

        Assert.Equal(0, a.ClickCount);
    }

    [Fact]
    public void A_button_shows_its_hover_press_and_disabled_sprites()
    {
        using var ui = new UiFixture();
        var a = ui.Button("a", ui.Panel("screen"), 0, 0);
        var normal = Sprite.FromShape("normal", new ShapeStyle(ShapeKind.Plate, Rgba.White, Rgba.White, Rgba.Black));
        var hover = Sprite.FromShape("hover", new ShapeStyle(ShapeKind.Plate, Rgba.White, Rgba.White, Rgba.Black));
        var press = Sprite.FromShape("press", new ShapeStyle(ShapeKind.Plate, Rgba.White, Rgba.White, Rgba.Black));
        var off = Sprite.FromShape("off", new ShapeStyle(ShapeKind.Plate, Rgba.White, Rgba.White, Rgba.Black));
        a.targetGraphic!.sprite = normal;
        a.spriteState = new SpriteState { highlightedSprite = hover, pressedSprite = press, disabledSprite = off };
        var away = new InputSnapshot { HasPointer = true, PointerX = 700, PointerY = 10 };
        var seen = new List<string?>();

        ui.Frame(away); seen.Add(a.CurrentSprite?.Name);
        ui.Frame(UiFixture.Pointer(a)); seen.Add(a.CurrentSprite?.Name);
        ui.Frame(UiFixture.Pointer(a, pressed: true, down: true)); seen.Add(a.CurrentSprite?.Name);
        ui.Frame(UiFixture.Pointer(a, released: true)); seen.Add(a.CurrentSprite?.Name);
        ui.Frame(away); seen.Add(a.CurrentSprite?.Name);
        a.interactable = false; seen.Add(a.CurrentSprite?.Name);

        Assert.Equal(["normal", "hover", "press", "hover", "normal", "off"], seen);
    }

    [Fact]
    public void A_click_handler_that_throws_is_logged_and_the_other_handlers_still_run()
    {
        using var ui = new UiFixture();
        using var log = Vaultier.Engine.Logging.Log.Capture();
        var a = ui.Button("a", ui.Panel("screen"), 0, 0);
        int after = 0;
        a.AddListener(() => throw new InvalidOperationException("handler fault"));
        a.AddListener(() => after++);
        ui.Frame();

        ui.Click(a);
        ui.Frame();

        Assert.Equal(1, after);
        Assert.Contains(log.Lines, l => l.Contains("click handler of Button on 'a' threw") && l.Contains("handler fault"));
    }
}
