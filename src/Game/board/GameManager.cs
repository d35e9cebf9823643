using Velmora.Clearing;
using Velmora.Levels;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

namespace Velmora.Board;

/// <summary>
/// The round controller: owns the board, the launcher and the flying bubble, the moves counter and the
/// ceiling targets. Its operations are spread over its partial files beside this one, one per part of its work.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>What the parking in progress removed.</summary>
    public enum RemoveType
    {
        None = 0,
        Rainbow = 1,
        Bomb = 2,
        Chain = 3,
        Unlinked = 4,
    }

    static readonly SingleInstance<GameManager> single = new();
    /// <summary>The one GameManager of the world now running; null in a world that has none.</summary>
    public static GameManager instance { get => single.Value; internal set => single.Value = value; }

    public int overwritePlayerLevel;
    public bool overwritePlayerFlip;
    public int levelsSize;
    public int level;
    public bool flip;
    public SceneObject bubbleTemplate;
    public float bubbleScaleX = 1;
    public float bubbleScaleY = 1;
    public float shooterMinAngle { get => round.settings.shooterMinAngle; set => round.settings.shooterMinAngle = value; }
    public float shooterAngle = 90;
    public float bubbleSpeed { get => round.settings.bubbleSpeed; set => round.settings.bubbleSpeed = value; }
    public float collisionEpsilon { get => round.settings.collisionEpsilon; set => round.settings.collisionEpsilon = value; }
    public Border border => round.Border;
    public float minBorderLimit { get => round.settings.minBorderLimit; set => round.settings.minBorderLimit = value; }
    public int minBorderTotalRows => round.MinCeilingRows;
    public float minBorderTop => round.MinCeiling;
    public float moveBorderTopTo { get => round.CeilingTarget; set => round.CeilingTarget = value; }
    public float restartMoveBorderSpeed;
    public float restartMoveBorderSlowDownPart;
    public float restartMoveBorderSlowDownDuration;
    public SceneObject holder;
    public SceneObject ground;
    public SceneObject limit;
    public SceneObject bubbles;
    public LineRenderer bubblesLine;
    public float bubblesLineX;
    public float bubblesLineY;
    public float bubblesLineWidth;
    public float bubblesLineScale = 1;
    public float bubbleDiameter => round.BubbleDiameter;
    public float bubbleRadius => round.BubbleRadius;
    public float animBubblesScaleX = 1;
    public float animBubblesScaleY = 1;
    public float animBubblesDuration;
    public bool animBubbles;
    public float fallRotateSpeed;
    public int spriteOrderFallBubble;
    /// <summary>The picture of bursting bubbles; the board's rules never wait for it.</summary>
    public BurstPops pops;
    /// <summary>The round's score, shown in the top bar; it only watches what the parkings did.</summary>
    public ScoreBoard score;
    /// <summary>A catalogue level played again instead of the current one, until the home screen; -1 for none.</summary>
    public int replay = -1;
    /// <summary>The daily puzzle, played instead of any catalogue level until the home screen; null for none.</summary>
    public LevelFile daily;
    public string dailyCaption = "Daily";
    public SceneObject welcome;
    public SceneObject pause;
    public SceneObject swap;
    public float animSwapScale = 1;
    public float animSwapDuration;
    public int defaultMoves { get => round.settings.defaultMoves; set => round.settings.defaultMoves = value; }
    public Text movesText;
    /// <summary>"Level N" in play; the caption's {0} is the level's place in the catalogue, from 1.</summary>
    public Text levelText;
    public string levelCaption = "Level {0}";
    /// <summary>The world's name over the board from a level's first frame until its first shot.</summary>
    public Text worldText;
    /// <summary>The backdrop and its copies at the sides: each level shows its world's.</summary>
    public SpriteRenderer[] backdrops = Array.Empty<SpriteRenderer>();
    public float movesTextFontSize;
    public Color movesTextColor = Color.White;
    public Color movesTextColorWarning = Color.White;
    public SceneObject whirl;
    public float whirlScale = 1;
    public float whirlSpeed;
    public Color[] whirlColors = Array.Empty<Color>();
    public Bubble _bubbleShooter;
    public Bubble _next;
    public SceneObject bubbleShooter;
    public Vector3 bubbleShooterInitialPosition;
    public SceneObject next;
    public float nextScale = 1;
    public AudioClip[] soundEffects = Array.Empty<AudioClip>();
    /// <summary>A burst's pop by pitch, lowest first: the group of the smallest burst gets the first.</summary>
    public AudioClip[] popSounds = Array.Empty<AudioClip>();
    public Sprite[] bubbleSprites = Array.Empty<Sprite>();
    public int randomIdLevelData { get => round.settings.levelColour; set => round.settings.levelColour = value; }
    public int randomIdBubbleSprites { get => round.settings.anyColour; set => round.settings.anyColour = value; }
    public int lastRandomIdBubbleSprites { get => round.lastRandomIdBubbleSprites; set => round.lastRandomIdBubbleSprites = value; }
    public int lastRandomIdGridOne { get => round.lastRandomIdGridOne; set => round.lastRandomIdGridOne = value; }
    public int lastRandomIdGridTwo { get => round.lastRandomIdGridTwo; set => round.lastRandomIdGridTwo = value; }
    public Grid grid;
    public bool restart;
    /// <summary>Whether a bubble is in flight.</summary>
    public bool fired => round.Flying;
    public Finger finger;
    public float _dx { get => round.FlightDx; set => round.FlightDx = value; }
    public float _dy { get => round.FlightDy; set => round.FlightDy = value; }
    /// <summary>What the parking in progress removes; None between parkings.</summary>
    public RemoveType removeType;
    public int rows => round.Rows;
    public int cols => round.Cols;
    public int moves { get => round.Moves; set => round.Moves = value; }
    /// <summary>This frame's touch was taken by the interface (it clicked one of its elements) and must not fire.</summary>
    public bool skipNextTouch => Input.TouchCount > 0 && Input.GetTouch(0).TakenByInterface;

    public Grid Grid => grid;
    public int Rows => rows;
    public int Cols => cols;
    public int Moves => moves;

    /// <summary>The round being played: the board's cells, the launcher, the moves and the ceiling. The scene shows it.</summary>
    public readonly Round round = new(new RoundSettings { collisionEpsilon = 0.82f }, SharedRandom.Instance);

    /// <summary>Turns what the round did into the board's pictures, sounds and animations.</summary>
    BoardView view => boardView ??= new BoardView(this);
    BoardView boardView;

    // ---- cell addresses and geometry ----

    /// <summary>Whether the cell lies on the board; the spare row never does.</summary>
    public bool IsIndexValid(Index index) => round.IsIndexValid(index);

    /// <summary>World position of the centre of a cell under the current ceiling.</summary>
    public Vector3 IndexToPosition(Index idx)
    {
        var (x, y) = round.CellCentre(idx);
        return new Vector3(x, y, 0);
    }

    /// <summary>The cell whose area holds <paramref name="position"/> (z is ignored).</summary>
    public Index PositionToIndex(Vector3 position) => round.CellAt(position.X, position.Y);

    /// <summary>
    /// Moves every board bubble to its cell under the current ceiling, and the holder with the ceiling. The
    /// bubbles move as one: their container follows the ceiling and each keeps its place in it, so that a
    /// frame of a moving ceiling (a board's introduction, the rise after a parking) costs the same on a board
    /// of any size. A bubble placed on the board (a parking, a new board) is placed in world space as ever.
    /// </summary>
    public void Recalculate()
    {
        if (bubbles != null && bubbles.Parent == null && bubbles.LocalScale == Vector3.One && bubbles.LocalRotation == 0)
        {
            // The first time, every bubble is put in its cell; later the container alone moves with the ceiling.
            if (float.IsNaN(ceilingAtRest)) grid.Recalculate(rows, cols);
            if (float.IsNaN(ceilingAtRest)) ceilingAtRest = border.Top - bubbles.LocalPosition.Y;
            bubbles.LocalPosition = new Vector3(bubbles.LocalPosition.X, border.Top - ceilingAtRest, bubbles.LocalPosition.Z);
        }
        else grid.Recalculate(rows, cols);
        if (holder != null) holder.Position = new Vector3(0, border.Top, 0);
    }

    /// <summary>The ceiling's height at which the bubbles' container lies at its own rest height; NaN until first placed.</summary>
    float ceilingAtRest = float.NaN;
}
