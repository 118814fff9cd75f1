namespace Aerolith.Content.Loading;

/// <summary>Broken content: the message is one line naming the file, the record and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string record, string field, string problem)
        : base($"{file}: {record}: {field}: {problem}")
    {
        File = file;
        Record = record;
        Field = field;
    }

    public ContentException(string file, string problem)
        : base($"{file}: {problem}")
    {
        File = file;
        Record = string.Empty;
        Field = string.Empty;
    }

    public string File { get; }

    public string Record { get; }

    public string Field { get; }
}
