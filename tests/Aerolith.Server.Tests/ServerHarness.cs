/*
 * Hosts the server inside the test process on an in-memory transport and wraps the requests that
 * tests repeat. `Start` composes the command line, builds and starts the app, and only then hands
 * out a harness, so its client is ready for use. A typical test signs a player up, submits a
 * replay and polls with `Settled` until a worker has reached a verdict. Disposal stops the app
 * first and deletes its folder after.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Aerolith.Server.Api;
using Aerolith.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;

namespace Aerolith.Server.Tests;

/// <summary>The real server on the test host: its own SQLite database in a scratch folder (or the PostgreSQL database given), its own workers.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    public const string DailySecret = "daily secret of the tests";

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly WebApplication app;

    private ServerHarness(WebApplication app, string folder)
    {
        this.app = app;
        Folder = folder;
        Client = app.GetTestClient();
    }

    public HttpClient Client { get; }

    public string Folder { get; }

    /// <summary>
    /// Resolved from the running app's own services, so a test can look at the storage without
    /// going through HTTP.
    /// </summary>
    public Store Store => app.Services.GetRequiredService<Store>();

    /// <summary>
    /// Built from the same secret that `Start` passes to the server, so a test can work out the
    /// seed the server expects for a day.
    /// </summary>
    public static readonly DailySeeds Seeds = new(System.Text.Encoding.UTF8.GetBytes(DailySecret));

    public static async Task<ServerHarness> Start(int workers = 1, string? database = null, params string[] extra)
    {
        string folder = Path.Combine(Path.GetTempPath(), "aerolith-server-test-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--data", folder, "--workers", workers.ToString(System.Globalization.CultureInfo.InvariantCulture), "--daily-secret", DailySecret, "--verify-timeout", "90" };
        if (database is not null)
        {
            args.AddRange(["--database", database]);
        }

        // The default is added only when the caller gave no value, so the option is not passed
        // twice.
        if (!extra.Contains("--warm-up"))
        {
            // The tests' workers play no warm-up (the warm-up has a test of its own).
            args.AddRange(["--warm-up", "0"]);
        }

        args.AddRange(extra);
        // The test server takes Kestrel's place: no port is opened, and Kestrel's own limits have
        // to be tested on the real process instead.
        WebApplication app = ServerApp.Build(args.ToArray(), adjust: static b => b.WebHost.UseTestServer());
        await app.StartAsync();
        return new ServerHarness(app, folder);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        // A file still held open must not fail a test that has passed, so a folder that cannot be
        // deleted is left behind.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public async Task<SignedUp> SignUp(string name)
    {
        HttpResponseMessage r = await Client.PostAsJsonAsync("/api/players", new { name });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<SignedUp>(Json))!;
    }

    /// <summary>
    /// A request message can be sent only once, so each call makes a new one; the token is the
    /// player's id and secret joined by a colon.
    /// </summary>
    public static HttpRequestMessage Authorized(HttpMethod method, string url, SignedUp player, HttpContent? content = null)
    {
        var m = new HttpRequestMessage(method, url) { Content = content };
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", $"{player.PlayerId}:{player.Secret}");
        return m;
    }

    /// <summary>
    /// The response comes back unchecked, so tests can also assert on answers other than
    /// acceptance.
    /// </summary>
    public async Task<HttpResponseMessage> Submit(SignedUp player, byte[] replay)
    {
        var body = new ByteArrayContent(replay);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return await Client.SendAsync(Authorized(HttpMethod.Post, "/api/runs", player, body));
    }

    /// <summary>
    /// Works only for a body the server has not seen: a repeated one is answered 200 instead of 202
    /// and fails here.
    /// </summary>
    public async Task<string> SubmitAccepted(SignedUp player, byte[] replay)
    {
        HttpResponseMessage r = await Submit(player, replay);
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        Submitted s = (await r.Content.ReadFromJsonAsync<Submitted>(Json))!;
        Assert.Equal("pending", s.Status);
        return s.RunId;
    }

    /// <summary>The run once it is verified or rejected (bounded wait).</summary>
    public async Task<RunView> Settled(string runId, int seconds = 240)
    {
        // The status is read before the deadline is checked, so a verdict that arrives during the
        // last wait still counts.
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            RunView run = (await Client.GetFromJsonAsync<RunView>($"/api/runs/{runId}", Json))!;
            if (run.Status != "pending")
            {
                return run;
            }

            Assert.True(DateTime.UtcNow < until, $"run {runId} still pending after {seconds} s");
            await Task.Delay(100);
        }
    }

    public static string Today => Game.DailyBattle.DateText(DailySeeds.Today(DateTimeOffset.UtcNow));
}
