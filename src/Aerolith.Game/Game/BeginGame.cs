using Aerolith.Platform.Core;

namespace Aerolith.Game;

/// <summary>The start control's handler.</summary>
public sealed class BeginGame : Behaviour
{
    /// <summary>The start control: a Classic run, as it always was (the choice of modes starts the others).</summary>
    public void BeginAGame()
    {
        GameManager.instance.Mode = ModeIds.Classic;
        GameManager.instance.LoadNextScene();
    }
}
