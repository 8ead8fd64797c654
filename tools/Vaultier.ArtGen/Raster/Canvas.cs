namespace Vaultier.ArtGen.Raster;

/// <summary>An RGBA image kept premultiplied in doubles until it is written out.</summary>
public sealed class Canvas
{
    readonly double[] px;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        px = new double[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints the shape over what is there (source-over).</summary>
    public void Fill(Shape shape, Paint paint, FillRule rule = FillRule.NonZero)
    {
        var cov = Rasterizer.Rasterize(shape, Width, Height, rule);
        for (int y = cov.Y0; y < cov.Y1; y++)
        {
            for (int x = cov.X0; x < cov.X1; x++)
            {
                float c = cov.Values[y * Width + x];
                if (c <= 0) continue;
                var s = paint.Sample(x + 0.5, y + 0.5);
                Blend((y * Width + x) * 4, s.R * c, s.G * c, s.B * c, s.A * c);
            }
        }
    }

    /// <summary>Removes what lies under the shape (scaled by <paramref name="strength"/>), leaving it transparent.</summary>
    public void Erase(Shape shape, double strength = 1)
    {
        var cov = Rasterizer.Rasterize(shape, Width, Height);
        for (int y = cov.Y0; y < cov.Y1; y++)
            for (int x = cov.X0; x < cov.X1; x++)
                Scale((y * Width + x) * 4, 1 - cov.Values[y * Width + x] * strength);
    }

    /// <summary>Keeps only what lies inside the shape.</summary>
    public void ClipTo(Shape shape)
    {
        var cov = Rasterizer.Rasterize(shape, Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Scale((y * Width + x) * 4, cov.Values[y * Width + x]);
    }

    /// <summary>Composites another canvas of the same size on top.</summary>
    public void Draw(Canvas layer, double opacity = 1)
    {
        if (layer.Width != Width || layer.Height != Height) throw new ArgumentException("Layer size differs.", nameof(layer));
        for (int i = 0; i < px.Length; i += 4)
        {
            double a = layer.px[i + 3] * opacity;
            if (a <= 0) continue;
            Blend(i, layer.px[i] * opacity, layer.px[i + 1] * opacity, layer.px[i + 2] * opacity, a);
        }
    }

    /// <summary>Straight-alpha colour of one pixel.</summary>
    public Rgba this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            double a = px[i + 3];
            return a <= 0 ? Rgba.Transparent : new Rgba(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
        }
    }

    /// <summary>8-bit straight RGBA, rows top to bottom; fully transparent pixels come out as zeros.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            double a = Math.Clamp(px[i + 3], 0, 1);
            byte ab = ToByte(a);
            if (ab == 0) continue;
            bytes[i] = ToByte(px[i] / a);
            bytes[i + 1] = ToByte(px[i + 1] / a);
            bytes[i + 2] = ToByte(px[i + 2] / a);
            bytes[i + 3] = ab;
        }
        return bytes;
    }

    public byte[] ToPng() => Png.Encode(Width, Height, ToRgba8());

    static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255, MidpointRounding.AwayFromZero), 0, 255);

    void Blend(int i, double r, double g, double b, double a)
    {
        double k = 1 - a;
        px[i] = r + px[i] * k;
        px[i + 1] = g + px[i + 1] * k;
        px[i + 2] = b + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    void Scale(int i, double k)
    {
        px[i] *= k;
        px[i + 1] *= k;
        px[i + 2] *= k;
        px[i + 3] *= k;
    }
}
