/*
 * Wraps one JSON object together with the file and record names needed to report a fault, so that
 * callers read typed fields without testing JSON shapes themselves. The reads share one path: Get
 * finds the field or fails as missing, the JSON kind is tested, then any range, and Fail builds
 * the exception. No read supplies a default, so a caller with an optional field asks Has first.
 * DataFile and Records refuse items that are not objects, which the property lookups depend on.
 */
using System.Globalization;
using System.Text.Json;

namespace Aerolith.Content.Loading;

/// <summary>One record of a data file; typed reads with clear errors.</summary>
public readonly struct DataRecord
{
    /// <summary>
    /// Belongs to the copy that DataFile.Parse clones before its JsonDocument is disposed; an
    /// element of the disposed document could no longer be read.
    /// </summary>
    private readonly JsonElement element;

    internal DataRecord(string file, string name, JsonElement element)
    {
        File = file;
        Name = name;
        this.element = element;
    }

    public string File { get; }

    public string Name { get; }

    /// <summary>
    /// A field written as null counts as present, so a caller that asks here first still fails in
    /// the typed read instead of falling back to its default.
    /// </summary>
    public bool Has(string field) => element.TryGetProperty(field, out _);

    /// <summary>The names of the record's fields, in the file's order.</summary>
    public IEnumerable<string> FieldNames()
    {
        // A name given twice in the JSON comes out twice here, while Has and Get see the last one.
        foreach (JsonProperty p in element.EnumerateObject())
        {
            yield return p.Name;
        }
    }

    /// <summary>A list of records inside this one, each named "this record's name: field[i]".</summary>
    public IReadOnlyList<DataRecord> Records(string field, int maxCount = 1000)
    {
        JsonElement e = Get(field);
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Fail(field, $"expected a list of records, found {Show(e)}");
        }

        var list = new List<DataRecord>();
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // Made before the kind is tested so that the failure can carry the entry's own name,
            // such as "Stages[0] ID 1 Steps[3]".
            var inner = new DataRecord(File, $"{Name} {field}[{i}]", item);
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw inner.Fail("(record)", "must be an object");
            }

            list.Add(inner);
            i++;
        }

        if (list.Count > maxCount)
        {
            throw Fail(field, $"holds {list.Count} entries, more than {maxCount}");
        }

        return list;
    }

    /// <summary>The same record under another name in messages (a list's record named by its id).</summary>
    public DataRecord Named(string name) => new(File, name, element);

    /// <summary>
    /// A number, checked as the game will hold it (single precision): a value too large for that,
    /// such as 1e40, is refused like one outside [<paramref name="min"/>, <paramref name="max"/>].
    /// </summary>
    public float Float(string field, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        return Checked(field, Get(field), min, max);
    }

    public int Int(string field, int min = int.MinValue, int max = int.MaxValue)
    {
        JsonElement e = Get(field);
        // The kind is tested first because TryGetInt32 throws on anything but a number. It goes by
        // how the number is written: 3 passes, while 3.5, 3.0 and 3000000000 are refused.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
        {
            throw Fail(field, $"expected a whole number, found {Show(e)}");
        }

        if (v < min || v > max)
        {
            throw Fail(field, $"{v} is outside {Range(min, max)}");
        }

        return v;
    }

    public bool Bool(string field)
    {
        JsonElement e = Get(field);
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(field, $"expected true or false, found {Show(e)}"),
        };
    }

    public string String(string field)
    {
        JsonElement e = Get(field);
        if (e.ValueKind != JsonValueKind.String)
        {
            throw Fail(field, $"expected a text, found {Show(e)}");
        }

        return e.GetString()!;
    }

    public float[] Floats(string field, int minCount = 0, int? exactCount = null, float min = float.NegativeInfinity, float max = float.PositiveInfinity, int maxCount = 1000)
    {
        JsonElement e = Get(field);
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Fail(field, $"expected a list of numbers, found {Show(e)}");
        }

        var list = new List<float>();
        int i = 0;
        // Entries are checked before the length, so a bad entry is reported first: with exactCount
        // 2, [1, "a", 3] fails at entry 1 and not for having three.
        foreach (JsonElement item in e.EnumerateArray())
        {
            list.Add(Checked($"{field}[{i}]", item, min, max));
            i++;
        }

        if (exactCount is int exact && list.Count != exact)
        {
            throw Fail(field, $"needs exactly {exact} entries, has {list.Count}");
        }

        if (list.Count < minCount)
        {
            throw Fail(field, $"needs at least {minCount} entries, has {list.Count}");
        }

        if (list.Count > maxCount)
        {
            throw Fail(field, $"holds {list.Count} entries, more than {maxCount}");
        }

        return list.ToArray();
    }

    public int[] Ints(string field, int? exactCount = null, int min = int.MinValue, int max = int.MaxValue)
    {
        // No range is passed on, so that the range test below can follow the whole-number test and
        // quote an integer. Unlike Int, this path accepts 3.0.
        float[] values = Floats(field, 0, exactCount);
        var ints = new int[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            // The upper bound is 2^31 because int.MaxValue has no exact float; the largest float
            // below the bound still fits an int, so the cast cannot overflow.
            if (values[i] != MathF.Floor(values[i]) || values[i] < int.MinValue || values[i] >= 2147483648f)
            {
                throw Fail($"{field}[{i}]", $"expected a whole number, found {values[i].ToString(CultureInfo.InvariantCulture)}");
            }

            ints[i] = (int)values[i];
            if (ints[i] < min || ints[i] > max)
            {
                throw Fail($"{field}[{i}]", $"{ints[i]} is outside {Range(min, max)}");
            }
        }

        return ints;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw r.Fail(...)",
    /// which also works as a switch arm and tells the compiler that the path ends.
    /// </summary>
    public ContentException Fail(string field, string problem) => new(File, Name, field, problem);

    /// <summary>The number as the game holds it, or a failure naming the field: not finite in single precision, or out of range.</summary>
    private float Checked(string field, JsonElement e, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Fail(field, $"expected a number, found {Show(e)}");
        }

        // 1e40 fits a double but becomes infinity in the cast, and a failed read is mapped to
        // infinity too, so one test catches both.
        float f = e.TryGetDouble(out double d) ? (float)d : float.PositiveInfinity;
        if (!float.IsFinite(f))
        {
            throw Fail(field, $"{Show(e)} is too large for the game's numbers (at most about 3.4e38)");
        }

        // The comparison comes after rounding to float, so an authored 0.02 equals a limit of
        // 0.02f and passes.
        if (f < min || f > max)
        {
            throw Fail(field, $"{f.ToString(CultureInfo.InvariantCulture)} is outside {Range(min, max)}");
        }

        return f;
    }

    private static string Range(float min, float max) =>
        $"[{(float.IsNegativeInfinity(min) ? "-inf" : min.ToString(CultureInfo.InvariantCulture))}, {(float.IsPositiveInfinity(max) ? "inf" : max.ToString(CultureInfo.InvariantCulture))}]";

    private static string Range(int min, int max) => $"[{min}, {max}]";

    private static string Show(JsonElement e)
    {
        // GetRawText throws on an undefined element, hence the separate word for it; long values
        // are cut at 40 characters to keep the message short.
        string raw = e.ValueKind == JsonValueKind.Undefined ? "nothing" : e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private JsonElement Get(string field)
    {
        if (!element.TryGetProperty(field, out JsonElement e))
        {
            throw Fail(field, "missing");
        }

        return e;
    }
}
