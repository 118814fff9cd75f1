namespace Aerolith.Platform.Storage;

/// <summary>What reading a stored file found.</summary>
public enum StoredReadKind
{
    /// <summary>Nothing stands at the name.</summary>
    Missing,

    /// <summary>Something stands there that cannot be read (rights, a folder, a device error); see <see cref="StoredRead.Problem"/>.</summary>
    Unreadable,

    /// <summary>Its bytes are not text (not UTF-8): a malformed file, like one that is not valid JSON.</summary>
    Malformed,

    /// <summary>Its text, in <see cref="StoredRead.Text"/>.</summary>
    Text,
}

/// <summary>The outcome of <see cref="StoredFile.Read"/>: the text, or why there is none.</summary>
public readonly record struct StoredRead(StoredReadKind Kind, string? Text, string? Problem);

/// <summary>
/// One file of the game's own in its data folder, read and written the same way whatever it
/// holds: read whole, decoded strictly (bytes that are not UTF-8 are a malformed file), set aside
/// whole under another name when its content is refused (never deleted), and written through
/// <see cref="SafeFile"/>. The clock that names a file set aside is the game's, one for every file.
/// Each caller keeps its own checks and its own log lines; this holds the steps they share.
/// </summary>
public sealed class StoredFile
{
    private readonly AppFiles files;
    private readonly Func<DateTime> now;

    public StoredFile(AppFiles files, string path, Func<DateTime> now)
    {
        this.files = files;
        this.now = now;
        Path = path;
    }

    /// <summary>The file's full name.</summary>
    public string Path { get; }

    /// <summary>
    /// What reading a text throws when the text is not a document of the expected shape: bad JSON,
    /// and a text only the JSON reader finds it cannot decode (a lone surrogate in a key or a value).
    /// Such a file is malformed: set aside, defaults used.
    /// </summary>
    public static bool IsMalformed(Exception e) =>
        e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException or NotSupportedException or FormatException;

    /// <summary>Reads the whole file; never throws for what stands at the name.</summary>
    public StoredRead Read() => Read(files, Path);

    /// <summary>Reads the whole file at <paramref name="path"/> without keeping it (a look that never sets anything aside); never throws for what stands at the name.</summary>
    public static StoredRead Read(AppFiles files, string path)
    {
        byte[] bytes;
        try
        {
            if (!files.Exists(path))
            {
                return new StoredRead(StoredReadKind.Missing, null, null);
            }

            bytes = files.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StoredRead(StoredReadKind.Unreadable, null, e.Message);
        }

        return AppFiles.Decode(bytes, out string? problem) is { } text
            ? new StoredRead(StoredReadKind.Text, text, null)
            : new StoredRead(StoredReadKind.Malformed, null, problem);
    }

    /// <summary>Renames the file out of the way, whole, as <c>NAME.unreadable-yyyyMMdd-HHmmss</c>; returns the new name. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public string SetAside() => files.MoveAside(Path, "unreadable", now());

    /// <summary>
    /// Sets an unreadable file of ours aside and writes what was rebuilt in its place (through
    /// <paramref name="write"/>), saying so in one line; when it cannot be set aside, the rebuilt
    /// one is used for this session and not written.
    /// </summary>
    public void ReplaceUnreadable(Aerolith.Platform.Services.GameLog log, string what, string? problem, string rebuiltFrom, Action write)
    {
        try
        {
            string aside = SetAside();
            log.Error($"the {what} {Path} cannot be read ({problem}); kept as {aside} and rebuilt from {rebuiltFrom}");
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the {what} {Path} cannot be read ({problem}) nor set aside ({e.Message}); rebuilt from the run history and not written this session");
        }
    }

    /// <summary>Replaces the whole file with <paramref name="text"/>, atomically (see <see cref="SafeFile"/>).</summary>
    public void Write(string text) => Write(files, Path, text);

    /// <summary>Replaces the whole file at <paramref name="path"/> with <paramref name="text"/>, atomically: the one write path of every stored file.</summary>
    public static void Write(AppFiles files, string path, string text) => files.WriteAllText(path, text);
}
