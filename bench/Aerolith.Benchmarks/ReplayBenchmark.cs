using System.Diagnostics;
using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using static Aerolith.Benchmarks.Figures;

namespace Aerolith.Benchmarks;

/// <summary>
/// What recording a replay costs. First the autopilot plays for a stretch of game time (restarting
/// after each run), every run recorded as a player's is: that gives the size of a replay per minute
/// of play. Then the recorded input is played again, frame by frame, into an input with a recorder's
/// tape on it, while a live battle runs beside it for the tape's fingerprints of the game: each
/// frame's recording work (the reports reaching the input and the tape, the frame's close and, every
/// second, the fingerprint) is timed on its own and its allocations counted. Prints the median, the
/// 99th percentile and the worst cost per frame, the bytes allocated per frame, and the sizes.
/// Options: <c>--minutes N</c> (10), <c>--seed S</c> (1).
/// </summary>
internal static class ReplayBenchmark
{
    private const float Frame60 = 1f / 60f;

    public static int Run(string[] args)
    {
        int minutes = Int(args, "--minutes", 10);
        int seed = Int(args, "--seed", 1);
        GameContent content = GameContent.Load(null, 1080, 1920, noVideo: false);

        // The recorded play.
        var replays = new List<ReplayFile>();
        long fileBytes = 0;
        using (BootedGame game = RunSimulator.Boot(content, seed))
        {
            World world = game.Session.World;
            var pilot = new Autopilot(world, seed * 7919) { AfterRun = AfterRun.Restart };
            for (int i = 0; i < minutes * 3600; i++)
            {
                pilot.BeforeFrame(Frame60);
                world.Frame(Frame60);
            }

            string folder = GameManager.instance.Recorder!.Folder;
            foreach ((string path, _, _) in ReplayShelf.List(folder))
            {
                replays.Add(ReplayFile.Load(path, content.DataHash));
                fileBytes += new FileInfo(path).Length;
            }
        }

        if (replays.Count == 0)
        {
            Console.Error.WriteLine("no run ended in the time given: try more --minutes");
            return 1;
        }

        int recordedFrames = replays.Sum(r => r.Header.Frames);
        long tapeBytes = replays.Sum(r => (long)r.Tape.Length);
        double recordedMinutes = recordedFrames / 3600.0;

        // The same input recorded again, each frame timed, beside a live battle.
        var costs = new List<double>(recordedFrames);
        long allocated = 0;
        int steady = 0;
        using (BootedGame game = RunSimulator.Boot(content, seed + 1))
        {
            World world = game.Session.World;
            var pilot = new Autopilot(world, seed) { AfterRun = AfterRun.Restart };
            for (int i = 0; i < 600 && pilot.Screen != AutopilotScreen.Battle; i++)
            {
                pilot.BeforeFrame(Frame60);
                world.Frame(Frame60);
            }

            var recorder = new ReplayRecorder(world, content.DataHash, Path.Combine(game.DataDirectory, "bench-replays"));
            var shadow = new InputState();
            recorder.Tape.StartWithFrameUnderway();
            shadow.Tape = recorder.Tape;
            foreach (ReplayFile replay in replays)
            {
                var reader = new InputTapeReader(replay.Tape);
                while (!reader.AtEnd)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long start = Stopwatch.GetTimestamp();
                    reader.NextFrame(shadow);
                    shadow.BeginFrame(world.Screen);
                    long end = Stopwatch.GetTimestamp();
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    costs.Add(Stopwatch.GetElapsedTime(start, end).TotalMicroseconds);
                    if (costs.Count > 600)
                    {
                        allocated += bytes;
                        steady++;
                    }

                    pilot.BeforeFrame(Frame60);
                    world.Frame(Frame60);
                }
            }
        }

        Console.WriteLine($"replay recording, {costs.Count} frames of {replays.Count} autopiloted runs ({F(recordedMinutes, "0.0")} minutes of play, seed {seed}):");
        Console.WriteLine($"  cost per frame: median {F(Percentile(costs, 0.5), "0.00")} µs, 99th percentile {F(Percentile(costs, 0.99), "0.00")} µs, worst {F(costs.Max(), "0.0")} µs (the input's own handling of the reports included)");
        Console.WriteLine($"  allocated: {F(steady == 0 ? 0 : (double)allocated / steady, "0.0")} bytes per frame after the first 600 ({allocated} bytes in all)");
        Console.WriteLine($"  size: tape {F(tapeBytes / 1024.0 / recordedMinutes, "0.0")} KB per minute of play, replay file {F(fileBytes / 1024.0 / recordedMinutes, "0.0")} KB per minute (compressed, with its header)");
        return 0;
    }
}
