/*
 * Runs the same assertions against SQLite and PostgreSQL, each test on a `ScratchDatabase` of its
 * own. The scratch store starts without a schema, so a test calls `Migrate` itself, or first lays
 * down an older schema by hand. Times are plain numbers handed to the store, which lets claims
 * expire and ties be ordered without waiting. The plan test goes beneath the store with raw SQL,
 * and the health test drops the database under a running server.
 */
using Aerolith.Server.Storage;
using Npgsql;

namespace Aerolith.Server.Tests;

/// <summary>A fresh, empty database of either kind, dropped at the end.</summary>
public sealed class ScratchDatabase : IDisposable
{
    /// <summary>
    /// Either the two PostgreSQL fields are set or the SQLite folder is, never both; `Another` and
    /// `Dispose` tell the kinds apart by which one is null.
    /// </summary>
    private readonly string? postgresAdmin;
    private readonly string? postgresName;
    private readonly string? sqliteFolder;

    public ScratchDatabase(string kind)
    {
        if (kind == "postgres")
        {
            postgresAdmin = TestEnvironment.Postgres();
            // The random part keeps tests that run together apart. The name has only lower-case
            // letters, digits and underscores, so it can stand unquoted in CREATE DATABASE, which
            // takes no parameters.
            postgresName = "aerolith_test_" + Guid.NewGuid().ToString("N")[..12];
            using (var c = new NpgsqlConnection(postgresAdmin))
            {
                c.Open();
                using var q = new NpgsqlCommand($"CREATE DATABASE {postgresName}", c);
                q.ExecuteNonQuery();
            }

            // Host and login stay those of the admin connection; only the database name changes.
            ConnectionString = new NpgsqlConnectionStringBuilder(postgresAdmin) { Database = postgresName }.ToString();
            Store = Store.Postgres(ConnectionString);
        }
        else
        {
            sqliteFolder = Path.Combine(Path.GetTempPath(), "aerolith-store-test-" + Guid.NewGuid().ToString("N"));
            // SQLite creates a missing database file but not a missing folder.
            Directory.CreateDirectory(sqliteFolder);
            ConnectionString = Path.Combine(sqliteFolder, "test.db");
            Store = Store.Sqlite(ConnectionString);
        }
    }

    public Store Store { get; }

    /// <summary>The PostgreSQL connection string, or the SQLite file.</summary>
    public string ConnectionString { get; }

    /// <summary>Another store on the same database (another node).</summary>
    public Store Another() => postgresName is not null ? Store.Postgres(ConnectionString) : Store.Sqlite(ConnectionString);

    public void Dispose()
    {
        if (postgresName is not null)
        {
            // The drop runs over the admin connection because PostgreSQL refuses to drop the
            // database a session is connected to. Clearing the pools closes idle connections,
            // FORCE ends sessions still open, and IF EXISTS lets this method run twice, as the
            // health test needs.
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(postgresAdmin);
            c.Open();
            using var q = new NpgsqlCommand($"DROP DATABASE IF EXISTS {postgresName} WITH (FORCE)", c);
            q.ExecuteNonQuery();
        }
        else if (sqliteFolder is not null)
        {
            // Pooled connections keep the file open, and on Windows an open file would stop the
            // folder from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(sqliteFolder, recursive: true);
        }
    }
}

