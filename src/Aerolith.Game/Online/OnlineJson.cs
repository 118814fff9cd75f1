using System.Text.Json.Serialization;

namespace Aerolith.Online;

/// <summary>The messages, read and written by generated code (no reflection).</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, WriteIndented = false, NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(PlayerCreated))]
[JsonSerializable(typeof(RunAccepted))]
[JsonSerializable(typeof(RunInfo))]
[JsonSerializable(typeof(Board))]
[JsonSerializable(typeof(DailyInfo))]
[JsonSerializable(typeof(ServerVersion))]
[JsonSerializable(typeof(Problem))]
[JsonSerializable(typeof(StoredOnlineSettings))]
[JsonSerializable(typeof(OutboxEntryState))]
internal sealed partial class OnlineJson : JsonSerializerContext;
