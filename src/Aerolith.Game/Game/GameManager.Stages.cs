using Aerolith.Bosses;
using Aerolith.Platform.Core;

namespace Aerolith.Game;

/// <summary>What the stage mode's director plays: the stages and their bosses, and the ship's hits.</summary>
public sealed partial class GameManager
{
    /// <summary>The stages, in order (the content stocks them).</summary>
    public List<StageScript> stages = new();

    /// <summary>The boss templates the stages name by index.</summary>
    public List<Template> bossPrefabs = new();

    /// <summary>Times the ship has been hit this run (a dodge does not count).</summary>
    public int ShipHits;

    /// <summary>Raised when a boss comes in (for its banner's sound and music).</summary>
    public event Action<Boss?>? BossCame;

    /// <summary>Raised when the last stage's boss falls.</summary>
    public event Action<StageDirector>? StagesWon;

    internal void BossArrived(Boss? boss) => BossCame?.Invoke(boss);

    /// <summary>The stage run is won: nothing more is spawned and the win is shown.</summary>
    internal void StageRunWon(StageDirector director)
    {
        create = false;
        StagesWon?.Invoke(director);
        Ui?.GameOver();
    }

    /// <summary>The stage director of this run, or null when the mode plays no stages.</summary>
    public StageDirector? StageRun => Director as StageDirector;
}
