namespace Vaultier.ArtGen.Raster;

/// <summary>A point or direction in pixel space (y grows downwards).</summary>
public readonly record struct Vec(double X, double Y)
{
    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec operator -(Vec a, Vec b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec operator -(Vec a) => new(-a.X, -a.Y);
    public static Vec operator *(Vec a, double k) => new(a.X * k, a.Y * k);
    public static Vec operator *(double k, Vec a) => new(a.X * k, a.Y * k);

    public double Length => Math.Sqrt(X * X + Y * Y);

    public Vec Normalized()
    {
        double len = Length;
        return len == 0 ? this : new Vec(X / len, Y / len);
    }

    /// <summary>Quarter turn that looks anticlockwise on screen (right becomes up).</summary>
    public Vec Perp => new(Y, -X);

    public static double Dot(Vec a, Vec b) => a.X * b.X + a.Y * b.Y;
    public static double Cross(Vec a, Vec b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Point at an angle in degrees, measured clockwise on screen from the +x axis.</summary>
    public static Vec Polar(double degrees, double radius)
    {
        double a = degrees * Math.PI / 180.0;
        return new Vec(Math.Cos(a) * radius, Math.Sin(a) * radius);
    }
}

/// <summary>2D affine map: x' = A·x + C·y + E, y' = B·x + D·y + F.</summary>
public readonly record struct Affine(double A, double B, double C, double D, double E, double F)
{
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

    public static Affine Translate(double dx, double dy) => new(1, 0, 0, 1, dx, dy);
    public static Affine Scale(double sx, double sy) => new(sx, 0, 0, sy, 0, 0);

    public static Affine Rotate(double degrees, Vec about)
    {
        double a = degrees * Math.PI / 180.0, cos = Math.Cos(a), sin = Math.Sin(a);
        return Translate(-about.X, -about.Y).Then(new Affine(cos, sin, -sin, cos, 0, 0)).Then(Translate(about.X, about.Y));
    }

    /// <summary>This map followed by <paramref name="next"/>.</summary>
    public Affine Then(Affine next) => new(
        next.A * A + next.C * B,
        next.B * A + next.D * B,
        next.A * C + next.C * D,
        next.B * C + next.D * D,
        next.A * E + next.C * F + next.E,
        next.B * E + next.D * F + next.F);

    public Vec Apply(Vec p) => new(A * p.X + C * p.Y + E, B * p.X + D * p.Y + F);
}

public static class Geometry
{
    /// <summary>Twice the signed area; positive for clockwise-on-screen contours.</summary>
    public static double SignedArea2(IReadOnlyList<Vec> pts)
    {
        double sum = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            Vec a = pts[i], b = pts[(i + 1) % pts.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum;
    }

    /// <summary>Sutherland–Hodgman clip of a polygon against an axis-aligned box.</summary>
    public static List<Vec> ClipToBox(IReadOnlyList<Vec> poly, double x0, double y0, double x1, double y1)
    {
        var pts = new List<Vec>(poly);
        pts = ClipEdge(pts, p => p.X - x0, (a, b) => Lerp(a, b, (x0 - a.X) / (b.X - a.X)));
        pts = ClipEdge(pts, p => x1 - p.X, (a, b) => Lerp(a, b, (x1 - a.X) / (b.X - a.X)));
        pts = ClipEdge(pts, p => p.Y - y0, (a, b) => Lerp(a, b, (y0 - a.Y) / (b.Y - a.Y)));
        pts = ClipEdge(pts, p => y1 - p.Y, (a, b) => Lerp(a, b, (y1 - a.Y) / (b.Y - a.Y)));
        return pts;
    }

    public static Vec Lerp(Vec a, Vec b, double t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    static List<Vec> ClipEdge(List<Vec> pts, Func<Vec, double> inside, Func<Vec, Vec, Vec> cut)
    {
        var result = new List<Vec>();
        for (int i = 0; i < pts.Count; i++)
        {
            Vec cur = pts[i], prev = pts[(i + pts.Count - 1) % pts.Count];
            bool curIn = inside(cur) >= 0, prevIn = inside(prev) >= 0;
            if (curIn)
            {
                if (!prevIn) result.Add(cut(prev, cur));
                result.Add(cur);
            }
            else if (prevIn)
            {
                result.Add(cut(prev, cur));
            }
        }
        return result;
    }
}
