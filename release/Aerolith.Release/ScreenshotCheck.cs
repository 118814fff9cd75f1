/*
 * Decodes a PNG to RGB and judges it by its colour counts. ReadPng collects the compressed chunks,
 * inflates them as one stream and undoes the row filters from the top down, because a row can
 * depend on the one above it; Paeth serves one of those filters. Run then counts the colours,
 * prints the figures and returns 0 for a picture or 1 for a blank. Pictures of an unsupported kind
 * or with too little data end in InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Aerolith.Release;

/// <summary>
/// Looks at a screenshot the way a tester glances at one: a window that drew nothing, or drew
/// only a flat colour, fails. Reads 8-bit RGB and RGBA PNG files without interlacing, which is
/// how the game saves its screenshots.
/// </summary>
internal static class ScreenshotCheck
{
    /// <summary>The fewest distinct colours a drawn menu shows (its text alone has dozens of shades).</summary>
    public const int MinColours = 64;

    /// <summary>The largest share of the picture one colour may cover.</summary>
    public const double MaxShareOfOneColour = 0.9;

    public static int Run(string file, TextWriter output)
    {
        (int width, int height, byte[] rgb) = ReadPng(File.ReadAllBytes(file));
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < rgb.Length; i += 3)
        {
            // Packs the three bytes into one key: 255, 128, 0 becomes 0xFF8000.
            int colour = (rgb[i] << 16) | (rgb[i + 1] << 8) | rgb[i + 2];
            counts[colour] = counts.GetValueOrDefault(colour) + 1;
        }

        // ReadPng refuses empty pictures, so there is always a colour to take the maximum of and
        // no division by zero. In a 1000 x 500 picture, a colour on 460,000 pixels has a share of
        // 0.92 and fails, however many other colours there are.
        double share = counts.Values.Max() / (double)(width * height);
        bool shows = counts.Count >= MinColours && share <= MaxShareOfOneColour;
        output.WriteLine($"screenshot {file}: {width} x {height}, {counts.Count} colours, the commonest covers {share:P1}: {(shows ? "shows a picture" : "BLANK")}");
        return shows ? 0 : 1;
    }

    /// <summary>The picture's size and its pixels as RGB triples, row by row from the top.</summary>
    public static (int Width, int Height, byte[] Rgb) ReadPng(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var packed = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the 12
        // bytes beyond the data here and in the step at the end.
        for (int at = 8; at + 12 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (length < 0 || at + 12 + length > file.Length)
            {
                throw new InvalidDataException($"the PNG chunk '{type}' runs past the end of the file");
            }

            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                channels = data[9] switch { 2 => 3, 6 => 4, _ => 0 };
                // The cap of 67,108,864 pixels, multiplied as long so that it cannot overflow
                // itself, keeps the int buffer sizes below in range even with four channels.
                if (data[8] != 8 || channels == 0 || data[12] != 0 || width <= 0 || height <= 0 || (long)width * height > 1 << 26)
                {
                    throw new InvalidDataException("only 8-bit RGB or RGBA PNG pictures without interlacing are read");
                }
            }
            else if (type == "IDAT")
            {
                // A PNG may split its one compressed stream over several IDAT chunks, so they are
                // joined before inflating.
                packed.Write(data);
            }

            at += 12 + length;
        }

        if (channels == 0)
        {
            throw new InvalidDataException("the PNG file has no header chunk");
        }

        int stride = width * channels;
        // Each row has one filter byte in front: a row of 100 RGBA pixels takes 401 bytes.
        var raw = new byte[(stride + 1) * height];
        packed.Position = 0;
        try
        {
            using var z = new ZLibStream(packed, CompressionMode.Decompress);
            z.ReadExactly(raw);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"the PNG file holds fewer pixels than its {width} x {height} picture needs");
        }

        var rgb = new byte[width * height * 3];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so the finished row becomes the previous one.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            raw.AsSpan((y * (stride + 1)) + 1, stride).CopyTo(row);
            for (int i = 0; i < stride; i++)
            {
                // Left comes from bytes of this row that are already restored, so the loop must
                // run left to right. The first pixel has no left neighbour and uses 0.
                int left = i >= channels ? row[i - channels] : 0, up = previous[i], corner = i >= channels ? previous[i - channels] : 0;
                // The sum is kept to one byte, as the filters require: 200 + 100 gives 44.
                row[i] += filter switch
                {
                    0 => 0,
                    1 => (byte)left,
                    2 => (byte)up,
                    3 => (byte)((left + up) / 2),
                    4 => Paeth(left, up, corner),
                    _ => throw new InvalidDataException($"row {y} has the unknown filter {filter}"),
                };
            }

            for (int x = 0; x < width; x++)
            {
                // Copies three bytes of each pixel, which drops the alpha of RGBA pictures.
                row.AsSpan(x * channels, 3).CopyTo(rgb.AsSpan(((y * width) + x) * 3));
            }

            (previous, row) = (row, previous);
        }

        return (width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20. The tie order is
    /// part of the format; changing it would corrupt the decoded rows.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }
}
