/*
 * Turns boot options into a running game session. Boot readies the data folder, takes ready
 * content or loads it, wraps both in a world and registers the two scenes before it starts the
 * first one. Only then do the game manager, preferences and interface of that scene exist, so the
 * steps after the start reach them through static properties and hand them their options. The
 * order of these phases therefore has to stay.
 */
using Aerolith.Content.Building;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;
using Aerolith.UI;

namespace Aerolith.Content;

/// <summary>Loads and checks the content, builds the templates and scenes, and starts the menu.</summary>
public static class GameBoot
{
    public const string AppFolderName = "aerolith";

    /// <summary>The scene with the menu, where the game starts.</summary>
    public const int StartScene = 0;

    /// <summary>The scene of a run.</summary>
    public const int BattleScene = 1;

    /// <summary>
    /// Starts the game in the menu. Throws <see cref="Loading.ContentException"/> for broken content
    /// and <see cref="IOException"/> for a data directory that cannot be created.
    /// </summary>
    public static GameSession Boot(BootOptions options)
    {
        var files = new AppFiles(options.DataDirectory ?? AppFiles.PerUserFolder(AppFolderName));
        files.EnsureDirectories();
        string version = options.Version ?? AppInfo.VersionOf(typeof(GameBoot).Assembly);
        // Without a cache directory this stays null, and GameContent.Load then makes the art and
        // sound afresh.
        KitCache? kits = options.CacheDirectory is null ? null : new KitCache(options.CacheDirectory, version);
        // Ready content is used as it is: the content folder, the screen size and the video switch
        // then have no effect on it.
        GameContent content = options.Content ?? GameContent.Load(options.ContentDirectory, options.ScreenWidth, options.ScreenHeight, options.NoRewardedVideo, kits: kits, battleMusicLater: options.BattleMusicLater);
        // Static references outlive a world, so they are dropped before the new one starts;
        // otherwise the lookups below could find objects of an earlier boot.
        GameManager.ForgetSingletons();
        var world = new World(new WorldOptions
        {
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Seed = options.Seed,
            Log = options.Log,
            Files = files,
            Now = options.Now,
            App = AppInfo.Default with { Version = version },
            Translations = Translations(content),
        });
        Layers.Apply(world.Physics);
        // The sound goes into the persistent scene, so a button that changes the scene does not
        // take its own click away with it.
        world.Ui.ButtonClicked = _ => world.Spawn(content.ClickSound, System.Numerics.Vector3.Zero, 0f, world.Scenes.Persistent);
        world.Scenes.Register(StartScene, "Start", (w, scene) =>
        {
            w.Spawn(content.GameManager, default, 0f, scene);
            w.Spawn(content.Interface, default, 0f, scene);
            w.Spawn(content.Music, default, 0f, scene);
            w.Spawn(content.Camera, default, 0f, scene);
            w.Spawn(content.Background, default, 0f, scene);
        });
        world.Scenes.Register(BattleScene, "Battle", (w, scene) =>
        {
            w.Spawn(content.BattleCamera, default, 0f, scene);
            w.Spawn(content.Background, default, 0f, scene);
            w.Spawn(Templates.BattleStarter(), default, 0f, scene);
        });
        kits?.WriteNotes(world.Log);
        world.Log.Info($"Content loaded in {content.LoadMilliseconds} ms");
        world.Start(StartScene);
        if (GameManager.Current is { } gm)
        {
            gm.developerKeys = options.DeveloperKeys;
            gm.ContentHash = content.DataHash;
            gm.Modes = content.Modes;
            if (options.RecordReplays)
            {
                gm.Recorder = new ReplayRecorder(world, content.DataHash, Path.Combine(files.DataDirectory, ReplayRecorder.FolderName));
            }

            if (options.Online)
            {
                // Comes after the recorder is made, because the recorder's RunFinished is wired to
                // this service; without recording, no run reaches it by that way.
                gm.Online = new Aerolith.Online.OnlineService(files, world.Log, content.DataHash, options.OnlineOptions);
                gm.Online.ContentHashes = content.Modes.ContentHashOf;
                if (gm.Recorder is { } recorder)
                {
                    recorder.RunFinished = gm.Online.RunEnded;
                }
            }
        }

        // The keyboard focus is heard: a tick as it moves, the confirm tone for a press (in place of the mouse's click), a soft tone going back.
        world.Ui.Focus.Moved = static () => Aerolith.Menus.SoundListener.Current?.FocusMoved();
        // The listener is looked up at each event, not captured once, so a replaced listener is
        // picked up and a missing one means silence.
        world.Ui.Focus.Pressed = static () => Aerolith.Menus.SoundListener.Current?.Confirmed();
        world.Ui.Focus.WentBack = static () => Aerolith.Menus.SoundListener.Current?.WentBack();

        if (options.SystemLanguage is { } system)
        {
            Aerolith.Menus.PlayerPreferences.Current?.TakeSystemLanguage(system);
        }

        // Comes after the system language, so when both are given the explicit choice is applied
        // last.
        if (options.Language is { } language)
        {
            Aerolith.Menus.PlayerPreferences.Current?.ShowLanguageForThisStart(language);
        }

        // Relies on the interface spawned by the start scene; a missing panel or notice is passed
        // over.
        if (options.CrashReportNotice is { } report)
        {
            UIManager.instance.MainPanel?.GetComponentInChildren<CrashNotice>()?.Show(report);
        }

        return new GameSession(world, content) { Online = GameManager.Current?.Online };
    }

    private static TextTable Translations(GameContent content)
    {
        var table = new TextTable();
        table.AddEnglish(content.English);
        return table;
    }
}
