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

/// <summary>One button of the choice of modes: starts its mode.</summary>
public sealed class ModeButton : Behaviour
{
    public ModeChoice? choice;
    public int index;

    public void Click() => choice?.Choose(index);
}

/// <summary>The modes' names as the menu shows them (translated like every text of the game's own).</summary>
public static class ModeNames
{
    public const string Classic = "经典";
    public const string Calm = "休闲";
    public const string Hard = "困难";
    public const string Stage = "关卡";

    /// <summary>The ranking's line naming the board it shows: "模式：{0}".</summary>
    public const string BoardFormat = "模式：{0}";

    /// <summary>The name of a mode, or its id for one without a name here.</summary>
    public static string Of(string mode) => mode switch
    {
        ModeIds.Classic => Classic,
        ModeIds.Calm => Calm,
        ModeIds.Hard => Hard,
        ModeIds.Stage => Stage,
        _ => mode,
    };
}
