/*
 * Tests the check on replay headers by rebuilding the golden replay around an altered header.
 * WithField edits one field of the parsed header and hands the text to WithHeaderBytes, which puts
 * it between the golden file's unchanged first bytes and its tape, then renews length and
 * checksum, so that a refusal can only come from the header. The results go to
 * ReplayFile.FromBytes together with the current content hash, on to ReplayPlayback, or through a
 * file to the desktop program. The golden bytes and the hash are shared by the tests and are only
 * read.
 */
using System.Text;
using System.Text.Json.Nodes;
using Aerolith.Game;
using Aerolith.Tests.EndToEnd;

namespace Aerolith.Tests.Game;

/// <summary>
/// Every field of a replay's header against its rule: the golden replay with one field changed (and
/// its checksum made right again) is accepted or refused as the rule says, with one line naming the
/// field, and never with anything but a refusal.
/// </summary>
[Collection("game")]
public sealed class ReplayHeaderTests
{
    /// <summary>
    /// Marks a field to be left out altogether. WithField compares it before parsing, so it need
    /// not be JSON; the text null, by contrast, keeps the field with a null value.
    /// </summary>
    private const string Missing = "<missing>";
    /// <summary>
    /// Has to stay above Golden: static fields are initialised in textual order, and Golden reads
    /// from this path.
    /// </summary>
    private static readonly string GoldenPath = Path.Combine(Repository.Root, "tests", "Aerolith.Tests", "Data", "golden.aerorep");
    private static readonly byte[] Golden = File.ReadAllBytes(GoldenPath);
    /// <summary>
    /// Reading the hash takes a whole GameHarness, so it is done once, on first use; the harness is
    /// disposed and only the text is kept.
    /// </summary>
    private static readonly Lazy<string> Hash = new(() =>
    {
        using var probe = new GameHarness();
        return probe.Gm.ContentHash;
    });

