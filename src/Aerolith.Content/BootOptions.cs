using Aerolith.Platform.Services;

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
