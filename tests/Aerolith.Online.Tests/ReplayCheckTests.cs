/*
 * Runs ReplayCheckProcess on a genuine recording, one with a changed checkpoint and plain junk,
 * where null means a pass and text gives the reason for a refusal. DesktopDll locates the program
 * to launch, also for ScreenTests, so that program must be built first.
 */
using Aerolith.Desktop;
using Aerolith.Game;

namespace Aerolith.Online.Tests;

/// <summary>The game's own headless check of a downloaded replay, run as the desktop program in a process of its own.</summary>
public sealed class ReplayCheckTests
{
    [Fact]
    public void A_genuine_run_passes_and_a_run_that_cannot_play_to_its_end_is_refused_with_the_reason()
    {
        (byte[] bytes, string hash, _) = ServerTests.Recorded.Value;
        ReplayFile edited = ReplayFile.FromBytes(bytes, hash);
        // Only the last checkpoint is changed, so the file still parses and the mismatch shows
        // when playback gets there.
        edited.Checkpoints[^1] ^= 0x5A5A;
        var check = new ReplayCheckProcess("dotnet", [DesktopDll()]);

        string? genuine = check.Check(bytes, CancellationToken.None);
        string? diverging = check.Check(edited.ToBytes(), CancellationToken.None);
        string? junk = check.Check("AEROLITH REPLAY\nnot really"u8.ToArray(), CancellationToken.None);

        Assert.Null(genuine);
        Assert.NotNull(diverging);
        Assert.Contains("diverged", diverging, StringComparison.Ordinal);
        Assert.NotNull(junk);
        Assert.DoesNotContain(Path.GetTempPath(), diverging + junk, StringComparison.Ordinal);
    }

    /// <summary>The desktop program built beside this test assembly's configuration.</summary>
    internal static string DesktopDll()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        DirectoryInfo? root = testDir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Aerolith.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        // The last two folder names of the test's own output path are reused, so a Debug test run
        // looks for the Debug build.
        string dll = Path.Combine(root.FullName, "src", "Aerolith.Desktop", "bin", testDir.Parent!.Name, testDir.Name, "aerolith.dll");
        Assert.True(File.Exists(dll), $"the desktop program is not built: {dll} is missing");
        return dll;
    }
}
