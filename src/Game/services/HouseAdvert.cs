using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Services;

/// <summary>One of the game's own adverts for the maker's other games.</summary>
public sealed class HouseAdvert
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("caption")] public string Caption { get; set; } = "";
    [JsonPropertyName("line")] public string Line { get; set; } = "";
    [JsonPropertyName("colour")] public string Colour { get; set; } = "#336699";
    /// <summary>The store web page opened when the advert is pressed (http or https only).</summary>
    [JsonPropertyName("link")] public string Link { get; set; } = "";
}
