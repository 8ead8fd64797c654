namespace Vaultier.ArtGen.Raster;

/// <summary>Point lists for outlines and centre lines; curves are flattened finely enough to look smooth once supersampled.</summary>
public static class Pts
{
    // Largest gap allowed between a flattened arc and the true curve, in pixels.
    const double Tolerance = 0.01;

    public static int ArcSegments(double radius, double sweepDegrees)
    {
        double sweep = Math.Abs(sweepDegrees) * Math.PI / 180.0;
        if (radius <= Tolerance) return 4;
        double step = 2 * Math.Acos(Math.Max(-1, 1 - Tolerance / radius));
        return Math.Max(4, (int)Math.Ceiling(sweep / step));
    }

    /// <summary>Points on an ellipse arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/>, both ends included.</summary>
    public static List<Vec> Arc(Vec centre, double rx, double ry, double fromDeg, double toDeg, double rotationDeg = 0)
    {
        int n = ArcSegments(Math.Max(rx, ry), toDeg - fromDeg);
        var rot = Vec.Polar(rotationDeg, 1);
        var pts = new List<Vec>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            double deg = fromDeg + (toDeg - fromDeg) * i / n;
            var p = Vec.Polar(deg, 1);
            double x = p.X * rx, y = p.Y * ry;
            pts.Add(new Vec(centre.X + x * rot.X - y * rot.Y, centre.Y + x * rot.Y + y * rot.X));
        }
        return pts;
    }

    public static List<Vec> Arc(Vec centre, double r, double fromDeg, double toDeg) => Arc(centre, r, r, fromDeg, toDeg);

    public static List<Vec> Ellipse(Vec centre, double rx, double ry, double rotationDeg = 0)
    {
        var pts = Arc(centre, rx, ry, 0, 360, rotationDeg);
        pts.RemoveAt(pts.Count - 1);
        return pts;
    }

    public static List<Vec> Circle(Vec centre, double r) => Ellipse(centre, r, r);

    public static List<Vec> Rect(double x, double y, double w, double h) =>
        [new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)];

    public static List<Vec> RoundRect(double x, double y, double w, double h, double r)
    {
        r = Math.Min(r, Math.Min(w, h) / 2);
        if (r <= 0) return Rect(x, y, w, h);
        var pts = new List<Vec>();
        pts.AddRange(Arc(new Vec(x + w - r, y + r), r, -90, 0));
        pts.AddRange(Arc(new Vec(x + w - r, y + h - r), r, 0, 90));
        pts.AddRange(Arc(new Vec(x + r, y + h - r), r, 90, 180));
        pts.AddRange(Arc(new Vec(x + r, y + r), r, 180, 270));
        return pts;
    }

    /// <summary>A star with <paramref name="points"/> tips; the first tip points along <paramref name="firstTipDeg"/>.</summary>
    public static List<Vec> Star(Vec centre, double outer, double inner, int points = 5, double firstTipDeg = -90)
    {
        var pts = new List<Vec>(points * 2);
        for (int i = 0; i < points * 2; i++)
        {
            double deg = firstTipDeg + i * 180.0 / points;
            pts.Add(centre + Vec.Polar(deg, i % 2 == 0 ? outer : inner));
        }
        return pts;
    }

    /// <summary>Inner radius that makes a regular five-pointed star (tips joined by straight lines).</summary>
    public static double RegularStarInner(double outer) => outer * Math.Cos(72 * Math.PI / 180) / Math.Cos(36 * Math.PI / 180);

    public static List<Vec> Quad(Vec p0, Vec p1, Vec p2, int n = 32)
    {
        var pts = new List<Vec>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            pts.Add(p0 * (u * u) + p1 * (2 * u * t) + p2 * (t * t));
        }
        return pts;
    }

    public static List<Vec> Cubic(Vec p0, Vec p1, Vec p2, Vec p3, int n = 48)
    {
        var pts = new List<Vec>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            pts.Add(p0 * (u * u * u) + p1 * (3 * u * u * t) + p2 * (3 * u * t * t) + p3 * (t * t * t));
        }
        return pts;
    }

    /// <summary>Joins point runs, dropping a point that repeats the previous run's last one.</summary>
    public static List<Vec> Join(params IEnumerable<Vec>[] runs)
    {
        var pts = new List<Vec>();
        foreach (var run in runs)
        {
            foreach (var p in run)
            {
                if (pts.Count > 0 && (pts[^1] - p).Length < 1e-9) continue;
                pts.Add(p);
            }
        }
        return pts;
    }

    public static List<Vec> Map(IEnumerable<Vec> pts, Affine m) => pts.Select(m.Apply).ToList();
}
