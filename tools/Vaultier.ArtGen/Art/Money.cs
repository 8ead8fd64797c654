using Vaultier.ArtGen.Raster;
using static Vaultier.ArtGen.Art.Ink;

namespace Vaultier.ArtGen.Art;

/// <summary>Gold coins for the prize display, banknotes and sparks for the celebration effects.</summary>
public static class MoneyArt
{
    public static readonly Rgba SignGold = Rgba.Hex("#7A5410");

    public static Canvas Coin(Money kind)
    {
        const int size = 128;
        var c = new Canvas(size, size);
        var mid = V(64, 64);

        // Soft contact shadow so the coin lifts off dark and light panels alike.
        c.Fill(Shape.Circle(64, 66, 63), new RadialGradient(V(64, 66), 63,
            new Stop(0.9, Rgba.Black.WithAlpha(0.28)), new Stop(1, Rgba.Black.WithAlpha(0))));

        // Rim, darker than the face and lit from the top left.
        c.Fill(Shape.Circle(mid, 60), new LinearGradient(V(22, 22), V(106, 106),
            Rgba.Hex("#F2CB5A"), Rgba.Hex("#C8962B"), Rgba.Hex("#8A6416")));
        var reeding = new Shape();
        for (int i = 0; i < 72; i++)
        {
            double a = i * 5;
            reeding.Add(Shape.Line(mid + Vec.Polar(a, 55.5), mid + Vec.Polar(a, 59), 1.1, Cap.Butt));
        }
        c.Fill(reeding, Rgba.Hex("#6B4A0E", 0.35));
        c.Fill(Shape.Ring(mid, 60, 59), Rgba.Hex("#5E410B", 0.7));

        // Face.
        c.Fill(Shape.Circle(mid, 53), new LinearGradient(V(100, 100), V(28, 28), Rgba.Hex("#A87A1E"), Rgba.Hex("#E8B53E")));
        c.Fill(Shape.Circle(mid, 51), new RadialGradient(V(50, 44), 78,
            new Stop(0, Rgba.Hex("#FFF0A6")), new Stop(0.35, Rgba.Hex("#F5C542")), new Stop(0.75, Rgba.Hex("#D9A336")), new Stop(1, Rgba.Hex("#B8862A"))));
        c.Fill(Shape.Ring(mid, 46.5, 45.3), Rgba.Hex("#9C7020", 0.55));
        c.Fill(Shape.Ring(mid, 45.3, 44.5), Rgba.Hex("#FFF3C4", 0.45));

        // Highlight sweeping over the upper left of the face.
        c.Fill(Shape.Arc(mid, 48.5, 200, 262, 3.2, Cap.Round), Rgba.White.WithAlpha(0.4));

        // Struck sign: a light edge below and right, the dark sign on top.
        double h = 62, weight = 0.15;
        c.Fill(Glyphs.Sign(kind, mid + V(1.2, 1.6), h, weight), Rgba.Hex("#FFF1BD", 0.7));
        c.Fill(Glyphs.Sign(kind, mid, h, weight), SignGold);
        return c;
    }

    /// <summary>Banknote colours: paper, light print, dark ink.</summary>
    public static (Rgba Paper, Rgba Light, Rgba Ink) NoteTint(Money kind) => kind switch
    {
        Money.Dollar => (Rgba.Hex("#6FAF68"), Rgba.Hex("#CDE8C4"), Rgba.Hex("#244D24")),
        Money.Ruble => (Rgba.Hex("#7D8EA6"), Rgba.Hex("#D3DBE6"), Rgba.Hex("#2F3C50")),
        Money.Euro => (Rgba.Hex("#4A7DD6"), Rgba.Hex("#C9D9F6"), Rgba.Hex("#16336E")),
        Money.Pound => (Rgba.Hex("#8A5BB8"), Rgba.Hex("#DCCBEE"), Rgba.Hex("#3C1F58")),
        _ => (Rgba.Hex("#B0604A"), Rgba.Hex("#EDCBBE"), Rgba.Hex("#57241A")),
    };

    public static Canvas Note(Money kind)
    {
        const int w = 96, h = 48;
        var (paper, light, ink) = NoteTint(kind);
        var c = new Canvas(w, h);

        c.Fill(Shape.RoundRect(1, 1, w - 2, h - 2, 4), new LinearGradient(V(0, 0), V(w, h), paper.Mix(Rgba.White, 0.18), paper, paper.Mix(Rgba.Black, 0.12)));
        // Fine print lines either side of the portrait.
        var lines = new Shape();
        for (int i = 0; i < 5; i++)
        {
            double y = 13 + i * 5.5;
            lines.Add(Shape.Stroke(Pts.Cubic(V(8, y), V(16, y - 3), V(22, y + 3), V(30, y), 16), 0.8, Cap.Butt));
            lines.Add(Shape.Stroke(Pts.Cubic(V(66, y), V(74, y - 3), V(80, y + 3), V(88, y), 16), 0.8, Cap.Butt));
        }
        c.Fill(lines, light.WithAlpha(0.55));
        c.Fill(Shape.RoundRectFrame(4, 4, w - 8, h - 8, 2.5, 1.3), light.WithAlpha(0.85));
        foreach (var p in new[] { V(11, 11), V(85, 11), V(11, 37), V(85, 37) })
            c.Fill(Shape.Ring(p, 3.6, 2.4), light.WithAlpha(0.8));

        // Central oval bearing the sign.
        c.Fill(Shape.Ellipse(V(48, 24), 16.5, 15), ink.WithAlpha(0.55));
        c.Fill(Shape.Ellipse(V(48, 24), 15, 13.5), new RadialGradient(V(45, 20), 17, Rgba.White.Mix(light, 0.3), light));
        c.Fill(Glyphs.Sign(kind, V(48, 24), 19, 0.16), ink);

        c.Fill(Shape.RoundRectFrame(1, 1, w - 2, h - 2, 4, 1), ink.WithAlpha(0.75));
        return c;
    }

    /// <summary>Soft white spark, tinted by the fireworks at run time.</summary>
    public static Canvas Spark()
    {
        const int size = 32;
        var c = new Canvas(size, size);
        var mid = V(16, 16);
        c.Fill(Shape.Circle(mid, 15.5), new RadialGradient(mid, 15.5,
            new Stop(0, Rgba.White), new Stop(0.12, Rgba.White.WithAlpha(0.95)), new Stop(0.35, Rgba.White.WithAlpha(0.45)),
            new Stop(0.7, Rgba.White.WithAlpha(0.1)), new Stop(1, Rgba.White.WithAlpha(0))));
        // Four thin rays give the glint its sparkle.
        var rays = new Shape()
            .Add(Shape.Polygon(V(1.5, 16), V(16, 14.8), V(30.5, 16), V(16, 17.2)))
            .Add(Shape.Polygon(V(16, 1.5), V(17.2, 16), V(16, 30.5), V(14.8, 16)));
        c.Fill(rays, new RadialGradient(mid, 14.5, Rgba.White.WithAlpha(0.9), Rgba.White.WithAlpha(0)));
        return c;
    }
}
