using Aerolith.Server.Verification;

namespace Aerolith.Server.Tests;

/// <summary>
/// A worker process loads the game and plays its bundled ten-minute replay before it says it is
/// ready, so the runs it is given meet optimised code and their time limit is theirs alone; the
/// bundled replay must still play to its recorded end with the game as it is.
/// </summary>
[Collection("replays")]
public sealed class WorkerWarmUpTests
{
    [Fact]
    public async Task A_worker_warms_up_on_the_bundled_replay_before_it_is_ready_and_then_verifies_runs()
    {
        byte[] replay = ReplayMaker.Run(seed: 4);
        using var worker = new WorkerProcess(warmUps: 2);

        Assert.NotNull(await worker.StartAsync(CancellationToken.None));
        WorkerReady ready = worker.Ready!;
        Assert.True(ready.Reproduced, $"the bundled warm-up replay no longer plays to its end: {ready.Note}");
        Assert.Equal(2, ready.WarmUps);
        Assert.All(ready.Seconds, s => Assert.True(s > 0));

        (WorkerAnswer? answer, bool overran) = await worker.RunAsync(new WorkerJob { Id = "after-warm-up", Replay = replay, TimeLimitSeconds = 60 }, TimeSpan.FromSeconds(90), CancellationToken.None);
        Assert.False(overran);
        Assert.NotNull(answer);
        Assert.True(answer.Verified, answer.Reason);
        Assert.Equal(ReplayMaker.Read(replay).Header.End.Score, answer.Score);
        Assert.Equal(1, worker.Started);
    }

    [Fact]
    public async Task A_worker_that_overruns_its_time_is_killed_and_the_next_job_gets_a_new_one()
    {
        byte[] longRun = ReplayMaker.Run(seed: 4, frames: 20_000);
        using var worker = new WorkerProcess(warmUps: 0);
        Assert.NotNull(await worker.StartAsync(CancellationToken.None));
        int first = worker.ProcessId!.Value;

        // Five and a half minutes of battle take a tenth of a second at best: 20 ms is an overrun, as a frame that never ends would be.
        (WorkerAnswer? answer, bool overran) = await worker.RunAsync(new WorkerJob { Id = "slow", Replay = longRun, TimeLimitSeconds = 60 }, TimeSpan.FromMilliseconds(20), CancellationToken.None);
        Assert.Null(answer);
        Assert.True(overran);
        Assert.Null(worker.ProcessId);
        Assert.Throws<ArgumentException>(() => System.Diagnostics.Process.GetProcessById(first).WaitForExit(5000));

        (answer, overran) = await worker.RunAsync(new WorkerJob { Id = "next", Replay = ReplayMaker.Run(seed: 4), TimeLimitSeconds = 60 }, TimeSpan.FromSeconds(90), CancellationToken.None);
        Assert.False(overran);
        Assert.True(answer is { Verified: true }, answer?.Reason ?? "no answer");
        Assert.Equal(2, worker.Started);
    }

    [Fact]
    public async Task A_worker_without_warm_up_is_ready_at_once_and_a_killed_one_is_started_and_warmed_again()
    {
        using var worker = new WorkerProcess(warmUps: 0);
        Assert.NotNull(await worker.StartAsync(CancellationToken.None));
        Assert.Equal(0, worker.Ready!.WarmUps);
        int first = worker.ProcessId!.Value;

        System.Diagnostics.Process.GetProcessById(first).Kill();
        await Task.Delay(200);
        (WorkerAnswer? answer, _) = await worker.RunAsync(new WorkerJob { Id = "after-a-kill", Replay = ReplayMaker.Run(seed: 4), TimeLimitSeconds = 60 }, TimeSpan.FromSeconds(90), CancellationToken.None);
        Assert.True(answer is { Verified: true }, answer?.Reason ?? "no answer");
        Assert.Equal(2, worker.Started);
        Assert.NotEqual(first, worker.ProcessId);
    }
}
