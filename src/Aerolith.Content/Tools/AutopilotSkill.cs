namespace Aerolith.Content.Tools;

/// <summary>How well the autopilot plays: how late it reacts, how badly it sees and aims, how often it looks away.</summary>
public sealed record AutopilotSkill
{
    /// <summary>Seconds between seeing the field and the hand starting to act on it (plus up to <see cref="ReactionJitter"/>).</summary>
    public float ReactionSeconds { get; init; } = 0.3f;

    public float ReactionJitter { get; init; } = 0.15f;

    /// <summary>Seconds between two looks at the field (plus up to half as much again).</summary>
    public float LookSeconds { get; init; } = 0.25f;

    /// <summary>World units by which each seen enemy or shot is misplaced, at most.</summary>
    public float SightError { get; init; } = 0.45f;

    /// <summary>World units by which the finger misses where it meant to go, at most.</summary>
    public float AimError { get; init; } = 0.35f;

    /// <summary>Design pixels per second the finger moves at most.</summary>
    public float HandSpeed { get; init; } = 1500f;

    /// <summary>Moments of inattention per minute of play; during one the plan is not updated.</summary>
    public float LapsesPerMinute { get; init; } = 4f;

    public float LapseSeconds { get; init; } = 0.6f;

    /// <summary>World units within which an enemy is noticed even during a moment of inattention.</summary>
    public float NoticeDistance { get; init; } = 1.6f;

    /// <summary>How much an enemy or shot near a spot puts it off.</summary>
    public float Caution { get; init; } = 1f;

    /// <summary>Chance that a look settles on one of the five best spots rather than the best.</summary>
    public float MistakeChance { get; init; } = 0.25f;

    /// <summary>Seconds ahead it guesses where a moving enemy or shot will be.</summary>
    public float LookAhead { get; init; } = 0.4f;

    /// <summary>How much it wants to be right under an enemy, where its main gun hits.</summary>
    public float Aggression { get; init; } = 0.5f;

    /// <summary>Chance that a look goes after the nearest item when one is in sight.</summary>
    public float ItemGreed { get; init; } = 0.3f;

    /// <summary>Seconds spent reading a panel before tapping it.</summary>
    public float ReadSeconds { get; init; } = 0.6f;

    /// <summary>Real seconds the revive video is watched before its close control is tapped.</summary>
    public float VideoWatchSeconds { get; init; } = 2f;

    /// <summary>It puts a finger on the screen and flies the ship; when false the ship is left where it starts.</summary>
    public bool Steers { get; init; } = true;

    /// <summary>A player who has just picked the game up.</summary>
    public static AutopilotSkill Unskilled { get; } = new();

    /// <summary>
    /// A player who starts a run and puts the controls down: the ship never moves, but the panels
    /// are still answered (a level-up offer at random, the revive once), so the battle goes on.
    /// </summary>
    public static AutopilotSkill Idle { get; } = new() { Steers = false };

    /// <summary>A quick, attentive player with a sure hand: what the tuning allows at best, near enough.</summary>
    public static AutopilotSkill Sharp { get; } = new()
    {
        ReactionSeconds = 0.12f,
        ReactionJitter = 0.05f,
        LookSeconds = 0.1f,
        SightError = 0.05f,
        AimError = 0.05f,
        HandSpeed = 4000f,
        LapsesPerMinute = 0f,
        MistakeChance = 0f,
        ItemGreed = 0.5f,
    };
}
