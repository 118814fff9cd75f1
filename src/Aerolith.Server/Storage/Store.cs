using System.Data;
using System.Data.Common;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Aerolith.Server.Storage;

public enum RunStatus
{
    Pending = 0,
    Verified = 1,
    Rejected = 2,
}

public sealed record PlayerRow(string Id, string Name, byte[] SecretHash);

public sealed record RunRow
{
    public required string Id { get; init; }
    public required string PlayerId { get; init; }
    public required string Name { get; init; }
    public RunStatus Status { get; init; }
    public string? Reason { get; init; }
    public int? Season { get; init; }

    /// <summary>The mode the run was played in (Classic for every run stored before modes were ranked).</summary>
    public string Mode { get; init; } = Aerolith.Game.ModeIds.Classic;

    public string? Daily { get; init; }
    public long? Score { get; init; }
    public double? BattleSeconds { get; init; }
    public int? Level { get; init; }
    public int? Kills { get; init; }
    public string? Details { get; init; }
    public long SubmittedAt { get; init; }
    public long? VerifiedAt { get; init; }
}

public sealed record BoardRow(long Rank, string RunId, string PlayerId, string Name, long Score, double BattleSeconds, int Level, long VerifiedAt);

/// <summary>A run claimed for verification by one node.</summary>
public sealed record ClaimedRun(string RunId, byte[] Replay, long SubmittedAt, int Attempts);

/// <summary>What a verification found, to be stored with the run.</summary>
public sealed record VerifiedFigures(int Season, string? Daily, long Score, double BattleSeconds, int Level, int Kills, string Details, string Mode = Aerolith.Game.ModeIds.Classic);

/// <summary>
/// The server's storage: SQLite in a file (one node) or PostgreSQL (one node or many). Every
/// statement is parameterised; the two differ only in the claim of a queued run and in how the
/// migrations are locked. The server keeps nothing else of its own.
/// </summary>
public sealed class Store
{
    private readonly string connectionString;

    private Store(bool postgres, string connectionString)
    {
        IsPostgres = postgres;
        this.connectionString = connectionString;
    }

    public bool IsPostgres { get; }

    public string Kind => IsPostgres ? "postgresql" : "sqlite";

