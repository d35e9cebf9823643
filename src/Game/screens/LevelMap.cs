using System.Globalization;

/// <summary>
/// The level map, opened from the home screen: every level reached so far as a tile with its best stars and
/// score, the next level marked, and the total of stars. It scrolls with the mouse wheel, a drag, the keys
/// (arrows, Page Up and Down, Home, End) and the pad's d-pad; a click, Enter or the pad's A plays the chosen
/// level (an earlier one as a replay, which never moves the current level back), the pad's B closes it.
/// Only the tiles in view exist: a fixed set is placed and filled again as the map scrolls, however many
/// levels there are.
/// </summary>
public sealed class LevelMap : Component
{
    public SceneObject tilesRoot;
    public Text totalText;
    public SceneObject selectionRing;
    public Sprite starLit, starUnlit;
    public Func<Color, Sprite> tileSprite;
    public int tileSliceBorder;
    public Color wonColor, nextColor, openColor;
    public int columns = 4;
    public Vector2 tileSize = new(96, 110), tileStep = new(110, 126);
    /// <summary>The band of the screen the tiles scroll in (interface pixels, bottom and top).</summary>
    public float viewBottom = 110, viewTop = 740;
    public float wheelStep = 60, dragThreshold = 8;
    public float numberFontSize = 30, bestFontSize = 14;
    public string totalCaption = "Stars {0} / {1}";
    /// <summary>Plays a catalogue level.</summary>
    public Action<int> play;
    /// <summary>Closes the map.</summary>
    public Action close;

    sealed class Tile
    {
        public SceneObject root;
        public Image picture;
        public Text number, best;
        public Image[] stars;
        public int level = -1;
    }

    readonly List<Tile> tiles = new();
    int reached, current;
    float offset;
    bool dragging;
    float dragFrom, dragOffset, dragTravel;

    /// <summary>How many levels the map shows, the one marked next, and the one the keys have chosen.</summary>
    public int Reached => reached;
    public int Next => current;
    public int Selected { get; private set; }
    public float Offset => offset;
    public float MaxOffset => Math.Max(0, Rows * tileStep.Y - (viewTop - viewBottom));
    public int TotalStars { get; private set; }
    int Rows => (reached + columns - 1) / columns;

    /// <summary>The tile object showing a level, or null while it is scrolled out of view.</summary>
    public SceneObject TileOf(int level) => Shown(level)?.root;

    Tile Shown(int level)
    {
        foreach (var tile in tiles)
            if (tile.level == level && tile.root.ActiveSelf) return tile;
        return null;
    }

    /// <summary>Fills the map from the catalogue and the records, and scrolls to the next level.</summary>
    public void Open()
    {
        var round = GameManager.instance;
        var catalogue = LevelManager.instance?.levelFiles;
        var size = round == null || catalogue == null ? 0 : Math.Min(round.levelsSize, catalogue.Count);
        current = size == 0 ? 0 : round.CurrentLevel;
        var furthest = current;
        var total = 0;
        for (var i = 0; i < size; i++)
        {
            var record = Records.Get(catalogue[i]);
            if (record == null) continue;
            if (record.won > 0) furthest = Math.Max(furthest, i);
            total += record.stars;
        }
        reached = size == 0 ? 0 : Math.Min(size, furthest + 1);
        TotalStars = total;
        if (totalText != null)
            totalText.Value = string.Format(CultureInfo.InvariantCulture, totalCaption, total, size * StarRule.Most);
        Selected = Math.Min(current, Math.Max(0, reached - 1));
        dragging = false;
        EnsureTiles();
        foreach (var tile in tiles) tile.level = -1;
        ScrollTo(Selected);
        Lay();
    }

    void EnsureTiles()
    {
        var visibleRows = (int)MathF.Ceiling((viewTop - viewBottom) / tileStep.Y) + 1;
        while (tiles.Count < visibleRows * columns) tiles.Add(MakeTile(tiles.Count));
    }

    Tile MakeTile(int k)
    {
        var root = new SceneObject("Tile" + k, tilesRoot);
        var tile = new Tile { root = root };
        tile.picture = root.AddComponent<Image>(i => { i.Size = tileSize; i.SliceBorder = tileSliceBorder; });
        root.AddComponent<Button>().Clicked += () =>
        {
            // A drag that ends on a tile scrolled the map; it plays nothing.
            if (dragTravel > dragThreshold || tile.level < 0) return;
            play?.Invoke(tile.level);
        };
        tile.number = new SceneObject("Number", root) { LocalPosition = new Vector3(0, 20, 0) }
            .AddComponent<Text>(t => { t.Size = new Vector2(tileSize.X, 40); t.FontSize = numberFontSize; t.Outline = true; t.Bold = true; });
        tile.stars = new Image[StarRule.Most];
        for (var s = 0; s < tile.stars.Length; s++)
            tile.stars[s] = new SceneObject("Star" + s, root) { LocalPosition = new Vector3((s - 1) * 24, -14, 0) }
                .AddComponent<Image>(i => { i.Size = new Vector2(22, 22); i.RaycastTarget = false; });
        tile.best = new SceneObject("Best", root) { LocalPosition = new Vector3(0, -38, 0) }
            .AddComponent<Text>(t => { t.Size = new Vector2(tileSize.X, 20); t.FontSize = bestFontSize; t.Outline = true; });
        return tile;
    }

