/*
 * Checks that content hashes tell different inputs apart, and that art and sound kits come out the
 * same whether they are made from a seed or read back from a cache folder. FreshKits makes one
 * reference pair without a cache, and the cache tests compare what KitCache returns with it,
 * sprite by sprite and clip by clip. A typical test fills a temporary folder through one KitCache,
 * perhaps spoils or locks the file, then asks a second KitCache for the same kit. Asking for a kit
 * comes before WriteNotes, which puts into a GameLog the lines that tell whether the kit was made
 * or read. The last class boots the whole game with a cache path that cannot exist.
 */
using Aerolith.Content;
using Aerolith.Content.Art;
using Aerolith.Content.Sound;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;

namespace Aerolith.Tests.Content;

/// <summary>The kits made once and shared by the cache tests, as a start without a cache makes them.</summary>
public sealed class FreshKits
{
    /// <summary>
    /// Seed 7 must match the seed the cache tests ask for, or the comparisons would be between
    /// different kits.
    /// </summary>
    public ArtKit Art { get; } = ArtKit.Create(7);

    public SoundKit Sound { get; } = SoundKit.Create(7);
}

public sealed class ContentHashTests
{
    [Fact]
    public void PartsAreFramedSoTheirBoundariesAndKindsCount()
    {
        // The first three join to the same "abc", so they differ only if the hash takes in where
        // each part ends. The others set text against bytes, the number 1 against the text "1",
        // and no part against one empty part.
        string[] digests =
        [
            new ContentHash().Add("ab").Add("c").ToHex(),
            new ContentHash().Add("a").Add("bc").ToHex(),
            new ContentHash().Add("abc").ToHex(),
            new ContentHash().Add("abc"u8).ToHex(),
            new ContentHash().Add(1).ToHex(),
            new ContentHash().Add("1").ToHex(),
            new ContentHash().ToHex(),
            new ContentHash().Add("").ToHex(),
        ];
        // A single collision among the eight digests makes the distinct count smaller than the
        // array's length.
        Assert.Equal(digests.Length, digests.Distinct().Count());
        Assert.All(digests, d => Assert.Matches("^[0-9a-f]{32}$", d));
    }

