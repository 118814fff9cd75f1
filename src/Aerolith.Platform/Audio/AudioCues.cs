namespace Aerolith.Platform.Audio;

/// <summary>
/// One-shot sounds asked for by code that owns no audio player (a listener that makes events
/// heard). The mixer that follows the world takes them after each frame; with no mixer following,
/// a cue is dropped once a whole frame has passed over it. Nothing is allocated once the list has grown.
/// </summary>
public sealed class AudioCues
{
    private readonly List<Cue> pending = new();
    private int stale;

    /// <summary>Every cue asked for since the world began.</summary>
    public long Total { get; private set; }

    public int PendingCount => pending.Count;

    /// <summary>Asks for <paramref name="clip"/> at <paramref name="volume"/> on a bus.</summary>
    public void Play(AudioClip? clip, float volume, AudioBus bus = AudioBus.Effects)
    {
        if (clip is null || !(volume > 0f))
        {
            return;
        }

        pending.Add(new Cue(clip, volume, bus));
        Total++;
    }

    public Cue this[int index] => pending[index];

    /// <summary>Forgets the pending cues (the mixer has taken them).</summary>
    public void Clear()
    {
        pending.Clear();
        stale = 0;
    }

    /// <summary>At the start of a frame: drops the cues that a whole frame has passed over untaken.</summary>
    internal void BeginFrame()
    {
        if (stale > 0)
        {
            pending.RemoveRange(0, Math.Min(stale, pending.Count));
        }

        stale = pending.Count;
    }

    /// <summary>One asked-for sound.</summary>
    public readonly record struct Cue(AudioClip Clip, float Volume, AudioBus Bus);
}
