namespace Aerolith.Game;

/// <summary>The records file's root.</summary>
public sealed class SaveDataList
{
    public List<SavedData> SavedDataList = new();
}
