using System.Text.Json;
using Aerolith.Platform.Storage;

namespace Aerolith.Online;

/// <summary>
/// The outbox folder in the data folder: the replays of ended runs waiting to be sent. Each run is
/// a replay file and a small state file beside it, both written atomically (the replay first, so a
/// crash leaves at worst a replay without its state, which is read as a fresh entry). A run stays
/// until the server has it or refuses it for good; a failed try waits by <see cref="Backoff"/>, also
/// across starts. The folder never holds more than <see cref="MaxEntries"/> runs nor more than
/// <see cref="MaxBytes"/> bytes: the oldest runs give way to a new one (their replays stay in the
/// replays folder). Used from one thread at a time.
/// </summary>
public sealed class Outbox
{
    public const string FolderName = "outbox";

    /// <summary>The largest replay the server takes.</summary>
    public const int MaxReplayBytes = 1 << 20;

    private const string StateExtension = ".json";
    private const int MaxStateBytes = 4096;

    private readonly List<OutboxEntry> entries = new();
    private readonly TimeProvider time;
    private readonly Func<double> spread;

    public Outbox(string folder, TimeProvider? time = null, int maxEntries = 50, long maxBytes = 16L << 20, Func<double>? spread = null)
    {
        Folder = folder;
        this.time = time ?? TimeProvider.System;
        this.spread = spread ?? Random.Shared.NextDouble;
        MaxEntries = Math.Max(1, maxEntries);
        MaxBytes = Math.Max(MaxReplayBytes, maxBytes);
    }

    public string Folder { get; }

    public int MaxEntries { get; }

    public long MaxBytes { get; }

    /// <summary>The runs waiting, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> Entries => entries;

    public long TotalBytes => entries.Sum(static e => e.Bytes);

    /// <summary>A run id is used as a file name: letters, digits, '-' and '_' only.</summary>
    public static bool UsableRunId(string runId) =>
        runId.Length is > 0 and <= 100 && runId.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// Reads the folder as a previous start left it. Leftovers of an interrupted write are removed,
    /// a state without its replay is removed, a replay without a usable state becomes a fresh entry,
    /// a replay too large to send is left out. Returns one line per thing mended, for the log.
    /// </summary>
    public List<string> Load()
    {
        var notes = new List<string>();
        entries.Clear();
        if (!Directory.Exists(Folder))
        {
            return notes;
        }

        foreach (string leftover in Directory.GetFiles(Folder, "*" + SafeFile.TemporarySuffix))
        {
            TryDelete(leftover, notes, "an interrupted write");
        }

        var replays = Directory.GetFiles(Folder, "*" + Aerolith.Game.ReplayFile.Extension).ToHashSet(StringComparer.Ordinal);
        foreach (string statePath in Directory.GetFiles(Folder, "*" + StateExtension))
        {
            if (!replays.Contains(ReplayPathOf(statePath)))
            {
                TryDelete(statePath, notes, "a state whose replay is gone");
            }
        }

        foreach (string replay in replays)
        {
            string runId = Path.GetFileNameWithoutExtension(replay);
            var info = new FileInfo(replay);
            if (!UsableRunId(runId) || info.Length > MaxReplayBytes || info.Length == 0)
            {
                notes.Add($"outbox: {replay} is left out ({(UsableRunId(runId) ? $"{info.Length} bytes, the server takes 1 to {MaxReplayBytes}" : "not a run's name")})");
                continue;
            }

            OutboxEntryState? state = ReadState(StatePathOf(replay), runId, notes);
            if (state is null)
            {
                state = new OutboxEntryState { RunId = runId, AddedAt = new DateTimeOffset(info.LastWriteTimeUtc, TimeSpan.Zero), NextAttemptAt = DateTimeOffset.MinValue };
                TryWriteState(replay, state, notes);
            }

            entries.Add(new OutboxEntry(replay, state, info.Length));
        }

        entries.Sort(static (a, b) => a.AddedAt != b.AddedAt ? a.AddedAt.CompareTo(b.AddedAt) : string.CompareOrdinal(a.RunId, b.RunId));
        notes.AddRange(Trim(0));
        return notes;
    }

    /// <summary>
    /// Puts a run's replay in, atomically, and then makes room by dropping the oldest runs if the
    /// bounds need it (only once the new run is stored: a write that fails drops nothing). Returns
    /// one line per run dropped. Throws <see cref="ArgumentException"/> for a replay
    /// the server would not take and <see cref="IOException"/> when it cannot be written.
    /// </summary>
    public List<string> Add(string runId, byte[] replay)
    {
        if (!UsableRunId(runId))
        {
            throw new ArgumentException($"'{runId}' cannot name an outbox entry", nameof(runId));
        }

        if (replay.Length is 0 or > MaxReplayBytes)
        {
            throw new ArgumentException($"the replay of {runId} is {replay.Length} bytes; the server takes 1 to {MaxReplayBytes}", nameof(replay));
        }

        if (entries.Any(e => e.RunId == runId))
        {
            return [];
        }

        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, runId + Aerolith.Game.ReplayFile.Extension);
        DateTimeOffset now = time.GetUtcNow();
        var state = new OutboxEntryState { RunId = runId, AddedAt = now, NextAttemptAt = now };
        SafeFile.WriteAllBytes(path, replay);
        SafeFile.WriteAllBytes(StatePathOf(path), JsonSerializer.SerializeToUtf8Bytes(state, OnlineJson.Default.OutboxEntryState)); // if this fails, the next load makes the replay a fresh entry
        var entry = new OutboxEntry(path, state, replay.Length);
        entries.Add(entry);
        return Trim(0, keep: entry);
    }

