namespace Velmora.Services;

/// <summary>What banners and interstitials share: background loading and the events they report.</summary>
public abstract class HouseAd
{
    public string AdUnitId { get; }
    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    public event EventHandler<EventArgs> OnAdOpening;
    public event EventHandler<EventArgs> OnAdClosed;

    /// <summary>
    /// What a load made in the background: the advert with its picture and captions, or why there is none.
    /// Everything the frame that shows it needs is made there, so that it makes nothing.
    /// </summary>
    internal sealed record Loaded(HouseAdvert Advert, Sprite Picture, string Caption, string Line, AdFailedToLoadEventArgs Failure);

    internal Task<Loaded> loading;
    internal HouseAdvert advert;
    internal Loaded shown;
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
        var slot = AdUnitId;
        var banner = this is BannerView;
        loading = Task.Run(() =>
        {
            if (!unitKnown) return Failed($"no advert slot named {slot}");
            if (adverts.Length == 0) return Failed("no house advert to serve");
            var chosen = adverts[pick];
            var picture = new Sprite(HouseAdLayer.Paint(chosen, (int)size.X, (int)size.Y));
            return new Loaded(chosen, picture, banner ? $"{chosen.Caption} — {chosen.Line}" : chosen.Caption, chosen.Line, null);
        });
        HouseAdLayer.Instance.Watch(this);
    }

    static Loaded Failed(string message) => new(null, null, null, null, new AdFailedToLoadEventArgs { Message = message });

    internal void FinishLoading()
    {
        var task = loading;
        loading = null;
        var result = task.IsCompletedSuccessfully ? task.Result : Failed(task.Exception?.GetBaseException().Message ?? "cancelled");
        if (IsDestroyed)
        {
            // Its picture, never shown, serves a later advert.
            HouseAdLayer.Spare(result.Picture);
            return;
        }
        if (result.Failure != null)
        {
            OnAdFailedToLoad?.Invoke(this, result.Failure);
            return;
        }
        (advert, shown) = (result.Advert, result);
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
        if (view != null) HouseAdLayer.Instance.Release(this, view);
        view = null;
    }

    internal void OpenAdvertisedGame()
    {
        if (advert != null) Application.OpenUrl(advert.Link);
    }
}
