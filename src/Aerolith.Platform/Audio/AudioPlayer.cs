using Aerolith.Platform.Core;

namespace Aerolith.Platform.Audio;

/// <summary>
/// Plays a clip. The platform keeps the state (playing, position, volume); the backend makes the
/// sound and follows <see cref="PlayCount"/> to notice each new start.
/// </summary>
public sealed class AudioPlayer : WorldComponent
{
    public AudioClip? Clip;

    /// <summary>Loudness from 0 to 1 (the backend clamps what it hands to the device).</summary>
    public float Volume = 1f;

    public bool Loop;

    /// <summary>Start playing each time the object becomes active.</summary>
    public bool PlayOnActivate;

    [NotCopied]
    private bool playing;

    [NotCopied]
    private float position;

    [NotCopied]
    private int playCount;

    public bool IsPlaying => playing;

    /// <summary>Seconds into the clip.</summary>
    public float Position => position;

    /// <summary>Goes up by one at every start, so the backend can tell a restart from a sound that goes on.</summary>
    public int PlayCount => playCount;

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        playing = true;
        position = 0f;
        playCount++;
    }

    public void Stop()
    {
        playing = false;
        position = 0f;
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
        if (position >= Clip.Length)
        {
            if (Loop && Clip.Length > 0f)
            {
                position %= Clip.Length;
            }
            else
            {
                playing = false;
                position = 0f;
            }
        }
    }
}
