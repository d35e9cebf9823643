using System.Text.Json;
using System.Text.Json.Serialization;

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

/// <summary>
/// The advertising account's configuration: the test devices and the two ad units, and the house adverts
/// served in their slots. Packaged as "Adverts/adverts.json"; a missing or damaged file is logged and
/// leaves no adverts to show.
/// </summary>
public sealed class AdvertSettings
{
    public const string ResourcePath = "Adverts/adverts.json";

    [JsonPropertyName("testDeviceIds")] public List<string> TestDeviceIds { get; set; } = new();
    [JsonPropertyName("bannerAdUnitId")] public string BannerAdUnitId { get; set; } = "";
    [JsonPropertyName("interstitialAdUnitId")] public string InterstitialAdUnitId { get; set; } = "";
    [JsonPropertyName("houseAdverts")] public List<HouseAdvert> HouseAdverts { get; set; } = new();

    public static AdvertSettings Load()
    {
        string text;
        try { text = Resources.LoadText(ResourcePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"advert settings {ResourcePath} could not be read: {e.Message}");
            return new AdvertSettings();
        }
        if (text == null)
        {
            Log.Error($"advert settings {ResourcePath} are missing; no adverts are shown");
            return new AdvertSettings();
        }
        try
        {
            return JsonSerializer.Deserialize(text, AdvertSettingsJson.Default.AdvertSettings) ?? new AdvertSettings();
        }
        catch (JsonException e)
        {
            Log.Error($"advert settings {ResourcePath} are damaged ({e.Message}); no adverts are shown");
            return new AdvertSettings();
        }
    }
}

/// <summary>The advert settings' reader, generated when the game is built (no reflection at run time).</summary>
[JsonSerializable(typeof(AdvertSettings))]
sealed partial class AdvertSettingsJson : JsonSerializerContext { }
