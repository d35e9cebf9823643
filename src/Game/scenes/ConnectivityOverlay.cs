using Velmora.Art;
using Velmora.Screens;
using Velmora.Services;

namespace Velmora.Scenes;

/// <summary>
/// The connectivity check's objects: the controller (kept across scenes, one per run) and its overlay,
/// a spinner and a blinking "Internet ?" notice drawn above everything without catching touches.
/// Every value of the overlay lives here.
/// </summary>
public static class ConnectivityOverlay
{
    public const string RootName = "InternetChecker";
    public const int SortOrder = 1000;
    public const float SpinnerSpeed = -270;          // degrees per second, clockwise
    public const float ShowProblemAfterSeconds = 3;
    public const float HideProblemAfterSeconds = 6;
    // The notice's own place: the right end of the top bar, clear of the moves counter (x 180 to 300), the
    // pause button and the level, above every panel (whose tops stay below y 720) and far from the launcher,
    // the next bubble and the banner advert at the bottom. Interface pixels scale alike at every window size,
    // so the place holds at any size. The spinner turns at the notice's right end while the notice is hidden.
    public static readonly Vector2 NoticePosition = new(390, 814), NoticeSize = new(164, 44);
    public static readonly Vector2 SpinnerPosition = new(450, 814), SpinnerSize = new(32, 32);
    /// <summary>In landscape, the same pair at the top of the right side panel.</summary>
    public static readonly Vector2 NoticeLandscapePosition = new(ScreenLayout.RightPanelX, 814);
    public static readonly Vector2 SpinnerLandscapePosition = NoticeLandscapePosition + (SpinnerPosition - NoticePosition);
    public static readonly Color NoticeColor = new(1, 1, 1, 0.92f);
    public const float CaptionFontSize = 18;
    public static readonly Color CaptionColor = Color.White;
    public const float ProbeTimeoutSeconds = 10;

    /// <summary>Adds the controller and its overlay to the scene being built; a second one removes itself at creation.</summary>
    public static InternetCheckerController AddTo()
    {
        var root = new SceneObject(RootName);
        var overlay = new SceneObject("InternetCheckerCanvas", root);
        overlay.AddComponent<Canvas>(c => c.SortOrder = SortOrder);

        var spinner = new SceneObject("ImgLoading", overlay) { LocalPosition = new Vector3(SpinnerPosition, 0) };
        spinner.AddComponent<Image>(i => { i.Size = SpinnerSize; i.Sprite = GameArt.Spinner; i.RaycastTarget = false; });
        LayoutPlace.Add(spinner, SpinnerPosition, SpinnerLandscapePosition);

        var notice = new SceneObject("InternetProblem", overlay) { LocalPosition = new Vector3(NoticePosition, 0) };
        notice.SetActive(false);
        LayoutPlace.Add(notice, NoticePosition, NoticeLandscapePosition);
        notice.AddComponent<Image>(i =>
        {
            i.Size = NoticeSize; i.Sprite = GameArt.Panel; i.SliceBorder = GameArt.PanelSliceBorder; i.Color = NoticeColor; i.RaycastTarget = false;
        });
        var captionObj = new SceneObject("TxtInternet", notice);
        var caption = captionObj.AddComponent<Text>(t =>
        {
            t.Size = NoticeSize; t.FontSize = CaptionFontSize; t.Color = CaptionColor; t.Outline = true; t.Value = "";
        });
        captionObj.AddComponent<LocalizationInternet>(l => l.txtText = caption);

        var manager = overlay.AddComponent<InternetCheckerManager>(m =>
        {
            m.imgLoadingRectTransform = spinner;
            m.imgLoadingRotateSpeed = SpinnerSpeed;
            m.showInternetProblemAfterXSeconds = ShowProblemAfterSeconds;
            m.hideInternetProblemAfterXSeconds = HideProblemAfterSeconds;
            m.internetProblemObj = notice;
        });
        overlay.SetActive(false);

        return root.AddComponent<InternetCheckerController>(c =>
        {
            c.internetCheckerManagerReference = manager;
            c.internetCheckerManagerObjs = overlay;
            c.probeTimeoutSeconds = ProbeTimeoutSeconds;
        });
    }
}
