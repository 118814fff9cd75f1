namespace Aerolith.Content.Loading;

/// <summary>
/// The content hash of the data the rules read (tuning and the three catalogues): a replay made
/// with other data would not play the same run, so it carries this and is refused elsewhere. Line
/// ends are read as LF, so a checkout that turned them into CRLF hashes the same.
/// </summary>
public static class DataHash
{
    /// <summary>The files whose every value can change what a run does, in the order they are hashed.</summary>
    public static readonly string[] RuleFiles = [GameData.FileName, Catalogues.SkillsFile, Catalogues.EnemiesFile, Catalogues.ItemsFile];

    /// <summary>The hash of the rule files in <paramref name="folder"/>, as 32 hexadecimal digits.</summary>
    public static string Of(string folder)
    {
        var hash = new ContentHash();
        foreach (string name in RuleFiles)
        {
            string path = Path.Combine(folder, name);
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(name, $"cannot be read: {e.Message}");
            }

            hash.Add(name).Add(WithoutCarriageReturns(bytes));
        }

        return hash.ToHex();
    }

    private static byte[] WithoutCarriageReturns(byte[] bytes)
    {
        if (Array.IndexOf(bytes, (byte)'\r') < 0)
        {
            return bytes;
        }

        var kept = new List<byte>(bytes.Length);
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != '\r' || i + 1 >= bytes.Length || bytes[i + 1] != '\n')
            {
                kept.Add(bytes[i]);
            }
        }

        return [.. kept];
    }
}