    /// <summary>Field (a dotted path into the header), its new JSON value (or <see cref="Missing"/>), accepted by the file's check.</summary>
    public static TheoryData<string, string, bool> Fields => new()
    {
        { "Format", "0", false }, { "Format", "2", false }, { "Format", "\"1\"", false }, { "Format", "null", false }, { "Format", Missing, false },
        { "SimulationVersion", "0", false }, { "SimulationVersion", "2", false }, { "SimulationVersion", "1.0", false }, { "SimulationVersion", Missing, false },
        { "AppVersion", "\"2.5.0\"", true }, { "AppVersion", "null", false }, { "AppVersion", Long('9'), false }, { "AppVersion", "\"1\\n2\"", false },
        { "ContentHash", "null", false }, { "ContentHash", "\"\"", false }, { "ContentHash", "\"ff\"", false }, { "ContentHash", "5", false }, { "ContentHash", Missing, false },
        { "System", "\"Windows 11\"", true }, { "System", "null", false }, { "System", Long('s'), false },
        { "Architecture", "\"Arm64\"", true }, { "Architecture", "null", false }, { "Architecture", "\"X64\\u0007\"", false },
        { "RunId", "\"20240101-000000-5-abcdef\"", true }, { "RunId", "\"best_run-2\"", true },
        { "RunId", "\"../../etc/passwd\"", false }, { "RunId", "\"\"", false }, { "RunId", "null", false }, { "RunId", Long('a'), false },
        { "RunId", "\"a/b\"", false }, { "RunId", "\"-rf\"", false }, { "RunId", "\".hidden\"", false }, { "RunId", "\"C:\\\\x\"", false },
        { "RecordedAt", "\"2026-12-24T23:59:59\"", true }, { "RecordedAt", "\"yesterday\"", false }, { "RecordedAt", "\"2026-13-01T00:00:00\"", false }, { "RecordedAt", "null", false },
        { "Year", "2025", false }, { "Month", "13", false }, { "Day", "0", false }, { "Day", "25", false },
        { "Seed", "0", true }, { "Seed", "-7", true }, { "Seed", "2147483647", true }, { "Seed", "1.5", false }, { "Seed", "\"3\"", false },
        { "ScreenWidth", "540", true }, { "ScreenWidth", "0", false }, { "ScreenWidth", "16385", false }, { "ScreenHeight", "-1", false },
        { "StartedIn", "\"frame\"", true }, { "StartedIn", "\"never\"", false }, { "StartedIn", "null", false },
        { "FixedStepBacklog", "0", true }, { "FixedStepBacklog", "0.119", true }, { "FixedStepBacklog", "0.12", false }, { "FixedStepBacklog", "-0.001", false }, { "FixedStepBacklog", "1e300", false }, { "FixedStepBacklog", "\"NaN\"", false },
        { "TimeScale", "0", true }, { "TimeScale", "0.5", true }, { "TimeScale", "1.5", false }, { "TimeScale", "1e6", false }, { "TimeScale", "1e10", false }, { "TimeScale", "1e30", false }, { "TimeScale", "1e40", false }, { "TimeScale", "-1", false },
        { "Frames", "0", false }, { "Frames", "7145", false }, { "Frames", "-1", false }, { "Frames", "2147483647", false },
        { "CheckpointEvery", "0", false }, { "CheckpointEvery", "61", false }, { "CheckpointEvery", "-60", false },
        { "ScreenEffects", "\"reduced\"", true }, { "ScreenEffects", "\"off\"", true }, { "ScreenEffects", "\"loud\"", false }, { "ScreenEffects", "null", false },
        { "DamageNumbers", "false", true }, { "DamageNumbers", "1", false }, { "DeveloperKeys", "false", true }, { "DeveloperKeys", "\"yes\"", false },
        { "Keys", "{}", true }, { "Keys", "{\"Up\":null}", false }, { "Keys", "{\"Up\":[null]}", false }, { "Keys", "5", false }, { "Keys", Missing, false },
        { "Pad", "{\"Confirm\":[\"A\",\"B\",\"C\",\"D\",\"E\",\"F\",\"G\",\"H\",\"I\"]}", false },
        { "SkillIds", "null", false }, { "SkillIds", "[]", false }, { "SkillTimers", "[0]", false }, { "SkillTimers", "null", false },
        { "SkillTimers", "[1e9,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]", false }, { "SkillTimers", "[2.5,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]", true },
        { "VideoStarted", "false", true }, { "VideoLoaded", "true", true }, { "VideoLoaded", "null", false },
        { "VideoLoadTimer", "-1", true }, { "VideoLoadTimer", "-2", false }, { "VideoLoadTimer", "1e9", false },
        { "VideoSinceLoad", "10", true }, { "VideoSinceLoad", "-0.5", false },
        { "Daily", "null", true }, { "Daily", Missing, true }, { "Daily", "\"2027-01-03\"", false }, { "Daily", "\"2027-02-30\"", false }, { "Daily", "5", false },
        { "DailySeed", "null", true }, { "DailySeed", Missing, true }, { "DailySeed", "12345", false }, { "DailySeed", "\"5\"", false },
        { "End", "null", false }, { "End", Missing, false }, { "End", "[]", false },
        { "End.Score", "0", true }, { "End.Score", "-1", false }, { "End.Score", "1e3", false },
        { "End.BattleTime", "50", true }, { "End.BattleTime", "-1", false }, { "End.BattleTime", "1e300", false },
        { "End.PlayerLevel", "3", true }, { "End.PlayerLevel", "0", false },
        { "End.Skills", "[]", true }, { "End.Skills", "null", false }, { "End.Skills", "[[101]]", false }, { "End.Skills", "[[999,0]]", false }, { "End.Skills", "[[101,-1]]", false }, { "End.Skills", "[null]", false },
        { "End.Enemies", "0", true }, { "End.Enemies", "-1", false },
        { "End.Finished", "true", true }, { "End.Finished", "null", false }, { "End.Finished", Missing, false },
        { "Extra", "1", false }, { "End.Extra", "1", false },
    };

