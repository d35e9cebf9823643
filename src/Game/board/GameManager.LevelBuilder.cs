using Velmora.Audio;
using Velmora.Clearing;
using Velmora.Levels;
using Velmora.Rules;
using Velmora.Screens;

namespace Velmora.Board;

// Building a level: the stored progress and one level file become a playable board.
public partial class GameManager
{
    /// <summary>The largest board a level file may describe: far beyond any real level, small enough to build at once.</summary>
    public const int MaxLevelRows = Round.MaxLevelRows, MaxLevelCols = Round.MaxLevelCols;

    /// <summary>Clears the board and builds the stored level (the first one after the last), mirrored when the stored flip says so.</summary>
    public void LoadNextLevel()
    {
        if (levelsSize == 0) return;

        Tweens.KillAll();
        grid.ResetGrid();
        grid.ResetVisited();
        if (bubbles != null)
        {
            foreach (var child in bubbles.Children.ToArray()) SceneObject.Destroy(child);
            // The new board is placed in world space from a container at rest, which then follows the ceiling.
            bubbles.LocalPosition = Vector3.Zero;
            ceilingAtRest = float.NaN;
        }
        Discard(ref _bubbleShooter);
        Discard(ref _next);

        spriteOrderFallBubble = 0;
        lastRandomIdBubbleSprites = 0;
        shooterAngle = 90;
        EndKeyAim();

        var replaying = replay >= 0 && replay < levelsSize;
        var stored = Settings.GetInt(LevelKey);
        // After the last level the catalogue starts again. A value past that (a shorter catalogue, an edited
        // file) starts it too and is reported; a negative one is never a level and is not kept.
        var chosen = replaying ? replay : stored >= 0 && stored < levelsSize ? stored : 0;
        if (stored < 0)
        {
            Log.Error($"settings key \"{LevelKey}\" holds {stored}, not a level; level 1 is played and 0 is stored");
            Settings.SetInt(LevelKey, 0);
        }
        else if (stored > levelsSize)
            Log.Error($"settings key \"{LevelKey}\" holds {stored}, past the {levelsSize} levels of the catalogue; level 1 is played");
        flip = !replaying && Settings.GetInt(FlipKey) == 1;

        // A level that cannot be read is reported and passed over for the next one in the catalogue.
        var file = daily;
        for (var tried = 0; tried < levelsSize && file == null; tried++)
        {
            var candidate = (chosen + tried) % levelsSize;
            file = ReadLevelFile(LevelManager.instance.levelFiles[candidate], flip);
            if (file != null) level = candidate;
        }
        if (file == null)
        {
            Log.Error("no level of the catalogue could be built; the board stays empty");
            return;
        }

        round.settings.colours = bubbleSprites.Length;
        foreach (var problem in round.Build(file, Area())) Log.Error(problem);
        ShowMoves();
        ShowLevel();
        if (GameState.IsState(GameState.States.Play)) RestartMoveBorder();

        if (holder != null) holder.Position = new Vector3(0, border.Top, 0);
        if (bubbleTemplate != null) bubbleTemplate.LocalScale = new Vector3(bubbleDiameter * bubbleScaleX, bubbleDiameter * bubbleScaleY, 1);
        if (bubbleShooter != null)
        {
            var launcher = new Vector3(round.LauncherX, round.LauncherY, 0);
            bubbleShooter.Position = launcher;
            if (whirl != null)
            {
                whirl.Position = launcher;
                whirl.LocalScale = new Vector3(bubbleDiameter * whirlScale, bubbleDiameter * whirlScale, 1);
            }
        }
        if (bubbles?.GetComponent<ChildCulling>() is { } culling) culling.Reach = BubbleReach();

        view.ShowBoard();

        score?.NewBoard(daily?.name ?? LevelManager.instance.levelFiles[level], StarRule.Thresholds.Of(file.twoStars, file.threeStars, grid.Count));
        animBubbles = true;
        StockSpareBubbles(moves);
        // Every bubble the level shows may be cut loose: the board's, and each spare the launcher will load.
        if (bubbles != null) Falls.Stock(bubbles, grid.Count + spareBubbles.Count);
        grid.StockRows();
        // The next level clears this board in one frame: every bubble with its parts and its fall.
        var made = grid.Count + spareBubbles.Count;
        if (bubbleTemplate != null) SceneObject.MakeRoomToDestroy(made, made * (bubbleTemplate.TreeSize() + 1));
        // The rows of the board the view shows at once.
        var rowsInView = Camera.Main != null && bubbleDiameter > 0 ? (int)MathF.Ceiling(2 * Camera.Main.OrthographicSize / (bubbleDiameter * 0.8660254f)) + 2 : 0;
        // The most bubbles the view shows at once (its rows of the board, or a board falling through it), each
        // with its parts, in the frame's draw list.
        if (bubbleTemplate != null && rowsInView > 0)
        {
            var inView = Math.Min(made, rowsInView * Math.Max(1, cols));
            World.MakeRoomToDraw(inView * bubbleTemplate.TreeSize() + DrawnBesideTheBoard);
            // Those of them that fall leave the breathing (the bubbles cut loose above the view are taken away).
            bubbles?.GetComponent<ChildPulse>()?.MakeRoomFor(inView + 1);
        }
        // Each shot parks among the board's bubbles.
        bubbles?.MakeRoomForChildren(spareBubbles.Count + 2);
        round.MakeRoom(lastParking);
        burstCells.EnsureCapacity(lastParking.burst.Capacity);
        droppedCells.EnsureCapacity(lastParking.dropped.Capacity);
        // A voice for each effect, made once: their first plays come in the middle of play.
        SoundManager.instance?.MakeVoicesFor(soundEffects, 2);
        SoundManager.instance?.MakeVoicesFor(popSounds, 2);
        // A burst holds the parked bubble too; one down a column in view (a spine) pops a bubble a row.
        pops?.Stock(Math.Min(grid.Count + 1, Math.Max(PopsStocked, rowsInView + 1)), grid.Count + 1);
        view.ShowLauncher(new LauncherLoad { loaded = round.LauncherId != 0 || round.NextId != 0, launcher = round.LauncherId, next = round.NextId });
    }

