namespace Aerolith.Game;

/// <summary>The modes a game offers, Classic first; the content layer fills it at load.</summary>
public sealed class ModeCatalogue
{
    private readonly List<GameMode> modes = new();

    /// <summary>A catalogue of Classic alone, with the given values.</summary>
    public ModeCatalogue(ModeTuning classic, string contentHash)
    {
        modes.Add(new GameMode { Id = ModeIds.Classic, Tuning = classic, ContentHash = contentHash });
    }

    /// <summary>Every mode, Classic first, the others in the order they were added.</summary>
    public IReadOnlyList<GameMode> All => modes;

    public GameMode Classic => modes[0];

    /// <summary>Adds a mode; an id that is not one, Classic's, or one already there is refused.</summary>
    public void Add(GameMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        if (!ModeIds.IsId(mode.Id))
        {
            throw new ArgumentException($"'{mode.Id}' is not a mode id", nameof(mode));
        }

        if (Find(mode.Id) is not null)
        {
            throw new ArgumentException($"the mode '{mode.Id}' is there already", nameof(mode));
        }

        modes.Add(mode);
    }

    /// <summary>The mode of an id, or null when the game has none of it.</summary>
    public GameMode? Find(string? id)
    {
        foreach (GameMode m in modes)
        {
            if (m.Id == id)
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>The content hash a replay of the mode must carry (null, for Classic, is Classic), or null for a mode the game has not.</summary>
    public string? ContentHashOf(string? mode) => Find(mode ?? ModeIds.Classic)?.ContentHash;
}
