// Building a level: the stored progress and one level file become a playable board.
public partial class GameManager
{
    /// <summary>Colours added to a level that names fewer than two.</summary>
    static readonly int[] FallbackPalette = { 1, 2, 3, 4, 5 };

    /// <summary>The largest board a level file may describe: far beyond any real level, small enough to build at once.</summary>
    public const int MaxLevelRows = 1000, MaxLevelCols = 100;

    /// <summary>Clears the board and builds the stored level (the first one after the last), mirrored when the stored flip says so.</summary>
    public void LoadNextLevel()
    {
        if (levelsSize == 0) return;

        Tweens.KillAll();
        grid.ResetGrid();
        grid.ResetVisited();
        if (bubbles != null)
            foreach (var child in bubbles.Children.ToArray()) SceneObject.Destroy(child);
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

        moves = file.moves ?? defaultMoves;
        ShowMoves();
        ShowLevel();
        if (file.height.HasValue) rows = file.height.Value;
        if (file.width.HasValue) cols = file.width.Value;

        var table = ReadCells(file);
        table.Add(new List<int>(new int[cols]));

        LayOut();
        if (GameState.IsState(GameState.States.Play)) RestartMoveBorder();

        if (holder != null) holder.Position = new Vector3(0, border.Top, 0);
        if (bubbleTemplate != null) bubbleTemplate.LocalScale = new Vector3(bubbleDiameter * bubbleScaleX, bubbleDiameter * bubbleScaleY, 1);
        if (bubbleShooter != null)
        {
            var launcher = new Vector3(bubbleShooter.Position.X, bubbleShooterInitialPosition.Y - bubbleRadius, 0);
            bubbleShooter.Position = launcher;
            if (whirl != null)
            {
                whirl.Position = launcher;
                whirl.LocalScale = new Vector3(bubbleDiameter * whirlScale, bubbleDiameter * whirlScale, 1);
            }
        }

        var colours = bubbleSprites.Length;
        var uniqueIds = new List<int>();
        foreach (var row in table)
            foreach (var v in row)
                if (v > 0 && v <= colours && !uniqueIds.Contains(v)) uniqueIds.Add(v);
        uniqueIds.Sort();
        if (uniqueIds.Count < 2)
        {
            var palette = FallbackPalette.Where(id => !uniqueIds.Contains(id)).ToList();
            var count = uniqueIds.Count;
            var k = GameRandom.Range(2 - count, 4 - count);
            for (var i = 0; i < k; i++)
            {
                var at = GameRandom.Range(0, palette.Count);
                uniqueIds.Add(palette[at]);
                palette.RemoveAt(at);
            }
        }

        for (var r = 0; r < table.Count; r++)
        {
            var values = table[r];
            var row = new List<Bubble>(values.Count);
            var flags = new List<bool>(values.Count);
            for (var c = 0; c < values.Count; c++)
            {
                var v = values[c];
                if (v == randomIdLevelData) v = GetRandomIdLevelData(uniqueIds);
                row.Add(v < 1 || v > colours ? null : SpawnBubble(IndexToPosition(new Index(r, c)), v, Parent.Bubbles));
                flags.Add(false);
            }
            grid.AddBubbles(row);
            grid.AddVisited(flags);
        }

        score?.NewBoard(daily?.name ?? LevelManager.instance.levelFiles[level], StarRule.Thresholds.Of(file.twoStars, file.threeStars, grid.Count));
        animBubbles = true;
        LoadBubbleShooter();
    }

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
        var file = LevelFile.Load(entry, mirrored, out var error);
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
        var height = file.height ?? rows;
        var width = file.width ?? cols;
        if (height > MaxLevelRows || width > MaxLevelCols)
        {
            Log.Error($"level file {file.name} describes a board of {height} rows of {width} cells, more than the game builds ({MaxLevelRows} rows of {MaxLevelCols}); skipping to the next level");
            return null;
        }
        if (height < 1 || width < 2)
        {
            // A size attribute that is no number keeps the previous board's size: say so, or the numbers puzzle an author.
            var unread = file.width == null ? " (its layer width is not a number)" : file.height == null ? " (its layer height is not a number)" : "";
            Log.Error($"level file {file.name} describes a board of {height} rows of {width} cells{unread}, which cannot be played; skipping to the next level");
            return null;
        }
        // With no bubble the launcher is never loaded and the level never ends.
        if (!HoldsABubble(file))
        {
            Log.Error($"level file {file.name} holds no bubble, so it could never be won; skipping to the next level");
            return null;
        }
        return file;
    }

    /// <summary>Whether any cell of the board's rows becomes a bubble when the level is built: a colour or a wildcard.</summary>
    public bool HoldsABubble(LevelFile file)
    {
        var height = file.height ?? rows;
        var width = file.width ?? cols;
        var colours = bubbleSprites.Length;
        for (var r = 0; r < file.rows.Count && r < height; r++)
        {
            var values = file.rows[r].values;
            for (var c = 0; c < values.Count && c < width; c++)
            {
                var v = values[c];
                if (v == randomIdBubbleSprites || v == randomIdLevelData || (v >= 1 && v <= colours)) return true;
            }
        }
        return false;
    }

    /// <summary>The cell table with its any-colour wildcards drawn, one row per board row of <see cref="cols"/> values.</summary>
    List<List<int>> ReadCells(LevelFile file)
    {
        var table = new List<List<int>>();
        foreach (var line in file.rows)
        {
            var row = new List<int>(line.values.Count);
            foreach (var value in line.values)
            {
                var v = value == randomIdBubbleSprites ? GetRandomIdBubbleSprites() : value;
                row.Add(v < 1 ? 0 : v);
            }
            table.Add(row);
        }

        var unreadable = file.rows.Sum(row => row.unreadable.Count);
        if (unreadable > 0)
        {
            var r = file.rows.FindIndex(row => row.unreadable.Count > 0);
            var (cell, text) = file.rows[r].unreadable[0];
            Log.Error($"level file {file.name}: {unreadable} cells could not be read and are left empty, the first at line {file.rows[r].line} (row {r}, cell {cell}: \"{text}\")");
        }

        // The board logic needs exactly the rows and cells the layer announces.
        if (table.Count != rows || table.Exists(row => row.Count != cols))
            Log.Error($"level file {file.name}: the cell table does not hold {rows} rows of {cols} values; missing cells are left empty and extra ones dropped");
        if (table.Count > rows) table.RemoveRange(rows, table.Count - rows);
        while (table.Count < rows) table.Add(new List<int>(new int[cols]));
        foreach (var row in table)
        {
            if (row.Count > cols) row.RemoveRange(cols, row.Count - cols);
            while (row.Count < cols) row.Add(0);
        }
        return table;
    }

    /// <summary>Sets the play area, the bubble size and the ceiling heights for a board of <see cref="rows"/> × <see cref="cols"/>.</summary>
    void LayOut()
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

        bubbleDiameter = bubblesLineWidth / cols;
        bubbleRadius = bubbleDiameter * 0.5f;
        var pitch = bubbleRadius * Sqrt3;
        border = new Border(bubblesLineX, bubblesLineY, bubblesLineWidth, BoardHeight(rows));

        var c = (int)MathF.Floor((minBorderLimit - bubblesLineY - bubbleDiameter) / pitch);
        minBorderTotalRows = c + 1;
        minBorderTop = bubblesLineY + bubbleDiameter + pitch * c;
        if (rows <= c + 1) border.height = minBorderTop - border.bottom;
        moveBorderTopTo = border.Top;
        if (bubbles?.GetComponent<ChildCulling>() is { } culling) culling.Reach = BubbleReach();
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
