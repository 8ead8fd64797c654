namespace Vaultier.ArtGen.Raster;

public enum Cap { Butt, Round, Square }

/// <summary>
/// A set of closed contours filled with the non-zero rule. Solid contours are stored clockwise on screen
/// and holes anticlockwise, so overlapping solids merge and a hole cuts the one solid beneath it.
/// </summary>
public sealed class Shape
{
    readonly List<Vec[]> contours = new();

    public IReadOnlyList<Vec[]> Contours => contours;

    public Shape Add(IEnumerable<Vec> pts) => AddOriented(pts, hole: false);

    public Shape AddHole(IEnumerable<Vec> pts) => AddOriented(pts, hole: true);

    public Shape Add(Shape other)
    {
        contours.AddRange(other.contours);
        return this;
    }

    Shape AddOriented(IEnumerable<Vec> pts, bool hole)
    {
        var arr = pts.ToArray();
        if (arr.Length < 3) return this;
        double area = Geometry.SignedArea2(arr);
        if (area == 0) return this;
        if ((area < 0) != hole) Array.Reverse(arr);
        contours.Add(arr);
        return this;
    }

    public Shape Transform(Affine m)
    {
        var s = new Shape();
        foreach (var c in contours) s.contours.Add(c.Select(m.Apply).ToArray());
        return s;
    }

    public static Shape operator +(Shape a, Shape b) => new Shape().Add(a).Add(b);

    public static Shape Of(IEnumerable<Vec> pts) => new Shape().Add(pts);
    public static Shape Polygon(params Vec[] pts) => new Shape().Add(pts);
    public static Shape Rect(double x, double y, double w, double h) => Of(Pts.Rect(x, y, w, h));
    public static Shape RoundRect(double x, double y, double w, double h, double r) => Of(Pts.RoundRect(x, y, w, h, r));
    public static Shape Circle(Vec c, double r) => Of(Pts.Circle(c, r));
    public static Shape Circle(double cx, double cy, double r) => Of(Pts.Circle(new Vec(cx, cy), r));
    public static Shape Ellipse(Vec c, double rx, double ry, double rotationDeg = 0) => Of(Pts.Ellipse(c, rx, ry, rotationDeg));

    public static Shape Ring(Vec c, double outer, double inner) =>
        new Shape().Add(Pts.Circle(c, outer)).AddHole(Pts.Circle(c, inner));

    public static Shape RoundRectFrame(double x, double y, double w, double h, double r, double thickness) =>
        new Shape().Add(Pts.RoundRect(x, y, w, h, r))
            .AddHole(Pts.RoundRect(x + thickness, y + thickness, w - 2 * thickness, h - 2 * thickness, Math.Max(0, r - thickness)));

    public static Shape Star(Vec c, double outer, double inner, int points = 5, double firstTipDeg = -90) =>
        Of(Pts.Star(c, outer, inner, points, firstTipDeg));

    public static Shape Line(Vec a, Vec b, double width, Cap cap = Cap.Round) => Stroke([a, b], width, cap);

    /// <summary>A thick circular arc (angles clockwise on screen).</summary>
    public static Shape Arc(Vec c, double r, double fromDeg, double toDeg, double width, Cap cap = Cap.Butt) =>
        Stroke(Pts.Arc(c, r, fromDeg, toDeg), width, cap);

    // Turns sharper than this get a round join; gentler ones are mitred so a flattened curve stays one seamless band.
    const double SmoothTurnDeg = 25;

    /// <summary>Outline of a thick line along <paramref name="pts"/>.</summary>
    public static Shape Stroke(IReadOnlyList<Vec> input, double width, Cap cap = Cap.Round, bool closed = false)
    {
        var pts = new List<Vec>();
        foreach (var p in input)
            if (pts.Count == 0 || (pts[^1] - p).Length > 1e-9) pts.Add(p);
        if (closed && pts.Count > 2 && (pts[0] - pts[^1]).Length <= 1e-9) pts.RemoveAt(pts.Count - 1);

        double hw = width / 2;
        var shape = new Shape();
        if (pts.Count == 1)
        {
            if (cap != Cap.Butt) shape.Add(Pts.Circle(pts[0], hw));
            return shape;
        }
        int n = pts.Count, segs = closed ? n : n - 1;

        // Square caps are the line carried on by half its width.
        if (!closed && cap == Cap.Square)
        {
            pts[0] = pts[0] + (pts[0] - pts[1]).Normalized() * hw;
            pts[n - 1] = pts[n - 1] + (pts[n - 1] - pts[n - 2]).Normalized() * hw;
        }

        Vec SegNormal(int i) => (pts[(i + 1) % n] - pts[i]).Normalized().Perp;

        // Offset used at vertex v by segment s: the mitre where the turn is gentle, the segment's own normal otherwise.
        var sharp = new bool[n];
        var mitre = new Vec[n];
        for (int v = 0; v < n; v++)
        {
            bool interior = closed || (v > 0 && v < n - 1);
            if (!interior) continue;
            Vec nIn = SegNormal((v - 1 + n) % n), nOut = SegNormal(v);
            double cos = Math.Clamp(Vec.Dot(nIn, nOut), -1, 1);
            double turn = Math.Acos(cos) * 180 / Math.PI;
            if (turn > SmoothTurnDeg)
            {
                sharp[v] = true;
                continue;
            }
            Vec m = (nIn + nOut).Normalized();
            mitre[v] = m * (hw / Vec.Dot(m, nIn));
        }

        for (int s = 0; s < segs; s++)
        {
            int a = s, b = (s + 1) % n;
            Vec nrm = SegNormal(s) * hw;
            bool aSmooth = (closed || a > 0) && !sharp[a];
            bool bSmooth = (closed || b < n - 1) && !sharp[b];
            Vec oa = aSmooth ? mitre[a] : nrm;
            Vec ob = bSmooth ? mitre[b] : nrm;
            shape.Add([pts[a] + oa, pts[b] + ob, pts[b] - ob, pts[a] - oa]);
        }
        for (int v = 0; v < n; v++)
        {
            bool end = !closed && (v == 0 || v == n - 1);
            if (sharp[v] || (end && cap == Cap.Round)) shape.Add(Pts.Circle(pts[v], hw));
        }
        return shape;
    }
}
