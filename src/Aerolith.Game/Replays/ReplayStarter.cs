using Aerolith.Platform.Core;

namespace Aerolith.Game;

/// <summary>Starts a replay's battle at the point of its frame where the recorded one started: after the interface has had the input, or among the frame callbacks.</summary>
internal sealed class ReplayStarter : Behaviour
{
    public ReplayPlayback? playback;
    public bool inFrame;

    protected override void OnFirstFrame()
    {
        if (!inFrame)
        {
            Go();
        }
    }

    protected override void OnFrame()
    {
        if (inFrame)
        {
            Go();
        }
    }

    private void Go()
    {
        GameObject.Destroy();
        playback?.StartBattle();
        playback = null;
    }
}
