using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Raylib_cs;
using Vaultier.Engine.SceneGraph;
using Vaultier.Engine.UI;
using Log = Vaultier.Engine.Logging.Log;

namespace Vaultier.Desktop;

/// <summary>
/// The fonts: found through fontconfig, one atlas per pixel size so text is crisp at every window
/// size. Atlases hold only the characters the scene's texts use (the current language's, and the
/// language menu's names) and only the sizes being drawn: a size not drawn for a few seconds (an old
/// window size) is unloaded, and a size passed for a frame or two (a resize, a panel scaling in)
/// borrows the nearest atlas instead of getting its own, so memory stays flat however often the
/// window changes. New atlases are drawn on worker threads. Text is measured from the advances of
/// every character the game can draw, kept as numbers: measuring needs no atlas.
/// </summary>
internal sealed unsafe partial class FontLibrary : ITextMeasurer, IDisposable
{
    public const string FontPackage = "fonts-dejavu-core";
    const string Charset = "3b1 416 221e 20ac 20bd 20ba 15f 219";
    const int MeasureSize = 48;
    const int Padding = 4;
    /// <summary>An atlas not drawn with for this many frames is unloaded.</summary>
    const int KeepFrames = 180;
    /// <summary>Frames in a row a size must be asked for before an atlas is drawn for it: a window being resized or a panel scaling in passes sizes that last a frame or two.</summary>
    const int SteadyFrames = 12;
    /// <summary>Characters the atlases may leave out before they are drawn again with fewer (a change of language).</summary>
    const int ShrinkSlack = 48;

    readonly string _boldPath;
    // Every character the game can draw; the measuring atlases hold all of them, so any text measures right.
    static readonly int[] Supported = SupportedCodepoints();
    // Always in the atlases: ASCII, the marks and symbols the screens draw, the currencies.
    static readonly int[] Base = BaseCodepoints();
    readonly bool[] _inUse = new bool[Supported[^1] + 1];
    int[] _codepoints;
    int _generation;

    // A struct kept in the table and changed in place: a new atlas costs no managed allocation.
    struct Atlas
    {
        public Font Font;
        public int Generation;
        public long LastUsed;
    }

    // Room for every size a window can ask for, so a new size does not grow the tables in a frame.
    readonly Dictionary<int, Atlas> _atlases = new(160);
    // Filled by the start-up thread before the first frame, then by the main thread only; the workers never touch it.
    readonly Dictionary<int, Task<Rasterized>> _rasterizing = new(160);
    readonly Dictionary<int, long> _requested = new(160);
    readonly Dictionary<int, long> _askedSince = new(160);
    readonly List<int> _stale = new(160);
    readonly SemaphoreSlim _gate = new(3);
    // The font files stay open rather than in memory: each use reads one for as long as it needs it, and a file
    // replaced or removed meanwhile (a package upgrade) is still the one opened.
    readonly SafeFileHandle _regularFile, _boldFile;
    Task<(float[] regular, float[] bold)>? _measuring;
    long _frame;
    long _lastWalk = long.MinValue / 2;
    bool _textsChanged, _needGlyphs;

    /// <summary>A font size drawn into an atlas image on a worker thread, waiting for its texture.</summary>
    readonly record struct Rasterized(int Size, IntPtr Glyphs, IntPtr Recs, Raylib_cs.Image Atlas, int GlyphCount, int Generation);

    FontLibrary(string regular, string bold)
    {
        _boldPath = bold;
        _codepoints = Base;
        _regularFile = File.OpenHandle(regular);
        _boldFile = File.OpenHandle(bold);
    }

    /// <summary>A font file's bytes in native memory, for the rasteriser (which runs on worker threads); freed when disposed.</summary>
    readonly struct FontBytes(byte* data, int length) : IDisposable
    {
        public byte* Data { get; } = data;
        public int Length { get; } = length;
        public void Dispose() => NativeMemory.Free(Data);
    }

