namespace Aerolith.Content.Tools;

/// <summary>What the autopilot sees on the screen.</summary>
public enum AutopilotScreen
{
    /// <summary>Nothing it knows how to use (loading, a scene switch).</summary>
    Waiting,
    Menu,
    Battle,
    LevelUp,
    Death,
    Video,
    Pause,
    GiveUp,
    Result,
}
