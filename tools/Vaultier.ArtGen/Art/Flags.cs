using Vaultier.ArtGen.Raster;

namespace Vaultier.ArtGen.Art;

/// <summary>National flags for the language picker, drawn from their official constructions.</summary>
public static class Flags
{
    public const int Height = 160;

    /// <summary>Language code, width:height of the country's flag, and its painter.</summary>
    public static readonly IReadOnlyList<(string Code, double Ratio, Action<Canvas> Paint)> All =
    [
        ("EN", 19.0 / 10, UnitedStates),
        ("GB", 2.0, UnitedKingdom),
        ("RU", 3.0 / 2, Russia),
        ("ES", 3.0 / 2, Spain),
        ("FR", 3.0 / 2, France),
        ("DE", 5.0 / 3, Germany),
        ("IT", 3.0 / 2, Italy),
        ("PR", 3.0 / 2, Portugal),
        ("GR", 3.0 / 2, Greece),
        ("PL", 8.0 / 5, Poland),
        ("RO", 3.0 / 2, Romania),
        ("TR", 3.0 / 2, Turkey),
    ];

    public static int WidthFor(double ratio) => (int)Math.Round(Height * ratio);

    public static Canvas Render(double ratio, Action<Canvas> paint)
    {
        int w = WidthFor(ratio), h = Height;
        var c = new Canvas(w, h);
        paint(c);
        c.ClipTo(Shape.RoundRect(0, 0, w, h, 3));
        // A faint dark edge keeps white fields visible on light panels.
        c.Fill(Shape.RoundRectFrame(0, 0, w, h, 3, 1), new Rgba(0, 0, 0, 0.25));
        return c;
    }

    static void Field(Canvas c, Rgba colour) => c.Fill(Shape.Rect(0, 0, c.Width, c.Height), colour);

    static void HorizontalBands(Canvas c, params Rgba[] colours)
    {
        double band = (double)c.Height / colours.Length;
        for (int i = 0; i < colours.Length; i++) c.Fill(Shape.Rect(0, i * band, c.Width, band), colours[i]);
    }

    static void VerticalBands(Canvas c, params Rgba[] colours)
    {
        double band = (double)c.Width / colours.Length;
        for (int i = 0; i < colours.Length; i++) c.Fill(Shape.Rect(i * band, 0, band, c.Height), colours[i]);
    }

    // ---- United States: 13 stripes, canton 7 stripes deep and 0.76 of the hoist wide, 50 stars in 9 staggered rows.
    public static readonly Rgba UsRed = Rgba.Hex("#B22234"), UsBlue = Rgba.Hex("#3C3B6E");

    static void UnitedStates(Canvas c)
    {
        double h = c.Height, stripe = h / 13;
        Field(c, Rgba.White);
        var red = new Shape();
        for (int i = 0; i < 13; i += 2) red.Add(Pts.Rect(0, i * stripe, c.Width, stripe));
        c.Fill(red, UsRed);
        c.Fill(Shape.Rect(0, 0, 0.76 * h, 7 * stripe), UsBlue);
        var stars = new Shape();
        double outer = 0.0616 * h / 2;
        for (int row = 1; row <= 9; row++)
            for (int col = 1; col <= 11; col++)
                if ((row + col) % 2 == 0)
                    stars.Add(Pts.Star(new Vec(0.063 * h * col, 0.054 * h * row), outer, Pts.RegularStarInner(outer)));
        c.Fill(stars, Rgba.White);
    }

    // ---- United Kingdom on a 60×30 grid: white saltire 6, counterchanged red saltire 2, white cross 10, red cross 6.
    public static readonly Rgba UkBlue = Rgba.Hex("#012169"), UkRed = Rgba.Hex("#C8102E");

    static void UnitedKingdom(Canvas c)
    {
        double u = c.Height / 30.0;
        Vec P(double x, double y) => new(x * u, y * u);
        Field(c, UkBlue);
        var saltire = Shape.Line(P(-6, -3), P(66, 33), 6 * u, Cap.Butt) + Shape.Line(P(-6, 33), P(66, -3), 6 * u, Cap.Butt);
        c.Fill(saltire, Rgba.White);

        // Each red arm lies on the side of its diagonal reached by turning anticlockwise,
        // which puts the broad white above the red in the upper hoist quarter.
        var red = new Shape();
        var centre = new Vec(30, 15);
        foreach (var corner in new Vec[] { new(0, 0), new(60, 0), new(60, 30), new(0, 30) })
        {
            Vec d = (corner - centre).Normalized(), n = d.Perp;
            Vec far = centre + d * 40;
            var band = new List<Vec> { centre, far, far + n * 2, centre + n * 2 };
            var arm = Geometry.ClipToBox(band, Math.Min(30, corner.X), Math.Min(15, corner.Y), Math.Max(30, corner.X), Math.Max(15, corner.Y));
            red.Add(arm.Select(p => P(p.X, p.Y)));
        }
        c.Fill(red, UkRed);

        c.Fill(Shape.Rect(25 * u, 0, 10 * u, c.Height) + Shape.Rect(0, 10 * u, c.Width, 10 * u), Rgba.White);
        c.Fill(Shape.Rect(27 * u, 0, 6 * u, c.Height) + Shape.Rect(0, 12 * u, c.Width, 6 * u), UkRed);
    }

