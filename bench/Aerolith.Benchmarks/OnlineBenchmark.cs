using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Storage;
using static Aerolith.Benchmarks.Figures;

namespace Aerolith.Benchmarks;

/// <summary>
/// What the online ranking costs a frame. The autopilot plays runs back to back (each given up
/// after a while, so many runs end) twice: once with online ranking off, once with it on against
/// a server on the loopback address that takes every connection and never answers, so that every
/// run is put in the outbox and every send, check and board request (one every half second) waits
/// out its timeout in the background. Each frame is timed as the game runs it, the hand-off's drain
/// on its own. Prints the median, 99th percentile and worst frame of both, the worst drain, and how
/// many runs and requests went through. Options: <c>--minutes N</c> (3), <c>--seed S</c> (1).
/// </summary>
internal static class OnlineBenchmark
{
    private const float Frame60 = 1f / 60f;

    public static int Run(string[] args)
    {
        int minutes = Int(args, "--minutes", 3);
        int seed = Int(args, "--seed", 1);
        GameContent content = GameContent.Load(null, 1080, 1920, noVideo: false);

        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(backlog: 64);
        string address = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/";
        var held = new List<TcpClient>();
        using var stop = new CancellationTokenSource();
        Task accepting = Task.Run(async () =>
        {
            try
            {
                while (held.Count < 10_000)
                {
                    TcpClient c = await silent.AcceptTcpClientAsync(stop.Token);
                    lock (held)
                    {
                        held.Add(c);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
        });

        try
        {
            (Timings off, _, _, _) = Play(content, seed, minutes, null);
            (Timings on, double worstDrain, int runs, int requests) = Play(content, seed, minutes, address);
            Console.WriteLine($"online benchmark: {minutes} min of autopiloted play per case, a server that never answers at {address}");
            Console.WriteLine($"  online off: frame median {off.Median:0.000} ms, p99 {off.P99:0.000} ms, worst {off.Worst:0.000} ms");
            Console.WriteLine($"  online on:  frame median {on.Median:0.000} ms, p99 {on.P99:0.000} ms, worst {on.Worst:0.000} ms");
            Console.WriteLine($"  hand-off drain: worst {worstDrain:0.000} ms; {runs} runs ended into the outbox, {requests} board requests, all of them timing out in the background");
        }
        finally
        {
            stop.Cancel();
            silent.Stop();
            lock (held)
            {
                held.ForEach(static c => c.Dispose());
            }
        }

        return 0;
    }

    private static (Timings Frames, double WorstDrain, int Runs, int Requests) Play(GameContent content, int seed, int minutes, string? server)
    {
        foreach (Aerolith.Player.SkillData skill in content.GameManager.GetComponent<GameManager>()?.SkillDataBase ?? new())
        {
            (skill.level, skill.timer, skill.isUsing, skill.usingNum) = (0, 0f, false, 0);
        }

        string dir = Path.Combine(Path.GetTempPath(), "aerolith-online-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (server is not null)
            {
                new OnlineSettings { Enabled = true, Server = server, PlayerId = "bench", Name = "Bench", Secret = "bench-secret" }.Save(new AppFiles(dir));
            }

            GameSession session = GameBoot.Boot(new BootOptions { DataDirectory = dir, Seed = seed, Content = content, Now = () => RunSimulator.Today });
            World world = session.World;
            OnlineService online = session.Online!;
            var pilot = new Autopilot(world, seed * 7919) { AfterRun = AfterRun.Restart, GiveUpAfterSeconds = 20f };
            int frames = minutes * 3600;
            var timings = new Timings(frames);
            double worstDrain = 0;
            int requests = 0;
            for (int i = 0; i < frames; i++)
            {
                pilot.BeforeFrame(Frame60);
                long start = Stopwatch.GetTimestamp();
                online.Pump();
                double drain = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                session.Frame(Frame60);
                if (server is not null && i % 30 == 0)
                {
                    online.SeasonBoard();
                    requests++;
                }

                timings.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                worstDrain = Math.Max(worstDrain, drain);
            }

            int runs = online.Runs.Count;
            online.Dispose();
            GameManager.ForgetSingletons();
            return (timings, worstDrain, runs, requests);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
