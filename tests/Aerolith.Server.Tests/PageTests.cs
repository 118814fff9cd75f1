/*
 * Runs the server inside the test process, submits one replay over HTTP and waits until it is
 * verified, then overwrites the player's name in the database with markup. Headless chromium then
 * loads the boards page in English and Chinese and the run's own page, and the test searches the
 * resulting DOM text. The server's data, the browser profiles and the screenshot share one
 * temporary folder, which is deleted last, after the server has stopped.
 */
using System.Net.Http.Json;
using Aerolith.Server.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Aerolith.Server.Tests;

/// <summary>The boards' pages as a visitor sees them: the real server on a loopback port, read by headless chromium.</summary>
[Collection("replays")]
public sealed class PageTests
{
    [SkippableFact]
    public async Task The_boards_page_shows_the_runs_with_names_as_text_in_the_visitor_s_language()
    {
        // Looked up first, so a skip happens before any folder or server exists that would need
        // cleaning up.
        string chromium = TestEnvironment.Chromium();
        string folder = Path.Combine(Path.GetTempPath(), "aerolith-page-test-" + Guid.NewGuid().ToString("N"));
        WebApplication app = ServerApp.Build(["--data", folder, "--workers", "1", "--warm-up", "0", "--listen", "http://127.0.0.1:0", "--daily-secret", ServerHarness.DailySecret]);
        await app.StartAsync();
        try
        {
            // The server was asked for port 0, so the real port can be read only after it has
            // started. Single also holds it to exactly one address.
            string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
            Assert.StartsWith("http://127.0.0.1:", url);
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            SignedUp player = (await (await http.PostAsJsonAsync("/api/players", new { name = "Pilot" })).Content.ReadFromJsonAsync<SignedUp>(ServerHarness.Json))!;
            var m = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new ByteArrayContent(ReplayMaker.Run(seed: 3)) };
            m.Headers.Authorization = new("Bearer", $"{player.PlayerId}:{player.Secret}");
            Submitted submitted = (await (await http.SendAsync(m)).Content.ReadFromJsonAsync<Submitted>(ServerHarness.Json))!;
            RunView run;
            DateTime until = DateTime.UtcNow.AddMinutes(3);
            do
            {
                await Task.Delay(100);
                run = (await http.GetFromJsonAsync<RunView>($"/api/runs/{submitted.RunId}", ServerHarness.Json))!;
                // Checked after each poll, so a run that stays pending fails the test after three
                // minutes instead of looping for ever.
                Assert.True(DateTime.UtcNow < until);
            }
            while (run.Status == "pending");

            Assert.Equal("verified", run.Status);

            // A name stored with markup in it (the API refuses such names; an older row might hold one) still shows as text.
            const string markup = "<b id=\"x\">Bold</b> & <script>alert(1)</script>";
            using (System.Data.Common.DbConnection c = app.Services.GetRequiredService<Storage.Store>().Open())
            {
                using System.Data.Common.DbCommand q = c.CreateCommand();
                q.CommandText = "UPDATE players SET name = @n WHERE id = @id";
                var n = q.CreateParameter();
                n.ParameterName = "n";
                n.Value = markup;
                var id = q.CreateParameter();
                id.ParameterName = "id";
                id.Value = player.PlayerId;
                q.Parameters.Add(n);
                q.Parameters.Add(id);
                // Exactly one row must change; with none, the old harmless name would stay and the
                // markup checks below would have nothing to test.
                Assert.Equal(1, q.ExecuteNonQuery());
            }

            string shot = Path.Combine(folder, "boards.png");
            string en = Browser(chromium, folder, url + "/", "en-US", shot);
            string zh = Browser(chromium, folder, url + "/", "zh-CN", null);
            string page = Browser(chromium, folder, url + "/runs/" + run.RunId, "en-US", null);

            // The season board holds the run: rank, its name as text, the played score, the time survived, the verified mark.
            Assert.Contains("Aerolith boards", en);
            Assert.Contains("id=\"season-board\"", en);
            // Chromium escapes angle brackets and ampersands when it writes text nodes out, but
            // leaves quotes as they are. A name kept as text therefore appears in this mixed form,
            // while one parsed as markup would show a real b element, which the next check rules
            // out.
            Assert.Contains("&lt;b id=\"x\"&gt;Bold&lt;/b&gt; &amp; &lt;script&gt;alert(1)&lt;/script&gt;", en);
            Assert.DoesNotContain("<b id=\"x\">", en);
            Assert.DoesNotContain("<script>", en);
            // The brackets require the score to be the whole text of an element: 1234 must appear
            // as >1234<, so the same digits inside a longer number do not count.
            Assert.Contains($">{run.Score}<", en);
            Assert.Contains(Game.ReplayFile.Clock(run.BattleSeconds!.Value), en);
            Assert.Contains("✔", en);
            Assert.Contains("今日挑战", zh);
            Assert.Contains("赛季", zh);
            // The absence of the English heading shows that the page was translated and not merely
            // given Chinese text beside it.
            Assert.DoesNotContain("Today's daily", zh);

            // The run's page: figures, kills by kind, a bar per weapon, the replay's link.
            Assert.Contains($"/api/runs/{run.RunId}/replay", page);
            Assert.Contains("class=\"bar\"", page);
            Assert.Contains("id=\"kills\"", page);
            Assert.Contains("Pulse Cannon", page); // the weapon every run starts with, by its name
            Assert.Contains("Drifter", page); // the enemy kind the first seconds bring
            Assert.Contains(run.Kills!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), page);