    /// <summary>The runs whose next try has come, oldest first.</summary>
    public IEnumerable<OutboxEntry> Due() => DueAt(time.GetUtcNow());

    /// <summary>The time of the earliest next try, or null when the outbox is empty.</summary>
    public DateTimeOffset? NextDue => entries.Count == 0 ? null : entries.Min(static e => e.NextAttemptAt);

    public byte[] Read(OutboxEntry entry) => File.ReadAllBytes(entry.ReplayPath);

    /// <summary>A try failed: the run waits longer before the next (stored, so a later start waits too).</summary>
    public void Failed(OutboxEntry entry, string problem)
    {
        entry.State.Failures++;
        entry.State.LastProblem = problem.Length > 200 ? problem[..200] : problem;
        entry.State.NextAttemptAt = time.GetUtcNow() + Backoff.Delay(entry.State.Failures, spread());
        SafeFile.WriteAllBytes(StatePathOf(entry.ReplayPath), JsonSerializer.SerializeToUtf8Bytes(entry.State, OnlineJson.Default.OutboxEntryState));
    }

    /// <summary>The server has the run (or refused it for good): it leaves the outbox.</summary>
    public void Remove(OutboxEntry entry)
    {
        entries.Remove(entry);
        File.Delete(entry.ReplayPath); // the replay first: a crash between leaves a lone state, removed at the next load
        File.Delete(StatePathOf(entry.ReplayPath));
    }

    private List<OutboxEntry> DueAt(DateTimeOffset now) => entries.Where(e => e.NextAttemptAt <= now).ToList();

    private List<string> Trim(long incoming, OutboxEntry? keep = null)
    {
        var dropped = new List<string>();
        while (entries.Count > 0 && entries[0] != keep && (entries.Count + (incoming > 0 ? 1 : 0) > MaxEntries || TotalBytes + incoming > MaxBytes))
        {
            OutboxEntry oldest = entries[0];
            try
            {
                Remove(oldest);
                dropped.Add($"outbox full ({MaxEntries} runs or {MaxBytes} bytes at most): the oldest run {oldest.RunId} is no longer sent");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                entries.Remove(oldest);
                dropped.Add($"outbox full: the oldest run {oldest.RunId} could not be removed ({e.Message}); it is not sent this start");
            }
        }

        return dropped;
    }

    private static OutboxEntryState? ReadState(string path, string runId, List<string> notes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }

            if (info.Length > MaxStateBytes)
            {
                throw new JsonException($"{info.Length} bytes is more than a state takes");
            }

            OutboxEntryState? state = JsonSerializer.Deserialize(File.ReadAllBytes(path), OnlineJson.Default.OutboxEntryState);
            if (state is null || state.RunId != runId || state.Failures < 0)
            {
                throw new JsonException(state is null ? "no state in the file" : state.RunId != runId ? $"field 'runId': '{state.RunId}' is not the replay's" : "field 'failures': below 0");
            }

            return state;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            notes.Add($"outbox: the state {path} cannot be read ({e.Message}); the run is sent as a fresh one");
            return null;
        }
    }

    private static void TryWriteState(string replay, OutboxEntryState state, List<string> notes)
    {
        try
        {
            SafeFile.WriteAllBytes(StatePathOf(replay), JsonSerializer.SerializeToUtf8Bytes(state, OnlineJson.Default.OutboxEntryState));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"outbox: the state of {replay} cannot be written ({e.Message})");
        }
    }

    private static void TryDelete(string path, List<string> notes, string what)
    {
        try
        {
            File.Delete(path);
            notes.Add($"outbox: {path} removed ({what})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"outbox: {path} ({what}) could not be removed: {e.Message}");
        }
    }

    private static string StatePathOf(string replay) => Path.ChangeExtension(replay, StateExtension);

    private static string ReplayPathOf(string state) => Path.ChangeExtension(state, Aerolith.Game.ReplayFile.Extension);
}
