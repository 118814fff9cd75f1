/*
 * Checks which JSON texts Json.DeserializeWhole accepts for a small nested document, and that it
 * refuses the others with a JsonException.
 */
using System.Text.Json;
using Aerolith.Platform.Storage;

namespace Aerolith.Tests.Platform;

/// <summary>A whole document: every field once, nothing else, no null where the type has none; a field marked so may be left out.</summary>
public sealed class WholeJsonTests
{
    /// <summary>
    /// The first two rows differ in Added alone, the one field that may be left out. The refused
    /// rows each break one rule: a missing field, one missing in the nested part, a null, an
    /// unknown field, a duplicate, a number in quotes, and null for the whole text.
    /// </summary>
    public static TheoryData<string, bool> Texts => new()
    {
        { """{"Count":1,"Name":"a","Inner":{"Flag":true},"Added":2}""", true },
        { """{"Count":1,"Name":"a","Inner":{"Flag":true}}""", true },
        { """{"Name":"a","Inner":{"Flag":true}}""", false },
        { """{"Count":1,"Name":"a","Inner":{}}""", false },
        { """{"Count":1,"Name":null,"Inner":{"Flag":true}}""", false },
        { """{"Count":1,"Name":"a","Inner":{"Flag":true},"Other":0}""", false },
        { """{"Count":1,"Count":2,"Name":"a","Inner":{"Flag":true}}""", false },
        { """{"Count":"1","Name":"a","Inner":{"Flag":true}}""", false },
        { "null", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_whole_document_is_read_only_when_it_holds_every_field_once_and_nothing_else(string text, bool accepted)
    {
        Document? read = null;
        Exception? e = Record.Exception(() => read = Json.DeserializeWhole<Document>(text));

        Assert.True(accepted ? e is null : e is JsonException, $"{text}: {e?.GetType().Name} {e?.Message}");
        if (accepted)
        {
            Assert.True(read is { Count: 1, Name: "a", Inner.Flag: true }, text);
            // Added keeps its default of 0 when the text leaves it out.
            Assert.Equal(text.Contains("Added", StringComparison.Ordinal) ? 2 : 0, read!.Added);
        }
    }

    private sealed class Document
    {
        public int Count { get; set; }

        /// <summary>
        /// The initial values here would hide a missing field after a plain read, so the refusal
        /// has to come from DeserializeWhole.
        /// </summary>
        public string Name { get; set; } = string.Empty;

        public Part Inner { get; set; } = new();

        [MayBeAbsent]
        public int Added { get; set; }
    }

    private sealed class Part
    {
        public bool Flag { get; set; }
    }
}
