namespace Vaultier.ArtGen.Raster;

public enum FillRule { NonZero, EvenOdd }

/// <summary>Coverage of a shape on a pixel grid, in the box [X0,X1)×[Y0,Y1); 0 elsewhere.</summary>
public sealed class Coverage(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public float[] Values { get; } = new float[width * height];
    public int X0 { get; internal set; }
    public int Y0 { get; internal set; }
    public int X1 { get; internal set; }
    public int Y1 { get; internal set; }

    public float this[int x, int y] => Values[y * Width + x];
}

/// <summary>
/// Scanline polygon filler with Samples×Samples supersampling per pixel. Sample positions sit at
/// sub-pixel centres, so an edge on a pixel boundary covers exactly whole pixels and one through
/// a pixel's middle covers exactly half of it.
/// </summary>
public static class Rasterizer
{
    public const int Samples = 8;

    // Vertices are snapped to this grid first so that last-bit differences in trigonometry cannot move a sample across an edge.
    const double Snap = 1024;

    readonly record struct Edge(double X0, double Y0, double X1, double Y1, int Dir);

    public static Coverage Rasterize(Shape shape, int width, int height, FillRule rule = FillRule.NonZero)
    {
        var cov = new Coverage(width, height);
        var edges = new List<Edge>();
        double minY = double.MaxValue, maxY = double.MinValue, minX = double.MaxValue, maxX = double.MinValue;
        foreach (var contour in shape.Contours)
        {
            for (int i = 0; i < contour.Length; i++)
            {
                Vec a = Quantise(contour[i]), b = Quantise(contour[(i + 1) % contour.Length]);
                minX = Math.Min(minX, a.X); maxX = Math.Max(maxX, a.X);
                minY = Math.Min(minY, a.Y); maxY = Math.Max(maxY, a.Y);
                if (a.Y == b.Y) continue;
                edges.Add(a.Y < b.Y ? new Edge(a.X, a.Y, b.X, b.Y, 1) : new Edge(b.X, b.Y, a.X, a.Y, -1));
            }
        }
        if (edges.Count == 0) return cov;

        cov.X0 = Math.Clamp((int)Math.Floor(minX), 0, width);
        cov.X1 = Math.Clamp((int)Math.Ceiling(maxX) + 1, 0, width);
        cov.Y0 = Math.Clamp((int)Math.Floor(minY), 0, height);
        cov.Y1 = Math.Clamp((int)Math.Ceiling(maxY) + 1, 0, height);
        if (cov.X0 >= cov.X1 || cov.Y0 >= cov.Y1) return cov;

        edges.Sort((p, q) => p.Y0.CompareTo(q.Y0));
        var active = new List<Edge>();
        var crossings = new List<(double X, int Dir)>();
        var counts = new int[width];
        int next = 0;
        int subRows = width * Samples;
        const float full = Samples * Samples;

        for (int py = cov.Y0; py < cov.Y1; py++)
        {
            Array.Clear(counts);
            bool any = false;
            for (int sy = 0; sy < Samples; sy++)
            {
                double y = py + (sy + 0.5) / Samples;
                while (next < edges.Count && edges[next].Y0 <= y) active.Add(edges[next++]);
                active.RemoveAll(e => e.Y1 <= y);
                crossings.Clear();
                foreach (var e in active)
                {
                    if (e.Y0 > y) continue;
                    double x = e.X0 + (y - e.Y0) * (e.X1 - e.X0) / (e.Y1 - e.Y0);
                    crossings.Add((x, e.Dir));
                }
                if (crossings.Count < 2) continue;
                crossings.Sort((p, q) => p.X.CompareTo(q.X));

                int winding = 0;
                for (int i = 0; i < crossings.Count - 1; i++)
                {
                    winding += crossings[i].Dir;
                    bool inside = rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;
                    if (!inside) continue;
                    int j0 = Math.Clamp((int)Math.Ceiling(crossings[i].X * Samples - 0.5), 0, subRows);
                    int j1 = Math.Clamp((int)Math.Ceiling(crossings[i + 1].X * Samples - 0.5), 0, subRows);
                    if (j1 <= j0) continue;
                    any = true;
                    int p0 = j0 / Samples, p1 = (j1 - 1) / Samples;
                    if (p0 == p1)
                    {
                        counts[p0] += j1 - j0;
                        continue;
                    }
                    counts[p0] += (p0 + 1) * Samples - j0;
                    for (int p = p0 + 1; p < p1; p++) counts[p] += Samples;
                    counts[p1] += j1 - p1 * Samples;
                }
            }
            if (!any) continue;
            int row = py * width;
            for (int px = cov.X0; px < cov.X1; px++)
                if (counts[px] != 0) cov.Values[row + px] = counts[px] / full;
        }
        return cov;
    }

    static Vec Quantise(Vec v) => new(Math.Round(v.X * Snap) / Snap, Math.Round(v.Y * Snap) / Snap);
}
