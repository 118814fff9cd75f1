using System.Diagnostics;
using System.Globalization;
using Aerolith.Content;
using Aerolith.Content.Loading;
using Aerolith.Content.Tools;
using Aerolith.Content.Verification;
using Aerolith.Game;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Services;

namespace Aerolith.Desktop;

/// <summary>Runs the game with no window and no sound device and prints one summary line.</summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 600;

    /// <summary>
    /// Game time per frame, whatever the real time taken: the default 600 frames make 10 seconds.
    /// </summary>
    public const float FrameSeconds = 1f / 60f;

    public static int Run(GameSession session, int frames, TextWriter output) => Run(session, frames, output, new Extras());

    public static int Run(GameSession session, int frames, TextWriter output, Extras extras)
    {
        World world = session.World;
        // The autopilot plays run after run (restarting from the result panel, or through the menu, by
        // turns), so a long headless run is played for the whole of its frames.
        Autopilot? pilot = extras.Autopilot ? new Autopilot(world, world.Random.Seed * 7919) { AfterRun = AfterRun.Alternate } : null;
        MixRecording? mix;
        try
        {
            mix = extras.MixOutPath is { } path ? new MixRecording(session.Content.Sound.Levels, path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"cannot write the mix to '{extras.MixOutPath}': {e.Message}");
            return Program.Fail($"cannot write the mix to '{extras.MixOutPath}': {e.Message}");
        }

        if (extras.RecordPath is { } recordPath && GameManager.Current?.Recorder is { } recorder)
        {
            recorder.TargetPath = Path.GetFullPath(recordPath);
        }

        using (mix)
        {
            var stopwatch = Stopwatch.StartNew();
            int done = 0;
            for (; done < frames; done++)
            {
                try
                {
                    pilot?.BeforeFrame(FrameSeconds);
                    session.Frame(FrameSeconds);
                    mix?.AfterFrame(world, FrameSeconds);
                }
                catch (IOException e) when (mix is not null)
                {
                    world.Log.Error($"cannot write the mix to '{extras.MixOutPath}': {e.Message}");
                    return Program.Fail($"cannot write the mix to '{extras.MixOutPath}': {e.Message}");
                }
                catch (Exception e)
                {
                    // The world catches what behaviours throw; anything reaching here ends the run.
                    world.Log.Exception(e, $"frame {done + 1}");
                    break;
                }
            }

            stopwatch.Stop();
            double msPerFrame = done == 0 ? 0 : stopwatch.Elapsed.TotalMilliseconds / done;
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"headless: {done} frames, game time {world.Clock.GameTime:0.00} s, {world.ObjectCount} objects, scene {world.Scenes.Active}, {world.Log.ExceptionCount} exceptions, {msPerFrame:0.000} ms per frame"));
            world.Log.Info($"headless run ended after {done} frames");
            if (pilot is not null)
            {
                output.WriteLine($"autopilot: {pilot.RunsStarted} runs started, {pilot.RunsPlayed} played to their result, {pilot.OffersTaken} offers taken, {pilot.Deaths} deaths, screen {pilot.Screen}");
            }

            if (extras.RecordPath is { } asked && Recorded(asked, output) is { } failure)
            {
                return failure;
            }

            if (mix is not null)
            {
                try
                {
                    mix.Commit();
                }
                catch (IOException e)
                {
                    world.Log.Error($"cannot write the mix to '{extras.MixOutPath}': {e.Message}");
                    return Program.Fail($"cannot write the mix to '{extras.MixOutPath}': {e.Message}");
                }

                MixFigures figures = mix.Figures();
                output.WriteLine($"{figures}; written to {Path.GetFullPath(extras.MixOutPath!)}");
                world.Log.Info($"mix written to {Path.GetFullPath(extras.MixOutPath!)}: {figures}");
            }
        }

        if (world.Log.FirstException is { } first)
        {
            using var reader = new StringReader(first);
            return Program.Fail("the game logged an exception: " + reader.ReadLine());
        }

        return Program.ExitOk;
    }

    /// <summary>
    /// Checks replays, one after the other in this process, each played as fast as possible in a
    /// game of its own (see <see cref="ReplayVerifier"/>), and prints one line for each: the check's
    /// line, or on the error stream why the file was refused. 0 when every run reaches its recorded
    /// end, 1 when any diverges, stops or is refused.
    /// </summary>
    public static int Replay(IReadOnlyList<string> paths, bool verbose, TextWriter output)
    {
        ReplayVerifier.LoadContentAhead();
        var options = new VerifyOptions { Log = verbose ? Console.Out.WriteLine : null };
        int status = Program.ExitOk;
        foreach (string path in paths)
        {
            ReplayVerdict verdict = ReplayVerifier.VerifyFile(path, options);
            if (verdict.Outcome == ReplayOutcome.Refused)
            {
                Program.Fail(verdict.Line);
            }
            else
            {
                output.WriteLine(verdict.Line);
            }

            if (verdict.Outcome != ReplayOutcome.Reproduced)
            {
                status = Program.ExitFailed;
            }
        }

        return status;
    }

    /// <summary>Writes what the recorder holds when the frames ran out, and reports the replay written.</summary>
    private static int? Recorded(string asked, TextWriter output)
    {
        ReplayRecorder? recorder = GameManager.Current?.Recorder;
        string full = Path.GetFullPath(asked);
        if (recorder is not null && recorder.Recording && recorder.TargetPath == full)
        {
            recorder.CutShort();
        }

        if (recorder?.TargetWritten != full)
        {
            return Program.Fail($"no replay was written to {full}: no battle started (add --autopilot, or more --frames)");
        }

        output.WriteLine($"replay written to {full} ({new FileInfo(full).Length} bytes)");
        return null;
    }

    /// <summary>What a headless run does besides running the frames.</summary>
    public sealed class Extras
    {
        /// <summary>The autopilot plays (see <see cref="Content.Tools.Autopilot"/>).</summary>
        public bool Autopilot { get; init; }

        /// <summary>The master mix goes to this WAV file.</summary>
        public string? MixOutPath { get; init; }

        /// <summary>The first run is recorded as a replay in this file.</summary>
        public string? RecordPath { get; init; }
    }
}