            var png = new FileInfo(shot);
            // The browser's exit code is not looked at for screenshots, so the file itself is the
            // evidence: it must exist, have a plausible size and begin with the PNG signature.
            Assert.True(png.Exists && png.Length > 5000, "chromium took no screenshot");
            byte[] head = File.ReadAllBytes(shot)[..8];
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, head);
            // Setting the variable to an existing directory keeps the pictures, which would
            // otherwise go with the temporary folder. The Chinese run page is photographed only in
            // this case.
            if (Environment.GetEnvironmentVariable("AEROLITH_PAGE_SHOTS") is { Length: > 0 } keep)
            {
                File.Copy(shot, Path.Combine(keep, "boards.png"), overwrite: true);
                Browser(chromium, folder, url + "/runs/" + run.RunId, "zh-CN", Path.Combine(keep, "run-zh.png"));
            }
        }
        finally
        {
            // The order matters: the server keeps its data in the folder, so it is stopped and
            // disposed before the folder is removed.
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The DOM chromium builds for <paramref name="url"/> at a phone's width (and a screenshot when asked).</summary>
    private static string Browser(string chromium, string folder, string url, string language, string? screenshot)
    {
        // A fresh profile for each call keeps cached pages and language settings of one visit out
        // of the next.
        string profile = Path.Combine(folder, "chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var args = new List<string> { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--lang=" + language, "--accept-lang=" + language, "--window-size=390,844" };
        if (TestEnvironment.IsRoot)
        {
            // Chromium refuses to start as root with its sandbox on, as happens in containers that
            // run everything as root.
            args.Add("--no-sandbox");
        }

        if (screenshot is not null)
        {
            // The picture and the DOM come from two separate launches with the same profile, so
            // the page is loaded twice when a screenshot is asked for.
            TestEnvironment.Run(chromium, args.Concat(["--screenshot=" + screenshot, url]), 90);
        }

        (int code, string dom, string error) = TestEnvironment.Run(chromium, args.Concat(["--dump-dom", url]), 90);
        // A browser that hangs has already failed the test inside Run after 90 seconds; this
        // catches one that ended with an error code or printed nothing, and shows its error
        // output.
        Assert.True(code == 0 && dom.Length > 0, $"chromium failed ({code}): {error}");
        return dom;
    }
}
