using Aerolith.Platform.Rendering;

namespace Aerolith.Game;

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
