/*
 * Checks how the game's file writers behave when the data folder is hostile or unusable, and what
 * the menu tells the player after a crash. The link test plants a symbolic link at each name the
 * game writes and looks for changes at its target. The read-only and full-disk tests snapshot the
 * folder, play a battle to its end and compare the folder with the snapshot. Both need a failed
 * save to be logged while play goes on.
 */
using Aerolith.Content;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.UI;
using Aerolith.Tests.Platform;

namespace Aerolith.Tests.Game;

/// <summary>
/// The game's own writers (records, settings, the empty records file it creates, the files it sets
/// aside) never write through a link planted in the data folder, and a folder that cannot be
/// written leaves play going and every file as it was.
/// </summary>
public class StoredFilesSafetyTests
{
    /// <summary>
    /// Pairs a writer with the name at which the link is planted. The writer's text selects the
    /// case in the test's switch, so the two must match exactly. The .tmp names cover the temporary
    /// file beside each stored one.
    /// </summary>
    public static TheoryData<string, string> Writers => new()
    {
        { "the records of an ended run", GameManager.RecordsFile },
        { "the records of an ended run", GameManager.RecordsFile + ".tmp" },
        { "the settings after a slider moved", GameManager.SettingsFile },
        { "the settings after a slider moved", GameManager.SettingsFile + ".tmp" },
        { "the empty records file made at start", GameManager.RecordsFile },
        { "a malformed records file set aside", GameManager.RecordsFile },
    };

