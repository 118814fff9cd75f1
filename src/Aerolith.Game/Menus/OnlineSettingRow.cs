using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The settings screen's online row: on and off, and a line with the server, the player's name and
/// the server's state. Switching it on the first time (no player signed up on this server) opens
/// the name entry instead.
/// </summary>
public sealed class OnlineSettingRow : Behaviour
{
    public UiLabel? value;
    public UiLabel? status;
    public GameObject? nameEntry;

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
