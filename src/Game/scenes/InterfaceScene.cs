/*
 * Builds every screen of the game scene in code and hands the finished objects to one UIManager.
 * Build first adds the companion managers, then fills a single canvas from top to bottom using the
 * small helpers at the end of the class, and only then creates the UIManager and the key controls.
 * The button handlers share Build's local variable ui, which stays null until that last step, so
 * no handler may run while the screens are being built. The round controller is looked up in the
 * world, so it has to be built earlier for its pause and swap buttons to be wired, as
 * GameScenes.BuildGame does.
 */
using Velmora.Art;
using Velmora.Audio;
using Velmora.Board;
using Velmora.Persistence;
using Velmora.Screens;
using Velmora.Services;
using V = Velmora.Scenes.InterfaceSceneValues;

namespace Velmora.Scenes;

/// <summary>
/// The screens of the game scene: the home screen, the panels, the banners and the aiming hint, the photo
/// panel and the messages, with the screen controller and its companions (saved data, panel check,
/// adverts). Built over the round controller's own objects; values come from <see cref="InterfaceSceneValues"/>.
/// </summary>
public static class InterfaceScene
{
    public const string CanvasName = "Interface";

    /// <summary>
    /// Returns the UIManager with its references filled in. Nothing here checks for an earlier
    /// build, so a second call would add another canvas and another set of managers; only the sound
    /// manager is looked up first.
    /// </summary>
    public static UIManager Build()
    {
        new SceneObject("DataManager").AddComponent<DataManager>();
        // A sound manager already in the world is kept, so building after
        // GameScene.AddSoundManager does not add a second one.
        if (World.FindComponent<SoundManager>() == null) new SceneObject("SoundManager").AddComponent<SoundManager>();
        new SceneObject("PanelManager").AddComponent<PanelManager>();
        new SceneObject("AdManager").AddComponent<AdManager>();

        // The round controller's pause and swap buttons answer through the same click handler as play.
        var round = World.FindComponent<GameManager>();
        // Without a round controller both entries are null and the loop does nothing. A button
        // that already carries Play is skipped, so that one press is not answered twice.
        foreach (var button in new[] { round?.pause, round?.swap })
            if (button != null && button.GetComponent<Play>() == null) button.AddComponent<Play>();

        // Declared ahead of the buttons because their lambdas capture the variable, not its value:
        // they read ui at the moment of the press, when it has been assigned. Passing a method of
        // ui directly, without the lambda, would bind to null here and fail.
        UIManager ui = null;
        var canvas = new SceneObject(CanvasName);
        canvas.AddComponent<Canvas>(c => c.SortOrder = V.CanvasSortOrder);

        // An unseen rectangle that takes no touches. Its Image only marks out the board's part of
        // the screen as the first entry of shareAreas.
        var boardArea = Box(canvas, "BoardArea", V.BoardAreaPosition, V.BoardAreaSize, Color.Clear, raycast: false);

        // ---- home screen ----
        var play = MakeButton(canvas, "Play", V.PlayPosition, V.PlaySize, V.PlayButtonColor, V.PlayCaption, null, V.TitleFontSize);
        // MakeButton was given no click action, so this component answers the press, as it does
        // for the round controller's pause and swap buttons.
        play.AddComponent<Play>();
        var homeLevels = MakeButton(canvas, "Levels", V.LevelsButtonPosition, V.HomeWideButtonSize, V.ButtonColor, V.LevelsCaption, () => ui.ShowMap(), V.ButtonFontSize);
        var homeDaily = MakeButton(canvas, "Daily", V.DailyButtonPosition, V.HomeWideButtonSize, GameArt.ButtonOrange, V.DailyCaption, () => ui.PlayDaily(), V.ButtonFontSize);
        var gameTitle = Picture(canvas, "Title", V.TitlePosition, V.TitleSize, GameArt.Title, raycast: false);

        var buttonsHome = Box(canvas, "ButtonsHome", V.ButtonsHomePosition, V.ButtonsHomeSize, Color.Clear, raycast: false);
        // The layout places the row's children, which is why the buttons added to it are all made
        // at position zero.
        buttonsHome.AddComponent<HorizontalLayout>(h => { h.Spacing = V.HomeButtonSpacing; h.PaddingLeft = h.PaddingRight = V.HomeRowPadding; });
        // Actions, names and V.HomeButtonIcons are matched by index, so a button must be added,
        // removed or moved in all three. A name without its action or icon would stop the build
        // with an index error.
        var homeActions = new Action[] { () => ui.ShowSettings(), () => ui.ShowMessages(), () => ui.SharePhotoPreviewBegin(), () => ui.ShareBegin(), () => ui.GetItOnGooglePlay() };
        var homeNames = new[] { "Settings", "Messages", "Photo", "Share", "Store" };
        // Picked out of the loop by its name, because the count badge becomes its child; renaming
        // the entry means changing the comparison as well.
        SceneObject messagesButton = null;
        for (var i = 0; i < homeNames.Length; i++)
        {
            var b = IconButton(buttonsHome, homeNames[i], V.HomeButtonSize, V.HomeButtonIcons[i], V.ButtonColor, homeActions[i]);
            if (homeNames[i] == "Messages") messagesButton = b;
        }
        // One button for each caption, and V.NewGameColors needs at least as many entries. The
        // message cards further down take their icon colours from the same list.
        var newGames = new NewGame[V.NewGameCaptions.Length];
        for (var i = 0; i < newGames.Length; i++)
        {
            var b = MakeButton(buttonsHome, "NewGame" + i, Vector2.Zero, V.NewGameButtonSize, V.NewGameColors[i], V.NewGameCaptions[i], () => ui.PlayNewGame(), V.SmallFontSize);
            // Hidden from the start but kept in the NewGame entry, through which the controller
            // can reach it.
            b.SetActive(false);
            newGames[i] = new NewGame { button = b };
        }
        // Takes no touches, so a press on the badge still reaches the messages button under it.
        var messagesCount = Picture(messagesButton, "MessagesCount", V.BadgeOffset, V.BadgeSize, GameArt.Badge, raycast: false);
        var messagesCountText = Label(messagesCount, "Count", Vector2.Zero, V.BadgeSize, "0", V.BadgeFontSize);

        var footer = Box(canvas, "Footer", V.FooterPosition, V.FooterSize, Color.Clear, raycast: false);
        footer.AddComponent<HorizontalLayout>(h => h.Spacing = V.FooterSpacing);
        // Matched by index with footerNames and V.FooterCaptions; all three need the same order.
        var footerActions = new Action[] { () => ui.VelmoraCom(), () => ui.LikeUsOnFacebook(), () => ui.YouTube() };
        var footerNames = new[] { "VelmoraCom", "Facebook", "YouTube" };
        for (var i = 0; i < footerNames.Length; i++)
            MakeButton(footer, footerNames[i], Vector2.Zero, V.FooterButtonSize, V.LinkButtonColor, V.FooterCaptions[i], footerActions[i], V.SmallFontSize);

        var arrows = BuildArrows(canvas);

        // ---- panels over the game ----
        var overlay = Box(canvas, "Overlay", V.ScreenCentre, V.WindowCoverSize, V.OverlayColor, raycast: true);
        // The map gets a function that returns ui, since ui itself is still null here and passing
        // it would fix that null in the map's handlers.
        var map = BuildMap(canvas, () => ui);

        // The event's name and the selector must point to the same Anim member: the name only
        // labels the event, while the selector supplies the method that runs when the banner ends.
        var levelCompleted = BuildBanner(canvas, "LevelCompleted", V.WinTitle, V.WinBannerColor, nameof(Anim.Win), anim => anim.Win);
        var levelFailed = BuildBanner(canvas, "LevelFailed", V.FailTitle, V.FailBannerColor, nameof(Anim.Fail), anim => anim.Fail);

        var panelPause = Panel(canvas, "PanelPause", V.PauseTitle);
        PanelButtons(panelPause,
            ("Resume", V.ResumeCaption, V.PlayButtonColor, () => ui.ClosePause()),
            ("Home", V.HomeCaption, V.ButtonColor, () => ui.ShowHome()),
            ("Retry", V.RetryCaption, V.ButtonColor, () => ui.Retry()),
            ("Settings", V.SettingsCaption, V.ButtonColor, () => ui.ShowSettings()));

        var panelSettings = Panel(canvas, "PanelSettings", V.SettingsTitle);
        Label(panelSettings, "VolumeCaption", new Vector2(0, V.VolumeCaptionY), V.PanelTextSize, V.VolumeCaption, V.BodyFontSize);
        var slider = BuildSlider(panelSettings, "SoundEffects", new Vector2(0, V.SliderY), value => ui.SetSound(value));
        Label(panelSettings, "MusicCaption", new Vector2(0, V.MusicCaptionY), V.PanelTextSize, V.MusicCaption, V.BodyFontSize);
        var musicSlider = BuildSlider(panelSettings, "Music", new Vector2(0, V.MusicSliderY), value => ui.SetMusic(value));
        PanelButtons(panelSettings, 3, ("Close", V.CloseCaption, V.CloseButtonColor, () => ui.CloseSettings()));

        var panelWin = Panel(canvas, "PanelWin", V.WinTitle);
        // Must come before the WinCountUp below, which finds these pictures by the names Stars
        // gives them. They start unlit.
        Stars(panelWin, GameArt.StarEmpty);
        var winScore = Label(panelWin, "Score", new Vector2(0, V.WinScoreY), V.PanelTextSize, "", V.WinScoreFontSize, V.TitleColor);
        var newBest = Label(panelWin, "NewBest", new Vector2(0, V.NewBestY), V.PanelTextSize, V.NewBestCaption, V.BodyFontSize, V.NewBestColor);
        // Label returns the Text, so the line is hidden through the object that carries it;
        // WinCountUp keeps the reference.
        newBest.SceneObject.SetActive(false);
        var countUp = panelWin.AddComponent<WinCountUp>(c =>
        {
            // Collects Star0, Star1 and so on in index order, left to right. A star missing under
            // that name would break the build here, so the naming in Stars and this lookup must
            // change together.
            c.stars = Enumerable.Range(0, V.StarCount).Select(i => panelWin.Find("Star" + i).GetComponent<Image>()).ToArray();
            c.starLit = GameArt.StarGold;
            c.starUnlit = GameArt.StarEmpty;
            c.scoreText = winScore;
            c.newBest = newBest;
            c.chimes = GameSounds.StarChimes;
            c.countSeconds = V.WinCountSeconds;
            c.scoreCaption = V.WinScoreCaption;
        });
        PanelButtons(panelWin, V.WinFirstButtonRow,
            ("Continue", V.ContinueCaption, V.PlayButtonColor, () => ui.CloseWin()),
            ("Retry", V.RetryCaption, V.ButtonColor, () => ui.Retry()));
        // Find goes by the object name given to PanelButtons, not by the caption. The win panel
        // marks Continue and the fail panel marks Retry.
        panelWin.Find("Continue").AddComponent<FirstFocus>();

        var panelFail = Panel(canvas, "PanelFail", V.FailTitle);
        Stars(panelFail, GameArt.StarEmpty);
        PanelButtons(panelFail, 1,
            ("Close", V.HomeCaption, V.CloseButtonColor, () => ui.CloseFail()),
            ("Retry", V.RetryCaption, V.PlayButtonColor, () => ui.Retry()));
        panelFail.Find("Retry").AddComponent<FirstFocus>();

        // One panel for each entry of V.InfoPanels, in the same order, so an index into the array
        // is also an index into the texts.
        var panelInfo = new SceneObject[V.InfoPanels.Length];
        for (var i = 0; i < panelInfo.Length; i++)
        {
            var (title, lines) = V.InfoPanels[i];
            var panel = Panel(canvas, "PanelInfo" + i, title);
            // Each line is one step lower than the last, the third being two steps below the
            // first. The Ok button stays at row 3 however many lines there are, so a longer text
            // has to be checked against it.
            for (var l = 0; l < lines.Length; l++)
                Label(panel, "Line" + l, new Vector2(0, V.InfoFirstLineY - l * V.InfoLineStep), V.PanelTextSize, lines[l], V.BodyFontSize);
            PanelButtons(panel, 3, ("Ok", V.OkCaption, V.PlayButtonColor, () => ui.CloseInfo()));
            panel.SetActive(false);
            panelInfo[i] = panel;
        }

        var panelRate = Panel(canvas, "PanelRate", V.RateTitle);
        Label(panelRate, "Text", new Vector2(0, V.RateTextY), V.PanelTextSize, V.RateText, V.BodyFontSize);
        // Centres the row on the panel: five stars would stand at -2, -1, 0, 1 and 2 steps, four
        // at -1.5 to 1.5. Dividing by 2f rather than 2 keeps the half step for even counts.
        for (var i = 0; i < V.RateStarCount; i++)
            Picture(panelRate, "Star" + i, new Vector2((i - (V.RateStarCount - 1) / 2f) * V.RateStarStep, V.RateStarsY), V.RateStarSize, GameArt.StarGold, raycast: false);
        PanelButtons(panelRate, 1,
            ("Rate", V.RateCaption, V.PlayButtonColor, () => ui.Rate()),
            ("Later", V.LaterCaption, V.CloseButtonColor, () => ui.CloseRate()));
        panelRate.SetActive(false);

        var panelMessages = Panel(canvas, "PanelMessages", V.MessagesTitle);
        var messages = new List<SceneObject>();
        // The index of an entry is both its row in the panel and its icon colour. The object names
        // come from UIManager's constants, so they stay in step with the controller.
        var entries = new[] { (UIManager.Torvane, V.TorvaneMessage), (UIManager.Lumisk, V.LumiskMessage) };
        for (var i = 0; i < entries.Length; i++)
        {
            // The click action is null because the Message component added next handles the card.
            var entry = MessageEntry(panelMessages, entries[i].Item1, i, GameIcon.MoreGames, V.NewGameColors[i], entries[i].Item2, null);
            entry.AddComponent<Message>();
            messages.Add(entry);
        }
        // Row 2 is written out because the entries above fill rows 0 and 1; a third entry would
        // need this number raised. The card goes to the controller in a field of its own and is
        // not part of the messages list.
        var likeUsOnFacebook = MessageEntry(panelMessages, "LikeUsOnFacebook", 2, GameIcon.Rate, V.LinkButtonColor, V.LikeMessage, () => ui.CloseMessagesAfterLike());
        PanelButtons(panelMessages, 3, ("Close", V.CloseCaption, V.CloseButtonColor, () => ui.CloseMessages()));

        // Has no background picture and is not made by Panel, so it needs its own PressGuard. Its
        // children are placed from the centre of the screen.
        var panelPhoto = new SceneObject("PanelPhoto", canvas) { LocalPosition = new Vector3(V.ScreenCentre, 0) };
        panelPhoto.AddComponent<PressGuard>(g => g.QuietSeconds = V.PanelQuietSeconds);
        var frame = Box(panelPhoto, "Frame", new Vector2(0, V.PhotoPreviewY), V.PhotoFrameSize, V.PhotoFrameColor, raycast: true);
        // Sits 20 units above the frame's lower edge: in a frame 400 high, at -180 from its
        // centre.
        Picture(frame, "Camera", new Vector2(0, -V.PhotoFrameSize.Y / 2 + 20), new Vector2(28, 28), GameArt.Icon(GameIcon.Camera), raycast: false).GetComponent<Image>().Color = Color.Black.WithAlpha(0.6f);
        var preview = new SceneObject("Preview", frame) { LocalPosition = new Vector3(0, 0, 0) };
        var rawImage = preview.AddComponent<RawImage>(r => { r.Size = V.PhotoPreviewSize; r.RaycastTarget = false; });
        var photoArea = frame.GetComponent<Image>();
        MakeButton(panelPhoto, "SharePhoto", new Vector2(0, V.PhotoPreviewY - V.PhotoFrameSize.Y / 2 - 50), V.PanelButtonSize, V.PlayButtonColor, V.PhotoShareCaption, () => ui.SharePhotoBegin(), V.ButtonFontSize);
        var panelPhotoClose = IconButton(panelPhoto, "PhotoClose", V.PhotoCloseSize, GameIcon.Close, V.CloseButtonColor, () => ui.ClosePhoto());
        // IconButton makes its object at zero, so it is moved afterwards, to 10 units inside the
        // frame's top right corner on both axes.
        panelPhotoClose.LocalPosition = new Vector3(V.PhotoFrameSize.X / 2 - 10, V.PhotoPreviewY + V.PhotoFrameSize.Y / 2 - 10, 0);

        // Covers the whole window and catches touches while active, so it has to start hidden or
        // it would block the screens.
        var overlayTop = Box(canvas, "OverlayTop", V.ScreenCentre, V.WindowCoverSize, Color.White, raycast: true);
        overlayTop.SetActive(false);

        BuildNotice(canvas);

        var controller = new SceneObject("UIManager");
        // This assignment gives all the handlers above their target; from here on a press can be
        // answered.
        ui = controller.AddComponent<UIManager>(u =>
        {
            u.buttonsHome = buttonsHome;
            u.overlay = overlay;
            u.overlayTop = overlayTop;
            u.play = play;
            u.homeLevels = homeLevels;
            u.homeDaily = homeDaily;
            u.title = gameTitle;
            u.map = map;
            u.newGames = newGames;
            u.panelSettings = panelSettings;
            u.soundEffectsSlider = slider;
            u.musicSlider = musicSlider;
            u.panelPause = panelPause;
            u.panelFail = panelFail;
            u.panelWin = panelWin;
            u.winCountUp = countUp;
            u.levelFailed = levelFailed;
            u.levelCompleted = levelCompleted;
            u.messagesCount = messagesCount;
            u.messagesCountText = messagesCountText;
            u.panelMessages = panelMessages;
            u.likeUsOnFacebook = likeUsOnFacebook;
            u.messages = messages;
            u.panelPhoto = panelPhoto;
            u.panelPhotoClose = panelPhotoClose;
            // The order is fixed: the board's area first, the photo frame second.
            u.shareAreas = new List<UiElement> { boardArea.GetComponent<Image>(), photoArea };
            u.rawImage = rawImage;
            u.panelRate = panelRate;
            u.panelInfo = panelInfo;
            u.arrows = arrows;
            u.shareTexture = SharedPicture.WhenShared();
            u.footer = footer;
        });
        // Made after the round controller, so that its frame step has read the keys before a key here closes a panel.
        var keys = AddKeyControls(controller, V.BackButtons);
        // Set here and not in AddKeyControls, because that method also has to serve a screen that
        // has no level map.
        keys.keysOwner = map;
        keys.mapButton = homeLevels;
        return ui;
    }

