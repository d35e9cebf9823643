/*
 * The view's active state doubles as the open flag: Show turns it on, Close turns it off, and a
 * repeated call to either raises no second event.
 */
namespace Velmora.Services;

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
        var obj = HouseAdLayer.Instance.ShowInterstitial(this, shown);
        // Hidden from the start because IsShowing reads this state; left active, the advert would
        // count as open and Show would return early.
        obj.SetActive(false);
        return obj;
    }
}
