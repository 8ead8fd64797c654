using Vaultier.ArtGen.Raster;
using static Vaultier.ArtGen.Art.Ink;

namespace Vaultier.ArtGen.Art;

/// <summary>End-of-game pictures: a glowing trophy with gold for a win, an empty open safe for a loss.</summary>
public static class Results
{
    public const int Size = 320;

    static readonly Rgba Gold = Rgba.Hex("#F5C542"), GoldDark = Rgba.Hex("#C8962B"), GoldDeep = Rgba.Hex("#8A5E14"), GoldLight = Rgba.Hex("#FFF0A0");

    static Paint GoldAcross(double x0, double x1) => new LinearGradient(V(x0, 0), V(x1, 0),
        new Stop(0, Rgba.Hex("#A8741C")), new Stop(0.28, Gold), new Stop(0.42, GoldLight), new Stop(0.58, Gold),
        new Stop(0.85, GoldDark), new Stop(1, GoldDeep));

    public static Canvas Win()
    {
        var c = new Canvas(Size, Size);
        var glowAt = V(160, 150);

        // Kept inside the frame so no glow is cut off at the edges.
        c.Fill(Shape.Circle(glowAt, 150), new RadialGradient(glowAt, 150,
            new Stop(0, Gold.WithAlpha(0.6)), new Stop(0.45, Gold.WithAlpha(0.22)), new Stop(1, Gold.WithAlpha(0))));
        var rays = new Shape();
        for (int i = 0; i < 16; i++)
        {
            double a = i * 22.5 - 90;
            rays.Add(Shape.Polygon(glowAt, glowAt + Vec.Polar(a - 4, 150), glowAt + Vec.Polar(a + 4, 150)));
        }
        c.Fill(rays, new RadialGradient(glowAt, 148, new Stop(0.15, GoldLight.WithAlpha(0.4)), new Stop(1, GoldLight.WithAlpha(0))));

        // Handles behind the cup.
        c.Fill(Shape.Arc(V(98, 106), 28, 90, 270, 11), GoldAcross(60, 110));
        c.Fill(Shape.Arc(V(222, 106), 28, -90, 90, 11), GoldAcross(210, 262));

        // Stem, knot and base.
        c.Fill(Shape.Polygon(V(148, 182), V(172, 182), V(166, 224), V(154, 224)), GoldAcross(148, 172));
        c.Fill(Shape.Ellipse(V(160, 204), 15, 6), GoldAcross(145, 175));
        c.Fill(Shape.Polygon(V(130, 222), V(190, 222), V(202, 242), V(118, 242)), GoldAcross(118, 202));
        c.Fill(Shape.RoundRect(102, 240, 116, 36, 4), new LinearGradient(V(0, 240), V(0, 276), Rgba.Hex("#7A5410"), Rgba.Hex("#4E340A")));
        c.Fill(Shape.RoundRect(128, 248, 64, 20, 2), GoldAcross(128, 192));
        c.Fill(Shape.Rect(138, 255, 44, 2) + Shape.Rect(144, 260, 32, 2), GoldDeep.WithAlpha(0.6));

        // Cup.
        var cup = Pts.Join(
            [V(94, 62), V(226, 62)],
            Pts.Cubic(V(226, 62), V(226, 140), V(194, 180), V(170, 186)),
            Pts.Cubic(V(150, 186), V(126, 180), V(94, 140), V(94, 62)));
        c.Fill(Shape.Of(cup), GoldAcross(94, 226));
        c.Fill(Shape.Ellipse(V(160, 62), 66, 11), new LinearGradient(V(0, 51), V(0, 73), GoldDeep, Rgba.Hex("#B8862A")));
        c.Fill(Shape.Stroke(Pts.Ellipse(V(160, 62), 66, 11), 4, Cap.Butt, closed: true), new LinearGradient(V(94, 0), V(226, 0), GoldDark, GoldLight, GoldDark));
        // A soft shine down the left of the bowl.
        c.Fill(Shape.Stroke(Pts.Cubic(V(112, 78), V(112, 128), V(126, 158), V(142, 170), 32), 6, Cap.Round), Rgba.White.WithAlpha(0.35));
        c.Outlined(Shape.Star(V(160, 114), 24, 10.5), new LinearGradient(V(0, 90), V(0, 138), GoldLight, Gold), GoldDeep.WithAlpha(0.7), 1.6);

        // Gold at the foot of the trophy.
        CoinStack(c, V(58, 284), 5);
        CoinStack(c, V(284, 286), 3);
        CoinStack(c, V(106, 300), 1);
        GoldBar(c, V(224, 298));

        foreach (var (p, r) in new[] { (V(240, 52), 13.0), (V(78, 44), 9.0), (V(270, 150), 8.0), (V(54, 170), 7.0) })
            Sparkle(c, p, r);
        return c;
    }

