namespace Aerolith.Content.Tools;

/// <summary>A screen state that could not be reached; the message says which step failed.</summary>
public sealed class ScenarioException(string message) : Exception(message);
