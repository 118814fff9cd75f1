/*
 * Runs the server assembly as a child process, so that exit codes, console output and the limits
 * of the real Kestrel are what gets tested. One test lets the process run to its end through
 * `TestEnvironment.Run` and checks the exit code and text. The other leaves the server running,
 * learns its address from a line on standard output and then talks to it over HTTP. The process
 * must be ended before its data folder is deleted, which the `finally` block sees to.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;

namespace Aerolith.Server.Tests;

/// <summary>The server as a real process: its options, its start on SQLite, its health.</summary>
public sealed partial class ProcessTests
{
    /// <summary>
    /// The server is a managed assembly, so the host executable is started and the assembly's path
    /// goes first among its arguments; the host is the one the worker processes are started with.
    /// </summary>
    private static (string Host, string Assembly) Program => (Verification.WorkerProcess.Command().FileName, typeof(ServerApp).Assembly.Location);

    [Fact]
    public void Help_lists_every_option_and_an_unknown_one_is_refused()
    {
        (int code, string output, _) = TestEnvironment.Run(Program.Host, [Program.Assembly, "--help"], 60);
        Assert.Equal(0, code);
        foreach ((string option, _, _) in ServerOptions.All)
        {
            // Only the part before the first space is looked for, so whatever follows the option's
            // name in its entry need not appear word for word.
            Assert.Contains(option.Split(' ')[0], output);
        }

        (int bad, _, string error) = TestEnvironment.Run(Program.Host, [Program.Assembly, "--no-such-option"], 60);
        Assert.Equal(2, bad);
        Assert.Contains("unknown option --no-such-option", error);

        (int missing, _, string why) = TestEnvironment.Run(Program.Host, [Program.Assembly, "--workers"], 60);
        Assert.Equal(2, missing);
        Assert.Contains("--workers needs a value", why);
    }

    [Fact]
    public async Task The_server_starts_on_loopback_with_a_new_SQLite_database_and_answers_health()
    {
        string folder = Path.Combine(Path.GetTempPath(), "aerolith-process-test-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(Program.Host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so runs side by side do not collide; the port
        // is then known only from the server's own output.
        foreach (string a in new[] { Program.Assembly, "--listen", "http://127.0.0.1:0", "--data", folder, "--workers", "1" })
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        // Without this option the test's continuation could run inside `TrySetResult`, on the
        // thread that reads the output, and hold up that reading.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Listening().Match(line) is { Success: true } m)
            {
                listening.TrySetResult(m.Groups[1].Value);
            }
        };
        // Standard error is redirected, so it must be drained even though nothing reads it: a full
        // pipe would block the server.
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            string url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            HttpResponseMessage health = await http.GetAsync("/health");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            Assert.Contains("sqlite", await health.Content.ReadAsStringAsync());
            Assert.True(File.Exists(Path.Combine(folder, "aerolith-server.db")));
            Assert.Contains("Aerolith boards", await http.GetStringAsync("/"));

            // Kestrel's limits: headers past 16 KiB, a body past 1 MiB.
            var big = new HttpRequestMessage(HttpMethod.Get, "/api/version");
            big.Headers.TryAddWithoutValidation("X-Padding", new string('a', 20_000));
            Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, (await http.SendAsync(big)).StatusCode);
            Api.SignedUp player = (await (await http.PostAsJsonAsync("/api/players", new { name = "big sender" })).Content.ReadFromJsonAsync<Api.SignedUp>(ServerHarness.Json))!;
            // 3 << 20 is 3,145,728 bytes, three times the body limit; the replay's opening line
            // stands in front of zeros.
            byte[] huge = new byte[3 << 20];
            "AEROLITH REPLAY\n"u8.CopyTo(huge);
            var body = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new StreamContent(new MemoryStream(huge)) }; // no length given: the limit stops the read
            body.Headers.Authorization = new("Bearer", $"{player.PlayerId}:{player.Secret}");
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.SendAsync(body)).StatusCode);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
