using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Desktop;

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext { }
