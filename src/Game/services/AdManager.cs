namespace Velmora.Services;

/// <summary>
/// The game's one contact with the advertising service: configures it, replaces the banner and the
/// between-levels interstitial on request, and shows or hides them. When to do so is the screen
/// controller's decision.
/// </summary>
public class AdManager : Component
{
    static readonly SingleInstance<AdManager> single = new();
    /// <summary>The one AdManager of the world now running; null in a world that has none.</summary>
    public static AdManager instance => single.Value;

    BannerView bannerView;
    InterstitialAd interstitial;

    /// <summary>The account's configuration: test devices and ad units (packaged, not in the code).</summary>
    AdvertSettings settings;

    protected override void OnCreate()
    {
        if (!single.Claim(this)) SceneObject.Destroy(SceneObject);
        SceneObject.KeepAcrossScenes();
    }

    protected override void OnStart()
    {
        if (instance != this) return;
        settings = MobileAds.CurrentSettings;
        var deviceIds = new List<string>(settings.TestDeviceIds);
        var configuration = new RequestConfiguration.Builder().SetTestDeviceIds(deviceIds).Build();
        MobileAds.SetRequestConfiguration(configuration);
        MobileAds.Initialize(_ => { });
    }

    /// <summary>The banner now on offer (tests and the window look at it).</summary>
    public BannerView Banner => bannerView;
    public InterstitialAd Interstitial => interstitial;

    public void RequestBanner()
    {
        bannerView?.Destroy();
        var size = AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        bannerView = new BannerView((settings ?? MobileAds.CurrentSettings).BannerAdUnitId, size, AdPosition.Bottom);
        bannerView.OnAdLoaded += BannerLoaded;
        bannerView.OnAdFailedToLoad += BannerFailedToLoad;
        bannerView.OnAdOpening += BannerOpening;
        bannerView.OnAdClosed += BannerClosed;
        bannerView.LoadAd(new AdRequest.Builder().Build());
    }

    public void BannerHide() => bannerView?.Hide();
    public void BannerShow() => bannerView?.Show();

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        interstitial = new InterstitialAd((settings ?? MobileAds.CurrentSettings).InterstitialAdUnitId);
        interstitial.OnAdLoaded += InterstitialLoaded;
        interstitial.OnAdFailedToLoad += InterstitialFailedToLoad;
        interstitial.OnAdOpening += InterstitialOpening;
        interstitial.OnAdClosed += InterstitialClosed;
        interstitial.LoadAd(new AdRequest.Builder().Build());
    }

    public void InterstitialShow()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    public void BannerLoaded(object sender, EventArgs args) { }
    public void BannerFailedToLoad(object sender, AdFailedToLoadEventArgs args) { }
    public void BannerOpening(object sender, EventArgs args) { }
    public void BannerClosed(object sender, EventArgs args) { }
    public void InterstitialLoaded(object sender, EventArgs args) { }
    public void InterstitialFailedToLoad(object sender, AdFailedToLoadEventArgs args) { }

    /// <summary>The interstitial covers the game: the screen controller hides the banner and pauses effects.</summary>
    public event Action BetweenAdOpened;

    /// <summary>The player closed the interstitial: the banner and the effects come back.</summary>
    public event Action BetweenAdDismissed;

    public void InterstitialOpening(object sender, EventArgs args) => BetweenAdOpened?.Invoke();

    public void InterstitialClosed(object sender, EventArgs args) => BetweenAdDismissed?.Invoke();
}
