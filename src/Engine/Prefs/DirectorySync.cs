using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Flushes a folder's entries to disk, so that a file renamed into it survives a power cut.
/// .NET cannot open a directory as a file handle, so on Linux this calls libc directly; elsewhere (and if
/// libc cannot be reached) it does nothing, silently: the rename itself is still atomic.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0;

    private static bool unavailable;

    public static void TryFlush(string directory)
    {
        if (unavailable || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            int descriptor = Open(directory, ReadOnly);
            if (descriptor < 0)
            {
                return;
            }

            _ = Fsync(descriptor);
            _ = Close(descriptor);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            unavailable = true;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int descriptor);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int descriptor);
}
