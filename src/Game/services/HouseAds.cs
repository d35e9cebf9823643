// The game's own advertising layer. It serves the house adverts packaged with the game (the maker's
// other games) in a banner slot at the bottom of the screen and a full-screen interstitial slot, with
// the shape of a mobile advertising service: a global request configuration, initialisation, banner
// views and interstitials that load in the background and report what happens to them.

/// <summary>A request for an advert; the house adverts need nothing added to it.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>Settings applied to every request, such as the devices that must only see test adverts.</summary>
public sealed class RequestConfiguration
{
    public IReadOnlyList<string> TestDeviceIds { get; }

    RequestConfiguration(IReadOnlyList<string> ids) { TestDeviceIds = ids; }

    public sealed class Builder
    {
        List<string> ids = new();
        public Builder SetTestDeviceIds(List<string> testDeviceIds) { ids = new List<string>(testDeviceIds ?? new()); return this; }
        public RequestConfiguration Build() => new(ids.AsReadOnly());
    }
}

public sealed class InitializationStatus
{
    public bool IsReady { get; init; }
}

public enum AdPosition { Bottom }

/// <summary>An advert's size in interface pixels.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>A banner as wide as the screen, as tall as suits that width in the current orientation.</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(float width)
    {
        var portrait = Screen.Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        var height = portrait ? Math.Clamp(width * HouseAdLayer.BannerHeightPerWidth, HouseAdLayer.BannerMinHeight, HouseAdLayer.BannerMaxHeight) : HouseAdLayer.BannerMinHeight;
        return new AdSize(width, height);
    }

    public static float FullWidth => Canvas.ReferenceWidth;
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}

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

/// <summary>What banners and interstitials share: background loading and the events they report.</summary>
public abstract class HouseAd
{
    public string AdUnitId { get; }
    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    public event EventHandler<EventArgs> OnAdOpening;
    public event EventHandler<EventArgs> OnAdClosed;

    internal Task<(HouseAdvert advert, Texture picture)> loading;
    internal HouseAdvert advert;
    internal Texture picture;
    internal SceneObject view;
    public bool IsDestroyed { get; private set; }
    protected bool loaded;

    protected HouseAd(string adUnitId) { AdUnitId = adUnitId ?? ""; }

    protected abstract string ExpectedAdUnitId { get; }
    protected abstract Vector2 PictureSize { get; }

    /// <summary>Starts loading in the background and returns at once; the outcome is reported on a later frame.</summary>
    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        var settings = MobileAds.CurrentSettings;
        var unitKnown = !string.IsNullOrEmpty(AdUnitId) && AdUnitId == ExpectedAdUnitId;
        var adverts = settings.HouseAdverts.ToArray();
        var pick = adverts.Length == 0 ? 0 : HouseAdLayer.NextAdvert(adverts.Length);
        var size = PictureSize;
        loading = Task.Run(() =>
        {
            if (!unitKnown) throw new InvalidOperationException($"no advert slot named {AdUnitId}");
            if (adverts.Length == 0) throw new InvalidOperationException("no house advert to serve");
            var chosen = adverts[pick];
            return (chosen, HouseAdLayer.Paint(chosen, (int)size.X, (int)size.Y));
        });
        HouseAdLayer.Instance.Watch(this);
    }

    internal void FinishLoading()
    {
        var task = loading;
        loading = null;
        if (IsDestroyed) return;
        if (task.IsFaulted || task.IsCanceled)
        {
            var message = task.Exception?.GetBaseException().Message ?? "cancelled";
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = message });
            return;
        }
        (advert, picture) = task.Result;
        view = BuildView();
        loaded = true;
        AfterLoad();
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    protected abstract SceneObject BuildView();
    protected virtual void AfterLoad() { }

    protected void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    protected void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        loaded = false;
        if (view != null) SceneObject.Destroy(view);
        view = null;
    }

    protected void OpenAdvertisedGame()
    {
        if (advert != null) Application.OpenUrl(advert.Link);
    }
}

/// <summary>A banner slot at the bottom of the screen. A loaded banner shows itself unless it was hidden.</summary>
public sealed class BannerView : HouseAd
{
    public AdSize Size { get; }
    public AdPosition Position { get; }
    bool hidden;

    public BannerView(string adUnitId, AdSize size, AdPosition position) : base(adUnitId)
    {
        Size = size;
        Position = position;
    }

    protected override string ExpectedAdUnitId => MobileAds.CurrentSettings.BannerAdUnitId;
    protected override Vector2 PictureSize => new(Size.Width, Size.Height);

    /// <summary>Whether the banner is on the screen now.</summary>
    public bool IsVisible => view != null && view.ActiveSelf && !IsDestroyed;
    public bool IsLoaded => loaded;

    public void Hide() { hidden = true; view?.SetActive(false); }
    public void Show() { hidden = false; view?.SetActive(true); }

    protected override SceneObject BuildView() => HouseAdLayer.Instance.BuildBanner(Size, advert, picture, OpenAdvertisedGame);
    protected override void AfterLoad() => view.SetActive(!hidden);
}

/// <summary>A full-screen advert shown between levels; the player closes it with its close button.</summary>
public sealed class InterstitialAd : HouseAd
{
    public InterstitialAd(string adUnitId) : base(adUnitId) { }

    protected override string ExpectedAdUnitId => MobileAds.CurrentSettings.InterstitialAdUnitId;
    protected override Vector2 PictureSize => HouseAdLayer.InterstitialPictureSize;

    public bool IsLoaded() => loaded && !IsDestroyed;
    public bool IsShowing => view != null && view.ActiveSelf && !IsDestroyed;

    public void Show()
    {
        if (!IsLoaded() || IsShowing) return;
        view.SetActive(true);
        RaiseOpening();
    }

    internal void Close()
    {
        if (!IsShowing) return;
        view.SetActive(false);
        RaiseClosed();
    }

    protected override SceneObject BuildView()
    {
        var obj = HouseAdLayer.Instance.BuildInterstitial(advert, picture, OpenAdvertisedGame, Close);
        obj.SetActive(false);
        return obj;
    }
}
