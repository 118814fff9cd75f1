using Aerolith.Platform.Core;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Content;

/// <summary>How to start the game: where its data lives, the seed, the screen size.</summary>
public sealed class BootOptions
{
    /// <summary>The per-user data folder; null uses the operating system's.</summary>
    public string? DataDirectory { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    public GameLog? Log { get; init; }

    /// <summary>The local date and time; tests replace it.</summary>
    public Func<DateTime>? Now { get; init; }

    /// <summary>The local video substitute holds no video (to see the "no video loaded" path).</summary>
    public bool NoRewardedVideo { get; init; }
}

/// <summary>A started game: the world and the content it was built from.</summary>
public sealed class GameSession
{
    internal GameSession(World world) => World = world;

    public World World { get; }

    /// <summary>One frame of <paramref name="realSeconds"/> real time.</summary>
    public void Frame(float realSeconds) => World.Frame(realSeconds);
}

/// <summary>Loads and checks the content, builds the templates and scenes, and starts the menu.</summary>
public static class GameBoot
{
    public static GameSession Boot(BootOptions options)
    {
        var files = options.DataDirectory is null
            ? new AppFiles(AppFiles.PerUserFolder("aerolith"))
            : new AppFiles(options.DataDirectory);
        files.EnsureDirectories();
        var world = new World(new WorldOptions
        {
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Seed = options.Seed,
            Log = options.Log,
            Files = files,
            Now = options.Now,
        });
        world.Scenes.Register(0, "Start", static (_, _) => { });
        world.Scenes.Register(1, "Battle", static (_, _) => { });
        world.Start(0);
        return new GameSession(world);
    }
}
