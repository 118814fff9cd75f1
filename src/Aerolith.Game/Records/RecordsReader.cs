using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Aerolith.Game;

/// <summary>
/// Reads the records file strictly, in one pass over its bytes. A file is right when it is one
/// object whose "SavedDataList" (that key exactly, once) is a list of whole records; a whole record
/// has the four whole-number fields "score", "year", "month" and "day", each once. Other keys are let
/// be. Anything else makes the file wrong, and then the records that are whole are still picked out of
/// every list at the top of the file (a misspelt key, a repeated one, the part of a cut-off file
/// before the cut), so that the player keeps what can be kept.
/// </summary>
internal static class RecordsReader
{
    /// <summary>What a records file held.</summary>
    /// <param name="Records">The records when the file is right; otherwise the whole ones found in it.</param>
    /// <param name="Problem">Null when the file is right; otherwise what is wrong, for the log.</param>
    public readonly record struct Reading(List<SavedData> Records, string? Problem);

    /// <summary>The most records a list is made ready for at once (a larger file grows it as it goes).</summary>
    private const int MaxPresized = 1 << 22;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Reading Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        // One list for every whole record found, made large enough at once (the shortest record takes
        // 38 bytes): growing it step by step copied it a dozen times, and its large arrays each
        // cost a full collection while a big file was read. The records of the one right list are a
        // run of it.
        var found = new List<SavedData>(Math.Min(bytes.Length / 38, MaxPresized) + 1);
        int keptFrom = 0, keptTo = 0;
        string? problem = null;
        void Wrong(string what) => problem ??= what;

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                Wrong(reader.TokenType == JsonTokenType.Null ? "it holds null, not an object" : "it does not hold an object");
                reader.Skip();
            }
            else
            {
                int lists = 0;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool theList = reader.ValueTextEquals("SavedDataList"u8);
                    string key = theList ? "SavedDataList" : Shorten(reader.GetString() ?? string.Empty);
                    reader.Read();
                    if (theList && ++lists > 1)
                    {
                        Wrong("\"SavedDataList\" appears more than once");
                    }

                    if (reader.TokenType == JsonTokenType.StartArray)
                    {
                        bool keep = theList && lists == 1;
                        if (keep)
                        {
                            keptFrom = found.Count;
                        }

                        ReadList(ref reader, found, key, Wrong);
                        if (keep)
                        {
                            keptTo = found.Count;
                        }
                    }
                    else
                    {
                        if (theList)
                        {
                            Wrong("\"SavedDataList\" is not a list");
                        }

                        reader.Skip();
                    }
                }

                if (lists == 0)
                {
                    Wrong("it has no \"SavedDataList\"");
                }
            }

            // Nothing may follow the object but white space.
            if (reader.Read())
            {
                Wrong("something follows the records");
            }
        }
        catch (JsonException e)
        {
            Wrong($"it is not valid JSON ({FirstLine(e.Message)})");
        }
        catch (InvalidOperationException e)
        {
            Wrong($"it is not valid JSON ({FirstLine(e.Message)})");
        }

        if (problem is not null)
        {
            return new Reading(found, problem);
        }

        return keptFrom == 0 && keptTo == found.Count ? new Reading(found, null) : new Reading(found.GetRange(keptFrom, keptTo - keptFrom), null);
    }

    /// <summary>True when the text is too short to hold anything: fewer than two characters.</summary>
    public static bool TooShort(ReadOnlySpan<byte> bytes) => bytes.Length < 2 || (bytes.Length < 8 && Encoding.UTF8.GetCharCount(bytes) < 2);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadList(ref Utf8JsonReader reader, List<SavedData> found, string key, Action<string> wrong)
    {
        int index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                wrong($"{key}[{index}] is not a record");
                reader.Skip();
            }
            else if (ReadRecord(ref reader) is { } record)
            {
                found.Add(record);
            }
            else
            {
                wrong($"{key}[{index}] is not a whole record (it needs a whole-number score, year, month and day)");
            }

            index++;
        }
    }

    /// <summary>One record object; null when a field is missing, repeated or not a whole number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SavedData? ReadRecord(ref Utf8JsonReader reader)
    {
        var r = new SavedData();
        int seen = 0;
        bool whole = true;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int field = Field(ref reader);
            reader.Read();
            if (field == 0)
            {
                reader.Skip();
                continue;
            }

            if ((seen & field) != 0 || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
            {
                whole = false;
                reader.Skip();
                continue;
            }

            seen |= field;
            switch (field)
            {
                case 1:
                    r.score = value;
                    break;
                case 2:
                    r.year = value;
                    break;
                case 4:
                    r.month = value;
                    break;
                default:
                    r.day = value;
                    break;
            }
        }

        return whole && seen == 15 ? r : null;
    }

    /// <summary>Which of the four fields a key names (1, 2, 4, 8), or 0; the plain spelling is checked first, as it is the one written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Field(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            ReadOnlySpan<byte> name = reader.ValueSpan;
            return name.SequenceEqual("score"u8) ? 1
                : name.SequenceEqual("year"u8) ? 2
                : name.SequenceEqual("month"u8) ? 4
                : name.SequenceEqual("day"u8) ? 8
                : 0;
        }

        return reader.ValueTextEquals("score"u8) ? 1
            : reader.ValueTextEquals("year"u8) ? 2
            : reader.ValueTextEquals("month"u8) ? 4
            : reader.ValueTextEquals("day"u8) ? 8
            : 0;
    }

    private static string Shorten(string key) => key.Length > 40 ? key[..40] + "…" : key;

    private static string FirstLine(string s)
    {
        int n = s.IndexOfAny(['\r', '\n']);
        return n < 0 ? s : s[..n];
    }
}
