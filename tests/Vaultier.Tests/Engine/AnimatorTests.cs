using Vaultier.Engine.Logging;
using Vaultier.Engine.UI;
using Vaultier.Tests.Support;
using Xunit;

namespace Vaultier.Tests.Engine;

public class AnimatorTests
{
    static (TestEngine engine, Animator animator) Make(bool shown, float duration = 0.3f)
    {
        var engine = TestEngine.Create();
        var animator = engine.Scene.CreateObject("panel").AddComponent<Animator>();
        animator.duration = duration;
        animator.SetInitial(shown);
        engine.Step();
        return (engine, animator);
    }

    [Theory]
    [InlineData("Show", false, 1f, 1.0)]
    [InlineData("Hide", true, 0f, 1.0)]
    [InlineData("Show", false, 1f, 0.0)]   // menus animate while the game is paused
    [InlineData("Hide", true, 0f, 0.0)]
    public void Show_and_hide_animate_over_the_duration_on_real_time(string trigger, bool startShown, float end, double timeScale)
    {
        var (engine, animator) = Make(startShown);
        using var _ = engine;
        engine.Clock.TimeScale = timeScale;

        animator.SetTrigger(trigger);
        Assert.Equal(trigger == "Show", animator.IsShown);
        Assert.Equal(1f - end, animator.Visibility);

        engine.RunFor(0.15);
        Assert.True(animator.IsAnimating);
        Assert.InRange(animator.Visibility, 0.05f, 0.95f);

        engine.RunFor(0.15 + TestEngine.Frame);
        Assert.False(animator.IsAnimating);
        Assert.Equal(end, animator.Visibility);
        Assert.Equal(end > 0, animator.IsVisible);
    }

    [Fact]
    public void Hidden_hides_at_once_even_in_the_middle_of_showing()
    {
        var (engine, animator) = Make(shown: false);
        using var _ = engine;
        animator.SetTrigger("Show");
        engine.RunFor(0.1);

        animator.SetTrigger("Hidden");

        Assert.False(animator.IsShown);
        Assert.False(animator.IsVisible);
        Assert.False(animator.IsAnimating);
        Assert.Equal(0f, animator.Visibility);
        Assert.Equal("Hidden", animator.LastTrigger);
    }

    [Fact]
    public void Hiding_is_visible_while_it_fades_but_no_longer_interactive()
    {
        using var ui = new UiFixture();
        var panel = ui.Panel("panel", animated: true);
        var child = ui.Scene.CreateObject("child", panel);
        ui.Frame();

        panel.GetComponent<Animator>()!.SetTrigger("Hide");
        ui.Frame();

        Assert.True(UiSystem.IsVisible(child));
        Assert.False(UiSystem.IsInteractive(child));
    }

    [Theory]
    [InlineData(PanelAnimation.Fade)]
    [InlineData(PanelAnimation.Pop)]
    [InlineData(PanelAnimation.SlideUp)]
    [InlineData(PanelAnimation.SlideDown)]
    [InlineData(PanelAnimation.SlideLeft)]
    public void A_fully_shown_panel_is_drawn_where_its_layout_puts_it_and_a_hidden_one_is_transparent(PanelAnimation style)
    {
        var (engine, animator) = Make(shown: true);
        using var _ = engine;
        animator.style = style;

        animator.GetTransform(out float dx, out float dy, out float scale, out float alpha);
        Assert.Equal((0f, 0f, 1f, 1f), (dx, dy, scale, alpha));

        animator.SetTrigger("Hidden");
        animator.GetTransform(out dx, out dy, out scale, out alpha);
        Assert.Equal(0f, alpha);
    }

    [Fact]
    public void An_unknown_trigger_is_reported_and_changes_nothing()
    {
        var (engine, animator) = Make(shown: true);
        using var _ = engine;
        using var log = Log.Capture();

        animator.SetTrigger("Vanish");
        engine.Step();

        Assert.True(animator.IsShown);
        Assert.Equal(1f, animator.Visibility);
        Assert.Contains(log.Lines, l => l.StartsWith("[warn]") && l.Contains("'Vanish'"));
    }
}
