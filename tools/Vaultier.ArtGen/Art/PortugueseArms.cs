using Vaultier.ArtGen.Raster;
using static Vaultier.ArtGen.Art.Ink;

namespace Vaultier.ArtGen.Art;

/// <summary>
/// Yellow armillary sphere (half the hoist across) with the national shield on it (0.7 × 0.6 of the sphere): red border with seven
/// golden castles, white field with five blue shields in a cross. Drawn on a 160 px-tall grid.
/// </summary>
internal static class PortugueseArms
{
    static readonly Rgba Yellow = Rgba.Hex("#FFE100");
    static readonly Rgba Line = Rgba.Hex("#000000", 0.75);
    static readonly Rgba Red = Rgba.Hex("#FF0000");
    static readonly Rgba Blue = Rgba.Hex("#003399");

    public static void Paint(Canvas c, Vec centre, double k)
    {
        var m = Affine.Scale(k, k).Then(Affine.Translate(centre.X, centre.Y));
        Shape T(Shape s) => s.Transform(m);
        const double r = 40;

        // Bands are drawn as a dark line with a narrower yellow line on top, so they stay apart where they cross.
        void Band(List<Vec> path, double width, bool closed = true)
        {
            c.Fill(T(Shape.Stroke(path, width + 1.2, Cap.Butt, closed)), Line);
            c.Fill(T(Shape.Stroke(path, width, Cap.Butt, closed)), Yellow);
        }

        Vec o = V(0, 0);
        Band(Pts.Ellipse(o, 11, r - 2), 2.2);                       // meridian seen edge-on
        Band(Pts.Arc(o, 35.6, 6.5, 200, 340).Select(p => p + V(0, -18)).ToList(), 2, closed: false);  // tropics
        Band(Pts.Arc(o, 35.6, 6.5, 20, 160).Select(p => p + V(0, 18)).ToList(), 2, closed: false);
        Band(Pts.Ellipse(o, r - 2, 9), 3);                           // equator
        Band(Pts.Ellipse(o, r - 2, 10, 28), 5.5);                    // the broad ecliptic band
        Band(Pts.Circle(o, r - 2), 4);                               // outer ring

        // Shield: seven tenths of the sphere tall and six tenths wide, so the same figure is laid out 1.4 times larger.
        var ms = Affine.Scale(1.4 * k, 1.4 * k).Then(Affine.Translate(centre.X, centre.Y));
        Shape S(Shape s) => s.Transform(ms);
        var outer = Shape.Of(Pts.Join([V(-17, -20), V(17, -20)], Pts.Arc(V(0, 3), 17, 0, 180)));
        var inner = Shape.Of(Pts.Join([V(-11.5, -14.5), V(11.5, -14.5)], Pts.Arc(V(0, 3), 11.5, 0, 180)));
        c.Outlined(S(outer), Red, Line, 0.9);
        c.Outlined(S(inner), Rgba.White, Line, 0.7);

        foreach (var p in new[] { V(-14.2, -17.2), V(0, -17.2), V(14.2, -17.2), V(-14.2, -4), V(14.2, -4), V(-12.3, 10.5), V(12.3, 10.5) })
        {
            var castle = Shape.Rect(p.X - 1.8, p.Y - 0.8, 3.6, 2.6)
                .Add(Pts.Rect(p.X - 1.8, p.Y - 1.8, 1, 1.2))
                .Add(Pts.Rect(p.X - 0.5, p.Y - 2.2, 1, 1.6))
                .Add(Pts.Rect(p.X + 0.8, p.Y - 1.8, 1, 1.2));
            c.Fill(S(castle), Yellow);
        }

        foreach (var q in new[] { V(0, -8), V(-6.6, 0), V(0, 0), V(6.6, 0), V(0, 8) })
        {
            var quina = Shape.Of(Pts.Join([V(q.X - 2.6, q.Y - 3.2), V(q.X + 2.6, q.Y - 3.2)], Pts.Arc(V(q.X, q.Y + 0.6), 2.6, 0, 180)));
            c.Fill(S(quina), Blue);
            foreach (var d in new[] { V(-1.1, -1.6), V(1.1, -1.6), V(0, -0.2), V(-1.1, 1.2), V(1.1, 1.2) })
                c.Fill(S(Shape.Circle(q + d, 0.45)), Rgba.White);
        }
    }
}
