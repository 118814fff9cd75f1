/*
 * Tries StoredFolder.Delete and Files on a real directory tree built for each test case and
 * removed by Dispose. The tree has a file directly in the replay folder, one deeper, one beside it
 * and one outside, so a deletion that reaches too far shows up as a missing file.
 */
using Aerolith.Platform.Storage;

namespace Aerolith.Tests.Platform;

/// <summary>A folder of the game's own deletes only files right in it, and nothing at all where it is a link.</summary>
public sealed class StoredFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "aerolith-folder-" + Guid.NewGuid().ToString("N"));

    public StoredFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "data", "replays", "deeper"));
        Directory.CreateDirectory(Path.Combine(root, "outside"));
        foreach (string file in new[] { "data/replays/a.aerorep", "data/replays/deeper/b.aerorep", "data/c.aerorep", "outside/d.aerorep" })
        {
            // Each file holds its own relative path, so a later read proves which file survived.
            File.WriteAllText(Path.Combine(root, file), file);
        }
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The two paths with .. start with the folder's own text but resolve to data/c.aerorep and
    /// outside/d.aerorep, so comparing prefixes of the raw path would wrongly accept them.
    /// </summary>
    [Theory]
    [InlineData("data/replays/a.aerorep", true)]
    [InlineData("data/replays/deeper/b.aerorep", false)]
    [InlineData("data/replays/../c.aerorep", false)]
    [InlineData("data/replays/../../outside/d.aerorep", false)]
    public void Only_a_file_right_in_the_folder_is_deleted(string file, bool deleted)
    {
        var folder = new StoredFolder(Path.Combine(root, "data", "replays"));
        string path = Path.Combine(root, file);

        string? problem = folder.Delete(path);

        Assert.Equal(deleted, problem is null);
        // Checks the disk as well as the answer, so a refusal that deletes anyway fails.
        Assert.Equal(deleted, !File.Exists(path));
    }

    [SkippableFact]
    public void Through_a_link_nothing_is_listed_or_deleted_and_a_link_in_the_folder_is_removed_itself()
    {
        Skip.If(OperatingSystem.IsWindows(), "planting links needs no rights on Unix only");
        string linked = Path.Combine(root, "data", "linked");
        Directory.CreateSymbolicLink(linked, Path.Combine(root, "outside"));
        var refused = new StoredFolder(linked);

        Assert.Equal("is a link", refused.Problem);
        Assert.Empty(refused.Files(".aerorep"));
        Assert.NotNull(refused.Delete(Path.Combine(linked, "d.aerorep")));
        Assert.True(File.Exists(Path.Combine(root, "outside", "d.aerorep")));

        string planted = Path.Combine(root, "data", "replays", "e.aerorep");
        File.CreateSymbolicLink(planted, Path.Combine(root, "outside", "d.aerorep"));
        var own = new StoredFolder(Path.Combine(root, "data", "replays"));
        Assert.Null(own.Delete(planted));
        // LinkTarget looks at the entry itself, so a link left behind is noticed whatever its
        // target.
        Assert.False(File.Exists(planted) || new FileInfo(planted).LinkTarget is not null);
        Assert.Equal("outside/d.aerorep", File.ReadAllText(Path.Combine(root, "outside", "d.aerorep")));
    }
}
