using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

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

/// <summary>Fits the camera to the playfield and records the app's identity.</summary>
public sealed class MainCamera : Behaviour
{
#pragma warning disable CS0169 // the camera keeps its shake flag, which nothing reads
    private bool isShaking;
#pragma warning restore CS0169
    public string PackageName = string.Empty;
    public string APPversion = string.Empty;
    public string ProductName = string.Empty;
    public string CompanyName = string.Empty;

    protected override void OnFirstFrame()
    {
        if (GameObject.GetComponent<Camera2D>() is { } camera && GameManager.Current is { } gm)
        {
            camera.HalfHeight = gm.halfLength;
        }

        PackageName = Live.App.Identifier;
        APPversion = Live.App.Version;
        ProductName = Live.App.ProductName;
        CompanyName = Live.App.CompanyName;
    }
}
