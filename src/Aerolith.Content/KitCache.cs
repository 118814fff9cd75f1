using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Text;
using Aerolith.Content.Art;
using Aerolith.Content.Sound;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Content;

/// <summary>
/// Keeps the painted art kit on disk between starts, so a start reads it in a few milliseconds
/// instead of painting it again (painting it cold is most of the wait for the first frame). The
/// file is keyed by a <see cref="ContentHash"/> of what makes the kit: the seed, the game version
/// and the build of the code that paints. A file made by another build, a truncated or altered
/// file, or one that cannot be read is never trusted: the kit is made anew and the file rewritten
/// (atomically, so a reader never sees half of it). A folder that cannot be written costs only the
/// time to paint the kit; the game starts all the same. The sound kit's clips that are made at
/// start are kept the same way, in a file of their own (the battle's long music, which the kit
/// makes in the background while the menu is up, is not).
/// </summary>
/// <remarks>
/// A file is a fixed header (magic, format, key, body length, body digest) and a body of named
/// entries: for a sprite its size, pixels per unit, pivot, border and RGBA bytes; for a clip its
/// 32-bit float samples. Numbers are
/// little-endian, as on every machine the game is built for. The cache may be used from any thread.
/// </remarks>
public sealed class KitCache
{
    public const string ArtFileName = "art.kit";
    public const string SoundFileName = "sound.kit";

    /// <summary>Raised whenever the file layout changes, so older files are made anew.</summary>
    public const int FormatVersion = 1;

    private const int HeaderSize = 8 + 4 + 16 + 8 + 16;
    private const int MaxNameBytes = 256;
    private static readonly byte[] Magic = "AEROLKIT"u8.ToArray();

    private readonly ConcurrentQueue<(bool Warning, string Text)> notes = new();
    private readonly string version;
    private int folderRefused;

    /// <summary>A cache in <paramref name="folder"/> for the game at <paramref name="version"/>.</summary>
    public KitCache(string folder, string version)
    {
        Folder = folder;
        this.version = version;
    }

    public string Folder { get; }

