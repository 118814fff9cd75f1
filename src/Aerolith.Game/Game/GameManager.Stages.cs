using Aerolith.Bosses;
using Aerolith.Platform.Core;

namespace Aerolith.Game;

/// <summary>The stage mode's hook: its director replaces the weighted spawn director for the run.</summary>
public sealed partial class GameManager
{
    /// <summary>The stages, in order (the content stocks them).</summary>
    public List<StageScript> stages = new();

    /// <summary>The boss templates the stages name by index.</summary>
    public List<Template> bossPrefabs = new();

    /// <summary>Times the ship has been hit this run (a dodge does not count).</summary>
    public int ShipHits;

    /// <summary>The stage director of this run, or null when the weighted director spawns.</summary>
    public StageDirector? stageDirector;

    private bool playStages;

    /// <summary>
    /// Whether the next run plays the stages. Chosen before the battle starts; off, the run is the
    /// plain game with its own director.
    /// </summary>
    public bool PlayStages
    {
        get => playStages && stages.Count > 0;
        set => playStages = value;
    }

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
    }

    /// <summary>The director this run spawns with: the stage director when stages are played.</summary>
    private void ChooseDirector()
    {
        ShipHits = 0;
        stageDirector = PlayStages ? new StageDirector(this, stages) : null;
    }

    /// <summary>One frame of whichever director spawns.</summary>
    private void Direct()
    {
        if (stageDirector is { } stageRun)
        {
            stageRun.Tick(Time.DeltaTime);
        }
        else
        {
            CreateControl();
        }
    }
}
