using System.Buffers.Binary;

using Aerolith.Platform.Storage;

namespace Aerolith.Platform.Audio;

/// <summary>
/// The game's one WAV writer: mono float samples as 16-bit PCM, in memory or streamed to a file
/// (for listening to clips and rendered mixes outside the game). Samples are clamped to [-1, 1];
/// NaN is written as silence.
/// </summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Encode(clip.Samples, clip.SampleRate);
    }

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        var bytes = new byte[HeaderSize + (samples.Length * 2)];
        WriteHeader(bytes, samples.Length, sampleRate);
        Pcm(samples, bytes.AsSpan(HeaderSize));
        return bytes;
    }

    /// <summary>Writes a clip to <paramref name="path"/> (through a temporary file, so a reader never sees half of it).</summary>
    public static void Write(AudioClip clip, string path)
    {
        ArgumentNullException.ThrowIfNull(clip);
        using var writer = new Writer(path, clip.SampleRate);
        writer.Add(clip.Samples);
        writer.Commit();
    }

    /// <summary>16-bit little-endian samples of <paramref name="samples"/> into <paramref name="into"/> (two bytes each).</summary>
    private static void Pcm(ReadOnlySpan<float> samples, Span<byte> into)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(into[(i * 2)..], (short)MathF.Round(s * short.MaxValue));
        }
    }

    private static void WriteHeader(Span<byte> b, long sampleCount, int sampleRate)
    {
        int dataSize = (int)Math.Min(int.MaxValue - 36, sampleCount * 2);
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2); // block align
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16); // bits per sample
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataSize);
    }

    /// <summary>
    /// Streams samples into a WAV file: they go to a temporary file beside it, which takes the
    /// file's name on <see cref="Commit"/>. Disposed without a commit, the temporary file is removed
    /// and any earlier file of that name is left as it was.
    /// </summary>
    public sealed class Writer : IDisposable
    {
        private readonly int sampleRate;
        private readonly byte[] buffer = new byte[8192];
        private SafeFile.PendingFile? file;
        private long count;

        public Writer(string path, int sampleRate)
        {
            if (sampleRate <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(sampleRate), "A WAV file needs a positive sample rate.");
            }

            this.sampleRate = sampleRate;
            file = SafeFile.Begin(Path.GetFullPath(path));
            file.Stream.Write(new byte[HeaderSize]);
        }

        /// <summary>Samples written so far.</summary>
        public long SampleCount => count;

        public void Add(ReadOnlySpan<float> samples)
        {
            FileStream s = (file ?? throw new ObjectDisposedException(nameof(Writer))).Stream;
            while (samples.Length > 0)
            {
                int n = Math.Min(samples.Length, buffer.Length / 2);
                Pcm(samples[..n], buffer);
                s.Write(buffer, 0, n * 2);
                samples = samples[n..];
                count += n;
            }
        }

        /// <summary>Finishes the header and puts the file in place.</summary>
        public void Commit()
        {
            SafeFile.PendingFile f = file ?? throw new ObjectDisposedException(nameof(Writer));
            var header = new byte[HeaderSize];
            WriteHeader(header, count, sampleRate);
            f.Stream.Position = 0;
            f.Stream.Write(header);
            f.Commit();
            file = null;
        }

        public void Dispose()
        {
            file?.Dispose();
            file = null;
        }
    }
}