    /// <summary>
    /// For "End.Score" with -1, the golden header gets that one value, FromBytes has to throw a
    /// ReplayException, and its message must contain "Score". With 0 the same path has to end
    /// without an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void Each_header_field_is_refused_or_accepted_by_its_rule(string field, string json, bool accepted)
    {
        byte[] bytes = WithField(field, json);
        // Sorts the outcome into three: no exception means accepted, a ReplayException is a
        // refusal, and anything else fails the test here, naming the field that caused it.
        ReplayException? refusal = Record.Exception(() => ReplayFile.FromBytes(bytes, Hash.Value)) switch
        {
            null => null,
            ReplayException e => e,
            Exception other => throw new Xunit.Sdk.XunitException($"{field} = {Clip(json)} ended the check with {other.GetType().Name}: {other.Message}"),
        };

        if (accepted)
        {
            Assert.True(refusal is null, $"{field} = {Clip(json)} was refused: {refusal?.Message}");
            return;
        }

        Assert.True(refusal is not null, $"{field} = {Clip(json)} was accepted");
        // Some values are 100,000 characters long, so the limit of 300 also shows that a message
        // does not repeat such a value whole.
        Assert.True(!refusal.Message.Contains('\n') && refusal.Message.Length < 300, $"'{refusal.Message}'");
        // The path given as a RunId must not be echoed in the refusal.
        Assert.DoesNotContain("passwd", refusal.Message);
        // Year, Month and Day are judged together as one date, so a bad Month is reported under
        // "Day". For a nested field only the last part counts: "End.Score" gives "Score".
        string named = field.Split('.')[^1] is "Year" or "Month" or "Day" ? "Day" : field.Split('.')[^1];
        // A value of the wrong JSON type may stop the reading before any rule is applied, so a
        // message about the header as a whole is accepted as well.
        Assert.True(refusal.Message.Contains(named, StringComparison.Ordinal) || refusal.Message.StartsWith("the header is not readable", StringComparison.Ordinal), $"{field}: '{refusal.Message}' names neither the field nor the header");
    }

    /// <summary>Texts that are no header at all: a field twice, no object, bytes that are not UTF-8.</summary>
    public static TheoryData<string, byte[]> Texts => new()
    {
        { "a field twice", Encoding.UTF8.GetBytes("{\"Format\":1," + GoldenHeaderText()[1..]) },
        { "null", "null"u8.ToArray() },
        { "a list", "[]"u8.ToArray() },
        { "a number", "5"u8.ToArray() },
        { "an empty text", [] },
        { "bytes that are not UTF-8", [.. Encoding.UTF8.GetBytes(GoldenHeaderText()[..40]), 0xC3, 0x28, .. Encoding.UTF8.GetBytes(GoldenHeaderText()[40..])] },
        { "a lone surrogate in a text", Encoding.UTF8.GetBytes(GoldenHeaderText().Replace("\"RunId\":\"", "\"RunId\":\"\\ud800", StringComparison.Ordinal)) },
        { "a lone surrogate in a key", Encoding.UTF8.GetBytes("{\"\\ud800\":1," + GoldenHeaderText()[1..]) },
    };

    /// <summary>
    /// These headers go straight to WithHeaderBytes, because the JsonObject in WithField can hold
    /// neither a repeated field nor bytes that are not UTF-8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void A_header_that_is_not_a_whole_header_is_refused(string what, byte[] header)
    {
        byte[] bytes = WithHeaderBytes(header);
        Exception? e = Record.Exception(() => ReplayFile.FromBytes(bytes, Hash.Value));
        // The kind of fault is checked too: the refusal must be Damaged, not just any
        // ReplayException. The null-conditional parts of the message cover a header that was
        // accepted, where there is no exception.
        Assert.True(e is ReplayException { Fault: ReplayFault.Damaged }, $"{what}: {e?.GetType().Name ?? "accepted"} {e?.Message}");
        Assert.DoesNotContain('\n', e!.Message);
    }

    /// <summary>Accepted headers that change how the run starts still play to an end, within the tape's frames.</summary>
    [Theory]
    [InlineData("TimeScale", "0")]
    [InlineData("StartedIn", "\"frame\"")]
    [InlineData("FixedStepBacklog", "0.119")]
    public void An_accepted_header_that_changes_the_start_plays_out_within_its_frames(string field, string json)
    {
        // FromBytes throws on a refusal, so reaching the next line already shows that the header
        // was accepted.
        ReplayFile file = ReplayFile.FromBytes(WithField(field, json), Hash.Value);
        using var game = new GameHarness(seed: 9);
        ReplayPlayback playback = ReplayPlayback.Begin(game.World, file);
        playback.PlayToEnd();

        // A different start can lead play away from the recorded result, so only two things are
        // required: playback finishes, and it uses no more frames than the header states.
        Assert.True(playback.Done, playback.Summary());
        Assert.True(playback.Frame <= file.Header.Frames, playback.Summary());
        playback.End();
    }

