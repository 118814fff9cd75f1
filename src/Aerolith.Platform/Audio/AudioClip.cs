namespace Aerolith.Platform.Audio;

/// <summary>A sound held in memory as mono 32-bit float samples in [-1, 1].</summary>
public sealed class AudioClip
{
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
        Samples = samples;
        SampleRate = sampleRate;
        LoopSamples = loop;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Where a loop of this clip comes round, in samples (see the constructor).</summary>
    public int LoopSamples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Seconds from the start to the loop point.</summary>
    public float LoopLength => LoopSamples / (float)SampleRate;

    /// <summary>How the mixer limits starts of this clip.</summary>
    public ClipLimits Limits { get; set; } = ClipLimits.Default;

    public override string ToString() => Name;
}
