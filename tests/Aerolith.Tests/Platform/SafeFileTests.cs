/*
 * Tests file writing on a real disk. Each test case gets two fresh folders under the temporary
 * path, one serving as the data folder and one outside it for links to point into, and Dispose
 * removes both. The link tests plant a symbolic link, call SafeFile and then inspect both folders.
 * Another test takes the data folder lock repeatedly, and the last one searches the source tree as
 * text for direct file writes, with RepositoryRoot finding the tree and FileWrite recognising the
 * calls.
 */
using System.Text.RegularExpressions;
using Aerolith.Platform.Storage;

namespace Aerolith.Tests.Platform;

/// <summary>The one way the game writes files: atomic, and never through anything planted at the name.</summary>
public sealed partial class SafeFileTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test cases and runs that overlap in time out of each
    /// other's folders.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "aerolith-safe-" + Guid.NewGuid().ToString("N"));
    private readonly string outside = Path.Combine(Path.GetTempPath(), "aerolith-safe-outside-" + Guid.NewGuid().ToString("N"));

    public SafeFileTests()
    {
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(outside);
    }

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        Directory.Delete(outside, recursive: true);
    }

    public static TheoryData<string, string, bool> Plantings => new()
    {
        { "records.json", "write", false },
        { "records.json", "write", true },
        { "records.json.tmp", "write", false },
        { "records.json", "open for the log", false },
        { "records.json", "open for the log", true },
        { "records.json.tmp", "open for the log", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Plantings))]
    public void A_link_planted_at_the_name_or_at_its_old_temporary_name_is_never_written_through(string planted, string writer, bool dangling)
    {
        Skip.If(OperatingSystem.IsWindows(), "planting links needs no rights on Unix only");
        string target = Path.Combine(outside, "precious.txt");
        // A dangling link needs its own case: a plain open for writing would follow it and create
        // the missing target outside the folder.
        if (!dangling)
        {
            File.WriteAllText(target, "precious");
        }

        string link = Path.Combine(folder, planted);
        File.CreateSymbolicLink(link, target);
        string path = Path.Combine(folder, "records.json");

        if (writer == "write")
        {
            SafeFile.WriteAllText(path, "new text");
        }
        else
        {
            using FileStream log = SafeFile.OpenReplacing(path);
            // The stream is closed at the end of this block, before the assertions below read the
            // file.
            log.Write("new text"u8);
        }

        // In the dangling case the outside folder must still be empty, which shows that nothing
        // was created through the link.
        Assert.Equal(dangling ? [] : ["precious.txt"], Directory.GetFiles(outside).Select(f => Path.GetFileName(f)!).ToArray());
        if (!dangling)
        {
            Assert.Equal("precious", File.ReadAllText(target));
        }

        Assert.Equal("new text", File.ReadAllText(path));
        // A null LinkTarget means the name now holds an ordinary file: the link was replaced, not
        // followed.
        Assert.Null(new FileInfo(path).LinkTarget);
        // A link at records.json must be gone, since the new file took its name. One at
        // records.json.tmp must still be a link, which shows that the writer left that name alone.
        Assert.Equal(planted != "records.json", new FileInfo(link).LinkTarget is not null);
        Assert.DoesNotContain(Directory.GetFiles(folder), f => Path.GetFileName(f).StartsWith('.'));
    }

    [SkippableFact]
    public void Creating_an_empty_file_leaves_anything_already_there_alone_even_a_link_to_nowhere()
    {
        Skip.If(OperatingSystem.IsWindows(), "planting links needs no rights on Unix only");
        string link = Path.Combine(folder, "a.json");
        File.CreateSymbolicLink(link, Path.Combine(outside, "nowhere.txt"));
        string fresh = Path.Combine(folder, "b.json");

        // False means the name was already taken. The link counts as taken although its target
        // does not exist, and the empty outside folder below shows that the target was not created
        // either.
        Assert.False(SafeFile.CreateEmptyIfAbsent(link));
        Assert.True(SafeFile.CreateEmptyIfAbsent(fresh));

        Assert.Empty(Directory.GetFiles(outside));
        Assert.Equal(string.Empty, File.ReadAllText(fresh));
    }

    [Fact]
    public void A_data_folder_has_one_holder_at_a_time()
    {
        Assert.Equal(LockOutcome.Taken, DataFolderLock.TryTake(folder, out DataFolderLock? first, out _));
        // The lock is held to the end of this block. Disposing it must release the folder, or the
        // third attempt below would not succeed.
        using (first)
        {
            Assert.Equal(LockOutcome.HeldByAnother, DataFolderLock.TryTake(folder, out DataFolderLock? second, out string problem));
            Assert.Null(second);
            Assert.Equal($"another Aerolith is already running with the data folder '{folder}'", problem);
        }

        Assert.Equal(LockOutcome.Taken, DataFolderLock.TryTake(folder, out DataFolderLock? again, out _));
        again!.Dispose();
    }

    /// <summary>
    /// Every file the game writes goes through <see cref="SafeFile"/>: no code of the game opens a
    /// file for writing by itself. Tools that write a file a developer names (an art sheet, a sound
    /// dump) are the only others, and they never touch the data folder.
    /// </summary>
    [Fact]
    public void No_code_of_the_game_writes_a_file_except_through_the_safe_path()
    {
        string src = Path.Combine(RepositoryRoot(), "src");
        // Entries are compared as the beginning of a path. The separator at the end of the first
        // limits it to that folder, so a neighbour whose name merely starts with "Storage" is
        // still searched.
        string[] allowed =
        [
            Path.Combine("Aerolith.Platform", "Storage") + Path.DirectorySeparatorChar,
            Path.Combine("Aerolith.Content", "Art", "ArtSheet.cs"),
        ];
        var offenders = new List<string>();
        foreach (string file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(src, file);
            // Separators on both sides match whole folder names only, so build output is skipped
            // but a file with "obj" in its name is not.
            if (relative.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || relative.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || allowed.Any(a => relative.StartsWith(a, StringComparison.Ordinal)))
            {
                continue;
            }

            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                // Lines are matched as plain text, so a comment that quotes such a call is
                // reported too.
                if (FileWrite().IsMatch(lines[i]))
                {
                    offenders.Add($"{relative}:{i + 1}: {lines[i].Trim()}");
                }
            }
        }

        Assert.True(offenders.Count == 0, "files written outside SafeFile:\n" + string.Join('\n', offenders));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test assembly until one holds the solution file. Above the
        // root of the drive Parent is null, which ends the loop and fails the assertion.
        DirectoryInfo? dir = new(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Aerolith.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.True(dir is not null, "the repository root is not above the test assembly");
        return dir!.FullName;
    }

    /// <summary>
    /// The lookbehind lets SafeFile.WriteAllText pass, because a letter stands before "File". A new
    /// FileStream passes only with FileAccess.Read later on the same line, and the word boundary
    /// keeps FileAccess.ReadWrite from counting as that. A StreamWriter passes when its first
    /// argument begins with the word stream, as it then wraps something already open.
    /// </summary>
    [GeneratedRegex(@"(?<![A-Za-z])File\.(WriteAll|AppendAll|AppendText|Create\(|CreateText|OpenWrite|Replace\(|Copy\()|new\s+FileStream\s*\((?![^\n]*FileAccess\.Read\b)|new\s+StreamWriter\s*\((?!\s*stream\b)|FileMode\.(Create|CreateNew|OpenOrCreate|Append|Truncate)")]
    private static partial Regex FileWrite();
}
