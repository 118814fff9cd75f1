using Aerolith.Content.Tools;
using Aerolith.Game;
using Aerolith.Platform.Input;

namespace Aerolith.Tests.Game;

[Collection("game")]
public sealed class ReplayTests
{
    [Fact]
    public void Probe()
    {
        string path;
        ReplayEnd recorded;
        using (var game = new GameHarness(seed: 11))
        {
            var pilot = new Autopilot(game.World, 77) { AfterRun = AfterRun.Stop };
            for (int i = 0; i < 20000 && !pilot.RunOver; i++)
            {
                pilot.BeforeFrame(GameHarness.Frame60);
                game.Run(1);
            }

            path = game.Gm.Recorder!.LastWritten!;
            Assert.NotNull(path);
            ReplayFile file = ReplayFile.Load(path, game.Gm.ContentHash);
            recorded = file.Header.End;
            path = Path.Combine(Path.GetTempPath(), Path.GetFileName(path));
            File.Copy(game.Gm.Recorder!.LastWritten!, path, overwrite: true);
        }

        using (var again = new GameHarness(seed: 3))
        {
            again.Run(30);
            ReplayFile file = ReplayFile.Load(path, again.Gm.ContentHash);
            ReplayPlayback playback = ReplayPlayback.Begin(again.World, file);
            playback.PlayToEnd();
            Assert.True(playback.Agrees, playback.Summary() + " / " + new FileInfo(path).Length);
            playback.End();
        }
    }
}
