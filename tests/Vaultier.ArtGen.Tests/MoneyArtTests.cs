namespace Vaultier.ArtGen.Tests;

public class MoneyArtTests
{
    static readonly string[] Names = ["dollar", "rubles", "euro", "pound", "lira"];

    public static TheoryData<string> Currencies() => new(Names);

    static (double H, double S, double V) Hsv((byte R, byte G, byte B, byte A) p)
    {
        double r = p.R / 255.0, g = p.G / 255.0, b = p.B / 255.0;
        double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), d = max - min;
        double h = d == 0 ? 0 : max == r ? 60 * (((g - b) / d + 6) % 6) : max == g ? 60 * ((b - r) / d + 2) : 60 * ((r - g) / d + 4);
        return (h, max == 0 ? 0 : d / max, max);
    }

    /// <summary>Pixels close to the coin's dark-gold sign colour within a box.</summary>
    static bool[] SignMask(PngImage img, int x0, int y0, int x1, int y1)
    {
        var mask = new bool[img.Width * img.Height];
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                mask[y * img.Width + x] = Art.Near(img[x, y], (0x7A, 0x54, 0x10), 12);
        return mask;
    }

    [Theory]
    [MemberData(nameof(Currencies))]
    public void CoinIsRoundGoldWithADarkGoldSignInTheMiddle(string name)
    {
        var img = Art.Image($"Currency/{name}.png");
        Assert.Equal(0, img.AlphaAt(2, 2));
        Assert.Equal(0, img.AlphaAt(125, 125));

        // Face: opaque gold (hue about 40°) near the rim.
        foreach (var (x, y) in new[] { (64, 22), (22, 64), (106, 64), (64, 108) })
        {
            var (h, s, _) = Hsv(img[x, y]);
            Assert.Equal(255, img[x, y].A);
            Assert.InRange(h, 30, 55);
            Assert.True(s > 0.4, $"{name} ({x},{y}) is not gold");
        }

        // The sign: plenty of dark-gold pixels on the face, centred on the coin.
        var mask = SignMask(img, 0, 0, img.Width, img.Height);
        double sx = 0, sy = 0;
        int count = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (mask[y * img.Width + x] && (x - 63.5) * (x - 63.5) + (y - 63.5) * (y - 63.5) < 44 * 44)
                {
                    sx += x; sy += y; count++;
                }
        Assert.True(count > 300, $"{name}: the sign is missing or too thin ({count} px)");
        Assert.InRange(sx / count, 59.5, 67.5);
        Assert.InRange(sy / count, 59.5, 67.5);
    }

    [Fact]
    public void EveryCoinCarriesItsOwnSign()
    {
        var masks = Names
            .Select(n => (Name: n, Mask: SignMask(Art.Image($"Currency/{n}.png"), 0, 0, 128, 128))).ToList();
        for (int i = 0; i < masks.Count; i++)
            for (int j = i + 1; j < masks.Count; j++)
            {
                int differ = 0;
                for (int k = 0; k < masks[i].Mask.Length; k++) if (masks[i].Mask[k] != masks[j].Mask[k]) differ++;
                Assert.True(differ > 250, $"{masks[i].Name} and {masks[j].Name} show nearly the same sign");
            }
    }

    /// <summary>Hue range of each banknote's paper, sampled left of the central oval.</summary>
    public static TheoryData<string, double, double, double> NoteTints() => new()
    {
        { "dollar", 90, 150, 0.25 },   // green
        { "rubles", 195, 235, 0.12 },  // blue-grey
        { "euro", 205, 235, 0.45 },    // blue
        { "pound", 255, 300, 0.3 },    // purple
        { "lira", 0, 25, 0.35 },       // red-brown
    };

    [Theory]
    [MemberData(nameof(NoteTints))]
    public void BanknoteHasItsTintABorderAndTheSignInItsOval(string name, double hueMin, double hueMax, double minSaturation)
    {
        var img = Art.Image($"Particles/{name}.png");
        Assert.Equal((96, 48), (img.Width, img.Height));
        var paper = img[22, 8];
        var (h, s, _) = Hsv(paper);
        Assert.Equal(255, paper.A);
        Assert.InRange(h, hueMin, hueMax);
        Assert.True(s >= minSaturation, $"{name}: paper saturation {s:F2}");
        if (name == "rubles") Assert.True(s < 0.35, "blue-grey should stay muted");

        // Outer border is darker than the paper inside it.
        Assert.True(Hsv(img[48, 1]).V < Hsv(img[48, 8]).V - 0.15);
        // The oval is lighter than the paper, and the dark ink of the sign sits in it.
        Assert.True(Hsv(img[36, 24]).V > Hsv(paper).V);
        int ink = 0;
        for (int y = 12; y < 36; y++)
            for (int x = 36; x < 60; x++)
                if (Hsv(img[x, y]).V < 0.45) ink++;
        Assert.True(ink > 40, $"{name}: no sign in the oval ({ink} px)");
    }

    [Fact]
    public void SparkIsAWhiteGlowFadingToClearEdges()
    {
        var img = Art.Image("Particles/spark.png");
        Assert.True(img[16, 16] is { R: 255, G: 255, B: 255, A: >= 250 }, $"centre is {img[16, 16]}");
        Assert.Equal(0, img.AlphaAt(0, 0));
        Assert.Equal(0, img.AlphaAt(31, 31));
        for (int d = 1; d < 15; d++) Assert.True(img.AlphaAt(16 + d, 16 + d) <= img.AlphaAt(15 + d, 15 + d));
        for (int i = 0; i < img.Rgba.Length; i += 4)
            if (img.Rgba[i + 3] > 0) Assert.True(img.Rgba[i] == 255 && img.Rgba[i + 1] == 255 && img.Rgba[i + 2] == 255);
    }
}
