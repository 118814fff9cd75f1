/*
 * Measures the ranking server in three separate ways, picked by the first argument. Verify records
 * autopiloted battles with Record, then times their verification in this process and through a
 * pool of worker processes. Submit starts the server on loopback and lets several clients post
 * bodies at once. Boards fills a SQLite file, a temporary PostgreSQL database or both, and Measure
 * times the reads on each. Pct turns sorted times into percentiles for the last two, and temporary
 * files, databases and workers are removed in finally blocks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Content.Verification;
using Aerolith.Game;
using Aerolith.Server;
using Aerolith.Server.Api;
using Aerolith.Server.Storage;
using Aerolith.Server.Verification;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

// The ranking server's figures: verification throughput, submissions taken, board reads at a
// million stored runs. Each prints what it measured; nothing here passes or fails.
//
//   dotnet run -c Release --project bench/Aerolith.Server.Benchmarks -- verify [--replays N] [--minutes M]
//   dotnet run -c Release --project bench/Aerolith.Server.Benchmarks -- submit [--clients C] [--count N]
//   dotnet run -c Release --project bench/Aerolith.Server.Benchmarks -- boards [--runs N] [--postgres CONN] [--no-sqlite]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The line above covers threads started later, this one the thread already running; both are
// needed for figures with a decimal point whatever the machine's locale.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string what = args.FirstOrDefault() ?? "help";
// Takes the argument right after the first one equal to the name: "--replays 8" gives 8. A missing
// name, or one with nothing after it, gives the fallback; a value that is no integer throws.
int Arg(string name, int fallback) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
string? Text(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

switch (what)
{
    case "verify":
        // One recording per core unless told otherwise.
        Figures.Verify(Arg("--replays", Environment.ProcessorCount), Arg("--minutes", 10));
        break;
    case "submit":
        await Figures.Submit(Arg("--clients", 16), Arg("--count", 4000));
        break;
    case "boards":
        // The command line wins over the environment variable; with neither, the PostgreSQL half
        // is skipped with a message.
        Figures.Boards(Arg("--runs", 1_000_000), Text("--postgres") ?? Environment.GetEnvironmentVariable("AEROLITH_TEST_POSTGRES"), sqlite: !args.Contains("--no-sqlite"));
        break;
    default:
        Console.WriteLine("usage: verify [--replays N] [--minutes M] | submit [--clients C] [--count N] | boards [--runs N] [--postgres CONN]");
        break;
}

internal static class Figures
{
    /// <summary>Battle minutes verified per second on one core, then ten-minute runs per minute with a worker on every core.</summary>
    public static void Verify(int replays, int minutes)
    {
        GameContent content = GameContent.Load(null, 1080, 1920, noVideo: false);
        var made = new List<(byte[] Bytes, double Battle)>();
        var make = Stopwatch.StartNew();
        // Record may return null, so further seeds are tried, up to four per wanted replay: 8
        // replays take at most 32 attempts, from seed 1000 on.
        for (int i = 0; made.Count < replays && i < replays * 4; i++)
        {
            byte[]? bytes = Record(content, 1000 + i, minutes);
            if (bytes is not null)
            {
                // Parsed only for the battle time in its header, in seconds, which the rates below
                // are worked out from.
                ReplayFile f = ReplayFile.FromBytes(bytes, GameVerifier.ContentHash);
                made.Add((bytes, f.Header.End.BattleTime));
            }
        }

        double battle = made.Sum(static m => m.Battle);
        Console.WriteLine($"recorded {made.Count} autopilot runs ({battle / 60:0.0} battle minutes, {made.Average(static m => m.Battle) / 60:0.0} on average, up to {minutes}) in {make.Elapsed.TotalSeconds:0.0} s");

        // The recordings are verified one after another, which is what makes this the figure for
        // one core.
        var one = Stopwatch.StartNew();
        int reproduced = 0;
        foreach ((byte[] bytes, _) in made)
        {
            reproduced += ReplayVerifier.Verify(bytes, "bench").Outcome == ReplayOutcome.Reproduced ? 1 : 0;
        }

        // The battle time of all recordings counts, reproduced or not; the printed ratio tells how
        // many were. 80 battle minutes in 4 s make 20 per second.
        double perCore = battle / 60 / one.Elapsed.TotalSeconds;
        Console.WriteLine($"verification, one core: {battle / 60:0.0} battle minutes in {one.Elapsed.TotalSeconds:0.00} s = {perCore:0.0} battle minutes per second per core ({reproduced}/{made.Count} reproduced)");

        // The pool: a worker process per core, as the server runs them, each job a whole replay.
        int cores = Environment.ProcessorCount;
        // ToList matters: without it each pass over the sequence would create new workers, and
        // those disposed at the end would not be the ones used.
        var workers = Enumerable.Range(0, cores).Select(static _ => new WorkerProcess()).ToList();
        try
        {
            // Warm each worker (its first job loads the game).
            Task.WaitAll(workers.Select(w => w.RunAsync(Job(made[0].Bytes), TimeSpan.FromMinutes(5), CancellationToken.None)).ToArray());
            // Two jobs per worker, going round the recordings again when there are too few: with 8
            // cores and 5 recordings there are 16 jobs, and job 5 is recording 0 again.
            var queue = new System.Collections.Concurrent.ConcurrentQueue<byte[]>(Enumerable.Range(0, cores * 2).Select(i => made[i % made.Count].Bytes));
            // Matches arrays by reference, which works because the queue holds the same array
            // objects as the list. This sum and the job count must be taken before the workers
            // empty the queue.
            double poolBattle = queue.Sum(b => made.First(m => m.Bytes == b).Battle);
            int jobs = queue.Count;
            var pool = Stopwatch.StartNew();
            // Each worker has one loop that takes the next job when its last is done, so a long
            // replay holds up only its own worker. The time runs until the slowest loop ends.
            Task.WaitAll(workers.Select(w => Task.Run(async () =>
            {
                while (queue.TryDequeue(out byte[]? bytes))
                {
                    await w.RunAsync(Job(bytes), TimeSpan.FromMinutes(5), CancellationToken.None);
                }
            })).ToArray());
            double seconds = pool.Elapsed.TotalSeconds;
            // Converts to runs of 600 battle seconds: 9600 s verified in 20 s are 16 runs, or 48 a
            // minute.
            double tenMinuteRunsPerMinute = poolBattle / 600 / seconds * 60;
            Console.WriteLine($"verification, pool of {cores} workers: {jobs} runs, {poolBattle / 60:0.0} battle minutes in {seconds:0.00} s = {tenMinuteRunsPerMinute:0} ten-minute runs verified per minute ({poolBattle / 60 / seconds / cores:0.0} battle minutes per second per core)");
        }
        finally
        {
            workers.ForEach(static w => w.Dispose());
        }
    }

    /// <summary>Submissions on loopback with a bounded load generator: rate and latency percentiles; verification is off the request path (no workers).</summary>
    public static async Task Submit(int clients, int count)
    {
        string folder = Path.Combine(Path.GetTempPath(), "aerolith-bench-server-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, and the high per-minute limits keep rate
        // limiting out of the measurement.
        WebApplication app = ServerApp.Build(["--data", folder, "--workers", "0", "--listen", "http://127.0.0.1:0", "--signups-per-minute", "1000000", "--submissions-per-minute", "1000000"]);
        await app.StartAsync();
        try
        {
            // The chosen port is known only once the server has started, so the address is read
            // back from it here.
            string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            var players = new List<SignedUp>();
            // One player per client, signed up one after another before the clock starts.
            for (int i = 0; i < clients; i++)
            {
                players.Add((await (await http.PostAsJsonAsync("/api/players", new { name = "bench" + i })).Content.ReadFromJsonAsync<SignedUp>(new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web)))!);
            }

            // A replay-sized body (a few kilobytes, like a short run) made unique per submission.
            byte[] template = new byte[8192];
            "AEROLITH REPLAY\n"u8.CopyTo(template);
            // The text copied in above fills the first 16 bytes; the random filling starts right
            // after it.
            Random.Shared.NextBytes(template.AsSpan(16));
            var latencies = new double[count];
            // Starts at -1 because Interlocked.Increment returns the new value, so the first
            // submission gets index 0.
            int next = -1;
            int failed = 0;
            var wall = Stopwatch.StartNew();
            // Each client waits for its answer before sending again, so at most that many requests
            // are under way at once.
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                while (true)
                {
                    // Hands each index to exactly one client, which is why the latencies can be
                    // written without a lock. A client stops at its first index past the end.
                    int i = Interlocked.Increment(ref next);
                    if (i >= count)
                    {
                        return;
                    }

                    // The template is shared by all clients, so each submission changes a copy;
                    // its index goes into bytes 16 to 19 and makes the body differ from the
                    // others.
                    byte[] body = (byte[])template.Clone();
                    BitConverter.TryWriteBytes(body.AsSpan(16), i);
                    var m = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new ByteArrayContent(body) };
                    m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", $"{players[c].PlayerId}:{players[c].Secret}");
                    long t = Stopwatch.GetTimestamp();
                    using HttpResponseMessage r = await http.SendAsync(m);
                    // SendAsync by default completes once the response body has been read, so that
                    // is included.
                    latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    // Any status but 202 counts as not accepted, yet its latency stays among the
                    // figures.
                    if ((int)r.StatusCode != 202)
                    {
                        Interlocked.Increment(ref failed);
                    }
                }
            })));
            double seconds = wall.Elapsed.TotalSeconds;
            Array.Sort(latencies);
            Console.WriteLine($"submissions on loopback (SQLite, {clients} clients, {count} submissions of {template.Length} bytes): {count / seconds:0} per second, p50 {Pct(latencies, 50):0.00} ms, p99 {Pct(latencies, 99):0.00} ms, max {latencies[^1]:0.00} ms, {failed} not accepted");
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            // Pooled SQLite connections keep the database file open after the server is gone,
            // which can stop the folder from being deleted; hence this order.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Board reads at <paramref name="runs"/> stored runs: a page, a rank, around me; p50 and p99 on SQLite and PostgreSQL.</summary>
    public static void Boards(int runs, string? postgres, bool sqlite)
    {
        string folder = Path.Combine(Path.GetTempPath(), "aerolith-bench-boards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            if (sqlite)
            {
                Measure("sqlite", Store.Sqlite(Path.Combine(folder, "bench.db")), runs);
            }
            if (postgres is not null)
            {
                // A new name per run, so the database dropped at the end is the one created here.
                // A fixed prefix and eight hex digits need no quoting.
                string name = "aerolith_bench_" + Guid.NewGuid().ToString("N")[..8];
                Admin(postgres, $"CREATE DATABASE {name}");
                try
                {
                    // The given connection string with only the database replaced.
                    Measure("postgresql", Store.Postgres(new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = name }.ToString()), runs);
                }
                finally
                {
                    // Idle pooled connections would still count as users of the database; they are
                    // closed first, and FORCE ends any that remain. The drop goes through the
                    // original connection string, since a database cannot be dropped from a
                    // connection to itself.
                    Npgsql.NpgsqlConnection.ClearAllPools();
                    Admin(postgres, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
                }
            }
            else
            {
                Console.WriteLine("postgresql: no connection string (--postgres or AEROLITH_TEST_POSTGRES); not measured");
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Creates the schema, stores the rows in batches, then times each kind of read one call at a
    /// time on this thread. The store must be empty at first, as the ids start from 0 each time.
    /// </summary>
    private static void Measure(string kind, Store store, int runs)
    {
        store.Migrate();
        var seed = Stopwatch.StartNew();
        // A fixed seed starts both kinds of store from the same random sequence.
        var random = new Random(7);
        const int batch = 50_000;
        for (int from = 0; from < runs; from += batch)
        {
            // The last batch may be smaller: 120,000 runs go in as 50,000, 50,000 and 20,000.
            int n = Math.Min(batch, runs - from);
            // Everything in row i but the random number follows from i, so the reads below can
            // name an existing row by the same formats; changing one here means changing it there.
            store.Seed(Aerolith.Server.Storage.Boards.Season(1), 1, Enumerable.Range(from, n).Select(i => ($"{i:x32}", $"player {i}", $"run{i:x28}", (long)random.Next(0, 500_000), 1_700_000_000_000L + i)));
        }

        if (store.IsPostgres)
        {
            // What autovacuum does in time after a bulk load: statistics, and the visibility map that index-only scans need.
            using System.Data.Common.DbConnection c = store.Open();
            foreach (string table in new[] { "best", "runs", "players" })
            {
                using System.Data.Common.DbCommand q = c.CreateCommand();
                q.CommandText = "VACUUM ANALYZE " + table; // one statement each: VACUUM runs outside any transaction
                q.ExecuteNonQuery();
            }
        }

        // On PostgreSQL this time includes the VACUUM ANALYZE above.
        Console.WriteLine($"{kind}: {runs} runs stored in {seed.Elapsed.TotalSeconds:0.0} s");
        string board = Aerolith.Server.Storage.Boards.Season(1);
        const int reads = 2000;
        const int deepReads = 200; // a deep page walks its offset: fewer of them
        var page = new double[deepReads];
        var rank = new double[reads];
        var around = new double[reads];
        for (int i = 0; i < reads; i++)
        {
            int who = random.Next(runs);
            long t = Stopwatch.GetTimestamp();
            if (i < deepReads)
            {
                // A multiple of 50, kept low enough that a full page follows: at 1,000,000 runs
                // the offsets go up to 999,900, and the last possible draw, 999,950, wraps round
                // to 0. Max avoids a remainder by zero or a negative number on small boards.
                store.Page(board, random.Next(0, runs / 50) * 50 % Math.Max(1, runs - 50), 50);
                page[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }

            t = Stopwatch.GetTimestamp();
            // The number between 0 and 499,999 is drawn afresh, so it need not be the one stored
            // for this row.
            store.Rank(board, random.Next(0, 500_000), 1_700_000_000_000L + who, $"run{who:x28}");
            rank[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            store.Around(board, $"{who:x32}");
            around[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        foreach ((string name, double[] times) in new[] { ("a page of 50 at a random depth", page), ("a rank", rank), ("around me (21 rows)", around) })
        {
            // Pct needs ascending times.
            Array.Sort(times);
            Console.WriteLine($"{kind}, {runs} runs: {name}: p50 {Pct(times, 50):0.000} ms, p99 {Pct(times, 99):0.000} ms");
        }

        // Deep pages pay for their offset; the first pages (what the boards page shows) stay cheap.
        var top = new double[reads];
        for (int i = 0; i < reads; i++)
        {
            long t = Stopwatch.GetTimestamp();
            store.Page(board, 0, 100);
            top[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        Array.Sort(top);
        Console.WriteLine($"{kind}, {runs} runs: the top 100: p50 {Pct(top, 50):0.000} ms, p99 {Pct(top, 99):0.000} ms");
    }

    /// <summary>
    /// Runs one statement on its own connection and outside any transaction, as CREATE DATABASE and
    /// DROP DATABASE require.
    /// </summary>
    private static void Admin(string connection, string sql)
    {
        using var c = new Npgsql.NpgsqlConnection(connection);
        c.Open();
        using var q = new Npgsql.NpgsqlCommand(sql, c);
        q.ExecuteNonQuery();
    }

    /// <summary>
    /// The nearest-rank percentile: the smallest time that at least p percent of the times do not
    /// exceed. For 2000 times p99 is the 1980th, index 1979. Expects a sorted array with at least
    /// one element.
    /// </summary>
    private static double Pct(double[] sorted, int p) => sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static WorkerJob Job(byte[] bytes) => new() { Id = Guid.NewGuid().ToString("N"), Replay = bytes, SubmittedAt = Store.Now(), TimeLimitSeconds = 600 };

    /// <summary>
    /// Plays one autopiloted battle without drawing on stored replays and returns the recorded
    /// file's bytes, or null when no file was written.
    /// </summary>
    private static byte[]? Record(GameContent content, int seed, int minutes)
    {
        string path = Path.Combine(Path.GetTempPath(), "aerolith-bench-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        try
        {
            using BootedGame game = RunSimulator.Boot(content, seed);
            GameManager gm = GameManager.instance;
            gm.developerKeys = false;
            gm.Recorder!.TargetPath = path;
            var pilot = new Autopilot(game.Session.World, seed * 7919, AutopilotSkill.Sharp);
            // A cap for battles that reach neither end condition: 10 minutes plus 30 seconds at 60
            // frames a second are 37,800 frames.
            int frames = ((minutes * 60) + 30) * 60;
            // LastWritten equals the path once the recorder has written the file by itself, and
            // there is nothing more to play.
            for (int i = 0; i < frames && gm.Recorder.LastWritten != path; i++)
            {
                pilot.BeforeFrame(RunSimulator.FrameSeconds);
                game.Session.Frame(RunSimulator.FrameSeconds);
                if (RunStats.Current is { } s && s.SecondsSurvived >= minutes * 60)
                {
                    break;
                }
            }

            // After a stop at the time limit or the frame cap the recording may still be open, so
            // it is cut short before the file is looked for.
            if (gm.Recorder.Recording)
            {
                gm.Recorder.CutShort();
            }

            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        finally
        {
            // Runs after the game has been disposed, because its using scope is the try block.
            // Deleting a file that was not written does nothing.
            File.Delete(path);
        }
    }
}
