using System.Runtime.InteropServices;

namespace Vaultier.Desktop;

/// <summary>
/// GL functions raylib has no call for, looked up through the GL library's own lookup (GLX's, or EGL's
/// where the window is drawn through EGL): null when neither library is there.
/// </summary>
internal static unsafe class GlEntryPoints
{
    static readonly delegate* unmanaged<byte*, nint> GetProc = FindLookup();

    static delegate* unmanaged<byte*, nint> FindLookup()
    {
        foreach (var (library, function) in new[] { ("libGL.so.1", "glXGetProcAddressARB"), ("libEGL.so.1", "eglGetProcAddress") })
            if (NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, function, out var address))
                return (delegate* unmanaged<byte*, nint>)address;
        return null;
    }

    /// <summary>Whether the GL library's lookup was found at all.</summary>
    public static bool Available => GetProc != null;

    /// <summary>The entry point of <paramref name="name"/>, or zero.</summary>
    public static nint Find(string name)
    {
        if (GetProc == null) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return GetProc(p);
    }
}
