using System.Text.Json;
using System.Text.Json.Serialization;

namespace Aerolith.Platform.Storage;

/// <summary>
/// JSON for plain records: compact, keys are the public field names in declaration order,
/// numbers written so that they read back as the same value. Missing keys keep their defaults.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 64,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses <paramref name="text"/>; throws <see cref="JsonException"/> when it is not a <typeparamref name="T"/>.</summary>
    public static T Deserialize<T>(string text)
        where T : new() => JsonSerializer.Deserialize<T>(text, Options) ?? new T();
}
