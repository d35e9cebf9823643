namespace Velmora.Services;

/// <summary>The service as a whole: its request configuration and its start.</summary>
public static class MobileAds
{
    public static RequestConfiguration RequestConfiguration { get; private set; } = new RequestConfiguration.Builder().Build();
    public static bool IsInitialized { get; private set; }
    internal static AdvertSettings Settings { get; private set; }

    public static void SetRequestConfiguration(RequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? new RequestConfiguration.Builder().Build();

    public static void Initialize(Action<InitializationStatus> done)
    {
        Settings ??= AdvertSettings.Load();
        IsInitialized = true;
        done?.Invoke(new InitializationStatus { IsReady = true });
    }

    /// <summary>The configuration the adverts read, loaded once per program run.</summary>
    internal static AdvertSettings CurrentSettings => Settings ??= AdvertSettings.Load();

    /// <summary>Forgets the configuration (a new program start in tests).</summary>
    public static void Reset()
    {
        Settings = null;
        IsInitialized = false;
        RequestConfiguration = new RequestConfiguration.Builder().Build();
    }
}
