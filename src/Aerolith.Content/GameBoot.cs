using Aerolith.Content.Building;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;
using Aerolith.UI;

namespace Aerolith.Content;

/// <summary>How to start the game: where its data lives, the seed, the screen size.</summary>
public sealed class BootOptions
{
    /// <summary>The per-user data folder; null uses the operating system's.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The folder of the shipped data files; null uses the one beside the program.</summary>
    public string? ContentDirectory { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    public GameLog? Log { get; init; }

    /// <summary>The local date and time; tests replace it.</summary>
    public Func<DateTime>? Now { get; init; }

    /// <summary>The local video substitute holds no video (to see the "no video loaded" path).</summary>
    public bool NoRewardedVideo { get; init; }

    /// <summary>The path of the report of a crashed earlier run, shown on the menu; null shows none.</summary>
    public string? CrashReportNotice { get; init; }

    /// <summary>The folder that keeps the painted art between starts; null paints it at every start.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>
    /// The battle's music is not begun in the background at boot: the caller begins it with
    /// <see cref="GameSession.PrepareBattleMusic"/> when the machine has a moment (the desktop,
    /// once its first frame is shown, so the synthesis does not slow that frame down).
    /// </summary>
    public bool BattleMusicLater { get; init; }

    /// <summary>Content already loaded (tests share one to save time); null loads it.</summary>
    public GameContent? Content { get; init; }

    /// <summary>The version the game shows; null takes the one the build defines.</summary>
    public string? Version { get; init; }

    /// <summary>The language to show for this start without storing it; null shows the stored one.</summary>
    public Language? Language { get; init; }

    /// <summary>
    /// The language of the player's system, taken when no language is stored yet (a first start),
    /// and stored with the rest of the preferences; null keeps the default, Chinese.
    /// </summary>
    public Language? SystemLanguage { get; init; }

    /// <summary>The developer keys (L, K, J, H) act; the desktop program turns them off unless asked.</summary>
    public bool DeveloperKeys { get; init; } = true;

    /// <summary>Every run is recorded for a replay in the data folder's replays folder.</summary>
    public bool RecordReplays { get; init; } = true;

    /// <summary>The online ranking is there to be switched on (it sends nothing while off); false leaves it out entirely.</summary>
    public bool Online { get; init; } = true;

    /// <summary>How the online ranking talks to its server (the address for this start, the clock, the network); null takes the defaults.</summary>
    public Aerolith.Online.OnlineOptions? OnlineOptions { get; init; }
}

/// <summary>A started game: the world and the content it was built from.</summary>
public sealed class GameSession
{
    internal GameSession(World world, GameContent content)
    {
        World = world;
        Content = content;
        Replays = new ReplayTheater(world, content.PlaybackBar);
    }

    public World World { get; }

    public GameContent Content { get; }

    /// <summary>Begins making the battle's music in the background, if it is not made yet.</summary>
    public Task PrepareBattleMusic() => Content.Sound.PrepareInBackground();

    /// <summary>Replays asked for from the ranking (or the command line) are watched here.</summary>
    public ReplayTheater Replays { get; }

    /// <summary>The online ranking, or null when the game was started without it.</summary>
    public Aerolith.Online.OnlineService? Online { get; internal set; }

    /// <summary>
    /// One frame of <paramref name="realSeconds"/> real time (several recorded ones while a replay
    /// plays fast); what the online ranking finished in the background is taken in first.
    /// </summary>
    public void Frame(float realSeconds)
    {
        Online?.Pump();
        Replays.Frame(realSeconds);
    }
}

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
        KitCache? kits = options.CacheDirectory is null ? null : new KitCache(options.CacheDirectory, version);
        GameContent content = options.Content ?? GameContent.Load(options.ContentDirectory, options.ScreenWidth, options.ScreenHeight, options.NoRewardedVideo, kits: kits, battleMusicLater: options.BattleMusicLater);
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
        world.Ui.Focus.Pressed = static () => Aerolith.Menus.SoundListener.Current?.Confirmed();
        world.Ui.Focus.WentBack = static () => Aerolith.Menus.SoundListener.Current?.WentBack();

        if (options.SystemLanguage is { } system)
        {
            Aerolith.Menus.PlayerPreferences.Current?.TakeSystemLanguage(system);
        }

        if (options.Language is { } language)
        {
            Aerolith.Menus.PlayerPreferences.Current?.ShowLanguageForThisStart(language);
        }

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