    /// <summary>The faults found in the real program: each file is refused in one line, at once, with no stack trace.</summary>
    [Theory]
    [InlineData("TimeScale", "1e10", "TimeScale")]
    [InlineData("TimeScale", "1e30", "TimeScale")]
    [InlineData("ContentHash", "null", "ContentHash")]
    [InlineData("Format", "0", "Format")]
    [InlineData("Format", "2", "Format")]
    [InlineData("RunId", "\"../../etc/passwd\"", "RunId")]
    [InlineData("RunId", "\"\"", "RunId")]
    [InlineData("RunId", "null", "RunId")]
    public void The_headless_check_refuses_a_bad_header_in_one_line(string field, string json, string named)
    {
        // The program runs as a separate process and takes a path, so the altered replay has to be
        // a real file, in a folder of its own.
        string dir = Path.Combine(Path.GetTempPath(), "aerolith-header-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "bad.aerorep");
            File.WriteAllBytes(path, WithField(field, json));
            (int status, string output, string errors) = DesktopProgram.Run(["--headless", "--replay", path], TimeSpan.FromSeconds(60));

            // A refusal means exit status 1, nothing on standard output and one line on standard
            // error. Empty entries are removed so that the line's own ending does not count as a
            // second line; a stack trace would add more and fail.
            Assert.Equal(1, status);
            Assert.Equal(string.Empty, output);
            string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"aerolith: cannot play the replay: {path}: the header", line);
            Assert.Contains(named, line);
            Assert.DoesNotContain("passwd", line);
        }
        finally
        {
            // Runs after a failed assertion as well, so the folder does not stay behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The quotes are part of the result because WithField parses it as JSON.
    /// </summary>
    private static string Long(char c) => "\"" + new string(c, 100_000) + "\"";

    /// <summary>
    /// Keeps failure messages readable: a value from Long has 100,002 characters and is cut to 40
    /// and an ellipsis.
    /// </summary>
    private static string Clip(string json) => json.Length > 40 ? json[..40] + "…" : json;

    /// <summary>
    /// The header's length in bytes is a 32-bit integer at offset 18, and its UTF-8 text starts
    /// right after it, at 22.
    /// </summary>
    private static string GoldenHeaderText() => Encoding.UTF8.GetString(Golden, 22, BitConverter.ToInt32(Golden, 18));

    /// <summary>
    /// Walks to the object holding the field, then changes the field there: for "End.Score" the
    /// loop steps into "End" and "Score" is set on it, while a name without a dot skips the loop.
    /// The objects on the way must exist in the golden header.
    /// </summary>
    private static byte[] WithField(string field, string json)
    {
        JsonObject header = JsonNode.Parse(GoldenHeaderText())!.AsObject();
        string[] path = field.Split('.');
        JsonObject at = header;
        foreach (string step in path[..^1])
        {
            at = at[step]!.AsObject();
        }

        // Removing comes first, so Missing needs nothing more. For a name the header lacks, such
        // as "Extra", it does nothing and the assignment below adds an unknown field. A changed
        // field ends up last in its object.
        at.Remove(path[^1]);
        if (json != Missing)
        {
            // Parsing the text null returns a null reference, and assigning that stores a JSON
            // null rather than dropping the field.
            at[path[^1]] = JsonNode.Parse(json);
        }

        return WithHeaderBytes(Encoding.UTF8.GetBytes(header.ToJsonString()));
    }

    /// <summary>
    /// Takes any bytes, valid JSON or not, so that broken headers can also be wrapped in an
    /// otherwise correct file.
    /// </summary>
    private static byte[] WithHeaderBytes(byte[] header)
    {
        // This is the golden header's length, needed to find where the tape starts; the new
        // header's own length is written in its place.
        int length = BitConverter.ToInt32(Golden, 18);
        // With a golden header of 900 bytes, the tail is copied from offset 922 on. The ranges
        // copy, so Golden itself stays unchanged.
        byte[] bytes = [.. Golden[..18], .. BitConverter.GetBytes(header.Length), .. header, .. Golden[(22 + length)..]];
        // The last four bytes hold the checksum of everything before them, so they are left out of
        // the sum and then overwritten. With the old value, a file would be wrong whatever its
        // header said, and the header rules would go untested.
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4));
        BitConverter.GetBytes(crc).CopyTo(bytes, bytes.Length - 4);
        return bytes;
    }
}
