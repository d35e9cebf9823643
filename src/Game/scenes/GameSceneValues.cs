using Velmora.Art;
using Velmora.Screens;

namespace Velmora.Scenes;

/// <summary>
/// Everything placed in the game scene's world and HUD: positions, sizes, speeds, durations and colours.
/// World units: the camera shows 10 units of height (orthographic half-height 5) on a 480 × 854 portrait
/// picture, so about 5.62 units of width, x from -2.81 to 2.81.
/// </summary>
public static class GameSceneValues
{
    // ---- camera ----
    public const float CameraHalfHeight = 5f;
    public static readonly Vector3 CameraPosition = new(0, 0, -10);
    public static readonly Color CameraBackground = new(0.07f, 0.06f, 0.16f);
    /// <summary>
    /// The backdrop fills the camera's height, behind everything: falling bubbles take ever lower orders
    /// (two for each bubble that falls in a level), so it sits at the lowest there is.
    /// </summary>
    public const int BackgroundOrder = int.MinValue;

    // ---- play area: the bottom line spans the board's full width ----
    public const float LineY = -2.8f;
    public const float LineHalfLength = 2.5f;
    public const float LineWidth = 0.04f;
    public static readonly Color LineColor = new(1f, 0.85f, 0.35f);
    /// <summary>A short board hangs from here; leaves room for the counter and the pause button above.</summary>
    public const float MinBorderLimit = 3.9f;
    /// <summary>On the home screen the board preview takes this part of the width.</summary>
    public const float BubblesLineScale = 0.8f;
    /// <summary>The ceiling bar drawn just above the top row, as a child of the holder.</summary>
    public const float CeilingThickness = 0.12f;
    public static readonly Color CeilingColor = new(0.45f, 0.35f, 0.85f);

    // ---- falling bubbles bounce on the ground and vanish below the limit ----
    public const float GroundY = -4.2f;
    public const float LimitY = -5.6f;
    public const float FallRotateSpeed = 60f;

    // ---- bubbles ----
    public const float BubbleScaleX = 1.0f;
    public const float BubbleScaleY = 1.0f;
    public const int BubbleRootOrder = 11;
    public const int BubbleContentOrder = 10;

    // ---- shot: well below diameter × 0.82 (about 0.51 for eight columns) so no contact is skipped ----
    public const float BubbleSpeed = 0.15f;
    public const float ShooterMinAngle = 10f;
    public const float CollisionEpsilon = 0.82f;

    // ---- aiming guide: under the bubbles, over the launcher's seat and whirl ----
    public const float GuideDotSpacing = 0.3f;
    public const float GuideDotSize = 0.13f;
    public static readonly Color GuideDotColor = new(1f, 1f, 1f, 0.8f);
    /// <summary>Along a path longer than this (longer than straight up to the ceiling), the dots beyond fade out towards its top end.</summary>
    public const float GuideFadeFrom = 8f;
    public const float GuideFadeLowestAlpha = 0.12f;
    public const float GuideGhostAlpha = 0.45f;
    public const int GuideDotOrder = 8;
    public const int GuideGhostOrder = 9;
    public const int GuideMaxDots = 200;
    /// <summary>The cancel sign over the launcher while a release would take the aim back; over the launcher bubble and the arrow.</summary>
    public const float GuideCancelSize = 0.56f;
    public static readonly Color GuideCancelColor = new(1f, 1f, 1f, 0.95f);
    public const int GuideCancelOrder = 23;

    // ---- bursts: each bubble swells and fades with sparks, outwards from the parked one ----
    public const float PopSeconds = 0.2f;
    public const float PopSpreadSeconds = 0.25f;
    public const float PopSwell = 1.35f;
    public const int PopSparks = 5;
    public const float PopSparkSize = 0.22f;
    public const float PopSparkReach = 0.9f;
    public const int PopOrder = 12;
    public const int PopSparkOrder = 13;

    // ---- ceiling introduction ----
    public const float RestartMoveBorderSpeed = 0.25f;
    public const float RestartMoveBorderSlowDownPart = 0.5f;
    public const float RestartMoveBorderSlowDownDuration = 0.6f;

    // ---- board breathing ----
    public const float AnimBubblesScaleX = 1.04f;
    public const float AnimBubblesScaleY = 0.97f;
    public const float AnimBubblesDuration = 1.2f;

