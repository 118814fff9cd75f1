namespace Aerolith.Platform.Storage;

/// <summary>How taking the data folder's lock went.</summary>
public enum LockOutcome
{
    /// <summary>This program holds the lock until it is disposed.</summary>
    Taken,

    /// <summary>Another program holds it: a second game on the same folder would lose records.</summary>
    HeldByAnother,

    /// <summary>No lock can be made there (a read-only folder, a full disk): nothing will be written there either.</summary>
    Unavailable,
}

/// <summary>
/// The lock on a data folder, so that two games never share one (each would write its records over
/// the other's). It is an operating-system lock on the file "aerolith.lock" in the folder, which ends
/// with the process however it ends, so a crashed game never leaves a stale lock behind. The file is
/// created exclusively and a link planted at its name is removed, never followed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "aerolith.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Tries to take the lock on <paramref name="folder"/>; <paramref name="problem"/> says why when it is not taken.</summary>
    public static LockOutcome TryTake(string folder, out DataFolderLock? held, out string problem)
    {
        held = null;
        problem = string.Empty;
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            FileStream stream = Open(path);
            held = new DataFolderLock(stream, path);
            return LockOutcome.Taken;
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            problem = $"another Aerolith is already running with the data folder '{folder}'";
            return LockOutcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder '{folder}' cannot hold a lock ({e.Message})";
            return LockOutcome.Unavailable;
        }
    }

    public void Dispose() => stream.Dispose();

#pragma warning disable RS0030 // The lock file holds nothing: it is opened only to be held (links and planted non-files removed first), never written.
    private static FileStream Open(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null || (SafeFile.Present(path) && !info.Exists))
            {
                // A link, or something that is no file: it is not ours to open, only to remove.
                File.Delete(path);
            }

            try
            {
                // FileShare.None makes the runtime take an exclusive operating-system lock on the file.
                return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 3 && new FileInfo(path) is { Exists: true, LinkTarget: null })
            {
                // It exists (an earlier run's, or another game's): open that one.
            }

            try
            {
                return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
            catch (FileNotFoundException) when (attempt < 3)
            {
                // Removed between the two steps: start over.
            }
        }
    }

#pragma warning restore RS0030

    /// <summary>The error of a file that another process has locked (EWOULDBLOCK; a sharing violation on Windows).</summary>
    private static bool HeldElsewhere(IOException e) =>
        e.HResult == unchecked((int)0x80070020)
        || (OperatingSystem.IsLinux() && e.HResult == 11)
        || ((OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) && e.HResult == 35);
}