    FontBytes ReadFont(bool bold)
    {
        var file = bold ? _boldFile : _regularFile;
        int length = (int)RandomAccess.GetLength(file);
        var data = (byte*)NativeMemory.Alloc((nuint)length);
        int read = 0, n;
        while (read < length && (n = RandomAccess.Read(file, new Span<byte>(data + read, length - read), read)) > 0) read += n;
        return new FontBytes(data, read);
    }

    /// <summary>Finds the fonts; null with a message when none with the game's glyphs is installed.</summary>
    public static FontLibrary? Find(out string? problem)
    {
        // The two lookups are two processes that each read fontconfig's configuration: run side by side.
        var boldMatch = Task.Run(() => Match("DejaVu Sans:style=Bold:charset=" + Charset));
        string? regular = Match("DejaVu Sans:style=Book:charset=" + Charset);
        string? bold = boldMatch.GetAwaiter().GetResult() ?? regular;
        if (regular == null || !File.Exists(regular))
        {
            problem = $"no usable font was found (fontconfig's fc-match found none with Latin, Greek and Cyrillic letters). Install the {FontPackage} package, for example: sudo apt-get install {FontPackage}";
            return null;
        }
        problem = null;
        return new FontLibrary(regular, bold!);
    }

    static string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi)!;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception) { return null; }
    }

    static int[] SupportedCodepoints()
    {
        var set = new SortedSet<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) set.Add(c); }
        Range(0x20, 0x7E);   // ASCII
        Range(0xA0, 0x17F);  // Latin-1 and Latin Extended-A: PL, TR, DE, FR, ES, IT, PT, RO (ă â î)
        Range(0x218, 0x21B); // Romanian ș ț with comma below
        Range(0x370, 0x3FF); // Greek
        Range(0x400, 0x45F); // Cyrillic
        Range(0x2010, 0x2027); Range(0x2030, 0x203A); // dashes, quotes, ellipsis
        foreach (int c in new[] { 0x20AC, 0x20BA, 0x20BD, 0x221E, 0x2713, 0x2717, 0x25C6, 0x25CF, 0x21BA, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193 }) set.Add(c);
        return set.ToArray();
    }

    static int[] BaseCodepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        foreach (int c in new[] { 0xA3, 0xAB, 0xBB, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x20BA, 0x20BD, 0x221E,
                                  0x2713, 0x2717, 0x25C6, 0x25CF, 0x21BA, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193 })
            set.Add(c);
        return set.ToArray();
    }

    /// <summary>The characters of <paramref name="scene"/>'s texts become the atlases' characters; called once the scene has its first texts.</summary>
    public void UseTextsOf(Scene scene)
    {
        _codepoints = CodepointsInUse(scene);
        _lastWalk = _frame;
    }

    /// <summary>The renderer laid out a text: its characters are checked against the atlases at the end of the frame.</summary>
    public void NoteText(ReadOnlySpan<int> codepoints)
    {
        _textsChanged = true;
        foreach (int cp in codepoints)
            if ((uint)cp < (uint)_inUse.Length && Covers(cp) && Array.BinarySearch(_codepoints, cp) < 0) { _needGlyphs = true; return; }
    }

    int[] CodepointsInUse(Scene scene)
    {
        int n = MarkInUse(scene);
        var set = new int[n];
        n = 0;
        foreach (int cp in Supported) if (_inUse[cp]) set[n++] = cp;
        return set;
    }

    /// <summary>Marks in <see cref="_inUse"/> every character the scene's texts use; returns how many (without allocating).</summary>
    int MarkInUse(Scene scene)
    {
        Array.Clear(_inUse);
        foreach (int cp in Base) _inUse[cp] = true;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Mark(roots[i]);
        int n = 0;
        foreach (int cp in Supported) if (_inUse[cp]) n++;
        return n;
    }

    // Every label of the scene, shown or not: a window opened later finds its characters ready.
    void Mark(GameObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Label l) continue;
            string text = l.LayoutText;
            for (int k = 0; k < text.Length; k++)
            {
                int cp = Drawable(text[k]);
                if (char.IsHighSurrogate(text[k]) && k + 1 < text.Length && char.IsLowSurrogate(text[k + 1])) cp = char.ConvertToUtf32(text[k], text[++k]);
                if ((uint)cp < (uint)_inUse.Length) _inUse[cp] = true;
            }
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Mark(kids[i]);
    }

    /// <summary>Starts reading the advances of every character the game can draw at the measuring size, on a worker thread; needs no window.</summary>
    public void StartMeasuring() => _measuring ??= Task.Run(() => (Advances(false), Advances(true)));

    /// <summary>Waits for the measuring advances, which the first frame's layout needs.</summary>
    public void FinishMeasuring()
    {
        StartMeasuring();
        (_advanceRegular, _advanceBold) = _measuring!.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs the atlas unload path once and gives the start-up's native heap back: its first run builds its native
    /// call stubs, which allocates, so it runs once after the first frame (which need not wait for it), not in a later one.
    /// </summary>
    public void WarmUnloadPath()
    {
        var warm = Rasterize(12, false, [' '], _generation);
        Raylib.UnloadFont(Upload(warm));
        Unload(Rasterize(12, false, [' '], _generation));
        _freedSinceTrim = false;
        TrimNativeHeap();
    }

    // Advances at the measuring size by code point: raylib's glyph lookup walks every glyph, and layout asks per character.
    float[] _advanceRegular = [], _advanceBold = [];

    /// <summary>
    /// A font's advances at the measuring size, from the glyphs' metrics alone (their pictures are
    /// dropped at once). A character the game cannot draw measures as the question mark that raylib
    /// draws in its place.
    /// </summary>
    float[] Advances(bool bold)
    {
        fixed (int* cps = Supported)
        {
            GlyphInfo* glyphs;
            using (var font = ReadFont(bold)) glyphs = Raylib.LoadFontData(font.Data, font.Length, MeasureSize, cps, Supported.Length, FontType.Default);
            var table = new float[Supported[^1] + 1];
            // A glyph without an advance of its own is as wide as its picture, as an atlas would place it.
            for (int i = 0; i < Supported.Length; i++)
                if (glyphs[i].Value >= 0 && glyphs[i].Value < table.Length)
                    table[glyphs[i].Value] = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
            Raylib.UnloadFontData(glyphs, Supported.Length);
            float fallback = table['?'];
            for (int cp = 0; cp < table.Length; cp++)
                if (table[cp] == 0 && Array.BinarySearch(Supported, cp) < 0) table[cp] = fallback;
            return table;
        }
    }

    /// <summary>Starts drawing the atlases of these sizes on worker threads, so the first frames find them ready.</summary>
    public void Prepare(IEnumerable<(float pixelSize, bool bold)> sizes)
    {
        foreach (var (px, bold) in sizes)
        {
            int size = Bucket(px);
            int key = Key(size, bold);
            if (_atlases.ContainsKey(key)) continue;
            // Asked for from now: a first frame that comes before the atlas is ready borrows the nearest one meanwhile.
            _requested[key] = _askedSince[key] = _frame;
            StartRasterizing(key, size, bold);
        }
    }

    static int Key(int size, bool bold) => size * 2 + (bold ? 1 : 0);

    void StartRasterizing(int key, int size, bool bold)
    {
        var codepoints = _codepoints;
        int generation = _generation;
        if (_rasterizing.ContainsKey(key)) return;
        // A few at a time: the window's creation and the frames run beside them and need the processor too.
        _rasterizing[key] = GatedWork.Run(_gate, () => Rasterize(size, bold, codepoints, generation));
    }

    Rasterized Rasterize(int size, bool bold, int[] codepoints, int generation)
    {
        fixed (int* cps = codepoints)
        {
            GlyphInfo* glyphs;
            using (var font = ReadFont(bold)) glyphs = Raylib.LoadFontData(font.Data, font.Length, size, cps, codepoints.Length, FontType.Default);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            if (TexParameteriv != null) KeepCoverageOnly(ref atlas);
            DropEmptyRows(ref atlas, recs, codepoints.Length);
            // Each glyph's own picture is in the atlas now; drawing and measuring read only its metrics.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new Rasterized(size, (IntPtr)glyphs, (IntPtr)recs, atlas, codepoints.Length, generation);
        }
    }

    /// <summary>
    /// The atlas comes as grey and alpha, its grey always white: only the alpha (the glyphs' coverage) is kept,
    /// one byte a pixel instead of two, in the atlas picture and in its texture.
    /// </summary>
    static void KeepCoverageOnly(ref Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null) return;
        int pixels = atlas.Width * atlas.Height;
        var data = (byte*)atlas.Data;
        for (int i = 0; i < pixels; i++) data[i] = data[2 * i + 1];
        atlas.Data = Raylib.MemRealloc(atlas.Data, (uint)pixels);
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>
    /// The atlas's height is a power of two with room to spare: it is halved while the glyphs (and an empty row
    /// below them) still fit. The glyphs keep their places and the height stays a power of two, so each glyph's
    /// texture coordinates, and what is drawn with them, stay the same.
    /// </summary>
    static void DropEmptyRows(ref Raylib_cs.Image atlas, Rectangle* recs, int count)
    {
        if (atlas.Data == null || count == 0) return;
        int used = 0;
        for (int i = 0; i < count; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding);
        int height = atlas.Height;
        while (height % 2 == 0 && height / 2 > used) height /= 2;
        if (height == atlas.Height) return;
        int bytesPerPixel = atlas.Format == PixelFormat.UncompressedGrayscale ? 1 : 2;
        atlas.Data = Raylib.MemRealloc(atlas.Data, (uint)(atlas.Width * height * bytesPerPixel));
        atlas.Height = height;
    }

    // A one-channel texture is read as white with the channel as its alpha, as the grey-and-alpha atlas was,
    // through the GL's texture swizzle (raylib has no call for it). Without the GL library's entry point the
    // atlases stay grey and alpha.
    const int TextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903, Texture2DTarget = 0x0DE1;
    static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv = (delegate* unmanaged<int, int, int*, void>)GlEntryPoints.Find("glTexParameteriv");

    static void ReadAsCoverage(Texture2D texture)
    {
        if (texture.Id == 0 || texture.Format != PixelFormat.UncompressedGrayscale || TexParameteriv == null) return;
        int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        Rlgl.EnableTexture(texture.Id);
        TexParameteriv(Texture2DTarget, TextureSwizzleRgba, swizzle);
        Rlgl.DisableTexture();
    }

    Font Upload(Rasterized r)
    {
        var texture = Raylib.LoadTextureFromImage(r.Atlas);
        ReadAsCoverage(texture);
        Raylib.UnloadImage(r.Atlas);
        _freedSinceTrim = true;
        var f = new Font
        {
            BaseSize = r.Size, GlyphCount = r.GlyphCount, GlyphPadding = Padding, Texture = texture,
            Recs = (Rectangle*)r.Recs, Glyphs = (GlyphInfo*)r.Glyphs,
        };
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    static void Unload(Rasterized r)
    {
        Raylib.UnloadImage(r.Atlas);
        Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.GlyphCount);
        Raylib.MemFree((void*)r.Recs);
    }

    /// <summary>The rasterised atlas of <paramref name="key"/> if its worker has finished; older characters' results are dropped.</summary>
    bool TryTakeFinished(int key, out Rasterized r)
    {
        r = default;
        if (!_rasterizing.TryGetValue(key, out var task) || !task.IsCompleted) return false;
        _rasterizing.Remove(key);
        r = task.GetAwaiter().GetResult();
        if (r.Generation == _generation) return true;
        Unload(r);
        return false;
    }

    /// <summary>The font for a pixel size (rounded up to a small step, so a handful of atlases serve every label).</summary>
    public Font Get(float pixelSize, bool bold)
    {
        int size = Bucket(pixelSize);
        int key = Key(size, bold);
        if (!_requested.TryGetValue(key, out long last) || last < _frame - 1) _askedSince[key] = _frame;
        _requested[key] = _frame;
        ref var atlas = ref CollectionsMarshal.GetValueRefOrNullRef(_atlases, key);
        if (!Unsafe.IsNullRef(ref atlas))
        {
            if (atlas.Generation != _generation)
            {
                // Drawn again for the characters now in use; the old atlas serves until the new one is ready.
                if (TryTakeFinished(key, out var fresh)) { Raylib.UnloadFont(atlas.Font); _freedSinceTrim = true; atlas.Font = Upload(fresh); atlas.Generation = fresh.Generation; }
                else StartRasterizing(key, size, bold);
            }
            atlas.LastUsed = _frame;
            return atlas.Font;
        }
        if (TryTakeFinished(key, out var ready)) return Add(key, ready);
        int near = Nearest(size, bold);
        if (near >= 0)
        {
            // A size that lasts is drawn on a worker meanwhile; one passed in a resize or an animation never is.
            if (_frame - _askedSince[key] >= SteadyFrames) StartRasterizing(key, size, bold);
            ref var borrowed = ref CollectionsMarshal.GetValueRefOrNullRef(_atlases, near);
            borrowed.LastUsed = _frame;
            return borrowed.Font;
        }
        // Nothing to borrow (the first frame): this size is needed now.
        if (!_rasterizing.Remove(key, out var pending)) return Add(key, Rasterize(size, bold, _codepoints, _generation));
        var result = pending.GetAwaiter().GetResult();
        if (result.Generation != _generation) { Unload(result); result = Rasterize(size, bold, _codepoints, _generation); }
        return Add(key, result);
    }

    Font Add(int key, Rasterized r)
    {
        var font = Upload(r);
        _atlases[key] = new Atlas { Font = font, Generation = r.Generation, LastUsed = _frame };
        return font;
    }

    /// <summary>The key of the loaded atlas of the same weight closest in size, a larger one first (it scales down cleanly); -1 when none.</summary>
    int Nearest(int size, bool bold)
    {
        int best = -1;
        int bestScore = int.MaxValue;
        foreach (var (key, atlas) in _atlases)
        {
            if ((key & 1) != (bold ? 1 : 0)) continue;
            int d = atlas.Font.BaseSize - size;
            int score = d >= 0 ? d : -2 * d;
            if (score < bestScore) { bestScore = score; best = key; }
        }
        return best;
    }

    /// <summary>
    /// Called once a frame after drawing. When a text needs characters the atlases lack, or about once a
    /// second after texts changed, the characters in use are counted again; atlases unused for a few
    /// seconds are unloaded.
    /// </summary>
    public void EndFrame(Scene scene)
    {
        _frame++;
        if (_needGlyphs || (_textsChanged && _frame - _lastWalk >= 60))
        {
            _needGlyphs = _textsChanged = false;
            _lastWalk = _frame;
            int count = MarkInUse(scene);
            bool missing = false;
            foreach (int cp in Supported)
                if (_inUse[cp] && Array.BinarySearch(_codepoints, cp) < 0) { missing = true; break; }
            if (missing || _codepoints.Length - count > ShrinkSlack)
            {
                Log.Info($"glyph atlases: drawn again for the {count} characters in use (they held {_codepoints.Length})");
                _codepoints = CodepointsInUse(scene);
                _generation++;
            }
        }
        if (_frame % 60 == 0) Evict();
        // In the frame that freed them, not a second later: a still screen may draw no frame after it. The first
        // frame's are given back just after it (see WarmUnloadPath), so that the first picture comes sooner.
        if (_freedSinceTrim && _frame > 1)
        {
            _freedSinceTrim = false;
            TrimNativeHeap();
        }
    }

    // Atlas pictures freed once uploaded, atlases unloaded and the renderer's pictures freed once uploaded leave
    // their pages in the C heaps of the threads that drew them; giving them back keeps the resident size flat.
    [LibraryImport("libc", EntryPoint = "malloc_trim")] private static partial int MallocTrim(nuint pad);
    bool _freedSinceTrim;

    /// <summary>Native memory was freed this frame (a picture uploaded): the C heaps are given back at its end.</summary>
    public void NoteFreed() => _freedSinceTrim = true;

    static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (EntryPointNotFoundException) { /* a C library other than glibc */ }
    }

    void Evict()
    {
        _stale.Clear();
        foreach (var (key, atlas) in _atlases)
            if (_frame - atlas.LastUsed > KeepFrames) _stale.Add(key);
        int unloaded = _stale.Count;
        long bytes = 0;
        foreach (int key in _stale)
        {
            _atlases.Remove(key, out var atlas);
            bytes += (long)atlas.Font.Texture.Width * atlas.Font.Texture.Height * (atlas.Font.Texture.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1);
            Raylib.UnloadFont(atlas.Font);
            _freedSinceTrim = true;
        }
        // Atlases drawn for a size that never came, or stopped being asked for.
        _stale.Clear();
        foreach (var (key, task) in _rasterizing)
            if (task.IsCompleted && (!_requested.TryGetValue(key, out long at) || _frame - at > KeepFrames)) _stale.Add(key);
        foreach (int key in _stale)
            if (_rasterizing.Remove(key, out var task)) { Unload(task.GetAwaiter().GetResult()); _freedSinceTrim = true; }
        _stale.Clear();
        foreach (var (key, at) in _requested)
            if (_frame - at > KeepFrames && !_atlases.ContainsKey(key) && !_rasterizing.ContainsKey(key)) _stale.Add(key);
        foreach (int key in _stale) { _requested.Remove(key); _askedSince.Remove(key); }
        // Only drawn sizes are news to a maintainer; atlases prepared for a window size that never came go quietly.
        if (unloaded > 0) Log.Info($"glyph atlases: {unloaded} sizes no longer drawn unloaded ({bytes / 1024} KB of textures), {_atlases.Count} kept");
    }

    internal static int Bucket(float px)
    {
        int p = (int)MathF.Ceiling(px);
        if (p <= 12) return 12;
        if (p <= 40) return (p + 1) / 2 * 2;
        if (p <= 96) return (p + 3) / 4 * 4;
        return Math.Min(160, (p + 7) / 8 * 8);
    }

    /// <summary>No-break spaces are drawn as spaces: the atlas keeps no width for a glyph without ink.</summary>
    public static int Drawable(int codepoint) => codepoint is 0xA0 or 0x202F or 0x2007 ? ' ' : codepoint;

    /// <summary>True when the game can draw the character at all (it may still wait for its atlas).</summary>
    public bool Covers(int codepoint) => Array.BinarySearch(Supported, codepoint) >= 0;

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty) return 0;
        var table = bold ? _advanceBold : _advanceRegular;
        float scale = (float)fontSize / MeasureSize;
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Drawable(text[i]);
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            width += (cp < table.Length ? table[cp] : table['?']) * scale;
        }
        return width;
    }

    public float LineHeight(float fontSize) => fontSize * 1.18f;

    public void Dispose()
    {
        foreach (var a in _atlases.Values) Raylib.UnloadFont(a.Font);
        _atlases.Clear();
        foreach (var t in _rasterizing.Values) Unload(t.GetAwaiter().GetResult());
        _rasterizing.Clear();
        _regularFile.Dispose();
        _boldFile.Dispose();
    }
}
