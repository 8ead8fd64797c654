namespace Vaultier.ArtGen.Tests;

public class FlagTests
{
    static PngImage Flag(string code) => Art.Image($"FlagIcons/{code}.png");

    public static TheoryData<string, int, int> Proportions() => new()
    {
        { "EN", 10, 19 }, { "GB", 1, 2 }, { "RU", 2, 3 }, { "ES", 2, 3 }, { "FR", 2, 3 }, { "DE", 3, 5 },
        { "IT", 2, 3 }, { "PR", 2, 3 }, { "GR", 2, 3 }, { "PL", 5, 8 }, { "RO", 2, 3 }, { "TR", 2, 3 },
    };

    [Theory]
    [MemberData(nameof(Proportions))]
    public void FlagIs160TallWithItsOfficialProportion(string code, int height, int width)
    {
        var img = Flag(code);
        Assert.Equal(160, img.Height);
        Assert.Equal((int)Math.Round(160.0 * width / height), img.Width);
    }

    /// <summary>Points as fractions of width and height, with the colour that must be there.</summary>
    public static TheoryData<string, string, double, double, string> KeyColours() => new()
    {
        { "EN", "bottom stripe red", 0.9, 12.5 / 13, "#B22234" },
        { "EN", "second stripe white", 0.9, 1.5 / 13, "#FFFFFF" },
        { "EN", "eighth stripe, below the canton, white", 0.2, 7.5 / 13, "#FFFFFF" },
        { "EN", "canton blue between stars", 0.063 * 160 / 304, 0.108, "#3C3B6E" },
        { "EN", "first star", 0.063 * 160 / 304, 0.054, "#FFFFFF" },
        { "GB", "field blue", 20 / 60.0, 3 / 30.0, "#012169" },
        { "GB", "centre of the cross", 0.5, 0.5, "#C8102E" },
        { "GB", "cross fimbriation", 0.5 + 4 / 60.0, 0.1, "#FFFFFF" },
        { "GB", "upper hoist arm: red below the diagonal", 13.55 / 60, 7.89 / 30, "#C8102E" },
        { "GB", "upper hoist arm: broad white above", 14.67 / 60, 5.66 / 30, "#FFFFFF" },
        { "GB", "upper fly arm: red above the diagonal", 45.55 / 60, 6.1 / 30, "#C8102E" },
        { "GB", "upper fly arm: broad white below", 46.67 / 60, 8.34 / 30, "#FFFFFF" },
        { "GB", "lower fly arm: red above the diagonal", 46.45 / 60, 22.1 / 30, "#C8102E" },
        { "GB", "lower fly arm: broad white below", 45.33 / 60, 24.34 / 30, "#FFFFFF" },
        { "GB", "lower hoist arm: red below the diagonal", 14.45 / 60, 23.89 / 30, "#C8102E" },
        { "GB", "lower hoist arm: broad white above", 13.33 / 60, 21.66 / 30, "#FFFFFF" },
        { "RU", "white top", 0.5, 1 / 6.0, "#FFFFFF" },
        { "RU", "blue middle", 0.5, 0.5, "#0039A6" },
        { "RU", "red bottom", 0.5, 5 / 6.0, "#D52B1E" },
        { "ES", "red top", 0.5, 0.1, "#AA151B" },
        { "ES", "yellow band on the fly side", 0.8, 0.5, "#F1BF00" },
        { "ES", "yellow band twice the red", 0.8, 0.27, "#F1BF00" },
        { "ES", "red bottom", 0.5, 0.9, "#AA151B" },
        { "FR", "blue hoist", 1 / 6.0, 0.5, "#0055A4" },
        { "FR", "white middle", 0.5, 0.5, "#FFFFFF" },
        { "FR", "red fly", 5 / 6.0, 0.5, "#EF4135" },
        { "DE", "black top", 0.5, 1 / 6.0, "#000000" },
        { "DE", "red middle", 0.5, 0.5, "#DD0000" },
        { "DE", "gold bottom", 0.5, 5 / 6.0, "#FFCC00" },
        { "IT", "green hoist", 1 / 6.0, 0.5, "#009246" },
        { "IT", "white middle", 0.5, 0.5, "#FFFFFF" },
        { "IT", "red fly", 5 / 6.0, 0.5, "#CE2B37" },
        { "RO", "blue hoist", 1 / 6.0, 0.5, "#002B7F" },
        { "RO", "yellow middle", 0.5, 0.5, "#FCD116" },
        { "RO", "red fly", 5 / 6.0, 0.5, "#CE1126" },
        { "PR", "green hoist", 0.1, 0.5, "#006600" },
        { "PR", "red fly", 0.9, 0.5, "#FF0000" },
        { "PR", "last green column at two fifths", 95.5 / 240, 5 / 160.0, "#006600" },
        { "PR", "first red column at two fifths", 96.5 / 240, 5 / 160.0, "#FF0000" },
        { "GR", "canton corner blue", 0.5 / 13.5, 0.5 / 9, "#0D5EAF" },
        { "GR", "centre of the cross", 2.5 / 13.5, 2.5 / 9, "#FFFFFF" },
        { "GR", "cross arm towards the hoist", 0.5 / 13.5, 2.5 / 9, "#FFFFFF" },
        { "GR", "cross arm towards the top", 2.5 / 13.5, 0.5 / 9, "#FFFFFF" },
        { "GR", "canton below the cross", 0.5 / 13.5, 4.5 / 9, "#0D5EAF" },
        { "GR", "first stripe blue", 0.8, 0.5 / 9, "#0D5EAF" },
        { "GR", "second stripe white", 0.8, 1.5 / 9, "#FFFFFF" },
        { "GR", "sixth stripe white", 0.2, 5.5 / 9, "#FFFFFF" },
        { "GR", "last stripe blue", 0.8, 8.5 / 9, "#0D5EAF" },
        { "PL", "white top", 0.5, 0.25, "#FFFFFF" },
        { "PL", "red bottom", 0.5, 0.75, "#DC143C" },
        { "TR", "field at the hoist", 0.1, 0.5, "#E30A17" },
        { "TR", "crescent body, 0.3 G from the hoist", 0.3 / 1.5, 0.5, "#FFFFFF" },
        { "TR", "inside the inner circle, 0.5625 G", 0.5625 / 1.5, 0.5, "#E30A17" },
        { "TR", "crescent thick on the hoist side", 0.3 / 1.5, 0.42, "#FFFFFF" },
        { "TR", "crescent open on the fly side", 0.7 / 1.5, 0.42, "#E30A17" },
        { "TR", "star centre, 0.8208 G", 0.8208 / 1.5, 0.5, "#FFFFFF" },
        { "TR", "star tip towards the hoist, 0.74 G", 0.74 / 1.5, 0.5, "#FFFFFF" },
        { "TR", "field beyond the star, 0.97 G", 0.97 / 1.5, 0.5, "#E30A17" },
    };

