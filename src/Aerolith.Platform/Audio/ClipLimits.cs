namespace Aerolith.Platform.Audio;

/// <summary>
/// How the mixer treats starts of one clip: how many copies may sound at once, how soon a copy may
/// follow the last, how much a repeat inside that gap adds to the last copy instead, which voices it
/// may take over when the mixer is full, and how far it ducks the music.
/// </summary>
public readonly record struct ClipLimits
{
    public ClipLimits()
    {
    }

    /// <summary>Copies that may sound at once; a further start takes over the oldest copy.</summary>
    public int MaxCopies { get; init; } = 4;

    /// <summary>Seconds after a start in which further starts of the clip merge into it.</summary>
    public float MinGapSeconds { get; init; } = 0.03f;

    /// <summary>Decibels a merged repeat adds to the copy it joins.</summary>
    public float MergeBoostDecibels { get; init; } = 1f;

    /// <summary>Most decibels merged repeats may add to one copy in all.</summary>
    public float MergeCeilingDecibels { get; init; } = 3f;

    /// <summary>Higher sounds first: a full mixer gives a start the voice of the lowest priority below or equal to it.</summary>
    public int Priority { get; init; } = 50;

    /// <summary>Decibels the music bus dips while this clip plays (0: not at all).</summary>
    public float DuckDecibels { get; init; }

    public static ClipLimits Default { get; } = new();
}
