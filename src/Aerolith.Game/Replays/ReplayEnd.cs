namespace Aerolith.Game;

/// <summary>How a recorded run stood at its end: what a playback must reach to agree with it.</summary>
public sealed class ReplayEnd
{
    public int Score;

    /// <summary>Game seconds from the battle's start (paused time does not count).</summary>
    public double BattleTime;

    public int PlayerLevel;

    /// <summary>The skills held, in the order taken, each as its ID and its 0-based level.</summary>
    public List<int[]> Skills = new();

    /// <summary>Enemies alive at the end.</summary>
    public int Enemies;

    /// <summary>The run reached its result panel (otherwise the recording was cut short by a frame limit).</summary>
    public bool Finished;

    /// <summary>Reads the same as another end, field by field.</summary>
    public bool SameAs(ReplayEnd other) =>
        Score == other.Score
        && BitConverter.DoubleToInt64Bits(BattleTime) == BitConverter.DoubleToInt64Bits(other.BattleTime)
        && PlayerLevel == other.PlayerLevel
        && Enemies == other.Enemies
        && Finished == other.Finished
        && Skills.Count == other.Skills.Count
        && Skills.Zip(other.Skills).All(static p => p.First.SequenceEqual(p.Second));

    /// <summary>"score 2380, 3:37.2 of battle, level 12, 4 skills, 26 enemies".</summary>
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"score {Score}, {ReplayFile.Clock(BattleTime)} of battle, level {PlayerLevel}, {Skills.Count} skills ({string.Join(" ", Skills.Select(static s => $"{s[0]}:{s[1] + 1}"))}), {Enemies} enemies{(Finished ? string.Empty : ", cut short")}");
}