    [Theory]
    [MemberData(nameof(KeyColours))]
    public void KeyColourAtSamplePoint(string code, string where, double fx, double fy, string hex)
    {
        var img = Flag(code);
        int x = (int)Math.Floor(fx * img.Width), y = (int)Math.Floor(fy * img.Height);
        var px = img[x, y];
        Assert.True(Art.Near(px, Art.Hex(hex), 2), $"{code} {where}: pixel ({x},{y}) is {px}, expected {hex}");
    }

    /// <summary>Points inside an emblem that must not show the field colour under it.</summary>
    public static TheoryData<string, string, double, double, string> Emblems() => new()
    {
        { "ES", "arms half a hoist from the staff", 80.5 / 240, 83.5 / 160, "#F1BF00" },
        { "ES", "left pillar", 58.5 / 240, 90.5 / 160, "#F1BF00" },
        { "PR", "shield over the division", 96.5 / 240, 80.5 / 160, "#FF0000" },
        { "PR", "sphere ring on the green", 59 / 240.0, 80.5 / 160, "#006600" },
        { "PR", "sphere ring on the red", 133 / 240.0, 80.5 / 160, "#FF0000" },
    };

    [Theory]
    [MemberData(nameof(Emblems))]
    public void EmblemCoversTheField(string code, string where, double fx, double fy, string fieldHex)
    {
        var img = Flag(code);
        int x = (int)Math.Floor(fx * img.Width), y = (int)Math.Floor(fy * img.Height);
        Assert.False(Art.Near(img[x, y], Art.Hex(fieldHex), 40), $"{code} {where}: pixel ({x},{y}) is plain field {fieldHex}");
    }

    public static TheoryData<string> Codes() => new("EN", "GB", "RU", "ES", "FR", "DE", "IT", "PR", "GR", "PL", "RO", "TR");

