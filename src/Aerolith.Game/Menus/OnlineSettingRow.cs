using System.Globalization;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The settings screen's online row: on and off, and a line with the server, the player's name and
/// the server's state. Switching it on the first time (no player signed up on this server) opens
/// the name entry instead. Under the line, one control edits the server's address (typed in the
/// entry) and one opens the name entry again to rename the player (or sign up, with none yet).
/// </summary>
public sealed class OnlineSettingRow : Behaviour
{
    public UiLabel? value;
    public UiLabel? status;
    public GameObject? nameEntry;

    /// <summary>The server control: the entry opens on the address this game talks to.</summary>
    public void EditServer() => Open(server: true);

    /// <summary>The rename control: the name entry, on the player's name (a suggested one before signing up).</summary>
    public void Rename() => Open(server: false);

    private void Open(bool server)
    {
        if (GameManager.Current?.Online is null || nameEntry?.GetComponent<NameEntry>() is not { } entry)
        {
            return;
        }

        entry.ForServer = server;
        nameEntry.SetActive(true);
    }

    protected override void OnFrame()
    {
        TextTable t = Live.Translations;
        if (GameManager.Current?.Online is not { } online)
        {
            OnlineTexts.Say(value, "-");
            OnlineTexts.Say(status, string.Empty);
            return;
        }

        OnlineTexts.Say(value, t[online.Active ? "开" : "关"]);
        string name = online.SignedUp ? online.Settings.Name : t[OnlineTexts.NotSignedUp];
        OnlineTexts.Say(status, $"{online.Server} · {name} · {t[OnlineTexts.Connection(online.Connection)]}");
    }

    /// <summary>The row's control: off when on; on when a player is signed up here, else the name entry opens.</summary>
    public void Toggle()
    {
        if (GameManager.Current?.Online is not { } online)
        {
            return;
        }

        if (online.Active)
        {
            online.SwitchOff();
        }
        else if (!online.SwitchOn())
        {
            nameEntry?.SetActive(true);
        }
    }
}
