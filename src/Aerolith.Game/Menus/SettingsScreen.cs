using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The rows of the settings screen below the two volume sliders: fullscreen, language, screen
/// effects, damage numbers, and the way to the bindings and controls screens. Each row's button
/// steps its setting on; the value it shows follows the preferences.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public UiLabel? fullscreenValue;
    public UiLabel? languageValue;
    public UiLabel? effectsValue;
    public UiLabel? numbersValue;
    public UiLabel? liveryValue;
    public GameObject? bindingsScreen;
    public GameObject? controlsScreen;

    /// <summary>The values as they read (Chinese; shown through the text table).</summary>
    public static readonly string[] Texts = ["开", "关", "完整", "减弱", "无", "中文", "English"];

    protected override void OnFrame()
    {
        if (PlayerPreferences.Current is not { } p)
        {
            return;
        }

        TextTable t = Live.Translations;
        Set(fullscreenValue, t[Live.Window.Fullscreen ? "开" : "关"]);
        Set(languageValue, t.Language == Language.English ? "English" : "中文");
        Set(effectsValue, t[p.Effects switch { ScreenEffects.Reduced => "减弱", ScreenEffects.Off => "无", _ => "完整" }]);
        Set(numbersValue, t[p.DamageNumbers ? "开" : "关"]);
        Set(liveryValue, t[Liveries.NameOf(Worn(p))]);
    }

    /// <summary>The liveries the player may wear: the ship's own and those their achievements unlocked, in the catalogue's order.</summary>
    public static List<string> Wearable() =>
        [.. Liveries.All.Select(static l => l.Id).Where(id => id == Liveries.Own || (RunStats.Current?.Achievements.Liveries.Contains(id) ?? false))];

    /// <summary>The livery worn: the chosen one if it is unlocked, else the ship's own.</summary>
    public static string Worn(PlayerPreferences p) => Wearable().Contains(p.Livery) ? p.Livery : Liveries.Own;

    /// <summary>The next livery the player may wear.</summary>
    public void NextLivery()
    {
        if (PlayerPreferences.Current is { } p)
        {
            List<string> wearable = Wearable();
            p.SetLivery(wearable[(wearable.IndexOf(Worn(p)) + 1) % wearable.Count]);
        }
    }

    public void ToggleFullscreen() => PlayerPreferences.Current?.SetFullscreen(!Live.Window.Fullscreen);

    public void NextLanguage() =>
        PlayerPreferences.Current?.SetLanguage(Live.Translations.Language == Language.English ? Language.Chinese : Language.English);

    public void NextEffects()
    {
        if (PlayerPreferences.Current is { } p)
        {
            p.SetEffects(p.Effects switch { ScreenEffects.Full => ScreenEffects.Reduced, ScreenEffects.Reduced => ScreenEffects.Off, _ => ScreenEffects.Full });
        }
    }

    public void ToggleDamageNumbers()
    {
        if (PlayerPreferences.Current is { } p)
        {
            p.SetDamageNumbers(!p.DamageNumbers);
        }
    }

    public void OpenBindings() => bindingsScreen?.SetActive(true);

    public void OpenControls() => controlsScreen?.SetActive(true);

    private static void Set(UiLabel? label, string text)
    {
        if (label is not null && !ReferenceEquals(label.Text, text))
        {
            label.Text = text;
        }
    }
}
