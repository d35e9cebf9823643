/*
 * Follows the adverts through whole level runs, in a ScreenWorld that starts the screens and
 * AdManager together. Ui.BetweenAd counts runs: the first pause, win or fail screen of run 1 loads
 * an interstitial, that of run 2 renews the banner, and that of run 3 shows the interstitial and
 * sets the count to 0. Loads finish in the background, so a test calls WaitForAdverts before it
 * relies on a loaded advert. Other tests call AdManager directly to check the banner, the sound
 * and failed loads.
 */
using Velmora.Audio;
using Velmora.Screens;
using Velmora.Services;

/// <summary>The between-levels adverts over several level runs, and the advertising layer as the screens use it.</summary>
public class AdvertTests
{
    static void WaitForAdverts(ScreenWorld w)
    {
        // Waits for the loads, then steps one frame so that the game takes in their results. A
        // load that fails also counts as finished, so callers must check IsLoaded themselves.
        Assert.True(HouseAdLayer.Instance.WaitForLoads(Patience.Limit), "an advert never finished loading");
        w.Host.Step();
        Assert.False(HouseAdLayer.Instance.HasPendingLoads);
    }

    [Fact]
    public void Every_third_run_shows_the_interstitial_loaded_two_runs_before()
    {
        using var w = new ScreenWorld();
        WaitForAdverts(w);
        var ads = AdManager.instance;
        var firstBanner = ads.Banner;

        // Run 1 (the program start): its first pause loads an interstitial.
        w.Ui.ShowPause();
        Assert.NotNull(ads.Interstitial);
        // Kept so that the later runs can show that this very advert survives the banner's renewal
        // and is the one shown in run 3.
        var interstitial = ads.Interstitial;
        Assert.Same(firstBanner, ads.Banner);
        WaitForAdverts(w);
        Assert.True(interstitial.IsLoaded());
        Assert.False(interstitial.IsShowing);

        // Run 2: its first win renews the banner.
        w.Ui.Retry();
        // Retry starts a run and raises the count; the program start counted as run 1.
        Assert.Equal(2, w.Ui.BetweenAd);
        w.Ui.LevelCompleted();
        w.Ui.ShowWin();
        // The banner's slot asks for a new advert: the last one is let go and the next one loads.
        Assert.False(ads.Banner.IsLoaded);
        WaitForAdverts(w);
        Assert.True(ads.Banner.IsLoaded);
        Assert.Same(interstitial, ads.Interstitial);
        Assert.True(interstitial.IsLoaded());

        // Run 3: its first fail shows the interstitial and starts the count again.
        w.Ui.Retry();
        w.Ui.LevelFailed();
        w.Ui.ShowFail();
        Assert.True(interstitial.IsShowing);
        Assert.Equal(0, w.Ui.BetweenAd);

        // Run 4 counts as run 1 again.
        w.Ui.Retry();
        w.Ui.ShowPause();
        // The one shown is gone, and a new one loads for the next showing.
        Assert.False(ads.Interstitial.IsShowing);
        Assert.False(ads.Interstitial.IsLoaded());
        WaitForAdverts(w);
        Assert.True(ads.Interstitial.IsLoaded());
    }

    [Fact]
    public void Only_the_first_pause_win_or_fail_screen_of_a_run_acts_for_adverts()
    {
        using var w = new ScreenWorld();
        var ads = AdManager.instance;
        w.Ui.ShowPause();
        var interstitial = ads.Interstitial;
        w.Ui.ClosePause();
        w.Ui.LevelFailed();
        w.Ui.ShowFail();
        w.Ui.ShowPause();
        // The fail screen and the second pause come in the same run, so they neither ask for
        // another interstitial nor raise the count.
        Assert.Same(interstitial, ads.Interstitial);
        Assert.Equal(1, w.Ui.BetweenAd);
    }

    [Fact]
    public void A_run_without_a_pause_win_or_fail_still_counts()
    {
        using var w = new ScreenWorld();
        w.Ui.Retry();
        w.Ui.Retry();
        Assert.Equal(3, w.Ui.BetweenAd);
        w.Ui.ShowPause();
        // This is run 3, whose turn is to show, but no screen of run 1 ever asked for an
        // interstitial. Nothing appears, and the count still goes back to 0.
        Assert.Null(AdManager.instance.Interstitial);
        Assert.Equal(0, w.Ui.BetweenAd);
    }

    [Fact]
    public void The_interstitial_hides_the_banner_until_the_player_closes_it()
    {
        using var w = new ScreenWorld();
        WaitForAdverts(w);
        var ads = AdManager.instance;
        Assert.True(ads.Banner.IsVisible);
        // Requested directly, so the test need not play three runs to reach a showing.
        ads.RequestInterstitial();
        WaitForAdverts(w);
        ads.InterstitialShow();
        Assert.True(ads.Interstitial.IsShowing);
        Assert.False(ads.Banner.IsVisible);

        w.Tap(World.Find("Adverts/Interstitial/Close"));
        Assert.False(ads.Interstitial.IsShowing);
        Assert.True(ads.Banner.IsVisible);
    }