    [Fact]
    public void BytesInPiecesAFileAndAllAtOnceHashAlike()
    {
        // The length is deliberately no multiple of 4096: the loop below appends 48 full pieces
        // (196,608 bytes) and a last one of 3,393.
        byte[] bytes = new byte[200_001];
        new Random(5).NextBytes(bytes);
        string path = Path.Combine(Path.GetTempPath(), $"aerolith-hash-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(path, bytes);
        try
        {
            // The total length is given before the first piece, so the pieces can be framed as one
            // part and match the digest of the whole array.
            var pieces = new ContentHash().BeginBytes(bytes.Length);
            for (int at = 0; at < bytes.Length; at += 4096)
            {
                pieces.Append(bytes.AsSpan(at, Math.Min(4096, bytes.Length - at)));
            }

            string whole = ContentHash.Of(bytes);
            Assert.Equal(whole, pieces.ToHex());
            Assert.Equal(whole, new ContentHash().AddFile(path).ToHex());
            // One flipped bit in the middle must change the digest. The earlier digest is already
            // held as a string, so reusing the array does not disturb it.
            bytes[100_000] ^= 1;
            Assert.NotEqual(whole, ContentHash.Of(bytes));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so each gets its own folder and disposes of it,
/// while the costly fresh kits are shared through the class fixture and must not be changed by a
/// test.
/// </summary>
[Trait(Speed.Trait, Speed.Slow)]
public sealed class KitCacheTests : IClassFixture<FreshKits>, IDisposable
{
    private readonly FreshKits fresh;
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"aerolith-kits-{Guid.NewGuid():N}");

    public KitCacheTests(FreshKits fresh) => this.fresh = fresh;

    /// <summary>How a cache file is spoiled.</summary>
    public static TheoryData<string> Damages => new()
    {
        "cut in half",
        "cut inside the header",
        "empty",
        "a pixel changed",
        "the digest changed",
        "a sprite's size changed",
        "a sprite's name changed",
        "bytes appended",
        "not a kit file",
    };

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            // One test leaves a read-only file behind, and Windows refuses to delete such a file,
            // so attributes are reset before the recursive delete.
            foreach (string path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
            {
                File.SetAttributes(path, FileAttributes.Normal);
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ACachedStartHasTheSameKitsAsAStartThatMadeThem()
    {
        var log = new GameLog();
        var first = new KitCache(folder, "1.0.0");
        AssertSameArt(fresh.Art, first.Art(7));
        AssertSameSound(fresh.Sound, first.Sound(7));
        first.WriteNotes(log);
        Assert.Contains(log.Lines, l => l.StartsWith("art kit made in", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("sound kit made in", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(folder, KitCache.ArtFileName)));
        Assert.True(File.Exists(Path.Combine(folder, KitCache.SoundFileName)));
        // A leftover .tmp file would mean that a write was not carried through to its final name.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        // A new instance on the same folder can only get the kits from the files, not from
        // anything the first one holds in memory.
        var second = new KitCache(folder, "1.0.0");
        ArtKit art = second.Art(7);
        SoundKit sound = second.Sound(7);
        second.WriteNotes(log);
        Assert.Contains(log.Lines, l => l.StartsWith("art kit read from the cache", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("sound kit read from the cache", StringComparison.Ordinal));
        AssertSameArt(fresh.Art, art);
        AssertSameSound(fresh.Sound, sound);
    }

    [Fact]
    public void AnotherVersionOrSeedMakesTheKitsAnewWithoutAWarning()
    {
        new KitCache(folder, "1.0.0").Art(7);
        // Each pair differs from the stored 1.0.0 and 7 in one value. The second pair also differs
        // from 1.0.1 and 7, so it finds no match even if the first round replaced the file.
        foreach ((string version, int seed) in new[] { ("1.0.1", 7), ("1.0.0", 8) })
        {
            var log = new GameLog();
            var cache = new KitCache(folder, version);
            ArtKit art = cache.Art(seed);
            cache.WriteNotes(log);
            Assert.Contains(log.Lines, l => l.StartsWith("art kit made in", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
            // The reference kit exists for seed 7 only; there the art must not depend on the
            // version.
            if (seed == 7)
            {
                AssertSameArt(fresh.Art, art);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ASpoiledFileIsNoticedAndTheKitMadeAnewAndCachedAgain(string damage)
    {
        new KitCache(folder, "1.0.0").Art(7);
        string path = Path.Combine(folder, KitCache.ArtFileName);
        File.WriteAllBytes(path, Spoil(File.ReadAllBytes(path), damage));

        var log = new GameLog();
        var cache = new KitCache(folder, "1.0.0");
        AssertSameArt(fresh.Art, cache.Art(7));
        cache.WriteNotes(log);
        Assert.Contains(log.Lines, l => l.StartsWith($"warning: the art kit cache '{path}' is not used: ", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("art kit made in", StringComparison.Ordinal));

        // A third instance shows that the spoiled file was replaced: it reads the kit from the
        // cache instead of making it once more.
        var again = new KitCache(folder, "1.0.0");
        AssertSameArt(fresh.Art, again.Art(7));
        var later = new GameLog();
        again.WriteNotes(later);
        Assert.Contains(later.Lines, l => l.StartsWith("art kit read from the cache", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenStillGivesTheKits()
    {
        // A file where the folder should be: nothing can be made inside it, whoever runs the test.
        Directory.CreateDirectory(folder);
        string blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "not a folder");
        var log = new GameLog();
        // The cache path runs through an ordinary file, so creating the directory fails for an
        // administrator too, where mere permissions might not stop it.
        var cache = new KitCache(Path.Combine(blocked, "cache"), "1.0.0");
        AssertSameArt(fresh.Art, cache.Art(7));
        AssertSameSound(fresh.Sound, cache.Sound(7));
        cache.WriteNotes(log);
        // Here the warning and the "made in" note are one line, unlike the spoiled-file case,
        // which logs two.
        Assert.Contains(log.Lines, l => l.StartsWith("warning: art kit made in", StringComparison.Ordinal) && l.Contains("it cannot be cached in", StringComparison.Ordinal));
    }

    [Fact]
    public void AReadOnlyFolderWithAGoodCacheIsRead()
    {
        new KitCache(folder, "1.0.0").Art(7);
        string path = Path.Combine(folder, KitCache.ArtFileName);
        File.SetAttributes(path, FileAttributes.ReadOnly);
        // On Unix, read and execute on the folder still let files in it be opened but not created,
        // renamed or deleted. On Windows only the file itself is made read-only.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        try
        {
            var log = new GameLog();
            var cache = new KitCache(folder, "1.0.0");
            AssertSameArt(fresh.Art, cache.Art(7));
            cache.WriteNotes(log);
            Assert.Contains(log.Lines, l => l.StartsWith("art kit read from the cache", StringComparison.Ordinal));
        }
        finally
        {
            // Write permission must return even after a failed assertion, because Dispose cannot
            // delete the folder's entries without it.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    [Theory]
    [InlineData("cut in half")]
    [InlineData("a sample changed")]
    [InlineData("a clip's length changed")]
    public void ASpoiledSoundFileIsNoticedAndTheClipsMadeAnew(string damage)
    {
        new KitCache(folder, "1.0.0").Sound(7);
        string path = Path.Combine(folder, KitCache.SoundFileName);
        byte[] bytes = File.ReadAllBytes(path);
        // This comes to 70, and holds only while "music_menu" is the first clip stored; another
        // first name would move the count.
        const int firstCount = 52 + 4 + 4 + 10; // after the header, the entry count, and the first name: its length and "music_menu"
        switch (damage)
        {
            case "cut in half":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "a sample changed":
                bytes[^2] ^= 0x40;
                break;
            // Takes "a clip's length changed", and also any misspelt damage name, since nothing
            // here throws as Spoil does.
            default:
                bytes[firstCount] ^= 0x10; // the first clip's sample count
                break;
        }

        File.WriteAllBytes(path, bytes);
        var log = new GameLog();
        var cache = new KitCache(folder, "1.0.0");
        AssertSameSound(fresh.Sound, cache.Sound(7));
        cache.WriteNotes(log);
        Assert.Contains(log.Lines, l => l.StartsWith($"warning: the sound kit cache '{path}' is not used: ", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("sound kit made in", StringComparison.Ordinal));
    }

    /// <summary>
    /// Some cases change the given array in place and others return a new one, so callers must use
    /// the result and not rely on the argument afterwards.
    /// </summary>
    private static byte[] Spoil(byte[] bytes, string damage)
    {
        const int header = 52; // magic, format, key, body length, digest
        const int firstName = header + 4 + 4; // after the count and the first name's length
        // With the nine bytes of "bg_tile_a" this is 52 + 8 + 9 = 69, the first byte after the
        // name. It depends on that sprite being stored first.
        int firstEntry = firstName + System.Text.Encoding.UTF8.GetByteCount("bg_tile_a");
        switch (damage)
        {
            case "cut in half":
                return bytes[..(bytes.Length / 2)];
            case "cut inside the header":
                return bytes[..20];
            case "empty":
                return [];
            case "a pixel changed":
                // The file keeps its length, so the damage shows only in the content.
                bytes[^3] ^= 0x40;
                return bytes;
            case "the digest changed":
                // Byte 51 is the last of the digest; the body stays intact but no longer agrees
                // with it.
                bytes[header - 1] ^= 1;
                return bytes;
            case "a sprite's size changed":
                bytes[firstEntry] ^= 0x10; // the first sprite's width
                return bytes;
            case "a sprite's name changed":
                bytes[firstName] ^= 0x01; // "bg_tile_a" becomes "cg_tile_a"
                return bytes;
            case "bytes appended":
                // The header still gives the body length and digest from before the three extra
                // bytes.
                return [.. bytes, 1, 2, 3];
            case "not a kit file":
                // These 14 bytes are also shorter than the 52-byte header.
                return "this is no kit"u8.ToArray();
            default:
                // Catches a name added to Damages without a case here, which would otherwise test
                // an undamaged file.
                throw new ArgumentException(damage);
        }
    }

    /// <summary>The clips a start makes at once are the same; the battle's music, made later by the kit itself, is not compared.</summary>
    private static void AssertSameSound(SoundKit expected, SoundKit actual)
    {
        Assert.Equal(expected.Names, actual.Names);
        int compared = 0;
        // The expected kit decides which clips count; the actual kit must then have the same ones
        // ready, or the assertion below fails.
        foreach (string name in expected.Names.Where(n => expected.Get(n).IsReady))
        {
            AudioClip e = expected.Get(name), a = actual.Get(name);
            Assert.True(a.IsReady, $"'{name}' is not made at once");
            Assert.Equal(e.SampleRate, a.SampleRate);
            Assert.True(e.Samples.AsSpan().SequenceEqual(a.Samples), $"the samples of '{name}' differ");
            compared++;
        }

        // Without this, a kit with no ready clips would pass after comparing nothing. At least 11
        // are required.
        Assert.True(compared > 10, $"only {compared} clips are made at once");
    }

    private static void AssertSameArt(ArtKit expected, ArtKit actual)
    {
        Assert.Equal(expected.Names, actual.Names);
        foreach (string name in expected.Names)
        {
            Sprite e = expected.Get(name), a = actual.Get(name);
            // Sizes are compared as well as pixels, because a 2 by 8 and a 4 by 4 image can hold
            // identical bytes.
            Assert.Equal((e.Image.Width, e.Image.Height, e.PixelsPerUnit, e.Pivot, e.Border), (a.Image.Width, a.Image.Height, a.PixelsPerUnit, a.Pivot, a.Border));
            Assert.True(e.Image.Pixels.AsSpan().SequenceEqual(a.Image.Pixels), $"the pixels of '{name}' differ");
        }
    }
}

/// <summary>The whole game booted with a cache folder that cannot be made.</summary>
public sealed class KitCacheBootTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"aerolith-kits-{Guid.NewGuid():N}");

    /// <summary>
    /// Deletes without checking, so the test must have created the folder first; a missing one
    /// would throw.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheGameStartsWhenItsCacheFolderCannotBeMade()
    {
        Directory.CreateDirectory(folder);
        string blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "not a folder");
        var log = new GameLog();
        // The data directory lies in a usable folder, so the cache directory is the only blocked
        // path.
        GameSession session = GameBoot.Boot(new BootOptions
        {
            DataDirectory = Path.Combine(folder, "data"),
            CacheDirectory = Path.Combine(blocked, "cache"),
            Seed = 3,
            Log = log,
        });
        // Thirty frames of a sixtieth make half a second of play, so trouble just after the start
        // is met too.
        for (int i = 0; i < 30; i++)
        {
            session.Frame(1f / 60f);
        }

        Assert.Equal(0, log.ExceptionCount);
        // Shows that the boot really met the blocked folder, so the test cannot pass by leaving
        // the cache out.
        Assert.Contains(log.Lines, l => l.Contains("it cannot be cached in", StringComparison.Ordinal));
        Assert.NotNull(Aerolith.Game.GameManager.instance);
    }
}
