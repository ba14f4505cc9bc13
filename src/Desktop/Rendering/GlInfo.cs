using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>
/// What the GL driver says of itself (renderer, version), read with glGetString from the system's GL library
/// once the window's context is current: the first thing a bug report about drawing needs.
/// </summary>
internal static unsafe class GlInfo
{
    private const uint Vendor = 0x1F00;
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;

    /// <summary>"renderer; version; vendor", or a note that the library was not found.</summary>
    public static string Describe()
    {
        var get = Resolve();
        if (get == null)
        {
            return "unknown (no GL library found)";
        }

        return Read(get, Renderer) + "; OpenGL " + Read(get, Version) + "; " + Read(get, Vendor);
    }

    private static string Read(delegate* unmanaged<uint, byte*> get, uint name)
    {
        var text = get(name);
        return text == null ? "?" : Marshal.PtrToStringUTF8((nint)text) ?? "?";
    }

    private static delegate* unmanaged<uint, byte*> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var lib in names)
        {
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "glGetString", out var fn))
            {
                return (delegate* unmanaged<uint, byte*>)fn;
            }
        }

        return null;
    }
}
