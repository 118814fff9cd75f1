using System.Text.Json;
using Aerolith.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Aerolith.Server.Verification;

/// <summary>
/// The node's share of the verification queue: a loop per worker claims the oldest pending run
/// (a claim that expires, so a run held by a node that died goes to another), has its worker play
/// it, and stores the verdict, which only the claim's holder may. A worker that dies or overruns
/// gives its run back to the queue; a run that does so <see cref="ServerOptions.MaxAttempts"/>
/// times is rejected.
/// </summary>
public sealed class VerificationPool(Store store, ServerOptions options, DailyService daily, ILogger<VerificationPool> log) : BackgroundService
{
    private readonly SemaphoreSlim wake = new(0, int.MaxValue);
    private readonly List<WorkerProcess> workers = new();

    /// <summary>Verifications finished on this node.</summary>
    public int Done => done;

    private int done;

    /// <summary>The worker processes running now (tests kill them).</summary>
    public IReadOnlyList<int> WorkerProcessIds
    {
        get
        {
            lock (workers)
            {
                return workers.Select(static w => w.ProcessId).OfType<int>().ToList();
            }
        }
    }

    /// <summary>A run was submitted: an idle loop looks at once rather than at its next poll.</summary>
    public void Poke() => wake.Release();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.Workers == 0)
        {
            return;
        }

        var loops = new List<Task>();
        for (int i = 0; i < options.Workers; i++)
        {
            var worker = new WorkerProcess(options.WarmUp);
            lock (workers)
            {
                workers.Add(worker);
            }

            loops.Add(Task.Run(() => Loop(worker, stoppingToken), stoppingToken));
        }

        try
        {
            await Task.WhenAll(loops);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            lock (workers)
            {
                foreach (WorkerProcess w in workers)
                {
                    w.Dispose();
                }
            }
        }
    }

    private async Task Loop(WorkerProcess worker, CancellationToken stopping)
    {
        // The worker is started and warmed up before it claims anything, so the node's first runs
        // wait neither for the game to load nor for its code to be compiled.
        await Ready(worker, stopping).ConfigureAwait(false);
        while (!stopping.IsCancellationRequested)
        {
            ClaimedRun? run;
            try
            {
                long now = Store.Now();
                run = store.Claim(options.Node, now, now + (long)options.ClaimLease.TotalMilliseconds);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                log.LogWarning("claiming a queued run failed: {Message}", e.Message);
                run = null;
            }

            if (run is null)
            {
                await wake.WaitAsync(TimeSpan.FromMilliseconds(500), stopping).ConfigureAwait(false);
                continue;
            }

            try
            {
                await Verify(worker, run, stopping).ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException or IOException or System.ComponentModel.Win32Exception)
            {
                // The database or the worker failed under this run: its claim expires and the queue gives it out again.
                log.LogWarning("verifying run {RunId} failed: {Message}", run.RunId, e.Message);
                await Task.Delay(TimeSpan.FromSeconds(1), stopping).ConfigureAwait(false);
            }
        }
    }

    private async Task Ready(WorkerProcess worker, CancellationToken stopping)
    {
        try
        {
            if (await worker.StartAsync(stopping).ConfigureAwait(false) is null)
            {
                log.LogWarning("a verification worker did not get ready; the next run starts another");
            }
            else if (worker.Ready is { } ready)
            {
                if (!ready.Reproduced)
                {
                    log.LogWarning("a verification worker's warm-up did not reproduce its replay: {Note}", ready.Note);
                }

                log.LogInformation("verification worker {Pid} ready after {WarmUps} warm-up verifications ({Seconds} s)", worker.ProcessId, ready.WarmUps, string.Join(", ", ready.Seconds.Select(static s => s.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture))));
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            log.LogWarning("a verification worker could not start: {Message}", e.Message);
        }
    }

    private async Task Verify(WorkerProcess worker, ClaimedRun run, CancellationToken stopping)
    {
        if (run.Attempts > options.MaxAttempts)
        {
            store.Reject(run.RunId, options.Node, $"rejected: its verification failed {options.MaxAttempts} times", Store.Now());
            return;
        }

        var at = DateTimeOffset.FromUnixTimeMilliseconds(run.SubmittedAt);
        var job = new WorkerJob
        {
            Id = run.RunId,
            Replay = run.Replay,
            SubmittedAt = run.SubmittedAt,
            TimeLimitSeconds = options.VerifyTimeout.TotalSeconds,
            DailySeeds = DailySeeds.OpenAt(at).ToDictionary(static d => Game.DailyBattle.DateText(d), d => daily.Seeds.Seed(d)),
        };

        // Loading the game's content the first time takes a while: the parent waits a little longer than the worker's own limit.
        (WorkerAnswer? answer, bool overran) = await worker.RunAsync(job, options.VerifyTimeout + TimeSpan.FromSeconds(30), stopping).ConfigureAwait(false);
        long now = Store.Now();
        if (stopping.IsCancellationRequested)
        {
            store.Release(run.RunId, options.Node);
            return;
        }

        if (overran)
        {
            // Its worker is stuck in the run (a frame that never ends): trying again would only hold another worker as long.
            log.LogWarning("the worker playing run {RunId} overran its time and was killed", run.RunId);
            store.Reject(run.RunId, options.Node, $"rejected: its verification went past {options.VerifyTimeout.TotalSeconds:0} s", now);
            return;
        }

        if (answer is null)
        {
            log.LogWarning("the worker playing run {RunId} died or overran; the run goes back to the queue", run.RunId);
            store.Release(run.RunId, options.Node);
            return;
        }

        bool stored = answer.Verified
            ? store.Verify(run.RunId, options.Node, new VerifiedFigures(answer.Season, answer.Daily, answer.Score, answer.BattleSeconds, answer.Level, answer.Kills, Details(answer), answer.Mode), now)
            : store.Reject(run.RunId, options.Node, answer.Reason ?? "rejected", now);
        if (stored)
        {
            Interlocked.Increment(ref done);
        }
        else
        {
            log.LogInformation("run {RunId} was verified elsewhere meanwhile (this node's claim had expired)", run.RunId);
        }
    }

    internal static string Details(WorkerAnswer a) => JsonSerializer.Serialize(new RunDetails { KillsByKind = a.KillsByKind, Skills = a.Skills, DamageBySkill = a.DamageBySkill, Finished = a.Finished, Frames = a.FramesPlayed }, WorkerProcess.Wire);
}

/// <summary>What a verified run keeps besides its main figures.</summary>
public sealed class RunDetails
{
    public Dictionary<string, int> KillsByKind { get; set; } = new();
    public List<int[]> Skills { get; set; } = new();
    public Dictionary<string, double> DamageBySkill { get; set; } = new();
    public bool Finished { get; set; }
    public int Frames { get; set; }
}

/// <summary>The daily seeds of this server: from the setting, or from a secret made once and kept in the database so every node agrees.</summary>
public sealed class DailyService
{
    public DailyService(Store store, ServerOptions options)
    {
        string secret = options.DailySecret ?? store.SettingOnce("daily_secret", Secrets.NewSecret());
        Seeds = new DailySeeds(System.Text.Encoding.UTF8.GetBytes(secret));
    }

    public DailySeeds Seeds { get; }
}
