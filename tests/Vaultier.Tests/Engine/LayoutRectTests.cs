using System.Numerics;
using Vaultier.Engine.UI;
using Vaultier.Tests.Support;
using Xunit;

namespace Vaultier.Tests.Engine;

public class LayoutRectTests
{
    static readonly RectF Canvas = new(0, 0, 720, 1280);
    static readonly RectF Panel = new(100, 200, 400, 300);

    public static TheoryData<string, Action<LayoutRect>, RectF, RectF> Cases => new()
    {
        { "stretch fills the parent", r => r.Stretch(), Canvas, Canvas },
        { "stretch with margins", r => r.Stretch(10, 20, 30, 40), Canvas, new RectF(10, 20, 680, 1220) },
        { "stretch inside an offset parent", r => r.Stretch(10, 10, 10, 10), Panel, new RectF(110, 210, 380, 280) },
        { "place at the centre", r => r.Place(0.5f, 0.5f, 0, 0, 100, 50), Canvas, new RectF(310, 615, 100, 50) },
        { "place from the lower-left corner", r => r.Place(0, 0, 10, 10, 100, 50, 0, 0), Canvas, new RectF(10, 10, 100, 50) },
        { "place from the upper-right corner", r => r.Place(1, 1, -10, -10, 100, 50, 1, 1), Canvas, new RectF(610, 1220, 100, 50) },
        { "top centre hanging down", r => r.Place(0.5f, 1, 0, 0, 200, 100, 0.5f, 1), Canvas, new RectF(260, 1180, 200, 100) },
        { "place inside an offset parent", r => r.Place(1, 0, 0, 0, 50, 50, 1, 0), Panel, new RectF(450, 200, 50, 50) },
        { "scaled about a centre pivot", r => { r.Place(0.5f, 0.5f, 0, 0, 100, 100); r.scale = 0.5f; }, Canvas, new RectF(335, 615, 50, 50) },
        { "scaled about a corner pivot", r => { r.Place(0, 0, 0, 0, 100, 100, 0, 0); r.scale = 2f; }, Canvas, new RectF(0, 0, 200, 200) },
        {
            "bottom strip: stretched across, fixed height", r =>
            {
                r.anchorMin = new Vector2(0, 0); r.anchorMax = new Vector2(1, 0);
                r.pivot = new Vector2(0.5f, 0); r.sizeDelta = new Vector2(0, 100); r.anchoredPosition = Vector2.Zero;
            },
            Canvas, new RectF(0, 0, 720, 100)
        },
        {
            "right half with a pivot off centre", r =>
            {
                r.anchorMin = new Vector2(0.5f, 0); r.anchorMax = new Vector2(1, 1);
                r.pivot = new Vector2(0, 0.5f); r.sizeDelta = new Vector2(-20, 0); r.anchoredPosition = new Vector2(5, 0);
            },
            Canvas, new RectF(365, 0, 340, 1280)
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_against_its_parent(string _, Action<LayoutRect> configure, RectF parent, RectF expected)
    {
        using var engine = TestEngine.Create();
        var rect = engine.Scene.CreateObject("r").Rect;
        configure(rect);

        var got = rect.Resolve(parent);

        Assert.Equal(expected.X, got.X, 3);
        Assert.Equal(expected.Y, got.Y, 3);
        Assert.Equal(expected.W, got.W, 3);
        Assert.Equal(expected.H, got.H, 3);
    }

    [Fact]
    public void The_world_rectangle_goes_through_every_ancestor()
    {
        using var engine = TestEngine.Create();
        var panel = engine.Scene.CreateObject("panel");
        panel.Rect.Place(0, 1, 20, -20, 400, 300, 0, 1);          // hangs from the top-left corner
        var inner = panel.CreateChild("inner");
        inner.Rect.Stretch(10, 10, 10, 10);
        var button = inner.CreateChild("button");
        button.Rect.Place(1, 0, 0, 0, 100, 40, 1, 0);             // lower-right of the inner box

        Assert.Equal(new RectF(20, 960, 400, 300), panel.Rect.WorldRect());
        Assert.Equal(new RectF(30, 970, 380, 280), inner.Rect.WorldRect());
        Assert.Equal(new RectF(310, 970, 100, 40), button.Rect.WorldRect());
    }

    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(110, 60, true)]     // edges count as inside
    [InlineData(60, 35, true)]
    [InlineData(9.9f, 35, false)]
    [InlineData(60, 60.1f, false)]
    public void A_rectangle_contains_the_points_within_and_on_its_edges(float x, float y, bool inside)
    {
        Assert.Equal(inside, new RectF(10, 10, 100, 50).Contains(x, y));
    }
}
