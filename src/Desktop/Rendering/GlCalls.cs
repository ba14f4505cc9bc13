using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>
/// The two GL calls rlgl has no call for, from the system's GL library (the context raylib made current):
/// clearing only the depth buffer, and handing what was drawn so far to the driver. Where the library cannot
/// be found, overlay passes fall back to a projection squeezed into the front of the depth range (see
/// <see cref="WorldRenderer"/>) and nothing is handed over early.
/// </summary>
internal static unsafe class GlCalls
{
    private const uint DepthBufferBit = 0x00000100;
    private static readonly delegate* unmanaged<uint, void> GlClear = (delegate* unmanaged<uint, void>)Resolve("glClear");
    private static readonly delegate* unmanaged<void> GlFlush = (delegate* unmanaged<void>)Resolve("glFlush");

    public static bool CanClearDepth => GlClear != null;

    public static void ClearDepth()
    {
        if (GlClear != null)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlClear(DepthBufferBit);
        }
    }

    /// <summary>
    /// Starts the driver on what was drawn so far. The software rasteriser then fills the world's picture on its
    /// own threads while this thread builds the overlay and the interface, instead of doing it all at the swap.
    /// </summary>
    public static void Flush()
    {
        if (GlFlush != null)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlFlush();
        }
    }

    private static nint Resolve(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var fn))
            {
                return fn;
            }
        }

        return 0;
    }
}
