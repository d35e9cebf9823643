/*
 * Compares screen rectangles to show that the offline notice and its spinner keep clear of the
 * other interface. OfElement, OfTree and OfSprites turn interface elements and world pictures into
 * Box values in screen pixels, so the two kinds can be compared directly. The first test collects
 * the boxes at several window sizes and looks for overlaps. The second follows the notice through
 * a full-screen advert opening and closing.
 */
using Velmora.Board;
using Velmora.Scenes;
using Velmora.Services;

/// <summary>
/// The connectivity notice's own place: offline, it covers none of the panels, the launcher, the next bubble,
/// the moves counter or an advert, at window sizes of several shapes.
/// </summary>
public class ConnectivityNoticePlaceTests
{
    /// <summary>A rectangle in screen pixels.</summary>
    readonly record struct Box(string Name, float Left, float Bottom, float Right, float Top)
    {
        /// <summary>
        /// Strict comparisons on both axes: boxes that share just an edge, such as 0 to 10 and 10
        /// to 20, do not overlap.
        /// </summary>
        public bool Overlaps(Box other) => Left < other.Right && other.Left < Right && Bottom < other.Top && other.Bottom < Top;
        public override string ToString() => $"{Name} ({Left:0}, {Bottom:0})-({Right:0}, {Top:0})";
    }

    /// <summary>
    /// Centre and size are in canvas units, so both corners are converted; converting the size
    /// alone would miss the canvas's offset on the screen.
    /// </summary>
    static Box OfElement(UiElement element)
    {
        var half = element.ScaledSize / 2;
        var low = Canvas.ToScreen(element.Center - half);
        var high = Canvas.ToScreen(element.Center + half);
        return new Box(element.SceneObject.Name, low.X, low.Y, high.X, high.Y);
    }

    /// <summary>Every interface element of an object and its children, shown now or not: a panel covers all of them when it opens.</summary>
    static IEnumerable<Box> OfTree(SceneObject root) =>
        root.Components.OfType<UiElement>().Select(OfElement).Concat(root.Children.SelectMany(OfTree));

    /// <summary>The pictures of a world object and its children, as drawn on the screen.</summary>
    static IEnumerable<Box> OfSprites(SceneObject root)
    {
        foreach (var renderer in root.Components.OfType<SpriteRenderer>().Where(r => r.Sprite != null))
        {
            // The scale includes the parents'. A mirrored object has a negative scale, and without
            // Abs its left and right would swap and Overlaps would give wrong answers.
            var scale = root.LossyScale;
            var half = new Vector3(renderer.Sprite.WorldWidth * MathF.Abs(scale.X), renderer.Sprite.WorldHeight * MathF.Abs(scale.Y), 0) / 2;
            // The position is taken as the picture's middle, and rotation is not counted.
            var low = Camera.Main.WorldToScreen(root.Position - half);
            var high = Camera.Main.WorldToScreen(root.Position + half);
            yield return new Box(root.Name, low.X, low.Y, high.X, high.Y);
        }
        foreach (var child in root.Children) foreach (var box in OfSprites(child)) yield return box;
    }

    [Theory]
    [InlineData(480, 854)]
    [InlineData(1024, 600)]
    [InlineData(1920, 1080)]
    public void TheNoticeCoversNoPanelControlOrAdvert(int width, int height)
    {
        using var w = new ScreenWorld();
        var controller = ConnectivityOverlay.AddTo();
        // Resized after the overlay is added, so the notice must follow the window and not keep
        // its starting place.
        w.Host.SetScreenSize(width, height);
        w.FinishOpening();
        // The banner must have its picture before its box is measured.
        Assert.True(HouseAdLayer.Instance.WaitForLoads(Patience.Limit), "an advert never finished loading");
        var notice = controller.internetCheckerManagerReference.internetProblemObj;
        Assert.True(w.Host.StepUntil(() => notice.ActiveInHierarchy, 60 * 5), "the notice never showed");
        // The first level's lesson panel is open over the board, as when the notice was seen covering it.
        Assert.Equal(GameState.States.Panel, w.State);
        Assert.True(w.Ui.panelInfo[0].ActiveInHierarchy);

        var ui = w.Ui;
        var panels = new[] { ui.panelSettings, ui.panelPause, ui.panelFail, ui.panelWin, ui.panelMessages, ui.panelPhoto, ui.panelRate }
            .Concat(ui.panelInfo).Where(p => p != null).ToArray();
        // Panels that are null were filtered out above; this stops the test from passing with few
        // panels left to check.
        Assert.True(panels.Length >= 12);
        var banner = AdManager.instance.Banner;
        Assert.True(banner.IsVisible);
        var others = panels.SelectMany(OfTree)
            .Concat(OfSprites(w.Round.bubbleShooter)).Concat(OfSprites(w.Round.whirl)).Concat(OfSprites(w.Round.next))
            .Concat(OfTree(w.Round.movesText.SceneObject))
            .Concat(OfTree(World.Find("Adverts/Banner")))
            .ToArray();
        // These three names prove that the banner, moves and whirl branches gave boxes. An empty
        // list would pass the overlap checks without testing anything.
        Assert.Contains(others, b => b.Name == "Banner");
        Assert.Contains(others, b => b.Name == "MovesCaption");
        Assert.Contains(others, b => b.Name == "Whirl");

        var place = OfElement(notice.GetComponent<Image>());
        Assert.True(place.Right <= width && place.Top <= height && place.Left >= 0 && place.Bottom >= 0, $"{place} is off the screen");
        // Hidden panels count too, because each can open while the notice is up.
        Assert.DoesNotContain(others, b => b.Overlaps(place));
        // The spinner has a box of its own and may be inactive now; its place is checked all the
        // same.
        var spinner = OfElement(controller.internetCheckerManagerReference.imgLoadingRectTransform.GetComponent<Image>());
        Assert.DoesNotContain(others, b => b.Overlaps(spinner));
    }

    [Fact]
    public void AFullScreenAdvertHidesTheNoticeAndTheSpinnerUntilItCloses()
    {
        using var w = new ScreenWorld();
        var controller = ConnectivityOverlay.AddTo();
        var manager = controller.internetCheckerManagerReference;
        Assert.True(w.Host.StepUntil(() => manager.internetProblemObj.ActiveInHierarchy, 60 * 5), "the notice never showed");
        // Notice and spinner take turns: while one is up, the other is off.
        Assert.False(manager.imgLoadingRectTransform.ActiveSelf);

        var ads = AdManager.instance;
        ads.RequestInterstitial();
        // The advert has to be loaded, and a frame run, before it is asked to show.
        Assert.True(HouseAdLayer.Instance.WaitForLoads(Patience.Limit));
        w.Host.Step();
        ads.InterstitialShow();
        w.Host.Step();
        Assert.True(ads.Interstitial.IsShowing);
        Assert.False(manager.internetProblemObj.ActiveSelf);
        Assert.False(manager.imgLoadingRectTransform.ActiveSelf);

        // Tap first steps until the advert takes presses, so the close button is not pressed too
        // early.
        w.Tap(World.Find("Adverts/Interstitial/Close"));
        w.Host.Step();
        // Either may be back, as the blinking could be in either phase when the advert closes.
        Assert.True(manager.internetProblemObj.ActiveSelf || manager.imgLoadingRectTransform.ActiveSelf);
    }
}