    static void CoinStack(Canvas c, Vec bottom, int count)
    {
        const double rx = 26, ry = 8, thick = 7;
        for (int i = 0; i < count; i++)
        {
            var top = bottom - V(0, (i + 1) * thick);
            var side = Shape.Of(Pts.Join(Pts.Arc(top, rx, ry, 0, 180).Select(p => p + V(0, thick)), [V(top.X - rx, top.Y)], [V(top.X + rx, top.Y)]));
            c.Fill(side, GoldAcross(top.X - rx, top.X + rx));
            c.Fill(Shape.Stroke(Pts.Arc(top, rx, ry, 10, 170).Select(p => p + V(0, thick * 0.55)).ToList(), 1, Cap.Butt), GoldDeep.WithAlpha(0.5));
            c.Fill(Shape.Ellipse(top, rx, ry), new LinearGradient(top - V(rx, ry), top + V(rx, ry), GoldLight, Gold, GoldDark));
            c.Fill(Shape.Stroke(Pts.Ellipse(top, rx - 5, ry - 2), 1.2, Cap.Butt, closed: true), GoldDeep.WithAlpha(0.45));
        }
    }

    static void GoldBar(Canvas c, Vec at)
    {
        var front = Shape.Polygon(at + V(-30, 0), at + V(30, 0), at + V(24, -18), at + V(-24, -18));
        var topFace = Shape.Polygon(at + V(-24, -18), at + V(24, -18), at + V(32, -26), at + V(-14, -26));
        var side = Shape.Polygon(at + V(30, 0), at + V(38, -8), at + V(32, -26), at + V(24, -18));
        c.Fill(side, GoldDeep);
        c.Fill(topFace, new LinearGradient(at + V(-14, -26), at + V(32, -18), GoldLight, Gold));
        c.Fill(front, GoldAcross(at.X - 30, at.X + 30));
        c.Fill(Shape.RoundRect(at.X - 12, at.Y - 13, 24, 8, 1.5), GoldDark.WithAlpha(0.6));
    }

    static void Sparkle(Canvas c, Vec p, double r)
    {
        var star = Shape.Polygon(p + V(0, -r), p + V(r * 0.18, -r * 0.18), p + V(r, 0), p + V(r * 0.18, r * 0.18),
            p + V(0, r), p + V(-r * 0.18, r * 0.18), p + V(-r, 0), p + V(-r * 0.18, -r * 0.18));
        c.Fill(Shape.Circle(p, r * 0.7), new RadialGradient(p, r * 0.7, Rgba.White.WithAlpha(0.5), Rgba.White.WithAlpha(0)));
        c.Fill(star, Rgba.White.WithAlpha(0.95));
    }

    // Muted blue-greys for the empty safe.
    static readonly Rgba Steel = Rgba.Hex("#66748F"), SteelDark = Rgba.Hex("#46526B"), SteelDeep = Rgba.Hex("#2F374A"), SteelLight = Rgba.Hex("#A9B6CF");