    /// <summary>The operating system's per-user cache folder for the game, such as ~/.cache/aerolith.</summary>
    public static string DefaultFolder(string appFolderName)
    {
        if (OperatingSystem.IsWindows())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(local, appFolderName, "cache");
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Caches", appFolderName);
        }

        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(home, ".cache") : xdg, appFolderName);
    }

    /// <summary>The art kit for <paramref name="seed"/>: read from the cache, or painted and cached.</summary>
    public ArtKit Art(int seed) => Get(
        "art",
        ArtFileName,
        seed,
        () => ArtKit.Create(seed),
        ReadArt,
        WriteArt);

    /// <summary>
    /// The sound kit for <paramref name="seed"/>, the clips it makes at start (the menu's music, the
    /// stings, the effects) read from the cache, or synthesized and cached; the battle's music,
    /// which the kit makes later in the background, is not kept.
    /// </summary>
    public SoundKit Sound(int seed)
    {
        string path = Path.Combine(Folder, SoundFileName);
        if (!FolderUsable())
        {
            return SoundKit.Create(seed, static (_, make) => make());
        }

        UInt128 key = Key("sound", seed);
        long start = Stopwatch.GetTimestamp();
        string? whyNot = TryRead(path, key, ReadClips, out Dictionary<string, float[]>? cached);
        if (whyNot is not null)
        {
            notes.Enqueue((true, $"the sound kit cache '{path}' is not used: {whyNot}; the kit is made anew"));
        }

        var made = new ConcurrentDictionary<string, float[]>(StringComparer.Ordinal);
        SoundKit kit = SoundKit.Create(seed, (name, make) => cached is not null && cached.TryGetValue(name, out float[]? kept) ? kept : made[name] = make());
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (made.IsEmpty)
        {
            notes.Enqueue((false, $"sound kit read from the cache '{path}' in {ms:0} ms"));
            return kit;
        }

        foreach ((string name, float[] kept) in cached ?? [])
        {
            made.TryAdd(name, kept);
        }

        start = Stopwatch.GetTimestamp();
        string? writeProblem = TryWrite(path, key, made, WriteClips);
        notes.Enqueue(writeProblem is null
            ? (false, $"sound kit made in {ms:0} ms and cached in '{path}' in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms")
            : (true, $"sound kit made in {ms:0} ms; it cannot be cached in '{path}' ({writeProblem}), so it will be made at every start"));
        return kit;
    }

    /// <summary>The folder is one of its own (or not made yet); a link leads somewhere the game does not own, so nothing is read or written there (said once).</summary>
    private bool FolderUsable()
    {
        if (new StoredFolder(Folder).Problem is not { } problem)
        {
            return true;
        }

        if (Interlocked.Exchange(ref folderRefused, 1) == 0)
        {
            notes.Enqueue((true, $"the kit cache folder '{Folder}' {problem}; the kits are made anew and not cached"));
        }

        return false;
    }

    /// <summary>Hands what the cache did (read, made, why a file was not used) to the log, oldest first.</summary>
    public void WriteNotes(GameLog log)
    {
        while (notes.TryDequeue(out (bool Warning, string Text) note))
        {
            if (note.Warning)
            {
                log.Warning(note.Text);
            }
            else
            {
                log.Info(note.Text);
            }
        }
    }

    /// <summary>The key a kit's file must carry: what makes the kit, hashed.</summary>
    internal UInt128 Key(string kit, int seed) =>
        new ContentHash()
            .Add("aerolith generated kit")
            .Add(kit)
            .Add(FormatVersion)
            .Add(seed)
            .Add(version)
            .Add(BuildIdentity(typeof(KitCache).Assembly))
            .Add(BuildIdentity(typeof(RgbaImage).Assembly))
            .Digest();

    /// <summary>Changes whenever the assembly is compiled from different code (deterministic builds keep it for the same code).</summary>
    private static ReadOnlySpan<byte> BuildIdentity(Assembly assembly) => assembly.ManifestModule.ModuleVersionId.ToByteArray();

    private T Get<T>(string kit, string fileName, int seed, Func<T> make, Func<Reader, T> read, Action<Writer, T> write)
        where T : class
    {
        string path = Path.Combine(Folder, fileName);
        if (!FolderUsable())
        {
            return make();
        }

        UInt128 key = Key(kit, seed);
        long start = Stopwatch.GetTimestamp();
        string? whyNot = TryRead(path, key, read, out T? cached);
        if (cached is not null)
        {
            notes.Enqueue((false, $"{kit} kit read from the cache '{path}' in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms"));
            return cached;
        }

        if (whyNot is not null)
        {
            notes.Enqueue((true, $"the {kit} kit cache '{path}' is not used: {whyNot}; the kit is made anew"));
        }

        start = Stopwatch.GetTimestamp();
        T made = make();
        double makeMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();
        string? writeProblem = TryWrite(path, key, made, write);
        notes.Enqueue(writeProblem is null
            ? (false, $"{kit} kit made in {makeMs:0} ms and cached in '{path}' in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms")
            : (true, $"{kit} kit made in {makeMs:0} ms; it cannot be cached in '{path}' ({writeProblem}), so it will be made at every start"));
        return made;
    }

    /// <summary>Reads a kit; returns null with the kit, or why the file cannot be used (null for a plain miss).</summary>
    private static string? TryRead<T>(string path, UInt128 key, Func<Reader, T> read, out T? kit)
        where T : class
    {
        kit = null;
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be read: " + e.Message;
        }

        using (stream)
        {
            try
            {
                Span<byte> header = stackalloc byte[HeaderSize];
                if (stream.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize || !header[..8].SequenceEqual(Magic))
                {
                    return "it is not a kit file";
                }

                int format = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
                UInt128 fileKey = ReadUInt128(header[12..]);
                long bodyLength = BinaryPrimitives.ReadInt64LittleEndian(header[28..]);
                UInt128 digest = ReadUInt128(header[36..]);
                if (format != FormatVersion || fileKey != key)
                {
                    return null; // made by another build: replaced quietly, as expected after an update
                }

                if (bodyLength != stream.Length - HeaderSize)
                {
                    return $"its body should be {bodyLength} bytes long but is {stream.Length - HeaderSize}";
                }

                var reader = new Reader(stream, bodyLength);
                T result = read(reader);
                if (reader.Remaining != 0)
                {
                    return $"{reader.Remaining} bytes follow its last entry";
                }

                if (reader.Digest() != digest)
                {
                    return "its content does not match its digest";
                }

                kit = result;
                return null;
            }
            catch (InvalidDataException e)
            {
                return e.Message;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return "it cannot be read: " + e.Message;
            }
        }
    }

    /// <summary>Writes a kit beside its final name and renames it into place (the safe write path); returns the problem, or null.</summary>
    private static string? TryWrite<T>(string path, UInt128 key, T kit, Action<Writer, T> write)
    {
        try
        {
            using SafeFile.PendingFile file = SafeFile.Begin(path, 1 << 16);
            FileStream stream = file.Stream;
            var measure = new Writer(null, 0);
            write(measure, kit);
            stream.Write(new byte[HeaderSize]);
            var writer = new Writer(stream, measure.Length);
            write(writer, kit);
            Span<byte> header = stackalloc byte[HeaderSize];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], FormatVersion);
            WriteUInt128(header[12..], key);
            BinaryPrimitives.WriteInt64LittleEndian(header[28..], writer.Length);
            WriteUInt128(header[36..], writer.Digest());
            stream.Position = 0;
            stream.Write(header);
            file.Commit();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }

    private static ArtKit ReadArt(Reader reader)
    {
        int count = reader.Count();
        var sprites = new Sprite[count];
        for (int i = 0; i < count; i++)
        {
            string name = reader.Name();
            int width = reader.Int32(), height = reader.Int32();
            float pixelsPerUnit = reader.Single();
            var pivot = new Vector2(reader.Single(), reader.Single());
            int border = reader.Int32();
            if (width <= 0 || height <= 0 || (long)width * height * 4 > reader.Remaining || !(pixelsPerUnit > 0f))
            {
                throw new InvalidDataException($"the sprite '{name}' has an impossible size ({width} x {height}, {pixelsPerUnit} px per unit)");
            }

            var image = new RgbaImage(width, height);
            reader.Bytes(image.Pixels);
            sprites[i] = new Sprite(name, image, pixelsPerUnit, pivot, border);
        }

        return ArtKit.FromSprites(sprites);
    }

    private static void WriteArt(Writer writer, ArtKit kit)
    {
        writer.Int32(kit.Names.Count);
        foreach (string name in kit.Names)
        {
            Sprite sprite = kit.Get(name);
            writer.Name(name);
            writer.Int32(sprite.Image.Width);
            writer.Int32(sprite.Image.Height);
            writer.Single(sprite.PixelsPerUnit);
            writer.Single(sprite.Pivot.X);
            writer.Single(sprite.Pivot.Y);
            writer.Int32(sprite.Border);
            writer.Bytes(sprite.Image.Pixels);
        }
    }

    private static Dictionary<string, float[]> ReadClips(Reader reader)
    {
        int count = reader.Count();
        var clips = new Dictionary<string, float[]>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = reader.Name();
            int length = reader.Int32();
            if (length < 0 || (long)length * sizeof(float) > reader.Remaining)
            {
                throw new InvalidDataException($"the clip '{name}' claims {length} samples");
            }

            var samples = new float[length];
            reader.Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
            clips[name] = samples;
        }

        return clips;
    }

    private static void WriteClips(Writer writer, IReadOnlyDictionary<string, float[]> clips)
    {
        writer.Int32(clips.Count);
        foreach (string name in clips.Keys.Order(StringComparer.Ordinal))
        {
            writer.Name(name);
            writer.Int32(clips[name].Length);
            writer.Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clips[name].AsSpan()));
        }
    }

    private static UInt128 ReadUInt128(ReadOnlySpan<byte> bytes) =>
        new(BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]), BinaryPrimitives.ReadUInt64LittleEndian(bytes));

    private static void WriteUInt128(Span<byte> bytes, UInt128 value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, (ulong)value);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes[8..], (ulong)(value >> 64));
    }

    /// <summary>Reads a file's body, never past its stated length, hashing every byte on the way.</summary>
    private sealed class Reader(Stream stream, long length)
    {
        private readonly ContentHash hash = new ContentHash().BeginBytes(length);
        private readonly byte[] scratch = new byte[MaxNameBytes];

        public long Remaining { get; private set; } = length;

        public UInt128 Digest() => hash.Digest();

        public int Count()
        {
            int count = Int32();
            return count is >= 0 and <= 100_000 ? count : throw new InvalidDataException($"it claims {count} entries");
        }

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Fill(4));

        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Fill(4));

        public string Name()
        {
            int bytes = Int32();
            if (bytes is <= 0 or > MaxNameBytes)
            {
                throw new InvalidDataException($"an entry's name claims {bytes} bytes");
            }

            return Encoding.UTF8.GetString(Fill(bytes));
        }

        public void Bytes(Span<byte> target)
        {
            if (target.Length > Remaining)
            {
                throw new InvalidDataException("it ends inside an entry");
            }

            stream.ReadExactly(target);
            hash.Append(target);
            Remaining -= target.Length;
        }

        private ReadOnlySpan<byte> Fill(int bytes)
        {
            Span<byte> target = scratch.AsSpan(0, bytes);
            Bytes(target);
            return target;
        }
    }

    /// <summary>
    /// Writes a file's body, hashing every byte on the way. Without a stream it only counts the
    /// bytes, which tells the real pass the length its digest starts with.
    /// </summary>
    private sealed class Writer(Stream? stream, long length)
    {
        private readonly ContentHash hash = new ContentHash().BeginBytes(length);
        private readonly byte[] scratch = new byte[4];

        public long Length { get; private set; }

        public UInt128 Digest() => hash.Digest();

        public void Int32(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(scratch, value);
            Bytes(scratch);
        }

        public void Single(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(scratch, value);
            Bytes(scratch);
        }

        public void Name(string name)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(name);
            Int32(bytes.Length);
            Bytes(bytes);
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            Length += bytes.Length;
            if (stream is not null)
            {
                stream.Write(bytes);
                hash.Append(bytes);
            }
        }
    }
}
