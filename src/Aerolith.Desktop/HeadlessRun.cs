using System.Diagnostics;
using System.Globalization;
using Aerolith.Content;
using Aerolith.Platform.Core;

namespace Aerolith.Desktop;

/// <summary>Runs the game with no window and no sound device and prints one summary line.</summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 600;

    public const float FrameSeconds = 1f / 60f;

    public static int Run(GameSession session, int frames, TextWriter output)
    {
        World world = session.World;
        var stopwatch = Stopwatch.StartNew();
        int done = 0;
        for (; done < frames; done++)
        {
            try
            {
                session.Frame(FrameSeconds);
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

        if (world.Log.FirstException is { } first)
        {
            using var reader = new StringReader(first);
            return Program.Fail("the game logged an exception: " + reader.ReadLine());
        }

        return Program.ExitOk;
    }
}
