/*
 * Feeds SystemLanguage with made-up locale variables and Windows language identifiers and checks
 * which of two languages comes out. In both sources a named language other than Chinese gives
 * English, while no language named at all gives Chinese.
 */
using Aerolith.Platform.Services;

namespace Aerolith.Tests.Platform;

/// <summary>The system's language as the locale variables and Windows' language identifiers name it.</summary>
public sealed class SystemLanguageTests
{
    /// <summary>
    /// The rows fix the precedence: LC_ALL, then LC_MESSAGES, then LANG, with an empty value
    /// counting as unset. LANGUAGE overrides them by its first entry, so "fr:zh" gives English, but
    /// it is ignored when the locale is unset or C. A list without entries, "::", falls back to
    /// LANG.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, Language> Locales => new()
    {
        // LC_ALL, LC_MESSAGES, LANG, LANGUAGE, the language found.
        { null, null, "en_US.UTF-8", null, Language.English },
        { null, null, "zh_CN.UTF-8", null, Language.Chinese },
        { null, null, "zh_TW.Big5", null, Language.Chinese },
        { null, null, "de_DE@euro", null, Language.English },
        { null, null, "ja_JP.UTF-8", null, Language.English },
        { null, null, "en", null, Language.English },
        { null, null, null, null, Language.Chinese },
        { null, null, "", null, Language.Chinese },
        { null, null, "C", null, Language.Chinese },
        { null, null, "C.UTF-8", null, Language.Chinese },
        { null, null, "POSIX", null, Language.Chinese },
        { null, null, "1234", null, Language.Chinese },
        { "zh_CN.UTF-8", null, "en_US.UTF-8", null, Language.Chinese },
        { null, "en_GB.UTF-8", "zh_CN.UTF-8", null, Language.English },
        { "", "", "en_US.UTF-8", null, Language.English },
        { null, null, "en_US.UTF-8", "zh_CN:en_US", Language.Chinese },
        { null, null, "zh_CN.UTF-8", "fr:zh", Language.English },
        { null, null, "zh_CN.UTF-8", "::", Language.Chinese },
        { null, null, "C", "en_US", Language.Chinese },
        { null, null, null, "en_US", Language.Chinese },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_locale_variables_name_the_language_and_an_unknown_one_is_chinese(string? all, string? messages, string? lang, string? language, Language expected)
    {
        // The lookup is passed in as a function, so the process's real environment is neither read
        // nor changed.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang, ["LANGUAGE"] = language };

        Assert.Equal(expected, SystemLanguage.FromEnvironment(name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// The low ten bits hold the primary language and the rest the region: 0x0804, 0x0404 and
    /// 0x0C04 all reduce to 0x04, while 0x0409 and 0x0809 reduce to 0x09.
    /// </summary>
    [Theory]
    [InlineData(0x0804, Language.Chinese)] // Chinese (PRC)
    [InlineData(0x0404, Language.Chinese)] // Chinese (Taiwan)
    [InlineData(0x0C04, Language.Chinese)] // Chinese (Hong Kong)
    [InlineData(0x0409, Language.English)] // English (United States)
    [InlineData(0x0809, Language.English)] // English (United Kingdom)
    [InlineData(0x0407, Language.English)] // German
    [InlineData(0x0411, Language.English)] // Japanese
    [InlineData(0x0000, Language.Chinese)] // none told
    public void A_windows_language_identifier_names_its_primary_language(int id, Language expected)
    {
        Assert.Equal(expected, SystemLanguage.FromWindowsLanguageId(id));
    }
}
