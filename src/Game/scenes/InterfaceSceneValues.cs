using Velmora.Art;
using Velmora.Levels;
using Velmora.Services;

namespace Velmora.Scenes;

/// <summary>The scene values of the game's screens: layout in interface pixels (480 × 854, origin bottom left), colours, captions and timings.</summary>
public static class InterfaceSceneValues
{
    public const int CanvasSortOrder = 10;
    public static readonly Vector2 ScreenSize = new(480, 854);
    public static readonly Vector2 ScreenCentre = ScreenSize / 2;
    /// <summary>A backdrop over the whole window, the advert layer's as well.</summary>
    public static readonly Vector2 WindowCoverSize = HouseAdLayer.WindowCoverSize;

    // Keyboard and gamepad focus on panels: a ring above every canvas, the advert layer's too.
    public const int FocusSortOrder = HouseAdLayer.SortOrder + 10;
    /// <summary>The ring's line lies this far outside the button, less the picture's own inset of 8.</summary>
    public const float FocusRingMargin = 12;
    public static readonly Color FocusRingColor = new(1f, 0.88f, 0.3f);
    /// <summary>The buttons that lead back out of a panel: resume, close, the lesson's "Ok", "Later", the photo's close, continue.</summary>
    public static readonly string[] BackButtons = { "Resume", "Close", "Ok", "Later", "PhotoClose", "Continue" };

    // Colours
    public static readonly Color OverlayColor = new(0, 0, 0, 0.6f);
    public static readonly Color ButtonColor = GameArt.ButtonBlue;
    public static readonly Color PlayButtonColor = GameArt.ButtonGreen;
    public static readonly Color CloseButtonColor = GameArt.ButtonRed;
    public static readonly Color LinkButtonColor = GameArt.ButtonPurple;
    public static readonly Color TextColor = Color.White;
    public static readonly Color TitleColor = new(1f, 0.85f, 0.3f);
    public static readonly Color WinBannerColor = GameArt.BannerGold;
    public static readonly Color FailBannerColor = GameArt.BannerRed;
    public static readonly Color SliderFillColor = new(0.35f, 0.75f, 1f);
    public static readonly Color PhotoFrameColor = Color.White;
    public static readonly Color[] NewGameColors =
    {
        GameArt.ButtonPink, GameArt.ButtonOrange, GameArt.ButtonPurple, GameArt.ButtonGreen, GameArt.ButtonBlue,
    };
    public static readonly GameIcon[] HomeButtonIcons = { GameIcon.Settings, GameIcon.Messages, GameIcon.Camera, GameIcon.Share, GameIcon.Rate };

    // Font sizes
    public const float TitleFontSize = 38, BodyFontSize = 22, ButtonFontSize = 26, SmallFontSize = 18, BannerFontSize = 46, BadgeFontSize = 18;

    // Home screen
    // The row of home buttons sits clear above the bottom line (screen y 188), the play button above the row.
    public static readonly Vector2 PlayPosition = new(240, 350);
    public static readonly Vector2 PlaySize = new(220, 90);
    public static readonly Vector2 ButtonsHomePosition = new(240, 244);
    public static readonly Vector2 ButtonsHomeSize = new(460, 70);
    public static readonly Vector2 HomeButtonSize = new(68, 68);
    public const float HomeButtonSpacing = 6, HomeRowPadding = 4;
    public static readonly Vector2 NewGameButtonSize = new(78, 56);
    public static readonly Vector2 BadgeOffset = new(26, 26);
    public static readonly Vector2 BadgeSize = new(30, 30);
    /// <summary>The level map's and the daily puzzle's buttons above play, and the game's drawn title near the top.</summary>
    public static readonly Vector2 LevelsButtonPosition = new(158, 446), DailyButtonPosition = new(322, 446);
    public static readonly Vector2 HomeWideButtonSize = new(156, 60);
    public static readonly Vector2 TitlePosition = new(240, 568), TitleSize = new(440, 176);
    public static readonly Vector2 FooterPosition = new(240, 100);
    public static readonly Vector2 FooterSize = new(460, 48);
    public static readonly Vector2 FooterButtonSize = new(140, 40);
    public const float FooterSpacing = 8;

