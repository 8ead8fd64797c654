using System.Globalization;

namespace Vaultier.ArtGen.Raster;

/// <summary>Colour with straight (not premultiplied) alpha, channels 0..1.</summary>
public readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    public static Rgba Hex(string hex, double alpha = 1)
    {
        var s = hex.TrimStart('#');
        int v = int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0, alpha);
    }

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    public Rgba WithAlpha(double a) => this with { A = a };

    /// <summary>Mix towards <paramref name="other"/> by <paramref name="t"/> (straight channels).</summary>
    public Rgba Mix(Rgba other, double t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);

    internal Premul ToPremul() => new(R * A, G * A, B * A, A);
}

internal readonly record struct Premul(double R, double G, double B, double A)
{
    public static Premul Lerp(Premul a, Premul b, double t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

public readonly record struct Stop(double At, Rgba Colour);

public abstract class Paint
{
    /// <summary>Colour at a pixel centre, premultiplied.</summary>
    internal abstract Premul Sample(double x, double y);

    public static implicit operator Paint(Rgba c) => new SolidPaint(c);
}

public sealed class SolidPaint(Rgba colour) : Paint
{
    readonly Premul value = colour.ToPremul();
    internal override Premul Sample(double x, double y) => value;
}

public abstract class GradientPaint : Paint
{
    readonly Stop[] stops;

    protected GradientPaint(Stop[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        this.stops = stops.OrderBy(s => s.At).ToArray();
    }

    protected static Stop[] Even(Rgba[] colours) =>
        colours.Select((c, i) => new Stop(colours.Length == 1 ? 0 : (double)i / (colours.Length - 1), c)).ToArray();

    internal Premul At(double t)
    {
        if (t <= stops[0].At) return stops[0].Colour.ToPremul();
        if (t >= stops[^1].At) return stops[^1].Colour.ToPremul();
        for (int i = 1; i < stops.Length; i++)
        {
            if (t > stops[i].At) continue;
            var a = stops[i - 1];
            var b = stops[i];
            double span = b.At - a.At;
            return Premul.Lerp(a.Colour.ToPremul(), b.Colour.ToPremul(), span <= 0 ? 1 : (t - a.At) / span);
        }
        return stops[^1].Colour.ToPremul();
    }
}

/// <summary>Colour varies along the line from <c>from</c> (t=0) to <c>to</c> (t=1), constant across it.</summary>
public sealed class LinearGradient : GradientPaint
{
    readonly Vec from, dir;
    readonly double lenSq;

    public LinearGradient(Vec from, Vec to, params Stop[] stops) : base(stops)
    {
        this.from = from;
        dir = to - from;
        lenSq = Vec.Dot(dir, dir);
    }

    public LinearGradient(Vec from, Vec to, params Rgba[] colours) : this(from, to, Even(colours)) { }

    internal override Premul Sample(double x, double y) =>
        At(lenSq == 0 ? 0 : Vec.Dot(new Vec(x, y) - from, dir) / lenSq);
}

/// <summary>Colour by distance from a centre, t=1 at <c>radius</c>; <c>squash</c> stretches it into an ellipse.</summary>
public sealed class RadialGradient : GradientPaint
{
    readonly Vec centre;
    readonly double rx, ry;

    public RadialGradient(Vec centre, double radius, params Stop[] stops) : this(centre, radius, radius, stops) { }

    public RadialGradient(Vec centre, double rx, double ry, params Stop[] stops) : base(stops)
    {
        this.centre = centre;
        this.rx = rx;
        this.ry = ry;
    }

    public RadialGradient(Vec centre, double radius, params Rgba[] colours) : this(centre, radius, radius, Even(colours)) { }

    internal override Premul Sample(double x, double y)
    {
        double dx = (x - centre.X) / rx, dy = (y - centre.Y) / ry;
        return At(Math.Sqrt(dx * dx + dy * dy));
    }
}
