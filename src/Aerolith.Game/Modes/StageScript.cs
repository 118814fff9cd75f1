using Aerolith.Platform.Rendering;

namespace Aerolith.Game;

/// <summary>Where a wave comes in.</summary>
public enum StageSide
{
    Top = 0,
    Left = 1,
    Right = 2,
}

/// <summary>How a wave is laid out as it comes in.</summary>
public enum StageFormation
{
    /// <summary>Side by side across the edge it comes in from.</summary>
    Line = 0,

    /// <summary>One behind another, each a gap further out.</summary>
    Column = 1,

    /// <summary>A wedge, its point leading.</summary>
    Wedge = 2,
}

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

/// <summary>A stage: its look, its starting level, its script of steps and the boss that ends it.</summary>
public sealed class StageScript
{
    public int ID;

    /// <summary>The file the script was read from, for messages.</summary>
    public string Source = string.Empty;

    public string Name = string.Empty;

    /// <summary>The background's tint while the stage is played.</summary>
    public Color Tint = Color.White;

    public int StartLevel = 1;

    public List<StageStep> Steps = new();

    /// <summary>The boss that ends the stage (its index in the game manager's boss list).</summary>
    public int Boss;

    /// <summary>The boss's hit points at the stage's level (scaled like every enemy's).</summary>
    public float BossHp = 1000f;

    /// <summary>The score for beating the boss.</summary>
    public int BossBonus = 1000;

    /// <summary>The par time in seconds: each second under it is worth <see cref="TimeBonusPerSecond"/>.</summary>
    public float ParSeconds = 180f;

    public int TimeBonusPerSecond = 20;

    /// <summary>The seconds the script's waits add up to (its least playing time).</summary>
    public float ScriptedSeconds()
    {
        float sum = 0f;
        foreach (StageStep s in Steps)
        {
            if (s.Kind == StageStepKind.Wait)
            {
                sum += s.Seconds;
            }
        }

        return sum;
    }
}
