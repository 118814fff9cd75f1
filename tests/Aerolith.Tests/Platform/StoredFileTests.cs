/*
 * Runs StoredFile against real files in a temporary folder. The constructor makes the folder and
 * Dispose deletes it; xUnit builds a new instance for each test case, so no case sees another's
 * files. The clock is passed in as a fixed time, which makes the set-aside names predictable.
 */
using System.Text;
using Aerolith.Platform.Storage;

namespace Aerolith.Tests.Platform;

/// <summary>What reading a stored file finds, for every kind of thing that can stand at its name, and a set-aside named by the game's clock.</summary>
public sealed class StoredFileTests : IDisposable
{
    /// <summary>
    /// The single-digit month, day and second show the zero padding: this time becomes
    /// 20240309-123005.
    /// </summary>
    private static readonly DateTime Clock = new(2024, 3, 9, 12, 30, 5);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "aerolith-stored-" + Guid.NewGuid().ToString("N"));

    public StoredFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Columns are a label, the bytes on disk (null writes no file), the kind and the text. 0xFF
    /// never occurs in UTF-8, 0xC3 opens a two-byte character that is cut off, and ED A0 80 would
    /// encode the surrogate U+D800.
    /// </summary>
    public static TheoryData<string, byte[]?, StoredReadKind, string?> Contents => new()
    {
        { "nothing", null, StoredReadKind.Missing, null },
        { "an empty file", [], StoredReadKind.Text, "" },
        { "text", "{\"a\":\"é\"}"u8.ToArray(), StoredReadKind.Text, "{\"a\":\"é\"}" },
        { "text after a byte order mark", [0xEF, 0xBB, 0xBF, .. "{}"u8], StoredReadKind.Text, "{}" },
        { "a byte that is not UTF-8", [.. "{\"a\":\""u8, 0xFF, .. "\"}"u8], StoredReadKind.Malformed, null },
        { "a cut character", [.. "{\"a\":\""u8, 0xC3], StoredReadKind.Malformed, null },
        { "an encoded surrogate", [.. "{\""u8, 0xED, 0xA0, 0x80, .. "\":1}"u8], StoredReadKind.Malformed, null },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void A_file_reads_as_text_only_when_it_is_UTF_8(string what, byte[]? bytes, StoredReadKind kind, string? text)
    {
        string path = Path.Combine(folder, "stored.json");
        if (bytes is not null)
        {
            File.WriteAllBytes(path, bytes);
        }

        StoredRead read = new StoredFile(new AppFiles(folder), path, () => Clock).Read();

        Assert.True(read.Kind == kind, $"{what}: {read.Kind} ({read.Problem})");
        Assert.Equal(text, read.Text);
        // A problem is told for malformed bytes alone; a missing file is no problem.
        Assert.Equal(kind == StoredReadKind.Malformed, read.Problem is not null);
    }

    [Fact]
    public void A_folder_at_the_name_is_no_file_and_a_file_set_aside_keeps_its_bytes_under_the_clocks_time()
    {
        string path = Path.Combine(folder, "stored.json");
        Directory.CreateDirectory(path);
        Assert.Equal(StoredReadKind.Missing, new StoredFile(new AppFiles(folder), path, () => Clock).Read().Kind);
        Directory.Delete(path);

        byte[] bytes = Encoding.UTF8.GetBytes("{\"kept\":true}");
        File.WriteAllBytes(path, bytes);
        var stored = new StoredFile(new AppFiles(folder), path, () => Clock);
        string first = stored.SetAside();
        // The same name is set aside again within the same clock second, so the second copy needs
        // the suffix -1 to keep the first from being overwritten.
        File.WriteAllBytes(path, bytes);
        string second = stored.SetAside();

        Assert.Equal(path + ".unreadable-20240309-123005", first);
        Assert.Equal(path + ".unreadable-20240309-123005-1", second);
        Assert.Equal(bytes, File.ReadAllBytes(first));
        Assert.False(File.Exists(path));
    }
}