    // Panels
    public static readonly Vector2 PanelSize = new(400, 460);
    /// <summary>A panel's first moments, in which it takes no press: one meant for what was there just before.</summary>
    public const float PanelQuietSeconds = 0.3f;
    public static readonly Vector2 PanelButtonSize = new(260, 62);
    public const float PanelTitleY = 180, PanelFirstButtonY = 80, PanelButtonStep = 76;
    public static readonly Vector2 PanelTextSize = new(360, 40);
    /// <summary>An information panel's lesson sits in the middle of the room between its title and its button.</summary>
    public const float InfoFirstLineY = 70, InfoLineStep = 32;

    // Stars on the win (gold) and fail (empty) panels, between the title and the first button
    public const int StarCount = 3;
    public static readonly Vector2 StarSize = new(64, 64);
    public const float StarsY = 92, StarStep = 84, StarMiddleScale = 1.25f, StarMiddleRise = 10, StarTiltPerPixel = 0.15f;

    // The win panel's tally under its stars, and its buttons a row lower to make room for it
    public const float WinScoreY = 30, WinScoreFontSize = 30, NewBestY = -6, WinCountSeconds = 1.2f;
    public const int WinFirstButtonRow = 2;
    public static readonly Color NewBestColor = new(0.55f, 1f, 0.6f);
    public const string WinScoreCaption = "Score {0}", NewBestCaption = "New best";

    // Rating panel: its text, and five gold stars between the text and the rate button
    public const float RateTextY = 124, RateStarsY = 70;
    public const int RateStarCount = 5;
    public static readonly Vector2 RateStarSize = new(44, 44);
    public const float RateStarStep = 54;

    // Settings
    /// <summary>The effects' caption and slider, then the music's, in the room between the title and the close button.</summary>
    public const float VolumeCaptionY = 112, SliderY = 70, MusicCaptionY = 10, MusicSliderY = -32;
    public static readonly Vector2 SliderSize = new(300, 28);
    public static readonly Vector2 SliderHandleSize = new(48, 48);
    /// <summary>Both sliders run from 0 to this; the starting value is the volume of a first start.</summary>
    public const float SliderMax = 10, SliderStart = 8;

    // Messages
    public static readonly Vector2 MessageEntrySize = new(364, 64);
    public static readonly Vector2 MessageIconSize = new(52, 52);
    public const float MessageFontSize = 18, MessageIconInset = 10, MessageFirstRowOffset = 14, MessageRowGap = 8;

    // Photo
    public static readonly Vector2 PhotoFrameSize = new(330, 420);
    public static readonly Vector2 PhotoPreviewSize = new(300, 400);
    /// <summary>Raised so that the share button under the picture stays above the bottom line.</summary>
    public const float PhotoPreviewY = 60;
    public static readonly Vector2 PhotoCloseSize = new(60, 60);
    /// <summary>The area photographed for the preview: the board above the launcher.</summary>
    public static readonly Vector2 BoardAreaPosition = new(240, 500);
    public static readonly Vector2 BoardAreaSize = new(480, 640);

    // Banners and hint
    public static readonly Vector2 BannerPosition = new(240, 470);
    public static readonly Vector2 BannerSize = new(420, 120);
    public const float BannerPopSeconds = 0.35f, BannerHoldSeconds = 1.2f, BannerPopScale = 1.15f;
    public static readonly Vector2 ArrowSize = new(48, 96);
    public static readonly Vector2 LeftArrowPosition = new(150, 300);
    public static readonly Vector2 RightArrowPosition = new(330, 300);
    public const float ArrowTilt = 25, ArrowRise = 40, ArrowLegSeconds = 0.6f;
    public const int ArrowLegs = 5;

