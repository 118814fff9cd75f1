namespace Aerolith.Content.Tools;

/// <summary>What the autopilot does once a run's result panel is up.</summary>
public enum AfterRun
{
    /// <summary>Nothing: the run is over.</summary>
    Stop,

    /// <summary>The result panel's restart control.</summary>
    Restart,

    /// <summary>Back to the menu, then the start control again.</summary>
    ReturnToMenu,

    /// <summary>Restart and back-to-menu by turns, starting with restart.</summary>
    Alternate,
}