    [Theory]
    [MemberData(nameof(Codes))]
    public void FlagHasRoundedCornersAndAFaintDarkEdge(string code)
    {
        var img = Flag(code);
        int w = img.Width, h = img.Height;
        foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1) })
            Assert.True(img.AlphaAt(x, y) < 128, $"{code}: corner ({x},{y}) is not rounded off");

        // The edge pixel is the colour just inside it with a quarter of black laid over.
        foreach (var (edge, inside) in new[] { ((w / 2, 0), (w / 2, 3)), ((w / 2, h - 1), (w / 2, h - 4)), ((0, h / 2 + 7), (3, h / 2 + 7)), ((w - 1, h / 2 + 7), (w - 4, h / 2 + 7)) })
        {
            var e = img[edge.Item1, edge.Item2];
            var i = img[inside.Item1, inside.Item2];
            Assert.Equal(255, e.A);
            Assert.InRange(e.R, i.R * 0.75 - 3, i.R * 0.75 + 3);
            Assert.InRange(e.G, i.G * 0.75 - 3, i.G * 0.75 + 3);
            Assert.InRange(e.B, i.B * 0.75 - 3, i.B * 0.75 + 3);
        }
    }

    static List<bool> RunsDownColumn(PngImage img, int x, Func<(byte R, byte G, byte B, byte A), bool?> classify)
    {
        var runs = new List<bool>();
        for (int y = 1; y < img.Height - 1; y++)
        {
            bool? kind = classify(img[x, y]);
            if (kind is null) continue;  // anti-aliased boundary
            if (runs.Count == 0 || runs[^1] != kind) runs.Add(kind.Value);
        }
        return runs;
    }

    [Fact]
    public void UnitedStatesHasThirteenStripesStartingAndEndingRed()
    {
        var img = Flag("EN");
        var runs = RunsDownColumn(img, img.Width - 6, p => p.R > 150 && p.G < 90 ? true : p.G > 220 ? false : null);
        Assert.Equal(13, runs.Count);
        Assert.True(runs[0]);
        Assert.True(runs[^1]);
    }

    [Fact]
    public void UnitedStatesCantonHoldsFiftyWholeStars()
    {
        var img = Flag("EN");
        int cw = (int)(0.76 * 160), ch = (int)(160 * 7 / 13.0);
        var sizes = Components(img, 1, 1, cw - 1, ch - 1, p => p.R > 110);
        Assert.True(50 == sizes.Count, string.Join(",", sizes));
        Assert.True(sizes.Min() >= 0.7 * sizes.Max(), $"stars differ in size: {sizes.Min()}..{sizes.Max()} px");
    }

    [Fact]
    public void GreeceHasNineStripesStartingBlue()
    {
        var img = Flag("GR");
        var runs = RunsDownColumn(img, img.Width - 6, p => p.B > 150 && p.R < 60 ? true : p.R > 220 ? false : null);
        Assert.Equal(9, runs.Count);
        Assert.True(runs[0]);
        Assert.True(runs[^1]);
    }

    [Fact]
    public void TurkeyHasOneCrescentAndOneFivePointedStar()
    {
        var img = Flag("TR");
        var white = Components(img, 1, 1, img.Width - 1, img.Height - 1, p => p.G > 60);
        Assert.True(2 == white.Count, string.Join(",", white));
        // Five tips: walking round the star's centre at 0.8 of its radius crosses white five times.
        double cx = 0.8208333 * 160, cy = 80, r = 0.125 * 160 * 0.8;
        int tips = 0;
        bool prev = false;
        for (int i = 0; i <= 720; i++)
        {
            double a = i * Math.PI / 360;
            bool on = img[(int)(cx + r * Math.Cos(a)), (int)(cy + r * Math.Sin(a))].G > 128;
            if (on && !prev && i > 0) tips++;
            prev = on;
        }
        Assert.Equal(5, tips);
    }

    /// <summary>Sizes of 8-connected regions of matching pixels inside [x0,x1)×[y0,y1).</summary>
    static List<int> Components(PngImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var seen = new bool[img.Width, img.Height];
        var sizes = new List<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (seen[x, y] || !match(img[x, y])) continue;
                int size = 0;
                var stack = new Stack<(int, int)>();
                stack.Push((x, y));
                seen[x, y] = true;
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    size++;
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1), (px + 1, py + 1), (px - 1, py - 1), (px - 1, py + 1), (px + 1, py - 1) })
                    {
                        if (nx < x0 || ny < y0 || nx >= x1 || ny >= y1 || seen[nx, ny] || !match(img[nx, ny])) continue;
                        seen[nx, ny] = true;
                        stack.Push((nx, ny));
                    }
                }
                sizes.Add(size);
            }
        return sizes;
    }
}