    // System notices (where a shared picture went)
    public static readonly Vector2 NoticePosition = new(240, 676);
    public static readonly Vector2 NoticeSize = new(460, 156);
    /// <summary>The notice is drawn on the panel art, slightly see-through.</summary>
    public static readonly Color NoticeColor = new(1, 1, 1, 0.95f);
    public const int NoticeLines = 4;
    public const float NoticeLineStep = 26, NoticeSeconds = 5;
    /// <summary>
    /// Characters a notice line holds inside the box's rounded border: the box's inner width over a wide
    /// average character (0.62 of the font size). A longer line, such as a deep path, is shortened in its middle.
    /// </summary>
    public const int NoticeLineCharacters = (int)((460 - 2 * 20) / (SmallFontSize * 0.62f));
    public const int NoticeTitleCharacters = (int)((460 - 2 * 20) / (BodyFontSize * 0.62f));

    // The level map
    public static readonly Color MapBackColor = new(0.12f, 0.09f, 0.26f, 1f), MapBarColor = new(0.2f, 0.14f, 0.4f, 1f);
    /// <summary>The footer's buttons stand clear above the advert banner along the bottom.</summary>
    public const float MapHeaderHeight = 104, MapFooterHeight = 150, MapFooterButtonsY = 22;
    public static readonly Vector2 MapTileSize = new(96, 110), MapTileStep = new(110, 126), MapFooterButtonSize = new(190, 62);
    public const string MapTitle = "Levels", MapTotalCaption = "Stars {0} / {1}", LevelsCaption = "Levels", DailyCaption = "Daily";

    // Captions
    public const string PlayCaption = "Play";
    public const string PauseTitle = "Paused", SettingsTitle = "Settings", WinTitle = "Level Completed", FailTitle = "Level Failed";
    public const string ResumeCaption = "Resume", HomeCaption = "Home", RetryCaption = "Retry", SettingsCaption = "Settings";
    public const string ContinueCaption = "Continue", CloseCaption = "Close", OkCaption = "Got it";
    public const string VolumeCaption = "Sound effects", MusicCaption = "Music";
    public const string MessagesTitle = "Messages", RateTitle = "Enjoying the game?";
    public const string RateText = "Please rate us in the store.", RateCaption = "Rate", LaterCaption = "Later";
    public const string PhotoShareCaption = "Share";
    public const string TorvaneMessage = "Try Torvane: build, defend, conquer!";
    public const string LumiskMessage = "Try Lumisk: light up every puzzle!";
    public const string LikeMessage = "Like us on Facebook";
    public static readonly string[] NewGameCaptions = { "Tiles", "Lumisk", "Words", "Ferry", "Torvane" };
    public static readonly string[] FooterCaptions = { "velmora.com", "Facebook", "YouTube" };

    /// <summary>The information panels of the first five levels, then the lessons that open each later world: title, then the lines of the lesson.</summary>
    public static readonly (string title, string[] lines)[] InfoPanels = new (string title, string[] lines)[]
    {
        ("Aim and shoot", new[] { "Click where the bubble should go:", "it flies there when you let go.", "Three or more of a colour burst." }),
        ("Bounce off the walls", new[] { "Aim at a side wall: the bubble", "bounces off it and reaches", "bubbles you cannot hit directly." }),
        ("Swap for free", new[] { "Click the swap button to exchange", "the launcher's bubble with", "the next one. It costs no move." }),
        ("Mind your moves", new[] { "Every level grants a number", "of shots, shown at the top.", "Clear the board before it runs out." }),
        ("Make them fall", new[] { "Bubbles no longer hanging from", "the top fall down. Burst the ones", "holding a group to drop it all." }),
    }.Concat(Worlds.All.Skip(1).Select(w => (w.lessonTitle, w.lessonLines))).ToArray();
}
