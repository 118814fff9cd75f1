using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Aerolith.Content.Art;

namespace Aerolith.Content.Sound;

/// <summary>
/// Turns tracks of notes into one seamless loop. Everything is rendered around a circle of exactly the
/// loop's length: tails and echoes that run past the end come back in at the start, so the last sample
/// leads straight into the first. A section of a longer score is rendered straight instead, with its
/// tail after the loop point, so that whichever section follows starts clean while the tail rings on
/// under it.
/// </summary>
internal static class Sequencer
{
    private const int Sections = 16;

    public static float[] Render(IReadOnlyList<Track> tracks, double loopSeconds, double beatSeconds, int sampleRate, float peak, int seed) =>
        Render(tracks, loopSeconds, beatSeconds, sampleRate, peak, seed, null);

    /// <summary>
    /// A section: the notes of [0, loopSeconds) and <paramref name="tailSeconds"/> after it, at the
    /// fixed gain <paramref name="gain"/> (not normalised, so sections keep their levels against each
    /// other). The tail fades out over its last quarter second.
    /// </summary>
    public static float[] RenderSection(IReadOnlyList<Track> tracks, double loopSeconds, double tailSeconds, double beatSeconds, int sampleRate, float gain, int seed) =>
        Render(tracks, loopSeconds, beatSeconds, sampleRate, gain, seed, tailSeconds);

    [MethodImpl(Jit.Hot)]
    private static float[] Render(IReadOnlyList<Track> tracks, double loopSeconds, double beatSeconds, int sampleRate, float peak, int seed, double? tailSeconds)
    {
        bool straight = tailSeconds is not null;
        int n = (int)Math.Round((loopSeconds + (tailSeconds ?? 0.0)) * sampleRate);

        // Each job renders the notes of one track that start within one section of the loop.
        var jobs = new List<(int Track, int Section)>();
        for (int t = 0; t < tracks.Count; t++)
        {
            for (int s = 0; s < Sections; s++)
            {
                jobs.Add((t, s));
            }
        }

        // Every job's part gets its own stretch of one shared buffer: one large allocation rather than
        // dozens, which keeps the threads from queueing on the allocator.
        var from = new double[jobs.Count];
        var sizes = new int[jobs.Count];
        var bases = new int[jobs.Count + 1];
        var starts = new int[jobs.Count];
        for (int j = 0; j < jobs.Count; j++)
        {
            (int ti, int si) = jobs[j];
            Track track = tracks[ti];
            from[j] = loopSeconds * si / Sections;
            double to = loopSeconds * (si + 1) / Sections;
            double longest = 0.0;
            foreach (Note note in track.Notes)
            {
                if (note.Start >= from[j] && note.Start < to)
                {
                    longest = Math.Max(longest, note.Start - from[j] + note.Length);
                }
            }

            starts[j] = (int)Math.Round(from[j] * sampleRate);
            sizes[j] = (int)((longest + track.Tail) * sampleRate) + 2;
            bases[j + 1] = bases[j] + sizes[j];
        }

        var arena = new float[bases[jobs.Count]];
        Parallel.ForEach(Partitioner.Create(0, jobs.Count, 1), range =>
        {
            int j = range.Item1;
            (int ti, int si) = jobs[j];
            Track track = tracks[ti];
            double to = loopSeconds * (si + 1) / Sections;
            Span<float> part = arena.AsSpan(bases[j], sizes[j]);
            var rng = new KitRandom(KitRandom.Mix((ulong)(uint)seed, track.Name) + (ulong)si);
            foreach (Note note in track.Notes)
            {
                if (note.Start >= from[j] && note.Start < to)
                {
                    int offset = (int)Math.Round(note.Start * sampleRate) - starts[j];
                    note.Voice(part, offset, note, sampleRate, rng);
                }
            }

            if (track.Pump > 0f)
            {
                Pump(part, starts[j], beatSeconds * sampleRate, track.Pump, sampleRate);
            }
        });

        // Parts are added into the loop in a fixed order, so the sum is the same on every run whatever
        // thread rendered what. A track's echoes are the same parts added again, later and fainter.
        var mix = new float[n];
        for (int j = 0; j < jobs.Count; j++)
        {
            Track track = tracks[jobs[j].Track];
            ReadOnlySpan<float> part = arena.AsSpan(bases[j], sizes[j]);
            AddAround(mix, part, starts[j], track.Gain, straight);
            int delay = (int)Math.Round(track.EchoDelay * sampleRate);
            float g = track.Gain;
            for (int k = 1; track.EchoFeedback > 0f && k <= track.EchoTaps; k++)
            {
                g *= track.EchoFeedback;
                AddAround(mix, part, starts[j] + (k * delay), g, straight);
            }
        }

        if (straight)
        {
            // The saturation leaves a little offset from zero; a gentle high-pass at 10 Hz takes it out
            // without the step that subtracting it would put at the section's ends.
            int fade = Math.Min(n, sampleRate / 4);
            float r = 1f - (Dsp.TwoPi * 10f / sampleRate);
            float previousIn = 0f;
            float previousOut = 0f;
            for (int i = 0; i < n; i++)
            {
                float x = Dsp.Soft(mix[i] * peak);
                previousOut = x - previousIn + (r * previousOut);
                previousIn = x;
                mix[i] = previousOut;
            }

            for (int i = 0; i < fade; i++)
            {
                mix[n - 1 - i] *= Dsp.Ramp(i / (float)fade);
            }

            return mix;
        }

        // Take out any offset from zero: the same amount at every sample, so the loop point is untouched.
        double sum = 0.0;
        for (int i = 0; i < n; i++)
        {
            mix[i] = Dsp.Soft(mix[i]);
            sum += mix[i];
        }

        float offset = (float)(sum / n);
        for (int i = 0; i < n; i++)
        {
            mix[i] -= offset;
        }

        Dsp.Normalize(mix, peak);
        return mix;
    }

