/*
 * Holds the server's settings and turns configuration text into them. The table All drives both
 * the switch mappings and the help text, while From reads the same keys by name, so a new setting
 * needs a row in All and a line in From. Defaults live in the property initialisers, and From
 * takes them from a fresh instance. MaxAttempts has no row and is not read by From, so it keeps
 * its initial value there.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Aerolith.Server;

/// <summary>
/// The server's settings, from the command line (<c>--database</c>), the environment
/// (<c>AEROLITH_DATABASE</c>) or the host's configuration (key <c>Database</c>), in that order.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>
    /// A loopback address, so the server is reachable only from its own machine until Listen is
    /// set. The help text in All repeats the value and must change with it.
    /// </summary>
    public const string DefaultListen = "http://127.0.0.1:5080";

    /// <summary>Option name, configuration key, what it sets.</summary>
    public static readonly (string Option, string Key, string Help)[] All =
    [
        ("--listen URL", "Listen", "where to listen (default http://127.0.0.1:5080; several separated by ;)"),
        ("--data DIR", "Data", "the data folder, holding the SQLite database (default: the per-user folder aerolith-server)"),
        ("--database CONN", "Database", "a PostgreSQL connection string (Host=...;Database=...;Username=...): PostgreSQL instead of SQLite"),
        ("--workers N", "Workers", "verification workers on this node (default: one per core)"),
        ("--warm-up N", "WarmUp", "verifications of a bundled ten-minute replay each worker plays before it takes runs, so runs meet optimised code (default 3)"),
        ("--verify-timeout S", "VerifyTimeout", "wall-clock seconds one verification may take (default 120)"),
        ("--claim-seconds S", "ClaimSeconds", "how long a node's claim on a queued run holds before another node may take it (default: the timeout plus 30)"),
        ("--daily-secret TEXT", "DailySecret", "the secret the daily seeds derive from (default: made once and kept in the database)"),
        ("--node NAME", "Node", "this node's name in the verification queue's claims (default: host and process id)"),
        ("--signups-per-minute N", "SignupsPerMinute", "sign-ups one address may make a minute (default 5)"),
        ("--submissions-per-minute N", "SubmissionsPerMinute", "submissions one player, and one address, may make a minute (default 30)"),
    ];

    public string Listen { get; init; } = DefaultListen;
    /// <summary>
    /// Used only when Database is null; with PostgreSQL the folder is not created.
    /// </summary>
    public string DataFolder { get; init; } = Platform.Storage.AppFiles.PerUserFolder("aerolith-server");
    public string? Database { get; init; }
    public int Workers { get; init; } = Environment.ProcessorCount;
    /// <summary>
    /// From derives the default claim time from this value, so a longer timeout lengthens the claim
    /// too.
    /// </summary>
    public TimeSpan VerifyTimeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>Warm-up verifications a new worker plays before it takes runs.</summary>
    public int WarmUp { get; init; } = 3;
    /// <summary>
    /// DailySeeds computes every day's seed from the secret, so changing it changes the seeds.
    /// </summary>
    public string? DailySecret { get; init; }

    /// <summary>How long a claim on a queued run holds; a node that dies holding one loses it after this.</summary>
    public TimeSpan ClaimLease { get; init; } = TimeSpan.FromSeconds(150);
    /// <summary>
    /// Must differ between nodes sharing a database: Store lets a claim be released, rejected or
    /// verified only under the name that took it. The process id separates servers on one machine.
    /// It also means a restarted server normally has a new name, and runs claimed under the old one
    /// wait for their claim to expire.
    /// </summary>
    public string Node { get; init; } = $"{Environment.MachineName}-{Environment.ProcessId}";
    /// <summary>
    /// Limits raises a value of 0 to 1, here and for submissions.
    /// </summary>
    public int SignupsPerMinute { get; init; } = 5;
    public int SubmissionsPerMinute { get; init; } = 30;

    /// <summary>Tries before a run that keeps killing its worker is rejected.</summary>
    public int MaxAttempts { get; init; } = 3;

    /// <summary>The command-line options as configuration keys ("--database" → "Database").</summary>
    public static Dictionary<string, string> SwitchMappings() => All.ToDictionary(static o => o.Option.Split(' ')[0], static o => o.Key);

    public static string HelpText()
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine("Aerolith ranking server: verifies every submitted replay by playing it, ranks what it reproduces.");
        w.WriteLine();
        w.WriteLine("usage: Aerolith.Server [options]");
        w.WriteLine();
        foreach ((string option, string key, string help) in All)
        {
            // Pads the option to 28 columns so the help lines up; a longer option would not be cut
            // but would push its text right.
            w.WriteLine($"  {option,-28} {help}");
            // The variable comes from the key, not the option: --warm-up is AEROLITH_WARMUP,
            // without a second underscore. Configuration keys ignore case, so the capitals still
            // match.
            w.WriteLine($"  {string.Empty,-28} (environment AEROLITH_{key.ToUpperInvariant()})");
        }

        w.WriteLine($"  {"--help",-28} this text");
        return w.ToString();
    }

    public static ServerOptions From(IConfiguration c)
    {
        // Supplies the defaults. An empty text counts as not set, and a relative data folder is
        // resolved against the working directory. The claim outlasts the timeout by 30 seconds
        // unless ClaimSeconds is given: VerifyTimeout 300 alone makes it 330.
        var o = new ServerOptions();
        return new ServerOptions
        {
            Listen = c["Listen"] is { Length: > 0 } l ? l : o.Listen,
            DataFolder = c["Data"] is { Length: > 0 } d ? Path.GetFullPath(d) : o.DataFolder,
            Database = c["Database"] is { Length: > 0 } db ? db : null,
            Workers = Positive(c, "Workers", o.Workers),
            VerifyTimeout = TimeSpan.FromSeconds(Positive(c, "VerifyTimeout", (int)o.VerifyTimeout.TotalSeconds)),
            WarmUp = Positive(c, "WarmUp", o.WarmUp),
            ClaimLease = TimeSpan.FromSeconds(Positive(c, "ClaimSeconds", Positive(c, "VerifyTimeout", (int)o.VerifyTimeout.TotalSeconds) + 30)),
            DailySecret = c["DailySecret"] is { Length: > 0 } s ? s : null,
            Node = c["Node"] is { Length: > 0 } n ? n : o.Node,
            SignupsPerMinute = Positive(c, "SignupsPerMinute", o.SignupsPerMinute),
            SubmissionsPerMinute = Positive(c, "SubmissionsPerMinute", o.SubmissionsPerMinute),
        };
    }

    /// <summary>
    /// Accepts 0 despite its name; callers must cope with it.
    /// </summary>
    private static int Positive(IConfiguration c, string key, int fallback)
    {
        string? text = c[key];
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }

        // NumberStyles.None takes digits only, so "-1", "+5", "1,000" and " 5" all throw, as does
        // 3000000000, which overflows an int. The start-up code catches the ArgumentException and
        // prints its message, so a mistyped setting stops the server instead of falling back to
        // the default.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= 0
            ? v
            : throw new ArgumentException($"the setting {key} must be a whole number of 0 or more, not '{text}'");
    }
}
