using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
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

/// <summary>A screen that closes by its back control (the bindings and the controls screens).</summary>
public sealed class SubScreen : Behaviour
{
    public void Close() => GameObject.SetActive(false);
}

/// <summary>
/// One row of the bindings screen: an action with a control for each of its slots, the primary key,
/// the alternate key and the pad button; each control shows its slot and rebinds that slot alone.
/// </summary>
public sealed class BindingRow : Behaviour
{
    public InputAction action;
    public UiLabel? primary;
    public UiLabel? alternate;
    public UiLabel? pad;
    public BindingsScreen? screen;

    private int shownBindings = -1;
    private Language shownLanguage;

    protected override void OnActivate() => shownBindings = -1;

    protected override void OnFrame()
    {
        InputBindings b = Input.Bindings;
        TextTable t = Live.Translations;
        if (b.Version == shownBindings && t.Language == shownLanguage)
        {
            return;
        }

        shownBindings = b.Version;
        shownLanguage = t.Language;
        Set(primary, KeyNames.Slot(b, action, BindingSlot.Primary, t));
        Set(alternate, KeyNames.Slot(b, action, BindingSlot.Alternate, t));
        Set(pad, KeyNames.Slot(b, action, BindingSlot.Pad, t));
    }

    /// <summary>The primary key's control: wait for the key to put there.</summary>
    public void RebindPrimary() => screen?.Capture(action, BindingSlot.Primary);

    /// <summary>The alternate key's control.</summary>
    public void RebindAlternate() => screen?.Capture(action, BindingSlot.Alternate);

    /// <summary>The pad button's control.</summary>
    public void RebindPad() => screen?.Capture(action, BindingSlot.Pad);

    private static void Set(UiLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>
/// The bindings screen: press one of an action's slots, then the new key or pad button; it replaces
/// that slot only (a key pressed for the pad slot goes to the primary key, a pad button pressed for a
/// key slot to the pad slot). A key already bound to another action asks which action keeps it; a key
/// already in the action's other slot moves. Escape cancels the wait; the defaults come back with one
/// control. Every change is stored at once.
/// </summary>
public sealed class BindingsScreen : Behaviour
{
    /// <summary>Shown while waiting for the key.</summary>
    public GameObject? waitPanel;

    /// <summary>Asks which action keeps a key that is bound twice.</summary>
    public GameObject? clashPanel;
    public UiLabel? clashText;
    public UiLabel? takeCaption;
    public UiLabel? keepCaption;

    /// <summary>"「{0}」已被「{1}」使用" and the two choices, in Chinese.</summary>
    public const string ClashFormat = "「{0}」已被「{1}」使用";
    public const string TakeFormat = "用于「{0}」";
    public const string KeepFormat = "留给「{0}」";

    private InputAction waitingFor;
    private BindingSlot waitingSlot;
    private InputAction clashWith;
    private Key pendingKey;
    private PadButton pendingButton;

    protected override void OnDeactivate()
    {
        Live.Ui.Focus.CancelCapture();
        waitPanel?.SetActive(false);
        clashPanel?.SetActive(false);
    }

    /// <summary>Waits for the key or pad button to put in the action's primary key slot.</summary>
    public void Capture(InputAction action) => Capture(action, BindingSlot.Primary);

    /// <summary>Waits for the key or pad button to put in <paramref name="slot"/> of the action.</summary>
    public void Capture(InputAction action, BindingSlot slot)
    {
        waitingFor = action;
        waitingSlot = slot;
        waitPanel?.SetActive(true);
        Live.Ui.Focus.CaptureNext(OnCaptured);
    }

    public void ResetToDefaults() => PlayerPreferences.Current?.ResetBindings();

    public void Close() => GameObject.SetActive(false);

    /// <summary>The clash: the action being bound takes the key from the other one (whose slot is left empty).</summary>
    public void TakeIt()
    {
        InputBindings b = Input.Bindings;
        if (pendingKey != Key.None)
        {
            b.RemoveKey(clashWith, pendingKey);
        }
        else
        {
            b.SetPad(clashWith, PadButton.None);
        }

        Bind(waitingFor, pendingKey, pendingButton);
        clashPanel?.SetActive(false);
    }

    /// <summary>The clash: the other action keeps its key; nothing changes.</summary>
    public void KeepIt() => clashPanel?.SetActive(false);

    private void OnCaptured(Key key, PadButton button)
    {
        waitPanel?.SetActive(false);
        if (key == Key.None && button == PadButton.None)
        {
            return; // cancelled
        }

        InputBindings b = Input.Bindings;
        foreach (InputAction other in KeyNames.Rebindable)
        {
            bool taken = key != Key.None ? b.KeysOf(other).Contains(key) : b.PadOf(other) == button;
            if (other != waitingFor && taken)
            {
                pendingKey = key;
                pendingButton = button;
                clashWith = other;
                AskWhichKeeps(key, button, other);
                return;
            }
        }

        Bind(waitingFor, key, button);
    }

    private void AskWhichKeeps(Key key, PadButton button, InputAction other)
    {
        TextTable t = Live.Translations;
        string name = key != Key.None ? KeyNames.Key(key, t) : KeyNames.Pad(button, t);
        string mine = t[KeyNames.Action(waitingFor)];
        string theirs = t[KeyNames.Action(other)];
        if (clashText is not null)
        {
            clashText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, t[ClashFormat], name, theirs);
        }

        if (takeCaption is not null)
        {
            takeCaption.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, t[TakeFormat], mine);
        }

        if (keepCaption is not null)
        {
            keepCaption.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, t[KeepFormat], theirs);
        }

        clashPanel?.SetActive(true);
    }

    private void Bind(InputAction action, Key key, PadButton button)
    {
        InputBindings b = Input.Bindings;
        string where;
        if (key != Key.None)
        {
            BindingSlot slot = waitingSlot == BindingSlot.Pad ? BindingSlot.Primary : waitingSlot;
            b.RemoveKey(action, key); // already in the other slot: it moves
            b.SetKey(action, slot, key);
            where = $"{slot} key {key}";
        }
        else
        {
            b.SetPad(action, button);
            where = "pad " + button;
        }

        Log.Info($"bound {action} to {where}");
        PlayerPreferences.Current?.StoreBindings();
    }
}
