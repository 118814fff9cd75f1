/*
 * Turns an RgbaImage into the bytes of a PNG held in memory. Encode writes the signature, then the
 * header, pixel and end chunks in the order the format demands. Compress filters and deflates the
 * rows, and WriteChunk frames each payload with its length, type and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT chunk, each row filtered with "Up" or "Sub", whichever is smaller.</summary>
internal static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(RgbaImage image)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        // The last three bytes stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(0), (uint)image.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)image.Height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type: RGBA
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(image));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Returns the running register without the final inversion, so a result can be passed back in
    /// as crc to continue over more data; the caller inverts once at the end.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0xFFFFFFFFu)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static byte[] Compress(RgbaImage image)
    {
        int stride = image.Width * 4;
        byte[] px = image.Pixels;
        var up = new byte[stride];
        var sub = new byte[stride];
        using var raw = new MemoryStream();
        // The inner block disposes the compressor before raw is read, which writes out its last
        // block and checksum; without that the data would be cut short.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int row = 0; row < image.Height; row++)
            {
                int start = row * stride;
                long upCost = 0;
                long subCost = 0;
                for (int i = 0; i < stride; i++)
                {
                    byte v = px[start + i];
                    // Differences wrap modulo 256, so 3 - 5 is stored as 254 and a decoder's
                    // wrapping add restores 3. The first row has nothing above it and counts that
                    // as 0.
                    up[i] = (byte)(v - (row > 0 ? px[start - stride + i] : 0));
                    sub[i] = (byte)(v - (i >= 4 ? px[start + i - 4] : 0));
                    // Read as signed, 254 costs 2, not 254, so small steps down are as cheap as
                    // small steps up. Widening to int lets Math.Abs accept -128.
                    upCost += Math.Abs((int)(sbyte)up[i]);
                    subCost += Math.Abs((int)(sbyte)sub[i]);
                }

                bool useUp = upCost <= subCost;
                z.WriteByte(useUp ? (byte)2 : (byte)1);
                z.Write(useUp ? up : sub);
            }
        }

        return raw.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)data.Length);
        s.Write(buf);
        byte[] typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length, so it is chained from one
        // to the other.
        uint crc = Crc32(data, Crc32(typeBytes)) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        s.Write(buf);
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
