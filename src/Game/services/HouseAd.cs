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

    /// <summary>
    /// The load in the background: kept and sent again, so that asking for an advert makes no garbage on the
    /// frame thread; everything it reports (the picture, the captions, a failure) is made on the pool's thread.
    /// </summary>
    internal sealed class LoadJob : IThreadPoolWorkItem
    {
        public bool UnitKnown, Banner;
        public List<HouseAdvert> Adverts;
        public int Pick;
        public Vector2 Size;
        public string Slot;
        public Loaded Result;
        volatile bool done = true;
        readonly ManualResetEventSlim finished = new(true);

        public bool Done => done;

        public void Send()
        {
            (done, Result) = (false, null);
            finished.Reset();
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            try
            {
                if (!UnitKnown) Result = Failed($"no advert slot named {Slot}");
                else if (Adverts.Count == 0) Result = Failed("no house advert to serve");
                else
                {
                    var chosen = Adverts[Pick];
                    var picture = new Sprite(HouseAdLayer.Paint(chosen, (int)Size.X, (int)Size.Y));
                    Result = new Loaded(chosen, picture, Banner ? $"{chosen.Caption} — {chosen.Line}" : chosen.Caption, chosen.Line, null);
                }
            }
            catch (Exception e) { Result = Failed(e.Message); }
            finally
            {
                done = true;
                finished.Set();
            }
        }

        /// <summary>Blocks until the load has finished, or the time is up (tests).</summary>
        public bool Wait(TimeSpan timeout) => finished.Wait(timeout);
    }

    readonly LoadJob job = new();
    /// <summary>Whether a load was sent and not yet reported.</summary>
    internal bool loading;
    internal LoadJob Job => job;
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
        // A load on its way serves this request too.
        if (loading) return;
        var adverts = MobileAds.CurrentSettings.HouseAdverts;
        (job.UnitKnown, job.Adverts, job.Size, job.Slot, job.Banner) =
            (!string.IsNullOrEmpty(AdUnitId) && AdUnitId == ExpectedAdUnitId, adverts, PictureSize, AdUnitId, this is BannerView);
        job.Pick = adverts.Count == 0 ? 0 : HouseAdLayer.NextAdvert(adverts.Count);
        loading = true;
        job.Send();
        HouseAdLayer.Instance.Watch(this);
    }

    static Loaded Failed(string message) => new(null, null, null, null, new AdFailedToLoadEventArgs { Message = message });

    internal void FinishLoading()
    {
        loading = false;
        var result = job.Result;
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
        LetGoOfAdvert();
    }

    /// <summary>
    /// Lets go of the advert shown, keeping the slot and its listeners for the next load: a new request for
    /// the same slot makes no objects.
    /// </summary>
    internal void Renew()
    {
        if (!IsDestroyed) LetGoOfAdvert();
    }

    void LetGoOfAdvert()
    {
        loaded = false;
        if (view != null) HouseAdLayer.Instance.Release(this, view);
        view = null;
    }

    internal void OpenAdvertisedGame()
    {
        if (advert != null) Application.OpenUrl(advert.Link);
    }
}
