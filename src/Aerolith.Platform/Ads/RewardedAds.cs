namespace Aerolith.Platform.Ads;

/// <summary>
/// A rewarded-video service: it starts, loads a video, shows it, and reports when the viewer
/// closes it. Every callback runs on the game-loop thread.
/// </summary>
public interface IRewardedAds
{
    /// <summary>A video is loaded and can be shown.</summary>
    bool HasVideo { get; }

    /// <summary>A video is being shown.</summary>
    bool IsShowing { get; }

    /// <summary>Raised on the game-loop thread when the viewer closes a shown video.</summary>
    event Action? Closed;

    /// <summary>Initialises the service and requests a video.</summary>
    void Start();

    /// <summary>Discards any held video and requests a new one.</summary>
    void Load();

    /// <summary>Shows the held video full screen; with none held, logs an error and does nothing.</summary>
    void Show();

    /// <summary>Called once per frame with real seconds, so the service can keep its timers.</summary>
    void Tick(float realSeconds);
}
