using Vaultier.ArtGen.Raster;

namespace Vaultier.ArtGen.Art;

/// <summary>Small drawing helpers shared by the pictures.</summary>
internal static class Ink
{
    /// <summary>Fills a shape and traces every contour with a thin line, as heraldic drawings are inked.</summary>
    public static void Outlined(this Canvas c, Shape shape, Paint fill, Rgba line, double width)
    {
        c.Fill(shape, fill);
        c.Fill(Trace(shape, width), line);
    }

    public static Shape Trace(Shape shape, double width)
    {
        var lines = new Shape();
        foreach (var contour in shape.Contours) lines.Add(Shape.Stroke(contour, width, Cap.Round, closed: true));
        return lines;
    }

    /// <summary>Paints onto a scratch layer, clips it, and lays it on the canvas.</summary>
    public static void Clipped(this Canvas c, Shape clip, Action<Canvas> paint)
    {
        var layer = new Canvas(c.Width, c.Height);
        paint(layer);
        layer.ClipTo(clip);
        c.Draw(layer);
    }

    public static Vec V(double x, double y) => new(x, y);
}
