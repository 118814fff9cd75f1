using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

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

    /// <summary>The same, for a document that must be whole: every field present once, none other, no null where the type has none.</summary>
    private static readonly JsonSerializerOptions WholeOptions = new(Options)
    {
        AllowDuplicateProperties = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { EveryMemberRequired } },
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// The same JSON through a context generated at build time (a record read or written where
    /// start-up time counts): <see cref="Serialize{T}"/>'s layout and, for <paramref name="whole"/>,
    /// <see cref="DeserializeWhole{T}"/>'s rules, without building the record's metadata by reflection.
    /// </summary>
    public static JsonSerializerOptions Generated(IJsonTypeInfoResolver context, bool whole)
    {
        ArgumentNullException.ThrowIfNull(context);
        var options = new JsonSerializerOptions(whole ? WholeOptions : Options)
        {
            TypeInfoResolver = whole ? context.WithAddedModifier(EveryMemberRequired) : context,
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Parses <paramref name="text"/>; throws <see cref="JsonException"/> when it is not a <typeparamref name="T"/>.</summary>
    public static T Deserialize<T>(string text)
        where T : new() => JsonSerializer.Deserialize<T>(text, Options) ?? new T();

    /// <summary>
    /// Parses a document that must hold every field of <typeparamref name="T"/> (and of the records in
    /// it) exactly once and nothing else; throws <see cref="JsonException"/> naming what is wrong.
    /// </summary>
    public static T DeserializeWhole<T>(string text)
        where T : new() => JsonSerializer.Deserialize<T>(text, WholeOptions) ?? throw new JsonException("the document is null");

    private static void EveryMemberRequired(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (JsonPropertyInfo property in info.Properties)
        {
            property.IsRequired = property.AttributeProvider?.IsDefined(typeof(MayBeAbsentAttribute), inherit: true) != true;
        }
    }
}

/// <summary>
/// A field that a whole document (<see cref="Json.DeserializeWhole{T}"/>) may leave out, keeping its
/// default: one added to a file's layout after files without it were made.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MayBeAbsentAttribute : Attribute;
