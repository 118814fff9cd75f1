using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>The ranking screen's root: a tap outside the interface returns to the menu.</summary>
public sealed class RankPanel : Behaviour
{
    public GameObject? MainPanel;

    /// <summary>A line under the list for what went wrong (a replay that cannot be played); empty otherwise.</summary>
    public UiLabel? message;

    /// <summary>The control that names the board shown and switches to the next mode's.</summary>
    public UiLabel? boardLabel;

    public RankDataPanel? rows;

    protected override void OnActivate()
    {
        ShowMessage(null);
        ShowBoardName();
    }

    /// <summary>Shows the next mode's board (each mode has its own); the mode is the one the next restart plays.</summary>
    public void NextBoard()
    {
        if (GameManager.Current is not { } gm)
        {
            return;
        }

        IReadOnlyList<GameMode> modes = gm.Modes.All;
        int at = 0;
        for (int i = 0; i < modes.Count; i++)
        {
            at = modes[i].Id == gm.Mode ? i : at;
        }

        gm.Mode = modes[(at + 1) % modes.Count].Id;
        rows?.ShowMyRecord();
        ShowBoardName();
    }

    private void ShowBoardName()
    {
        if (boardLabel is not null && GameManager.Current is { } gm)
        {
            boardLabel.Source = null;
            boardLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Live.Translations[ModeNames.BoardFormat], Live.Translations[ModeNames.Of(gm.Mode)]);
        }
    }

    /// <summary>Shows <paramref name="text"/> (a text of the game's own, shown in the chosen language) under the list, or clears it.</summary>
    public void ShowMessage(string? text)
    {
        if (message is not null)
        {
            message.Source = text;
            message.Text = text is null ? string.Empty : Live.Translations[text];
        }
    }

    protected override void OnFrame()
    {
        if (!PointerPress.Happened(Live))
        {
            return;
        }

        if (PointerPress.OverInterface(Live))
        {
            Log.Write("点击到UI");
            return;
        }

        ReturnMainPanel();
    }

    public void ReturnMainPanel()
    {
        MainPanel?.SetActive(true);
        GameObject.SetActive(false);
    }
}
