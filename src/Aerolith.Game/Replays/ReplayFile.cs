using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Aerolith.Platform.Input;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Storage;
using Aerolith.Platform.Time;

namespace Aerolith.Game;

/// <summary>
/// A recorded run: the header, the random generator's state at the battle's start (and again once
/// its scene was in), the input as it stood then, the input tape of every frame after, and a
/// fingerprint of the game every <see cref="ReplayHeader.CheckpointEvery"/> frames. Read back only
/// whole and checked: a file that is cut short, damaged, too large or made for other rules or data
/// is refused with one line.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 1;

    /// <summary>
    /// The version of the rules a replay plays back under. Raise it with every change that alters
    /// what a run does for the same input (the golden replay in the tests no longer reaching its
    /// recorded end says so); replays of another version are refused.
    /// </summary>
    public const int SimulationVersion = 1;

    public const string Extension = ".aerorep";
    public const string StartedInInterface = "interface";
    public const string StartedInFrame = "frame";

    /// <summary>The largest replay file read (a ten-hour run is far below it).</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>The most frames a replay may hold: 24 hours at 120 frames a second.</summary>
    public const int MaxFrames = 24 * 3600 * 120;

    private const int MaxHeaderBytes = 1 << 20;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] Magic = "AEROLITH REPLAY\n"u8.ToArray();

    /// <summary>The header as a whole document: every field once, nothing else (see <see cref="Json.DeserializeWhole{T}"/>).</summary>
    private static readonly JsonSerializerOptions HeaderReading = Json.Generated(ReplayHeaderJson.Default, whole: true);
    private static readonly JsonSerializerOptions HeaderWriting = Json.Generated(ReplayHeaderJson.Default, whole: false);

    public ReplayHeader Header { get; init; } = new();

    public RandomState StartRandom { get; init; } = null!;

    /// <summary>The generator when the battle scene's starter ran; null if the run never got there.</summary>
    public RandomState? BattleRandom { get; init; }

    public InputSnapshot StartInput { get; init; } = new();

    public byte[] Tape { get; init; } = [];

    public uint[] Checkpoints { get; init; } = [];

    /// <summary>m:ss.t of a number of seconds.</summary>
    public static string Clock(double seconds)
    {
        long tenths = (long)Math.Floor(Math.Max(0, seconds) * 10);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>Reads and checks a replay of Classic; a replay of another mode is refused (see the overload that takes each mode's hash).</summary>
    public static ReplayFile Load(string path, string contentHash) => Load(path, ClassicOnly(contentHash));

    /// <summary>Checks and reads the bytes of a replay of Classic made for this game's rules and data.</summary>
    public static ReplayFile FromBytes(byte[] bytes, string contentHash) => FromBytes(bytes, ClassicOnly(contentHash));

    /// <summary>
    /// Reads and checks a replay file; throws <see cref="ReplayException"/> with one line naming the
    /// file and the fault. <paramref name="contentHash"/> gives the content hash a replay of each
    /// mode must carry, and null for a mode this game has not (<see cref="ModeCatalogue.ContentHashOf"/>).
    /// </summary>
    public static ReplayFile Load(string path, Func<string, string?> contentHash)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new ReplayException($"{path}: no such file", ReplayFault.Missing);
            }

            if (info.Length > MaxFileBytes)
            {
                throw new ReplayException($"{path}: {info.Length} bytes is larger than any replay ({MaxFileBytes} at most)");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"{path}: cannot be read: {e.Message}");
        }

        try
        {
            return FromBytes(bytes, contentHash);
        }
        catch (ReplayException e)
        {
            throw new ReplayException($"{path}: {e.Message}", e.Fault);
        }
    }

    /// <summary>Checks and reads the bytes of a replay made for this game's rules and data (the content hash of each mode as for <see cref="Load(string, Func{string, string?})"/>).</summary>
    public static ReplayFile FromBytes(byte[] bytes, Func<string, string?> contentHash)
    {
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new ReplayException("not a replay file");
        }

        if (bytes.Length < Magic.Length + 2 + 4 + 4 + 4)
        {
            throw new ReplayException("the file is cut short");
        }

        // The checksum covers every byte before it: a cut or a changed byte shows here first.
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(Magic.Length));
        if (format != FormatVersion)
        {
            throw new ReplayException($"replay format {format}; this game reads format {FormatVersion}", ReplayFault.OtherVersion);
        }

        if (System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4)) != stored)
        {
            throw new ReplayException("the file is damaged or cut short (its checksum does not match)");
        }

        int at = Magic.Length + 2;
        int headerLength = Length(bytes, ref at, MaxHeaderBytes, "header");
        ReplayHeader header;
        try
        {
            header = JsonSerializer.Deserialize<ReplayHeader>(StrictUtf8.GetString(bytes, at, headerLength), HeaderReading) ?? throw new JsonException("the document is null");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            throw new ReplayException($"the header is not readable: {Clipped(e.Message)}");
        }

        at += headerLength;
        CheckHeader(header, contentHash);
        int bodyLength = Length(bytes, ref at, MaxFileBytes, "body");
        if (at + bodyLength != bytes.Length - 4)
        {
            throw new ReplayException("the body's length does not match the file");
        }

        byte[] body = Inflate(bytes, at, bodyLength);
        return ReadBody(header, body);
    }

    /// <summary>The whole file: magic, format, header, compressed body, checksum.</summary>
    public byte[] ToBytes()
    {
        byte[] header = JsonSerializer.SerializeToUtf8Bytes(Header, HeaderWriting);
        byte[] body = Deflate(WriteBody());
        using var output = new MemoryStream(Magic.Length + 14 + header.Length + body.Length);
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)FormatVersion);
            w.Write(header.Length);
            w.Write(header);
            w.Write(body.Length);
            w.Write(body);
        }

        uint crc = System.IO.Hashing.Crc32.HashToUInt32(output.GetBuffer().AsSpan(0, (int)output.Length));
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(crc);
        }

        return output.ToArray();
    }

    /// <summary>
    /// The header's rules, one a field, in the order they are tried: the first that fails refuses the
    /// file with one line naming the field. A field added to the header gets its line here (and in
    /// docs/replays.md, which says what each rule lets the checker trust).
    /// </summary>
    private static readonly HeaderRule[] HeaderRules =
    [
        new("Format", ReplayFault.OtherVersion, (h, _) => h.Format == FormatVersion ? null : $"says format {h.Format} where the file is format {FormatVersion}"),
        new("AppVersion", ReplayFault.Damaged, (h, _) => PlainText(h.AppVersion, 64)),
        new("SimulationVersion", ReplayFault.OtherVersion, (h, _) => h.SimulationVersion == SimulationVersion ? null : $"is {h.SimulationVersion} (game {h.AppVersion}); this game plays version {SimulationVersion}, so the run would not play the same"),
        new("Mode", ReplayFault.OtherData, static (h, hashes) => h.Mode is null ? null
            : !ModeIds.IsId(h.Mode) || h.Mode == ModeIds.Classic ? $"is not a mode id (Classic is written by leaving the field out)"
            : hashes(h.Mode) is null ? $"'{h.Mode}' is not a mode of this game" : null),
        new("ContentHash", ReplayFault.OtherData, static (h, hashes) => h.ContentHash is null ? "is missing"
            : hashes(h.Mode ?? ModeIds.Classic) is not { } hash ? "cannot be checked"
            : string.Equals(h.ContentHash, hash, StringComparison.Ordinal) ? null
            : $"says other game data ({Short(h.ContentHash)}, this game has {Short(hash)}), so the run would not play the same"),
        new("System", ReplayFault.Damaged, (h, _) => PlainText(h.System, 256)),
        new("Architecture", ReplayFault.Damaged, (h, _) => PlainText(h.Architecture, 32)),
        new("RunId", ReplayFault.Damaged, static (h, _) => IsRunId(h.RunId) ? null : $"is not a run id (1 to {MaxRunIdLength} letters, digits, '-' or '_', beginning with a letter or digit)"),
        new("RecordedAt", ReplayFault.Damaged, static (h, _) => RecordedDate(h) is null ? "is not a date and time (yyyy-MM-ddTHH:mm:ss)" : null),
        new("Year, Month, Day", ReplayFault.Damaged, static (h, _) => RecordedDate(h) is { } at && (at.Year, at.Month, at.Day) == (h.Year, h.Month, h.Day) ? null : $"{h.Year}-{h.Month}-{h.Day} is not the day the run was recorded"),
        new("ScreenWidth", ReplayFault.Damaged, static (h, _) => Within(h.ScreenWidth, 1, MaxScreen)),
        new("ScreenHeight", ReplayFault.Damaged, static (h, _) => Within(h.ScreenHeight, 1, MaxScreen)),
        new("StartedIn", ReplayFault.Damaged, static (h, _) => h.StartedIn is StartedInInterface or StartedInFrame ? null : $"is not '{StartedInInterface}' or '{StartedInFrame}'"),
        new("FixedStepBacklog", ReplayFault.Damaged, static (h, _) => double.IsFinite(h.FixedStepBacklog) && h.FixedStepBacklog >= 0 && h.FixedStepBacklog < MaxBacklog ? null : $"is outside 0 to {MaxBacklog} s"),
        new("TimeScale", ReplayFault.Damaged, static (h, _) => Within(h.TimeScale, 0, 1)),
        new("Frames", ReplayFault.Damaged, static (h, _) => Within(h.Frames, 1, MaxFrames)),
        new("CheckpointEvery", ReplayFault.Damaged, static (h, _) => Within(h.CheckpointEvery, 1, MaxFrames)),
        new("ScreenEffects", ReplayFault.Damaged, static (h, _) => h.ScreenEffects is "full" or "reduced" or "off" ? null : "is not 'full', 'reduced' or 'off'"),
        new("Keys", ReplayFault.Damaged, static (h, _) => BindingTable(h.Keys)),
        new("Pad", ReplayFault.Damaged, static (h, _) => BindingTable(h.Pad)),
        new("KeyRules", ReplayFault.OtherVersion, static (h, _) => h.KeyRules >= 0 && h.KeyRules <= Platform.UI.UiFocus.CurrentKeyRules ? null : $"{h.KeyRules} are not rules this game knows (0 to {Platform.UI.UiFocus.CurrentKeyRules})"),
        new("SkillIds", ReplayFault.Damaged, static (h, _) => h.SkillIds is null ? "is missing" : Within(h.SkillIds.Count, 0, MaxSkills, "entries")),
        new("SkillTimers", ReplayFault.Damaged, static (h, _) => h.SkillTimers is null || h.SkillTimers.Count != h.SkillIds.Count ? "does not hold one timer for each of the SkillIds" : h.SkillTimers.All(static t => Within(t, -MaxSeconds, MaxSeconds) is null) ? null : $"holds a timer outside -{MaxSeconds} to {MaxSeconds} s"),
        new("VideoLoadTimer", ReplayFault.Damaged, static (h, _) => Within(h.VideoLoadTimer, -1, MaxSeconds)),
        new("VideoSinceLoad", ReplayFault.Damaged, static (h, _) => Within(h.VideoSinceLoad, 0, MaxSeconds)),
        new("Daily", ReplayFault.Damaged, static (h, _) => h.Daily is null || DailyBattle.ParseDate(h.Daily) is not null ? null : "is not a day (yyyy-MM-dd)"),
        new("DailySeed", ReplayFault.Damaged, static (h, _) => (h.Daily is null) == (h.DailySeed is null) ? null : "comes without the Daily it belongs to (or Daily without it)"),
        new("End", ReplayFault.Damaged, static (h, _) => h.End is null ? "is missing" : null),
        new("End.Score", ReplayFault.Damaged, static (h, _) => Within(h.End.Score, 0, int.MaxValue)),
        new("End.BattleTime", ReplayFault.Damaged, static (h, _) => Within(h.End.BattleTime, 0, MaxFrames * (double)FrameClock.MaxFrameTime)),
        new("End.PlayerLevel", ReplayFault.Damaged, static (h, _) => Within(h.End.PlayerLevel, 1, MaxLevel)),
        new("End.Skills", ReplayFault.Damaged, static (h, _) => h.End.Skills is null || h.End.Skills.Count > MaxSkills ? $"is not a list of at most {MaxSkills} skills"
            : h.End.Skills.All(s => s is [int id, >= 0 and <= MaxLevel] && h.SkillIds.Contains(id)) ? null : "holds an entry that is not [a catalogue skill's ID, a level]"),
        new("End.Enemies", ReplayFault.Damaged, static (h, _) => Within(h.End.Enemies, 0, 1_000_000)),
    ];

    private const int MaxScreen = 16384;
    private const int MaxSkills = 1000;
    private const int MaxLevel = 100_000;
    private const int MaxRunIdLength = 64;

    /// <summary>Ten days: longer than any timer or run can count.</summary>
    private const float MaxSeconds = 864_000;

    /// <summary>A battle starts at most a frame's longest time (and less than a step) after the last fixed step.</summary>
    private const double MaxBacklog = 0.12; // FrameClock.MaxFrameTime + FrameClock.FixedStep

    private static void CheckHeader(ReplayHeader h, Func<string, string?> contentHash)
    {
        foreach (HeaderRule rule in HeaderRules)
        {
            if (rule.Problem(h, contentHash) is { } problem)
            {
                throw new ReplayException($"the header's {rule.Field} {problem}", rule.Fault);
            }
        }
    }

    /// <summary>A run id as the recorder makes them (and as the file names use them): nothing read from a file that could name another path.</summary>
    public static bool IsRunId(string? id) =>
        id is { Length: > 0 and <= MaxRunIdLength } && char.IsAsciiLetterOrDigit(id[0]) && id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static DateTime? RecordedDate(ReplayHeader h) =>
        h.RecordedAt is { Length: 19 } && DateTime.TryParseExact(h.RecordedAt, "yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out DateTime at) ? at : null;

    private static string? PlainText(string? text, int most) =>
        text is null ? "is missing"
        : text.Length > most ? $"is longer than {most} characters"
        : text.Any(char.IsControl) ? "holds a control character"
        : null;

    private static string? Within(int value, int least, int most, string what = "") =>
        value >= least && value <= most ? null : $"{value} is outside {least} to {most}{(what.Length > 0 ? " " + what : string.Empty)}";

    private static string? Within(double value, double least, double most) =>
        double.IsFinite(value) && value >= least && value <= most ? null : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{value:G6} is outside {least} to {most}");

    private static string? BindingTable(Dictionary<string, List<string>>? table) =>
        table is null ? null
        : table.Count > 100 ? "holds more than 100 actions"
        : table.All(static a => PlainText(a.Key, 32) is null && a.Value is { Count: <= 8 } names && names.All(static n => PlainText(n, 32) is null)) ? null
        : "holds an action or a name that is not one (at most 8 names of at most 32 characters an action)";

    private static ReplayFile ReadBody(ReplayHeader header, byte[] body)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
            RandomState start = ReadRandom(r);
            RandomState? battle = r.ReadBoolean() ? ReadRandom(r) : null;
            InputSnapshot input = InputSnapshot.Read(r);
            int tapeLength = r.ReadInt32();
            if (tapeLength < 0 || tapeLength > body.Length)
            {
                throw new ReplayException($"the body claims a tape of {tapeLength} bytes");
            }

            byte[] tape = r.ReadBytes(tapeLength);
            int checkpoints = r.ReadInt32();
            int expected = (header.Frames - 1) / header.CheckpointEvery; // one after every so many frames, none after the last
            if (checkpoints != expected)
            {
                throw new ReplayException($"the header's CheckpointEvery {header.CheckpointEvery} and Frames {header.Frames} make {expected} checkpoints; the body holds {checkpoints}");
            }

            uint[] marks = new uint[checkpoints];
            for (int i = 0; i < checkpoints; i++)
            {
                marks[i] = r.ReadUInt32();
            }

            if (r.BaseStream.Position != body.Length)
            {
                throw new ReplayException("the body has bytes after its end");
            }

            int frames = InputTapeReader.CountFrames(tape, MaxFrames);
            if (frames != header.Frames)
            {
                throw new ReplayException($"the header's Frames {header.Frames} do not match the tape's {frames} frames");
            }

            return new ReplayFile { Header = header, StartRandom = start, BattleRandom = battle, StartInput = input, Tape = tape, Checkpoints = marks };
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or InputTapeException or IOException)
        {
            throw new ReplayException($"the body is not readable: {e.Message}");
        }
    }

    private byte[] WriteBody()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        WriteRandom(w, StartRandom);
        w.Write(BattleRandom is not null);
        if (BattleRandom is not null)
        {
            WriteRandom(w, BattleRandom);
        }

        StartInput.Write(w);
        w.Write(Tape.Length);
        w.Write(Tape);
        w.Write(Checkpoints.Length);
        foreach (uint c in Checkpoints)
        {
            w.Write(c);
        }

        w.Flush();
        return stream.ToArray();
    }

    private static void WriteRandom(BinaryWriter w, RandomState state)
    {
        foreach (int v in state.Table)
        {
            w.Write(v);
        }

        w.Write(state.Next);
        w.Write(state.NextP);
    }

    private static RandomState ReadRandom(BinaryReader r)
    {
        int[] table = new int[SubtractiveRandom.TableLength];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = r.ReadInt32();
        }

        var state = new RandomState(table, r.ReadInt32(), r.ReadInt32());
        return state.IsValid ? state : throw new ReplayException("the random generator's state is not one it could be in");
    }

    private static int Length(byte[] bytes, ref int at, int limit, string what)
    {
        if (at + 4 > bytes.Length - 4)
        {
            throw new ReplayException("the file is cut short");
        }

        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        at += 4;
        if (n < 0 || n > limit || at + n > bytes.Length - 4)
        {
            throw new ReplayException($"the {what} claims {n} bytes, more than the file holds");
        }

        return n;
    }

    private static byte[] Deflate(byte[] body)
    {
        using var output = new MemoryStream();
        using (var brotli = new BrotliStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            brotli.Write(body);
        }

        return output.ToArray();
    }

    private static byte[] Inflate(byte[] bytes, int at, int length)
    {
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(bytes, at, length), CompressionMode.Decompress);
            using var output = new MemoryStream();
            byte[] chunk = new byte[1 << 16];
            int read;
            while ((read = brotli.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + read > MaxFileBytes)
                {
                    throw new ReplayException($"the body unpacks to more than {MaxFileBytes} bytes");
                }

                output.Write(chunk, 0, read);
            }

            return output.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException)
        {
            throw new ReplayException($"the body is not readable: {e.Message}");
        }
    }

    private static Func<string, string?> ClassicOnly(string contentHash) => mode => mode == ModeIds.Classic ? contentHash : null;

    private static string Short(string hash) => hash.Length == 0 ? "(none)" : new string([.. hash.Take(12).Select(static c => char.IsControl(c) ? ' ' : c)]);

    /// <summary>The first line of a message, at most 160 characters of it, control characters shown as spaces.</summary>
    private static string Clipped(string message)
    {
        string line = message.Split('\n')[0].TrimEnd('\r');
        line = new string([.. line.Take(160).Select(static c => char.IsControl(c) ? ' ' : c)]);
        return line.Length < message.Length ? line + "…" : line;
    }

    private sealed record HeaderRule(string Field, ReplayFault Fault, Func<ReplayHeader, Func<string, string?>, string?> Problem);
}
