using System.Globalization;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The name entry: the keyboard types the name (Backspace erases), and the on-screen keys edit it
/// for a pad or a mouse (a letter starts a word in capitals and goes on in small letters). It opens
/// with a suggested name, "Pilot" and four digits; its accept control signs the player up on the
/// server (or renames the player already signed up) and closes once the server has answered yes.
/// </summary>
public sealed class NameEntry : Behaviour
{
    public UiLabel? nameText;
    public UiLabel? status;

    private string name = string.Empty;
    private OnlineTicket<PlayerCreated>? signUp;
    private OnlineTicket<bool>? rename;

    /// <summary>The name as it stands.</summary>
    public string Name => name;

    /// <summary>"Pilot 4821": four digits that follow from <paramref name="seed"/>.</summary>
    public static string Suggested(int seed) => string.Create(CultureInfo.InvariantCulture, $"Pilot {1000 + (int)((uint)seed * 2654435761u % 9000u)}");

    protected override void OnActivate()
    {
        OnlineService? online = GameManager.Current?.Online;
        name = online is { SignedUp: true } ? online.Settings.Name : Suggested(Live.Random.Seed);
        signUp = null;
        rename = null;
        OnlineTexts.Say(status, string.Empty);
        Live.Ui.Focus.TextEntry = Typed;
    }

    protected override void OnDeactivate()
    {
        if (Live.Ui.Focus.TextEntry == Typed)
        {
            Live.Ui.Focus.TextEntry = null;
        }
    }

    protected override void OnFrame()
    {
        OnlineTexts.Say(nameText, name);
        TextTable t = Live.Translations;
        if (signUp is { Finished: true } s)
        {
            signUp = null;
            Answered(s.Result.Done, s.Result.Outcome, s.Result.Problem, t);
        }

        if (rename is { Finished: true } r)
        {
            rename = null;
            Answered(r.Result.Done, r.Result.Outcome, r.Result.Problem, t);
        }
    }

    /// <summary>Characters the keyboard typed and Backspaces pressed.</summary>
    public void Typed(string text, int erased)
    {
        for (int i = 0; i < erased && name.Length > 0; i++)
        {
            name = name[..^1];
        }

        foreach (char c in text)
        {
            if (name.Length < OnlineSettings.MaxNameLength && !char.IsControl(c))
            {
                name += c;
            }
        }
    }

    /// <summary>An on-screen key: a letter (capital at a word's start), a digit or a space.</summary>
    public void Key(char c)
    {
        bool wordStart = name.Length == 0 || name[^1] == ' ';
        Typed((char.IsLetter(c) && !wordStart ? char.ToLowerInvariant(c) : c).ToString(), 0);
    }

    public void EraseOne() => Typed(string.Empty, 1);

    /// <summary>The accept control: signs up (or renames) with the name as it stands.</summary>
    public void Accept()
    {
        if (GameManager.Current?.Online is not { } online || signUp is not null || rename is not null)
        {
            return;
        }

        TextTable t = Live.Translations;
        if (OnlineSettings.NormaliseName(name) is null)
        {
            OnlineTexts.Say(status, t[OnlineTexts.NameRule], new Color(1f, 0.35f, 0.43f));
            return;
        }

        OnlineTexts.Say(status, t[OnlineTexts.SigningUp], new Color(0.61f, 0.79f, 0.9f));
        if (online.SignedUp)
        {
            rename = online.Rename(name);
            online.SwitchOn();
        }
        else
        {
            signUp = online.SignUp(name);
        }
    }

    public void Close() => GameObject.SetActive(false);

    private void Answered(bool done, OnlineOutcome outcome, string problem, TextTable t)
    {
        if (done)
        {
            Log.Info("the name entry is closed: the server took the name");
            Close();
            return;
        }

        OnlineTexts.Say(status, OnlineTexts.Failure(t, outcome, problem, enabled: true), new Color(1f, 0.35f, 0.43f));
    }
}
