using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Game;
using Aerolith.Platform.Core;

namespace Aerolith.Server.Tests;

/// <summary>
/// Genuine replays made by the game itself: a headless game with the autopilot at the controls,
/// its first battle recorded and cut short after a number of frames. The game's singletons are
/// static, so one is made at a time; each is made once per test run.
/// </summary>
public static class ReplayMaker
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, byte[]> Made = new();
    private static GameContent? content;

    /// <summary>An ordinary run of the autopilot from <paramref name="seed"/>, about <paramref name="frames"/> frames from boot.</summary>
    public static byte[] Run(int seed, int frames = 900) => Make($"run:{seed}:{frames}", seed, frames, null);

    /// <summary>A run of the autopilot from <paramref name="seed"/> played in <paramref name="mode"/>.</summary>
    public static byte[] Run(int seed, string mode, int frames = 900) => Make($"run:{seed}:{frames}:{mode}", seed, frames, null, mode);

    /// <summary>A daily battle of <paramref name="date"/> played from <paramref name="dailySeed"/>.</summary>
    public static byte[] Daily(string date, int dailySeed, int seed = 5, int frames = 900) => Make($"daily:{date}:{dailySeed}:{seed}:{frames}", seed, frames, new DailyBattle(date, dailySeed));

    private static byte[] Make(string key, int seed, int frames, DailyBattle? daily, string mode = ModeIds.Classic)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(key, out byte[]? made))
            {
                return made;
            }

            content ??= GameContent.Load(null, 1080, 1920, noVideo: false);
            string path = Path.Combine(Path.GetTempPath(), "aerolith-test-replay-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
            try
            {
                using BootedGame game = RunSimulator.Boot(content, seed);
                World world = game.Session.World;
                GameManager gm = GameManager.instance;
                gm.Daily = daily;
                gm.developerKeys = false;
                gm.Recorder!.TargetPath = path;
                var pilot = new Autopilot(world, seed * 7919) { Mode = mode };
                for (int i = 0; i < frames && gm.Recorder.LastWritten != path; i++)
                {
                    pilot.BeforeFrame(RunSimulator.FrameSeconds);
                    game.Session.Frame(RunSimulator.FrameSeconds);
                }

                if (gm.Recorder.Recording)
                {
                    gm.Recorder.CutShort();
                }

                byte[] bytes = File.ReadAllBytes(path);
                Made[key] = bytes;
                return bytes;
            }
            finally
            {
                GameManager.ForgetSingletons();
                File.Delete(path);
            }
        }
    }

    /// <summary>The replay read back, to be edited and written again with <see cref="ReplayFile.ToBytes"/>.</summary>
    public static ReplayFile Read(byte[] bytes) => ReplayFile.FromBytes(bytes, Verification.GameVerifier.Modes.ContentHashOf);
}
