namespace Aerolith.Platform.Audio;

/// <summary>The two buses under the mixer's master.</summary>
public enum AudioBus
{
    /// <summary>Sound effects and interface sounds.</summary>
    Effects,

    /// <summary>The music and its stings.</summary>
    Music,
}
