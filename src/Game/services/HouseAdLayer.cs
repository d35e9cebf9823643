using Velmora.Art;

namespace Velmora.Services;

/// <summary>
/// The interface layer the house adverts are drawn on, above everything else and kept across scenes.
/// It turns finished background loads into views on the frame thread and reports them there.
/// </summary>
public sealed class HouseAdLayer : Component
{
    public const int SortOrder = 100;
    public const float BannerHeightPerWidth = 0.1f, BannerMinHeight = 50, BannerMaxHeight = 90;
    public static readonly Vector2 InterstitialPictureSize = new(400, 560);
    /// <summary>A backdrop over the whole window: as tall as the interface, and wide enough for any landscape window around it.</summary>
    public static readonly Vector2 WindowCoverSize = new(Canvas.ReferenceWidth * 8, Canvas.ReferenceHeight);
    static readonly Color Dim = new(0, 0, 0, 0.85f);
    static readonly Vector2 CloseButtonSize = new(64, 64);
    const float PosterMargin = 12;
    const float CaptionSize = 40, LineSize = 22, BannerCaptionSize = 24;

    static readonly SingleInstance<HouseAdLayer> single = new();
    int nextAdvert;
    readonly List<HouseAd> watching = new();

    public static HouseAdLayer Instance
    {
        get
        {
            if (single.Value == null)
            {
                var root = new SceneObject("Adverts");
                root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
                single.Value = root.AddComponent<HouseAdLayer>();
                root.KeepAcrossScenes();
            }
            return single.Value;
        }
    }

    /// <summary>House adverts take turns in every slot, from the first one in each world.</summary>
    internal static int NextAdvert(int count) => Instance.nextAdvert++ % count;

    internal void Watch(HouseAd ad)
    {
        // By a loop: the list's own search makes its comparer the first time, as a panel opens.
        foreach (var watched in watching)
            if (ReferenceEquals(watched, ad)) return;
        watching.Add(ad);
    }

    protected override void OnUpdate()
    {
        for (var i = 0; i < watching.Count; i++)
        {
            var ad = watching[i];
            if (!ad.loading || ad.Job.Done)
            {
                watching.RemoveAt(i--);
                if (ad.loading) ad.FinishLoading();
            }
        }
    }

    /// <summary>Whether an advert is loading or has loaded without being reported yet.</summary>
    public bool HasPendingLoads => watching.Count > 0;

    /// <summary>Blocks until the adverts now loading have finished in the background (tests); they are reported on the next frame.</summary>
    public bool WaitForLoads(TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        foreach (var ad in watching)
            if (ad.loading && !ad.Job.Wait(timeout > waited.Elapsed ? timeout - waited.Elapsed : TimeSpan.Zero)) return false;
        return true;
    }

    // The banner's and the interstitial's views, built for the first advert of each kind and filled by every
    // later one: an advert appearing over a panel makes no objects. Their buttons act for the advert shown.
    SceneObject banner, interstitial;
    Image bannerPicture, posterPicture;
    Text bannerCaption, posterCaption, posterLine;
    HouseAd bannerShown;
    InterstitialAd interstitialShown;

    /// <summary>The banner's view showing this advert, hidden until the banner shows itself.</summary>
    internal SceneObject ShowBanner(HouseAd ad, AdSize size, HouseAd.Loaded advert)
    {
        if (banner == null) BuildBanner();
        banner.SetActive(false);
        banner.LocalPosition = new Vector3(Canvas.ReferenceWidth / 2, size.Height / 2, 0);
        Spare(bannerPicture.Sprite);
        bannerPicture.Sprite = advert.Picture;
        bannerPicture.Size = new Vector2(size.Width, size.Height);
        bannerCaption.Value = advert.Caption;
        bannerCaption.Size = new Vector2(size.Width, size.Height);
        bannerShown = ad;
        return banner;
    }

    void BuildBanner()
    {
        banner = new SceneObject("Banner", SceneObject);
        bannerPicture = banner.AddComponent<Image>();
        banner.AddComponent<Button>().Clicked += () => bannerShown?.OpenAdvertisedGame();
        var caption = new SceneObject("Caption", banner);
        bannerCaption = caption.AddComponent<Text>(t => { t.FontSize = BannerCaptionSize; t.Outline = true; });
    }

    /// <summary>The interstitial's view showing this advert, hidden until it is shown.</summary>
    internal SceneObject ShowInterstitial(InterstitialAd ad, HouseAd.Loaded advert)
    {
        if (interstitial == null) BuildInterstitial();
        interstitial.SetActive(false);
        Spare(posterPicture.Sprite);
        posterPicture.Sprite = advert.Picture;
        posterCaption.Value = advert.Caption;
        posterLine.Value = advert.Line;
        interstitialShown = ad;
        return interstitial;
    }