    /// <summary>
    /// Adds gain times part into the buffer starting at index at: around the circle, wrapping past the
    /// end, or (straight) only as far as the end.
    /// </summary>
    private static void AddAround(float[] buffer, ReadOnlySpan<float> part, int at, float gain, bool straight)
    {
        int n = buffer.Length;
        int done = 0;
        if (straight)
        {
            int count = Math.Max(0, Math.Min(part.Length, n - at));
            MulAdd(buffer.AsSpan(at, count), part[..count], gain);
            return;
        }

        while (done < part.Length)
        {
            int start = (at + done) % n;
            int count = Math.Min(part.Length - done, n - start);
            MulAdd(buffer.AsSpan(start, count), part.Slice(done, count), gain);
            done += count;
        }
    }

    /// <summary>dst += gain * src, a vector at a time.</summary>
    [MethodImpl(Jit.Hot)]
    private static void MulAdd(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            Span<Vector<float>> dv = MemoryMarshal.Cast<float, Vector<float>>(dst);
            ReadOnlySpan<Vector<float>> sv = MemoryMarshal.Cast<float, Vector<float>>(src);
            int m = Math.Min(dv.Length, sv.Length);
            for (int k = 0; k < m; k++)
            {
                dv[k] += g * sv[k];
            }

            i = m * Vector<float>.Count;
        }

        for (; i < dst.Length; i++)
        {
            dst[i] += gain * src[i];
        }
    }

    /// <summary>
    /// Dips a part on every beat of the loop and lets it swell back, as if pushed aside by the kick.
    /// The curve depends only on the time since the last beat, so it is the same all round the loop.
    /// </summary>
    [MethodImpl(Jit.Hot)]
    private static void Pump(Span<float> part, int at, double beatSamples, float depth, int sampleRate)
    {
        var curve = new float[(int)Math.Ceiling(beatSamples) + 2];
        for (int i = 0; i < curve.Length; i++)
        {
            curve[i] = 1f - (depth * Dsp.PumpCurve(i / (float)sampleRate));
        }

        int beat = (int)Math.Floor(at / beatSamples);
        int i0 = 0;
        while (i0 < part.Length)
        {
            int beatStart = (int)Math.Round(beat * beatSamples);
            int beatEnd = (int)Math.Round((beat + 1) * beatSamples);
            int from = Math.Max(i0, beatStart - at);
            int to = Math.Min(part.Length, beatEnd - at);
            for (int i = from; i < to; i++)
            {
                part[i] *= curve[at + i - beatStart];
            }

            i0 = Math.Max(to, i0);
            beat++;
        }
    }
}
