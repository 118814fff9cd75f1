namespace Aerolith.Game;

/// <summary>One straight-line step of a stage's script.</summary>
public sealed class StageStep
{
    public StageStepKind Kind;

    /// <summary>The enemy kind of a wave.</summary>
    public int EnemyId;

    public int Count = 1;

    public StageSide From;

    public StageFormation Formation;

    /// <summary>Where the wave's middle enters along its edge, from -1 (left or bottom) to 1 (right or top).</summary>
    public float At;

    /// <summary>World units between the members of a wave.</summary>
    public float Gap = 1.2f;

    /// <summary>Seconds of a wait, or the longest a clear waits.</summary>
    public float Seconds;

    /// <summary>The level a level step sets.</summary>
    public int Level;
}
