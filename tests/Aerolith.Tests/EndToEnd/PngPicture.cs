/*
 * Turns a PNG file into an array of plain colour bytes that tests can query by pixel. Read walks
 * the file's chunks, taking the size and colour type from the header and gathering the compressed
 * data; it then inflates that data and passes it to Unfilter, which undoes the per-row prediction
 * with Paeth's help. The indexer then looks up pixels in the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Aerolith.Tests.EndToEnd;

/// <summary>Reads an 8-bit RGB or RGBA PNG file (as screenshots are written) into pixels, to look at them.</summary>
internal sealed class PngPicture
{
    /// <summary>
    /// Rows run from top to bottom without padding or filter bytes, with `channels` bytes per
    /// pixel.
    /// </summary>
    private readonly byte[] pixels;
    private readonly int channels;

    private PngPicture(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In an RGBA picture 3 wide, pixel (1, 2) starts at (2 * 3 + 1) * 4 = 28; the alpha
            // byte at 31 is not returned.
            int i = ((y * Width) + x) * channels;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
    }

    public static PngPicture Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        Assert.True(file.Length > 8 && file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), $"{path} is not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Unfilter counts on one byte per channel and on rows stored in order.
                Assert.True(data[8] == 8 && data[12] == 0, $"{path}: only 8-bit, non-interlaced pictures are read here");
                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"{path}: colour type {data[9]} is not RGB or RGBA"),
                };
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined before
                // inflating.
                compressed.Write(data);
            }

            // Besides its data, a chunk has 4 bytes each of length, type and checksum; the
            // checksum is skipped unread.
            at += 12 + length;
        }

        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new PngPicture(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var result = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            // Each raw row is one filter byte longer than its decoded row: with a stride of 6, row
            // 1 has its filter at 7, its data from 8, and is decoded to 6.
            int source = (y * (stride + 1)) + 1;
            int row = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left come from bytes already decoded, so the order of both
                // loops matters; neighbours outside the picture count as 0.
                int a = x >= channels ? result[row + x - channels] : 0;
                int b = y > 0 ? result[row - stride + x] : 0;
                int c = x >= channels && y > 0 ? result[row - stride + x - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // PNG filters work modulo 256, so the cast drops the carry: 250 + 10 gives 4.
                result[row + x] = (byte)(raw[source + x] + predicted);
            }
        }

        return result;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour nearest to a + b - c; ties must go to a, then b, to match the
        // encoder. For 10, 20, 15 the estimate is 15, so c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
