using Aerolith.Platform.Core;

namespace Aerolith.Game;

/// <summary>Placed in the battle scene: switches spawning on, lets time run, and goes.</summary>
public sealed class InitBattleScene : Behaviour
{
    protected override void OnFirstFrame()
    {
        GameManager.instance.create = true;
        Time.TimeScale = 1f;
        RunStats.Current?.BattleStarted();
        GameManager.instance.BattleBegun();
        GameObject.Destroy();
    }
}
