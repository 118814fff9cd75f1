using System.Text.Json.Serialization;

namespace Aerolith.Menus;

/// <summary>The preferences' JSON, generated at build time.</summary>
[JsonSerializable(typeof(Preferences))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
