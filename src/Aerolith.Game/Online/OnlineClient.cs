/*
 * Turns each call from OnlineService into one HTTP request, and the answer into an outcome the
 * service can act on. The public methods build the path, the body and, for a player's own
 * requests, pass the settings that sign them. Send then reads a JSON answer through the generated
 * OnlineJson types, while SendForBytes hands a replay back raw. Both give a status outside 2xx to
 * Failed and a network or reading error to Caught. Nothing is retried here: OnlineService decides
 * from the outcome and status whether to try again.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Aerolith.Game;

namespace Aerolith.Online;

/// <summary>
/// The server's HTTP interface. Every request gives up after <see cref="Timeout"/> (3 s at most) or
/// when cancelled, and ends in an <see cref="OnlineResult{T}"/>: no exception of the network leaves
/// this class. The secret goes in the authorisation header only and is never part of a problem line.
/// Thread-safe (one <see cref="HttpClient"/>).
/// </summary>
public sealed class OnlineClient : IDisposable
{
    public static readonly TimeSpan MaxTimeout = TimeSpan.FromSeconds(3);

    private readonly HttpClient http;
    private readonly Uri server;

    public OnlineClient(string server, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        // The address must pass NormaliseServer, which gives null for one it cannot use; the
        // constructor then throws instead of returning a result.
        this.server = new Uri(OnlineSettings.NormaliseServer(server) ?? throw new ArgumentException($"'{server}' is not an http or https address", nameof(server)));
        // Only a timeout above zero and below 3 s is taken: 2 s stays 2 s, while null, zero, a
        // negative one or 5 s gives 3 s. It must be set before the handler and the client below,
        // which read it.
        Timeout = timeout is { } t && t < MaxTimeout && t > TimeSpan.Zero ? t : MaxTimeout;
        // With redirects off, a 3xx comes back as a failed answer and ends as Refused. A handler
        // passed in is used without these settings, and is disposed with the client either way.
        handler ??= new SocketsHttpHandler { ConnectTimeout = Timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false, UseCookies = false, UseProxy = false };
        // The buffer holds the largest replay plus 64 KiB. A longer body makes the client throw,
        // which Caught reports as Unreachable.
        http = new HttpClient(handler) { Timeout = Timeout, MaxResponseContentBufferSize = Outbox.MaxReplayBytes + (64 << 10) };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("Aerolith");
    }

    /// <summary>
    /// OnlineService compares this text with the address it wants and makes a new client when they
    /// differ, so both must be spelt alike for the client to be reused.
    /// </summary>
    public string Server => server.ToString();

    public TimeSpan Timeout { get; }

    /// <summary>
    /// OnlineService lets runs leave the outbox only after this answer has matched the game's rules
    /// version and content hash.
    /// </summary>
    public Task<OnlineResult<ServerVersion>> Version(CancellationToken cancel) =>
        Send(HttpMethod.Get, "api/version", null, null, OnlineJson.Default.ServerVersion, cancel);

    public Task<OnlineResult<PlayerCreated>> SignUp(string name, CancellationToken cancel) =>
        Send(HttpMethod.Post, "api/players", null, JsonBody(new NameRequest { Name = name }), OnlineJson.Default.PlayerCreated, cancel);

    public async Task<OnlineResult<bool>> Rename(OnlineSettings player, string name, CancellationToken cancel)
    {
        // The null type makes Send leave a successful body unparsed, so any 2xx counts as done;
        // Problem merely fills the type parameter.
        OnlineResult<Problem> r = await Send<Problem>(HttpMethod.Put, "api/players/me/name", player, JsonBody(new NameRequest { Name = name }), null, cancel).ConfigureAwait(false);
        return r.Done ? OnlineResult<bool>.Ok(true, r.Status) : r.As<bool>();
    }

    /// <summary>Sends a replay (at most 1 MiB); the same bytes sent again give the same run.</summary>
    public Task<OnlineResult<RunAccepted>> SubmitRun(OnlineSettings player, byte[] replay, CancellationToken cancel)
    {
        var body = new ByteArrayContent(replay);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return Send(HttpMethod.Post, "api/runs", player, body, OnlineJson.Default.RunAccepted, cancel);
    }

    /// <summary>
    /// Escaping keeps a slash or question mark in the id from changing the path.
    /// </summary>
    public Task<OnlineResult<RunInfo>> Run(string runId, CancellationToken cancel) =>
        Send(HttpMethod.Get, "api/runs/" + Uri.EscapeDataString(runId), null, null, OnlineJson.Default.RunInfo, cancel);

    public Task<OnlineResult<byte[]>> Replay(string runId, CancellationToken cancel) =>
        SendForBytes("api/runs/" + Uri.EscapeDataString(runId) + "/replay", cancel);

    /// <summary>A page of a mode's season board (<paramref name="season"/> null: the current one; <paramref name="mode"/> null: Classic's).</summary>
    public Task<OnlineResult<Board>> SeasonBoard(int? season, int offset, int limit, CancellationToken cancel, string? mode = null) =>
        Send(HttpMethod.Get, $"api/boards/season?{Query("season", season?.ToString(System.Globalization.CultureInfo.InvariantCulture))}{Query("mode", ModeQuery(mode))}offset={offset}&limit={limit}", null, null, OnlineJson.Default.Board, cancel);

    /// <summary>A page of a day's board (<paramref name="date"/> "yyyy-MM-dd", null: today's).</summary>
    public Task<OnlineResult<Board>> DailyBoard(string? date, int offset, int limit, CancellationToken cancel) =>
        Send(HttpMethod.Get, $"api/boards/daily?{Query("date", date)}offset={offset}&limit={limit}", null, null, OnlineJson.Default.Board, cancel);

    /// <summary>The rows of a board around a player's best run (a season board's of <paramref name="mode"/>, null: Classic's).</summary>
    public Task<OnlineResult<Board>> Around(bool daily, string playerId, string? seasonOrDate, CancellationToken cancel, string? mode = null) =>
        Send(HttpMethod.Get, $"api/boards/{(daily ? "daily" : "season")}/around/{Uri.EscapeDataString(playerId)}?{Query(daily ? "date" : "season", seasonOrDate)}{Query("mode", daily ? null : ModeQuery(mode))}", null, null, OnlineJson.Default.Board, cancel);

    /// <summary>The mode of a board request as the query names it: none for Classic, whose board is the one asked when none is named.</summary>
    private static string? ModeQuery(string? mode) => mode is null or ModeIds.Classic ? null : mode;

    public Task<OnlineResult<DailyInfo>> Daily(CancellationToken cancel) =>
        Send(HttpMethod.Get, "api/daily", null, null, OnlineJson.Default.DailyInfo, cancel);

    /// <summary>
    /// OnlineService calls this when the address changes and when its background task ends.
    /// </summary>
    public void Dispose() => http.Dispose();

    /// <summary>The problem line of a failed answer: the server's detail or title, on one line and not too long.</summary>
    public static string OneLine(string? text, string fallback)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        // Splitting at white space folds line breaks, tabs and runs of spaces into single spaces.
        // It comes before control characters are dropped, otherwise words parted only by a line
        // break would be joined.
        string line = string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        line = new string(line.Where(static c => !char.IsControl(c)).ToArray());
        // A line of 160 characters stays whole; one of 161 or more becomes its first 157 and three
        // dots, 160 again.
        return line.Length > 160 ? line[..157] + "..." : line;
    }

    /// <summary>
    /// A null value leaves the pair out; any other ends in "&amp;" so the next can follow directly:
    /// season 3 gives "season=3&amp;", then "offset=0".
    /// </summary>
    private static string Query(string name, string? value) => value is null ? string.Empty : $"{name}={Uri.EscapeDataString(value)}&";

    private static ByteArrayContent JsonBody(NameRequest request)
    {
        var body = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(request, OnlineJson.Default.NameRequest));
        body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return body;
    }

    /// <summary>
    /// A Done result has a usable value except when type is null, where it is only the default.
    /// </summary>
    private async Task<OnlineResult<T>> Send<T>(HttpMethod method, string path, OnlineSettings? player, HttpContent? body, JsonTypeInfo<T>? type, CancellationToken cancel)
    {
        // Disposing the request disposes its body too, so each try needs a new body.
        using var request = new HttpRequestMessage(method, new Uri(server, path)) { Content = body };
        if (player is not null)
        {
            // The header is set on this request, not on the shared client, so requests without a
            // player, such as the boards, carry no secret.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", $"{player.PlayerId}:{player.Secret}");
        }

        try
        {
            using HttpResponseMessage response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            byte[] content = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return Failed<T>(response.StatusCode, content);
            }

            if (type is null)
            {
                return OnlineResult<T>.Ok(default!, (int)response.StatusCode);
            }

            // An empty body or a JSON null is no value, and is reported as Unreachable although
            // the status was a success.
            T? value = content.Length == 0 ? default : JsonSerializer.Deserialize(content, type);
            return value is null
                ? new OnlineResult<T>(OnlineOutcome.Unreachable, default, "the server's answer was empty", (int)response.StatusCode)
                : OnlineResult<T>.Ok(value, (int)response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or JsonException or IOException or NotSupportedException or InvalidOperationException)
        {
            return Caught<T>(e, cancel);
        }
    }

    /// <summary>
    /// Unlike Send, this takes an empty successful body as Done with no bytes; the caller checks
    /// the content.
    /// </summary>
    private async Task<OnlineResult<byte[]>> SendForBytes(string path, CancellationToken cancel)
    {
        try
        {
            using HttpResponseMessage response = await http.GetAsync(new Uri(server, path), HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            byte[] content = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? OnlineResult<byte[]>.Ok(content, (int)response.StatusCode) : Failed<byte[]>(response.StatusCode, content);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return Caught<byte[]>(e, cancel);
        }
    }

    private OnlineResult<T> Caught<T>(Exception e, CancellationToken cancel)
    {
        // This test comes first because a cancelled request and a timed-out one throw the same
        // kind of exception; only the token tells them apart.
        if (cancel.IsCancellationRequested)
        {
            return new OnlineResult<T>(OnlineOutcome.Unreachable, default, "cancelled");
        }

        if (e is OperationCanceledException)
        {
            return new OnlineResult<T>(OnlineOutcome.Unreachable, default, $"the server did not answer within {Timeout.TotalSeconds:0.#} s");
        }

        if (e is JsonException)
        {
            return new OnlineResult<T>(OnlineOutcome.Unreachable, default, "the server's answer could not be read");
        }

        // The switch binds tighter than "??", so it is consulted only when the inner exception is
        // no socket error.
        SocketError? socket = (e.InnerException as SocketException)?.SocketErrorCode ?? (e as HttpRequestException)?.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => SocketError.HostNotFound,
            _ => null,
        };
        // A failed name lookup counts as Offline, like a missing network; a refused connection,
        // for one, gives Unreachable.
        return socket is SocketError.NetworkDown or SocketError.NetworkUnreachable or SocketError.HostNotFound or SocketError.TryAgain
            ? new OnlineResult<T>(OnlineOutcome.Offline, default, $"no network to {server.Host}")
            : new OnlineResult<T>(OnlineOutcome.Unreachable, default, $"the server at {server.Authority} cannot be reached");
    }

    private static OnlineResult<T> Failed<T>(HttpStatusCode status, byte[] content)
    {
        Problem? problem = null;
        try
        {
            // Only bodies of 1 to 65535 bytes are parsed; otherwise the line is made from the
            // status.
            problem = content.Length is > 0 and < 65536 ? JsonSerializer.Deserialize(content, OnlineJson.Default.Problem) : null;
        }
        catch (JsonException)
        {
            // Not a problem document: the status says enough.
        }

        int code = (int)status;
        // "??" passes over null only: a blank Detail gives the fallback line, not the Title.
        string line = OneLine(problem?.Detail ?? problem?.Title, $"the server answered {code} {status}");
        // Busy and Unreachable make OnlineService end its round of sending and back off, while
        // Refused concerns this one request and lets the other runs go on.
        OnlineOutcome outcome = code switch
        {
            429 => OnlineOutcome.Busy,
            408 or >= 500 => OnlineOutcome.Unreachable,
            _ => OnlineOutcome.Refused,
        };
        // The code goes along because OnlineService gives up a refused run only for 400, 413, 415
        // or 422; after a 401 the run stays in the outbox.
        return new OnlineResult<T>(outcome, default, line, code);
    }
}
