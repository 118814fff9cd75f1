using System.Text.Json.Serialization;

namespace Aerolith.Game;

/// <summary>The score records' and the volume settings' JSON, generated at build time.</summary>
[JsonSerializable(typeof(SaveDataList))]
[JsonSerializable(typeof(GameManager.SavedSettingData))]
internal sealed partial class RecordsJson : JsonSerializerContext;
