using Aerolith.Platform.Audio;

namespace Aerolith.Menus;

/// <summary>A clip and the volume it plays at (at the default volume setting of 0.5).</summary>
public sealed class SoundCue
{
    public AudioClip? clip;
    public float volume = 0.5f;
}
