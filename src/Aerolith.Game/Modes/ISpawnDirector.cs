namespace Aerolith.Game;

/// <summary>
/// What spawns enemies in a mode that does not use the game's own spawn director (Classic, Calm and
/// Hard use that one). The game manager makes one at every battle start and calls it every frame
/// while spawning is on, in place of its own director; it must draw its randomness from the game's
/// generator only, so runs repeat for a seed and replays play the same.
/// </summary>
public interface ISpawnDirector
{
    /// <summary>The battle starts (the run has just been reset).</summary>
    void Begin(GameManager gm);

    /// <summary>One frame while spawning is on.</summary>
    void Frame(GameManager gm);
}
