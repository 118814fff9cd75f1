using Aerolith.Platform.Core;

namespace Aerolith.Platform.Audio;

/// <summary>What a recorded mix measured: loudness of the whole and of each bus, and its peaks.</summary>
public sealed record MixFigures
{
    public double Seconds { get; init; }

    /// <summary>Integrated loudness of the master, LUFS.</summary>
    public double MixLufs { get; init; }

    /// <summary>Integrated loudness of the music bus alone (before the limiter), LUFS.</summary>
    public double MusicLufs { get; init; }

    /// <summary>Integrated loudness of the effects bus alone (before the limiter), LUFS.</summary>
    public double EffectsLufs { get; init; }

    public double TruePeakDecibels { get; init; }

    public double SamplePeakDecibels { get; init; }

    /// <summary>Samples of the master at or past full scale.</summary>
    public long ClippedSamples { get; init; }

    /// <summary>Samples the limiter turned down.</summary>
    public long LimitedSamples { get; init; }

    public long VoicesStarted { get; init; }

    public long Merged { get; init; }

    public long Dropped { get; init; }

    /// <summary>Music against effects, in dB (positive: the music is louder).</summary>
    public double MusicOverEffects => MusicLufs - EffectsLufs;

    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"mix {MixLufs:0.0} LUFS, true peak {TruePeakDecibels:0.0} dBTP, music {MusicLufs:0.0} LUFS, effects {EffectsLufs:0.0} LUFS (music {MusicOverEffects:+0.0;-0.0} dB), {ClippedSamples} samples clipped, {Seconds:0} s");
}

/// <summary>
/// Renders a world's sound off-line, frame by frame: after each world frame the mixer follows the
/// world and renders exactly that frame's share of samples, which go to the meters and, when a
/// path is given, to a WAV file. Headless runs, tests and benchmarks hear a battle this way.
/// </summary>
public sealed class MixRecording : IDisposable
{
    private readonly LoudnessMeter master = new(AudioMixer.SampleRate);
    private readonly LoudnessMeter music = new(AudioMixer.SampleRate);
    private readonly LoudnessMeter effects = new(AudioMixer.SampleRate);
    private readonly WavFile.Writer? writer;
    private float[] block = new float[2048];
    private float[] musicBlock = new float[2048];
    private float[] effectsBlock = new float[2048];
    private double owed;
    private long clipped;

    /// <param name="levels">The mixer's levels (the content's).</param>
    /// <param name="wavPath">Where to write the master, or null.</param>
    public MixRecording(MixLevels levels, string? wavPath = null)
    {
        Mixer = new AudioMixer(levels) { StartLog = new List<SoundStart>() };
        if (wavPath is not null)
        {
            writer = new WavFile.Writer(wavPath, AudioMixer.SampleRate);
        }
    }

    public AudioMixer Mixer { get; }

    /// <summary>The master's samples of the last frame rendered.</summary>
    public ReadOnlySpan<float> LastFrame => block.AsSpan(0, LastFrameLength);

    public int LastFrameLength { get; private set; }

    /// <summary>Every voice started so far, with the sample it started at.</summary>
    public IReadOnlyList<SoundStart> Starts => Mixer.StartLog!;

    /// <summary>After a world frame of <paramref name="realSeconds"/>: follow it and render its samples.</summary>
    public void AfterFrame(World world, float realSeconds)
    {
        Mixer.Follow(world);
        owed += realSeconds * AudioMixer.SampleRate;
        int n = (int)owed;
        owed -= n;
        if (n > block.Length)
        {
            block = new float[n];
            musicBlock = new float[n];
            effectsBlock = new float[n];
        }

        Span<float> o = block.AsSpan(0, n);
        Span<float> m = musicBlock.AsSpan(0, n);
        Span<float> e = effectsBlock.AsSpan(0, n);
        Mixer.Render(o, m, e);
        LastFrameLength = n;
        master.Add(o);
        music.Add(m);
        effects.Add(e);
        foreach (float s in o)
        {
            clipped += MathF.Abs(s) >= 1f ? 1 : 0;
        }

        writer?.Add(o);
    }

    public MixFigures Figures() => new()
    {
        Seconds = master.Seconds,
        MixLufs = master.Integrated,
        MusicLufs = music.Integrated,
        EffectsLufs = effects.Integrated,
        TruePeakDecibels = master.TruePeakDecibels,
        SamplePeakDecibels = master.SamplePeakDecibels,
        ClippedSamples = clipped,
        LimitedSamples = Mixer.LimitedSamples,
        VoicesStarted = Mixer.StartLog!.Count,
        Merged = Mixer.Merged,
        Dropped = Mixer.Dropped,
    };

    /// <summary>Finishes the WAV file, if one is being written.</summary>
    public void Commit() => writer?.Commit();

    public void Dispose() => writer?.Dispose();
}
