using System.Text.Json.Serialization;

namespace Aerolith.Game;

/// <summary>The replay header's JSON, generated at build time: a verification in a fresh process reads it without building its metadata first.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ReplayHeader))]
internal sealed partial class ReplayHeaderJson : JsonSerializerContext;
