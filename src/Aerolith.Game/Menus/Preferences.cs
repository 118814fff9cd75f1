using System.Text.Json;
using System.Text.Json.Serialization;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Menus;

/// <summary>How much the screen flashes when the ship is hit (and when skills flash).</summary>
public enum ScreenEffects
{
    /// <summary>The hit overlay as the game has it.</summary>
    Full,

    /// <summary>At a quarter of its opacity and never longer than 0.15 s.</summary>
    Reduced,

    /// <summary>Not at all.</summary>
    Off,
}

/// <summary>A monitor's place on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>Where the window was and how big, to come back there.</summary>
public sealed class WindowPlace
{
    /// <summary>The smallest window in which the interface stays readable.</summary>
    public const int MinWidth = 360;

    public const int MinHeight = 640;

    public int X { get; set; }

    public int Y { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    public int Monitor { get; set; }

    /// <summary>
    /// The place brought onto a monitor that exists: its own when it is still there (else the first),
    /// no larger than that monitor and no smaller than the readable minimum, and wholly on it.
    /// </summary>
    public WindowPlace ClampOnto(IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0)
        {
            return new WindowPlace { X = X, Y = Y, Width = Math.Max(MinWidth, Width), Height = Math.Max(MinHeight, Height), Monitor = 0 };
        }

        int index = Monitor >= 0 && Monitor < monitors.Count ? Monitor : 0;
        MonitorArea m = monitors[index];
        int w = Math.Min(Math.Max(MinWidth, Width), Math.Max(MinWidth, m.Width));
        int h = Math.Min(Math.Max(MinHeight, Height), Math.Max(MinHeight, m.Height));
        bool sameMonitor = index == Monitor;
        int x = sameMonitor ? Math.Clamp(X, m.X, Math.Max(m.X, m.X + m.Width - w)) : m.X + Math.Max(0, (m.Width - w) / 2);
        int y = sameMonitor ? Math.Clamp(Y, m.Y, Math.Max(m.Y, m.Y + m.Height - h)) : m.Y + Math.Max(0, (m.Height - h) / 2);
        return new WindowPlace { X = x, Y = y, Width = w, Height = h, Monitor = index };
    }
}

/// <summary>
/// The player's preferences beyond the two volumes: language, display and comfort, key bindings
/// and the window. Kept in a file of their own beside the volume settings, whose layout they leave
/// alone. Unknown keys are ignored and missing ones take their defaults.
/// </summary>
public sealed class Preferences
{
    /// <summary>The file in the data folder.</summary>
    public const string FileName = "/preferences.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        MaxDepth = 16,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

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

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a preferences text; throws <see cref="JsonException"/> when it is not one (a bare null included).</summary>
    public static Preferences FromJson(string text)
    {
        using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"the text is a {doc.RootElement.ValueKind}, not an object of preferences");
        }

        return doc.RootElement.Deserialize<Preferences>(Options) ?? throw new JsonException("no preferences in the text");
    }

    /// <summary>
    /// Loads the preferences from the data folder. A missing file gives the defaults; a file that
    /// cannot be read as preferences is set aside under another name (never deleted), logged, and the
    /// defaults are used. <paramref name="existed"/> tells whether a usable file was there.
    /// </summary>
    public static Preferences Load(AppFiles files, GameLog log, out bool existed)
    {
        string path = files.DataDirectory + FileName;
        existed = false;
        byte[] bytes;
        try
        {
            if (!files.Exists(path))
            {
                return new Preferences();
            }

            bytes = files.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot read the preferences {path}: {e.Message}; the defaults are used");
            return new Preferences();
        }

        string? problem;
        try
        {
            if (AppFiles.Decode(bytes, out problem) is { } text)
            {
                Preferences loaded = FromJson(text);
                existed = true;
                return loaded;
            }
        }
        catch (Exception e) when (IsMalformed(e))
        {
            problem = e.Message;
        }

        try
        {
            string aside = files.MoveAside(path, "unreadable", DateTime.Now);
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
            string path = files.DataDirectory + FileName;
            return files.Exists(path) && AppFiles.Decode(files.ReadAllBytes(path), out _) is { } text ? FromJson(text) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException || IsMalformed(e))
        {
            return null;
        }
    }

    /// <summary>What reading a text that is not preferences throws: bad JSON, and a text the reader cannot decode (a lone surrogate in a key).</summary>
    private static bool IsMalformed(Exception e) => e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException;

    /// <summary>Writes the preferences at once, atomically; a failure is logged and play goes on.</summary>
    public void Save(AppFiles files, GameLog log)
    {
        string path = files.DataDirectory + FileName;
        try
        {
            files.WriteAllText(path, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot write the preferences {path}: {e.Message}");
        }
    }

    /// <summary>Puts the stored bindings into <paramref name="bindings"/> (defaults for what is not stored); names that mean nothing are logged and skipped.</summary>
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
                if (Enum.TryParse(name, ignoreCase: false, out Key key) && key != Key.None)
                {
                    keys.Add(key);
                }
                else
                {
                    log.Warning($"preferences: '{name}' is no key (action {actionName})");
                }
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
                if (Enum.TryParse(name, ignoreCase: false, out PadButton button) && button != PadButton.None)
                {
                    buttons.Add(button);
                }
                else
                {
                    log.Warning($"preferences: '{name}' is no pad button (action {actionName})");
                }
            }

            bindings.SetButtons(action, [.. buttons]);
        }
    }

    /// <summary>Stores the bindings that differ from the defaults (so a later default change reaches players who never rebound).</summary>
    public void StoreBindings(InputBindings bindings)
    {
        Keys = null;
        Pad = null;
        foreach (InputAction action in InputBindings.Actions)
        {
            if (!bindings.KeysOf(action).SequenceEqual(InputBindings.Defaults.KeysOf(action)))
            {
                (Keys ??= new())[action.ToString()] = bindings.KeysOf(action).Select(k => k.ToString()).ToList();
            }

            if (!bindings.ButtonsOf(action).SequenceEqual(InputBindings.Defaults.ButtonsOf(action)))
            {
                (Pad ??= new())[action.ToString()] = bindings.ButtonsOf(action).Select(b => b.ToString()).ToList();
            }
        }
    }
}
