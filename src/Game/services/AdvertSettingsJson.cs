using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Services;

/// <summary>The advert settings' reader, generated when the game is built (no reflection at run time).</summary>
[JsonSerializable(typeof(AdvertSettings))]
sealed partial class AdvertSettingsJson : JsonSerializerContext { }
