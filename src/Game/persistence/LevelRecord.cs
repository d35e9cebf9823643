using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Persistence;

/// <summary>What the player has done on one level: best score and stars, and how often it was won and played to its end.</summary>
public sealed class LevelRecord
{
    [JsonPropertyName("best")] public int best { get; set; }
    [JsonPropertyName("stars")] public int stars { get; set; }
    [JsonPropertyName("won")] public int won { get; set; }
    [JsonPropertyName("played")] public int played { get; set; }
}
