namespace Aerolith.Platform.Storage;

/// <summary>
/// A folder of the game's own in its data folder (the replays, the kit cache): listed and pruned
/// only while it is a folder and not a link, so nothing read, written or deleted there lands
/// outside the data folder, and only among the files right in it.
/// </summary>
public sealed class StoredFolder
{
    public StoredFolder(string path) => Path = path;

    /// <summary>The folder's full name.</summary>
    public string Path { get; }

    /// <summary>Why the game cannot keep its files here (a link, a file), or null when it can (the folder may not exist yet).</summary>
    public string? Problem => SafeFile.NotOwnFolder(Path);

    /// <summary>The files right in the folder whose names end in <paramref name="extension"/>; none when the folder is missing, cannot be listed or is refused.</summary>
    public string[] Files(string extension)
    {
        try
        {
            return Problem is null && Directory.Exists(Path) ? Directory.GetFiles(Path, "*" + extension, SearchOption.TopDirectoryOnly) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>
    /// Deletes one file right in the folder (a link there is removed itself, never what it points to);
    /// returns null, or why it was not deleted. A name outside the folder, or a refused folder, is never touched.
    /// </summary>
    public string? Delete(string file)
    {
        string full = System.IO.Path.GetFullPath(file);
        if (!string.Equals(System.IO.Path.GetDirectoryName(full), System.IO.Path.GetFullPath(Path), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            return "it is not in the folder";
        }

        if (Problem is { } problem)
        {
            return $"the folder {problem}";
        }

        try
        {
            File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
