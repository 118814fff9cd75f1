using System.Text;

namespace Aerolith.Platform.Storage;

/// <summary>
/// The app's files: its writable data directory and its asset data directory, and whole-text
/// reads and writes. Every write goes through <see cref="SafeFile"/>: atomic, and never through
/// a link or a file planted at the name.
/// </summary>
public class AppFiles
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public AppFiles(string dataDirectory, string? assetDataDirectory = null)
    {
        DataDirectory = TrimSeparator(dataDirectory);
        AssetDataDirectory = TrimSeparator(assetDataDirectory ?? dataDirectory);
    }

    /// <summary>The writable per-user data directory.</summary>
    public string DataDirectory { get; }

    /// <summary>The asset data directory; on the desktop the same per-user folder, since an install folder may be read-only.</summary>
    public string AssetDataDirectory { get; }

    /// <summary>The operating system's per-user data folder for an app, such as ~/.local/share/aerolith.</summary>
    public static string PerUserFolder(string appFolderName)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, appFolderName);
    }

    /// <summary>A fresh folder under the system's temporary folder (for tests and headless runs).</summary>
    public static AppFiles InTemporaryFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "aerolith-" + Guid.NewGuid().ToString("N"));
        return new AppFiles(dir);
    }

    /// <summary>Creates both directories if they are missing; throws <see cref="IOException"/> naming the folder when it cannot.</summary>
    public void EnsureDirectories()
    {
        foreach (string dir in new[] { DataDirectory, AssetDataDirectory })
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                throw new IOException($"Cannot create the data directory '{dir}': {e.Message}", e);
            }
        }
    }

    public bool Exists(string path) => File.Exists(path);

    /// <summary>Creates an empty file (and its folder) if nothing stands at <paramref name="path"/>; see <see cref="SafeFile"/>.</summary>
    public void CreateEmpty(string path)
    {
        if (!SafeFile.Present(path))
        {
            WriteAllText(path, string.Empty);
        }
    }

    public string ReadAllText(string path) => File.ReadAllText(path, Utf8NoBom);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>
    /// The text of a stored file's bytes (UTF-8, a leading byte order mark dropped), or null with the
    /// reason when they are not UTF-8: such a file is malformed, like one that is not valid JSON.
    /// </summary>
    public static string? Decode(byte[] bytes, out string? problem)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        try
        {
            problem = null;
            return StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException e)
        {
            problem = e.Index >= 0 ? $"it is not UTF-8 text (byte {e.Index + (bytes.Length - span.Length)} is not)" : "it is not UTF-8 text";
            return null;
        }
    }

    /// <summary>Replaces the whole content of <paramref name="path"/> with <paramref name="text"/>, atomically, through <see cref="SafeFile"/>.</summary>
    public void WriteAllText(string path, string text) => SafeFile.WriteAllBytes(path, Utf8NoBom.GetBytes(text), Commit);

    /// <summary>Replaces the whole content of <paramref name="path"/> with <paramref name="bytes"/>, atomically, through <see cref="SafeFile"/>.</summary>
    public void WriteAllBytes(string path, byte[] bytes) => SafeFile.WriteAllBytes(path, bytes, Commit);

    /// <summary>Renames a file out of the way (never deletes it) and returns the new name.</summary>
    public string MoveAside(string path, string reason, DateTime now)
    {
        string target = $"{path}.{reason}-{now:yyyyMMdd-HHmmss}";
        int n = 1;
        while (File.Exists(target))
        {
            target = $"{path}.{reason}-{now:yyyyMMdd-HHmmss}-{n++}";
        }

        File.Move(path, target);
        return target;
    }

    /// <summary>The step that puts a fully written temporary file in place; tests make it fail.</summary>
    protected virtual void Commit(string temporary, string path) => File.Move(temporary, path, overwrite: true);

    private static string TrimSeparator(string dir) =>
        dir.Length > 1 ? dir.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : dir;
}
