using System.Diagnostics;
using System.Globalization;
using Aerolith.Content;
using Aerolith.Content.Loading;
using Aerolith.Content.Tools;
using Aerolith.Game;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Services;

namespace Aerolith.Desktop;

/// <summary>Runs the game with no window and no sound device and prints one summary line.</summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 600;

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
    /// Plays a replay as fast as possible in a game of its own (booted in a scratch folder, so the
    /// player's data folder is never touched) and prints one line: 0 when the run reaches the
    /// recorded end, 1 when it diverges or the file cannot be played.
    /// </summary>
    public static int Replay(string path, bool verbose, TextWriter output)
    {
        ReplayFile file;
        GameContent content;
        try
        {
            file = ReplayFile.Load(Path.GetFullPath(path), DataHash.Of(GameContent.DefaultDataFolder));
            content = GameContent.Load(null, file.Header.ScreenWidth, file.Header.ScreenHeight, noVideo: false);
        }
        catch (ReplayException e)
        {
            return Program.Fail($"cannot play the replay: {e.Message}");
        }
        catch (ContentException e)
        {
            return Program.Fail(e.Message);
        }

        var log = new GameLog();
        if (verbose)
        {
            log.AddSink(Console.Out.WriteLine);
        }

        string scratch = Path.Combine(Path.GetTempPath(), "aerolith-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            GameSession session = GameBoot.Boot(new BootOptions
            {
                DataDirectory = scratch,
                Seed = file.Header.Seed,
                Log = log,
                Content = content,
                RecordReplays = false,
                ScreenWidth = file.Header.ScreenWidth,
                ScreenHeight = file.Header.ScreenHeight,
            });
            session.World.Run(2, FrameSeconds);
            var stopwatch = Stopwatch.StartNew();
            ReplayPlayback playback;
            try
            {
                playback = ReplayPlayback.Begin(session.World, file);
            }
            catch (ReplayException e)
            {
                return Program.Fail($"cannot play the replay {path}: {e.Message}");
            }

            playback.PlayToEnd();
            playback.End();
            double seconds = stopwatch.Elapsed.TotalSeconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{playback.Summary()} ({seconds:0.0} s, {(seconds > 0 ? playback.Frame / seconds : 0):0} frames per second)"));
            if (session.World.Log.FirstException is { } first)
            {
                using var reader = new StringReader(first);
                output.WriteLine("the game logged an exception: " + reader.ReadLine());
            }

            return playback.Agrees ? Program.ExitOk : Program.ExitFailed;
        }
        finally
        {
            GameManager.ForgetSingletons();
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A scratch folder in the temporary folder; the system clears it in time.
            }
        }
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
