using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Aerolith.Content;

/// <summary>
/// The game's one content hash: a 128-bit XXH3 digest of a sequence of parts, each part framed by
/// its kind and length, so "ab" then "c" never hashes like "a" then "bc". The same parts give the
/// same digest on every machine and every run (it depends on no seed, culture or byte order).
/// It keys the generated-kit cache and checks the cache files' bodies.
/// </summary>
public sealed class ContentHash
{
    private const byte BytesPart = 1;
    private const byte TextPart = 2;
    private const byte NumberPart = 3;

    private readonly XxHash128 hasher = new();
    private readonly byte[] frame = new byte[9];

    /// <summary>The digest of one run of bytes, as 32 lowercase hexadecimal digits.</summary>
    public static string Of(ReadOnlySpan<byte> bytes) => new ContentHash().Add(bytes).ToHex();

    /// <summary>Adds a run of bytes.</summary>
    public ContentHash Add(ReadOnlySpan<byte> bytes)
    {
        Frame(BytesPart, bytes.Length);
        hasher.Append(bytes);
        return this;
    }

    /// <summary>Adds a text by its UTF-8 bytes.</summary>
    public ContentHash Add(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        Frame(TextPart, bytes.Length);
        hasher.Append(bytes);
        return this;
    }

    /// <summary>Adds a whole number.</summary>
    public ContentHash Add(long number)
    {
        Frame(NumberPart, number);
        return this;
    }

    /// <summary>Adds the bytes of a file, read in pieces.</summary>
    public ContentHash AddFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        BeginBytes(stream.Length);
        hasher.Append(stream);
        return this;
    }

    /// <summary>
    /// Starts a run of <paramref name="length"/> bytes that arrives in pieces through
    /// <see cref="Append"/> (a file as it is read or written); the digest is the same as that of
    /// <see cref="Add(ReadOnlySpan{byte})"/> with all the bytes at once.
    /// </summary>
    public ContentHash BeginBytes(long length)
    {
        Frame(BytesPart, length);
        return this;
    }

    /// <summary>The next piece of a run started by <see cref="BeginBytes"/>.</summary>
    public ContentHash Append(ReadOnlySpan<byte> piece)
    {
        hasher.Append(piece);
        return this;
    }

    /// <summary>The digest of everything added so far (more may still be added).</summary>
    public UInt128 Digest() => hasher.GetCurrentHashAsUInt128();

    /// <summary>The digest as 32 lowercase hexadecimal digits.</summary>
    public string ToHex() => Digest().ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    private void Frame(byte kind, long value)
    {
        frame[0] = kind;
        BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(1), value);
        hasher.Append(frame);
    }
}
