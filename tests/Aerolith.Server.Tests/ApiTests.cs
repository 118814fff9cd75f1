/*
 * Sends requests to the server's HTTP API and checks status codes, problem bodies and what the
 * store holds afterwards. ApiTests starts a ServerHarness before each test case and disposes it
 * after, so names and runs do not carry over from one case to the next. The harness has no
 * workers, which keeps a submitted run pending for as long as a test looks at it. ApiTests raises
 * the rate limits out of the way, while RateLimitTests starts servers of its own with low ones and
 * counts the answers.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Aerolith.Server.Api;
using Microsoft.AspNetCore.TestHost;

namespace Aerolith.Server.Tests;

/// <summary>Players, names, authentication, limits and errors, through HTTP on a server with no workers.</summary>
public sealed class ApiTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body, on a new
    /// instance of the class for every case.
    /// </summary>
    private ServerHarness s = null!;

    /// <summary>
    /// The limits of 1000 a minute are far above what a test here sends, so a 429 cannot stand in
    /// for the answer a test expects.
    /// </summary>
    public async Task InitializeAsync() => s = await ServerHarness.Start(workers: 0, database: null, "--signups-per-minute", "1000", "--submissions-per-minute", "1000");

    public async Task DisposeAsync() => await s.DisposeAsync();

    /// <summary>
    /// Each row is a name and a piece of the reason that must come back, so a name refused for the
    /// wrong cause fails as well. The second name has 21 letters, one over the limit. U+3164 counts
    /// as a letter in Unicode but shows as blank, so a test for letters alone would let it in. The
    /// last two rows are combining marks without a letter before them and four marks piled on one
    /// letter.
    /// </summary>
    public static TheoryData<string, string> BadNames => new()
    {
        { string.Empty, "1 to 20" },
        { "abcdefghijklmnopqrstu", "at most 20" },
        { "tab\there", "control" },
        { "bell\u0007", "control" },
        { "zero\u200Bwidth", "invisible" },
        { "joiner\u200Dx", "invisible" },
        { "rtl\u202Eeman", "invisible" },
        { "bom\uFEFF", "invisible" },
        { "nbsp\u00A0x", "invisible" },
        { "filler\u3164", "letters, digits" },
        { " lead", "start with a space" },
        { "trail ", "end with a space" },
        { "two  spaces", "two in a row" },
        { "<b>bold</b>", "letters, digits" },
        { "semi;colon", "letters, digits" },
        { "emoji\U0001F600", "letters, digits" },
        { "\u0301start", "letters, digits" },
        { "zalgo\u0301\u0302\u0303\u0304", "letters, digits" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public async Task Names_outside_the_allowed_characters_are_refused_with_a_problem(string name, string reason)
    {
        HttpResponseMessage r = await s.Client.PostAsJsonAsync("/api/players", new { name });

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        JsonElement problem = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Contains(reason, problem.GetProperty("detail").GetString());
        // ASP.NET Core's developer error page adds an exception member to its problem bodies;
        // clients must not get one.
        Assert.False(problem.TryGetProperty("exception", out _));
    }

    [Theory]
    [InlineData("Ace Pilot")]
    [InlineData("飞行员_01")]
    [InlineData("a")]
    [InlineData("twenty-characters.__")]
    [InlineData("Ünïcode-Ölig")]
    [InlineData("नमस्ते")]
    [InlineData("ไทย")]
    public async Task Names_of_letters_digits_CJK_space_and_marks_are_taken(string name)
    {
        // The cases include both ends of the length rule: "a" has 1 character and
        // "twenty-characters.__" exactly 20. The Hindi name needs combining marks to be allowed
        // after letters.
        SignedUp p = await s.SignUp(name);

        Assert.Equal(name, p.Name);
        Assert.Equal(32, p.PlayerId.Length);
        Assert.True(p.Secret.Length >= 40);
    }

    [Theory]
    [InlineData("{\"name\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{\"name\": 5}")]
    [InlineData("not json at all")]
    public async Task A_sign_up_that_is_not_JSON_of_a_name_is_a_problem_without_a_trace(string body)
    {
        // Sent as raw text because PostAsJsonAsync could not produce a body that is cut off or is
        // no JSON at all.
        HttpResponseMessage r = await s.Client.PostAsync("/api/players", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        string text = await r.Content.ReadAsStringAsync();
        // Lines of a .NET stack trace begin with this text, so its absence shows that no trace
        // leaked into the answer.
        Assert.DoesNotContain("   at ", text);
        Assert.DoesNotContain("Exception", text);
    }

    [Theory]
    [InlineData("Nova", "nova")]
    [InlineData("Nova", "NOVA")]
    [InlineData("Nova", "Ｎｏｖａ")]
    [InlineData("Straße", "STRASSE")]
    public async Task A_name_is_unique_regardless_of_case(string first, string second)
    {
        await s.SignUp(first);

        // Upper-casing alone would catch just the first two pairs. The full-width letters must
        // also be folded to plain ones, and ß must equal SS, which ToUpperInvariant leaves
        // unchanged.
        HttpResponseMessage r = await s.Client.PostAsJsonAsync("/api/players", new { name = second });

        Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);
    }

    [Fact]
    public async Task A_player_renames_with_the_secret_and_not_to_a_taken_name()
    {
        SignedUp a = await s.SignUp("Renamer");
        await s.SignUp("Taken");

        // The four requests go out in this order on one player: the rename that succeeds comes
        // first, and the three refused ones must leave its result alone, which the store is asked
        // about below.
        HttpResponseMessage ok = await s.Client.SendAsync(ServerHarness.Authorized(HttpMethod.Put, "/api/players/me/name", a, JsonContent.Create(new { name = "Renamed" })));
        HttpResponseMessage taken = await s.Client.SendAsync(ServerHarness.Authorized(HttpMethod.Put, "/api/players/me/name", a, JsonContent.Create(new { name = "TAKEN" })));
        HttpResponseMessage bad = await s.Client.SendAsync(ServerHarness.Authorized(HttpMethod.Put, "/api/players/me/name", a, JsonContent.Create(new { name = "x\u200B" })));
        // Swaps the last character for A, or for B if it already is A, so the forged secret always
        // differs and keeps its length. An ending of "...xA" becomes "...xB", and "...x7" becomes
        // "...xA".
        var forged = a with { Secret = a.Secret[..^1] + (a.Secret[^1] == 'A' ? 'B' : 'A') };
        HttpResponseMessage wrong = await s.Client.SendAsync(ServerHarness.Authorized(HttpMethod.Put, "/api/players/me/name", forged, JsonContent.Create(new { name = "Hijack" })));

        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal("Renamed", s.Store.Player(a.PlayerId)!.Name);

        // The name is free again for another player; the secret is kept only as a hash.
        await s.SignUp("Renamer");
        Assert.NotEqual(Encoding.UTF8.GetBytes(a.Secret), s.Store.Player(a.PlayerId)!.SecretHash);
    }

    /// <summary>
    /// Null stands for no header at all. The others go from a wrong scheme through missing parts to
    /// a well-formed id with a wrong secret, and an id that looks like a path; all must get the
    /// same 401.
    /// </summary>
    public static TheoryData<string?> BadAuthorizations => new()
    {
        null,
        "Basic abc",
        "Bearer ",
        "Bearer nocolon",
        "Bearer 0123456789abcdef0123456789abcdef:",
        "Bearer 0123456789abcdef0123456789abcdef:wrong",
        "Bearer ../../etc:passwd",
    };

    [Theory]
    [MemberData(nameof(BadAuthorizations))]
    public async Task Submitting_needs_a_player_s_secret(string? authorization)
    {
        // The body starts with the signature of a replay file, so the answer depends on the
        // authorization and not on an obviously wrong body.
        var m = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new ByteArrayContent("AEROLITH REPLAY\nxxxx"u8.ToArray()) };
        if (authorization is not null)
        {
            // Added without validation so that HttpClient passes malformed values on to the server
            // as they are.
            m.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        HttpResponseMessage r = await s.Client.SendAsync(m);

        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// The sizes sit at the edges: 15 is one byte short of the 16-byte signature, and (1 &lt;&lt;
    /// 20) + 1 is 1,048,577, one byte over 1 MiB.
    /// </summary>
    [Theory]
    [InlineData(0, HttpStatusCode.BadRequest)]
    [InlineData(15, HttpStatusCode.BadRequest)]
    [InlineData((1 << 20) + 1, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(3 << 20, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Bodies_that_cannot_be_replays_are_refused_at_once(int size, HttpStatusCode expected)
    {
        // Takes at most six digits of the size, so 1048577 gives "Sizes104857", well within the 20
        // characters a name may have.
        SignedUp p = await s.SignUp("Sizes" + size.ToString(System.Globalization.CultureInfo.InvariantCulture)[..Math.Min(6, size.ToString(System.Globalization.CultureInfo.InvariantCulture).Length)]);
        // Puts in as much of the signature as fits: nothing for size 0, 15 bytes for size 15, all
        // 16 for the large bodies. Those large ones are therefore refused for their size alone.
        byte[] body = new byte[size];
        "AEROLITH REPLAY\n"u8.ToArray().AsSpan(0, Math.Min(16, size)).CopyTo(body);

        HttpResponseMessage r = await s.Submit(p, body);

        Assert.Equal(expected, r.StatusCode);
        Assert.Empty(s.Store.PlayerRuns(p.PlayerId, 10));
    }

    [Fact]
    public async Task A_submission_is_answered_at_once_as_pending_and_the_same_body_is_one_run()
    {
        SignedUp p = await s.SignUp("Queued");
        SignedUp q = await s.SignUp("Second");
        byte[] body = ReplayMaker.Run(seed: 3);

        // The first sender owns the run. The second player's identical body is answered 200 with
        // the same id, not 202, and the run still names the first player.
        string id = await s.SubmitAccepted(p, body);
        HttpResponseMessage again = await s.Submit(q, body);

        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(id, (await again.Content.ReadFromJsonAsync<Submitted>(ServerHarness.Json))!.RunId);
        RunView run = (await s.Client.GetFromJsonAsync<RunView>($"/api/runs/{id}", ServerHarness.Json))!;
        Assert.Equal("pending", run.Status);
        Assert.Equal(p.PlayerId, run.PlayerId);
        Assert.Null(run.Score);
        // A pending run's replay is not handed out, even to someone who knows the id.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Client.GetAsync($"/api/runs/{id}/replay")).StatusCode);
    }

    [Theory]
    [InlineData("/api/runs/nope")]
    [InlineData("/api/runs/nope/replay")]
    [InlineData("/api/players/nope/runs")]
    [InlineData("/api/boards/daily?date=2027-13-45")]
    [InlineData("/api/boards/daily?date=';DROP TABLE runs;--")]
    [InlineData("/api/boards/season?season=notanumber")]
    [InlineData("/runs/nope")]
    public async Task Unknown_things_and_bad_queries_answer_problems_without_traces(string url)
    {
        // One test covers unknown ids, impossible dates, a number that is none, and SQL in a query
        // value; 404 and 400 are both fine.
        HttpResponseMessage r = await s.Client.GetAsync(url);

        Assert.True(r.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{url}: {r.StatusCode}");
        string text = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("   at ", text);
        Assert.DoesNotContain("Exception", text);
        // Asked last, to show that the store still works after the query, the one with SQL in it
        // included.
        Assert.True(s.Store.Healthy());
    }

    [Fact]
    public async Task Health_version_and_daily_answer()
    {
        Assert.Equal(HttpStatusCode.OK, (await s.Client.GetAsync("/health")).StatusCode);
        VersionView v = (await s.Client.GetFromJsonAsync<VersionView>("/api/version", ServerHarness.Json))!;
        Assert.Equal(Game.ReplayFile.SimulationVersion, v.SimulationVersion);
        Assert.Equal(Verification.GameVerifier.ContentHash, v.ContentHash);
        DailyView d = (await s.Client.GetFromJsonAsync<DailyView>("/api/daily", ServerHarness.Json))!;
        Assert.Equal(ServerHarness.Today, d.Date);
        Assert.Equal(ServerHarness.Seeds.Seed(DailySeeds.Today(DateTimeOffset.UtcNow)), d.Seed);
        // A daily run may still arrive for one hour after its day has ended.
        Assert.Equal(TimeSpan.FromHours(1), d.GraceEndsAt - d.EndsAt);
    }

    [Fact]
    public async Task The_daily_secret_made_by_the_server_is_kept_so_every_node_agrees()
    {
        // Three servers are built in turn, two over one folder and one over another. With no
        // secret given, equal seeds from the first two mean it was kept in the folder, and a
        // different third seed means it is not built in.
        string folder = Path.Combine(Path.GetTempPath(), "aerolith-server-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            int first = await Seed(folder);
            int second = await Seed(folder);
            int other = await Seed(folder + "-other");
            Assert.Equal(first, second);
            Assert.NotEqual(first, other);
        }
        finally
        {
            foreach (string f in new[] { folder, folder + "-other" })
            {
                // Seed may fail before a folder exists; deleting a missing one would throw here
                // and hide the first error.
                if (Directory.Exists(f))
                {
                    Directory.Delete(f, true);
                }
            }
        }

        static async Task<int> Seed(string folder)
        {
            // The test server answers in memory, so no port is needed.
            var app = ServerApp.Build(["--data", folder, "--workers", "0"], adjust: static b => b.WebHost.UseTestServer());
            await app.StartAsync();
            try
            {
                HttpClient client = app.GetTestClient();
                return (await client.GetFromJsonAsync<DailyView>("/api/daily", ServerHarness.Json))!.Seed;
            }
            finally
            {
                // The app is stopped and disposed before Seed returns, so the next server can open
                // the same folder and the clean-up can delete it.
                await app.StopAsync();
                await app.DisposeAsync();
            }
        }
    }
}

/// <summary>Rate limits answer 429 with a problem, per address for sign-ups and per player for submissions.</summary>
public sealed class RateLimitTests
{
    [Fact]
    public async Task A_burst_of_sign_ups_gets_429_after_the_limit()
    {
        // A server of its own, so sign-ups from other tests do not use up the allowance of three.
        await using ServerHarness s = await ServerHarness.Start(workers: 0, database: null, "--signups-per-minute", "3");
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
        {
            // The names differ, so a refusal can come from the limit alone and not from a name
            // already taken.
            codes.Add((await s.Client.PostAsJsonAsync("/api/players", new { name = "burst" + i })).StatusCode);
        }

        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
        HttpResponseMessage r = await s.Client.PostAsJsonAsync("/api/players", new { name = "late" });
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal(HttpStatusCode.OK, (await s.Client.GetAsync("/api/boards/season")).StatusCode); // reads are not limited
    }

    [Fact]
    public async Task A_burst_of_submissions_gets_429_after_the_limit()
    {
        await using ServerHarness s = await ServerHarness.Start(workers: 0, database: null, "--submissions-per-minute", "2");
        SignedUp p = await s.SignUp("burster");
        byte[] replay = ReplayMaker.Run(seed: 3);
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            byte[] body = (byte[])replay.Clone();
            // The values 1 to 4 are all different and none is zero, so every body differs from the
            // others and from the replay. Equal bodies would be answered 200 as one run and upset
            // the expected codes.
            body[^1] ^= (byte)(i + 1); // four different bodies
            codes.Add((await s.Submit(p, body)).StatusCode);
        }

        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
        // The two refused submissions must leave no run behind.
        Assert.Equal(2, s.Store.PlayerRuns(p.PlayerId, 10).Count);
    }
}
