using System.Text.Json;
using System.Text.Json.Serialization;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Menus;

/// <summary>
/// The player's preferences beyond the two volumes: language, display and comfort, key bindings
/// and the window. Kept in a file of their own beside the volume settings, whose layout they leave
/// alone. Unknown keys are ignored and missing ones take their defaults.
/// </summary>
public sealed class Preferences
{
    /// <summary>The file in the data folder.</summary>
    public const string FileName = "/preferences.json";

    /// <summary>The file's JSON, made at build time (camelCase keys, indented, nulls left out).</summary>
    private static readonly PreferencesJson Json = new(StoredJson.Options(StoredKeys.CamelCase, indented: true));

    private string? language;

    /// <summary>"zh" or "en"; Chinese until one is stored.</summary>
    public string Language
    {
        get => language ?? "zh";
        set => language = value;
    }

    /// <summary>A language was read from the file or chosen: not just the default.</summary>
    [JsonIgnore]
    public bool LanguageStored => language is not null;

    public bool Fullscreen { get; set; }

    /// <summary>"full", "reduced" or "off".</summary>
    public string ScreenEffects { get; set; } = "full";

    public bool DamageNumbers { get; set; } = true;

    /// <summary>Keyboard keys by action name; an action left out keeps its default keys.</summary>
    public Dictionary<string, List<string>>? Keys { get; set; }

    /// <summary>Pad buttons by action name; an action left out keeps its default buttons.</summary>
    public Dictionary<string, List<string>>? Pad { get; set; }

    public WindowPlace? Window { get; set; }

    /// <summary>The menu's first-start hint of the controls has been seen.</summary>
    public bool ControlsHintSeen { get; set; }

    /// <summary>The mode last chosen in the menu's choice of modes (its id); null before any was.</summary>
    public string? LastMode { get; set; }

    /// <summary>The ship's livery chosen in the settings (its id); null for the ship's own colours.</summary>
    public string? Livery { get; set; }

    [JsonIgnore]
    public Language LanguageValue => TextTable.Parse(Language) ?? Platform.Services.Language.Chinese;

    [JsonIgnore]
    public ScreenEffects Effects => ScreenEffects switch
    {
        "reduced" => Menus.ScreenEffects.Reduced,
        "off" => Menus.ScreenEffects.Off,
        _ => Menus.ScreenEffects.Full,
    };

    public static string EffectsCode(ScreenEffects effects) => effects switch
    {
        Menus.ScreenEffects.Reduced => "reduced",
        Menus.ScreenEffects.Off => "off",
        _ => "full",
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json.Preferences);

    /// <summary>Reads a preferences text; throws <see cref="JsonException"/> when it is not one (a bare null included).</summary>
    public static Preferences FromJson(string text)
    {
        using JsonDocument doc = JsonDocument.Parse(text, StoredJson.DocumentOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"the text is a {doc.RootElement.ValueKind}, not an object of preferences");
        }

