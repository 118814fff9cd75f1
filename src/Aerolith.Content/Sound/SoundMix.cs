using Aerolith.Platform.Audio;

namespace Aerolith.Content.Sound;

/// <summary>
/// The authored mix: the buses' gains, and for every clip its volume (what its sound object or cue
/// plays at, at the default effect setting of 0.5) and the mixer's limits on it. The ship being hit
/// outranks everything and ducks the music; level-ups, the revive and a new best come next, then
/// pickups and the dodge, the interface, deaths and blasts, hits and shots last, since they never stop.
/// Sound objects play at volume × 2 × setting (the revive's sweep 1.5 times that), so every volume
/// here stays at or under 1 / (2 × effects bus): no gain passes 1 before the slider's top. The stings
/// are music: they play at volume × the music player's own volume (2 × setting × 0.17).
/// A few entries name a use rather than a clip ("sfx_laser_line": the roaming beam's laser).
/// </summary>
public static class SoundMix
{
    /// <summary>The music bus lifts the music player (2 × setting × 0.17) to sit by the effects.</summary>
    public static MixLevels Levels { get; } = new(MusicGain: 2.9f, EffectsGain: 1f, MasterGain: 1f, CeilingDecibels: -1f);

    private static readonly Dictionary<string, (float Volume, ClipLimits Limits)> Clips = new(StringComparer.Ordinal)
    {
        ["sfx_player_hit"] = (0.5f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.1f, Priority = 100, DuckDecibels = 5f }),
        ["sfx_low_health"] = (0.45f, new ClipLimits { MaxCopies = 1, MinGapSeconds = 1f, Priority = 97, DuckDecibels = 3f }),
        ["sfx_levelup"] = (0.45f, new ClipLimits { MaxCopies = 1, MinGapSeconds = 0.3f, Priority = 90, DuckDecibels = 4f }),
        ["sfx_revive"] = (0.5f, new ClipLimits { MaxCopies = 1, MinGapSeconds = 0.5f, Priority = 95, DuckDecibels = 4f }),
        ["sfx_new_best"] = (0.45f, new ClipLimits { MaxCopies = 1, MinGapSeconds = 0.5f, Priority = 90, DuckDecibels = 4f }),
        ["sfx_achievement"] = (0.42f, new ClipLimits { MaxCopies = 1, MinGapSeconds = 0.5f, Priority = 88, DuckDecibels = 4f }),
        ["sfx_pickup"] = (0.4f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.08f, Priority = 70 }),
        ["sfx_pickup_heal"] = (0.4f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.08f, Priority = 70 }),
        ["sfx_pickup_missiles"] = (0.4f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.08f, Priority = 70 }),
        ["sfx_dodge"] = (0.4f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.1f, Priority = 80 }),
        ["sfx_click"] = (0.4f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.03f, Priority = 60 }),
        ["sfx_focus"] = (0.3f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.03f, Priority = 60 }),
        ["sfx_confirm"] = (0.4f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.03f, Priority = 60 }),
        ["sfx_back"] = (0.4f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.03f, Priority = 60 }),
        ["sfx_blast"] = (0.48f, new ClipLimits { MaxCopies = 3, MinGapSeconds = 0.08f, Priority = 45 }),
        ["sfx_enemy_died"] = (0.33f, new ClipLimits { MaxCopies = 4, MinGapSeconds = 0.05f, Priority = 40 }),
        ["sfx_shield"] = (0.4f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.1f, Priority = 30 }),
        ["sfx_laser"] = (0.45f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.1f, Priority = 25 }),
        ["sfx_laser_line"] = (0.2f, new ClipLimits { MaxCopies = 2, MinGapSeconds = 0.1f, Priority = 25 }),
        ["sfx_missile"] = (0.5f, new ClipLimits { MaxCopies = 3, MinGapSeconds = 0.06f, Priority = 20 }),
        ["sfx_hit"] = (0.28f, new ClipLimits { MaxCopies = 3, MinGapSeconds = 0.07f, MergeBoostDecibels = 0.5f, MergeCeilingDecibels = 2f, Priority = 15 }),
        ["sfx_shot"] = (0.21f, new ClipLimits { MaxCopies = 3, MinGapSeconds = 0.05f, MergeBoostDecibels = 0.5f, MergeCeilingDecibels = 1.5f, Priority = 10 }),
        ["sting_death"] = (1f, new ClipLimits { MaxCopies = 1, MinGapSeconds = 1f, Priority = 99, DuckDecibels = 12f }),
        ["sting_result"] = (1f, new ClipLimits { MaxCopies = 1, MinGapSeconds = 1f, Priority = 98, DuckDecibels = 12f }),
    };

    /// <summary>The authored volume of a clip's sound (at the default effect setting).</summary>
    public static float Volume(string clip) =>
        Clips.TryGetValue(clip, out var entry) ? entry.Volume : throw new KeyNotFoundException($"The mix has no volume for the clip '{clip}'.");

    /// <summary>The mixer's limits on a clip (the defaults for music).</summary>
    public static ClipLimits Limits(string clip) => Clips.TryGetValue(clip, out var entry) ? entry.Limits : ClipLimits.Default;

    /// <summary>Every clip the mix names.</summary>
    public static IEnumerable<string> Names => Clips.Keys;
}
