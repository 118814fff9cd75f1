using Aerolith.Platform.Core;

namespace Aerolith.Platform.Audio;

/// <summary>
/// Plays a clip. The platform keeps the state (playing, position, volume, the clip queued next);
/// a mixer following the world makes the sound and follows <see cref="PlayCount"/> to notice each
/// new start.
/// </summary>
public sealed class AudioPlayer : WorldComponent
{
    public AudioClip? Clip;

    /// <summary>Loudness factor, 0 and up; the mixer's buses and limiter set the level that reaches the speaker.</summary>
    public float Volume = 1f;

    public bool Loop;

    /// <summary>Start playing each time the object becomes active.</summary>
    public bool PlayOnActivate;

    /// <summary>The bus the sound goes through.</summary>
    public AudioBus Bus = AudioBus.Effects;

    [NotCopied]
    private bool playing;

    [NotCopied]
    private float position;

    [NotCopied]
    private int playCount;

    [NotCopied]
    private AudioClip? queued;

    public bool IsPlaying => playing;

    /// <summary>Seconds into the clip.</summary>
    public float Position => position;

    /// <summary>Goes up by one at every start, so the mixer can tell a restart from a sound that goes on.</summary>
    public int PlayCount => playCount;

    /// <summary>The clip that takes over at the current clip's loop point, or null.</summary>
    public AudioClip? Queued => queued;

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        playing = true;
        position = 0f;
        queued = null;
        playCount++;
    }

    public void Stop()
    {
        playing = false;
        position = 0f;
        queued = null;
    }

    /// <summary>
    /// A looping player goes on with <paramref name="next"/> at its clip's loop point, sample for
    /// sample, instead of coming round again; the current clip's tail rings on under it.
    /// </summary>
    public void Queue(AudioClip? next) => queued = next;

    /// <summary>The queued clip takes over; <paramref name="into"/> seconds of it have already sounded.</summary>
    internal void TakeQueued(float into)
    {
        if (queued is null)
        {
            return;
        }

        Clip = queued;
        queued = null;
        position = into;
    }

    internal override void Register(World world) => world.AudioPlayers.Add(this, world);

    internal override void Unregister(World world) => world.AudioPlayers.Remove(this);

    internal override void OnActivated()
    {
        if (PlayOnActivate)
        {
            Play();
        }
    }

    internal override void OnDeactivated() => Stop();

    /// <summary>Sound runs in real time, also while the game is paused.</summary>
    internal void Advance()
    {
        if (!playing || Clip is null || World is null)
        {
            return;
        }

        position += World.Clock.UnscaledDeltaTime;
        float loopAt = Clip.LoopLength;
        if (Loop && loopAt > 0f && position >= loopAt)
        {
            if (queued is not null)
            {
                TakeQueued(position - loopAt);
            }
            else
            {
                position %= loopAt;
            }
        }
        else if (!Loop && position >= Clip.Length)
        {
            playing = false;
            position = 0f;
        }
    }
}
