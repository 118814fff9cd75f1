using System.Text.Json;
using System.Text.Json.Serialization;

namespace Aerolith.Platform.Storage;

/// <summary>How a stored file names its keys.</summary>
public enum StoredKeys
{
    /// <summary>The game's own files (preferences, history, online files): camelCase property names.</summary>
    CamelCase,

    /// <summary>Files whose layout is the types' own public field names as they stand (the score records, the volume settings).</summary>
    FieldNames,
}

/// <summary>
/// The one set of JSON settings every stored file is written and read with. Each file's source-generated
/// context is made over a fresh copy (<c>new FileJson(StoredJson.Options(...))</c>), so the files differ
/// only where their layouts do: how keys are named and whether the text is indented.
/// </summary>
public static class StoredJson
{
    /// <summary>How deep a stored document may nest.</summary>
    public const int MaxDepth = 16;

    /// <summary>A fresh set of the stored files' options (a context takes its own copy and locks it).</summary>
    public static JsonSerializerOptions Options(StoredKeys keys, bool indented) => new()
    {
        WriteIndented = indented,
        PropertyNamingPolicy = keys == StoredKeys.CamelCase ? JsonNamingPolicy.CamelCase : null,
        IncludeFields = keys == StoredKeys.FieldNames,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = MaxDepth,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The reader's settings for a stored document read as a tree first.</summary>
    public static JsonDocumentOptions DocumentOptions => new() { MaxDepth = MaxDepth };
}
