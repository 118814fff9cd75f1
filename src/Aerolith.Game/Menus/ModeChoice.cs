using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The choice of modes, opened by its control beside the start control: a button for each mode
/// (its name and what it changes), the one chosen last marked and focused as the screen opens.
/// Choosing one starts a run in it; back closes the screen. The start control itself always
/// starts Classic.
/// </summary>
public sealed class ModeChoice : Behaviour
{
    public const string Title = "选择模式";
    public const string LastChosen = "上次选择";

    /// <summary>The screen of the choice (hidden until opened).</summary>
    public GameObject? Screen;

    /// <summary>The buttons, one for each mode, in <see cref="Modes"/>' order.</summary>
    public List<UiButton> Buttons = new();

    /// <summary>The modes' ids, one for each button.</summary>
    public List<string> Modes = new();

    /// <summary>The "last chosen" mark of each button, shown on the one of the mode chosen last.</summary>
    public List<GameObject> Marks = new();

    /// <summary>The mode chosen last (the stored one, else Classic) that the game has.</summary>
    public string LastMode
    {
        get
        {
            string? stored = PlayerPreferences.Current?.Values.LastMode;
            return stored is not null && Modes.Contains(stored) && GameManager.Current?.Modes.Find(stored) is not null ? stored : ModeIds.Classic;
        }
    }

    public void Open()
    {
        if (Screen is null)
        {
            return;
        }

        int last = Math.Max(0, Modes.IndexOf(LastMode));
        if (Screen.GetComponent<UiFocusScope>() is { } scope && last < Buttons.Count)
        {
            scope.DefaultFocus = Buttons[last];
        }

        bool remembered = PlayerPreferences.Current?.Values.LastMode is not null;
        for (int i = 0; i < Marks.Count; i++)
        {
            Marks[i].SetActive(remembered && i == last);
        }

        Screen.SetActive(true);
    }

    public void Close() => Screen?.SetActive(false);

    /// <summary>Starts a run in the mode of the button at <paramref name="index"/>, remembering it.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= Modes.Count || GameManager.Current is not { } gm || gm.Modes.Find(Modes[index]) is null)
        {
            return;
        }

        string mode = Modes[index];
        PlayerPreferences.Current?.SetLastMode(mode);
        Close();
        gm.Mode = mode;
        gm.LoadNextScene();
    }
}
