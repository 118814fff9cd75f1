/*
 * Checks Outbox, which keeps the runs waiting to be sent in a folder, and Backoff, which sets the
 * wait after a failure. A stored run is two files, the replay and a JSON state beside it. Several
 * tests write through one Outbox and then Load a second one from the same folder, which stands for
 * a restart. ManualTime moves only when a test sets Now, so waits can be checked to the second.
 */
namespace Aerolith.Online.Tests;

public sealed class OutboxTests
{
    private static readonly DateTimeOffset Start = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);

    private static byte[] Replay(int size, byte fill = 7) => Enumerable.Repeat(fill, size).ToArray();

    [Fact]
    public void Runs_survive_a_restart_with_their_bytes_and_their_wait()
    {
        using var scratch = new Scratch();
        var time = new ManualTime(Start);
        // A spread fixed at 0 makes the first wait exactly 10 s.
        var first = new Outbox(scratch.Outbox, time, spread: static () => 0);
        Assert.Empty(first.Load());
        first.Add("run-a", Replay(100, 1));
        // Gives the two runs different times, so that which one is older is certain.
        time.Now += TimeSpan.FromSeconds(1);
        first.Add("run-b", Replay(200, 2));
        first.Failed(first.Entries[0], "the server at 127.0.0.1 cannot be reached");

        var again = new Outbox(scratch.Outbox, time, spread: static () => 0);
        Assert.Empty(again.Load());

        Assert.Equal(["run-a", "run-b"], again.Entries.Select(static e => e.RunId));
        Assert.Equal(Replay(100, 1), again.Read(again.Entries[0]));
        Assert.Equal(1, again.Entries[0].Failures);
        // The clock has not moved since the failure at Start + 1 s, so run-a is due again at Start
        // + 11 s; run-b has not failed and is due now.
        Assert.Equal(time.Now + TimeSpan.FromSeconds(10), again.Entries[0].NextAttemptAt);
        Assert.Equal(["run-b"], again.Due().Select(static e => e.RunId));
        time.Now += TimeSpan.FromSeconds(10);
        // Now equals NextAttemptAt exactly, so a run is due at that moment and not just after it.
        Assert.Equal(["run-a", "run-b"], again.Due().Select(static e => e.RunId));
    }

    /// <summary>
    /// In the second row, 3 &lt;&lt; 20 bytes hold exactly three replays of 1 &lt;&lt; 20, so
    /// reaching the bound is allowed and the state files do not count towards it. In the last row,
    /// four replays of 700,000 make 2,800,000 bytes, under the 3,145,728 allowed.
    /// </summary>
    [Theory]
    [InlineData(3, 100_000_000, 5, 1000, 3)] // bounded by count
    [InlineData(100, 3 << 20, 5, 1 << 20, 3)] // bounded by bytes
    [InlineData(100, 3 << 20, 4, 700_000, 4)] // within both bounds
    public void The_outbox_never_grows_past_its_bounds_and_the_oldest_give_way(int maxEntries, long maxBytes, int added, int size, int kept)
    {
        using var scratch = new Scratch();
        var time = new ManualTime(Start);
        var outbox = new Outbox(scratch.Outbox, time, maxEntries, maxBytes);
        outbox.Load();
        var dropped = new List<string>();
        for (int i = 0; i < added; i++)
        {
            time.Now += TimeSpan.FromSeconds(1);
            dropped.AddRange(outbox.Add($"run-{i}", Replay(size)));
            Assert.True(outbox.Entries.Count <= maxEntries);
            // The larger of the two limits applies because a single replay may be bigger than
            // maxBytes as long as it is within MaxReplayBytes.
            Assert.True(outbox.TotalBytes <= Math.Max(maxBytes, Outbox.MaxReplayBytes));
        }

        // The newest runs stay: with 5 added and 3 kept these are run-2, run-3 and run-4.
        string[] expected = Enumerable.Range(added - kept, kept).Select(static i => $"run-{i}").ToArray();
        Assert.Equal(expected, outbox.Entries.Select(static e => e.RunId));
        Assert.Equal(added - kept, dropped.Count);
        // The space after the number keeps run-1 from matching a longer id such as run-10.
        Assert.All(Enumerable.Range(0, added - kept), i => Assert.Contains(dropped, d => d.Contains($"run-{i} ", StringComparison.Ordinal)));
        var onDisk = new Outbox(scratch.Outbox, time, maxEntries, maxBytes);
        onDisk.Load();
        Assert.Equal(expected, onDisk.Entries.Select(static e => e.RunId));
        // Two files for each kept run, so both files of a dropped run must be gone.
        Assert.Equal(kept * 2, Directory.GetFiles(scratch.Outbox).Length);
    }

    [Fact]
    public void A_crash_at_any_step_leaves_a_run_that_is_still_sent()
    {
        using var scratch = new Scratch();
        Directory.CreateDirectory(scratch.Outbox);
        // A write cut short, a state whose replay was removed, a replay whose state was never written, a damaged state.
        File.WriteAllBytes(Path.Combine(scratch.Outbox, ".run-x.aerorep.0123456789abcdef.tmp"), Replay(10));
        File.WriteAllText(Path.Combine(scratch.Outbox, "run-gone.json"), "{}");
        File.WriteAllBytes(Path.Combine(scratch.Outbox, "run-lone.aerorep"), Replay(50));
        File.WriteAllBytes(Path.Combine(scratch.Outbox, "run-bad.aerorep"), Replay(60));
        // The state names another run than its file does, so it cannot be believed; the replay
        // beside it is still good and must not be lost with it.
        File.WriteAllText(Path.Combine(scratch.Outbox, "run-bad.json"), "{\"runId\":\"someone-else\"}");

        var outbox = new Outbox(scratch.Outbox, new ManualTime(Start));
        List<string> notes = outbox.Load();

        Assert.Equal(["run-bad", "run-lone"], outbox.Entries.Select(static e => e.RunId).Order());
        // Without a usable state the count of failures starts again at 0, which makes both runs
        // due at once.
        Assert.All(outbox.Entries, static e => Assert.Equal(0, e.Failures));
        Assert.Equal(2, outbox.Due().Count());
        Assert.Equal(Replay(50), outbox.Read(outbox.Entries.Single(static e => e.RunId == "run-lone")));
        // Load also tidies up: the cut-off write and the state without a replay are removed, and
        // run-lone gets the state file it lacked.
        Assert.Equal(["run-bad.aerorep", "run-bad.json", "run-lone.aerorep", "run-lone.json"], Directory.GetFiles(scratch.Outbox).Select(Path.GetFileName).Order());
        Assert.Contains(notes, static n => n.Contains("run-bad.json", StringComparison.Ordinal) && n.Contains("'runId'", StringComparison.Ordinal));
        Assert.Contains(notes, static n => n.Contains("interrupted", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_the_server_has_leaves_no_file_behind()
    {
        using var scratch = new Scratch();
        var outbox = new Outbox(scratch.Outbox, new ManualTime(Start));
        outbox.Load();
        outbox.Add("run-a", Replay(10));
        outbox.Add("run-a", Replay(10)); // the same run twice is one entry
        Assert.Single(outbox.Entries);

        outbox.Remove(outbox.Entries[0]);

        Assert.Empty(outbox.Entries);
        // The state file has to go along with the replay, or the next Load would find it without
        // one.
        Assert.Empty(Directory.GetFiles(scratch.Outbox));
    }

    /// <summary>
    /// The run id becomes part of a file name, so path characters, spaces and an empty id are
    /// refused; "../escape" would otherwise land beside the outbox folder. The sizes are the two
    /// just outside the range, 0 and one byte above MaxReplayBytes.
    /// </summary>
    [Theory]
    [InlineData("../escape", 10)]
    [InlineData("a b", 10)]
    [InlineData("", 10)]
    [InlineData("run-ok", 0)]
    [InlineData("run-ok", Outbox.MaxReplayBytes + 1)]
    public void What_cannot_be_sent_is_refused_before_anything_is_written(string runId, int size)
    {
        using var scratch = new Scratch();
        var outbox = new Outbox(scratch.Outbox);
        outbox.Load();

        Assert.Throws<ArgumentException>(() => outbox.Add(runId, Replay(size)));
        // Passes whether the folder was not made at all or was made and left empty.
        Assert.False(Directory.Exists(scratch.Outbox) && Directory.EnumerateFileSystemEntries(scratch.Outbox).Any());
        Assert.False(File.Exists(Path.Combine(scratch.Folder, "escape.aerorep")));
    }

    /// <summary>
    /// The wait is 10 s doubled for each failure after the first, at most 6 h, and then up to a
    /// quarter longer by the spread. Three failures give 40 s, and with a spread of 0.999 that is
    /// 40 × 1.24975 = 49.99 s. Twelve give 20,480 s; thirteen would give 40,960 s and are cut to
    /// 21,600 s. The spread comes after the ceiling, so a wait can exceed 6 h. A count of 0 is
    /// treated as 1, and 1000 must not overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0, 10)]
    [InlineData(2, 0.0, 20)]
    [InlineData(3, 0.0, 40)]
    [InlineData(3, 0.999, 49.99)]
    [InlineData(12, 0.0, 20480)]
    [InlineData(13, 0.0, 6 * 3600)]
    [InlineData(1000, 0.5, 6 * 3600 * 1.125)]
    [InlineData(0, 0.0, 10)]
    public void The_wait_doubles_to_a_ceiling_with_a_little_spread(int failures, double spread, double seconds) =>
        Assert.Equal(seconds, Backoff.Delay(failures, spread).TotalSeconds, 2);
}