    public static Store Sqlite(string file)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Cache = SqliteCacheMode.Private, Pooling = true, DefaultTimeout = 30 };
        return new Store(false, builder.ToString());
    }

    public static Store Postgres(string connectionString) => new(true, connectionString);

    public DbConnection Open()
    {
        DbConnection c = IsPostgres ? new NpgsqlConnection(connectionString) : new SqliteConnection(connectionString);
        c.Open();
        if (!IsPostgres)
        {
            using DbCommand pragma = c.CreateCommand();
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
            pragma.ExecuteNonQuery();
        }

        return c;
    }

    /// <summary>The numbered migrations shipped with the server, in order.</summary>
    public IReadOnlyList<(int Version, string Name, string Sql)> Migrations()
    {
        string prefix = "migrations/" + (IsPostgres ? "postgres" : "sqlite") + "/";
        Assembly assembly = typeof(Store).Assembly;
        var list = new List<(int, string, string)>();
        foreach (string name in assembly.GetManifestResourceNames().Where(n => n.Replace('\\', '/').StartsWith(prefix, StringComparison.Ordinal)))
        {
            string file = name.Replace('\\', '/')[prefix.Length..];
            int version = int.Parse(file[..file.IndexOf('_', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            using var reader = new StreamReader(assembly.GetManifestResourceStream(name)!);
            list.Add((version, file, reader.ReadToEnd()));
        }

        list.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>
    /// Applies the migrations not applied yet, each once, under a lock that holds every other node
    /// (PostgreSQL: an advisory lock; SQLite: the database's write lock). Returns those applied.
    /// </summary>
    public IReadOnlyList<int> Migrate()
    {
        var applied = new List<int>();
        using DbConnection c = Open();
        if (IsPostgres)
        {
            Exec(c, null, "SELECT pg_advisory_lock(@k)", ("k", MigrationLockKey));
        }

        try
        {
            using DbTransaction tx = IsPostgres ? c.BeginTransaction() : BeginImmediate(c);
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)");
            var done = new HashSet<long>();
            using (DbCommand q = Command(c, tx, "SELECT version FROM schema_migrations"))
            using (DbDataReader r = q.ExecuteReader())
            {
                while (r.Read())
                {
                    done.Add(r.GetInt64(0));
                }
            }

            foreach ((int version, string name, string sql) in Migrations())
            {
                if (done.Contains(version))
                {
                    continue;
                }

                Exec(c, tx, sql);
                Exec(c, tx, "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, @n, @t)", ("v", (long)version), ("n", name), ("t", Now()));
                applied.Add(version);
            }

            tx.Commit();
        }
        finally
        {
            if (IsPostgres)
            {
                Exec(c, null, "SELECT pg_advisory_unlock(@k)", ("k", MigrationLockKey));
            }
        }

        return applied;
    }

    public bool Healthy()
    {
        try
        {
            using DbConnection c = Open();
            return Convert.ToInt64(Scalar(c, null, "SELECT 1"), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    public string? GetSetting(string key)
    {
        using DbConnection c = Open();
        return Scalar(c, null, "SELECT value FROM settings WHERE key = @k", ("k", key)) as string;
    }

    /// <summary>Stores <paramref name="value"/> unless the key has one already; returns the value that holds.</summary>
    public string SettingOnce(string key, string value)
    {
        using DbConnection c = Open();
        Exec(c, null, "INSERT INTO settings (key, value) VALUES (@k, @v) ON CONFLICT (key) DO NOTHING", ("k", key), ("v", value));
        return (string)Scalar(c, null, "SELECT value FROM settings WHERE key = @k", ("k", key))!;
    }

    /// <summary>False when the name (regardless of case) is taken.</summary>
    public bool CreatePlayer(string id, string name, string nameKey, byte[] secretHash)
    {
        using DbConnection c = Open();
        int n = Exec(c, null, "INSERT INTO players (id, name, name_key, secret_hash, created_at) VALUES (@id, @n, @k, @h, @t) ON CONFLICT (name_key) DO NOTHING", ("id", id), ("n", name), ("k", nameKey), ("h", secretHash), ("t", Now()));
        return n == 1;
    }

    /// <summary>False when another player has the name.</summary>
    public bool Rename(string id, string name, string nameKey)
    {
        using DbConnection c = Open();
        try
        {
            return Exec(c, null, "UPDATE players SET name = @n, name_key = @k WHERE id = @id", ("id", id), ("n", name), ("k", nameKey)) == 1;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public PlayerRow? Player(string id)
    {
        using DbConnection c = Open();
        using DbCommand q = Command(c, null, "SELECT id, name, secret_hash FROM players WHERE id = @id", ("id", id));
        using DbDataReader r = q.ExecuteReader();
        return r.Read() ? new PlayerRow(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2)) : null;
    }

    /// <summary>Stores a submitted replay as a pending run; a body stored before gives back its run instead.</summary>
    public (string RunId, bool Existed) Submit(string runId, string playerId, string bodyHash, byte[] replay, long now)
    {
        using DbConnection c = Open();
        int n = Exec(c, null, "INSERT INTO runs (id, player_id, body_hash, replay, status, submitted_at) VALUES (@id, @p, @h, @b, 0, @t) ON CONFLICT (body_hash) DO NOTHING", ("id", runId), ("p", playerId), ("h", bodyHash), ("b", replay), ("t", now));
        if (n == 1)
        {
            return (runId, false);
        }

        return ((string)Scalar(c, null, "SELECT id FROM runs WHERE body_hash = @h", ("h", bodyHash))!, true);
    }

    /// <summary>
    /// Claims the oldest pending run that no node holds (or whose holder's claim has expired) for
    /// <paramref name="node"/> until <paramref name="expires"/>. On PostgreSQL the row is taken with
    /// FOR UPDATE SKIP LOCKED, so nodes claiming at once each get another run.
    /// </summary>
    public ClaimedRun? Claim(string node, long now, long expires)
    {
        using DbConnection c = Open();
        string pick = "SELECT id FROM runs WHERE status = 0 AND (claimed_by IS NULL OR claim_expires < @now) ORDER BY submitted_at, id LIMIT 1" + (IsPostgres ? " FOR UPDATE SKIP LOCKED" : string.Empty);
        using DbCommand q = Command(c, null, $"UPDATE runs SET claimed_by = @node, claim_expires = @exp, attempts = attempts + 1 WHERE id = ({pick}) AND status = 0 RETURNING id, replay, submitted_at, attempts", ("node", node), ("exp", expires), ("now", now));
        using DbDataReader r = q.ExecuteReader();
        return r.Read() ? new ClaimedRun(r.GetString(0), (byte[])r.GetValue(1), r.GetInt64(2), (int)r.GetInt64(3)) : null;
    }

    /// <summary>Gives a claimed run back to the queue (its worker died); false if the claim was no longer this node's.</summary>
    public bool Release(string runId, string node)
    {
        using DbConnection c = Open();
        return Exec(c, null, "UPDATE runs SET claimed_by = NULL, claim_expires = NULL WHERE id = @id AND claimed_by = @node AND status = 0", ("id", runId), ("node", node)) == 1;
    }

    public bool Reject(string runId, string node, string reason, long now)
    {
        using DbConnection c = Open();
        return Exec(c, null, "UPDATE runs SET status = 2, reason = @r, verified_at = @t, claimed_by = NULL, claim_expires = NULL WHERE id = @id AND claimed_by = @node AND status = 0", ("id", runId), ("node", node), ("r", reason), ("t", now)) == 1;
    }

    /// <summary>
    /// Stores a verified run and makes it its player's best on its season's board (and its day's)
    /// where it beats the best held. Only the node holding the claim may; false otherwise, and
    /// nothing is written, so a run is verified once even when a claim expired under a slow node.
    /// </summary>
    public bool Verify(string runId, string node, VerifiedFigures f, long now)
    {
        using DbConnection c = Open();
        using DbTransaction tx = IsPostgres ? c.BeginTransaction() : BeginImmediate(c);
        int n = Exec(c, tx, "UPDATE runs SET status = 1, reason = NULL, season = @s, mode = @m, daily = @d, score = @sc, battle_seconds = @b, level = @l, kills = @k, details = @det, verified_at = @t, claimed_by = NULL, claim_expires = NULL WHERE id = @id AND claimed_by = @node AND status = 0", ("id", runId), ("node", node), ("s", (long)f.Season), ("m", f.Mode), ("d", f.Daily), ("sc", f.Score), ("b", f.BattleSeconds), ("l", (long)f.Level), ("k", (long)f.Kills), ("det", f.Details), ("t", now));
        if (n != 1)
        {
            tx.Rollback();
            return false;
        }

        string player = (string)Scalar(c, tx, "SELECT player_id FROM runs WHERE id = @id", ("id", runId))!;
        Better(c, tx, Boards.Season(f.Season, f.Mode), player, runId, f.Score, now);
        if (f.Daily is { } day)
        {
            Better(c, tx, Boards.Daily(day), player, runId, f.Score, now);
        }

        tx.Commit();
        return true;
    }

    public RunRow? Run(string runId)
    {
        using DbConnection c = Open();
        using DbCommand q = Command(c, null, RunSelect + " WHERE r.id = @id", ("id", runId));
        using DbDataReader r = q.ExecuteReader();
        return r.Read() ? ReadRun(r) : null;
    }

    public IReadOnlyList<RunRow> PlayerRuns(string playerId, int limit)
    {
        using DbConnection c = Open();
        using DbCommand q = Command(c, null, RunSelect + " WHERE r.player_id = @p ORDER BY r.submitted_at DESC, r.id DESC LIMIT @lim", ("p", playerId), ("lim", (long)limit));
        using DbDataReader r = q.ExecuteReader();
        var list = new List<RunRow>();
        while (r.Read())
        {
            list.Add(ReadRun(r));
        }

        return list;
    }

    /// <summary>A verified run's replay; null for any other.</summary>
    public byte[]? Replay(string runId)
    {
        using DbConnection c = Open();
        return Scalar(c, null, "SELECT replay FROM runs WHERE id = @id AND status = 1", ("id", runId)) as byte[];
    }

    /// <summary>The place a run with this score and time takes on a board: one more than the bests ranked above it (two index range counts).</summary>
    public long Rank(string board, long score, long verifiedAt, string runId)
    {
        using DbConnection c = Open();
        return RankIn(c, null, board, score, verifiedAt, runId);
    }

    public long Total(string board)
    {
        using DbConnection c = Open();
        return Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM best WHERE board = @b", ("b", board)), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A page of a board, best first.</summary>
    public IReadOnlyList<BoardRow> Page(string board, long offset, int limit)
    {
        using DbConnection c = Open();
        return PageIn(c, board, offset, limit);
    }

    /// <summary>The ten bests above a player's best, that best, and the ten below; empty when the player has none on the board.</summary>
    public IReadOnlyList<BoardRow> Around(string board, string playerId, int reach = 10)
    {
        using DbConnection c = Open();
        using DbCommand q = Command(c, null, "SELECT run_id, score, verified_at FROM best WHERE board = @b AND player_id = @p", ("b", board), ("p", playerId));
        string runId;
        long score;
        long at;
        using (DbDataReader r = q.ExecuteReader())
        {
            if (!r.Read())
            {
                return [];
            }

            (runId, score, at) = (r.GetString(0), r.GetInt64(1), r.GetInt64(2));
        }

        long rank = RankIn(c, null, board, score, at, runId);

        // Read from the player's place outwards along the index (no offset to walk).
        List<BoardRow> above = Rows(c, BoardJoin + " AND b.score >= @s AND (b.score > @s OR b.verified_at < @t OR (b.verified_at = @t AND b.run_id < @r)) ORDER BY b.score, b.verified_at DESC, b.run_id DESC LIMIT @lim", board, score, at, runId, reach);
        List<BoardRow> self = Rows(c, BoardJoin + " AND b.run_id = @r AND b.score = @s AND b.verified_at = @t LIMIT @lim", board, score, at, runId, 1);
        List<BoardRow> below = Rows(c, BoardJoin + " AND b.score <= @s AND (b.score < @s OR b.verified_at > @t OR (b.verified_at = @t AND b.run_id > @r)) ORDER BY b.score DESC, b.verified_at, b.run_id LIMIT @lim", board, score, at, runId, reach);
        above.Reverse();
        var rows = new List<BoardRow>(above.Count + 1 + below.Count);
        rows.AddRange(above.Select((r, i) => r with { Rank = rank - above.Count + i }));
        rows.AddRange(self.Select(r => r with { Rank = rank }));
        rows.AddRange(below.Select((r, i) => r with { Rank = rank + 1 + i }));
        return rows;
    }

    /// <summary>The best of a board (null when it is empty).</summary>
    public BoardRow? Top(string board) => Page(board, 0, 1) is { Count: > 0 } top ? top[0] : null;

    /// <summary>Empties every table (for tests and benchmarks on a database of their own).</summary>
    public void Clear()
    {
        using DbConnection c = Open();
        Exec(c, null, "DELETE FROM best; DELETE FROM runs; DELETE FROM players; DELETE FROM settings;");
    }

    /// <summary>Adds verified runs in bulk (benchmarks): one player and one best per run.</summary>
    public void Seed(string board, int season, IEnumerable<(string PlayerId, string Name, string RunId, long Score, long At)> rows)
    {
        using DbConnection c = Open();
        using DbTransaction tx = c.BeginTransaction();
        byte[] hash = new byte[32];
        foreach ((string p, string name, string run, long score, long at) in rows)
        {
            Exec(c, tx, "INSERT INTO players (id, name, name_key, secret_hash, created_at) VALUES (@id, @n, @k, @h, @t)", ("id", p), ("n", name), ("k", name.ToLowerInvariant()), ("h", hash), ("t", at));
            Exec(c, tx, "INSERT INTO runs (id, player_id, body_hash, replay, status, season, score, battle_seconds, level, kills, details, submitted_at, verified_at) VALUES (@id, @p, @h, @b, 1, @s, @sc, 60, 1, 0, '{}', @t, @t)", ("id", run), ("p", p), ("h", run), ("b", Array.Empty<byte>()), ("s", (long)season), ("sc", score), ("t", at));
            Exec(c, tx, "INSERT INTO best (board, player_id, run_id, score, verified_at) VALUES (@b, @p, @r, @s, @t)", ("b", board), ("p", p), ("r", run), ("s", score), ("t", at));
        }

        tx.Commit();
    }

    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private const long MigrationLockKey = 0x4165_726F_6C69; // "Aeroli"

    private const string RunSelect = "SELECT r.id, r.player_id, p.name, r.status, r.reason, r.season, r.daily, r.score, r.battle_seconds, r.level, r.kills, r.details, r.submitted_at, r.verified_at, r.mode FROM runs r JOIN players p ON p.id = r.player_id";

    private static RunRow ReadRun(DbDataReader r) => new()
    {
        Id = r.GetString(0),
        PlayerId = r.GetString(1),
        Name = r.GetString(2),
        Status = (RunStatus)r.GetInt64(3),
        Reason = r.IsDBNull(4) ? null : r.GetString(4),
        Season = r.IsDBNull(5) ? null : (int)r.GetInt64(5),
        Daily = r.IsDBNull(6) ? null : r.GetString(6),
        Score = r.IsDBNull(7) ? null : r.GetInt64(7),
        BattleSeconds = r.IsDBNull(8) ? null : r.GetDouble(8),
        Level = r.IsDBNull(9) ? null : (int)r.GetInt64(9),
        Kills = r.IsDBNull(10) ? null : (int)r.GetInt64(10),
        Details = r.IsDBNull(11) ? null : r.GetString(11),
        SubmittedAt = r.GetInt64(12),
        VerifiedAt = r.IsDBNull(13) ? null : r.GetInt64(13),
        Mode = r.GetString(14),
    };

    private static void Better(DbConnection c, DbTransaction tx, string board, string player, string runId, long score, long now) =>
        Exec(c, tx, "INSERT INTO best (board, player_id, run_id, score, verified_at) VALUES (@b, @p, @r, @s, @t) ON CONFLICT (board, player_id) DO UPDATE SET run_id = excluded.run_id, score = excluded.score, verified_at = excluded.verified_at WHERE excluded.score > best.score", ("b", board), ("p", player), ("r", runId), ("s", score), ("t", now));

    private static long RankIn(DbConnection c, DbTransaction? tx, string board, long score, long at, string runId)
    {
        long above = Convert.ToInt64(Scalar(c, tx, "SELECT COUNT(*) FROM best WHERE board = @b AND score > @s", ("b", board), ("s", score)), System.Globalization.CultureInfo.InvariantCulture);
        long level = Convert.ToInt64(Scalar(c, tx, "SELECT COUNT(*) FROM best WHERE board = @b AND score = @s AND (verified_at < @t OR (verified_at = @t AND run_id < @r))", ("b", board), ("s", score), ("t", at), ("r", runId)), System.Globalization.CultureInfo.InvariantCulture);
        return above + level + 1;
    }

    private const string BoardJoin = "SELECT b.run_id, b.player_id, p.name, b.score, r.battle_seconds, r.level, b.verified_at FROM best b JOIN players p ON p.id = b.player_id JOIN runs r ON r.id = b.run_id WHERE b.board = @b";

    /// <summary>A page by offset: the index read in order (a deep page walks its offset; the boards' first pages are what is read most).</summary>
    private static List<BoardRow> PageIn(DbConnection c, string board, long offset, int limit)
    {
        // The offset is walked on the covering index alone; only the page's rows are joined.
        using DbCommand q = Command(c, null, "SELECT b.run_id, b.player_id, p.name, b.score, r.battle_seconds, r.level, b.verified_at FROM (SELECT run_id, player_id, score, verified_at FROM best WHERE board = @b ORDER BY score DESC, verified_at, run_id LIMIT @lim OFFSET @off) b JOIN players p ON p.id = b.player_id JOIN runs r ON r.id = b.run_id ORDER BY b.score DESC, b.verified_at, b.run_id", ("b", board), ("lim", (long)limit), ("off", offset));
        return Read(q, offset);
    }

    private static List<BoardRow> Rows(DbConnection c, string sql, string board, long score, long at, string runId, int limit)
    {
        using DbCommand q = Command(c, null, sql, ("b", board), ("s", score), ("t", at), ("r", runId), ("lim", (long)limit));
        return Read(q, 0);
    }

    private static List<BoardRow> Read(DbCommand q, long offset)
    {
        using DbDataReader r = q.ExecuteReader();
        var rows = new List<BoardRow>();
        long rank = offset;
        while (r.Read())
        {
            rows.Add(new BoardRow(++rank, r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? 0 : r.GetDouble(4), r.IsDBNull(5) ? 0 : (int)r.GetInt64(5), r.GetInt64(6)));
        }

        return rows;
    }

    private static SqliteTransaction BeginImmediate(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: false);

    private static bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 } || (e is PostgresException p && p.SqlState == PostgresErrorCodes.UniqueViolation);

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        DbCommand q = c.CreateCommand();
        q.CommandText = sql;
        q.Transaction = tx;
        foreach ((string name, object? value) in args)
        {
            DbParameter p = q.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            if (value is null)
            {
                p.DbType = DbType.String;
            }

            q.Parameters.Add(p);
        }

        return q;
    }

    private static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using DbCommand q = Command(c, tx, sql, args);
        return q.ExecuteNonQuery();
    }

    private static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using DbCommand q = Command(c, tx, sql, args);
        object? v = q.ExecuteScalar();
        return v is DBNull ? null : v;
    }
}

/// <summary>The names of the boards in storage.</summary>
public static class Boards
{
    /// <summary>A season's board of a mode: Classic's is "season:n" (as before modes were ranked), another mode's "season:n:mode".</summary>
    public static string Season(int season, string mode = Aerolith.Game.ModeIds.Classic) =>
        "season:" + season.ToString(System.Globalization.CultureInfo.InvariantCulture) + (mode == Aerolith.Game.ModeIds.Classic ? string.Empty : ":" + mode);

    public static string Daily(string day) => "daily:" + day;
}
