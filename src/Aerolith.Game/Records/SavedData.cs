namespace Aerolith.Game;

/// <summary>One stored run: its score and the local date it ended.</summary>
public sealed class SavedData
{
    public int score;
    public int year;
    public int month;
    public int day;
}
