namespace Aerolith.Platform.Services;

/// <summary>
/// The language of the player's system, for a first start with no language stored: Chinese for a
/// Chinese locale and wherever the language cannot be told, English for every other. The program
/// is built with invariant globalization, so the language is read where the system keeps it: the
/// locale variables on Unix (LC_ALL, LC_MESSAGES, LANG, and the LANGUAGE list before them as
/// gettext reads it), the user's interface language on Windows.
/// </summary>
public static class SystemLanguage
{
    /// <summary>The language the Unix locale variables name, read through <paramref name="variable"/>.</summary>
    public static Language FromEnvironment(Func<string, string?> variable)
    {
        // The locale that governs messages: the first of these that is set.
        string? locale = null;
        foreach (string name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (variable(name) is { Length: > 0 } value)
            {
                locale = value;
                break;
            }
        }

        // LANGUAGE, a list of preferences, comes first unless the locale is the plain C one.
        if (!IsPlainC(locale) && variable("LANGUAGE") is { Length: > 0 } list)
        {
            foreach (string entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (FromLocaleName(entry) is { } chosen)
                {
                    return chosen;
                }
            }
        }

        return FromLocaleName(locale) ?? Language.Chinese;
    }

    /// <summary>
    /// The language of a locale name such as "zh_CN.UTF-8", "en_GB" or "de_DE@euro"; null for the
    /// plain C locale and for names that name no language.
    /// </summary>
    public static Language? FromLocaleName(string? locale)
    {
        if (IsPlainC(locale))
        {
            return null;
        }

        string code = locale!.Split('_', '-', '.', '@')[0].Trim();
        if (code.Length is < 2 or > 3 || !code.All(char.IsAsciiLetter))
        {
            return null;
        }

        return code.Equals("zh", StringComparison.OrdinalIgnoreCase) ? Language.Chinese : Language.English;
    }

    /// <summary>The language of a Windows language identifier (its primary language in the low ten bits).</summary>
    public static Language FromWindowsLanguageId(int id)
    {
        const int PrimaryChinese = 0x04;
        int primary = id & 0x3FF;
        return primary is PrimaryChinese or 0 ? Language.Chinese : Language.English;
    }

    private static bool IsPlainC(string? locale) =>
        string.IsNullOrWhiteSpace(locale) || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal);
}
