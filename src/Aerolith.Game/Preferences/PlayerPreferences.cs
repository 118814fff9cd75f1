using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;

namespace Aerolith.Menus;

/// <summary>
/// Holds the player's preferences for the life of the app (it rides on the persistent interface) and
/// applies them: the language of the texts, the key and pad bindings, the fullscreen window. Every
/// change is written at once. A language given for one start only is shown but never stored.
/// </summary>
public sealed class PlayerPreferences : Behaviour
{
    private static PlayerPreferences? Instance => Singleton<PlayerPreferences>.Running;

    private Preferences prefs = new();
    private bool writes = true;
    private Preferences? heldForReplay;
    private Language languageHeld;
    private bool fullscreenHeld;


    /// <summary>The live preferences, or null before the interface has started.</summary>
    public static PlayerPreferences? Current => Instance is { Exists: true } p ? p : null;

    /// <summary>The preferences as they stand (change them through the methods, which store them).</summary>
    public Preferences Values => prefs;

    /// <summary>No preferences file was there at start: a new player.</summary>
    public bool NewProfile { get; private set; }

    public ScreenEffects Effects => prefs.Effects;

    public bool DamageNumbers => prefs.DamageNumbers;

    protected override void OnCreate()
    {
        if (!Singleton<PlayerPreferences>.Claim(this))
        {
            return; // a copy made when the start scene loads again; the first one keeps serving
        }

        prefs = Preferences.Load(Live.Files, Log, Live.Now, out bool existed);
        NewProfile = !existed;
        prefs.ApplyBindings(Input.Bindings, Log);
        Live.Translations.Language = prefs.LanguageValue;
        Live.Window.Fullscreen = prefs.Fullscreen;
    }

    /// <summary>
    /// With no language stored yet, takes <paramref name="language"/> (the system's) as the player's
    /// own: shown at once and stored with the next change of the preferences. A stored choice wins.
    /// </summary>
    public void TakeSystemLanguage(Language language)
    {
        if (prefs.LanguageStored)
        {
            return;
        }

        prefs.Language = TextTable.Code(language);
        Live.Translations.Language = prefs.LanguageValue;
        Log.Info($"no language stored: the system's, {prefs.LanguageValue}, is shown");
    }

    /// <summary>Shows <paramref name="language"/> for this start without storing it (the command line's choice).</summary>
    public void ShowLanguageForThisStart(Language language)
    {
        Live.Translations.Language = language;
    }

    /// <summary>From now on nothing is written (a replay being watched).</summary>
    public void StopWriting() => writes = false;

    /// <summary>
    /// A replay starts: its run's comfort settings are shown, the fullscreen key does nothing, and
    /// nothing is written until <see cref="ReplayWatched"/> brings the player's own back.
    /// </summary>
    public void WatchReplay(ScreenEffects effects, bool damageNumbers)
    {
        if (heldForReplay is null)
        {
            heldForReplay = prefs;
            prefs = Preferences.FromJson(prefs.ToJson());
            languageHeld = Live.Translations.Language;
            fullscreenHeld = Live.Window.Fullscreen;
        }

        StopWriting();
        prefs.ScreenEffects = Preferences.EffectsCode(effects);
        prefs.DamageNumbers = damageNumbers;
    }

    /// <summary>The replay is over: the player's preferences as they were, language and window included; writing goes on.</summary>
    public void ReplayWatched()
    {
        if (heldForReplay is null)
        {
            return;
        }

        prefs = heldForReplay;
        heldForReplay = null;
        Live.Translations.Language = languageHeld;
        Live.Window.Fullscreen = fullscreenHeld;
        writes = true;
    }

    protected override void OnDestroyed()
    {
        Singleton<PlayerPreferences>.Release(this);
    }

    /// <summary>The fullscreen key works everywhere.</summary>
    protected override void OnFrame()
    {
        if (Instance != this)
        {
            return;
        }

        if (Input.IsActionDown(InputAction.Fullscreen))
        {
            Input.ConsumeAction(InputAction.Fullscreen);
            if (heldForReplay is null)
            {
                SetFullscreen(!Live.Window.Fullscreen); // the recorded player's key leaves the watcher's window alone
            }
        }
    }

    public void SetLanguage(Language language)
    {
        Live.Translations.Language = language;
        prefs.Language = TextTable.Code(language);
        Save();
    }

    public void SetFullscreen(bool on)
    {
        Live.Window.Fullscreen = on;
        prefs.Fullscreen = on;
        Save();
    }

    public void SetEffects(ScreenEffects effects)
    {
        prefs.ScreenEffects = Preferences.EffectsCode(effects);
        Save();
    }

    public void SetDamageNumbers(bool on)
    {
        prefs.DamageNumbers = on;
        Save();
    }

    /// <summary>Stores the bindings as they now are in the input.</summary>
    public void StoreBindings()
    {
        prefs.StoreBindings(Input.Bindings);
        Save();
    }

    public void ResetBindings()
    {
        Input.Bindings.ResetToDefaults();
        StoreBindings();
    }

    /// <summary>The menu's hint of the controls has been shown through a first battle.</summary>
    public void MarkControlsHintSeen()
    {
        if (!prefs.ControlsHintSeen)
        {
            prefs.ControlsHintSeen = true;
            Save();
        }
    }

    /// <summary>The livery chosen in the settings (the ship's own when none, or one not unlocked, is stored).</summary>
    public string Livery => prefs.Livery is { } id && Liveries.Find(id) is not null ? id : Liveries.Own;

    public void SetLivery(string livery)
    {
        prefs.Livery = livery == Liveries.Own ? null : livery;
        Save();
    }

    /// <summary>The mode chosen in the menu's choice of modes, remembered for the next time it opens.</summary>
    public void SetLastMode(string mode)
    {
        if (prefs.LastMode != mode)
        {
            prefs.LastMode = mode;
            Save();
        }
    }

    /// <summary>Where the window is now, stored for the next start (the desktop calls it as it closes).</summary>
    public void StoreWindow(WindowPlace place)
    {
        prefs.Window = place;
        Save();
    }

    private void Save()
    {
        if (writes)
        {
            prefs.Save(Live.Files, Log);
        }
    }
}