    /// <summary>The world's other drawables in a frame: backdrop, launcher, guide, pops, sparks and the rest.</summary>
    const int DrawnBesideTheBoard = 256;

    /// <summary>Pops made ahead when a level is built: bursts of up to this many bubbles at once make none.</summary>
    const int PopsStocked = 24;

    /// <summary>The stored level to play next, as a catalogue index: after the last level the catalogue starts again, and a damaged negative value starts it too.</summary>
    public int CurrentLevel
    {
        get
        {
            var stored = Settings.GetInt(LevelKey);
            return stored >= 0 && stored < levelsSize ? stored : 0;
        }
    }

    /// <summary>Destroys a launcher or next bubble that still exists and forgets it.</summary>
    static void Discard(ref Bubble bubble)
    {
        if (bubble != null && !bubble.IsDestroyed) SceneObject.Destroy(bubble.SceneObject);
        bubble = null;
    }

    /// <summary>Reads one catalogue entry's level file; null, with the reason logged, when it cannot be built.</summary>
    LevelFile ReadLevelFile(string entry, bool mirrored)
    {
        var file = LevelFiles.Load(entry, mirrored, out var error);
        if (file == null)
        {
            Log.Error($"level file {error}; skipping to the next level");
            return null;
        }
        // A level must grant at least one shot, or the launcher would stay empty.
        if (file.moves < 1)
        {
            Log.Error($"level file {file.name} grants {file.moves} moves; the level's default is used");
            file.moves = null;
        }
        round.settings.colours = bubbleSprites.Length;
        var refusal = round.Unplayable(file);
        if (refusal != null)
        {
            Log.Error(refusal);
            return null;
        }
        return file;
    }

    /// <summary>Whether any cell of the board's rows becomes a bubble when the level is built: a colour or a wildcard.</summary>
    public bool HoldsABubble(LevelFile file)
    {
        round.settings.colours = bubbleSprites.Length;
        return round.HoldsABubble(file);
    }

    /// <summary>
    /// The play area of the round: the drawn line's span (on the home screen the preview's narrower
    /// part of it) and the launcher's place.
    /// </summary>
    PlayArea Area()
    {
        var (min, size) = bubblesLine.Bounds;
        bubblesLineX = min.X;
        bubblesLineY = min.Y;
        bubblesLineWidth = size.X;
        if (GameState.IsState(GameState.States.Home))
        {
            bubblesLineX += bubblesLineWidth * ((1 - bubblesLineScale) * 0.5f);
            bubblesLineWidth *= bubblesLineScale;
        }
        var launcherX = bubbleShooter != null ? bubbleShooter.Position.X : 0;
        return new PlayArea(bubblesLineX, bubblesLineY, bubblesLineWidth, launcherX, bubbleShooterInitialPosition.Y);
    }

    /// <summary>
    /// Farther than anything drawn for a bubble reaches from its centre: a bubble at its largest (breathing,
    /// or carried over from the launcher's pulse) with room to spare, so culling never drops a visible one.
    /// </summary>
    float BubbleReach()
    {
        static float AtLeastOne(params float[] scales) => scales.Select(MathF.Abs).Append(1).Max();
        return 4 * bubbleDiameter * AtLeastOne(bubbleScaleX, bubbleScaleY) * AtLeastOne(animBubblesScaleX, animBubblesScaleY) * AtLeastOne(nextScale, animSwapScale);
    }
}