    [SkippableTheory]
    [MemberData(nameof(Writers))]
    public void A_writer_of_the_game_never_writes_through_a_link_planted_at_its_name(string writer, string name)
    {
        Skip.If(OperatingSystem.IsWindows(), "planting links needs no rights on Unix only");
        string dir = RecordsTests.NewFolder();
        string outside = RecordsTests.NewFolder();
        string target = Path.Combine(outside, "precious.txt");
        string link = dir + name;
        try
        {
            switch (writer)
            {
                case "the empty records file made at start":
                    // The link points at a file that does not exist. Writing through it would
                    // create that file, so an outside folder that stays empty proves nothing
                    // followed the link.
                    File.CreateSymbolicLink(link, Path.Combine(outside, "nothing-yet.txt"));
                    using (var game = new GameHarness(dataDirectory: dir))
                    {
                        Assert.Empty(game.Gm.allScoreData.SavedDataList);
                    }

                    Assert.Empty(Directory.GetFiles(outside));
                    break;
                case "a malformed records file set aside":
                    File.WriteAllText(target, "precious, and no JSON");
                    File.CreateSymbolicLink(link, target);
                    // Starting the game reads the malformed text through the link and sets the
                    // file aside. The save that follows must then write a real file at the name,
                    // leaving the link's target untouched.
                    using (var game = new GameHarness(dataDirectory: dir))
                    {
                        game.Gm.score = 40;
                        game.Gm.SaveTheScore();
                    }

                    Assert.Equal("precious, and no JSON", File.ReadAllText(target));
                    Assert.Single(Directory.GetFiles(dir, "playerDataList.json.unreadable-*"));
                    Assert.Null(new FileInfo(link).LinkTarget);
                    break;
                default:
                    File.WriteAllText(target, "precious");
                    using (var game = new GameHarness(dataDirectory: dir))
                    {
                        File.Delete(link); // the empty records file made at start
                        // Planted only after the game has started, so the link meets the save and
                        // not the start. For a .tmp name the delete above finds nothing, which
                        // File.Delete accepts.
                        File.CreateSymbolicLink(link, target);
                        // True for the records file and its .tmp alike; the remaining names belong
                        // to the settings.
                        if (name.StartsWith(GameManager.RecordsFile, StringComparison.Ordinal))
                        {
                            game.Gm.score = 40;
                            game.Gm.SaveTheScore();
                            Assert.Equal([40], RecordsTests.SavedScores(game.RecordsPath));
                        }
                        else
                        {
                            game.Click(game.Button(GameText.Settings));
                            game.World.Ui.Layout();
                            UiSlider slider = game.World.Ui.Widgets.OfType<UiSlider>().First(s => s.GameObject.GetComponent<VolumeSlider>() is { isBGM: true });
                            // Moving the slider is what makes the game save its settings; no save
                            // is called here.
                            slider.Value = 0.25f;
                            game.Run(1);
                            Assert.Contains("\"BGM\":0.25", File.ReadAllText(game.SettingsPath));
                        }
                    }

                    Assert.Equal("precious", File.ReadAllText(target));
                    // At the stored name the link must have been replaced by a real file, so
                    // LinkTarget is null. At a .tmp name the link must still be there, which shows
                    // that the save got by without using it.
                    Assert.Equal(name.EndsWith(".tmp", StringComparison.Ordinal), new FileInfo(link).LinkTarget is not null);
                    break;
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            Directory.Delete(outside, recursive: true);
        }
    }

    [SkippableFact]
    public void In_a_read_only_data_folder_a_battle_plays_its_end_is_not_saved_and_every_file_stays_as_it_was()
    {
        Skip.If(OperatingSystem.IsWindows(), "the folder is made read-only the Unix way");
        // Root is not held back by permission bits, so it gets a small file system that can be
        // made read-only. Other users get a plain folder with its write permission removed.
        bool root = Environment.UserName == "root";
        using ScratchMount? mount = root ? ScratchMount.Create("1m") : null;
        string dir = mount?.Folder ?? RecordsTests.NewFolder();
        File.WriteAllText(dir + GameManager.RecordsFile, """{"SavedDataList":[{"score":1200,"year":2024,"month":3,"day":9}]}""");
        File.WriteAllText(dir + GameManager.SettingsFile, """{"BGM":0.2,"Audio":0.7}""");
        // Taken before the folder is locked. Comparing whole dictionaries later catches new and
        // missing files as well as changed text.
        var before = Directory.GetFiles(dir).ToDictionary(f => f, File.ReadAllText);
        if (mount is not null)
        {
            mount.MakeReadOnly();
        }
        else if (!OperatingSystem.IsWindows())
        {
            // Read and execute still allow listing the folder and opening its files, but not
            // creating, renaming or deleting any.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        try
        {
            using var game = new GameHarness(dataDirectory: dir);
            game.StartBattle(spawning: true);
            game.Run(600);
            game.Ui.GameOver();
            game.Run(2);

            // The stored score and this battle's: the new one is kept in memory even though it
            // cannot be saved.
            Assert.Equal(2, game.Gm.allScoreData.SavedDataList.Count);
            Assert.Contains(game.Log.Lines, l => l.StartsWith("error: cannot save the score records", StringComparison.Ordinal));
            Assert.Equal(before, Directory.GetFiles(dir).ToDictionary(f => f, File.ReadAllText));
        }
        finally
        {
            if (mount is null && !OperatingSystem.IsWindows())
            {
                // Write permission has to come back first, or the files inside could not be
                // deleted.
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Plays one battle with room to spare and a second with the disk full, then compares every
    /// file byte for byte.
    /// </summary>
    [SkippableFact]
    public void On_a_full_disk_a_battle_plays_its_end_is_not_saved_and_every_stored_file_stays_whole()
    {
        Skip.IfNot(Environment.UserName == "root", "filling a small file system of its own needs the rights to mount");
        using ScratchMount mount = ScratchMount.Create("2m");
        string dir = mount.Folder + Path.DirectorySeparatorChar;

        // A first game on the free disk leaves every file a battle's end writes: records, settings, history, tally, achievements.
        using (var first = new GameHarness(dataDirectory: dir))
        {
            first.StartBattle(spawning: true);
            first.Run(600);
            first.Ui.GameOver();
            first.Run(2);
        }

        // Taken after the first game is disposed of, and through subfolders too. The two checks
        // below make sure the tally and achievements are really among the files compared.
        var before = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Contains(before.Keys, f => f.EndsWith("tally.json", StringComparison.Ordinal));
        Assert.Contains(before.Keys, f => f.EndsWith("achievements.json", StringComparison.Ordinal));
        mount.Fill();
        string filler = Path.Combine(mount.Folder, "filler");

        using (var game = new GameHarness(dataDirectory: dir))
        {
            game.StartBattle(spawning: true);
            game.Run(600);
            game.Ui.GameOver();
            game.Run(2);
            Assert.Contains(game.Log.Lines, l => l.StartsWith("error: cannot save the score records", StringComparison.Ordinal));
        }

        // The file that fills the disk is left out, since it was not there when the snapshot was
        // taken.
        var after = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => f != filler).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(before.Keys.Order(), after.Keys.Order()); // no half-written file left beside them
        Assert.All(before, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(after[kv.Key]), $"{kv.Key} changed on a full disk"));
    }

    /// <summary>
    /// The notice belongs to one visit to the menu: it shows at start, and after a battle the menu
    /// comes back with an empty label.
    /// </summary>
    [Fact]
    public void After_a_crash_the_menu_shows_where_its_report_is_until_the_player_leaves_the_menu()
    {
        const string report = "/home/pilot/.local/share/aerolith/crash-20261224-201833.txt";
        using var game = new GameHarness(crashReportNotice: report);
        UiLabel notice = game.Ui.MainPanel!.GetComponentInChildren<CrashNotice>()!.label!;

        Assert.True(notice.GameObject.ActiveInHierarchy);
        Assert.Equal(GameText.CrashNotice + "\n" + report, notice.Text);

        game.StartBattle();
        game.Gm.ReturnTheBeginScene();
        game.Run(3);
        Assert.True(game.Ui.MainPanel.ActiveSelf);
        Assert.Equal(string.Empty, game.Ui.MainPanel.GetComponentInChildren<CrashNotice>()!.label!.Text);

        // A start without a crash report must leave the label empty from the beginning.
        using var calm = new GameHarness();
        Assert.Equal(string.Empty, calm.Ui.MainPanel!.GetComponentInChildren<CrashNotice>()!.label!.Text);
    }
}
