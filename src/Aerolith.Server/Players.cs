using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Aerolith.Server;

/// <summary>Display names: what a name may hold, and the key that makes names unique regardless of case.</summary>
public static class PlayerNames
{
    public const int MaxLength = 20;

    /// <summary>Letters that draw nothing (fillers of Hangul and the half-width forms): refused like other invisible characters.</summary>
    private static readonly HashSet<int> BlankLetters = [0x115F, 0x1160, 0x3164, 0xFFA0, 0x2800];

    /// <summary>Null when <paramref name="name"/> is acceptable (normalised into <paramref name="clean"/>), otherwise why not, in one line.</summary>
    public static string? Check(string? name, out string clean)
    {
        clean = string.Empty;
        if (string.IsNullOrEmpty(name))
        {
            return "a name needs 1 to 20 characters";
        }

        if (!name.IsNormalized(NormalizationForm.FormC))
        {
            try
            {
                name = name.Normalize(NormalizationForm.FormC);
            }
            catch (ArgumentException)
            {
                return "a name must be valid text";
            }
        }

        int count = 0;
        int marks = 0;
        bool lastSpace = false;
        bool lastLetter = false;
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                return "a name must be valid text";
            }

            i += used;
            count++;
            bool space = rune.Value == ' ';
            if (space && (count == 1 || lastSpace))
            {
                return "a name may not start with a space or hold two in a row";
            }

            lastSpace = space;
            UnicodeCategory category = Rune.GetUnicodeCategory(rune);

            // A vowel sign or accent that the text needs sits on a letter; two at most, so marks cannot pile up.
            bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark && lastLetter && marks < 2;
            marks = mark ? marks + 1 : 0;
            bool letter = Rune.IsLetter(rune) && !BlankLetters.Contains(rune.Value);
            lastLetter = letter || mark;
            bool ok = space || mark || letter || rune.Value is '-' or '_' or '.' || category == UnicodeCategory.DecimalDigitNumber;
            if (!ok)
            {
                return Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                    ? $"a name may not hold control or invisible characters (U+{rune.Value:X4})"
                    : $"a name holds letters, digits, spaces and - _ . only (not U+{rune.Value:X4})";
            }
        }

        if (lastSpace)
        {
            return "a name may not end with a space";
        }

        if (count > MaxLength)
        {
            return $"a name has at most {MaxLength} characters";
        }

        clean = name;
        return null;
    }

    /// <summary>The key two names share when they differ only in case or in compatibility forms (full-width letters).</summary>
    public static string Key(string name) =>
        name.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant().Replace("ß", "ss", StringComparison.Ordinal);
}

/// <summary>Players' secrets: made at random, shown once, kept only as a hash, compared in constant time.</summary>
public static class Secrets
{
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewId() => Guid.CreateVersion7().ToString("N");

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static bool Matches(string secret, byte[] hash) => CryptographicOperations.FixedTimeEquals(Hash(secret), hash);

    public static string Base64Url(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Reads "Bearer playerId:secret"; false for anything else.</summary>
    public static bool TryParseBearer(string? header, out string playerId, out string secret)
    {
        playerId = secret = string.Empty;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 300)
        {
            return false;
        }

        string value = header["Bearer ".Length..].Trim();
        int colon = value.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == value.Length - 1)
        {
            return false;
        }

        playerId = value[..colon];
        secret = value[(colon + 1)..];
        return playerId.Length == 32 && playerId.All(char.IsAsciiHexDigitLower);
    }
}

/// <summary>
/// The daily challenge's seeds: each UTC day's seed is HMAC-SHA256 of the server's daily secret
/// and the date, so nobody can know a day's seed before the server announces it at 00:00 UTC.
/// A day's runs count until its end plus an hour of grace.
/// </summary>
public sealed class DailySeeds(byte[] secret)
{
    public static readonly TimeSpan Grace = TimeSpan.FromHours(1);

    public int Seed(DateOnly day)
    {
        byte[] mac = HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(Game.DailyBattle.DateText(day)));
        return BitConverter.ToInt32(mac, 0) & int.MaxValue;
    }

    public static DateOnly Today(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    public static DateTimeOffset EndsAt(DateOnly day) => new(day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc).AddDays(1), TimeSpan.Zero);

    /// <summary>The days whose daily board a run that arrived at <paramref name="at"/> may enter: that day, and the day before within its grace.</summary>
    public static IEnumerable<DateOnly> OpenAt(DateTimeOffset at)
    {
        DateOnly today = Today(at);
        yield return today;
        if (at < EndsAt(today.AddDays(-1)) + Grace)
        {
            yield return today.AddDays(-1);
        }
    }
}