        return doc.RootElement.Deserialize(Json.Preferences) ?? throw new JsonException("no preferences in the text");
    }

    /// <summary>
    /// Loads the preferences from the data folder. A missing file gives the defaults; a file that
    /// cannot be read as preferences is set aside under another name (never deleted, named by the
    /// game's clock <paramref name="now"/>), logged, and the defaults are used. <paramref name="existed"/>
    /// tells whether a usable file was there.
    /// </summary>
    public static Preferences Load(AppFiles files, GameLog log, Func<DateTime> now, out bool existed)
    {
        var stored = new StoredFile(files, files.DataDirectory + FileName, now);
        string path = stored.Path;
        existed = false;
        StoredRead read = stored.Read();
        switch (read.Kind)
        {
            case StoredReadKind.Missing:
                return new Preferences();
            case StoredReadKind.Unreadable:
                log.Warning($"cannot read the preferences {path}: {read.Problem}; the defaults are used");
                return new Preferences();
        }

        string? problem = read.Problem;
        try
        {
            if (read.Text is { } text)
            {
                Preferences loaded = FromJson(text);
                existed = true;
                return loaded;
            }
        }
        catch (Exception e) when (StoredFile.IsMalformed(e))
        {
            problem = e.Message;
        }

        try
        {
            string aside = stored.SetAside();
            log.Warning($"the preferences {path} cannot be read ({problem}); kept as {aside}, the defaults are used");
        }
        catch (Exception move) when (move is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the preferences {path} cannot be read ({problem}) nor set aside ({move.Message}); the defaults are used");
        }

        return new Preferences();
    }

    /// <summary>The preferences in <paramref name="files"/>' data folder if they can be read as they are, else null; touches nothing.</summary>
    public static Preferences? Peek(AppFiles files)
    {
        try
        {
            return StoredFile.Read(files, files.DataDirectory + FileName) is { Kind: StoredReadKind.Text, Text: { } text } ? FromJson(text) : null;
        }
        catch (Exception e) when (StoredFile.IsMalformed(e))
        {
            return null;
        }
    }

    /// <summary>Writes the preferences at once, atomically; a failure is logged and play goes on.</summary>
    public void Save(AppFiles files, GameLog log)
    {
        string path = files.DataDirectory + FileName;
        try
        {
            StoredFile.Write(files, path, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot write the preferences {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Puts the stored bindings into <paramref name="bindings"/> (defaults for what is not stored); names
    /// that mean nothing are logged and skipped. An action's list of keys fills its slots in order, the
    /// primary first, then the alternate ("None" keeps a slot empty, so a list of one leaves the
    /// alternate empty); its list of pad buttons fills its one pad slot.
    /// </summary>
    public void ApplyBindings(InputBindings bindings, GameLog log)
    {
        bindings.ResetToDefaults();
        foreach ((string actionName, List<string> names) in Keys ?? [])
        {
            if (!Enum.TryParse(actionName, ignoreCase: false, out InputAction action))
            {
                log.Warning($"preferences: keys for an unknown action '{actionName}' are ignored");
                continue;
            }

            var keys = new List<Key>();
            foreach (string name in names ?? [])
            {
                if (Enum.TryParse(name, ignoreCase: false, out Key key) && Enum.IsDefined(key))
                {
                    keys.Add(key);
                }
                else
                {
                    log.Warning($"preferences: '{name}' is no key (action {actionName})");
                }
            }

            if (keys.Count > InputBindings.KeySlots)
            {
                log.Warning($"preferences: action {actionName} keeps its first {InputBindings.KeySlots} keys of {keys.Count}");
            }

            bindings.SetKeys(action, [.. keys]);
        }

        foreach ((string actionName, List<string> names) in Pad ?? [])
        {
            if (!Enum.TryParse(actionName, ignoreCase: false, out InputAction action))
            {
                log.Warning($"preferences: pad buttons for an unknown action '{actionName}' are ignored");
                continue;
            }

            var buttons = new List<PadButton>();
            foreach (string name in names ?? [])
            {
                if (Enum.TryParse(name, ignoreCase: false, out PadButton button) && Enum.IsDefined(button))
                {
                    if (button != PadButton.None)
                    {
                        buttons.Add(button);
                    }
                }
                else
                {
                    log.Warning($"preferences: '{name}' is no pad button (action {actionName})");
                }
            }

            if (buttons.Count > 1)
            {
                log.Warning($"preferences: action {actionName} keeps its first pad button of {buttons.Count}");
            }

            bindings.SetButtons(action, [.. buttons]);
        }
    }

    /// <summary>
    /// Stores the bindings that differ from the defaults (so a later default change reaches players who
    /// never rebound): an action's key slots in order, an empty slot before a filled one as "None".
    /// </summary>
    public void StoreBindings(InputBindings bindings)
    {
        Keys = null;
        Pad = null;
        InputBindings defaults = InputBindings.Defaults;
        foreach (InputAction action in InputBindings.Actions)
        {
            bool sameKeys = true;
            int last = -1;
            for (int slot = 0; slot < InputBindings.KeySlots; slot++)
            {
                Key key = bindings.KeyAt(action, (BindingSlot)slot);
                sameKeys &= key == defaults.KeyAt(action, (BindingSlot)slot);
                last = key != Key.None ? slot : last;
            }

            if (!sameKeys)
            {
                var names = new List<string>();
                for (int slot = 0; slot <= last; slot++)
                {
                    names.Add(bindings.KeyAt(action, (BindingSlot)slot).ToString());
                }

                (Keys ??= new())[action.ToString()] = names;
            }

            if (bindings.PadOf(action) != defaults.PadOf(action))
            {
                (Pad ??= new())[action.ToString()] = bindings.PadOf(action) is var b && b != PadButton.None ? [b.ToString()] : [];
            }
        }
    }
}
