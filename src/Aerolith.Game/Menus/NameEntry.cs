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
    /// <summary>The longest address the entry takes.</summary>
    public const int MaxServerLength = 200;

    public UiLabel? nameText;
    public UiLabel? status;
    public UiLabel? title;
    public UiLabel? hint;
    public UiLabel? acceptText;

    /// <summary>True while the entry edits the server's address instead of the name (set before it opens; it goes back to the name when closed).</summary>
    public bool ForServer { get; set; }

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
        name = ForServer ? online?.Server ?? string.Empty : online is { SignedUp: true } ? online.Settings.Name : Suggested(Live.Random.Seed);
        signUp = null;
        rename = null;
        OnlineTexts.Say(status, string.Empty);
        ShowMode(Live.Translations);
        Live.Ui.Focus.TextEntry = Typed;
    }

    /// <summary>The texts of the mode (the name or the address) and the text as it stands.</summary>
    private void ShowMode(TextTable t)
    {
        OnlineTexts.Say(nameText, name);
        Caption(title, ForServer ? OnlineTexts.EnterServer : OnlineTexts.EnterName, t);
        Caption(hint, ForServer ? OnlineTexts.ServerHint : OnlineTexts.NameHint, t);
        Caption(acceptText, ForServer ? OnlineTexts.UseServer : OnlineTexts.SignUp, t);
    }

    /// <summary>A caption of the game's own (given in Chinese), shown in the player's language and kept so when it changes.</summary>
    private static void Caption(UiLabel? label, string chinese, TextTable t)
    {
        if (label is not null && !string.Equals(label.Source, chinese, StringComparison.Ordinal))
        {
            label.Source = chinese;
        }

        OnlineTexts.Say(label, t[chinese]);
    }

    protected override void OnDeactivate()
    {
        if (Live.Ui.Focus.TextEntry == Typed)
        {
            Live.Ui.Focus.TextEntry = null;
        }

        ForServer = false;
    }

    protected override void OnFrame()
    {
        TextTable t = Live.Translations;
        ShowMode(t);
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
            if (name.Length < (ForServer ? MaxServerLength : OnlineSettings.MaxNameLength) && !char.IsControl(c))
            {
                name += c;
            }
        }
    }

    /// <summary>An on-screen key: a letter (capital at a word's start in a name, small in an address), a digit, a mark or a space.</summary>
    public void Key(char c)
    {
        bool wordStart = !ForServer && (name.Length == 0 || name[^1] == ' ');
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
        if (ForServer)
        {
            if (online.ChangeServer(name))
            {
                Log.Info($"the entry is closed: the game talks to {online.Server}");
                Close();
            }
            else
            {
                OnlineTexts.Say(status, t[OnlineTexts.ServerRule], new Color(1f, 0.35f, 0.43f));
            }

            return;
        }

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
