using Vaultier.ArtGen.Raster;
using static Vaultier.ArtGen.Art.Ink;

namespace Vaultier.ArtGen.Art;

/// <summary>
/// The Spanish arms reduced to what reads at icon size: crowned quartered shield (Castile, León, Aragon,
/// Navarre, Granada, the blue inescutcheon) between the two crowned pillars with their red ribbon.
/// Drawn on a grid where the flag is 160 px tall; the whole device is about two fifths of that.
/// </summary>
internal static class SpanishArms
{
    static readonly Rgba Gold = Rgba.Hex("#E2A72C");
    static readonly Rgba Line = Rgba.Hex("#5B3A06", 0.9);
    static readonly Rgba Gules = Rgba.Hex("#C8102E");
    static readonly Rgba Argent = Rgba.Hex("#F4F4F4");
    static readonly Rgba Silver = Rgba.Hex("#D9DCE0");
    static readonly Rgba Purpure = Rgba.Hex("#7E2A5A");
    static readonly Rgba Azure = Rgba.Hex("#0A3FA8");
    static readonly Rgba Vert = Rgba.Hex("#2E8B3A");

    public static void Paint(Canvas c, Vec centre, double k)
    {
        var m = Affine.Scale(k, k).Then(Affine.Translate(centre.X, centre.Y));
        Shape T(Shape s) => s.Transform(m);
        double lw = 0.7 * k;

        // Pillars of Hercules.
        foreach (double x in new[] { -22.0, 22.0 })
        {
            c.Outlined(T(Shape.Rect(x - 5.5, 23, 11, 4)), Gold, Line, lw);
            c.Outlined(T(Shape.Rect(x - 4.5, 20.5, 9, 2.5)), Gold, Line, lw);
            c.Outlined(T(Shape.Rect(x - 3.2, -9, 6.4, 29.5)), new LinearGradient(m.Apply(V(x - 3.2, 0)), m.Apply(V(x + 3.2, 0)), Silver, Argent, Silver), Line, lw);
            c.Outlined(T(Shape.Rect(x - 5, -12.5, 10, 3.5)), Gold, Line, lw);
            SmallCrown(c, m, new Vec(x, -12.5), 4.5, lw);
            // The ribbon wraps the shaft on a slant.
            c.Outlined(T(Shape.Polygon(V(x - 7, 6), V(x + 7, 1), V(x + 7, 5), V(x - 7, 10))), Gules, Line, lw);
        }

        // Royal crown over the shield.
        c.Outlined(T(Shape.Of(Pts.Join(Pts.Arc(V(0, -16), 11.5, 8.5, 180, 360), [V(11.5, -16)]))), Gules, Line, lw);
        var arches = new Shape()
            .Add(Shape.Stroke(Pts.Arc(V(0, -16), 11.5, 8.5, 180, 360), 1.6))
            .Add(Shape.Stroke(Pts.Arc(V(0, -16), 5.5, 8.5, 180, 360), 1.4))
            .Add(Shape.Line(V(0, -24.5), V(0, -16), 1.4));
        c.Outlined(T(arches), Gold, Line, lw * 0.6);
        c.Outlined(T(Shape.Circle(0, -25.5, 1.6)), Azure, Line, lw * 0.6);
        c.Outlined(T(Shape.Rect(-0.6, -30.5, 1.2, 4) + Shape.Rect(-1.8, -29.2, 3.6, 1.2)), Gold, Line, lw * 0.6);
        c.Outlined(T(Shape.RoundRect(-12.5, -16.5, 25, 4.5, 1)), Gold, Line, lw);
        foreach (var (x, gem) in new[] { (-7.5, Gules), (0.0, Vert), (7.5, Gules) })
            c.Fill(T(Shape.Circle(x, -14.25, 1.1)), gem);

        // The shield: flat top, rounded base.
        var shield = Shape.Of(Pts.Join([V(-13, -12), V(13, -12)], Pts.Arc(V(0, 9), 13, 0, 180)));
        c.Clipped(T(shield), layer =>
        {
            // Castile: gold castle on red.
            layer.Fill(T(Shape.Rect(-13, -12, 13, 15)), Gules);
            var castle = Shape.Rect(-10, -5, 7, 5.5) + Shape.Rect(-7.8, -9, 2.6, 4);
            foreach (double x in new[] { -10.0, -7.8, -5.6, -4.2 }) castle.Add(Pts.Rect(x, -6.6, 1.2, 1.8));
            layer.Outlined(T(castle), Gold, Line, lw * 0.5);
            layer.Fill(T(Shape.Rect(-7.2, -2.4, 1.4, 2.9)), Azure);

            // León: crowned purple lion on white.
            layer.Fill(T(Shape.Rect(0, -12, 13, 15)), Argent);
            var lion = Shape.Ellipse(V(6.5, -2.8), 2.4, 3.6, 20)
                .Add(Pts.Circle(V(7.6, -7.2), 2))
                .Add(Shape.Line(V(5.2, -0.5), V(3.6, 1.6), 1.3))
                .Add(Shape.Line(V(7.8, -0.4), V(9.4, 1.6), 1.3))
                .Add(Shape.Line(V(8.2, -4.5), V(10.4, -6.5), 1.2))
                .Add(Shape.Stroke([V(4.4, -3), V(2.6, -5), V(3.2, -7.5)], 0.9));
            layer.Fill(T(lion), Purpure);
            layer.Fill(T(Shape.Rect(6.4, -10.6, 2.4, 1.3)), Gold);

            // Aragon: four red pales on gold.
            layer.Fill(T(Shape.Rect(-13, 3, 13, 16)), Gold);
            double pale = 13.0 / 9;
            for (int i = 1; i < 9; i += 2) layer.Fill(T(Shape.Rect(-13 + i * pale, 3, pale, 16)), Gules);

            // Navarre: gold chains on red with the emerald.
            layer.Fill(T(Shape.Rect(0, 3, 13, 16)), Gules);
            var chain = Shape.RoundRectFrame(1.2, 4.2, 10.6, 11, 0.5, 0.9)
                .Add(Shape.Line(V(6.5, 4.2), V(6.5, 15.2), 0.9, Cap.Butt))
                .Add(Shape.Line(V(1.2, 9.7), V(11.8, 9.7), 0.9, Cap.Butt))
                .Add(Shape.Line(V(1.6, 4.6), V(11.4, 14.8), 0.9, Cap.Butt))
                .Add(Shape.Line(V(11.4, 4.6), V(1.6, 14.8), 0.9, Cap.Butt));
            layer.Fill(T(chain), Gold);
            layer.Fill(T(Shape.Circle(6.5, 9.7, 1.3)), Vert);

            // Granada in the base: white with the pomegranate.
            layer.Fill(T(Shape.Of(Pts.Join([V(-6, 16)], Pts.Arc(V(0, 16), 6, 7, 180, 0)))), Argent);
            layer.Fill(T(Shape.Circle(0, 18.5, 1.8)), Gules);
            layer.Fill(T(Shape.Ellipse(V(0, 16.2), 0.8, 1.2)), Vert);

            // Quartering lines.
            layer.Fill(T(Shape.Line(V(0, -12), V(0, 16), 0.5, Cap.Butt) + Shape.Line(V(-13, 3), V(13, 3), 0.5, Cap.Butt)), Line);
        });
        c.Fill(T(Trace(shield, 1)), Line);

        // Blue inescutcheon with a red border and three golden lilies.
        c.Outlined(T(Shape.Ellipse(V(0, 3), 4.3, 5.2)), Gules, Line, lw * 0.6);
        c.Fill(T(Shape.Ellipse(V(0, 3), 3.2, 4.1)), Azure);
        foreach (var p in new[] { V(-1.3, 1.6), V(1.3, 1.6), V(0, 4.6) }) c.Fill(T(Shape.Circle(p, 0.75)), Gold);
    }

    static void SmallCrown(Canvas c, Affine m, Vec baseMid, double halfWidth, double lw)
    {
        double x = baseMid.X, y = baseMid.Y;
        var crown = Shape.Polygon(
            V(x - halfWidth, y), V(x - halfWidth - 0.6, y - 4.5), V(x - halfWidth / 2, y - 2.6), V(x, y - 5.4),
            V(x + halfWidth / 2, y - 2.6), V(x + halfWidth + 0.6, y - 4.5), V(x + halfWidth, y));
        c.Outlined(crown.Transform(m), Gold, Line, lw);
    }
}
