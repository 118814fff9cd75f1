using System.Text.Json.Serialization;

namespace Aerolith.Game;

/// <summary>The run history's JSON, generated at build time.</summary>
[JsonSerializable(typeof(RunHistory.HistoryFile))]
internal sealed partial class HistoryJson : JsonSerializerContext;
