namespace Aerolith.Platform.Rendering;

/// <summary>What the game asks of the window (the backend applies it at the end of each frame).</summary>
public sealed class WindowState
{
    /// <summary>The window fills its monitor, borderless.</summary>
    public bool Fullscreen { get; set; }
}