/// <summary>The storage on SQLite and on PostgreSQL: migrations, the queue's claims, the boards' order, ranks and bests.</summary>
public sealed class StorageTests
{
    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Migrations_apply_once_even_when_nodes_start_together(string kind)
    {
        using var db = new ScratchDatabase(kind);
        int shipped = db.Store.Migrations().Count;
        Assert.True(shipped >= 1);

        // `Migrate` blocks, so each of the four stores gets its own `Task.Run`; otherwise the
        // calls would simply follow one another.
        IReadOnlyList<int>[] applied = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => db.Another().Migrate())));

        // The nodes may share the work in any way, but each version must be reported by one node
        // alone. With two migrations, [1, 2], [], [], [] passes and so does [1], [2], [], []; two
        // nodes both reporting 1 would make the sum 3.
        Assert.Equal(shipped, applied.Sum(a => a.Count));
        Assert.Equal(Enumerable.Range(1, shipped), applied.SelectMany(a => a).Order());
        // A further call on the migrated database finds nothing left to apply.
        Assert.Empty(db.Store.Migrate());
        Assert.True(db.Store.Healthy());
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Nodes_claiming_together_each_get_other_runs_and_every_run_once(string kind)
    {
        using var db = new ScratchDatabase(kind);
        db.Store.Migrate();
        Assert.True(db.Store.CreatePlayer(new string('a', 32), "p", "p", new byte[32]));
        const int runs = 40;
        for (int i = 0; i < runs; i++)
        {
            // Submission times rise from 1000 to 1039, which makes run00 the oldest. Each body
            // hash differs, because a repeated hash would give back the earlier run instead of
            // queueing a new one.
            db.Store.Submit($"run{i:00}", new string('a', 32), $"hash{i}", [1, 2, 3], 1000 + i);
        }

        long now = 10_000;
        var claimed = new System.Collections.Concurrent.ConcurrentBag<(string Node, string Run)>();
        await Task.WhenAll(Enumerable.Range(0, 5).Select(n => Task.Run(() =>
        {
            Store node = db.Another();
            // Each node goes on until `Claim` returns null, so together they empty the queue;
            // every claim is held until 70,000.
            while (node.Claim("node" + n, now, now + 60_000) is { } run)
            {
                claimed.Add(("node" + n, run.RunId));
            }
        })));

        // Both counts are needed: 40 claims alone could hide one run given out twice and another
        // missed.
        Assert.Equal(runs, claimed.Count);
        Assert.Equal(runs, claimed.Select(c => c.Run).Distinct().Count());

        // Held claims are not given out again until they expire; then another node takes them.
        Assert.Null(db.Store.Claim("late", now + 1, now + 60_000));
        // At 70,001 the claims made until 70,000 have lapsed, so run00 is handed out again, and
        // its attempts rise from 1 to 2.
        ClaimedRun? again = db.Store.Claim("late", now + 60_001, now + 120_000);
        Assert.NotNull(again);
        Assert.Equal("run00", again.RunId); // the oldest first
        Assert.Equal(2, again.Attempts);

        // Only the holder of the claim may store a verdict: the node whose claim expired may not.
        string first = claimed.Single(c => c.Run == "run00").Node;
        var figures = new VerifiedFigures(1, null, 500, 60, 3, 10, "{}");
        // The first node is refused because "late" now holds the claim. The second call succeeds,
        // and the third is refused although the holder is the same, because the run already has
        // its verdict.
        Assert.False(db.Store.Verify("run00", first, figures, now + 2));
        Assert.True(db.Store.Verify("run00", "late", figures, now + 3));
        Assert.False(db.Store.Verify("run00", "late", figures, now + 4));
        Assert.Equal(RunStatus.Verified, db.Store.Run("run00")!.Status);

        // A released run goes back to the queue at once.
        string other = claimed.First(c => c.Run == "run01").Node;
        // "late" took only run00, so run01 still belongs to its first node, which may release it.
        // At 10,005 it is the one run free to claim: run00 is verified and the other 38 are held
        // until 70,000.
        Assert.True(db.Store.Release("run01", other));
        Assert.Equal("run01", db.Store.Claim("again", now + 5, now + 60_000)!.RunId);
        Assert.True(db.Store.Reject("run01", "again", "rejected: test", now + 6));
        Assert.Equal("rejected: test", db.Store.Run("run01")!.Reason);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void Boards_rank_each_player_s_best_by_score_then_earlier_verification(string kind)
    {
        using var db = new ScratchDatabase(kind);
        db.Store.Migrate();

        // (player, score, verified at): p2 and p3 tie on score, p3 verified first; p1's later, lower run does not replace its best.
        (string Player, long Score, long At)[] runs = [("p1", 900, 10), ("p2", 700, 30), ("p3", 700, 20), ("p4", 1200, 40), ("p1", 100, 50), ("p5", 50, 60), ("p2", 800, 70)];
        // p1 and p2 have two runs each, hence `Distinct`. Ids are padded to 32 characters, and the
        // assertions below read back the first two.
        foreach (string p in runs.Select(r => r.Player).Distinct())
        {
            db.Store.CreatePlayer(p.PadRight(32, '0'), "name " + p, p, new byte[32]);
        }

        for (int i = 0; i < runs.Length; i++)
        {
            (string p, long score, long at) = runs[i];
            string id = "run" + i;
            // Each run is submitted, claimed and verified before the next one enters, so the claim
            // can only return this run and "n" is its holder.
            db.Store.Submit(id, p.PadRight(32, '0'), "h" + i, [0], at);
            Assert.NotNull(db.Store.Claim("n", at, at + 1000));
            // Runs with an even index carry a daily date and so count for two boards; the odd ones
            // count for the season alone.
            Assert.True(db.Store.Verify(id, "n", new VerifiedFigures(1, i % 2 == 0 ? "2027-01-03" : null, score, 10 + i, 2, 3, "{}"), at));
        }

        string board = Boards.Season(1);
        IReadOnlyList<BoardRow> page = db.Store.Page(board, 0, 10);
        // p1 keeps its 900 over the later 100, while p2's 700 gives way to its later 800, which
        // puts it ahead of p3's 700. Seven runs thus leave five rows, one for each player.
        Assert.Equal(["p4", "p1", "p2", "p3", "p5"], page.Select(r => r.PlayerId[..2]));
        Assert.Equal([1200L, 900, 800, 700, 50], page.Select(r => r.Score));
        Assert.Equal([1L, 2, 3, 4, 5], page.Select(r => r.Rank));
        Assert.Equal(5, db.Store.Total(board));
        foreach (BoardRow r in page)
        {
            // The rank worked out from a row's score, time and run id must agree with the number
            // the page gave it; a difference would show a player two ranks.
            Assert.Equal(r.Rank, db.Store.Rank(board, r.Score, r.VerifiedAt, r.RunId));
        }

        // Offset 2 and limit 2 give the third and fourth rows.
        Assert.Equal(["p2", "p3"], db.Store.Page(board, 2, 2).Select(r => r.PlayerId[..2]));
        Assert.Equal(["p4", "p1", "p2", "p3", "p5"], db.Store.Around(board, "p3".PadRight(32, '0')).Select(r => r.PlayerId[..2]));
        // `reach` counts the rows on either side of the player. At the top there is nothing above,
        // so p4 sees itself and p1, while p2 in third place sees one neighbour each way. A player
        // without a row on the board gets an empty list.
        Assert.Equal(["p4", "p1"], db.Store.Around(board, "p4".PadRight(32, '0'), reach: 1).Select(r => r.PlayerId[..2]));
        Assert.Equal(["p1", "p2", "p3"], db.Store.Around(board, "p2".PadRight(32, '0'), reach: 1).Select(r => r.PlayerId[..2]));
        Assert.Empty(db.Store.Around(board, "nobody".PadRight(32, '0')));

        // The daily board holds only the runs of the day: runs 0, 2, 4, 6 (p1 900, p3 700, p1 100, p2 800).
        Assert.Equal(["p1", "p2", "p3"], db.Store.Page(Boards.Daily("2027-01-03"), 0, 10).Select(r => r.PlayerId[..2]));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void Names_are_unique_by_key_and_a_body_is_stored_once(string kind)
    {
        using var db = new ScratchDatabase(kind);
        db.Store.Migrate();
        string a = new('a', 32);
        string b = new('b', 32);
        Assert.True(db.Store.CreatePlayer(a, "Nova", PlayerNames.Key("Nova"), new byte[32]));
        // "Nova" and "NOVA" have the same key, so the second sign-up is refused. Nothing is stored
        // for it, which is why the next line can use id `b` again.
        Assert.False(db.Store.CreatePlayer(b, "NOVA", PlayerNames.Key("NOVA"), new byte[32]));
        Assert.True(db.Store.CreatePlayer(b, "Other", PlayerNames.Key("Other"), new byte[32]));
        // Renaming obeys the same rule: a key held by another player is refused, a free one is
        // taken.
        Assert.False(db.Store.Rename(b, "nova", PlayerNames.Key("nova")));
        Assert.True(db.Store.Rename(a, "Nova Prime", PlayerNames.Key("Nova Prime")));

        // The result is the id of the run that holds the body and whether it was there before. The
        // second call offers r2 for another player, but the hash is known, so it gets r1 back.
        Assert.Equal(("r1", false), db.Store.Submit("r1", a, "same", [1], 1));
        Assert.Equal(("r1", true), db.Store.Submit("r2", b, "same", [1], 2));
        Assert.Null(db.Store.Replay("r1")); // not verified yet
        Assert.Equal("x", db.Store.SettingOnce("k", "x"));
        // The first value stays: a later call with another value gets back the stored one, so
        // nodes that start with different values end up with the same.
        Assert.Equal("x", db.Store.SettingOnce("k", "y"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void Runs_stored_before_modes_read_as_classic_and_each_mode_ranks_on_its_own_board(string kind)
    {
        using var db = new ScratchDatabase(kind);

        // A database as the first migration left it, with a verified run and its best.
        string p1 = new('1', 32);
        // Stands in for `Migrate`: the first migration's own SQL is run, then the table that
        // records versions is made and filled by hand, so the store takes version 1 as done.
        using (System.Data.Common.DbConnection c = db.Store.Open())
        {
            (int version, string name, string sql) = db.Store.Migrations()[0];
            Assert.Equal(1, version);
            using System.Data.Common.DbCommand q = c.CreateCommand();
            // The two databases write a byte literal differently, hence the choice by kind. The
            // doubled braces are an escape in the interpolated string and reach the database as
            // {}.
            q.CommandText = sql + ";\nCREATE TABLE schema_migrations (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL);"
                + $"\nINSERT INTO schema_migrations (version, name, applied_at) VALUES (1, '{name}', 1);"
                + $"\nINSERT INTO players (id, name, name_key, secret_hash, created_at) VALUES ('{p1}', 'Old', 'old', {(kind == "postgres" ? "'\\x00'::bytea" : "X'00'")}, 1);"
                + $"\nINSERT INTO runs (id, player_id, body_hash, replay, status, season, score, battle_seconds, level, kills, details, submitted_at, verified_at) VALUES ('old', '{p1}', 'h-old', {(kind == "postgres" ? "'\\x00'::bytea" : "X'00'")}, 1, 1, 400, 30, 2, 5, '{{}}', 1, 2);"
                + $"\nINSERT INTO best (board, player_id, run_id, score, verified_at) VALUES ('season:1', '{p1}', 'old', 400, 2);";
            q.ExecuteNonQuery();
        }

        // Version 1 is on record, so only the second migration may run; running the first again
        // would meet tables that already exist.
        Assert.Equal([2], db.Store.Migrate());
        Assert.Equal("classic", db.Store.Run("old")!.Mode);

        // (run, mode, score): the same player's runs of three modes, each the best of its own board.
        (string Run, string Mode, long Score)[] runs = [("c1", "classic", 300), ("h1", "hard", 900), ("s1", "stage", 150), ("h2", "hard", 200)];
        string p2 = new('2', 32);
        db.Store.CreatePlayer(p2, "New", "new", new byte[32]);
        long at = 10;
        foreach ((string run, string mode, long score) in runs)
        {
            // `at` is raised before use, so the four runs get 11 to 14, each number serving as
            // submission, claim and verification time.
            db.Store.Submit(run, p2, "h-" + run, [0], ++at);
            Assert.NotNull(db.Store.Claim("n", at, at + 1000));
            Assert.True(db.Store.Verify(run, "n", new VerifiedFigures(1, null, score, 20, 2, 3, "{}", mode), at));
            Assert.Equal(mode, db.Store.Run(run)!.Mode);
        }

        // The old row was written under the board name 'season:1', and `Boards.Season(1)` must
        // still find it; it stands above c1 with 400 to 300.
        Assert.Equal([("old", 400L), ("c1", 300L)], db.Store.Page(Boards.Season(1), 0, 10).Select(r => (r.RunId, r.Score)));
        // h2's 200 comes after h1's 900 on the same board, so the best stays h1. Had the modes
        // shared one board, this 900 would have hidden the player's c1.
        Assert.Equal([("h1", 900L)], db.Store.Page(Boards.Season(1, "hard"), 0, 10).Select(r => (r.RunId, r.Score)));
        Assert.Equal([("s1", 150L)], db.Store.Page(Boards.Season(1, "stage"), 0, 10).Select(r => (r.RunId, r.Score)));
        Assert.Empty(db.Store.Page(Boards.Season(1, "calm"), 0, 10));
        Assert.Equal(["h1"], db.Store.Around(Boards.Season(1, "hard"), p2).Select(r => r.RunId));
        // p1 has a row on the classic board only, so around it on the hard board there is nothing.
        Assert.Empty(db.Store.Around(Boards.Season(1, "hard"), p1));
    }
}

/// <summary>A rank, a page and "around me" read the board's index, never scan the table.</summary>
public sealed class QueryPlanTests
{
    [SkippableTheory]
    [MemberData(nameof(StorageTests.Kinds), MemberType = typeof(StorageTests))]
    public void Board_reads_use_the_rank_index(string kind)
    {
        using var db = new ScratchDatabase(kind);
        db.Store.Migrate();
        // Multiplying by 7919 modulo 5000 spreads the scores out of insertion order: rows 0, 1 and
        // 2 get 0, 2919 and 838. The 2000 scores are all different.
        db.Store.Seed(Boards.Season(1), 1, Enumerable.Range(0, 2000).Select(i => ($"{i:x32}", $"p{i}", $"run{i:x28}", (long)(i * 7919 % 5000), 1000L + i)));
        // The first read counts the rows with a better score, the second those that win a tie on
        // time or run id, and the third fetches a page in that same order. The SQL is written out
        // here, so a changed query in the store has to be changed here too.
        string[] reads =
        [
            "SELECT COUNT(*) FROM best WHERE board = 'season:1' AND score > 2500",
            "SELECT COUNT(*) FROM best WHERE board = 'season:1' AND score = 2500 AND (verified_at < 1500 OR (verified_at = 1500 AND run_id < 'x'))",
            "SELECT run_id FROM best WHERE board = 'season:1' ORDER BY score DESC, verified_at, run_id LIMIT 50 OFFSET 100",
        ];
        using System.Data.Common.DbConnection c = db.Store.Open();
        // SET lasts for the session, so the plans below must be read on this same connection.
        if (kind == "postgres")
        {
            using System.Data.Common.DbCommand analyze = c.CreateCommand();
            // A small table is cheaper to scan whole; the question here is whether the index can serve each read.
            analyze.CommandText = "ANALYZE best; SET enable_seqscan = off; SET enable_bitmapscan = off;";
            analyze.ExecuteNonQuery();
        }

        foreach (string sql in reads)
        {
            using System.Data.Common.DbCommand q = c.CreateCommand();
            q.CommandText = (kind == "postgres" ? "EXPLAIN " : "EXPLAIN QUERY PLAN ") + sql;
            var plan = new List<string>();
            using (System.Data.Common.DbDataReader r = q.ExecuteReader())
            {
                while (r.Read())
                {
                    // The plan's text is in the last column: SQLite puts id columns before it,
                    // PostgreSQL returns just the one.
                    plan.Add(r.GetValue(r.FieldCount - 1)?.ToString() ?? string.Empty);
                }
            }

            string text = string.Join(" | ", plan);
            Assert.True(text.Contains("best_rank", StringComparison.Ordinal), $"{sql}: {text}");
            // SQLite writes "SCAN best USING ..." when it walks an index in order, which is
            // allowed. Those words are removed first, so only a bare "SCAN best", a walk of the
            // table itself, fails the test.
            Assert.DoesNotContain(kind == "postgres" ? "Seq Scan" : "SCAN best", text.Replace("SCAN best USING", "USING", StringComparison.Ordinal));
        }
    }
}

/// <summary>The health endpoint follows the database; the server outlives losing it.</summary>
public sealed class HealthTests
{
    [SkippableFact]
    public async Task Health_answers_503_once_the_database_is_gone_and_the_server_goes_on()
    {
        using var db = new ScratchDatabase("postgres"); // dropped again at the end should the test stop early
        // Declared after the database and therefore disposed before it, so the server has stopped
        // by the time the database is disposed of at the end.
        await using ServerHarness s = await ServerHarness.Start(workers: 1, database: db.ConnectionString);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await s.Client.GetAsync("/health")).StatusCode);

        db.Dispose(); // drops the database under the running server (dropping it again at the end does nothing)

        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, (await s.Client.GetAsync("/health")).StatusCode);
        HttpResponseMessage board = await s.Client.GetAsync("/api/boards/season");
        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, board.StatusCode);
        string text = await board.Content.ReadAsStringAsync();
        // Three spaces and "at" begin a line of a .NET stack trace; neither that nor the database
        // library's name may reach a client.
        Assert.DoesNotContain("   at ", text);
        Assert.DoesNotContain("Npgsql", text);
        await Task.Delay(1500); // the workers' loop keeps polling a database that is not there
        // This answer does not depend on the database, so it shows that the host survived the
        // failed requests and polls.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await s.Client.GetAsync("/api/version")).StatusCode);
    }
}
