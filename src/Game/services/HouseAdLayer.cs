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

    internal void Watch(HouseAd ad) { if (!watching.Contains(ad)) watching.Add(ad); }

    protected override void OnUpdate()
    {
        for (var i = 0; i < watching.Count; i++)
        {
            var ad = watching[i];
            if (ad.loading == null || ad.loading.IsCompleted)
            {
                watching.RemoveAt(i--);
                if (ad.loading != null) ad.FinishLoading();
            }
        }
    }

    /// <summary>Whether an advert is loading or has loaded without being reported yet.</summary>
    public bool HasPendingLoads => watching.Count > 0;

    /// <summary>Blocks until the adverts now loading have finished in the background (tests); they are reported on the next frame.</summary>
    public bool WaitForLoads(TimeSpan timeout)
    {
        var tasks = watching.Select(a => a.loading).Where(t => t != null).Cast<Task>().ToArray();
        try { return Task.WaitAll(tasks, timeout); }
        catch (AggregateException) { return true; }
    }

    internal SceneObject BuildBanner(AdSize size, HouseAdvert advert, Texture picture, Action open)
    {
        var obj = new SceneObject("Banner", SceneObject);
        obj.LocalPosition = new Vector3(Canvas.ReferenceWidth / 2, size.Height / 2, 0);
        obj.AddComponent<Image>(i => { i.Sprite = new Sprite(picture); i.Size = new Vector2(size.Width, size.Height); });
        obj.AddComponent<Button>().Clicked += open;
        var caption = new SceneObject("Caption", obj);
        caption.AddComponent<Text>(t => { t.Value = $"{advert.Caption} — {advert.Line}"; t.FontSize = BannerCaptionSize; t.Size = new Vector2(size.Width, size.Height); t.Outline = true; });
        obj.SetActive(false);
        return obj;
    }

    internal SceneObject BuildInterstitial(HouseAdvert advert, Texture picture, Action open, Action close)
    {
        var obj = new SceneObject("Interstitial", SceneObject);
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
        poster.AddComponent<Image>(i => { i.Sprite = new Sprite(picture); i.Size = InterstitialPictureSize; });
        poster.AddComponent<Button>().Clicked += open;
        var caption = new SceneObject("Caption", poster);
        caption.LocalPosition = new Vector3(0, 60, 0);
        caption.AddComponent<Text>(t => { t.Value = advert.Caption; t.FontSize = CaptionSize; t.Bold = true; t.Outline = true; t.Size = new Vector2(InterstitialPictureSize.X, 60); });
        var line = new SceneObject("Line", poster);
        line.LocalPosition = new Vector3(0, -10, 0);
        line.AddComponent<Text>(t => { t.Value = advert.Line; t.FontSize = LineSize; t.Outline = true; t.Size = new Vector2(InterstitialPictureSize.X, 40); });
        var closeButton = new SceneObject("Close", obj);
        // The round close button sits on the poster's top right corner, half over its edge.
        closeButton.LocalPosition = new Vector3(InterstitialPictureSize.X / 2 - CloseButtonSize.X / 4, InterstitialPictureSize.Y / 2 - CloseButtonSize.Y / 4, 0);
        closeButton.AddComponent<Image>(i => { i.Sprite = GameArt.IconButton(GameIcon.Close, GameArt.ButtonRed); i.Size = CloseButtonSize; });
        closeButton.AddComponent<Button>().Clicked += close;
        return obj;
    }

    /// <summary>Paints an advert's picture: its colour, darker towards the bottom. Runs off the frame thread.</summary>
    internal static Texture Paint(HouseAdvert advert, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (!Color.TryParseHex(advert.Colour, out var colour)) colour = new Color(0.2f, 0.4f, 0.6f);
        var texture = new Texture("advert-" + advert.Name, width, height);
        for (var y = 0; y < height; y++)
        {
            var shade = 1 - 0.45f * y / height;
            var row = new Color(colour.R * shade, colour.G * shade, colour.B * shade);
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, row);
        }
        // Its pixels need not be kept once the picture is on the graphics card.
        texture.Repaint = () => Paint(advert, width, height);
        return texture;
    }
}
