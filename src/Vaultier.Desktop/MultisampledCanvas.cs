using System.Runtime.InteropServices;
using Raylib_cs;
using Vaultier.Engine.Logging;

namespace Vaultier.Desktop;

/// <summary>
/// The window's picture kept between frames in a 4x multisampled framebuffer of our own, resolved
/// into a plain one and copied onto the window at each present. The window itself has no
/// multisampling: a frame in which only a few things moved redraws and resolves only their
/// rectangles here, and the edges keep the multisampled look of a window drawn whole. The picture
/// is kept top row first, as the window's own buffer is: the samples of an edge then fall where
/// they fall in the window, and the picture is the window's to the pixel. raylib makes no
/// multisampled targets, so the few GL calls it lacks are looked up through the GL library.
/// Resolving and copying are draws, not framebuffer blits: a software GL driver builds its blit
/// machinery on the first blit, which cost the first frame some 35 ms, while a draw reuses what
/// every other draw already made. The resolve averages the samples in the order the driver's own
/// blit does, so the picture is the same to the bit.
/// </summary>
internal sealed unsafe class MultisampledCanvas : IDisposable
{
    const int Samples = 4;
    const uint GL_FRAMEBUFFER = 0x8D40;
    const uint GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_RGBA8 = 0x8058, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    const uint GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_2D_MULTISAMPLE = 0x9100, GL_TEXTURE0 = 0x84C0;
    const byte GL_TRUE = 1;
    const uint GL_LOWER_LEFT = 0x8CA1, GL_UPPER_LEFT = 0x8CA2, GL_NEGATIVE_ONE_TO_ONE = 0x935E;
    // The texture unit the samples are read from; raylib's own draws use the first.
    const int SamplesUnit = 1;

    // Each pixel's samples, added in order and scaled, as the driver's resolving blit does.
    const string ResolveShader = """
        #version 330
        uniform sampler2DMS samples;
        out vec4 finalColor;
        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy);
            vec4 sum = vec4(0.0);
            for (int i = 0; i < 4; i++) sum += texelFetch(samples, at, i);
            finalColor = sum * 0.25;
        }
        """;

    readonly delegate* unmanaged<int, uint*, void> _genFramebuffers, _genTextures, _deleteFramebuffers, _deleteTextures;
    readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer, _bindTexture;
    readonly delegate* unmanaged<uint, void> _activeTexture;
    readonly delegate* unmanaged<uint, int, uint, int, int, byte, void> _texImage2DMultisample;
    readonly delegate* unmanaged<uint, uint, uint, uint, int, void> _framebufferTexture2D;
    readonly delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    readonly delegate* unmanaged<uint, uint, void> _clipControl;

    Shader _resolve;
    uint _framebuffer, _colour, _resolved;
    Texture2D _resolvedColour;
    int _width, _height;

