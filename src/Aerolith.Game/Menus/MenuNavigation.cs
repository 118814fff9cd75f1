using Aerolith.Platform.Core;

namespace Aerolith.Menus;

/// <summary>The menu's own controls: the ranking screen and the settings box.</summary>
public sealed class MenuNavigation : Behaviour
{
    public GameObject? MainPanel;
    public GameObject? RankPanel;
    public GameObject? MenuSettings;
    public ModeChoice? ModeChoice;

    /// <summary>The quit control, shown on the desktop only (a phone app is left, not quit).</summary>
    public GameObject? QuitButton;

    protected override void OnFirstFrame() => QuitButton?.SetActive(Live.App.Platform == Platform.Services.BuildPlatform.Other);

    /// <summary>Ends the program the way closing the window does: a battle in progress is not stored.</summary>
    public void Quit()
    {
        Log.Info("quit from the menu");
        Live.RequestQuit();
    }

    public void OpenRanking()
    {
        MainPanel?.SetActive(false);
        RankPanel?.SetActive(true);
    }

    public void OpenModes() => ModeChoice?.Open();

    public void OpenSettings() => MenuSettings?.SetActive(true);

    public void CloseSettings() => MenuSettings?.SetActive(false);
}
