using Vaultier.Engine.Content;
using Vaultier.Engine.SceneGraph;

namespace Vaultier.Engine.UI;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>Measures text for layout; the desktop host measures with its font, headless runs estimate.</summary>
public interface ITextMeasurer
{
    float Measure(ReadOnlySpan<char> text, float fontSize, bool bold);
    float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>An estimate good enough for layout tests: every character is a little over half an em.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
}

public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// A text label that wraps and shrinks a long text to fit its box. The layout is computed only
/// when the text, the size or the box changes; the host draws from it.
/// </summary>
public sealed class Label : Component
{
    string _text = "";
    public float fontSize = 32;
    /// <summary>The smallest size a long text may shrink to.</summary>
    public float minFontSize = 14;
    public bool bold;
    public bool wrap = true;
    public Rgba color = Rgba.White;
    public TextAlign align = TextAlign.Center;
    public TextVAlign valign = TextVAlign.Middle;
    public Rgba shadow = Rgba.Clear;

    TextLine[] _lines = [];
    float _layoutSize;
    float _layoutW = -1, _layoutH = -1, _layoutFont = -1;
    bool _dirty = true;

    /// <summary>Increases whenever the layout changes, so the host can refresh what it cached.</summary>
    public int LayoutVersion { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _dirty = true;
        }
    }

    public IReadOnlyList<TextLine> Lines => _lines;
    public float LayoutFontSize => _layoutSize;

    /// <summary>Lays the text out for a box of <paramref name="w"/> by <paramref name="h"/> units; cheap when nothing changed.</summary>
    public void EnsureLayout(ITextMeasurer m, float w, float h)
    {
        if (!_dirty && w == _layoutW && h == _layoutH && fontSize == _layoutFont) return;
        _layoutW = w; _layoutH = h; _layoutFont = fontSize; _dirty = false;
        float size = fontSize;
        TextLine[] lines;
        while (true)
        {
            lines = wrap ? Wrap(m, size, w) : [new TextLine(0, _text.Length, m.Measure(_text, size, bold))];
            float height = lines.Length * m.LineHeight(size);
            bool fits = height <= h + 0.5f;
            foreach (var l in lines) if (l.Width > w + 0.5f) { fits = false; break; }
            if (fits || size <= minFontSize) break;
            size = Math.Max(minFontSize, size - 1);
        }
        _lines = lines;
        _layoutSize = size;
        LayoutVersion++;
    }

    TextLine[] Wrap(ITextMeasurer m, float size, float maxW)
    {
        var result = new List<TextLine>();
        ReadOnlySpan<char> t = _text;
        int paraStart = 0;
        while (paraStart <= t.Length)
        {
            int nl = t[paraStart..].IndexOf('\n');
            int paraEnd = nl < 0 ? t.Length : paraStart + nl;
            WrapParagraph(m, size, maxW, paraStart, paraEnd, result);
            if (nl < 0) break;
            paraStart = paraEnd + 1;
        }
        return result.ToArray();
    }

    void WrapParagraph(ITextMeasurer m, float size, float maxW, int start, int end, List<TextLine> into)
    {
        ReadOnlySpan<char> t = _text;
        int lineStart = start;
        while (lineStart < end && t[lineStart] == ' ') lineStart++;
        if (lineStart >= end) { into.Add(new TextLine(start, 0, 0)); return; }
        while (lineStart < end)
        {
            int lastFit = -1;
            int i = lineStart;
            // Grow word by word while the line fits.
            while (i <= end)
            {
                if (i == end || t[i] == ' ')
                {
                    float wd = m.Measure(t[lineStart..i], size, bold);
                    if (wd <= maxW || lastFit < 0) lastFit = i;
                    if (wd > maxW) break;
                    if (i == end) break;
                }
                i++;
            }
            int cut = lastFit;
            float width = m.Measure(t[lineStart..cut], size, bold);
            if (width > maxW)
            {
                // One word longer than the box: break it between characters.
                int c = lineStart + 1;
                while (c < cut && m.Measure(t[lineStart..(c + 1)], size, bold) <= maxW) c++;
                cut = c;
                width = m.Measure(t[lineStart..cut], size, bold);
            }
            into.Add(new TextLine(lineStart, cut - lineStart, width));
            lineStart = cut;
            while (lineStart < end && t[lineStart] == ' ') lineStart++;
        }
    }
}
