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
        // The first interstitial's slot, made here: the first request comes as a panel opens.
        madeAhead = NewInterstitial(settings.InterstitialAdUnitId);
    }

    InterstitialAd madeAhead;

    InterstitialAd NewInterstitial(string unit)
    {
        var made = new InterstitialAd(unit);
        made.OnAdLoaded += InterstitialLoaded;
        made.OnAdFailedToLoad += InterstitialFailedToLoad;
        made.OnAdOpening += InterstitialOpening;
        made.OnAdClosed += InterstitialClosed;
        return made;
    }

    /// <summary>The banner now on offer (tests and the window look at it).</summary>
    public BannerView Banner => bannerView;
    public InterstitialAd Interstitial => interstitial;

    /// <summary>The house adverts need nothing in a request: one serves them all.</summary>
    static readonly AdRequest request = new AdRequest.Builder().Build();

    /// <summary>A new banner; the slot of the last one is kept when it is the same (a request at a panel's opening makes no objects).</summary>
    public void RequestBanner()
    {
        var size = AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        var unit = (settings ?? MobileAds.CurrentSettings).BannerAdUnitId;
        if (bannerView is { IsDestroyed: false } kept && kept.AdUnitId == (unit ?? "") && kept.Size.Equals(size)) kept.Renew();
        else
        {
            bannerView?.Destroy();
            bannerView = new BannerView(unit, size, AdPosition.Bottom);
            bannerView.OnAdLoaded += BannerLoaded;
            bannerView.OnAdFailedToLoad += BannerFailedToLoad;
            bannerView.OnAdOpening += BannerOpening;
            bannerView.OnAdClosed += BannerClosed;
        }
        bannerView.LoadAd(request);
    }

    public void BannerHide() => bannerView?.Hide();
    public void BannerShow() => bannerView?.Show();

    public void RequestInterstitial()
    {
        var unit = (settings ?? MobileAds.CurrentSettings).InterstitialAdUnitId;
        if (interstitial is { IsDestroyed: false } kept && kept.AdUnitId == (unit ?? "")) kept.Renew();
        else
        {
            interstitial?.Destroy();
            interstitial = madeAhead != null && madeAhead.AdUnitId == (unit ?? "") ? madeAhead : NewInterstitial(unit);
            madeAhead = null;
        }
        interstitial.LoadAd(request);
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
