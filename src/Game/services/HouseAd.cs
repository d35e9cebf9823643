namespace Velmora.Services;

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
