using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>
/// Clears only the depth buffer (rlgl has no call for that): glClear from the system's GL library, which is
/// the context raylib made current. Where the library cannot be found, overlay passes fall back to a
/// projection squeezed into the front of the depth range (see <see cref="WorldRenderer"/>).
/// </summary>
internal static unsafe class GlDepth
{
    private const uint DepthBufferBit = 0x00000100;
    private static readonly delegate* unmanaged<uint, void> GlClear = Resolve();

    public static bool Available => GlClear != null;

    public static void Clear()
    {
        if (GlClear != null)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlClear(DepthBufferBit);
        }
    }

    private static delegate* unmanaged<uint, void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
            {
                return (delegate* unmanaged<uint, void>)fn;
            }
        }

        return null;
    }
}
