namespace Aerolith.Platform.Audio;

/// <summary>A sound held in memory as mono 32-bit float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]>? deferred;
    private readonly int knownLength = -1;
    private float[]? samples0;

    /// <param name="name">The clip's name, for logs and limits.</param>
    /// <param name="samples">The sound.</param>
    /// <param name="sampleRate">Samples per second.</param>
    /// <param name="loopSamples">
    /// Where a looping clip comes round again, in samples; what lies past it is a tail that rings on
    /// under the next round (or the next clip queued). Null: the whole clip, which then loops on itself.
    /// </param>
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int? loopSamples = null)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Clip '{name}' needs a positive sample rate.");
        }

        int loop = loopSamples ?? samples.Length;
        if ((loop <= 0 && samples.Length > 0) || loop > samples.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(loopSamples), $"Clip '{name}' loops at {loop} of its {samples.Length} samples.");
        }

        Name = name;
        samples0 = samples;
        SampleRate = sampleRate;
        LoopSamples = loop;
    }

    private AudioClip(string name, Func<float[]> render, int sampleRate, int loopSamples, int knownLength = -1)
    {
        Name = name;
        this.knownLength = knownLength;
        SampleRate = sampleRate;
        LoopSamples = loopSamples;
        deferred = new Lazy<float[]>(() =>
        {
            float[] s = render();
            if (loopSamples > s.Length)
            {
                throw new InvalidOperationException($"Clip '{name}' loops at {loopSamples} of its {s.Length} samples.");
            }

            return s;
        });
    }

    public string Name { get; }

    /// <summary>The sound; a clip made with <see cref="Deferred"/> is rendered at the first read, if it is not ready yet.</summary>
    public float[] Samples => samples0 ??= deferred!.Value;

    public int SampleRate { get; }

    /// <summary>Where a loop of this clip comes round, in samples (see the constructor).</summary>
    public int LoopSamples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (knownLength >= 0 ? knownLength : Samples.Length) / (float)SampleRate;

    /// <summary>The number of samples when it is known without making them (null for a deferred clip not made yet).</summary>
    public int? SampleCount => knownLength >= 0 ? knownLength : IsReady ? Samples.Length : null;

    /// <summary>Seconds from the start to the loop point.</summary>
    public float LoopLength => LoopSamples / (float)SampleRate;

    /// <summary>True once the samples are there (always, for a clip made from samples).</summary>
    public bool IsReady => samples0 is not null || deferred!.IsValueCreated;

    /// <summary>
    /// A clip whose samples are made later, by <paramref name="render"/>: in the background after
    /// <see cref="PrepareInBackground"/>, or at the first read of <see cref="Samples"/>. Its loop point
    /// is known at once.
    /// </summary>
    public static AudioClip Deferred(string name, Func<float[]> render, int sampleRate, int loopSamples)
    {
        if (sampleRate <= 0 || loopSamples <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Clip '{name}' needs a positive sample rate and loop point.");
        }

        return new AudioClip(name, render, sampleRate, loopSamples);
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples of silence whose samples are only made if
    /// something reads them: its length and loop point are those of the sound it stands for. A game
    /// that is never heard (a replay being verified) plays with these.
    /// </summary>
    public static AudioClip Silent(string name, int sampleCount, int sampleRate)
    {
        if (sampleRate <= 0 || sampleCount < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Clip '{name}' needs a positive sample rate and a length.");
        }

        return new AudioClip(name, () => new float[sampleCount], sampleRate, sampleCount, sampleCount);
    }

    /// <summary>Starts making a deferred clip's samples on the thread pool; does nothing for a clip that has them.</summary>
    public Task PrepareInBackground() => IsReady ? Task.CompletedTask : Task.Run(() => _ = Samples);

    /// <summary>How the mixer limits starts of this clip.</summary>
    public ClipLimits Limits { get; set; } = ClipLimits.Default;

    public override string ToString() => Name;
}