    // ---- Tricolours.
    public static readonly Rgba RuBlue = Rgba.Hex("#0039A6"), RuRed = Rgba.Hex("#D52B1E");
    static void Russia(Canvas c) => HorizontalBands(c, Rgba.White, RuBlue, RuRed);

    public static readonly Rgba FrBlue = Rgba.Hex("#0055A4"), FrRed = Rgba.Hex("#EF4135");
    static void France(Canvas c) => VerticalBands(c, FrBlue, Rgba.White, FrRed);

    public static readonly Rgba DeBlack = Rgba.Hex("#000000"), DeRed = Rgba.Hex("#DD0000"), DeGold = Rgba.Hex("#FFCC00");
    static void Germany(Canvas c) => HorizontalBands(c, DeBlack, DeRed, DeGold);

    public static readonly Rgba ItGreen = Rgba.Hex("#009246"), ItRed = Rgba.Hex("#CE2B37");
    static void Italy(Canvas c) => VerticalBands(c, ItGreen, Rgba.White, ItRed);

    public static readonly Rgba RoBlue = Rgba.Hex("#002B7F"), RoYellow = Rgba.Hex("#FCD116"), RoRed = Rgba.Hex("#CE1126");
    static void Romania(Canvas c) => VerticalBands(c, RoBlue, RoYellow, RoRed);

    public static readonly Rgba PlRed = Rgba.Hex("#DC143C");
    static void Poland(Canvas c) => HorizontalBands(c, Rgba.White, PlRed);

    // ---- Greece: nine stripes starting blue; canton five stripes square with a white cross one stripe wide.
    public static readonly Rgba GrBlue = Rgba.Hex("#0D5EAF");

    static void Greece(Canvas c)
    {
        double s = c.Height / 9.0;
        Field(c, Rgba.White);
        var blue = new Shape();
        for (int i = 0; i < 9; i += 2) blue.Add(Pts.Rect(0, i * s, c.Width, s));
        blue.Add(Pts.Rect(0, 0, 5 * s, 5 * s));
        c.Fill(blue, GrBlue);
        c.Fill(Shape.Rect(2 * s, 0, s, 5 * s) + Shape.Rect(0, 2 * s, 5 * s, s), Rgba.White);
    }

    // ---- Turkey, G = hoist: crescent circles of 0.5G and 0.4G, centres 0.5G and 0.5625G from the hoist,
    // star within a 0.25G circle whose centre is 1/3 G beyond the inner circle's hoist-side edge, one tip towards the hoist.
    public static readonly Rgba TrRed = Rgba.Hex("#E30A17");

    static void Turkey(Canvas c)
    {
        double g = c.Height, mid = g / 2;
        Field(c, TrRed);
        c.Fill(Shape.Circle(0.5 * g, mid, 0.25 * g), Rgba.White);
        c.Fill(Shape.Circle(0.5625 * g, mid, 0.2 * g), TrRed);
        double starCentre = 0.5625 * g - 0.2 * g + g / 3 + 0.125 * g;
        double outer = 0.125 * g;
        c.Fill(Shape.Star(new Vec(starCentre, mid), outer, Pts.RegularStarInner(outer), 5, 180), Rgba.White);
    }

    // ---- Spain: red-yellow-red 1:2:1, arms two fifths of the hoist tall, centred half a hoist from the staff.
    public static readonly Rgba EsRed = Rgba.Hex("#AA151B"), EsYellow = Rgba.Hex("#F1BF00");

    static void Spain(Canvas c)
    {
        double h = c.Height;
        HorizontalBands(c, EsRed, EsYellow, EsYellow, EsRed);
        SpanishArms.Paint(c, new Vec(h / 2, h / 2), h / 150.0);
    }

    // ---- Portugal: green two fifths, red three fifths; armillary sphere half the hoist across, centred on the division.
    public static readonly Rgba PtGreen = Rgba.Hex("#006600"), PtRed = Rgba.Hex("#FF0000");

    static void Portugal(Canvas c)
    {
        double split = c.Width * 2.0 / 5;
        c.Fill(Shape.Rect(0, 0, split, c.Height), PtGreen);
        c.Fill(Shape.Rect(split, 0, c.Width - split, c.Height), PtRed);
        PortugueseArms.Paint(c, new Vec(split, c.Height / 2.0), c.Height / 160.0);
    }
}
