/*
 * Maps the server's HTTP routes onto the store and shapes stored rows into JSON answers. Signing
 * up yields an id and a secret, which the client sends back as a bearer token to rename itself or
 * submit a replay; the read routes ask for no credentials. A submitted replay is checked here only
 * for size and leading signature, then hashed, stored and left to the verification pool, and the
 * run's own route reports the outcome later. Board routes settle mode, season or date first, then
 * share one helper that pages or centres on a player. This class keeps no state between requests.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Aerolith.Game;
using Aerolith.Server.Storage;
using Aerolith.Server.Verification;

namespace Aerolith.Server.Api;

public sealed record NameRequest(string? Name);

/// <summary>
/// The one answer that carries the secret in plain form: the store is given only its hash, so a
/// client that loses it cannot read it back here.
/// </summary>
public sealed record SignedUp(string PlayerId, string Secret, string Name);

public sealed record Submitted(string RunId, string Status);

/// <summary>
/// Rank and DailyRank are filled only for verified runs. KillsByKind, Skills and DamageBySkill come
/// from the run's stored details and are null when it has none.
/// </summary>
public sealed record RunView(
    string RunId,
    string PlayerId,
    string Name,
    string Status,
    string? Reason,
    int? Season,
    string Mode,
    string? Daily,
    long? Score,
    double? BattleSeconds,
    int? Level,
    int? Kills,
    Dictionary<string, int>? KillsByKind,
    List<int[]>? Skills,
    Dictionary<string, double>? DamageBySkill,
    long? Rank,
    long? DailyRank,
    DateTimeOffset SubmittedAt,
    DateTimeOffset? VerifiedAt);

public sealed record BoardRowView(long Rank, string RunId, string PlayerId, string Name, long Score, double BattleSeconds, int Level, DateTimeOffset VerifiedAt);

/// <summary>
/// Date is null for a season board. Total is asked of the store for the board as a whole, so it is
/// not the count of Rows.
/// </summary>
public sealed record BoardView(string Board, string Mode, int Season, string? Date, long Total, IReadOnlyList<BoardRowView> Rows);

public sealed record DailyView(string Date, int Seed, DateTimeOffset EndsAt, DateTimeOffset GraceEndsAt, BoardRowView? Best);

public sealed record VersionView(int SimulationVersion, string ContentHash, int Season);

/// <summary>The JSON API (docs/server.md lists every route and field).</summary>
public static class Endpoints
{
    public const int MaxPage = 100;

    /// <summary>
    /// Tied to the simulation version: raising that version also moves requests that name no season
    /// to a different board.
    /// </summary>
    public static int Season => ReplayFile.SimulationVersion;

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", (Store store) => store.Healthy()
            ? Results.Ok(new { status = "ok", database = store.Kind })
            : Results.Problem(statusCode: 503, title: "Database unreachable"));

        app.MapGet("/api/version", () => new VersionView(ReplayFile.SimulationVersion, GameVerifier.ContentHash, Season));

        app.MapPost("/api/players", (NameRequest? body, Store store) =>
        {
            // Check returns the problem text, or null when the name is acceptable. From here on
            // the name it hands out is used, not the raw one in the body.
            if (PlayerNames.Check(body?.Name, out string name) is { } problem)
            {
                return Results.Problem(statusCode: 400, title: "Bad name", detail: problem);
            }

            string id = Secrets.NewId();
            string secret = Secrets.NewSecret();
            // No lookup comes before the insert; the store's own answer decides whether the name
            // is free, and false becomes a 409.
            return store.CreatePlayer(id, name, PlayerNames.Key(name), Secrets.Hash(secret))
                ? Results.Created($"/api/players/{id}/runs", new SignedUp(id, secret, name))
                : Results.Problem(statusCode: 409, title: "Name taken", detail: "another player has that name");
        });

        app.MapPut("/api/players/me/name", (HttpContext http, NameRequest? body, Store store) =>
        {
            if (Authenticate(http, store) is not { } player)
            {
                return Unauthorized();
            }

            if (PlayerNames.Check(body?.Name, out string name) is { } problem)
            {
                return Results.Problem(statusCode: 400, title: "Bad name", detail: problem);
            }

            return store.Rename(player.Id, name, PlayerNames.Key(name))
                ? Results.Ok(new { playerId = player.Id, name })
                : Results.Problem(statusCode: 409, title: "Name taken", detail: "another player has that name");
        });

        app.MapPost("/api/runs", async (HttpContext http, Store store, VerificationPool queue) =>
        {
            if (Authenticate(http, store) is not { } player)
            {
                return Unauthorized();
            }

            // An early refusal from the declared length alone. A chunked request declares none,
            // and null > limit is false, so it passes here and is caught by the counting read
            // below.
            if (http.Request.ContentLength > ServerApp.MaxReplayBytes)
            {
                return TooLarge();
            }

            byte[]? body = await ReadLimited(http.Request.Body, ServerApp.MaxReplayBytes, http.RequestAborted);
            if (body is null)
            {
                return TooLarge();
            }

            // The signature is 15 characters plus a newline, 16 bytes. The length test must come
            // first, since slicing 16 bytes from a shorter body would throw.
            if (body.Length < 16 || !body.AsSpan(0, 16).SequenceEqual("AEROLITH REPLAY\n"u8))
            {
                return Results.Problem(statusCode: 400, title: "Not a replay", detail: "the body must be a replay file (application/octet-stream)");
            }

            // Submit takes the hash with a newly made id and returns the id that counts, so the
            // replies below use runId and never the new id directly.
            string hash = Convert.ToHexStringLower(SHA256.HashData(body));
            (string runId, bool existed) = store.Submit(Secrets.NewId(), player.Id, hash, body, Store.Now());
            if (existed)
            {
                // A run that was already there is answered with 200 and its present status,
                // without waking the queue; if the row can't be read, the status falls back to
                // pending.
                RunRow? run = store.Run(runId);
                return Results.Ok(new Submitted(runId, StatusText(run?.Status ?? RunStatus.Pending)));
            }

            // Must follow Submit, so that the run is already stored when the pool looks for work.
            queue.Poke();
            return Results.Accepted($"/api/runs/{runId}", new Submitted(runId, "pending"));
        });

        app.MapGet("/api/runs/{runId}", (string runId, Store store) =>
            store.Run(runId) is { } run ? Results.Ok(View(run, store)) : NotFound("no such run"));

        app.MapGet("/api/runs/{runId}/replay", (string runId, Store store) =>
            store.Replay(runId) is { } bytes
                ? Results.File(bytes, "application/octet-stream", runId + ReplayFile.Extension)
                : NotFound("no verified run with that id"));

        // The player is looked up first so that an unknown id gives 404 while a player without
        // runs gives an empty list. Select is deferred: View and its rank queries run while the
        // answer is serialized.
        app.MapGet("/api/players/{playerId}/runs", (string playerId, Store store) =>
            store.Player(playerId) is null ? NotFound("no such player") : Results.Ok(store.PlayerRuns(playerId, 100).Select(r => View(r, store))));

        // ModeOf gives null only for a named but unknown mode, which is why mode! cannot be null
        // in BadMode.
        app.MapGet("/api/boards/season", (int? season, string? mode, long? offset, int? limit, Store store) =>
            ModeOf(mode) is { } m ? Board(store, "season", m, season ?? Season, null, offset, limit, null) : BadMode(mode!));
        app.MapGet("/api/boards/season/around/{playerId}", (string playerId, int? season, string? mode, Store store) =>
            ModeOf(mode) is { } m ? Board(store, "season", m, season ?? Season, null, null, null, playerId) : BadMode(mode!));
        // Daily boards are Classic only. The season passed here is just reported back, because
        // Board picks a daily board by its date alone.
        app.MapGet("/api/boards/daily", (string? date, long? offset, int? limit, Store store) =>
            DayOf(date) is { } day ? Board(store, "daily", ModeIds.Classic, Season, day, offset, limit, null) : BadDate());
        app.MapGet("/api/boards/daily/around/{playerId}", (string playerId, string? date, Store store) =>
            DayOf(date) is { } day ? Board(store, "daily", ModeIds.Classic, Season, day, null, null, playerId) : BadDate());

        app.MapGet("/api/daily", (Store store, DailyService daily) =>
        {
            // Read once, so date, seed and end time describe the same day even if the day changes
            // during the request.
            DateOnly today = DailySeeds.Today(DateTimeOffset.UtcNow);
            string date = DailyBattle.DateText(today);
            DateTimeOffset ends = DailySeeds.EndsAt(today);
            BoardRow? best = store.Top(Boards.Daily(date));
            return new DailyView(date, daily.Seeds.Seed(today), ends, ends + DailySeeds.Grace, best is null ? null : RowView(best));
        });
    }

    public static string StatusText(RunStatus s) => s switch
    {
        RunStatus.Verified => "verified",
        RunStatus.Rejected => "rejected",
        _ => "pending",
    };

    public static DateTimeOffset Time(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs);

    public static RunView View(RunRow r, Store store)
    {
        RunDetails? details = r.Details is { } text ? JsonSerializer.Deserialize<RunDetails>(text, WorkerProcess.Wire) : null;
        long? rank = null;
        long? dailyRank = null;
        // A rank needs season, score and verification time together; a pending or rejected run
        // skips this and keeps both ranks null.
        if (r.Status == RunStatus.Verified && r.Season is { } season && r.Score is { } score && r.VerifiedAt is { } at)
        {
            rank = store.Rank(Boards.Season(season, r.Mode), score, at, r.Id);
            if (r.Daily is { } day)
            {
                dailyRank = store.Rank(Boards.Daily(day), score, at, r.Id);
            }
        }

        return new RunView(r.Id, r.PlayerId, r.Name, StatusText(r.Status), r.Reason, r.Season, r.Mode, r.Daily, r.Score, r.BattleSeconds, r.Level, r.Kills, details?.KillsByKind, details?.Skills, details?.DamageBySkill, rank, dailyRank, Time(r.SubmittedAt), r.VerifiedAt is { } v ? Time(v) : null);
    }

    public static BoardRowView RowView(BoardRow b) => new(b.Rank, b.RunId, b.PlayerId, b.Name, b.Score, b.BattleSeconds, b.Level, Time(b.VerifiedAt));

    /// <summary>The player whose "Bearer id:secret" the request carries, or null (the secret is compared in constant time and never logged).</summary>
    public static PlayerRow? Authenticate(HttpContext http, Store store)
    {
        if (!Secrets.TryParseBearer(http.Request.Headers.Authorization, out string id, out string secret))
        {
            return null;
        }

        PlayerRow? player = store.Player(id);
        // An unknown id and a wrong secret both give null, so callers answer them with the same
        // 401.
        return player is not null && Secrets.Matches(secret, player.SecretHash) ? player : null;
    }

    private static IResult Board(Store store, string kind, string mode, int season, string? date, long? offset, int? limit, string? around)
    {
        string board = date is null ? Boards.Season(season, mode) : Boards.Daily(date);
        // A negative offset becomes 0. A missing limit means 50, a limit of 0 becomes 1 and 500
        // becomes 100. With a player to centre on, neither value is used.
        long from = Math.Max(0, offset ?? 0);
        int count = Math.Clamp(limit ?? 50, 1, MaxPage);
        IReadOnlyList<BoardRow> rows = around is null ? store.Page(board, from, count) : store.Around(board, around);
        return Results.Ok(new BoardView(kind, mode, season, date, store.Total(board), rows.Select(RowView).ToList()));
    }

    /// <summary>
    /// No date means today in UTC. A given date is parsed and written out again, so the board key
    /// has one spelling; text that does not parse gives null and then a 400.
    /// </summary>
    private static string? DayOf(string? date) =>
        date is null ? DailyBattle.DateText(DailySeeds.Today(DateTimeOffset.UtcNow)) : DailyBattle.ParseDate(date) is { } d ? DailyBattle.DateText(d) : null;

    /// <summary>The mode a board request names (Classic when it names none), or null for one this server does not play.</summary>
    private static string? ModeOf(string? mode) => mode is null ? ModeIds.Classic : GameVerifier.Knows(mode) ? mode : null;

    /// <summary>
    /// The rejected mode is echoed back, cut to 40 characters to keep the message short.
    /// </summary>
    private static IResult BadMode(string mode) => Results.Problem(statusCode: 400, title: "Bad mode", detail: "this server ranks the modes " + string.Join(", ", GameVerifier.Modes.All.Select(static m => m.Id)) + $"; '{(mode.Length > 40 ? mode[..40] : mode)}' is none of them");

    private static IResult BadDate() => Results.Problem(statusCode: 400, title: "Bad date", detail: "a date is written yyyy-MM-dd");

    private static IResult Unauthorized() => Results.Problem(statusCode: 401, title: "Not signed in", detail: "send Authorization: Bearer <playerId>:<secret>");

    private static IResult NotFound(string what) => Results.Problem(statusCode: 404, title: "Not found", detail: what);

    private static IResult TooLarge() => Results.Problem(statusCode: 413, title: "Too large", detail: $"a replay has at most {ServerApp.MaxReplayBytes} bytes");

    /// <summary>The body, or null when it holds more than <paramref name="limit"/> bytes.</summary>
    private static async Task<byte[]?> ReadLimited(Stream body, int limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            // Tested before writing, so the buffer never grows past the limit. With a limit of 100
            // and 90 bytes held, 10 more are accepted and 11 give null.
            if (buffer.Length + read > limit)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
