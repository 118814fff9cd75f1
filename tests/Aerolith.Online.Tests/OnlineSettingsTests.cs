/*
 * Covers the file that holds the online account, and the two functions that clean its server
 * address and its name. Settings that were saved must load back equal, a missing file gives the
 * defaults, and a damaged file is moved aside and also gives settings with online off. Tests that
 * touch the disk work in a Scratch folder of their own and read the GameLog to see what the player
 * would be told.
 */
using Aerolith.Platform.Services;

namespace Aerolith.Online.Tests;

public sealed class OnlineSettingsTests
{
    private const string Secret = "s3cr3t-Value-never-shown";

    [Fact]
    public void Settings_are_kept_whole_and_only_the_player_may_read_them()
    {
        using var scratch = new Scratch();
        var settings = new OnlineSettings { Enabled = true, Server = "https://ranks.example.org/game/", PlayerId = "p-42_x", Name = "Pilot 4821", Secret = Secret };
        settings.Save(scratch.Files);

        OnlineSettings read = OnlineSettings.Load(scratch.Files, new GameLog());

        // OnlineSettings is a record, so this compares it value by value, and a property lost on
        // the way to the file or back fails here.
        Assert.Equal(settings, read);
        Assert.DoesNotContain(Secret, read.ToString(), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(scratch.Folder, "*.tmp"));
        // Windows has no Unix file modes, and File.GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(OnlineSettings.PathIn(scratch.Files)));
        }
    }

    [Fact]
    public void No_file_means_online_is_off()
    {
        using var scratch = new Scratch();
        var log = new GameLog();
        OnlineSettings read = OnlineSettings.Load(scratch.Files, log);

        Assert.False(read.Enabled);
        Assert.False(read.SignedUp);
        Assert.Equal(OnlineSettings.DefaultServer, read.Server);
        // Having no file is the normal state before online is first used, so it must not be
        // reported as a problem.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each row is the text of the file and what the log line has to name: the field when one value
    /// is at fault, or just the file when the text is no JSON object or a value has the wrong type.
    /// The account is checked as a pair, so a secret without a player id names 'playerId', and an
    /// id without a secret names 'secret'.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "online.json")]
    [InlineData("[1,2]", "online.json")]
    [InlineData("{\"enabled\":true,\"server\":\"ftp://x.org/\"}", "'server'")]
    [InlineData("{\"enabled\":true,\"server\":\"http://user:pw@x.org/\"}", "'server'")]
    [InlineData("{\"enabled\":true,\"playerId\":\"a/../b\",\"secret\":\"" + Secret + "\"}", "'playerId'")]
    [InlineData("{\"enabled\":true,\"secret\":\"" + Secret + "\"}", "'playerId'")]
    [InlineData("{\"enabled\":true,\"playerId\":\"abc\"}", "'secret'")]
    [InlineData("{\"enabled\":true,\"playerId\":\"abc\",\"secret\":\"with space " + Secret + "\"}", "'secret'")]
    [InlineData("{\"enabled\":true,\"name\":\"a name that is far too long to be one\"}", "'name'")]
    [InlineData("{\"enabled\":\"yes\"}", "online.json")]
    public void A_damaged_file_is_set_aside_named_and_online_stays_off(string text, string named)
    {
        using var scratch = new Scratch();
        string path = OnlineSettings.PathIn(scratch.Files);
        File.WriteAllText(path, text);
        var log = new GameLog();

        OnlineSettings read = OnlineSettings.Load(scratch.Files, log);

        Assert.False(read.Enabled);
        Assert.False(read.SignedUp);
        Assert.False(File.Exists(path));
        // The damaged text is kept under a new name, not deleted, so that an account in it can
        // still be recovered by hand.
        string aside = Assert.Single(Directory.GetFiles(scratch.Folder, OnlineSettings.FileName + ".unreadable-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        string line = Assert.Single(log.Lines);
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        // Holds even for the row where the secret itself is the bad value: the line names the
        // field but does not quote it.
        Assert.DoesNotContain(Secret, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null means refused. Outer spaces are trimmed and a missing closing slash is added; without
    /// that slash, resolving a relative path against ".../api/game" would drop "game". A query or a
    /// user name in the address is refused even when the scheme is right.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData(" https://ranks.example.org/api/game ", "https://ranks.example.org/api/game/")]
    [InlineData("http://[::1]:8080/", "http://[::1]:8080/")]
    [InlineData("ftp://ranks.example.org/", null)]
    [InlineData("ranks.example.org", null)]
    [InlineData("http://ranks.example.org/?x=1", null)]
    [InlineData("http://me:pw@ranks.example.org/", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("", null)]
    public void Server_addresses_are_http_or_https_and_end_in_a_slash(string text, string? expected) =>
        Assert.Equal(expected, OnlineSettings.NormaliseServer(text));

    /// <summary>
    /// Letters outside ASCII are accepted, a tab inside the name is not, and the last name, at 25
    /// letters, is over the limit.
    /// </summary>
    [Theory]
    [InlineData("  Pilot 4821 ", "Pilot 4821")]
    [InlineData("飞行员", "飞行员")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("tab\there", null)]
    [InlineData("abcdefghijklmnopqrstuvwxy", null)]
    public void Names_are_trimmed_and_bounded(string text, string? expected) =>
        Assert.Equal(expected, OnlineSettings.NormaliseName(text));
}
