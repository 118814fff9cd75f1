/*
 * Starts three server processes on one database, spreads six submissions over them, and kills the
 * second node while the database shows it holding a claim. The test then polls the first node,
 * which stays alive, until no run is pending, and compares scores, the interrupted run's attempts
 * and the season board with what was submitted. The nested class owns a process: it learns the
 * address from the server's log, so a node must be waited for before its address is used, and it
 * kills the server and its workers at the end.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Aerolith.Server.Api;
using Aerolith.Server.Storage;

namespace Aerolith.Server.Tests;

/// <summary>
/// Real server processes on one PostgreSQL database, on loopback ports: they share the queue, and
/// when one is killed with SIGKILL in the middle of a verification its run is verified by another,
/// once. Every process (and worker) started here is ended by its id in every outcome.
/// </summary>
[Collection("replays")]
public sealed partial class NodesTests
{
    [SkippableFact]
    public async Task Three_nodes_verify_every_run_once_when_one_is_killed_mid_verification()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "SIGKILL and /proc are Linux's");
        using var db = new ScratchDatabase("postgres");
        var nodes = new List<Node>();
        try
        {
            // Long runs, so a verification is under way long enough to be cut.
            byte[][] replays = [.. Enumerable.Range(0, 6).Select(i => ReplayMaker.Run(seed: 40 + i, frames: 12000))];
            for (int i = 0; i < 3; i++)
            {
                nodes.Add(Node.Start(db.ConnectionString, "node" + i));
            }

            // All nodes are started before the first wait, so they come up side by side. Each is
            // already in the list by then, so the finally block ends it even if it never starts
            // listening.
            foreach (Node n in nodes)
            {
                await n.WaitListening();
            }

            using var http = new HttpClient { BaseAddress = new Uri(nodes[0].Url!), Timeout = TimeSpan.FromSeconds(30) };
            var runIds = new List<string>();
            for (int i = 0; i < replays.Length; i++)
            {
                // Each node takes some of the sign-ups and submissions: they share everything through the database.
                using var client = new HttpClient { BaseAddress = new Uri(nodes[i % 3].Url!), Timeout = TimeSpan.FromSeconds(30) };
                // With six runs and i % 3, node0 takes runs 0 and 3, node1 takes 1 and 4, and
                // node2 takes 2 and 5. Signing up and submitting go to the same node here, while
                // the results are later read from node0 alone.
                SignedUp p = (await (await client.PostAsJsonAsync("/api/players", new { name = "node pilot " + i })).Content.ReadFromJsonAsync<SignedUp>(ServerHarness.Json))!;
                var m = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new ByteArrayContent(replays[i]) };
                m.Headers.Authorization = new("Bearer", $"{p.PlayerId}:{p.Secret}");
                runIds.Add((await (await client.SendAsync(m)).Content.ReadFromJsonAsync<Submitted>(ServerHarness.Json))!.RunId);
            }

            // Kill node 1 with SIGKILL while it holds a claim (its worker is playing that run).
            string? victimRun = null;
            DateTime until = DateTime.UtcNow.AddSeconds(60);
            while (victimRun is null)
            {
                Assert.True(DateTime.UtcNow < until, "node1 never claimed a run");
                // The claim is read straight from the database every 20 ms, because the kill must
                // land while the run is still being verified. The deadline turns a claim that
                // never comes into a failure and not an endless loop.
                victimRun = Claimed(db.Store, "node1");
                await Task.Delay(20);
            }

            nodes[1].Kill();

            var runs = new List<RunView>();
            foreach (string id in runIds)
            {
                // The deadline is renewed for each run, so a slow earlier run does not use up the
                // time of the later ones.
                until = DateTime.UtcNow.AddSeconds(180);
                RunView run;
                while ((run = (await http.GetFromJsonAsync<RunView>($"/api/runs/{id}", ServerHarness.Json))!).Status == "pending")
                {
                    Assert.True(DateTime.UtcNow < until, $"run {id} was never verified (lost with the killed node?)");
                    await Task.Delay(200);
                }

                runs.Add(run);
            }

            for (int i = 0; i < runs.Count; i++)
            {
                Assert.Equal("verified", runs[i].Status);
                // Ids were added in submission order and polled in that order, so runs[i] is the
                // result of replays[i].
                Assert.Equal(ReplayMaker.Read(replays[i]).Header.End.Score, runs[i].Score);
            }

            // The killed node's run was claimed again by a live node and verified there, once.
            using (System.Data.Common.DbConnection c = db.Store.Open())
            {
                using System.Data.Common.DbCommand q = c.CreateCommand();
                q.CommandText = "SELECT attempts FROM runs WHERE id = @id";
                var p = q.CreateParameter();
                p.ParameterName = "id";
                p.Value = victimRun;
                q.Parameters.Add(p);
                // One attempt belongs to the killed node and at least one more to the node that
                // finished the run. The bound is not an exact 2, so a further claim does not fail
                // the test.
                Assert.True(Convert.ToInt64(q.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) >= 2);
            }

            Assert.Equal(replays.Length, db.Store.Total(Boards.Season(Game.ReplayFile.SimulationVersion)));
            BoardView board = (await http.GetFromJsonAsync<BoardView>("/api/boards/season", ServerHarness.Json))!;
            // Both sides are sorted, so rank order does not matter, but sorting keeps duplicates:
            // a run listed twice or missing would fail.
            Assert.Equal(runIds.Order(), board.Rows.Select(r => r.RunId).Order());
        }
        finally
        {
            foreach (Node n in nodes)
            {
                // The second node has been killed once already; another call finds the process
                // exited and no child ids left, and does nothing.
                n.Kill();
            }
        }
    }

    private static string? Claimed(Store store, string node)
    {
        using System.Data.Common.DbConnection c = store.Open();
        using System.Data.Common.DbCommand q = c.CreateCommand();
        q.CommandText = "SELECT id FROM runs WHERE claimed_by = @n AND status = 0";
        var p = q.CreateParameter();
        p.ParameterName = "n";
        p.Value = node;
        q.Parameters.Add(p);
        // With no matching row the scalar is null and so is the result, which keeps the caller
        // polling. If several rows match, any one of them may come back.
        return q.ExecuteScalar() as string;
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>One server process; killed (with its workers) by id.</summary>
    private sealed class Node
    {
        private readonly Process process;
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// output handler and hold up the reading of further lines.
        /// </summary>
        private readonly TaskCompletionSource<string> url = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly HashSet<int> children = new();

        private Node(Process process)
        {
            this.process = process;
            // The handler is attached before reading begins, so the listening line cannot slip
            // past. Data is null at the end of the stream, and a second match is ignored by
            // TrySetResult.
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && Listening().Match(line) is { Success: true } m)
                {
                    url.TrySetResult(m.Groups[1].Value);
                }
            };
            // The error stream is read and dropped: a redirected pipe that nobody empties can fill
            // up and block the server.
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string? Url { get; private set; }

        public static Node Start(string database, string name)
        {
            var info = new ProcessStartInfo(Verification.WorkerProcess.Command().FileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(typeof(ServerApp).Assembly.Location);
            // Port 0 lets the system pick a free port for each node, so the real address is known
            // only from the log. One worker per node means a node plays one run at a time, leaving
            // work for the others.
            foreach (string a in new[] { "--listen", "http://127.0.0.1:0", "--database", database, "--workers", "1", "--node", name, "--claim-seconds", "5", "--verify-timeout", "60", "--daily-secret", ServerHarness.DailySecret, "--signups-per-minute", "100", "--submissions-per-minute", "100", "--warm-up", "1" })
            {
                info.ArgumentList.Add(a);
            }

            // The double underscores stand for nested configuration keys. The address is matched
            // in plain log text, so the console format is fixed here whatever the server's own
            // settings choose.
            info.Environment["Logging__Console__FormatterName"] = "simple";
            return new Node(Process.Start(info)!);
        }

        public async Task WaitListening()
        {
            Url = await url.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }

        /// <summary>SIGKILL to the server, then to the workers it had started.</summary>
        public void Kill()
        {
            try
            {
                if (!process.HasExited)
                {
                    // Linux lists children per thread that started them, so every thread's file is
                    // read. This has to happen before the kill, since the server's /proc entry
                    // goes away with it.
                    foreach (string task in Directory.GetDirectories($"/proc/{process.Id}/task"))
                    {
                        foreach (string child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        {
                            children.Add(int.Parse(child, System.Globalization.CultureInfo.InvariantCulture));
                        }
                    }

                    process.Kill(entireProcessTree: false);
                    process.WaitForExit(10_000);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
            }

            foreach (int id in children)
            {
                // A worker may have ended by itself in the meantime; the lookup or the kill then
                // throws, and the loop goes on to the next id.
                try
                {
                    using Process child = Process.GetProcessById(id);
                    child.Kill();
                    child.WaitForExit(5000);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                }
            }

            // Forgetting the ids keeps a later call from killing an unrelated process that has
            // been given the same number.
            children.Clear();
        }
    }
}
