using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Keeps a data folder to one running game: the lock file is held open without sharing for the whole run (the
/// operating system lets go of it when the process ends, however it ends, so a crash leaves no stale lock),
/// and a small owner file beside it says which process holds it, for the message a second instance prints.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "instance.lock";
    public const string OwnerFileName = "instance.owner";

    private readonly FileStream handle;
    private readonly string ownerPath;

    private DataFolderLock(FileStream handle, string ownerPath)
    {
        this.handle = handle;
        this.ownerPath = ownerPath;
    }

    /// <summary>
    /// Takes the folder's lock (creating the folder). Null when another process holds it; then
    /// <paramref name="holder"/> describes that process as its owner file says (or "another process"), and
    /// <paramref name="problem"/> is null. When the folder itself cannot be used (a file in its place, no
    /// right to write), null with <paramref name="problem"/> saying why.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, string description, out string? holder, out string? problem)
    {
        holder = null;
        problem = null;
        var lockPath = Path.Combine(folder, LockFileName);
        var ownerPath = Path.Combine(folder, OwnerFileName);
        try
        {
            if (File.Exists(folder))
            {
                problem = "'" + folder + "' is a file, not a folder";
                return null;
            }

            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "the folder '" + folder + "' cannot be created: " + e.Message;
            return null;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            problem = "the folder '" + folder + "' cannot be written: " + e.Message;
            return null;
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            holder = ReadOwner(ownerPath);
            return null;
        }
        catch (IOException e)
        {
            problem = "the folder '" + folder + "' cannot be used: " + e.Message;
            return null;
        }

        try
        {
            var text = "pid " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ", " + description
                + ", since " + DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
            File.WriteAllText(ownerPath, text, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds without the note; a second instance then says "another process".
        }

        return new DataFolderLock(stream, ownerPath);
    }

    public void Dispose()
    {
        try
        {
            File.Delete(ownerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover note is harmless: it is only read while the lock is held.
        }

        handle.Dispose();
    }

    private static string ReadOwner(string ownerPath)
    {
        try
        {
            var text = File.ReadAllText(ownerPath).Trim();
            return text.Length == 0 ? "another process" : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "another process";
        }
    }
}