    /// <summary>The keyboard and the gamepad on the buttons of a screen, with the focus ring on a canvas above every other.</summary>
    public static KeyControls AddKeyControls(SceneObject owner, string[] backButtons)
    {
        // The ring gets a canvas of its own, outside the owner, so that its sort order does not
        // depend on the screen's. Each call makes another such canvas, so one call per scene is
        // enough.
        var focusCanvas = new SceneObject("Focus");
        focusCanvas.AddComponent<Canvas>(c => c.SortOrder = V.FocusSortOrder);
        var focusRing = Picture(focusCanvas, "FocusRing", Vector2.Zero, V.PanelButtonSize, GameArt.FocusRing, raycast: false, GameArt.FocusRingSliceBorder);
        focusRing.GetComponent<Image>().Color = V.FocusRingColor;
        focusRing.SetActive(false);
        return owner.AddComponent<KeyControls>(k =>
        {
            k.focusRing = focusRing;
            k.focusRingMargin = V.FocusRingMargin;
            k.backButtons = backButtons;
        });
    }

    /// <summary>The level map: a backdrop, the tiles scrolling between a header with the total of stars and a footer with the daily puzzle and close.</summary>
    static LevelMap BuildMap(SceneObject canvas, Func<UIManager> ui)
    {
        // The backdrop and the bars reach across a landscape window; the tiles keep to the board's strip.
        var panel = Box(canvas, "PanelMap", V.ScreenCentre, V.WindowCoverSize, V.MapBackColor, raycast: true);
        // Cancels the panel's offset, so tiles are placed in screen coordinates from the bottom
        // left corner: with the panel at (240, 427) this object sits at (-240, -427). The view
        // limits given to the map below use the same coordinates.
        var tiles = new SceneObject("Tiles", panel) { LocalPosition = new Vector3(-V.ScreenCentre, 0) };
        // The margin is added on both sides, hence twice: a margin of 4 makes the ring 8 wider and
        // 8 higher than a tile.
        var ring = Picture(tiles, "Selection", Vector2.Zero, V.MapTileSize + new Vector2(2 * V.FocusRingMargin), GameArt.FocusRing, raycast: false, GameArt.FocusRingSliceBorder);
        ring.GetComponent<Image>().Color = V.FocusRingColor;
        // Places the bar by its centre so that its upper edge meets the top of the screen: for a
        // height of 854 and a bar of 100, 427 - 50 = 377. The footer mirrors this at the bottom.
        var header = Box(panel, "Header", new Vector2(0, V.ScreenSize.Y / 2 - V.MapHeaderHeight / 2), new Vector2(V.WindowCoverSize.X, V.MapHeaderHeight), V.MapBarColor, raycast: true);
        Label(header, "Title", new Vector2(0, 16), V.PanelTextSize, V.MapTitle, V.TitleFontSize, V.TitleColor);
        var total = Label(header, "Total", new Vector2(0, -26), V.PanelTextSize, "", V.BodyFontSize);
        var footer = Box(panel, "Footer", new Vector2(0, -V.ScreenSize.Y / 2 + V.MapFooterHeight / 2), new Vector2(V.WindowCoverSize.X, V.MapFooterHeight), V.MapBarColor, raycast: true);
        // Each button is moved from the middle by half its width plus 12, which leaves a gap of 24
        // between the two.
        MakeButton(footer, "Daily", new Vector2(-V.MapFooterButtonSize.X / 2 - 12, V.MapFooterButtonsY), V.MapFooterButtonSize, GameArt.ButtonOrange, V.DailyCaption, () => ui().PlayDaily(), V.ButtonFontSize);
        MakeButton(footer, "Close", new Vector2(V.MapFooterButtonSize.X / 2 + 12, V.MapFooterButtonsY), V.MapFooterButtonSize, V.CloseButtonColor, V.CloseCaption, () => ui().CloseMap(), V.ButtonFontSize);
        var map = panel.AddComponent<LevelMap>(m =>
        {
            m.tilesRoot = tiles;
            m.totalText = total;
            m.selectionRing = ring;
            m.starLit = GameArt.StarGold;
            m.starUnlit = GameArt.StarEmpty;
            m.tileSprite = GameArt.Button;
            m.tileSliceBorder = GameArt.ButtonSliceBorder;
            m.wonColor = V.ButtonColor;
            m.nextColor = V.PlayButtonColor;
            m.openColor = V.LinkButtonColor;
            m.tileSize = V.MapTileSize;
            m.tileStep = V.MapTileStep;
            // The tiles show between the two bars: with a footer of 90 and a header of 100 on a
            // height of 854, from 90 to 754. Changing a bar's height moves these limits with it.
            m.viewBottom = V.MapFooterHeight;
            m.viewTop = V.ScreenSize.Y - V.MapHeaderHeight;
            m.totalCaption = V.MapTotalCaption;
            m.play = level => ui().PlayLevel(level);
            m.close = () => ui().CloseMap();
        });
        panel.SetActive(false);
        return map;
    }