    void BuildInterstitial()
    {
        var obj = interstitial = new SceneObject("Interstitial", SceneObject);
        obj.LocalPosition = new Vector3(Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2, 0);
        // The dimmed backdrop covers the whole screen so touches do not reach the game below.
        obj.AddComponent<Image>(i => { i.Color = Dim; i.Size = WindowCoverSize; });
        // The poster lies on one of the game's cards, so it reads as part of the game's look.
        var card = new SceneObject("Card", obj);
        card.AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Card; i.SliceBorder = GameArt.CardSliceBorder; i.Size = InterstitialPictureSize + new Vector2(2 * PosterMargin); i.RaycastTarget = false;
        });
        var poster = new SceneObject("Advert", obj);
        posterPicture = poster.AddComponent<Image>(i => i.Size = InterstitialPictureSize);
        poster.AddComponent<Button>().Clicked += () => interstitialShown?.OpenAdvertisedGame();
        var caption = new SceneObject("Caption", poster);
        caption.LocalPosition = new Vector3(0, 60, 0);
        posterCaption = caption.AddComponent<Text>(t => { t.FontSize = CaptionSize; t.Bold = true; t.Outline = true; t.Size = new Vector2(InterstitialPictureSize.X, 60); });
        var line = new SceneObject("Line", poster);
        line.LocalPosition = new Vector3(0, -10, 0);
        posterLine = line.AddComponent<Text>(t => { t.FontSize = LineSize; t.Outline = true; t.Size = new Vector2(InterstitialPictureSize.X, 40); });
        var closeButton = new SceneObject("Close", obj);
        // The round close button sits on the poster's top right corner, half over its edge.
        closeButton.LocalPosition = new Vector3(InterstitialPictureSize.X / 2 - CloseButtonSize.X / 4, InterstitialPictureSize.Y / 2 - CloseButtonSize.Y / 4, 0);
        closeButton.AddComponent<Image>(i => { i.Sprite = GameArt.IconButton(GameIcon.Close, GameArt.ButtonRed); i.Size = CloseButtonSize; });
        closeButton.AddComponent<Button>().Clicked += () => interstitialShown?.Close();
    }

    /// <summary>An advert let go: its view is hidden, unless a later advert shows in it already.</summary>
    internal void Release(HouseAd ad, SceneObject view)
    {
        if (ReferenceEquals(ad, bannerShown)) bannerShown = null;
        else if (ReferenceEquals(ad, interstitialShown)) interstitialShown = null;
        else return;
        view.SetActive(false);
    }

    /// <summary>
    /// Pictures of adverts no longer shown: a later advert of the same size is painted into one, which the
    /// window then uploads into the copy it holds of it (a new picture would make that copy anew).
    /// </summary>
    static readonly List<Texture> sparePictures = new();

    /// <summary>An advert's picture the views no longer show; it may be painted again at once.</summary>
    internal static void Spare(Sprite shown)
    {
        if (shown?.Texture is not { } picture) return;
        lock (sparePictures)
            if (sparePictures.Count < 4 && !sparePictures.Contains(picture)) sparePictures.Add(picture);
    }

    static Texture PictureToPaint(string name, int width, int height)
    {
        lock (sparePictures)
            for (var i = 0; i < sparePictures.Count; i++)
                if (sparePictures[i].Width == width && sparePictures[i].Height == height)
                {
                    var spare = sparePictures[i];
                    sparePictures.RemoveAt(i);
                    spare.Name = name;
                    return spare;
                }
        return new Texture(name, width, height);
    }

    /// <summary>Paints an advert's picture: its colour, darker towards the bottom. Runs off the frame thread.</summary>
    internal static Texture Paint(HouseAdvert advert, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var name = "advert-" + advert.Name;
        var texture = PictureToPaint(name, width, height);
        // Its pixels need not be kept once the picture is on the graphics card: they are painted again when read.
        texture.Repaint = () => PaintInto(new Texture(name, width, height), advert);
        PaintInto(texture, advert);
        texture.Apply();
        return texture;
    }

    static Texture PaintInto(Texture texture, HouseAdvert advert)
    {
        if (!Color.TryParseHex(advert.Colour, out var colour)) colour = new Color(0.2f, 0.4f, 0.6f);
        var (width, height) = (texture.Width, texture.Height);
        for (var y = 0; y < height; y++)
        {
            var shade = 1 - 0.45f * y / height;
            var row = new Color(colour.R * shade, colour.G * shade, colour.B * shade);
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, row);
        }
        return texture;
    }
}
