using Vaultier.ArtGen.Raster;

namespace Vaultier.ArtGen.Tests;

public class RasterTests
{
    static Coverage Cover(Shape s, FillRule rule = FillRule.NonZero) => Rasterizer.Rasterize(s, 24, 24, rule);

    public static TheoryData<string, int, int, double> Samples() => new()
    {
        // Edges on pixel boundaries cover whole pixels and nothing beyond.
        { "rect 2..6", 2, 2, 1.0 },
        { "rect 2..6", 5, 5, 1.0 },
        { "rect 2..6", 6, 3, 0.0 },
        { "rect 2..6", 1, 3, 0.0 },
        // An edge through a pixel's middle covers half of it.
        { "rect 2.5..6", 2, 3, 0.5 },
        { "rect 2.5..6", 3, 3, 1.0 },
        // Overlapping solids merge (non-zero) instead of cancelling or adding up.
        { "two squares", 7, 7, 1.0 },
        { "two squares", 3, 3, 1.0 },
        { "two squares", 11, 11, 1.0 },
        // A hole cuts the solid under it.
        { "ring", 12, 12, 0.0 },
        { "ring", 12, 3, 1.0 },
        // A butt-capped horizontal line 4 wide covers rows 8..11 and stops at its ends.
        { "line", 10, 8, 1.0 },
        { "line", 10, 11, 1.0 },
        { "line", 10, 7, 0.0 },
        { "line", 10, 12, 0.0 },
        { "line", 1, 9, 0.0 },
        { "line", 20, 9, 0.0 },
    };

    static Shape Fixture(string name) => name switch
    {
        "rect 2..6" => Shape.Rect(2, 2, 4, 4),
        "rect 2.5..6" => Shape.Rect(2.5, 2, 3.5, 4),
        "two squares" => Shape.Rect(2, 2, 8, 8) + Shape.Rect(6, 6, 8, 8),
        "ring" => Shape.Ring(new Vec(12, 12), 10, 5),
        "line" => Shape.Line(new Vec(2, 10), new Vec(20, 10), 4, Cap.Butt),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void CoverageAtPixel(string fixture, int x, int y, double expected)
    {
        Assert.Equal(expected, Cover(Fixture(fixture))[x, y], 3);
    }

    [Fact]
    public void EvenOddLeavesTheOverlapEmpty()
    {
        var cov = Cover(Shape.Rect(2, 2, 8, 8).Add(Pts.Rect(6, 6, 8, 8)), FillRule.EvenOdd);
        Assert.Equal(0.0, cov[7, 7], 3);
        Assert.Equal(1.0, cov[3, 3], 3);
    }

    [Theory]
    [InlineData(3.0)]
    [InlineData(7.3)]
    [InlineData(11.0)]
    public void CircleCoversItsArea(double r)
    {
        var cov = Cover(Shape.Circle(12, 12, r));
        double area = cov.Values.Sum(v => (double)v);
        Assert.InRange(area / (Math.PI * r * r), 0.98, 1.02);
        Assert.All(cov.Values, v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void StrokeWithManyJoinsStaysOneSolidBand()
    {
        // A finely flattened arc: its segments overlap at every joint yet must not leave seams or doubled coverage.
        var arc = Shape.Arc(new Vec(12, 12), 8, 0, 270, 4, Cap.Butt);
        var cov = Cover(arc);
        Assert.Equal(1.0, cov[20, 12], 3);  // on the arc at 0°
        Assert.Equal(1.0, cov[11, 20], 3);  // at 90°
        Assert.Equal(1.0, cov[3, 11], 3);   // at 180°
        Assert.Equal(0.0, cov[12, 12], 3);  // centre stays open
        Assert.Equal(0.0, cov[18, 5], 3);   // the missing quarter
        double area = cov.Values.Sum(v => (double)v);
        Assert.InRange(area, 0.97 * 0.75 * 2 * Math.PI * 8 * 4, 1.03 * 0.75 * 2 * Math.PI * 8 * 4);
    }

    [Fact]
    public void PaintingComposesSourceOver()
    {
        var c = new Canvas(4, 1);
        c.Fill(Shape.Rect(0, 0, 4, 1), Rgba.White);
        c.Fill(Shape.Rect(1, 0, 3, 1), new Rgba(0, 0, 0, 0.5));
        c.Erase(Shape.Rect(2, 0, 1, 1));
        c.Fill(Shape.Rect(3, 0, 1, 1), new Rgba(1, 0, 0, 0.5));
        var px = c.ToRgba8();

        Assert.Equal(new byte[] { 255, 255, 255, 255 }, px[0..4]);
        Assert.Equal(new byte[] { 128, 128, 128, 255 }, px[4..8]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, px[8..12]);
        Assert.Equal(new byte[] { 191, 64, 64, 255 }, px[12..16]);
    }

    [Fact]
    public void HalfCoveredPaintOnTransparencyKeepsItsColour()
    {
        // Straight-alpha output: a soft white edge must stay white, not turn grey.
        var c = new Canvas(2, 1);
        c.Fill(Shape.Rect(0.5, 0, 1.5, 1), Rgba.White);
        var px = c.ToRgba8();
        Assert.Equal(new byte[] { 255, 255, 255, 128 }, px[0..4]);
    }

    [Fact]
    public void GradientRunsBetweenItsEnds()
    {
        var c = new Canvas(10, 1);
        c.Fill(Shape.Rect(0, 0, 10, 1), new LinearGradient(new Vec(0.5, 0), new Vec(9.5, 0), Rgba.Black, Rgba.White));
        var px = c.ToRgba8();
        Assert.Equal(0, px[0]);
        Assert.Equal(255, px[9 * 4]);
        for (int x = 1; x < 10; x++) Assert.True(px[x * 4] > px[(x - 1) * 4]);
    }

    [Fact]
    public void ClippingKeepsOnlyTheInside()
    {
        var c = new Canvas(8, 8);
        c.Fill(Shape.Rect(0, 0, 8, 8), Rgba.White);
        c.ClipTo(Shape.Rect(2, 2, 4, 4));
        Assert.Equal(0, c[1, 1].A);
        Assert.Equal(1, c[3, 3].A, 6);
    }
}
