namespace Aerolith.Content.Tools;

/// <summary>
/// One screen in one state, as the gallery shows it: how the driver gets there from a freshly
/// booted menu, and the label that proves it is up (a path of object names from the interface's
/// root; see <see cref="ScenarioDriver.Find"/>). When <see cref="MarkPrefix"/> is set, the label's
/// text must begin with it, in the language shown (it is given in Chinese). The driver clicks
/// buttons by their object names, which are the same in every language. <see cref="Absent"/>, when
/// set, is a widget the state must not show.
/// </summary>
public sealed record ScreenState(string Screen, string State, string Mark, Action<ScenarioDriver> Reach, string? MarkPrefix = null, int Seed = 1, string? Absent = null)
{
    /// <summary>"screen-state", the start of the state's picture names.</summary>
    public string Name => $"{Screen}-{State}";
}
