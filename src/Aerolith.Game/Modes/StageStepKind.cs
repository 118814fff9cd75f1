namespace Aerolith.Game;

/// <summary>What a step of a stage does.</summary>
public enum StageStepKind
{
    /// <summary>Brings in a wave of one kind.</summary>
    Spawn = 0,

    /// <summary>Waits a number of seconds.</summary>
    Wait = 1,

    /// <summary>Sets the difficulty level that scales the enemies' hit points.</summary>
    Level = 2,

    /// <summary>Waits until the field is clear, or at most a number of seconds.</summary>
    Clear = 3,
}
