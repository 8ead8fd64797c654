using System.Runtime.InteropServices;
using System.Text;
using Vaultier.Engine.Logging;

namespace Vaultier.Desktop;

/// <summary>
/// Readies the GL driver on a thread of its own while the main thread creates the window. Loading the
/// driver library and the first context's and first draw's one-time work (the shader compiler's set-up,
/// the software rasteriser's code generator) is process-wide: done here beside the window library's own
/// start, it is not done again in turn when the window makes its context. The throwaway context lives
/// until the first frame is drawn, then goes with its display connection. Nothing here is needed: on any
/// failure the window loads the driver itself, as it would anyway.
/// </summary>
internal sealed unsafe class GraphicsWarmup : IDisposable
{
    readonly ManualResetEventSlim _release = new();
    readonly Thread _thread;
    readonly IntPtr _display;

    GraphicsWarmup(IntPtr display)
    {
        _display = display;
        _thread = new Thread(Run) { IsBackground = true, Name = "graphics warm-up" };
    }

    /// <summary>
    /// Opens the X display in DISPLAY and starts the warm-up on it; <paramref name="problem"/> says why
    /// when there is no display (the window library ends the process when it cannot open one, so the host asks first).
    /// Null without a problem where libX11 itself is missing: the window layer then tries on its own.
    /// </summary>
    public static GraphicsWarmup? Start(out string? problem)
    {
        problem = null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "no display: DISPLAY is not set (the game needs an X display or XWayland)";
            return null;
        }
        IntPtr dpy;
        try { dpy = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return null; }
        if (dpy == IntPtr.Zero)
        {
            problem = $"the display '{name}' cannot be opened";
            return null;
        }
        var warmup = new GraphicsWarmup(dpy);
        warmup._thread.Start();
        return warmup;
    }

    /// <summary>The window has drawn with its own context: the warm-up's context and display can go.</summary>
    public void Release() => _release.Set();

    void Run()
    {
        try { WarmUp(_display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"graphics warm-up: {e.Message}; the window loads the GL driver itself");
        }
        finally { XCloseDisplay(_display); }
    }

    const int GLX_DRAWABLE_TYPE = 0x8010, GLX_PBUFFER_BIT = 0x4, GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 0x1;
    const int GLX_PBUFFER_WIDTH = 0x8041, GLX_PBUFFER_HEIGHT = 0x8040, GLX_RGBA_TYPE = 0x8014;

    void WarmUp(IntPtr dpy)
    {
        int count;
        int* wanted = stackalloc int[] { GLX_DRAWABLE_TYPE, GLX_PBUFFER_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, 0 };
        void** configs = glXChooseFBConfig(dpy, XDefaultScreen(dpy), wanted, &count);
        if (configs == null) return;
        try
        {
            if (count == 0) return;
            int* size = stackalloc int[] { GLX_PBUFFER_WIDTH, 4, GLX_PBUFFER_HEIGHT, 4, 0 };
            nuint surface = glXCreatePbuffer(dpy, configs[0], size);
            if (surface == 0) return;
            IntPtr context = glXCreateNewContext(dpy, configs[0], GLX_RGBA_TYPE, IntPtr.Zero, 1);
            if (context != IntPtr.Zero && glXMakeContextCurrent(dpy, surface, surface, context) != 0)
            {
                DrawOnce();
                // The window's first frame may still be taking its own share of what was made here.
                _release.Wait(TimeSpan.FromSeconds(30));
                glXMakeContextCurrent(dpy, 0, 0, IntPtr.Zero);
            }
            if (context != IntPtr.Zero) glXDestroyContext(dpy, context);
            glXDestroyPbuffer(dpy, surface);
        }
        finally { XFree(configs); }
    }

    const string VertexShader = "#version 330\nin vec2 p;\nout vec2 uv;\nvoid main() { uv = p; gl_Position = vec4(p, 0.0, 1.0); }\n";
    const string FragmentShader = "#version 330\nin vec2 uv;\nuniform sampler2D t;\nout vec4 c;\nvoid main() { c = texture(t, uv) * vec4(uv, 1.0, 1.0); }\n";

    /// <summary>A textured, blended triangle: the shader compiler and the rasteriser's code generator each run once.</summary>
    static void DrawOnce()
    {
        var createShader = (delegate* unmanaged<uint, uint>)Proc("glCreateShader");
        var shaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Proc("glShaderSource");
        var compileShader = (delegate* unmanaged<uint, void>)Proc("glCompileShader");
        var createProgram = (delegate* unmanaged<uint>)Proc("glCreateProgram");
        var attachShader = (delegate* unmanaged<uint, uint, void>)Proc("glAttachShader");
        var linkProgram = (delegate* unmanaged<uint, void>)Proc("glLinkProgram");
        var useProgram = (delegate* unmanaged<uint, void>)Proc("glUseProgram");
        var genVertexArrays = (delegate* unmanaged<int, uint*, void>)Proc("glGenVertexArrays");
        var bindVertexArray = (delegate* unmanaged<uint, void>)Proc("glBindVertexArray");
        var genBuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenBuffers");
        var bindBuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindBuffer");
        var bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Proc("glBufferData");
        var vertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)Proc("glVertexAttribPointer");
        var enableVertexAttribArray = (delegate* unmanaged<uint, void>)Proc("glEnableVertexAttribArray");
        if (createShader == null || shaderSource == null || compileShader == null || createProgram == null || attachShader == null ||
            linkProgram == null || useProgram == null || genVertexArrays == null || bindVertexArray == null || genBuffers == null ||
            bindBuffer == null || bufferData == null || vertexAttribPointer == null || enableVertexAttribArray == null)
            return;
        uint Compile(uint kind, string source)
        {
            uint shader = createShader(kind);
            var bytes = Encoding.ASCII.GetBytes(source + "\0");
            fixed (byte* p = bytes) { byte* s = p; shaderSource(shader, 1, &s, null); }
            compileShader(shader);
            return shader;
        }
        uint program = createProgram();
        attachShader(program, Compile(0x8B31 /* GL_VERTEX_SHADER */, VertexShader));
        attachShader(program, Compile(0x8B30 /* GL_FRAGMENT_SHADER */, FragmentShader));
        linkProgram(program);
        useProgram(program);
        uint texture;
        uint pixel = 0xFFFFFFFF;
        glGenTextures(1, &texture);
        glBindTexture(0x0DE1 /* GL_TEXTURE_2D */, texture);
        glTexParameteri(0x0DE1, 0x2801 /* MIN_FILTER */, 0x2601 /* LINEAR */);
        glTexImage2D(0x0DE1, 0, 0x8058 /* RGBA8 */, 1, 1, 0, 0x1908 /* RGBA */, 0x1401 /* UNSIGNED_BYTE */, &pixel);
        uint vao, vbo;
        genVertexArrays(1, &vao);
        bindVertexArray(vao);
        genBuffers(1, &vbo);
        bindBuffer(0x8892 /* GL_ARRAY_BUFFER */, vbo);
        float* triangle = stackalloc float[] { -1, -1, 3, -1, -1, 3 };
        bufferData(0x8892, 6 * sizeof(float), triangle, 0x88E4 /* STATIC_DRAW */);
        vertexAttribPointer(0, 2, 0x1406 /* FLOAT */, 0, 0, null);
        enableVertexAttribArray(0);
        glEnable(0x0BE2 /* GL_BLEND */);
        glBlendFunc(0x0302 /* SRC_ALPHA */, 0x0303 /* ONE_MINUS_SRC_ALPHA */);
        glClear(0x4000 /* COLOR_BUFFER_BIT */);
        glDrawArrays(0x0004 /* TRIANGLES */, 0, 3);
        glFinish();
    }

    static IntPtr Proc(string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return glXGetProcAddressARB(p);
    }

    /// <summary>Lets the warm-up's context and display go, and waits (briefly) for its thread, which must not be inside the driver when the process ends.</summary>
    public void Dispose()
    {
        _release.Set();
        if (_thread.IsAlive && !_thread.Join(TimeSpan.FromSeconds(5))) Log.Warn("graphics warm-up: its thread was still inside the GL driver at exit");
    }

    const string X11 = "libX11.so.6", GL = "libGL.so.1";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] static extern int XDefaultScreen(IntPtr dpy);
    [DllImport(X11)] static extern int XFree(void* data);
    [DllImport(GL)] static extern void** glXChooseFBConfig(IntPtr dpy, int screen, int* attributes, int* count);
    [DllImport(GL)] static extern nuint glXCreatePbuffer(IntPtr dpy, void* config, int* attributes);
    [DllImport(GL)] static extern void glXDestroyPbuffer(IntPtr dpy, nuint pbuffer);
    [DllImport(GL)] static extern IntPtr glXCreateNewContext(IntPtr dpy, void* config, int renderType, IntPtr shareList, int direct);
    [DllImport(GL)] static extern void glXDestroyContext(IntPtr dpy, IntPtr context);
    [DllImport(GL)] static extern int glXMakeContextCurrent(IntPtr dpy, nuint draw, nuint read, IntPtr context);
    [DllImport(GL)] static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport(GL)] static extern void glGenTextures(int n, uint* textures);
    [DllImport(GL)] static extern void glBindTexture(uint target, uint texture);
    [DllImport(GL)] static extern void glTexParameteri(uint target, uint name, int value);
    [DllImport(GL)] static extern void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);
    [DllImport(GL)] static extern void glEnable(uint cap);
    [DllImport(GL)] static extern void glBlendFunc(uint source, uint destination);
    [DllImport(GL)] static extern void glClear(uint mask);
    [DllImport(GL)] static extern void glDrawArrays(uint mode, int first, int count);
    [DllImport(GL)] static extern void glFinish();
}
