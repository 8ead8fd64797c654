using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vaultier.Engine.Content;
using Vaultier.Engine.SceneGraph;
using Vaultier.Engine.UI;
using Image = Vaultier.Engine.UI.Image;

namespace Vaultier.Desktop;

/// <summary>
/// Draws the widget tree: the canvas (portrait or landscape, as the UI system has it) scaled into the window with letterboxing. Text is
/// drawn from code points cached per label layout, so a still screen allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer(FontLibrary fonts) : IDisposable
{
    static readonly Color Letterbox = new(5, 7, 18, 255);

    readonly Dictionary<Sprite, Texture2D> _textures = new();
    readonly Dictionary<Label, TextCache> _text = new();
    readonly Dictionary<string, int[]> _hints = new();
    readonly Vector2[] _outer = new Vector2[80];
    readonly Vector2[] _inner = new Vector2[80];
    float _scale, _offX, _offY;
    float CW = UiSystem.PortraitWidth, CH = UiSystem.PortraitHeight;
    double _time;
    UiSystem? _ui;

    // The focus ring: found while the tree is drawn, drawn over it; it glides from the widget it left.
    // Where it was drawn is kept in canvas units, so drawing the same frame again at another size leaves it as it was.
    Component? _ringWidget, _ringLast;
    Rectangle _ringRect, _ringFrom, _ringDrawn;
    ShapeKind _ringKind;
    float _ringRadius, _ringAlpha;
    bool _ringFound, _ringGlides, _ringWasDrawn;
    double _ringStart;

    /// <summary>A label's lines as code points, in buffers kept and grown: a new text of the same length or shorter allocates nothing.</summary>
    sealed class TextCache { public int Version = -1; public int[][] Lines = []; public int[] Lengths = []; }

    /// <summary>Canvas scale and offset for a window of the given size, kept for input mapping.</summary>
    public float Scale => _scale;
    public float OffsetX => _offX;
    public float OffsetY => _offY;

    /// <summary>Window pixels per canvas unit for the canvas of <paramref name="orientation"/> letterboxed into a window of this size.</summary>
    public static float CanvasScale(Orientation orientation, float windowW, float windowH) => orientation == Orientation.Landscape
        ? MathF.Min(windowW / UiSystem.LandscapeWidth, windowH / UiSystem.LandscapeHeight)
        : MathF.Min(windowW / UiSystem.PortraitWidth, windowH / UiSystem.PortraitHeight);

    /// <summary>Fits the canvas of <paramref name="ui"/> into a window of the given size.</summary>
    public void Layout(UiSystem ui, int windowW, int windowH)
    {
        CW = ui.CanvasWidth;
        CH = ui.CanvasHeight;
        _scale = CanvasScale(ui.Orientation, windowW, windowH);
        _offX = (windowW - CW * _scale) / 2;
        _offY = (windowH - CH * _scale) / 2;
    }

    // Layout units (y up) to window pixels, through the current layout and animation transform.
    Rectangle ToWindow(in RectF r, in LayoutTransform t)
    {
        float x = t.S * r.X + t.Tx, y = t.S * r.Y + t.Ty, w = t.S * r.W, h = t.S * r.H;
        return new Rectangle(_offX + x * _scale, _offY + (CH - (y + h)) * _scale, w * _scale, h * _scale);
    }

    /// <summary>
    /// Draws the frame once more into the current render target, laid out for a target of
    /// <paramref name="width"/> by <paramref name="height"/>; the window's layout is kept.
    /// </summary>
    public void DrawAtSize(Scene scene, double realTime, int width, int height)
    {
        float scale = _scale, offX = _offX, offY = _offY;
        Layout(scene.Ui, width, height);
        try { Draw(scene, realTime); }
        finally
        {
            _scale = scale;
            _offX = offX;
            _offY = offY;
        }
    }

    // The layer that hides everything drawn before it; nothing is drawn until the walk reaches it.
    GameObject? _cover;
    bool _drawing;

    // The damaged rectangles drawn, resolved together once all are drawn.
    readonly MultisampledCanvas.PixelRect[] _resolving = new MultisampledCanvas.PixelRect[DamageRegion.MaxRects];

    /// <summary>Whether the last frame drawn into a canvas was drawn whole; otherwise <see cref="DrawnInPart"/> says where it was drawn.</summary>
    public bool DrawnWhole { get; private set; } = true;

    /// <summary>The rectangles (window pixels from the top left) the last frame drawn in part drew again.</summary>
    public ReadOnlySpan<MultisampledCanvas.PixelRect> DrawnInPart => _resolving.AsSpan(0, _drawnRects);

    int _drawnRects;

    // The damaged rectangle being drawn, in window pixels: a draw that cannot reach it is skipped.
    bool _cull;
    float _clipX0, _clipY0, _clipX1, _clipY1;

    /// <summary>Whether a draw whose pixels lie within <paramref name="r"/> grown by <paramref name="reach"/> misses the rectangle being drawn.</summary>
    bool Culled(in Rectangle r, float reach)
    {
        if (!_cull) return false;
        // A pixel's slack beyond the reach: the samples of an edge pixel are partly covered.
        reach += 1;
        return r.X - reach >= _clipX1 || r.X + r.Width + reach <= _clipX0 || r.Y - reach >= _clipY1 || r.Y + r.Height + reach <= _clipY0;
    }

    /// <summary>Draws the whole scene into the current target; true when the picture goes on moving by itself (the focus ring gliding).</summary>
    public bool Draw(Scene scene, double realTime)
    {
        Begin(scene, realTime);
        Raylib.ClearBackground(Letterbox);
        // Nothing of the scene is drawn in the letterbox margins: particles and slides stop at the canvas's edge.
        var (cx, cy, cw, ch) = CanvasPixels();
        Raylib.BeginScissorMode(cx, cy, cw, ch);
        bool moving = DrawPass(scene);
        Raylib.EndScissorMode();
        return End(scene, moving);
    }

    /// <summary>
    /// Draws the damaged part of the scene into <paramref name="canvas"/>, which keeps the rest of
    /// the last frame, and resolves what was drawn. Each damaged rectangle is cleared and drawn again
    /// with the whole tree under the scissor, so it comes out as a whole frame would.
    /// </summary>
    public bool Draw(Scene scene, double realTime, DamageRegion damage, MultisampledCanvas canvas)
    {
        Begin(scene, realTime);
        var (cx, cy, cw, ch) = CanvasPixels();
        bool moving = false;
        int resolving = 0;
        if (!damage.Whole)
        {
            for (int i = 0; i < damage.Count; i++)
            {
                // Whole pixels around the rectangle: its edge pixels are partly drawn by what it holds.
                var r = ToWindow(damage[i], LayoutTransform.Identity);
                int x0 = Math.Max(cx, (int)MathF.Floor(r.X) - 1), y0 = Math.Max(cy, (int)MathF.Floor(r.Y) - 1);
                int x1 = Math.Min(cx + cw, (int)MathF.Ceiling(r.X + r.Width) + 1), y1 = Math.Min(cy + ch, (int)MathF.Ceiling(r.Y + r.Height) + 1);
                if (x1 <= x0 || y1 <= y0) continue;
                _resolving[resolving++] = new MultisampledCanvas.PixelRect(x0, y0, x1 - x0, y1 - y0);
            }
            for (int i = 0; i < resolving; i++)
            {
                var (x0, y0, w, h) = _resolving[i];
                MultisampledCanvas.Clip(x0, y0, w, h);
                Raylib.ClearBackground(Letterbox);
                // Only what reaches into the rectangle is laid into vertices: the scissor would drop the rest anyway.
                _cull = true;
                _clipX0 = x0; _clipY0 = y0; _clipX1 = x0 + w; _clipY1 = y0 + h;
                moving |= DrawPass(scene);
                _cull = false;
            }
        }
        // A text drawn with another atlas than the same texts outside the rectangles: all of them are drawn again.
        if (damage.Whole || _atlasChanged)
        {
            MultisampledCanvas.Clip(0, 0, canvas.Width, canvas.Height);
            Raylib.ClearBackground(Letterbox);
            MultisampledCanvas.Clip(cx, cy, cw, ch);
            moving = DrawPass(scene);
            canvas.Resolve(0, 0, canvas.Width, canvas.Height);
        }
        else canvas.Resolve(_resolving.AsSpan(0, resolving));
        _drawnRects = !damage.Whole && !_atlasChanged ? resolving : 0;
        DrawnWhole = damage.Whole || _atlasChanged;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        return End(scene, moving);
    }

    // The atlas each text size was last drawn with: another one (its own atlas ready, a borrowed one,
    // one drawn again for new characters) draws those letters a little differently, so the texts
    // outside a damaged rectangle would no longer match; the next frame is then drawn whole.
    readonly Dictionary<int, uint> _atlasOfSize = new();
    bool _atlasChanged;

    /// <summary>Whether the last drawn frame drew some text with another atlas than the frame before.</summary>
    public bool AtlasChanged { get; private set; }

    Font Font(float pixelSize, bool bold)
    {
        var font = fonts.Get(pixelSize, bold);
        int key = FontLibrary.Bucket(pixelSize) << 1 | (bold ? 1 : 0);
        ref uint last = ref CollectionsMarshal.GetValueRefOrAddDefault(_atlasOfSize, key, out bool known);
        if (known && last != font.Texture.Id) _atlasChanged = true;
        last = font.Texture.Id;
        return font;
    }

    (int x, int y, int w, int h) CanvasPixels() =>
        ((int)MathF.Round(_offX), (int)MathF.Round(_offY), (int)MathF.Round(CW * _scale), (int)MathF.Round(CH * _scale));

    void Begin(Scene scene, double realTime)
    {
        _time = realTime;
        _ui = scene.Ui;
        _ringWidget = _ui.FocusRing;
        _cover = SceneCover.Find(scene);
        Rlgl.DisableBackfaceCulling();
    }

    bool End(Scene scene, bool moving)
    {
        fonts.EndFrame(scene);
        _cover = null;
        // The atlases may change again when a size first drawn gets its own: the next frame is drawn whole too.
        AtlasChanged = _atlasChanged;
        moving |= _atlasChanged;
        _atlasChanged = false;
        return moving;
    }

    bool DrawPass(Scene scene)
    {
        _ringFound = false;
        _drawing = _cover == null;
        var canvas = new RectF(0, 0, CW, CH);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) DrawObject(roots[i], canvas, LayoutTransform.Identity, 1f);
        return DrawFocusRing();
    }

    void DrawObject(GameObject o, in RectF parent, LayoutTransform tf, float alpha)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        if (!_drawing && o == _cover) _drawing = true;
        var rect = o.Rect.Resolve(parent, ref tf);
        var anim = o.GetComponent<Animator>();
        if (anim != null && anim.enabled)
        {
            if (!anim.IsVisible) return;
            anim.GetTransform(out float dx, out float dy, out float s, out float a);
            alpha *= a;
            if (s != 1f || dx != 0 || dy != 0)
            {
                // Scale about the panel's centre, then slide: compose with the parent's transform.
                tf = tf.Then(rect.X + rect.W / 2, rect.Y + rect.H / 2, s, dx, dy);
            }
        }
        if (alpha <= SceneCover.InvisibleAlpha) return;
        if (_drawing) DrawComponents(o, rect, tf, alpha);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) DrawObject(kids[i], rect, tf, alpha);
        // Over the button's icon and caption, so nothing of it hides the key.
        if (_drawing && o.GetComponent<Button>() is { } button && _ui!.KeyHint(button) is { } hint) DrawKeyHint(hint, button, rect, tf, alpha);
    }

    void DrawComponents(GameObject o, in RectF rect, in LayoutTransform tf, float alpha)
    {
        var button = o.GetComponent<Button>();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image img: DrawImage(img, button, rect, tf, alpha); break;
                case ParticleEffect p: DrawParticles(p, tf, alpha); break;
                case Label l: DrawLabel(l, rect, tf, alpha); break;
            }
        }
        var field = o.GetComponent<InputField>();
        if (field != null && field.IsFocused) DrawCaret(field, tf, alpha);
        if (_ringWidget != null && (_ringWidget == button || _ringWidget == field)) FindRing(o, button, rect, tf, alpha);
    }

    static Color C(Rgba c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));

    // A shape's colours tinted by its image's colour (alpha is applied separately).
    static Rgba Tint(Rgba c, Rgba tint) => tint.R == 255 && tint.G == 255 && tint.B == 255 ? c : new Rgba((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), c.A);

    void DrawImage(Image img, Button? button, in RectF rect, in LayoutTransform tf, float alpha)
    {
        var sprite = button != null && button.targetGraphic == img ? button.CurrentSprite : img.sprite;
        var r = ToWindow(rect, tf);
        float a = alpha * img.color.A / 255f;
        if (sprite == null) return;
        if (Culled(r, sprite.Shape is { Glow.A: > 0 } ? ScenePicture.GlowReach * _scale : 0))
        {
            // Its mark's atlas counts as used, as when it is drawn: an atlas unused for a while is unloaded.
            if (sprite.Shape?.Mark != null) Font(MarkPixels(r), true);
            return;
        }
        if (sprite.Shape != null)
        {
            if (img.fillMethod == FillMethod.Radial360)
            {
                if (img.fillAmount <= 0) return;
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                Raylib.DrawCircleSector(centre, MathF.Min(r.Width, r.Height) / 2, -90, -90 + 360 * img.fillAmount, 72, C(sprite.Shape.FillTop, a));
                return;
            }
            DrawShape(sprite.Shape, r, a, img.color);
            return;
        }
        var tex = Texture(sprite);
        if (tex.Id == 0) return;
        var dest = r;
        if (img.preserveAspect && sprite.Height > 0)
        {
            float aspect = sprite.Aspect;
            if (dest.Width / dest.Height > aspect) { float w = dest.Height * aspect; dest = new Rectangle(dest.X + (dest.Width - w) / 2, dest.Y, w, dest.Height); }
            else { float h = dest.Width / aspect; dest = new Rectangle(dest.X, dest.Y + (dest.Height - h) / 2, dest.Width, h); }
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, new Color(img.color.R, img.color.G, img.color.B, (byte)Math.Clamp(255 * a, 0, 255)));
    }

    readonly Dictionary<Sprite, Task<Raylib_cs.Image>> _decoding = new();
    readonly SemaphoreSlim _decodeGate = new(2);

    /// <summary>Decodes the pictures and builds their mipmaps on worker threads, so the first frame only uploads them.</summary>
    public void PrepareTextures(IEnumerable<Sprite> sprites)
    {
        foreach (var s in sprites)
        {
            if (s.TexturePath == null || _textures.ContainsKey(s) || _decoding.ContainsKey(s)) continue;
            string path = s.TexturePath;
            // Two at a time, like the glyph atlases: the window being created beside them needs the processor.
            _decoding[s] = GatedWork.Run(_decodeGate, () => Decode(path));
        }
    }

    static Raylib_cs.Image Decode(string path)
    {
        var img = Raylib.LoadImage(path);
        // Mipmaps made here rather than by the GPU driver: a software driver stalls the frame to make them.
        if (img.Width > 0) Raylib.ImageMipmaps(ref img);
        return img;
    }

    Texture2D Texture(Sprite s)
    {
        if (_textures.TryGetValue(s, out var t)) return t;
        if (s.TexturePath != null)
        {
            var img = _decoding.Remove(s, out var task) ? task.GetAwaiter().GetResult() : Decode(s.TexturePath);
            if (img.Width > 0)
            {
                t = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                fonts.NoteFreed();
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            }
        }
        _textures[s] = t;
        return t;
    }

    int BuildShape(ShapeKind kind, Rectangle r, float radius, Vector2[] pts)
    {
        int n = 0;
        switch (kind)
        {
            case ShapeKind.Circle:
            {
                float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2, rad = MathF.Min(r.Width, r.Height) / 2;
                for (int i = 0; i < 64; i++) { float a = i / 64f * MathF.Tau; pts[n++] = new Vector2(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad); }
                break;
            }
            case ShapeKind.Plate:
            {
                float s = MathF.Min(r.Height * 0.32f, r.Width * 0.12f), cy = r.Y + r.Height / 2;
                pts[n++] = new Vector2(r.X, cy);
                pts[n++] = new Vector2(r.X + s, r.Y);
                pts[n++] = new Vector2(r.X + r.Width - s, r.Y);
                pts[n++] = new Vector2(r.X + r.Width, cy);
                pts[n++] = new Vector2(r.X + r.Width - s, r.Y + r.Height);
                pts[n++] = new Vector2(r.X + s, r.Y + r.Height);
                break;
            }
            default:
            {
                float rad = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
                if (rad < 0.5f)
                {
                    pts[n++] = new Vector2(r.X, r.Y); pts[n++] = new Vector2(r.X + r.Width, r.Y);
                    pts[n++] = new Vector2(r.X + r.Width, r.Y + r.Height); pts[n++] = new Vector2(r.X, r.Y + r.Height);
                    break;
                }
                // Corners clockwise on screen: top-right, bottom-right, bottom-left, top-left.
                Span<Vector2> centres = [new(r.X + r.Width - rad, r.Y + rad), new(r.X + r.Width - rad, r.Y + r.Height - rad), new(r.X + rad, r.Y + r.Height - rad), new(r.X + rad, r.Y + rad)];
                for (int c = 0; c < 4; c++)
                {
                    float start = -MathF.PI / 2 + c * MathF.PI / 2;
                    for (int k = 0; k <= 8; k++)
                    {
                        float a = start + k / 8f * MathF.PI / 2;
                        pts[n++] = new Vector2(centres[c].X + MathF.Cos(a) * rad, centres[c].Y + MathF.Sin(a) * rad);
                    }
                }
                break;
            }
        }
        return n;
    }

    static void FillPolygon(Vector2[] pts, int n, Color top, Color bottom, float yTop, float yBottom)
    {
        float cx = 0, cy = 0;
        for (int i = 0; i < n; i++) { cx += pts[i].X; cy += pts[i].Y; }
        cx /= n; cy /= n;
        float span = MathF.Max(1, yBottom - yTop);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[i];
            var p1 = pts[(i + 1) % n];
            Vertex(cx, cy, top, bottom, (cy - yTop) / span);
            Vertex(p0.X, p0.Y, top, bottom, (p0.Y - yTop) / span);
            Vertex(p1.X, p1.Y, top, bottom, (p1.Y - yTop) / span);
        }
        Rlgl.End();
    }

    static void Vertex(float x, float y, Color top, Color bottom, float t)
    {
        t = Math.Clamp(t, 0, 1);
        Rlgl.Color4ub((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t), (byte)(top.A + (bottom.A - top.A) * t));
        Rlgl.Vertex2f(x, y);
    }

    void DrawShape(ShapeStyle s, Rectangle r, float alpha, Rgba tint)
    {
        float px = _scale;
        if (s.Glow.A > 0)
        {
            for (int g = 2; g >= 1; g--)
            {
                float inflate = 7 * g * px;
                var gr = new Rectangle(r.X - inflate, r.Y - inflate, r.Width + 2 * inflate, r.Height + 2 * inflate);
                int gn = BuildShape(s.Kind, gr, (s.CornerRadius + 7 * g) * px, _outer);
                var gc = C(Tint(s.Glow, tint), alpha / (g + 1));
                FillPolygon(_outer, gn, gc, gc, gr.Y, gr.Y + gr.Height);
            }
        }
        float bw = s.BorderWidth * px;
        if (bw > 0 && s.Border.A > 0)
        {
            int on = BuildShape(s.Kind, r, s.CornerRadius * px, _outer);
            var bc = C(Tint(s.Border, tint), alpha);
            FillPolygon(_outer, on, bc, bc, r.Y, r.Y + r.Height);
        }
        var ir = new Rectangle(r.X + bw, r.Y + bw, MathF.Max(0, r.Width - 2 * bw), MathF.Max(0, r.Height - 2 * bw));
        int inn = BuildShape(s.Kind, ir, MathF.Max(0, s.CornerRadius * px - bw), _inner);
        FillPolygon(_inner, inn, C(Tint(s.FillTop, tint), alpha), C(Tint(s.FillBottom, tint), alpha), ir.Y, ir.Y + ir.Height);
        if (s.Mark != null) DrawMark(s, r, alpha);
    }

    void DrawMark(ShapeStyle s, Rectangle r, float alpha)
    {
        float size = MarkPixels(r);
        var font = Font(size, true);
        int[] cps = HintCodepoints(s.Mark!);
        float w = 0;
        for (int i = 0; i < cps.Length; i++) w += Raylib.GetGlyphInfo(font, cps[i]).AdvanceX * size / font.BaseSize;
        float x = s.Kind == ShapeKind.Plate ? r.X + r.Width - r.Height * 0.32f - w - 10 * _scale : r.X + (r.Width - w) / 2;
        float y = r.Y + (r.Height - size * 1.1f) / 2;
        fixed (int* p = cps) Raylib.DrawTextCodepoints(font, p, cps.Length, new Vector2(x, y), size, 0, C(s.MarkColor.A == 0 ? Rgba.White : s.MarkColor, alpha));
    }

    float MarkPixels(in Rectangle r) => MathF.Min(r.Height * 0.5f, 64 * _scale);

    int[] HintCodepoints(string s)
    {
        if (_hints.TryGetValue(s, out var cps)) return cps;
        cps = new int[s.Length];
        Array.Resize(ref cps, WriteCodepoints(s, ref cps));
        _hints[s] = cps;
        return cps;
    }

    /// <summary>Writes the code points of <paramref name="s"/> into <paramref name="into"/> (grown when too short) and returns how many.</summary>
    static int WriteCodepoints(ReadOnlySpan<char> s, ref int[] into)
    {
        // Grown by half again at least: a line typed out letter by letter grows it now and then, not at every letter.
        if (into.Length < s.Length) into = new int[Math.Max(s.Length, into.Length * 3 / 2 + 8)];
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { into[n++] = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            else into[n++] = FontLibrary.Drawable(s[i]);
        }
        return n;
    }

    void DrawLabel(Label l, in RectF rect, in LayoutTransform tf, float alpha)
    {
        if (l.text.Length == 0) return;
        l.EnsureLayout(fonts, rect.W, rect.H);
        if (!_text.TryGetValue(l, out var cache)) { cache = new TextCache(); _text[l] = cache; }
        var lines = l.Lines;
        if (cache.Version != l.LayoutVersion)
        {
            if (cache.Lines.Length < lines.Count)
            {
                Array.Resize(ref cache.Lines, lines.Count);
                Array.Resize(ref cache.Lengths, lines.Count);
            }
            for (int i = 0; i < lines.Count; i++)
            {
                cache.Lines[i] ??= [];
                cache.Lengths[i] = WriteCodepoints(l.LayoutText.AsSpan(lines[i].Start, lines[i].Length), ref cache.Lines[i]);
                var written = cache.Lines[i].AsSpan(0, cache.Lengths[i]);
                ReportMissingGlyphs(written);
                fonts.NoteText(written);
            }
            cache.Version = l.LayoutVersion;
        }
        float size = l.LayoutFontSize;
        float lineH = fonts.LineHeight(size);
        float total = lineH * lines.Count;
        float top = l.valign switch { TextVAlign.Top => rect.Top, TextVAlign.Bottom => rect.Y + total, _ => rect.Y + rect.H / 2 + total / 2 };
        float pixel = size * _scale * tf.S;
        var font = Font(pixel, l.bold);
        // Its letters, their overhang and their shadow, as far as the redraw record lets a text reach.
        float reach = (ScenePicture.TextReach + size * 0.3f) * _scale * tf.S + 2 * _scale;
        var color = C(l.color, alpha);
        var shadow = new Color((byte)4, (byte)6, (byte)20, (byte)(110 * alpha * l.color.A / 255f));
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = l.align switch { TextAlign.Left => rect.X, TextAlign.Right => rect.Right - line.Width, _ => rect.X + (rect.W - line.Width) / 2 };
            float yTop = top - i * lineH - (lineH - size) / 2;
            var win = ToWindow(new RectF(x, yTop - size, line.Width, size), tf);
            var cps = cache.Lines[i];
            int count = cache.Lengths[i];
            if (count == 0 || Culled(win, reach)) continue;
            fixed (int* p = cps)
            {
                Raylib.DrawTextCodepoints(font, p, count, new Vector2(win.X, win.Y + 2 * _scale), pixel, 0, shadow);
                Raylib.DrawTextCodepoints(font, p, count, new Vector2(win.X, win.Y), pixel, 0, color);
            }
        }
    }

    readonly HashSet<int> _reportedMissing = new();

    /// <summary>A character the font atlas lacks would show as the fallback glyph; the log names it once.</summary>
    void ReportMissingGlyphs(ReadOnlySpan<int> cps)
    {
        foreach (int cp in cps)
            if (!fonts.Covers(cp) && _reportedMissing.Add(cp))
                Engine.Logging.Log.Warn($"no glyph for U+{cp:X4} in the font atlas; it is drawn as the fallback glyph");
    }

    /// <summary>A key hint's letters at a canvas scale of one; however small the window, never below <see cref="KeyHintMinPixels"/>, where a letter becomes a smudge.</summary>
    public const float KeyHintUnits = 16, KeyHintMinPixels = 12;

    public static float KeyHintPixels(float pixelsPerUnit) => MathF.Max(KeyHintUnits * pixelsPerUnit, KeyHintMinPixels);

    static readonly Color HintBack = new(5, 8, 25, 225), HintText = new(226, 232, 250, 255), HintEdge = new(150, 165, 215, 150);

    /// <summary>
    /// The key's tag: in the top-right corner of a box, on the rim of a round button (where no icon
    /// and no outline cover it), drawn over the button's contents.
    /// </summary>
    void DrawKeyHint(string hint, Button button, in RectF rect, in LayoutTransform tf, float alpha)
    {
        var cps = HintCodepoints(hint);
        float unit = _scale * tf.S;
        float pixel = KeyHintPixels(unit);
        float padX = pixel * 0.42f, padY = pixel * 0.16f;
        float w = MathF.Max(fonts.Measure(hint, pixel, true) + 2 * padX, pixel * 1.35f), h = pixel * 1.12f + 2 * padY;
        var r = ToWindow(rect, tf);
        Rectangle tag;
        if (button.CurrentSprite?.Shape?.Kind == ShapeKind.Circle)
        {
            float rad = MathF.Min(r.Width, r.Height) / 2, cx = r.X + r.Width / 2 + rad * 0.7071f, cy = r.Y + r.Height / 2 - rad * 0.7071f;
            tag = new Rectangle(cx - w / 2, cy - h / 2, w, h);
        }
        else
        {
            float m = MathF.Max(3, 6 * unit);
            tag = new Rectangle(r.X + r.Width - w - m, r.Y + m, w, h);
        }
        if (Culled(tag, MathF.Max(1, unit))) { Font(pixel, true); return; }
        Raylib.DrawRectangleRounded(tag, 0.5f, 6, Fade(HintBack, alpha));
        Raylib.DrawRectangleRoundedLinesEx(tag, 0.5f, 6, MathF.Max(1, unit), Fade(HintEdge, alpha));
        var font = Font(pixel, true);
        fixed (int* p = cps)
            Raylib.DrawTextCodepoints(font, p, cps.Length, new Vector2(tag.X + (w - fonts.Measure(hint, pixel, true)) / 2, tag.Y + padY), pixel, 0, Fade(HintText, alpha));
    }

    static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));

    void FindRing(GameObject o, Button? button, in RectF rect, in LayoutTransform tf, float alpha)
    {
        var shape = (button != null ? button.CurrentSprite : o.GetComponent<Image>()?.sprite)?.Shape;
        _ringFound = true;
        _ringRect = ToWindow(rect, tf);
        _ringKind = shape?.Kind ?? ShapeKind.RoundedRect;
        _ringRadius = (shape?.CornerRadius ?? 12) * _scale * tf.S;
        _ringAlpha = alpha;
    }

    const float RingGlide = 0.14f;

    /// <summary>A ring in the focus colour a little outside the widget's outline, with a soft glow; it glides to a new widget and grows in from nothing.</summary>
    bool DrawFocusRing()
    {
        if (!_ringFound)
        {
            _ringWasDrawn = false;
            _ringLast = null;
            return false;
        }
        if (_ringWidget != _ringLast)
        {
            _ringGlides = _ringWasDrawn;
            _ringFrom = _ringDrawn;
            _ringLast = _ringWidget;
            _ringStart = _time;
        }
        float t = Math.Clamp((float)((_time - _ringStart) / RingGlide), 0, 1);
        float e = 1 - (1 - t) * (1 - t) * (1 - t);
        var r = ToCanvas(_ringRect);
        float alpha = _ringAlpha, grow = 0;
        if (_ringGlides && t < 1)
            r = new Rectangle(Lerp(_ringFrom.X, r.X, e), Lerp(_ringFrom.Y, r.Y, e), Lerp(_ringFrom.Width, r.Width, e), Lerp(_ringFrom.Height, r.Height, e));
        else if (t < 1) { alpha *= e; grow = (1 - e) * 10 * _scale; }
        _ringDrawn = r;
        _ringWasDrawn = true;
        r = FromCanvas(r);

        float gap = 5 * _scale + grow, width = MathF.Max(2, 4 * _scale), glow = 9 * _scale;
        var colour = _ui!.FocusColour;
        var ring = Inflate(r, gap);
        float radius = _ringRadius + gap;
        StrokeShape(_ringKind, ring, radius, width, C(colour, alpha), C(colour, alpha));
        var outer = Inflate(ring, width);
        StrokeShape(_ringKind, outer, radius + width, glow, C(new Rgba(colour.R, colour.G, colour.B, 110), alpha), C(new Rgba(colour.R, colour.G, colour.B, 0), alpha));
        return t < 1;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Window pixels to canvas units (y down) and back, for the current layout.
    Rectangle ToCanvas(Rectangle r) => new((r.X - _offX) / _scale, (r.Y - _offY) / _scale, r.Width / _scale, r.Height / _scale);
    Rectangle FromCanvas(Rectangle r) => new(_offX + r.X * _scale, _offY + r.Y * _scale, r.Width * _scale, r.Height * _scale);

    static Rectangle Inflate(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>A band of <paramref name="width"/> pixels around the outline of a shape, from colour <paramref name="inside"/> at the outline to <paramref name="outside"/>.</summary>
    void StrokeShape(ShapeKind kind, Rectangle r, float radius, float width, Color inside, Color outside)
    {
        // Both outlines need the same number of points: keep the corners round.
        radius = MathF.Max(radius, 1);
        int n = BuildShape(kind, r, radius, _inner);
        int m = BuildShape(kind, Inflate(r, width), radius + width, _outer);
        if (n != m || n == 0) return;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Point(_inner[i], inside); Point(_outer[i], outside); Point(_outer[j], outside);
            Point(_inner[i], inside); Point(_outer[j], outside); Point(_inner[j], inside);
        }
        Rlgl.End();
    }

    static void Point(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawCaret(InputField f, in LayoutTransform tf, float alpha)
    {
        // Steady while the player types, then on and off every half second.
        if (!_ui!.CaretOn(_time) || f.textComponent == null) return;
        var l = f.textComponent;
        // In the units the field is drawn in: the transform that leads to the canvas is the one passed in.
        var local = LayoutTransform.Identity;
        var rect = l.gameObject.Rect.LocalRect(ref local);
        float size = l.LayoutFontSize > 0 ? l.LayoutFontSize : l.fontSize;
        float lineH = fonts.LineHeight(size);
        int n = Math.Max(1, l.Lines.Count);
        float lastW = l.Lines.Count > 0 ? l.Lines[^1].Width : 0;
        var caret = new RectF(rect.X + lastW + 2, rect.Top - n * lineH, 3, lineH);
        Raylib.DrawRectangleRec(ToWindow(caret, tf), new Color((byte)245, (byte)197, (byte)66, (byte)(255 * alpha)));
    }

    void DrawParticles(ParticleEffect p, in LayoutTransform tf, float alpha)
    {
        var tex = p.material != null ? Texture(p.material) : default;
        var parts = p.Particles;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var q = ref parts[i];
            if (!q.Alive) continue;
            float a = alpha * ParticleEffect.Alpha(q, p.style);
            var win = ToWindow(new RectF(q.X - q.Size / 2, q.Y - q.Size / 2, q.Size, q.Size), tf);
            var tint = C(q.Tint, a);
            if (tex.Id == 0)
            {
                Raylib.DrawCircleV(new Vector2(win.X + win.Width / 2, win.Y + win.Height / 2), win.Width / 4, tint);
                continue;
            }
            float h = win.Width * tex.Height / tex.Width;
            // Turned about its centre, it stays within the circle through its corners.
            float half = 0.5f * MathF.Sqrt(win.Width * win.Width + h * h);
            if (Culled(new Rectangle(win.X + win.Width / 2 - half, win.Y + win.Height / 2 - half, 2 * half, 2 * half), 0)) continue;
            var dest = new Rectangle(win.X + win.Width / 2, win.Y + win.Height / 2, win.Width, h);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, new Vector2(win.Width / 2, h / 2), q.Rotation, tint);
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var task in _decoding.Values) Raylib.UnloadImage(task.GetAwaiter().GetResult());
        _decoding.Clear();
    }
}
