/// <summary>
/// The round controller: owns the board, the launcher and the flying bubble, the moves counter and the
/// ceiling targets. Its operations are spread over one file per subsystem (board, shot, clearing, levels).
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
    public float shooterMinAngle;
    public float shooterAngle = 90;
    public float bubbleSpeed;
    public float collisionEpsilon = 0.82f;
    public Border border;
    public float minBorderLimit;
    public int minBorderTotalRows;
    public float minBorderTop;
    public float moveBorderTopTo;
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
    public float bubbleDiameter;
    public float bubbleRadius;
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
    public int defaultMoves;
    public Text movesText;
    /// <summary>"Level N" in play; the caption's {0} is the level's place in the catalogue, from 1.</summary>
    public Text levelText;
    public string levelCaption = "Level {0}";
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
    public int randomIdLevelData;
    public int randomIdBubbleSprites;
    public int lastRandomIdBubbleSprites;
    public int lastRandomIdGridOne;
    public int lastRandomIdGridTwo;
    public Grid grid;
    public bool restart;
    public bool fired;
    public Finger finger;
    public float _dx;
    public float _dy;
    public RemoveType removeType;
    public int rows;
    public int cols;
    public int moves;
    /// <summary>The touch that ends in this frame clicked the interface and must not fire; set by the frame step alone.</summary>
    public bool skipNextTouch;

    public Grid Grid => grid;
    public int Rows => rows;
    public int Cols => cols;
    public int Moves => moves;

    // ---- cell addresses and geometry ----

    const float Sqrt3 = 1.7320508f;
    const float HalfSqrt3 = 0.8660254f;

    /// <summary>From the top of the first row to the bottom of the last, for a board of <paramref name="rowCount"/> rows.</summary>
    float BoardHeight(int rowCount) => bubbleDiameter + bubbleRadius * Sqrt3 * (rowCount - 1);

    /// <summary>Whether the cell lies on the board; the spare row never does.</summary>
    public bool IsIndexValid(Index index) =>
        index.row >= 0 && index.row < rows && index.col >= 0 && index.col < cols;

    /// <summary>World position of the centre of a cell under the current ceiling.</summary>
    public Vector3 IndexToPosition(Index idx)
    {
        var d = bubbleDiameter;
        var r = bubbleRadius;
        var x = border.left + d * idx.col + ((idx.row & 1) == 0 ? r : d);
        var y = border.Top - r - idx.row * r * Sqrt3;
        return new Vector3(x, y, 0);
    }

    /// <summary>The cell whose area holds <paramref name="position"/> (z is ignored).</summary>
    public Index PositionToIndex(Vector3 position)
    {
        var d = bubbleDiameter;
        var r = bubbleRadius;
        // The boundary between two rows lies half a row pitch from either centre.
        var row = (int)MathF.Floor((border.height - r - (position.Y - border.bottom) + r * HalfSqrt3) / (r * Sqrt3));
        var x = position.X - border.left;
        int col;
        if ((row & 1) == 0)
            col = (int)MathF.Floor(MathF.Max(x, 0) / d);
        else
        {
            col = (int)MathF.Floor((MathF.Max(x, r) - r) / d);
            // An odd row's last cell lies on the right wall and is never chosen.
            if (col >= cols - 1) col = cols - 2;
        }
        return new Index(row, col);
    }

    /// <summary>Moves every board bubble to its cell under the current ceiling, and the holder with the ceiling.</summary>
    public void Recalculate()
    {
        grid.Recalculate(rows, cols);
        if (holder != null) holder.Position = new Vector3(0, border.Top, 0);
    }
}
