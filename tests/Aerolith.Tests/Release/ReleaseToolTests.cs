/*
 * Tests the release tools by building icon files, pictures and binaries in memory and reading them
 * back, by byte offset or through the checker under test. The two picture classes take a
 * PaintedIcon from xUnit, which creates it once per class and passes it to a new test instance for
 * each case, so no test may write to its pixels. AppIcon.Png writes what ScreenshotCheck.ReadPng
 * reads, so a failing round trip can lie on either side. The Mach-O tests need no icon: they
 * assemble their own file and spoil it in one way per case.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Aerolith.Content.Art;
using Aerolith.Platform.Rendering;
using Aerolith.Release;

namespace Aerolith.Tests.Release;

/// <summary>The icon painted for the archives, drawn once for the tests below.</summary>
public sealed class PaintedIcon
{
    /// <summary>
    /// The initializer runs once per fixture instance, so AppIconTests and ScreenshotCheckTests
    /// each get their own painting, not one between them.
    /// </summary>
    public RgbaImage Image { get; } = AppIcon.Draw(ArtKit.Create());
}

[Trait(Speed.Trait, Speed.Slow)]
public sealed class AppIconTests : IClassFixture<PaintedIcon>
{
    private readonly RgbaImage icon;

    public AppIconTests(PaintedIcon painted) => icon = painted.Image;

    [Fact]
    public void TheIconIsAnOpaqueRoundedSquareOfTheShipOverTheStarfield()
    {
        Assert.Equal((AppIcon.Size, AppIcon.Size), (icon.Width, icon.Height));
        // Rounding leaves the corner pixels fully transparent, while a pixel 4 in from the middle
        // of a side must be fully opaque, so the square has to reach almost to the image's border.
        Assert.Equal(0, Pixel(icon, 0, 0).A);
        Assert.Equal(0, Pixel(icon, AppIcon.Size - 1, AppIcon.Size - 1).A);
        Assert.Equal(1f, Pixel(icon, AppIcon.Size / 2, 4).A);
        Assert.Equal(1f, Pixel(icon, 4, AppIcon.Size / 2).A);

        // The ship's bright hull in the middle stands out from the dark sky at the edge.
        (float R, float G, float B, float A) middle = Pixel(icon, AppIcon.Size / 2, AppIcon.Size / 2), edge = Pixel(icon, AppIcon.Size / 2, 8);
        // Each sum runs from 0 to 3. With an edge sum of 0.3 the middle has to exceed 0.9; the
        // added 0.3 stops a nearly black edge from letting a dim middle pass.
        Assert.True(middle.R + middle.G + middle.B > 2 * (edge.R + edge.G + edge.B) + 0.3f, $"middle {middle}, edge {edge}");
    }

    [Fact]
    public void TheWindowsAndMacIconFilesHoldEachSizeAsAPngThatReadsBack()
    {
        int[] sizes = [256, 48, 32, 16];
        // The painted icon is used as it is for 256 and shrunk for the rest. The PNGs must keep
        // the order of the sizes, because entry i is checked against sizes[i] below.
        byte[][] pngs = [.. sizes.Select(s => Png(s == 256 ? icon : AppIcon.Shrink(icon, s)))];
        byte[] ico = AppIcon.Ico(pngs, sizes);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (int i = 0; i < sizes.Length; i++)
        {
            // A 6-byte header comes before the 16-byte entries, so entry 2 starts at byte 38.
            ReadOnlySpan<byte> entry = ico.AsSpan(6 + (16 * i), 16);
            // The width has one byte, which cannot hold 256, so the format stores that as 0: 256 %
            // 256 is 0, while 48 stays 48.
            Assert.Equal(sizes[i] % 256, entry[0]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            (int w, int h, _) = ScreenshotCheck.ReadPng(ico[offset..(offset + length)]);
            Assert.Equal((sizes[i], sizes[i]), (w, h));
        }

        byte[] icns = AppIcon.Icns([("ic08", pngs[0]), ("ic07", Png(AppIcon.Shrink(icon, 128)))]);
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        Assert.Equal("ic08"u8.ToArray(), icns[8..12]);
        // An entry's length counts its own 8-byte type and length header, so adding it to the
        // first entry's start at 8 lands on the second entry.
        int second = 8 + BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(12));
        Assert.Equal("ic07"u8.ToArray(), icns[second..(second + 4)]);
        // The last entry must end exactly where the file does, which catches both a wrong length
        // and stray bytes.
        Assert.Equal(icns.Length, second + BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(second + 4)));
    }

    [Fact]
    public void AShrunkIconAveragesTheColoursItCovers()
    {
        RgbaImage small = AppIcon.Shrink(icon, 16);
        double big = 0, little = 0;
        for (int i = 0; i < icon.Pixels.Length; i += 4)
        {
            // Green is weighted by alpha, so a fully transparent pixel adds nothing whatever
            // colour it stores. Shrinking that mixed in hidden colours near the rounded corners
            // would shift the result.
            big += icon.Pixels[i + 1] * icon.Pixels[i + 3];
        }

        for (int i = 0; i < small.Pixels.Length; i += 4)
        {
            little += small.Pixels[i + 1] * small.Pixels[i + 3];
        }

        // Dividing by the pixel counts, 256 and 65,536, turns the sums into comparable means; the
        // 5 percent either way leaves room for rounding to bytes.
        Assert.InRange(little / (16 * 16), 0.95 * big / (256 * 256), 1.05 * big / (256 * 256));
    }

    private static byte[] Png(RgbaImage image) => AppIcon.Png(image);

    private static (float R, float G, float B, float A) Pixel(RgbaImage image, int x, int y)
    {
        // Pixels lie row by row, four bytes each in the order R, G, B, A. In a 256-wide image,
        // pixel (128, 4) starts at (4 * 256 + 128) * 4 = 4608.
        int i = ((y * image.Width) + x) * 4;
        return (image.Pixels[i] / 255f, image.Pixels[i + 1] / 255f, image.Pixels[i + 2] / 255f, image.Pixels[i + 3] / 255f);
    }
}

[Trait(Speed.Trait, Speed.Slow)]
public sealed class ScreenshotCheckTests : IClassFixture<PaintedIcon>
{
    private readonly RgbaImage icon;

    public ScreenshotCheckTests(PaintedIcon painted) => icon = painted.Image;

    [Fact]
    public void APictureReadsBackPixelForPixel()
    {
        (int w, int h, byte[] rgb) = ScreenshotCheck.ReadPng(AppIcon.Png(icon));
        Assert.Equal((icon.Width, icon.Height), (w, h));
        // The two indexes step differently because ReadPng returns three bytes per pixel, so alpha
        // is not compared.
        for (int i = 0, j = 0; i < icon.Pixels.Length; i += 4, j += 3)
        {
            Assert.Equal((icon.Pixels[i], icon.Pixels[i + 1], icon.Pixels[i + 2]), (rgb[j], rgb[j + 1], rgb[j + 2]));
        }
    }

    /// <summary>
    /// Status 0 is a pass. The "few colours" picture has 8 columns by 4 rows of blocks, so 32
    /// colours. The corner picture has 3,600 different colours but on 6 percent of its area, so a
    /// check that merely counted colours would wrongly pass it.
    /// </summary>
    [Theory]
    [InlineData("the icon", 0)]
    [InlineData("one flat colour", 1)]
    [InlineData("a few colours", 1)]
    [InlineData("a flat colour with a small picture in a corner", 1)]
    public void OnlyAPictureWithManyColoursSpreadOverItPasses(string picture, int status)
    {
        RgbaImage image = picture switch
        {
            "the icon" => icon,
            "one flat colour" => Flat(300, 200, (_, _) => ((byte)10, (byte)11, (byte)16)),
            "a few colours" => Flat(300, 200, (x, y) => ((byte)(x / 40 * 20), (byte)(y / 50 * 30), (byte)40)),
            _ => Flat(300, 200, (x, y) => x < 60 && y < 60 ? ((byte)(x * 4), (byte)(y * 4), (byte)(x + y)) : ((byte)10, (byte)11, (byte)16)),
        };
        // Run takes a path, so the picture has to go to disk; the GUID keeps cases from
        // overwriting one another's files.
        string file = Path.Combine(Path.GetTempPath(), $"aerolith-shot-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(file, AppIcon.Png(image));
        try
        {
            Assert.Equal(status, ScreenshotCheck.Run(file, TextWriter.Null));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AFileThatIsNoPngIsRefusedWithAReason()
    {
        var e = Assert.Throws<InvalidDataException>(() => ScreenshotCheck.ReadPng("GIF89a, not a PNG"u8.ToArray()));
        Assert.Equal("not a PNG file", e.Message);
        // Forty bytes hold the 8-byte signature and the 25-byte header chunk, then stop 7 bytes
        // into the next chunk, so the start looks valid and the reader must notice the missing
        // rest.
        byte[] cut = AppIcon.Png(icon)[..40];
        Assert.Throws<InvalidDataException>(() => ScreenshotCheck.ReadPng(cut));
    }

    private static RgbaImage Flat(int w, int h, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        var image = new RgbaImage(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                (byte r, byte g, byte b) = colour(x, y);
                image.SetPixel(x, y, r, g, b, 255);
            }
        }

        return image;
    }
}

[Trait(Speed.Trait, Speed.Slow)]
public sealed class MachOCheckTests
{
    private const int Arm64 = 0x0100000c;
    private const int X64 = 0x01000007;

    /// <summary>
    /// The built file is always arm64, so asking for X64 must fail even with signing not required.
    /// The unsigned file appears twice to show that the same bytes pass or fail by mustBeSigned
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("signed", Arm64, true, true, "ok, ad-hoc signed, 3 pages match their hashes, needs macOS 12.0")]
    [InlineData("signed", X64, false, false, "FAIL: built for processor")]
    [InlineData("a page changed after signing", Arm64, true, false, "FAIL: page 1 does not match its signature")]
    [InlineData("unsigned", Arm64, true, false, "FAIL: no embedded signature")]
    [InlineData("unsigned", Arm64, false, true, "ok, unsigned")]
    [InlineData("needs a newer macOS", Arm64, true, false, "FAIL: needs macOS 16.0, but the bundle says 15.0 is enough")]
    [InlineData("not a Mach-O file", Arm64, true, false, "FAIL: not a 64-bit Mach-O file")]
    public void ABinaryPassesOnlyForItsProcessorWithAnIntactSignature(string binary, int cpu, bool mustBeSigned, bool passes, string verdict)
    {
        byte[] file = binary switch
        {
            "signed" => MachO(signed: true, macOs: 12),
            "a page changed after signing" => MachO(signed: true, macOs: 12, changePage: 1),
            "unsigned" => MachO(signed: false, macOs: 12),
            "needs a newer macOS" => MachO(signed: true, macOs: 16),
            _ => "#!/bin/sh\necho not a binary, though long enough to be read\n"u8.ToArray(),
        };
        // 15.0 plays the minimum system the bundle states: a binary needing 12.0 fits under it,
        // one needing 16.0 does not.
        string result = MachOCheck.Check(file, cpu, mustBeSigned, new Version(15, 0), out bool passed);
        Assert.StartsWith(verdict, result);
        Assert.Equal(passes, passed);
    }

    /// <summary>
    /// A small arm64 Mach-O file as a linker lays it out: a header, a build version and a code
    /// signature command, three pages of code, then the signature (a code directory of SHA-256
    /// page hashes in a super blob, numbers big-endian as Apple writes them).
    /// </summary>
    private static byte[] MachO(bool signed, int macOs, int changePage = -1)
    {
        const int page = 4096, pages = 3, codeLimit = page * pages;
        // 88 bytes of fields and a 32-byte hash per page make 184. The 20 added elsewhere is the
        // super blob's 12-byte header plus one 8-byte index entry.
        const int directoryLength = 88 + (pages * 32);
        var file = new byte[codeLimit + 20 + directoryLength];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0xfeedfacf);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), Arm64);
        // The command count decides whether a signature is declared; an unsigned file keeps its
        // full length, with zeros at the end.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), signed ? 2u : 1u);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(32), 0x32); // build version
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(36), 24);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(40), 1); // macOS
        // The major version sits in the upper 16 bits, so 12 becomes 0x000c0000, read as 12.0.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(44), (uint)macOs << 16);
        if (signed)
        {
            // The signature command starts at 56, after the 32-byte header and the 24-byte build
            // version, and gives the signature's offset and size.
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(56), 0x1d);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(60), 16);
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(64), codeLimit);
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(68), 20 + directoryLength);
        }

        // The fixed seed gives the same code bytes on each run. Filling starts at 200, clear of
        // the commands that end by 72, and must come before the hashing.
        new Random(9).NextBytes(file.AsSpan(200, codeLimit - 200));
        if (signed)
        {
            Span<byte> blob = file.AsSpan(codeLimit);
            BinaryPrimitives.WriteUInt32BigEndian(blob, 0xfade0cc0);
            BinaryPrimitives.WriteInt32BigEndian(blob[4..], 20 + directoryLength);
            BinaryPrimitives.WriteInt32BigEndian(blob[8..], 1);
            BinaryPrimitives.WriteInt32BigEndian(blob[16..], 20); // the code directory's offset
            Span<byte> directory = blob[20..];
            BinaryPrimitives.WriteUInt32BigEndian(directory, 0xfade0c02);
            BinaryPrimitives.WriteInt32BigEndian(directory[4..], directoryLength);
            BinaryPrimitives.WriteUInt32BigEndian(directory[8..], 0x20400);
            BinaryPrimitives.WriteUInt32BigEndian(directory[12..], 0x2); // ad hoc
            BinaryPrimitives.WriteInt32BigEndian(directory[16..], 88); // hashes follow the fields
            BinaryPrimitives.WriteInt32BigEndian(directory[28..], pages);
            BinaryPrimitives.WriteInt32BigEndian(directory[32..], codeLimit);
            directory[36] = 32;
            directory[37] = 2; // SHA-256
            // The page size is stored as a power of two: 2 to the 12th is 4096.
            directory[39] = 12; // 4096-byte pages
            for (int i = 0; i < pages; i++)
            {
                // Page 0 includes the header and commands, so any write to them after this point
                // would break its hash.
                SHA256.HashData(file.AsSpan(i * page, page), directory.Slice(88 + (i * 32), 32));
            }
        }

        // Runs after the hashing so that the stored hash goes stale. Page 1 gives byte 4196, and
        // flipping its bits is certain to change it; the default of -1 leaves the file intact.
        if (changePage >= 0)
        {
            file[(changePage * page) + 100] ^= 0xff;
        }

        return file;
    }
}