    // ---- launcher, whirl and next bubble ----
    /// <summary>The launcher as found at the first frame; its bubble sits one radius lower.</summary>
    public static readonly Vector3 LauncherPosition = new(0, -3.45f, 0);
    /// <summary>
    /// The launcher's seat picture is drawn by a child at this scale, so the launcher itself keeps scale 1.
    /// The seat's ring holds a bubble of an eight-column board (0.63 units across); drawn under the whirl,
    /// whose tinted arms glow over the ring around the bubble.
    /// </summary>
    public const float LauncherSeatScale = 0.63f / GameArt.LauncherSeatFraction;
    public const int LauncherSeatOrder = 4;
    /// <summary>The seat's tint while the board is still coming in: the launcher is not ready yet.</summary>
    public static readonly Color LauncherNotReadyTint = new(0.5f, 0.5f, 0.6f, 0.6f);
    public static readonly Vector3 NextPosition = new(-1.6f, -3.95f, 0);
    /// <summary>The next holder's size in world units; the next bubble is <see cref="NextScale"/> of it.</summary>
    public const float NextHolderScale = 0.66f;
    public const float NextScale = 0.8f;
    public const int NextHolderOrder = 19;
    public const float WhirlScale = 1.55f;
    public const float WhirlSpeed = 90f;
    public const int WhirlOrder = 5;
    /// <summary>The aim arrow turns about the launcher's centre; its picture sits this far out along the aim.</summary>
    public const float AimArrowDistance = 0.62f;
    public const float AimArrowScale = 0.34f;
    public static readonly Color AimArrowColor = new(1f, 0.92f, 0.55f, 0.9f);
    public const int AimArrowOrder = 22;
    /// <summary>Keyboard and pad aiming, in degrees and seconds: see the round controller's aim fields.</summary>
    public const float AimTurnSpeed = 40f, AimTopTurnSpeed = 160f, AimTurnRampSeconds = 1f, AimTurnStep = 1f;
    public const float AimFineTurnStep = 0.2f, AimFineTurnSpeed = 5f, AimStickDeadZone = 0.2f;
    public const float AnimSwapScale = 1.2f;
    public const float AnimSwapDuration = 0.15f;

    // ---- levels ----
    public const int DefaultMoves = 30;
    /// <summary>Level-file wildcards (the level tools write and check these): both lie above the eight colour ids and differ.</summary>
    public const int RandomIdLevelData = 20;
    public const int RandomIdBubbleSprites = 21;
    /// <summary>Developer progress override (OverwritePlayer).</summary>
    public const int OverwritePlayerLevel = 0;
    public const bool OverwritePlayerFlip = false;