    public static Canvas Loose()
    {
        var c = new Canvas(Size, Size);
        c.Fill(Shape.Ellipse(V(172, 294), 140, 14), new RadialGradient(V(172, 294), 140, 14, new Stop(0, Rgba.Black.WithAlpha(0.4)), new Stop(1, Rgba.Black.WithAlpha(0))));

        // Body with feet.
        c.Fill(Shape.Rect(56, 280, 26, 12) + Shape.Rect(188, 280, 26, 12), SteelDeep);
        c.Fill(Shape.RoundRect(40, 52, 190, 232, 14), new LinearGradient(V(0, 52), V(0, 284), Steel, SteelDark));
        c.Fill(Shape.RoundRectFrame(40, 52, 190, 232, 14, 2), SteelLight.WithAlpha(0.35));

        // The open, empty interior seen in perspective.
        Vec a = V(60, 72), b = V(210, 72), cc = V(210, 264), d = V(60, 264);
        Vec ba = V(84, 92), bb = V(186, 92), bc = V(186, 244), bd = V(84, 244);
        c.Fill(Shape.Polygon(a, b, bb, ba), Rgba.Hex("#161B28"));
        c.Fill(Shape.Polygon(a, ba, bd, d), Rgba.Hex("#1F2536"));
        c.Fill(Shape.Polygon(b, cc, bc, bb), Rgba.Hex("#283044"));
        c.Fill(Shape.Polygon(d, bd, bc, cc), Rgba.Hex("#333C52"));
        c.Fill(Shape.Polygon(ba, bb, bc, bd), new LinearGradient(V(0, 92), V(0, 244), Rgba.Hex("#222a3c"), Rgba.Hex("#2C354B")));
        // A bare shelf across the middle.
        c.Fill(Shape.Polygon(V(84, 162), V(186, 162), V(204, 176), V(66, 176)), Rgba.Hex("#56627C"));
        c.Fill(Shape.Rect(66, 176, 138, 5), Rgba.Hex("#3B455C"));
        c.Fill(Shape.RoundRectFrame(58, 70, 154, 196, 6, 3), SteelDeep);

        // Cobweb in the top corner: nothing has been in here for a while.
        var web = new Shape();
        var corner = V(62, 74);
        double[] angles = [0, 22, 45, 68, 90];
        foreach (double ang in angles) web.Add(Shape.Line(corner, corner + Vec.Polar(ang, 48), 1.1, Cap.Butt));
        foreach (double rr in new[] { 14.0, 26.0, 38.0 })
        {
            var ring = angles.Select(ang => corner + Vec.Polar(ang, rr * (ang % 45 == 0 ? 1 : 0.9))).ToList();
            web.Add(Shape.Stroke(ring, 1, Cap.Butt));
        }
        c.Fill(web, Rgba.Hex("#C8D2E6", 0.45));

        // The door, swung open on its hinges.
        c.Fill(Shape.Rect(228, 92, 10, 22) + Shape.Rect(228, 222, 10, 22), SteelDeep);
        var door = Shape.Polygon(V(236, 58), V(298, 36), V(298, 304), V(236, 278));
        c.Fill(door, new LinearGradient(V(236, 0), V(298, 0), Rgba.Hex("#7C8AA6"), Rgba.Hex("#5C6985")));
        c.Fill(Shape.Polygon(V(298, 36), V(306, 40), V(306, 300), V(298, 304)), SteelDeep);
        c.Fill(Ink.Trace(door, 1.5), SteelDeep.WithAlpha(0.6));
        var hub = V(268, 170);
        c.Fill(Shape.Stroke(Pts.Ellipse(hub, 17, 40), 5, Cap.Butt, closed: true), SteelLight);
        var spokes = new Shape();
        foreach (double ang in new[] { 90.0, 30, 150 })
        {
            var e = Vec.Polar(ang, 1);
            var off = V(e.X * 17, e.Y * 40);
            spokes.Add(Shape.Line(hub - off, hub + off, 3.5, Cap.Round));
        }
        c.Fill(spokes, SteelLight);
        c.Fill(Shape.Ellipse(hub, 5, 9), SteelLight);
        c.Fill(Shape.Ellipse(hub, 2.2, 4), SteelDark);
        return c;
    }
}
