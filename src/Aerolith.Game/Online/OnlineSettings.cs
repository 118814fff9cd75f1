using System.Text.Json;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Online;

/// <summary>
/// The online settings in the data folder's <c>online.json</c>: whether online ranking is on, the
/// server's address, and the player's id, name and secret once signed up. Read checked field by
/// field (a file that is not usable is set aside under another name and the defaults are used),
/// written only through <see cref="SafeFile"/>. The secret never appears in <see cref="ToString"/>,
/// in the log or on a screen.
/// </summary>
public sealed record OnlineSettings
{
    public const string FileName = "online.json";

    /// <summary>The address used until the player sets another one (a server started on this machine).</summary>
    public const string DefaultServer = "http://127.0.0.1:5080/";

    public const int MaxNameLength = 24;

    private const int MaxFileBytes = 16 << 10;

    /// <summary>Online ranking is on: runs are sent and the boards fetched. Off by default.</summary>
    public bool Enabled { get; init; }

    /// <summary>The server's address, an absolute http or https address ending in a slash.</summary>
    public string Server { get; init; } = DefaultServer;

    public string PlayerId { get; init; } = string.Empty;

    public string Name { get; init; } = string.Empty;

    /// <summary>The player's secret: sent in the authorisation header only.</summary>
    public string Secret { get; init; } = string.Empty;

    /// <summary>The player has signed up on a server (an id and a secret are kept).</summary>
    public bool SignedUp => PlayerId.Length > 0 && Secret.Length > 0;

    /// <summary>The settings without the secret, for the log.</summary>
    public override string ToString() =>
        $"online {(Enabled ? "on" : "off")}, server {Server}, {(SignedUp ? $"player {PlayerId} \"{Name}\"" : "not signed up")}";

    /// <summary>The path of the file in a data folder.</summary>
    public static string PathIn(AppFiles files) => Path.Combine(files.DataDirectory, FileName);

    /// <summary>
    /// A server address as the settings keep it: an absolute http or https address with a host and
    /// no user, query or fragment, ending in a slash; null when <paramref name="text"/> is none.
    /// </summary>
    public static string? NormaliseServer(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2048
            || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? uri)
            || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return null;
        }

        string s = uri.GetLeftPart(UriPartial.Path);
        return s.EndsWith('/') ? s : s + "/";
    }

    /// <summary>A name as it is sent: trimmed; null when empty, too long or holding control characters.</summary>
    public static string? NormaliseName(string? text)
    {
        string name = (text ?? string.Empty).Trim();
        return name.Length is 0 or > MaxNameLength || name.Any(char.IsControl) ? null : name;
    }

    /// <summary>Parses the file's text; throws <see cref="JsonException"/> naming the field that is not usable.</summary>
    public static OnlineSettings FromJson(string text)
    {
        StoredOnlineSettings stored = JsonSerializer.Deserialize(text, OnlineJson.Default.StoredOnlineSettings)
            ?? throw new JsonException("the text holds no settings");
        string server = stored.Server is null ? DefaultServer : NormaliseServer(stored.Server) ?? throw new JsonException($"field 'server': '{stored.Server}' is not an http or https address");
        string id = stored.PlayerId ?? string.Empty;
        string secret = stored.Secret ?? string.Empty;
        string name = stored.Name ?? string.Empty;
        if (id.Length > 128 || id.Any(static c => !char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')))
        {
            throw new JsonException("field 'playerId': not a player id");
        }

        if (secret.Length > 512 || secret.Any(static c => c is <= ' ' or > '~'))
        {
            throw new JsonException("field 'secret': not a secret this game writes"); // the value itself is never repeated
        }

        if ((id.Length == 0) != (secret.Length == 0))
        {
            throw new JsonException(id.Length == 0 ? "field 'playerId': missing beside a secret" : "field 'secret': missing beside a player id");
        }

        if (name.Length > 0 && NormaliseName(name) != name)
        {
            throw new JsonException($"field 'name': not a usable name ({MaxNameLength} characters at most, no control characters)");
        }

        return new OnlineSettings { Enabled = stored.Enabled, Server = server, PlayerId = id, Name = name, Secret = secret };
    }

    public string ToJson() => JsonSerializer.Serialize(
        new StoredOnlineSettings { Enabled = Enabled, Server = Server, PlayerId = PlayerId, Name = Name, Secret = Secret },
        OnlineJson.Default.StoredOnlineSettings);

    /// <summary>
    /// Reads the settings from the data folder: a missing file gives the defaults (online off); a
    /// file that cannot be read as settings is set aside (never deleted), logged with its path and
    /// field, and the defaults are used.
    /// </summary>
    public static OnlineSettings Load(AppFiles files, GameLog log)
    {
        string path = PathIn(files);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return new OnlineSettings();
            }

            if (info.Length > MaxFileBytes)
            {
                throw new JsonException($"{info.Length} bytes is more than online settings take ({MaxFileBytes} at most)");
            }

            text = files.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot read the online settings {path}: {e.Message}; online ranking stays off this start");
            return new OnlineSettings();
        }
        catch (JsonException e)
        {
            SetAside(files, log, path, e.Message);
            return new OnlineSettings();
        }

        try
        {
            return FromJson(text);
        }
        catch (JsonException e)
        {
            SetAside(files, log, path, e.Message);
            return new OnlineSettings();
        }
    }

    /// <summary>Writes the settings atomically; on Unix-like systems only the player may read the file.</summary>
    public void Save(AppFiles files) => SafeFile.WriteAllBytesPrivate(PathIn(files), System.Text.Encoding.UTF8.GetBytes(ToJson()));

    private static void SetAside(AppFiles files, GameLog log, string path, string problem)
    {
        try
        {
            string aside = files.MoveAside(path, "unreadable", DateTime.Now);
            log.Warning($"the online settings {path} cannot be read ({problem}); kept as {aside}, online ranking is off");
        }
        catch (Exception move) when (move is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the online settings {path} cannot be read ({problem}) nor set aside ({move.Message}); online ranking is off");
        }
    }
}