    /// <summary>Places the tiles in view for the current offset, filling each with its level.</summary>
    void Lay()
    {
        var firstRow = Math.Max(0, (int)MathF.Floor(offset / tileStep.Y));
        var catalogue = LevelManager.instance?.levelFiles;
        for (var k = 0; k < tiles.Count; k++)
        {
            var tile = tiles[k];
            var level = firstRow * columns + k;
            var shown = level < reached;
            if (tile.root.ActiveSelf != shown) tile.root.SetActive(shown);
            if (!shown) { tile.level = -1; continue; }
            var row = level / columns;
            var col = level % columns;
            var x = Canvas.ReferenceWidth / 2 + (col - (columns - 1) / 2f) * tileStep.X;
            var y = viewTop - tileStep.Y / 2 - row * tileStep.Y + offset;
            tile.root.LocalPosition = new Vector3(x, y, 0);
            if (tile.level != level) Fill(tile, level, catalogue);
        }
        PlaceSelection();
    }

    void Fill(Tile tile, int level, IReadOnlyList<string> catalogue)
    {
        tile.level = level;
        var record = catalogue != null && level < catalogue.Count ? Records.Get(catalogue[level]) : null;
        var won = record != null && record.won > 0;
        tile.picture.Sprite = tileSprite?.Invoke(level == current ? nextColor : won ? wonColor : openColor);
        tile.number.Value = NumberText.Of(level + 1);
        for (var s = 0; s < tile.stars.Length; s++) tile.stars[s].Sprite = record != null && s < record.stars ? starLit : starUnlit;
        tile.best.Value = won ? NumberText.Grouped(record.best) : level == current ? "next" : "";
    }

    /// <summary>Scrolls the least that brings a level's row fully into view.</summary>
    void ScrollTo(int level)
    {
        var row = level / columns;
        var top = row * tileStep.Y;
        var bottom = top + tileStep.Y - (viewTop - viewBottom);
        offset = Math.Clamp(Math.Clamp(offset, bottom, top), 0, MaxOffset);
    }

    void ScrollBy(float pixels)
    {
        offset = Math.Clamp(offset + pixels, 0, MaxOffset);
        FollowSelection();
    }

    /// <summary>The choice follows the scroll into view, so that a key after a scroll acts on a level that can be seen.</summary>
    void FollowSelection()
    {
        var firstRow = (int)MathF.Ceiling(offset / tileStep.Y - 0.001f);
        var lastRow = (int)MathF.Floor((offset + viewTop - viewBottom) / tileStep.Y + 0.001f) - 1;
        var row = Selected / columns;
        if (row < firstRow) Selected = Math.Min(firstRow * columns + Selected % columns, reached - 1);
        else if (row > lastRow && lastRow >= firstRow) Selected = Math.Min(lastRow * columns + Selected % columns, reached - 1);
    }

    void Select(int level)
    {
        if (reached == 0) return;
        Selected = Math.Clamp(level, 0, reached - 1);
        ScrollTo(Selected);
    }

    protected override void OnUpdate()
    {
        if (reached == 0) return;
        var before = (offset, Selected);
        ReadKeys();
        ReadWheelAndDrag();
        if (before != (offset, Selected)) Lay();
    }

    void ReadKeys()
    {
        var page = columns * Math.Max(1, (int)((viewTop - viewBottom) / tileStep.Y) - 1);
        if (Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.Right)) Select(Selected + 1);
        else if (Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.Left)) Select(Selected - 1);
        else if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.Down)) Select(Math.Min(Selected + columns, reached - 1));
        else if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.Up)) Select(Selected >= columns ? Selected - columns : Selected);
        else if (Input.GetKeyDown(Key.PageDown)) Select(Selected + page);
        else if (Input.GetKeyDown(Key.PageUp)) Select(Selected - page);
        else if (Input.GetKeyDown(Key.Home)) Select(0);
        else if (Input.GetKeyDown(Key.End)) Select(reached - 1);
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.A)) play?.Invoke(Selected);
        else if (Input.GetPadButtonDown(PadButton.B)) close?.Invoke();
    }

    void ReadWheelAndDrag()
    {
        if (Input.WheelDelta != 0) ScrollBy(-Input.WheelDelta * wheelStep);
        if (Input.TouchCount == 0)
        {
            dragging = false;
            return;
        }
        var touch = Input.GetTouch(0);
        var at = Canvas.FromScreen(touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                dragging = at.Y >= viewBottom && at.Y <= viewTop;
                (dragFrom, dragOffset, dragTravel) = (at.Y, offset, 0);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when dragging:
                dragTravel = Math.Max(dragTravel, MathF.Abs(at.Y - dragFrom));
                if (dragTravel > dragThreshold)
                {
                    offset = Math.Clamp(dragOffset + (at.Y - dragFrom), 0, MaxOffset);
                    FollowSelection();
                }
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                dragging = false;
                dragTravel = 0;
                break;
        }
    }

    void PlaceSelection()
    {
        if (selectionRing == null) return;
        var tile = Shown(Selected);
        var y = tile?.root.LocalPosition.Y ?? 0;
        var shown = tile != null && y - tileSize.Y / 2 >= viewBottom - 1 && y + tileSize.Y / 2 <= viewTop + 1;
        if (selectionRing.ActiveSelf != shown) selectionRing.SetActive(shown);
        if (shown) selectionRing.LocalPosition = tile.root.LocalPosition;
    }
}
