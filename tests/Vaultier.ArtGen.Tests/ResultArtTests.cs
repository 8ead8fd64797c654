namespace Vaultier.ArtGen.Tests;

public class ResultArtTests
{
    /// <summary>Alpha-weighted mean colour and saturation of the visible pixels.</summary>
    static (double R, double G, double B, double Saturation) Mean(PngImage img)
    {
        double r = 0, g = 0, b = 0, s = 0, w = 0;
        for (int i = 0; i < img.Rgba.Length; i += 4)
        {
            double a = img.Rgba[i + 3] / 255.0;
            if (a == 0) continue;
            double pr = img.Rgba[i] / 255.0, pg = img.Rgba[i + 1] / 255.0, pb = img.Rgba[i + 2] / 255.0;
            double max = Math.Max(pr, Math.Max(pg, pb)), min = Math.Min(pr, Math.Min(pg, pb));
            r += pr * a; g += pg * a; b += pb * a; s += (max == 0 ? 0 : (max - min) / max) * a; w += a;
        }
        return (r / w, g / w, b / w, s / w);
    }

    [Theory]
    [InlineData("Result/win.png")]
    [InlineData("Result/loose.png")]
    public void ResultPictureSitsOnTheBackdropWithoutABox(string path)
    {
        var img = Art.Image(path);
        foreach (var (x, y) in new[] { (0, 0), (319, 0), (0, 319), (319, 319) }) Assert.Equal(0, img.AlphaAt(x, y));
        Assert.Equal(255, img.AlphaAt(160, 160));
    }

    [Fact]
    public void WinIsWarmGold()
    {
        var m = Mean(Art.Image("Result/win.png"));
        Assert.True(m.R > m.B + 0.3 && m.G > m.B + 0.15, $"mean colour {m}");
        Assert.True(m.Saturation > 0.45, $"saturation {m.Saturation:F2}");
    }

    [Fact]
    public void LooseIsMutedBlueGreyWithNoGold()
    {
        var img = Art.Image("Result/loose.png");
        var m = Mean(img);
        Assert.True(m.B >= m.R, $"mean colour {m}");
        Assert.True(m.Saturation < 0.35, $"saturation {m.Saturation:F2}");
        // Nothing gold-coloured anywhere: the safe is empty.
        for (int i = 0; i < img.Rgba.Length; i += 4)
        {
            if (img.Rgba[i + 3] < 128) continue;
            int r = img.Rgba[i], g = img.Rgba[i + 1], b = img.Rgba[i + 2];
            Assert.False(r > b + 60 && g > b + 30, $"gold pixel at {i / 4 % 320},{i / 4 / 320}");
        }
    }
}