    [Fact]
    public void Effects_pause_while_the_interstitial_is_up_and_resume_on_the_frame_after_it_closes()
    {
        using var w = new ScreenWorld();
        var ads = AdManager.instance;
        ads.RequestInterstitial();
        WaitForAdverts(w);
        // A loop does not end by itself, so any silence below comes from the pause.
        var hum = SoundManager.instance.PlayLoop(new AudioClip("hum", new float[44100]), 0.2f);
        w.Host.Step();
        Assert.True(hum.IsPlaying);

        ads.InterstitialShow();
        // Showing the advert pauses the sound at once, with no frame in between.
        Assert.False(hum.IsPlaying);
        w.Ui.BetweenAdClosed();
        Assert.True(ads.Banner.IsVisible);
        // The banner is back as soon as the advert closes, but the sound waits for the next frame.
        Assert.False(hum.IsPlaying);
        w.Host.Step();
        Assert.True(hum.IsPlaying);
    }

    [Fact]
    public void Showing_before_any_request_or_while_loading_shows_nothing()
    {
        using var w = new ScreenWorld();
        var ads = AdManager.instance;
        ads.InterstitialShow();
        ads.RequestInterstitial();
        // The request was made but not waited for, so the advert is still loading. Neither this
        // call nor the one before any request may throw or put anything into the scene.
        ads.InterstitialShow();
        Assert.False(ads.Interstitial.IsShowing);
        Assert.Null(World.Find("Adverts/Interstitial"));
    }

    [Fact]
    public void Requesting_the_banner_twice_leaves_one_banner_at_the_bottom()
    {
        using var w = new ScreenWorld();
        var ads = AdManager.instance;
        // A banner is already there from the start, so each request has to replace the one before
        // it instead of adding another.
        ads.RequestBanner();
        ads.RequestBanner();
        WaitForAdverts(w);
        w.Host.Step();
        var banners = World.Find("Adverts").Children.Where(c => c.Name == "Banner").ToArray();
        var banner = Assert.Single(banners);
        Assert.True(banner.ActiveSelf);
        var image = banner.GetComponent<Image>();
        // A centre at half its own height puts the banner's lower edge at 0, the bottom of the
        // screen.
        Assert.Equal(image.Size.Y / 2, image.Center.Y, 3);
        Assert.Equal(Canvas.ReferenceWidth, image.Size.X);

        w.Tap(banner);
        Assert.StartsWith(StoreLinks.StoreWebPage, w.Host.Services.OpenedUrls.Single());
    }

    [Fact]
    public void A_banner_that_fails_to_load_leaves_the_screen_without_one()
    {
        using var w = new ScreenWorld();
        var failed = new BannerView("ca-app-pub-0000000000000000/0000000000", AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Bottom);
        string reason = null;
        // Attached before LoadAd, so the failure cannot be reported before anyone listens.
        failed.OnAdFailedToLoad += (_, e) => reason = e.Message;
        failed.LoadAd(new AdRequest.Builder().Build());
        WaitForAdverts(w);
        Assert.NotNull(reason);
        Assert.False(failed.IsLoaded);
        Assert.False(failed.IsVisible);
    }

    [Fact]
    public void A_second_advert_manager_removes_itself_and_the_first_keeps_its_banner()
    {
        using var w = new ScreenWorld();
        var first = AdManager.instance;
        var banner = first.Banner;
        var again = new SceneObject("AdManager");
        again.AddComponent<AdManager>();
        // The newcomer is gone after one frame. The instance and its banner must stay the same
        // objects, or the screens would lose the advert they already show.
        w.Host.Step();
        Assert.True(again.IsDestroyed);
        Assert.Same(first, AdManager.instance);
        Assert.Same(banner, first.Banner);
    }

    [Fact]
    public void The_test_devices_and_ad_units_come_from_the_packaged_configuration()
    {
        using var w = new ScreenWorld();
        var settings = AdvertSettings.Load();
        Assert.Equal(7, settings.TestDeviceIds.Count);
        // Each id is 32 upper-case hexadecimal digits; lower case would fail.
        Assert.All(settings.TestDeviceIds, id => Assert.Matches("^[0-9A-F]{32}$", id));
        Assert.Matches(@"^ca-app-pub-\d{16}/\d{10}$", settings.BannerAdUnitId);
        Assert.Matches(@"^ca-app-pub-\d{16}/\d{10}$", settings.InterstitialAdUnitId);
        Assert.NotEqual(settings.BannerAdUnitId, settings.InterstitialAdUnitId);
        // Starting the world must have handed the configured test devices to the advertising
        // library, not just read them.
        Assert.Equal(settings.TestDeviceIds, MobileAds.RequestConfiguration.TestDeviceIds);
        Assert.True(MobileAds.IsInitialized);
    }
}
