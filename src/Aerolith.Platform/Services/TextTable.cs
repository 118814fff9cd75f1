namespace Aerolith.Platform.Services;

/// <summary>The languages the interface speaks. Chinese is the game's own and the default.</summary>
public enum Language
{
    Chinese,
    English,
}

/// <summary>
/// The interface's texts in the chosen language. Every text is written in Chinese in the game and
/// its content; the Chinese text is the key to its English version. A text with no English version
/// shows as it is (numbers, names that need none). Log lines are never looked up.
/// </summary>
public sealed class TextTable
{
    private readonly Dictionary<string, string> english = new(StringComparer.Ordinal);

    /// <summary>The language shown now.</summary>
    public Language Language { get; set; }

    /// <summary>Every Chinese text that has an English version, with it.</summary>
    public IReadOnlyDictionary<string, string> English => english;

    /// <summary>The text in the language shown now.</summary>
    public string this[string chinese] =>
        Language == Language.English && english.TryGetValue(chinese, out string? en) ? en : chinese;

    /// <summary>Adds (or replaces) English versions.</summary>
    public void AddEnglish(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        foreach ((string zh, string en) in pairs)
        {
            english[zh] = en;
        }
    }

    /// <summary>The language named by a short code, "zh" or "en" (any case); null for anything else.</summary>
    public static Language? Parse(string? code) => code?.Trim().ToLowerInvariant() switch
    {
        "zh" or "zh-cn" or "chinese" or "中文" => Language.Chinese,
        "en" or "english" => Language.English,
        _ => null,
    };

    /// <summary>The short code of a language, as stored.</summary>
    public static string Code(Language language) => language == Language.English ? "en" : "zh";
}
