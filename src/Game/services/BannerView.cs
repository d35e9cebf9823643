namespace Velmora.Services;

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

    protected override SceneObject BuildView() => HouseAdLayer.Instance.ShowBanner(this, Size, shown);
    protected override void AfterLoad() => view.SetActive(!hidden);
}
