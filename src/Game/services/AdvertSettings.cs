using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Services;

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
