/*
 * Builds the playing scene in one pass: world objects first, then the canvas, then the round
 * controller that receives references to nearly all of them. Build runs from top to bottom and
 * passes objects along in local variables, so whatever GameManager needs is made above it.
 * BuildScore adds the score text and stars to the canvas and returns the ScoreBoard the controller
 * holds, while Backdrop and Button make the repeated canvas pieces. AddAimGuide runs last, after
 * the controller exists. AddSoundManager stands apart: Build does not call it, so its caller
 * decides when the sound object joins a scene.
 */
using Velmora.Art;
using Velmora.Audio;
using Velmora.Board;
using Velmora.Clearing;
using Velmora.Levels;
using Velmora.Rules;
using Velmora.Screens;
using Velmora.Shot;
using SceneArt = Velmora.Scenes.GameSceneArt;
using V = Velmora.Scenes.GameSceneValues;

namespace Velmora.Scenes;

/// <summary>
/// The game scene's world and HUD: camera, the round controller with its grid and bottom line, the level
/// catalogue, the ceiling holder, ground and limit markers, the bubble container and template, the
/// launcher with its whirl, the next holder, and the canvas with the moves counter, the swap and pause
/// buttons and the welcome banner. Values come from <see cref="GameSceneValues"/>.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// Public names, so code outside can look up the controller and the canvas by the same constant
    /// they are created with.
    /// </summary>
    public const string ControllerName = "GameManager";
    public const string CanvasName = "Canvas";

    /// <summary>
    /// Nothing is looked up or reused here apart from the main camera, so a second call in the same
    /// scene would add a second set of objects.
    /// </summary>
    public static void Build()
    {
        var camera = Camera.Main;
        camera.OrthographicSize = V.CameraHalfHeight;
        camera.Position = V.CameraPosition;
        camera.Background = V.CameraBackground;

        var backdrop = new SceneObject("Background");
        // The visible height is twice the camera's half height, and the picture's own height is
        // its pixels over its pixels per unit. Their quotient makes the picture fill the view from
        // top to bottom: a half height of 5 and a picture 8 units high would give 10 / 8 = 1.25.
        // Using the same factor on both axes keeps the picture's proportions.
        var backdropScale = 2 * V.CameraHalfHeight / (SceneArt.Background.Texture.Height / SceneArt.BackgroundPixelsPerUnit);
        backdrop.LocalScale = new Vector3(backdropScale, backdropScale, 1);
        // Collects the middle picture and, below, each copy, so that the controller can be handed
        // the whole row at once.
        var backdrops = new List<SpriteRenderer> { backdrop.AddComponent<SpriteRenderer>(r => { r.Sprite = SceneArt.Background; r.SortingOrder = V.BackgroundOrder; }) };
        // Mirrored copies side by side: each meets its neighbour with the same edge, and a wide window
        // shows the backdrop to its edges (copies off the window are left out of the draw list), a shade
        // darker than the board's own so that the board's sides show.
        var backdropWidth = SceneArt.Background.WorldWidth;
        for (var k = 1; k <= V.BackgroundCopiesPerSide; k++)
            foreach (var side in new[] { -1, 1 })
                new SceneObject("Copy", backdrop)
                {
                    // The copies are children of the scaled backdrop, so the step is the sprite's
                    // unscaled width and the parent's scale stretches it. Multiplying by the scale
                    // here would apply it twice and open gaps. Copies 1, 3 and so on are mirrored
                    // and 2, 4 and so on are not, which is what makes equal edges meet.
                    LocalPosition = new Vector3(side * k * backdropWidth, 0, 0),
                    LocalScale = new Vector3(k % 2 == 1 ? -1 : 1, 1, 1),
                }.AddComponent<SpriteRenderer>(r => { r.Sprite = SceneArt.Background; r.Color = V.BackgroundCopyTint; r.SortingOrder = V.BackgroundOrder; backdrops.Add(r); });

        // The key is GameManager's own constant, so the path is defined in one place. The material
        // is registered before the controller is added, so it can be found from the controller's
        // first moment.
        Resources.Register(GameManager.LineMaterialPath, new Material("Line Renderer") { MainTexture = SceneArt.LineTexture, Color = V.LineColor });

        // It gets no values and no reference to it is kept here, so code that needs the catalogue
        // has to reach it by another way.
        new SceneObject("LevelManager").AddComponent<LevelManager>();

        // The holder's origin is the height where the board hangs. The ceiling is its child,
        // raised by half its thickness, so that with a square one unit high its lower edge lies
        // exactly on that origin: the centre at T/2 minus half of T is 0. Moving the holder
        // therefore carries the ceiling along.
        var holder = new SceneObject("Holder") { LocalPosition = new Vector3(0, V.MinBorderLimit, 0) };
        var ceiling = new SceneObject("Ceiling", holder)
        {
            LocalPosition = new Vector3(0, V.CeilingThickness / 2, 0),
            LocalScale = new Vector3(2 * V.LineHalfLength, V.CeilingThickness, 1),
        };
        ceiling.AddComponent<SpriteRenderer>(r => { r.Sprite = SceneArt.Square; r.Color = V.CeilingColor; });

        // Ground and limit have no renderer. Only their positions matter, and the controller
        // receives both.
        var ground = new SceneObject("Ground") { LocalPosition = new Vector3(0, V.GroundY, 0) };
        var limit = new SceneObject("Limit") { LocalPosition = new Vector3(0, V.LimitY, 0) };
        var bubbles = new SceneObject("Bubbles");
        // Its reach is set with the bubble size when a level is laid out.
        bubbles.AddComponent<ChildCulling>();
        bubbles.AddComponent<ChildPulse>();

        // The pattern the controller gets as its bubbleTemplate, not a bubble in play. The Content
        // child has a drawing order but no picture yet, because the picture differs from bubble to
        // bubble.
        var template = SceneObject.CreateTemplate("Bubble");
        template.AddComponent<SpriteRenderer>(r => { r.Sprite = SceneArt.BubbleRoot; r.SortingOrder = V.BubbleRootOrder; });
        new SceneObject("Content", template).AddComponent<SpriteRenderer>(r => r.SortingOrder = V.BubbleContentOrder);
        template.AddComponent<Bubble>();

        // Whirl, launcher, waiting seat and aim arrow share V.LauncherPosition but none is a child
        // of another. Turning, scaling or hiding one leaves the others alone, and a new position
        // in the values moves all four together.
        var whirl = new SceneObject("Whirl") { LocalPosition = V.LauncherPosition };
        whirl.AddComponent<SpriteRenderer>(r => { r.Sprite = SceneArt.Whirl; r.SortingOrder = V.WhirlOrder; });

        var launcher = new SceneObject("BubbleShooter") { LocalPosition = V.LauncherPosition };
        var seat = new SceneObject("Seat", launcher) { LocalScale = new Vector3(V.LauncherSeatScale, V.LauncherSeatScale, 1) };
        seat.AddComponent<SpriteRenderer>(r => { r.Sprite = SceneArt.LauncherSeat; r.SortingOrder = V.LauncherSeatOrder; });

        // A tinted twin of the launcher's seat, with the same place, scale and drawing order, so
        // that one can stand in for the other without a jump. It starts hidden.
        var launcherWaiting = new SceneObject("LauncherWaiting") { LocalPosition = V.LauncherPosition };
        new SceneObject("Seat", launcherWaiting) { LocalScale = new Vector3(V.LauncherSeatScale, V.LauncherSeatScale, 1) }
            .AddComponent<SpriteRenderer>(r => { r.Sprite = SceneArt.LauncherSeat; r.Color = V.LauncherNotReadyTint; r.SortingOrder = V.LauncherSeatOrder; });
        launcherWaiting.SetActive(false);
        var seatPicture = seat.GetComponent<SpriteRenderer>();
        // Receives the twin as an object and the real seat as a renderer, with the same tint the
        // twin was drawn in, so the two can look alike.
        new SceneObject("LauncherReadiness").AddComponent<LauncherReadiness>(l =>
        {
            l.waiting = launcherWaiting;
            l.seat = seatPicture;
            l.notReadyTint = V.LauncherNotReadyTint;
        });

        // The picture sits on a child pushed up by V.AimArrowDistance. Turning the parent swings
        // the arrow round the launcher at that radius: a quarter turn puts it the same distance to
        // the side. The parent starts hidden.
        var aimArrow = new SceneObject("AimArrow") { LocalPosition = V.LauncherPosition };
        new SceneObject("Arrow", aimArrow)
        {
            LocalPosition = new Vector3(0, V.AimArrowDistance, 0),
            LocalScale = new Vector3(V.AimArrowScale, V.AimArrowScale, 1),
        }.AddComponent<SpriteRenderer>(r => { r.Sprite = SceneArt.AimArrow; r.Color = V.AimArrowColor; r.SortingOrder = V.AimArrowOrder; });
        aimArrow.SetActive(false);

        var next = new SceneObject("Next")
        {
            LocalPosition = V.NextPosition,
            LocalScale = new Vector3(V.NextHolderScale, V.NextHolderScale, 1),
        };
        // LayoutPlace works with flat positions, so x and y are taken out of the world vectors,
        // the portrait place first and the landscape one second.
        LayoutPlace.Add(next, new Vector2(V.NextPosition.X, V.NextPosition.Y), new Vector2(V.NextLandscapePosition.X, V.NextLandscapePosition.Y));
        next.AddComponent<SpriteRenderer>(r => { r.Sprite = SceneArt.NextHolder; r.SortingOrder = V.NextHolderOrder; });

        var canvas = new SceneObject(CanvasName);
        canvas.AddComponent<Canvas>();
        // Each backdrop belongs to one shape of the picture, the bar to portrait and the panel to
        // landscape, so the two are not drawn together.
        var topBar = Backdrop(canvas, "TopBar", V.TopBarPosition, V.TopBarSize, V.TopBarTint, LayoutPlace.Shape.Portrait);
        var leftPanel = Backdrop(canvas, "LeftPanel", V.LeftPanelPosition, V.LeftPanelSize, V.SidePanelTint, LayoutPlace.Shape.Landscape);
        // The caption below is a child of this counter, so its place is the difference of two
        // canvas positions: a counter at (240, 800) and a caption at (240, 770) would give (0,
        // -30). The caption has no LayoutPlace of its own, so it keeps that offset when the
        // counter moves to its landscape place.
        var movesObject = new SceneObject("Moves", canvas) { LocalPosition = new Vector3(V.MovesTextPosition, 0) };
        LayoutPlace.Add(movesObject, V.MovesTextPosition, V.MovesTextLandscapePosition);
        var movesText = movesObject.AddComponent<Text>(t =>
        {
            t.Size = V.MovesTextSize;
            t.FontSize = V.MovesTextFontSize;
            t.Color = V.MovesTextColor;
            t.Outline = true;
            t.Bold = true;
        });
        // A child of the counter: shown and hidden with it, and left alone by the counter's warning pulse.
        new SceneObject("MovesCaption", movesObject) { LocalPosition = new Vector3(V.MovesCaptionPosition - V.MovesTextPosition, 0) }
            .AddComponent<Text>(t =>
            {
                t.Value = V.MovesCaption;
                t.Size = V.MovesCaptionSize;
                t.FontSize = V.MovesCaptionFontSize;
                t.Color = V.MovesCaptionColor;
                t.Outline = true;
                t.Bold = true;
            });
        var levelObject = new SceneObject("Level", canvas) { LocalPosition = new Vector3(V.LevelTextPosition, 0) };
        LayoutPlace.Add(levelObject, V.LevelTextPosition, V.LevelTextLandscapePosition);
        // No text is set here, nor for the world and the moves. The controller gets all three
        // components and fills them.
        var levelText = levelObject.AddComponent<Text>(t =>
            {
                t.Size = V.LevelTextSize;
                t.FontSize = V.LevelTextFontSize;
                t.Color = V.MovesTextColor;
                t.Outline = true;
                t.Bold = true;
            });
        var worldObject = new SceneObject("World", canvas) { LocalPosition = new Vector3(V.WorldTextPosition, 0) };
        LayoutPlace.Add(worldObject, V.WorldTextPosition, V.WorldTextLandscapePosition);
        var worldText = worldObject.AddComponent<Text>(t =>
            {
                t.Size = V.WorldTextSize;
                t.FontSize = V.WorldTextFontSize;
                t.Color = V.MovesCaptionColor;
                t.Outline = true;
                t.Bold = true;
            });
        var score = BuildScore(canvas);
        var swap = Button(canvas, "Swap", SceneArt.Square, V.SwapPosition, V.SwapSize, V.SwapTint);
        LayoutPlace.Add(swap, V.SwapPosition, V.SwapLandscapePosition);
        // The sign is part of the swap control, shown and hidden with it, but the touch goes to the button.
        var swapIcon = new SceneObject("SwapIcon", swap) { LocalPosition = new Vector3(V.SwapIconPosition - V.SwapPosition, 0) };
        swapIcon.AddComponent<Image>(i => { i.Sprite = SceneArt.SwapIcon; i.Size = V.SwapIconSize; i.Color = V.SwapIconTint; i.RaycastTarget = false; });
        // Both places are relative to the button, each measured from the button's place in the
        // same shape. Plain canvas positions would count the button's own position twice.
        LayoutPlace.Add(swapIcon, V.SwapIconPosition - V.SwapPosition, V.SwapIconLandscapePosition - V.SwapLandscapePosition);
        var pause = Button(canvas, "Pause", SceneArt.PauseButton, V.PausePosition, V.PauseSize, Color.White);
        LayoutPlace.Add(pause, V.PausePosition, V.PauseLandscapePosition);
        // The backdrops show while the controls on them do.
        topBar.ShownWith = leftPanel.ShownWith = movesObject;
        var welcome = new SceneObject("Welcome", canvas) { LocalPosition = new Vector3(V.WelcomePosition, 0) };
        welcome.AddComponent<Image>(i => { i.Sprite = SceneArt.WelcomeBanner; i.Size = V.WelcomeSize; i.RaycastTarget = false; });
        welcome.AddComponent<Text>(t => { t.Value = V.WelcomeCaption; t.Size = V.WelcomeSize; t.FontSize = V.WelcomeFontSize; t.Outline = true; });

        // Made before the controller, which keeps it as g.pops. Its bubble pictures come from the
        // same SceneArt.BubbleSprites as the controller's, so a change to their order reaches
        // both.
        var pops = new SceneObject("Pops").AddComponent<BurstPops>(p =>
        {
            p.bubbleSprites = SceneArt.BubbleSprites;
            p.sparkColors = SceneArt.BubbleColors;
            p.sparkSprite = SceneArt.Dot;
            p.popSeconds = V.PopSeconds;
            p.spreadSeconds = V.PopSpreadSeconds;
            p.swell = V.PopSwell;
            p.sparkCount = V.PopSparks;
            p.sparkSize = V.PopSparkSize;
            p.sparkReach = V.PopSparkReach;
            p.popOrder = V.PopOrder;
            p.sparkOrder = V.PopSparkOrder;
        });

        var controller = new SceneObject(ControllerName);
        // Grid and LineRenderer go onto the controller's object first, so they are already there
        // when GameManager is added.
        controller.AddComponent<Grid>();
        controller.AddComponent<LineRenderer>(l =>
        {
            // The line runs from minus to plus V.LineHalfLength, which is also half the ceiling's
            // width, so the board's top and bottom stay equally wide.
            l.Points = new[] { new Vector3(-V.LineHalfLength, V.LineY, 0), new Vector3(V.LineHalfLength, V.LineY, 0) };
            l.Width = V.LineWidth;
            l.Color = V.LineColor;
        });
        controller.AddComponent<GameManager>(g =>
        {
            g.overwritePlayerLevel = V.OverwritePlayerLevel;
            g.overwritePlayerFlip = V.OverwritePlayerFlip;
            g.bubbleTemplate = template;
            g.bubbleScaleX = V.BubbleScaleX;
            g.bubbleScaleY = V.BubbleScaleY;
            g.shooterMinAngle = V.ShooterMinAngle;
            g.bubbleSpeed = V.BubbleSpeed;
            g.collisionEpsilon = V.CollisionEpsilon;
            // The same value as the holder's starting height above; keep the two tied together.
            g.minBorderLimit = V.MinBorderLimit;
            g.restartMoveBorderSpeed = V.RestartMoveBorderSpeed;
            g.restartMoveBorderSlowDownPart = V.RestartMoveBorderSlowDownPart;
            g.restartMoveBorderSlowDownDuration = V.RestartMoveBorderSlowDownDuration;
            g.holder = holder;
            g.ground = ground;
            g.limit = limit;
            g.bubbles = bubbles;
            g.bubblesLineScale = V.BubblesLineScale;
            g.animBubblesScaleX = V.AnimBubblesScaleX;
            g.animBubblesScaleY = V.AnimBubblesScaleY;
            g.animBubblesDuration = V.AnimBubblesDuration;
            g.fallRotateSpeed = V.FallRotateSpeed;
            g.pops = pops;
            g.score = score;
            g.welcome = welcome;
            g.pause = pause;
            g.swap = swap;
            g.animSwapScale = V.AnimSwapScale;
            g.animSwapDuration = V.AnimSwapDuration;
            g.defaultMoves = V.DefaultMoves;
            g.movesText = movesText;
            g.levelText = levelText;
            g.worldText = worldText;
            // A snapshot in the order of building: the middle picture at index 0, then left and
            // right for each step outward. Two copies per side would give five entries, at 0, -1,
            // +1, -2 and +2 widths.
            g.backdrops = backdrops.ToArray();
            g.levelCaption = V.LevelCaption;
            // Size and colour repeat what the counter was built with, so going back to them after
            // a warning restores its normal look.
            g.movesTextFontSize = V.MovesTextFontSize;
            g.movesTextColor = V.MovesTextColor;
            g.movesTextColorWarning = V.MovesTextColorWarning;
            g.whirl = whirl;
            g.whirlScale = V.WhirlScale;
            g.whirlSpeed = V.WhirlSpeed;
            g.whirlColors = SceneArt.WhirlColors;
            g.bubbleShooter = launcher;
            g.aimArrow = aimArrow;
            g.aimTurnSpeed = V.AimTurnSpeed;
            g.aimTopTurnSpeed = V.AimTopTurnSpeed;
            g.aimTurnRampSeconds = V.AimTurnRampSeconds;
            g.aimTurnStep = V.AimTurnStep;
            g.aimFineTurnStep = V.AimFineTurnStep;
            g.aimFineTurnSpeed = V.AimFineTurnSpeed;
            g.aimStickDeadZone = V.AimStickDeadZone;
            g.next = next;
            g.nextScale = V.NextScale;
            g.soundEffects = SceneArt.SoundEffects;
            g.popSounds = SceneArt.PopSounds;
            g.bubbleSprites = SceneArt.BubbleSprites;
            g.randomIdLevelData = V.RandomIdLevelData;
            g.randomIdBubbleSprites = V.RandomIdBubbleSprites;
        });
        AddAimGuide();
    }

    /// <summary>The score in the top bar, each element on the canvas of its own, and what rises and calls out on the board.</summary>
    static ScoreBoard BuildScore(SceneObject canvas)
    {
        var scoreText = new SceneObject("Score", canvas) { LocalPosition = new Vector3(V.ScoreTextPosition, 0) }
            .AddComponent<Text>(t =>
            {
                t.Size = V.ScoreTextSize;
                t.FontSize = V.ScoreTextFontSize;
                t.Color = V.MovesCaptionColor;
                t.Outline = true;
                t.Bold = true;
                t.Value = "0";
            });
        LayoutPlace.Add(scoreText.SceneObject, V.ScoreTextPosition, V.ScoreTextLandscapePosition);
        var stars = new Image[StarRule.Most];
        for (var i = 0; i < stars.Length; i++)
        {
            // The 1 is the middle index of three stars, giving offsets of minus one step, zero and
            // plus one step. If StarRule.Most changes, this has to change too or the row is no
            // longer centred.
            var step = new Vector2((i - 1) * V.TopStarStep, 0);
            stars[i] = new SceneObject("TopStar" + i, canvas) { LocalPosition = new Vector3(V.TopStarsPosition + step, 0) }
                .AddComponent<Image>(im => { im.Sprite = GameArt.StarEmpty; im.Size = V.TopStarSize; im.RaycastTarget = false; });
            LayoutPlace.Add(stars[i].SceneObject, V.TopStarsPosition + step, V.TopStarsLandscapePosition + step);
        }
        return new SceneObject("ScoreBoard").AddComponent<ScoreBoard>(s =>
        {
            s.scoreText = scoreText;
            s.stars = stars;
            // The unlit picture is the one the stars were created with, so the row reads as empty
            // until ScoreBoard changes it.
            s.starLit = GameArt.StarGold;
            s.starUnlit = GameArt.StarEmpty;
            s.canvas = canvas;
            s.riserFontSize = V.RiserFontSize;
            s.riserRise = V.RiserRise;
            s.riserSeconds = V.RiserSeconds;
            s.comboPosition = V.ComboPosition;
            s.comboFontSize = V.ComboFontSize;
            s.comboSeconds = V.ComboSeconds;
            s.comboCaption = V.ComboCaption;
        });
    }

    /// <summary>The aiming guide, after the round controller so that it follows this frame's aim.</summary>
    static void AddAimGuide() => new SceneObject("AimGuide").AddComponent<AimGuide>(g =>
    {
        // Only looks and limits are passed in; the guide gets no reference to the controller or
        // the launcher from here.
        g.dotSprite = SceneArt.Dot;
        g.dotSpacing = V.GuideDotSpacing;
        g.dotSize = V.GuideDotSize;
        g.dotColor = V.GuideDotColor;
        g.fadeFrom = V.GuideFadeFrom;
        g.fadeLowestAlpha = V.GuideFadeLowestAlpha;
        g.ghostAlpha = V.GuideGhostAlpha;
        g.dotOrder = V.GuideDotOrder;
        g.ghostOrder = V.GuideGhostOrder;
        g.maxDots = V.GuideMaxDots;
        g.cancelSprite = GameArt.Icon(GameIcon.Close);
        g.cancelSize = V.GuideCancelSize;
        g.cancelColor = V.GuideCancelColor;
        g.cancelOrder = V.GuideCancelOrder;
    });

    /// <summary>The sound manager every game sound goes through; effects stay off until the screen controller applies the stored volume.</summary>
    public static SoundManager AddSoundManager() => new SceneObject("SoundManager").AddComponent<SoundManager>();

    /// <summary>A panel picture behind controls, drawn in one shape of the picture only; it catches no touches.</summary>
    static LayoutPlace Backdrop(SceneObject canvas, string name, Vector2 position, Vector2 size, Color tint, LayoutPlace.Shape shape)
    {
        var obj = new SceneObject(name, canvas) { LocalPosition = new Vector3(position, 0) };
        obj.AddComponent<Image>(i => { i.Sprite = GameArt.Panel; i.SliceBorder = GameArt.PanelSliceBorder; i.Size = size; i.Color = tint; i.RaycastTarget = false; });
        // LayoutPlace wants a place for both shapes, but OnlyIn limits the picture to one, so the
        // same position serves twice. The place is returned instead of the object because the
        // caller still has to set ShownWith on it.
        var place = LayoutPlace.Add(obj, position, position);
        place.OnlyIn = shape;
        return place;
    }

    /// <summary>
    /// Makes the picture and the button but attaches no click handler; Build hands the returned
    /// object to the controller. Unlike a backdrop, the image keeps its default touch setting, and
    /// the landscape place is left to the caller.
    /// </summary>
    static SceneObject Button(SceneObject canvas, string name, Sprite picture, Vector2 position, Vector2 size, Color tint)
    {
        var button = new SceneObject(name, canvas) { LocalPosition = new Vector3(position, 0) };
        button.AddComponent<Image>(i => { i.Sprite = picture; i.Size = size; i.Color = tint; });
        button.AddComponent<Button>();
        return button;
    }
}