    // ---- HUD, in canvas reference pixels (480 × 854, origin bottom left) ----
    // The top bar, left to right: pause, the level, the moves counter with its caption under it, and the
    // connectivity notice's own place at the right (see ConnectivityOverlay).
    public static readonly Vector2 MovesTextPosition = new(240, 815);
    public static readonly Vector2 MovesTextSize = new(120, 50);
    public const float MovesTextFontSize = 44f;
    /// <summary>The caption under the moves counter, so the bare number reads as moves left; just above the ceiling bar (770).</summary>
    public static readonly Vector2 MovesCaptionPosition = new(240, 779);
    public static readonly Vector2 MovesCaptionSize = new(120, 18);
    public const float MovesCaptionFontSize = 15f;
    public const string MovesCaption = "MOVES LEFT";
    public static readonly Color MovesCaptionColor = new(1f, 0.85f, 0.35f);
    /// <summary>"Level N" beside the pause button: N is the level's place in the catalogue, from 1.</summary>
    public static readonly Vector2 LevelTextPosition = new(130, 810);
    public static readonly Vector2 LevelTextSize = new(100, 36);
    public const float LevelTextFontSize = 22f;
    public const string LevelCaption = "Level {0}";
    /// <summary>The world's name, over the middle of the board from a level's first frame until its first shot.</summary>
    public static readonly Vector2 WorldTextPosition = new(240, 520);
    public static readonly Vector2 WorldTextLandscapePosition = new(ScreenLayout.LeftPanelX, 520);
    public static readonly Vector2 WorldTextSize = new(400, 48);
    public const float WorldTextFontSize = 34f;
    public static readonly Color MovesTextColor = new(1f, 1f, 1f);
    /// <summary>The score under "Level N", and the level's three stars at the bar's right end under the connectivity notice, lit as the score earns them.</summary>
    public static readonly Vector2 ScoreTextPosition = new(130, 777);
    public static readonly Vector2 ScoreTextSize = new(100, 26);
    public const float ScoreTextFontSize = 20f;
    public static readonly Vector2 TopStarsPosition = new(394, 777);
    public static readonly Vector2 TopStarSize = new(22, 22);
    public const float TopStarStep = 24;
    /// <summary>In a landscape window the score and its stars sit in the left panel, under the moves.</summary>
    public static readonly Vector2 ScoreTextLandscapePosition = new(ScreenLayout.LeftPanelX, 606);
    public static readonly Vector2 TopStarsLandscapePosition = new(ScreenLayout.LeftPanelX, 572);
    /// <summary>Points rising where a parking's bubbles burst and fell, and the callout of a combo.</summary>
    public const float RiserFontSize = 26f, RiserRise = 60f, RiserSeconds = 0.9f;
    public static readonly Vector2 ComboPosition = new(240, 520);
    public const float ComboFontSize = 44f, ComboSeconds = 1.1f;
    public const string ComboCaption = "Combo ×{0}";
    public static readonly Color MovesTextColorWarning = new(1f, 0.25f, 0.3f);
    public static readonly Vector2 PausePosition = new(44, 810);
    public static readonly Vector2 PauseSize = new(64, 64);
    /// <summary>
    /// Over the next bubble and its swap sign: pressing either swaps the next bubble with the launcher's.
    /// Its lower edge (52) stays above the banner advert, which is at least 50 pixels high.
    /// </summary>
    public static readonly Vector2 SwapPosition = new(118, 90);
    public static readonly Vector2 SwapSize = new(116, 76);
    /// <summary>The hit area itself is not drawn.</summary>
    public static readonly Color SwapTint = new(1f, 1f, 1f, 0f);
    public static readonly Vector2 SwapIconPosition = new(154, 90);
    public static readonly Vector2 SwapIconSize = new(34, 34);
    public static readonly Color SwapIconTint = new(1f, 1f, 1f, 0.8f);
    /// <summary>
    /// The top bar's own backdrop in portrait, under its captions and over the board, so that a board
    /// scrolled up never covers them; it reaches past the strip's sides so that only its lower edge shows.
    /// </summary>
    public static readonly Vector2 TopBarPosition = new(240, 820);
    public static readonly Vector2 TopBarSize = new(560, 118);
    public static readonly Color TopBarTint = new(0.16f, 0.12f, 0.32f, 0.9f);

    // ---- landscape: the top bar's content in the left side panel, top down, with room below the moves
    // counter for more; the next bubble and its swap sign in the right one, low, beside the launcher ----
    public static readonly Vector2 LeftPanelPosition = new(ScreenLayout.LeftPanelX, 652);
    public static readonly Vector2 LeftPanelSize = new(ScreenLayout.SidePanelWidth, 384);
    public static readonly Color SidePanelTint = new(0.55f, 0.5f, 0.85f, 0.75f);
    public static readonly Vector2 PauseLandscapePosition = new(ScreenLayout.LeftPanelX, 796);
    public static readonly Vector2 LevelTextLandscapePosition = new(ScreenLayout.LeftPanelX, 734);
    public static readonly Vector2 MovesTextLandscapePosition = new(ScreenLayout.LeftPanelX, 680);
    public static readonly Vector2 MovesCaptionLandscapePosition = MovesTextLandscapePosition + (MovesCaptionPosition - MovesTextPosition);
    public static readonly Vector2 SwapLandscapePosition = new(ScreenLayout.RightPanelX, 110);
    /// <summary>The next bubble in the right panel, left of the swap sign as in portrait.</summary>
    public static readonly Vector2 NextLandscapeInterfacePosition = new(ScreenLayout.RightPanelX - 30, 110);
    public static readonly Vector3 NextLandscapePosition = new(ScreenLayout.ToWorld(NextLandscapeInterfacePosition), NextPosition.Z);
    public static readonly Vector2 SwapIconLandscapePosition = new(ScreenLayout.RightPanelX + 36, 110);
    /// <summary>Mirrored copies of the backdrop on each side, so that it reaches the edges of a wide window.</summary>
    public const int BackgroundCopiesPerSide = 3;
    public static readonly Color BackgroundCopyTint = new(0.72f, 0.72f, 0.78f);
    public static readonly Vector2 WelcomePosition = new(240, 470);
    public static readonly Vector2 WelcomeSize = new(360, 110);
    public const string WelcomeCaption = "Ready?";
    public const float WelcomeFontSize = 48f;
}