    // ---- pieces ----

    static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, bool raycast)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = new Vector3(position, 0) };
        // No sprite is set, so this is a plain coloured rectangle; with a clear colour and no
        // touches it serves as an unseen area or as the parent of a row.
        obj.AddComponent<Image>(i => { i.Size = size; i.Color = color; i.RaycastTarget = raycast; });
        return obj;
    }

    /// <summary>
    /// A null colour means V.TextColor, as a colour field cannot be a parameter's default value.
    /// The outline is always switched on here, so a caller that wants none has to clear it on the
    /// returned Text.
    /// </summary>
    static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, string value, float fontSize, Color? color = null)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = new Vector3(position, 0) };
        return obj.AddComponent<Text>(t => { t.Value = value; t.Size = size; t.FontSize = fontSize; t.Color = color ?? V.TextColor; t.Outline = true; });
    }

    /// <summary>A button: a picture with a caption; <paramref name="onClick"/> null leaves the click to a handler component.</summary>
    static SceneObject MakeButton(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, string caption, Action onClick, float fontSize)
    {
        var obj = Picture(parent, name, position, size, GameArt.Button(color), raycast: true, GameArt.ButtonSliceBorder);
        var button = obj.AddComponent<Button>();
        if (onClick != null) button.Clicked += onClick;
        Label(obj, "Caption", Vector2.Zero, size, caption, fontSize);
        return obj;
    }

    /// <summary>A row of the messages panel: a light card with a round icon on its left and the message beside it.</summary>
    static SceneObject MessageEntry(SceneObject parent, string name, int row, GameIcon icon, Color iconColor, string caption, Action onClick)
    {
        // Rows run downwards, each a card's height plus the gap below the last: with cards of 80
        // and a gap of 10, row 2 is 180 below row 0.
        var y = V.PanelFirstButtonY + V.MessageFirstRowOffset - row * (V.MessageEntrySize.Y + V.MessageRowGap);
        var obj = Picture(parent, name, new Vector2(0, y), V.MessageEntrySize, GameArt.Card, raycast: true, GameArt.CardSliceBorder);
        var button = obj.AddComponent<Button>();
        if (onClick != null) button.Clicked += onClick;
        // Measured from the card's centre. With a card 400 wide, an inset of 10 and an icon of 60,
        // the icon's centre is at -160, the text starts at -120 and is 310 wide, and so ends at
        // 190, one inset before the right edge.
        var iconX = -V.MessageEntrySize.X / 2 + V.MessageIconInset + V.MessageIconSize.X / 2;
        Picture(obj, "Icon", new Vector2(iconX, 0), V.MessageIconSize, GameArt.IconButton(icon, iconColor), raycast: false);
        var textLeft = iconX + V.MessageIconSize.X / 2 + V.MessageIconInset;
        var textWidth = V.MessageEntrySize.X / 2 - V.MessageIconInset - textLeft;
        Label(obj, "Caption", new Vector2(textLeft + textWidth / 2, 0), new Vector2(textWidth, V.MessageEntrySize.Y), caption, V.MessageFontSize);
        return obj;
    }

    /// <summary>
    /// Made at position zero, for a layout or the caller to move. Unlike MakeButton it expects a
    /// click action every time.
    /// </summary>
    static SceneObject IconButton(SceneObject parent, string name, Vector2 size, GameIcon icon, Color color, Action onClick)
    {
        var obj = Picture(parent, name, Vector2.Zero, size, GameArt.IconButton(icon, color), raycast: true);
        obj.AddComponent<Button>().Clicked += onClick;
        return obj;
    }

    /// <summary>
    /// A slice border is passed for pictures stretched to various sizes, such as buttons, cards and
    /// panels; the default 0 is for those drawn whole.
    /// </summary>
    static SceneObject Picture(SceneObject parent, string name, Vector2 position, Vector2 size, Sprite sprite, bool raycast, int sliceBorder = 0)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = new Vector3(position, 0) };
        obj.AddComponent<Image>(i => { i.Sprite = sprite; i.Size = size; i.RaycastTarget = raycast; i.SliceBorder = sliceBorder; });
        return obj;
    }

    /// <summary>
    /// The shared base of the panels: centred on the screen, with a title and a PressGuard. Callers
    /// place the content from the panel's centre, y upwards. The panel is left active, so one that
    /// must start hidden has to be switched off by its caller, as the info and rating panels are.
    /// </summary>
    static SceneObject Panel(SceneObject canvas, string name, string title)
    {
        var panel = Picture(canvas, name, V.ScreenCentre, V.PanelSize, GameArt.Panel, raycast: true, GameArt.PanelSliceBorder);
        panel.AddComponent<PressGuard>(g => g.QuietSeconds = V.PanelQuietSeconds);
        Label(panel, "Title", new Vector2(0, V.PanelTitleY), V.PanelTextSize with { Y = 60 }, title, V.TitleFontSize, V.TitleColor);
        return panel;
    }

    /// <summary>A row of stars under a panel's title, the middle one larger and higher.</summary>
    static void Stars(SceneObject panel, Sprite star)
    {
        for (var i = 0; i < V.StarCount; i++)
        {
            // Whole-number division: of three stars the middle is index 1; of an even number it
            // would be the right one of the central pair.
            var middle = i == V.StarCount / 2;
            var x = (i - (V.StarCount - 1) / 2f) * V.StarStep;
            var size = middle ? V.StarSize * V.StarMiddleScale : V.StarSize;
            var obj = Picture(panel, "Star" + i, new Vector2(x, V.StarsY + (middle ? V.StarMiddleRise : 0)), size, star, raycast: false);
            // The tilt grows with the distance from the middle and changes sign across it: at a
            // step of 100 and 0.1 per pixel, three stars get 10, 0 and -10.
            obj.LocalRotation = -x * V.StarTiltPerPixel;
        }
    }

    /// <summary>
    /// Starts at row 0, for a panel with nothing above its buttons but the title.
    /// </summary>
    static void PanelButtons(SceneObject panel, params (string name, string caption, Color color, Action action)[] buttons) =>
        PanelButtons(panel, 0, buttons);

    /// <summary>Buttons stacked down the panel, starting at row <paramref name="firstRow"/>.</summary>
    static void PanelButtons(SceneObject panel, int firstRow, params (string name, string caption, Color color, Action action)[] buttons)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, color, action) = buttons[i];
            // Counts whole button steps down from the first row: two buttons with firstRow 1 take
            // rows 1 and 2. Nothing checks for overlap, so the caller picks a row that clears its
            // own text or stars.
            var y = V.PanelFirstButtonY - (firstRow + i) * V.PanelButtonStep;
            MakeButton(panel, name, new Vector2(0, y), V.PanelButtonSize, color, caption, action, V.ButtonFontSize);
        }
    }

    /// <summary>
    /// Track, fill and handle are separate pictures that take no touches; the Slider on their
    /// parent takes the drag and is given the fill and the handle to move.
    /// </summary>
    static Slider BuildSlider(SceneObject parent, string name, Vector2 position, Action<float> changed)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = new Vector3(position, 0) };
        Picture(obj, "Track", Vector2.Zero, V.SliderSize, GameArt.SliderTrack, raycast: false, GameArt.SliderSliceBorder);
        var fill = Picture(obj, "Fill", Vector2.Zero, V.SliderSize, GameArt.SliderFill, raycast: false, GameArt.SliderSliceBorder);
        fill.GetComponent<Image>().Color = V.SliderFillColor;
        var handle = Picture(obj, "Handle", Vector2.Zero, V.SliderHandleSize, GameArt.SliderKnob, raycast: false);
        var slider = obj.AddComponent<Slider>(s =>
        {
            // As wide as the track but as high as the handle, so that the knob can be gripped over
            // its full height.
            s.Size = V.SliderSize with { Y = V.SliderHandleSize.Y };
            s.MaxValue = V.SliderMax;
            // Whole steps: a drag across the track changes the value (and writes the settings) at most once a step.
            s.WholeNumbers = true;
            s.Fill = fill;
            s.Handle = handle;
            s.SetValueWithoutNotify(V.SliderStart);
        });
        // Subscribed only after the start value is set, and that value is set without notifying: a
        // change reported during the build would reach a handler whose ui is still null.
        slider.ValueChanged += changed;
        return slider;
    }

    /// <summary>A banner that pops in, holds, and at its end sends the event that opens the panel behind it.</summary>
    static SceneObject BuildBanner(SceneObject canvas, string name, string caption, Color color, string endName, Func<Anim, Action> endEvent)
    {
        var banner = Picture(canvas, name, V.BannerPosition, V.BannerSize, GameArt.Banner(color), raycast: false);
        Label(banner, "Caption", Vector2.Zero, V.BannerSize, caption, V.BannerFontSize);
        var end = V.BannerPopSeconds + V.BannerHoldSeconds;
        var clip = new AnimationClip { Name = name, Length = end };
        // The scale grows from 0 past its final size, settles at 1 and holds. With a pop of 0.5 s
        // and a hold of 1.5 s the keys lie at 0, 0.35, 0.5 and 2 s.
        clip.Tracks.Add(new AnimationTrack(AnimatedProperty.Scale,
            new Keyframe(0, 0), new Keyframe(V.BannerPopSeconds * 0.7f, V.BannerPopScale, Ease.OutQuad), new Keyframe(V.BannerPopSeconds, 1, Ease.InOutQuad), new Keyframe(end, 1)));
        var anim = banner.AddComponent<Anim>();
        // The handler belongs to this banner's own Anim, so that component must be added first.
        // The event sits exactly at the clip's length, so both follow from the same end time.
        clip.Events.Add(new AnimationEvent(end, endName, endEvent(anim)));
        banner.AddComponent<Animation>(a => a.Clip = clip);
        banner.SetActive(false);
        return banner;
    }

    /// <summary>The system's notices, over everything near the top of the screen; they catch no touches.</summary>
    static void BuildNotice(SceneObject canvas)
    {
        // The toast component goes on this parent and not on the box, so the box can be hidden
        // without switching off the component that shows it.
        var notice = new SceneObject("Notice", canvas);
        var box = Picture(notice, "Box", V.NoticePosition, V.NoticeSize, GameArt.Panel, raycast: false, GameArt.PanelSliceBorder);
        box.GetComponent<Image>().Color = V.NoticeColor;
        var title = Label(box, "Title", new Vector2(0, V.NoticeSize.Y / 2 - 22), V.NoticeSize with { Y = 32 }, "", V.BodyFontSize, V.TitleColor);
        // The number of lines is fixed here. Heights count down from the box's upper edge: in a
        // box 160 high with a step of 24, the title is at 58 and the lines at 28, 4 and so on.
        var lines = new Text[V.NoticeLines];
        for (var i = 0; i < lines.Length; i++)
            lines[i] = Label(box, "Line" + i, new Vector2(0, V.NoticeSize.Y / 2 - 52 - i * V.NoticeLineStep), V.NoticeSize with { Y = 26 }, "", V.SmallFontSize);
        // Undoes the outline that Label switches on; the title keeps its own.
        foreach (var line in lines) line.Outline = false;
        notice.AddComponent<NoticeToast>(n =>
        {
            n.box = box; n.title = title; n.lines = lines; n.seconds = V.NoticeSeconds;
            n.lineCharacters = V.NoticeLineCharacters; n.titleCharacters = V.NoticeTitleCharacters;
        });
    }

    /// <summary>Two arrows that nod upwards a few times to show where to aim, then hide themselves.</summary>
    static SceneObject BuildArrows(SceneObject canvas)
    {
        var arrows = new SceneObject("Arrows", canvas);
        var left = Picture(arrows, "Left", V.LeftArrowPosition, V.ArrowSize, GameArt.Arrow, raycast: false);
        left.LocalRotation = V.ArrowTilt;
        var right = Picture(arrows, "Right", V.RightArrowPosition, V.ArrowSize, GameArt.Arrow, raycast: false);
        right.LocalRotation = -V.ArrowTilt;
        var length = V.ArrowLegs * V.ArrowLegSeconds;
        var clip = new AnimationClip { Name = "Arrows", Length = length };
        var keys = new List<Keyframe>();
        // One key more than there are legs: even keys are at rest, odd ones raised. Six legs of
        // 0.4 s give seven keys, the last at 2.4 s and at rest; an odd number of legs would end
        // raised.
        for (var i = 0; i <= V.ArrowLegs; i++)
            keys.Add(new Keyframe(i * V.ArrowLegSeconds, (i & 1) == 0 ? V.LeftArrowPosition.Y : V.LeftArrowPosition.Y + V.ArrowRise, Ease.InOutSine));
        // The track finds its arrow by the child's name, so the two must match. Both arrows share
        // keys based on the left one's height, so the right arrow's own Y has to be the same or it
        // would jump when the clip plays.
        clip.Tracks.Add(new AnimationTrack("Left", AnimatedProperty.PositionY, keys.ToArray()));
        clip.Tracks.Add(new AnimationTrack("Right", AnimatedProperty.PositionY, keys.ToArray()));
        var anim = arrows.AddComponent<Anim>();
        // Fires at the end of the last leg, on the Anim of the arrows' parent, so the nodding is
        // complete before the handler runs.
        clip.Events.Add(new AnimationEvent(length, nameof(Anim.Arrows), anim.Arrows));
        arrows.AddComponent<Animation>(a => a.Clip = clip);
        arrows.SetActive(false);
        return arrows;
    }
}
