using Vaultier.ArtGen.Raster;

namespace Vaultier.ArtGen.Art;

public enum Money { Dollar, Ruble, Euro, Pound, Lira }

/// <summary>
/// Currency signs and digits built from strokes, so no font is needed. Each glyph is laid out in a box
/// of height 1 centred on the origin and scaled to the requested cap height.
/// </summary>
public static class Glyphs
{
    public static readonly IReadOnlyList<(Money Kind, string File)> Currencies =
    [
        (Money.Dollar, "dollar"), (Money.Ruble, "rubles"), (Money.Euro, "euro"), (Money.Pound, "pound"), (Money.Lira, "lira"),
    ];

    /// <summary>A currency sign <paramref name="height"/> tall with strokes <paramref name="weight"/>×height thick.</summary>
    public static Shape Sign(Money kind, Vec centre, double height, double weight = 0.15)
    {
        double sw = weight;
        var shape = new Shape();
        void Stroke(IReadOnlyList<Vec> pts, double w, Cap cap = Cap.Butt) => shape.Add(Shape.Stroke(pts, w, cap));
        Vec V(double x, double y) => new(x, y);

        switch (kind)
        {
            case Money.Dollar:
                // An S from two stacked ellipse arcs that meet in the middle, with the bar through it.
                Stroke(Pts.Join(
                    Pts.Arc(V(0, -0.2), 0.24, 0.2, -28, -270),
                    Pts.Arc(V(0, 0.2), 0.24, 0.2, -90, 152)), sw);
                Stroke([V(0, -0.52), V(0, 0.52)], sw * 0.72);
                break;

            case Money.Ruble:
            {
                double stem = -0.16, top = -0.5 + sw / 2, r = 0.2, bowlX = 0.06;
                double bottom = top + 2 * r;
                Stroke([V(stem, 0.5), V(stem, top)], sw);
                Stroke(Pts.Join([V(stem, top)], Pts.Arc(V(bowlX, top + r), r, -90, 90), [V(-0.36, bottom)]), sw);
                Stroke([V(-0.36, 0.24), V(0.14, 0.24)], sw * 0.85);
                break;
            }

            case Money.Euro:
                Stroke(Pts.Arc(V(0.07, 0), 0.35, 0.43, -42, -318), sw);
                Stroke([V(-0.42, -0.08), V(0.16, -0.08)], sw * 0.8);
                Stroke([V(-0.42, 0.12), V(0.1, 0.12)], sw * 0.8);
                break;

            case Money.Pound:
                // Hooked top flowing into the stem, a curled foot, the base line and the crossbar.
                Stroke(Pts.Join(
                    Pts.Arc(V(0.07, -0.24), 0.21, 0.24, -20, -180),
                    Pts.Cubic(V(-0.14, -0.24), V(-0.14, 0.05), V(-0.08, 0.22), V(-0.2, 0.36)),
                    Pts.Quad(V(-0.2, 0.36), V(-0.28, 0.45), V(-0.34, 0.45))), sw, Cap.Butt);
                Stroke(Pts.Join(Pts.Quad(V(-0.34, 0.45), V(-0.2, 0.37), V(0, 0.41)), [V(0.32, 0.41)]), sw * 0.9);
                Stroke([V(-0.3, 0.03), V(0.12, 0.03)], sw * 0.85);
                break;

            case Money.Lira:
                // Upright stem whose foot sweeps right and up, crossed by two rising strokes.
                Stroke(Pts.Join([V(-0.1, -0.5)], Pts.Arc(V(-0.1, 0.0), 0.4, 0.45, 90, -8)), sw);
                Stroke([V(-0.36, -0.08), V(0.1, -0.26)], sw * 0.85);
                Stroke([V(-0.36, 0.14), V(0.1, -0.04)], sw * 0.85);
                break;
        }

        return shape.Transform(Affine.Scale(height, height).Then(Affine.Translate(centre.X, centre.Y)));
    }

    /// <summary>Stroked digits for "50:50": a digit is <paramref name="width"/> wide and <paramref name="height"/> tall, top-left at <paramref name="at"/>.</summary>
    public static Shape Digit(char digit, Vec at, double width, double height, double stroke)
    {
        double h = stroke / 2;
        double x0 = at.X + h, x1 = at.X + width - h, y0 = at.Y + h, y1 = at.Y + height - h;
        switch (digit)
        {
            case '0':
            {
                double r = (x1 - x0) / 2;
                var ring = Pts.Join(
                    Pts.Arc(new Vec(x0 + r, y0 + r), r, 180, 360),
                    Pts.Arc(new Vec(x0 + r, y1 - r), r, 0, 180));
                return Shape.Stroke(ring, stroke, Cap.Butt, closed: true);
            }
            case '5':
            {
                // Flag-topped stem, then a bowl that runs round the right side and ends low on the left.
                double stemEnd = y0 + (y1 - y0) * 0.42;
                double ry = (y1 - stemEnd) / 2, cx = x0 + (x1 - x0) * 0.42, rx = x1 - cx;
                var pts = Pts.Join(
                    [new Vec(x1, y0), new Vec(x0, y0), new Vec(x0, stemEnd)],
                    Pts.Arc(new Vec(cx, stemEnd + ry), rx, ry, -90, 148));
                return Shape.Stroke(pts, stroke, Cap.Butt);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(digit), digit, "Only the digits of 50:50 are drawn.");
        }
    }
}
