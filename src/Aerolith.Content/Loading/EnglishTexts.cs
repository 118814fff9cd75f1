using System.Text.Json;

namespace Aerolith.Content.Loading;

/// <summary>
/// The English versions of the interface texts, keyed by the Chinese text they translate, from
/// <see cref="FileName"/>. The game's data files stay as they are; this file only adds a language.
/// </summary>
public static class EnglishTexts
{
    public const string FileName = "text.en.json";

    /// <summary>Reads the table; a broken file stops the start with one line naming it, the entry and the problem.</summary>
    public static IReadOnlyDictionary<string, string> Load(string folder)
    {
        string path = Path.Combine(folder, FileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(FileName, $"cannot be read: {e.Message}");
        }

        return Parse(text);
    }

    public static IReadOnlyDictionary<string, string> Parse(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("English", out JsonElement english)
                || english.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(FileName, "(root)", "English", "missing: an object of Chinese texts and their English versions");
            }

            foreach (JsonProperty entry in english.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String || entry.Value.GetString() is not { Length: > 0 } en)
                {
                    throw new ContentException(FileName, $"English \"{entry.Name}\"", "(value)", "must be a text that is not empty");
                }

                if (!table.TryAdd(entry.Name, en))
                {
                    throw new ContentException(FileName, $"English \"{entry.Name}\"", "(key)", "is given twice");
                }
            }
        }
        catch (JsonException e)
        {
            throw new ContentException(FileName, $"is not valid JSON: {e.Message}");
        }

        return table;
    }
}
