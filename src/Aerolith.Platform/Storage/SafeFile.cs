using System.Security.Cryptography;
using System.Text;

namespace Aerolith.Platform.Storage;

/// <summary>
/// The one way the game writes a file. Whatever stands at a name — an old file, a link someone
/// planted, a half-written leftover — is never written through: the text goes to a temporary file
/// with a fresh random name, created exclusively (creation fails rather than open anything that
/// already exists there, links included), flushed to disk, and then renamed over the name in one
/// step. A rename replaces a link itself, not what it points to, and a crash at any moment leaves
/// either the old file or the new one, never a mix.
/// </summary>
/// <remarks>
/// Records, settings, the log, crash reports and the data folder's lock all come through here;
/// so should every file the game writes in the future (preferences, history, replays).
/// </remarks>
public static class SafeFile
{
    /// <summary>The temporary files' suffix; a leftover of a crash can be recognised by it.</summary>
    public const string TemporarySuffix = ".tmp";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Replaces the whole content of <paramref name="path"/> with <paramref name="text"/> (UTF-8), atomically.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>Replaces the whole content of <paramref name="path"/> with <paramref name="bytes"/>, atomically.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, Replace);

    /// <summary>
    /// Opens a new, empty file that has just taken the place of whatever was at <paramref name="path"/>,
    /// for a file that is written as it goes (the log). The stream writes into the new file only.
    /// </summary>
    public static FileStream OpenReplacing(string path, FileShare share = FileShare.Read, int bufferSize = 4096)
    {
        (string temporary, FileStream stream) = CreateTemporary(path, share, bufferSize);
        try
        {
            Replace(temporary, path);
            return stream;
        }
        catch
        {
            stream.Dispose();
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Starts a file that is written as it goes and put in place only when it is whole (a WAV of a
    /// run's sound): its stream writes a fresh temporary file; <see cref="PendingFile.Commit"/> renames
    /// it over <paramref name="path"/>, and disposing it uncommitted removes it, leaving any earlier file as it was.
    /// </summary>
    public static PendingFile Begin(string path, int bufferSize = 4096)
    {
        (string temporary, FileStream stream) = CreateTemporary(path, FileShare.None, bufferSize);
        return new PendingFile(path, temporary, stream);
    }

    /// <summary>
    /// Creates an empty file at <paramref name="path"/> only when nothing at all stands there; a link
    /// (even one that points nowhere) counts as something and is left alone. Returns whether it created one.
    /// </summary>
    public static bool CreateEmptyIfAbsent(string path)
    {
        if (Present(path))
        {
            return false;
        }

        WriteAllBytes(path, ReadOnlySpan<byte>.Empty);
        return true;
    }

    /// <summary>True when anything stands at <paramref name="path"/>: a file, a folder or a link, whether or not it points anywhere.</summary>
    public static bool Present(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget is not null || Directory.Exists(path);
    }

    /// <summary>
    /// Why <paramref name="folder"/> cannot hold the game's own files, or null when it can: it is a
    /// folder (or nothing yet) and not a link, so that nothing written or deleted in it lands elsewhere.
    /// </summary>
    public static string? NotOwnFolder(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget is not null)
        {
            return "is a link";
        }

        return File.Exists(folder) ? "is a file, not a folder" : null;
    }

    /// <summary>The write with its last step given, so that tests can make that step fail.</summary>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action<string, string> commit)
    {
        (string temporary, FileStream stream) = CreateTemporary(path, FileShare.None, 0);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            commit(temporary, path);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>A new file beside <paramref name="path"/> under a name nobody could have guessed, created exclusively.</summary>
    private static (string Path, FileStream Stream) CreateTemporary(string path, FileShare share, int bufferSize)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' names no file in a folder");
        Directory.CreateDirectory(folder);
        string name = Path.GetFileName(full);
        for (int attempt = 0; ; attempt++)
        {
            string temporary = Path.Combine(folder, $".{name}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}{TemporarySuffix}");
            try
            {
                // CreateNew fails when the name exists in any form, so nothing planted is ever opened.
#pragma warning disable RS0030 // The safe path itself: a fresh temporary file (CreateNew never opens what stands there), renamed into place once whole.
                return (temporary, new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, share, bufferSize));
#pragma warning restore RS0030
            }
            catch (IOException) when (attempt < 3 && Present(temporary))
            {
                // Someone holds this name already; a new random name will do.
            }
        }
    }

    private static void Replace(string temporary, string path) => File.Move(temporary, path, overwrite: true);

    /// <summary>A file being written beside its name; see <see cref="Begin"/>.</summary>
    public sealed class PendingFile : IDisposable
    {
        private readonly string path;
        private readonly string temporary;
        private FileStream? stream;

        internal PendingFile(string path, string temporary, FileStream stream)
        {
            this.path = path;
            this.temporary = temporary;
            this.stream = stream;
        }

        /// <summary>Where the bytes go until the commit.</summary>
        public FileStream Stream => stream ?? throw new ObjectDisposedException(nameof(PendingFile));

        /// <summary>Flushes the file to disk and puts it in place in one rename.</summary>
        public void Commit()
        {
            FileStream s = Stream;
            s.Flush(flushToDisk: true);
            s.Dispose();
            stream = null;
            try
            {
                Replace(temporary, path);
            }
            catch
            {
                TryDelete(temporary);
                throw;
            }
        }

        public void Dispose()
        {
            if (stream is null)
            {
                return;
            }

            stream.Dispose();
            stream = null;
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the target is untouched.
        }
    }
}
