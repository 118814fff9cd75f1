using System.Text.Json;

namespace Aerolith.Content.Loading;

/// <summary>
/// One authored data file: a JSON object of records. Every read names the file, the record and the
/// field when something is missing or malformed.
/// </summary>
public sealed class DataFile
{
    /// <summary>
    /// A JSON object in every instance, since Parse checks that first; TryGetProperty throws
    /// InvalidOperationException on other kinds.
    /// </summary>
    private readonly JsonElement root;

    private DataFile(string name, JsonElement root)
    {
        Name = name;
        this.root = root;
    }

    /// <summary>The file's name as it is reported, such as "game.json".</summary>
    public string Name { get; }

    /// <summary>
    /// The path is only used to open the file; name is what error messages show.
    /// </summary>
    public static DataFile Load(string path, string name)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, $"cannot be read ({e.Message})");
        }

        return Parse(text, name);
    }

    public static DataFile Parse(string text, string name)
    {
        // The ContentException thrown inside this block is not a JsonException, so it passes the
        // catch below unchanged.
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(name, "the file must hold one JSON object of records");
            }

            // The clone is needed because the document is disposed on return; elements still tied
            // to it would throw when read.
            return new DataFile(name, doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, hence the + 1. Only the first line of its message
            // is kept, so the report stays on one line.
            throw new ContentException(name, $"is not valid JSON (line {(e.LineNumber ?? 0) + 1}: {FirstLine(e.Message)})");
        }
    }

    /// <summary>A named record (an object at the top level).</summary>
    public DataRecord Record(string record)
    {
        if (!root.TryGetProperty(record, out JsonElement e))
        {
            throw new ContentException(Name, record, "(record)", "missing");
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(Name, record, "(record)", "must be an object");
        }

        return new DataRecord(Name, record, e);
    }

    /// <summary>A list of records under <paramref name="key"/>; each is named by its "ID" when it has one.</summary>
    public IReadOnlyList<DataRecord> List(string key)
    {
        if (!root.TryGetProperty(key, out JsonElement e))
        {
            throw new ContentException(Name, key, "(list)", "missing");
        }

        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(Name, key, "(list)", "must be an array of records");
        }

        var list = new List<DataRecord>();
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // The kind is tested before looking for "ID" because TryGetProperty throws on anything
            // but an object. The third item under "skills" with ID 7 is labelled "skills[2] ID 7";
            // with a text ID or none it is just "skills[2]".
            string label = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("ID", out JsonElement id) && id.ValueKind == JsonValueKind.Number
                ? $"{key}[{i}] ID {id.GetRawText()}"
                : $"{key}[{i}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(Name, label, "(record)", "must be an object");
            }

            list.Add(new DataRecord(Name, label, item));
            i++;
        }

        return list;
    }

    private static string FirstLine(string s)
    {
        int n = s.IndexOfAny(['\r', '\n']);
        return n < 0 ? s : s[..n];
    }
}
