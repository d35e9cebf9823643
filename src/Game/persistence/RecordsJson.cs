using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Persistence;

/// <summary>The records file's reader and writer, generated when the game is built (no reflection at run time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, LevelRecord>))]
internal sealed partial class RecordsJson : JsonSerializerContext { }