    MultisampledCanvas()
    {
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Find("glGenFramebuffers");
        _genTextures = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Find("glGenTextures");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Find("glDeleteFramebuffers");
        _deleteTextures = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Find("glDeleteTextures");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlEntryPoints.Find("glBindFramebuffer");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)GlEntryPoints.Find("glBindTexture");
        _activeTexture = (delegate* unmanaged<uint, void>)GlEntryPoints.Find("glActiveTexture");
        _texImage2DMultisample = (delegate* unmanaged<uint, int, uint, int, int, byte, void>)GlEntryPoints.Find("glTexImage2DMultisample");
        _framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)GlEntryPoints.Find("glFramebufferTexture2D");
        _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)GlEntryPoints.Find("glCheckFramebufferStatus");
        _clipControl = (delegate* unmanaged<uint, uint, void>)GlEntryPoints.Find("glClipControl");
    }

    bool Complete => _genFramebuffers != null && _genTextures != null && _deleteFramebuffers != null && _deleteTextures != null &&
        _bindFramebuffer != null && _bindTexture != null && _activeTexture != null && _texImage2DMultisample != null &&
        _framebufferTexture2D != null && _checkFramebufferStatus != null && _clipControl != null;

    /// <summary>The canvas for the window's current GL context, or null (logged) when the driver offers none; then the window is drawn whole, without multisampling.</summary>
    public static MultisampledCanvas? Create(int width, int height)
    {
        if (!GlEntryPoints.Available)
        {
            Log.Warn("drawing: the GL library's function lookup was not found; every frame is drawn whole, without smoothed edges");
            return null;
        }
        var canvas = new MultisampledCanvas();
        if (!canvas.Complete)
        {
            Log.Warn("drawing: the GL driver lacks multisampled framebuffers; every frame is drawn whole, without smoothed edges");
            return null;
        }
        if (!canvas.LoadResolveShader())
        {
            Log.Warn("drawing: the GL driver did not build the shader that resolves the samples; every frame is drawn whole, without smoothed edges");
            return null;
        }
        if (!canvas.Resize(width, height))
        {
            canvas.Dispose();
            Log.Warn($"drawing: the GL driver gave no multisampled framebuffer of {width} by {height} pixels; every frame is drawn whole, without smoothed edges");
            return null;
        }
        return canvas;
    }

    bool LoadResolveShader()
    {
        var source = System.Text.Encoding.ASCII.GetBytes(ResolveShader + "\0");
        fixed (byte* fs = source) _resolve = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // raylib falls back to its default shader when this one does not build.
        if (_resolve.Id == Rlgl.GetShaderIdDefault()) return false;
        int unit = SamplesUnit;
        Raylib.SetShaderValue(_resolve, Raylib.GetShaderLocation(_resolve, "samples"), &unit, ShaderUniformDataType.Int);
        return true;
    }

    public int Width => _width;
    public int Height => _height;

    /// <summary>Makes the canvas <paramref name="width"/> by <paramref name="height"/> pixels; what it held is lost, so the next frame is drawn whole.</summary>
    public bool Resize(int width, int height)
    {
        Release();
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        _width = width;
        _height = height;
        uint colour;
        _genTextures(1, &colour);
        _colour = colour;
        _bindTexture(GL_TEXTURE_2D_MULTISAMPLE, colour);
        _texImage2DMultisample(GL_TEXTURE_2D_MULTISAMPLE, Samples, GL_RGBA8, width, height, GL_TRUE);
        _bindTexture(GL_TEXTURE_2D_MULTISAMPLE, 0);
        // Read texel by texel: raylib makes it without mipmaps, filtered to the nearest texel.
        _resolvedColour = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        return _resolvedColour.Id != 0 && Attach(GL_TEXTURE_2D_MULTISAMPLE, colour, out _framebuffer) && Attach(GL_TEXTURE_2D, _resolvedColour.Id, out _resolved);
    }

    bool Attach(uint target, uint texture, out uint framebuffer)
    {
        uint fb;
        _genFramebuffers(1, &fb);
        framebuffer = fb;
        _bindFramebuffer(GL_FRAMEBUFFER, fb);
        _framebufferTexture2D(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, target, texture, 0);
        bool complete = _checkFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        return complete;
    }

    /// <summary>Draws go to the canvas, top row first, until <see cref="Present"/>; scissor rectangles are given from the top.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_FRAMEBUFFER, _framebuffer);
        _clipControl(GL_UPPER_LEFT, GL_NEGATIVE_ONE_TO_ONE);
    }

    /// <summary>Limits drawing to a rectangle of window pixels counted from the top left.</summary>
    public static void Clip(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
    }

    /// <summary>A rectangle of window pixels counted from the top left.</summary>
    public readonly record struct PixelRect(int X, int Y, int Width, int Height);

    /// <summary>Resolves a rectangle (window pixels from the top left) of what was drawn since <see cref="Begin"/>.</summary>
    public void Resolve(int x, int y, int width, int height)
    {
        PixelRect one = new(x, y, width, height);
        Resolve(new ReadOnlySpan<PixelRect>(in one));
    }

    /// <summary>
    /// Resolves several rectangles in one draw, once everything in them is drawn: a software driver
    /// finishes all drawing into the samples before it reads them, waking its threads, so a resolve
    /// per rectangle would make each rectangle wait for the one before.
    /// </summary>
    public void Resolve(ReadOnlySpan<PixelRect> rects)
    {
        if (rects.IsEmpty) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _bindFramebuffer(GL_FRAMEBUFFER, _resolved);
        _activeTexture(GL_TEXTURE0 + SamplesUnit);
        _bindTexture(GL_TEXTURE_2D_MULTISAMPLE, _colour);
        _activeTexture(GL_TEXTURE0);
        Raylib.BeginShaderMode(_resolve);
        // Replaces what is there, alpha included, as a blit would: nothing is blended.
        Rlgl.DisableColorBlend();
        foreach (var r in rects) Raylib.DrawRectangle(r.X, r.Y, r.Width, r.Height, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        _activeTexture(GL_TEXTURE0 + SamplesUnit);
        _bindTexture(GL_TEXTURE_2D_MULTISAMPLE, 0);
        _activeTexture(GL_TEXTURE0);
        _bindFramebuffer(GL_FRAMEBUFFER, _framebuffer);
    }

    /// <summary>Copies the resolved picture onto the window's back buffer, which the swap then shows, and gives drawing back to the window.</summary>
    public void Present()
    {
        PixelRect all = new(0, 0, _width, _height);
        Present(new ReadOnlySpan<PixelRect>(in all));
    }

    /// <summary>Copies rectangles (window pixels from the top left) of the resolved picture onto the window's back buffer, and gives drawing back to the window.</summary>
    public void Present(ReadOnlySpan<PixelRect> rects)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        // The window's rows count from the bottom: with the window's own convention, raylib's top-down drawing puts the picture's first row at its top.
        _clipControl(GL_LOWER_LEFT, GL_NEGATIVE_ONE_TO_ONE);
        Rlgl.DisableColorBlend();
        foreach (var r in rects)
        {
            var at = new Rectangle(r.X, r.Y, r.Width, r.Height);
            Raylib.DrawTexturePro(_resolvedColour, at, at, System.Numerics.Vector2.Zero, 0, Color.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Release()
    {
        uint fb = _framebuffer, colour = _colour, rfb = _resolved;
        if (fb != 0) _deleteFramebuffers(1, &fb);
        if (colour != 0) _deleteTextures(1, &colour);
        if (rfb != 0) _deleteFramebuffers(1, &rfb);
        if (_resolvedColour.Id != 0) Rlgl.UnloadTexture(_resolvedColour.Id);
        _framebuffer = _colour = _resolved = 0;
        _resolvedColour = default;
    }

    public void Dispose()
    {
        Release();
        if (_resolve.Id != 0 && _resolve.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_resolve);
        _resolve = default;
    }
}
