using System.Globalization;
using Velmora.Board;
using Velmora.Levels;
using Velmora.Persistence;
using Velmora.Rules;

namespace Velmora.Screens;

/// <summary>
/// The level map, opened from the home screen: every level reached so far as a tile with its best stars and
/// score, the next level marked, and the total of stars. It scrolls with the mouse wheel, a drag, the keys
/// (arrows, Page Up and Down, Home, End) and the pad's d-pad; a click, Enter or the pad's A plays the chosen
/// level (an earlier one as a replay, which never moves the current level back), the pad's B closes it.
/// Each world's levels sit under a heading with the world's name and the stars won in it.
/// Only the tiles and headings in view exist: a fixed set is placed and filled again as the map scrolls, however many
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
    /// <summary>The rows of each world, under a heading of this height with the world's name.</summary>
    public float headingHeight = 44, headingFontSize = 24;
    public string headingCaption = "{0}  ★ {1} / {2}";
    public Color headingColor = Color.White;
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
    readonly List<(Text text, int world)> headings = new();
    int[] worldStars = Array.Empty<int>();
    /// <summary>The headings' captions by world and stars: a heading filled again as the map scrolls, or opened again, makes no new string.</summary>
    readonly Dictionary<(string caption, int world, int stars, int most), string> headingCaptions = new();
    int reached, current;
    float offset;
    bool dragging;
    float dragFrom, dragOffset, dragTravel;

    /// <summary>How many levels the map shows, the one marked next, and the one the keys have chosen.</summary>
    public int Reached => reached;
    public int Next => current;
    public int Selected { get; private set; }
    public float Offset => offset;
    public float MaxOffset => Rows == 0 ? 0 : Math.Max(0, RowTop(Rows - 1) + tileStep.Y - View);
    public int TotalStars { get; private set; }
    int Rows => (reached + columns - 1) / columns;
    float View => viewTop - viewBottom;
    /// <summary>A world's levels fill whole rows; the last world takes whatever the catalogue has past the others.</summary>
    int RowsPerWorld => Math.Max(1, Worlds.LevelsPerWorld / columns);
    int WorldOfRow(int row) => Math.Min(row / RowsPerWorld, Worlds.All.Length - 1);
    int FirstRowOf(int world) => world * RowsPerWorld;
    /// <summary>How far down the map a row's top is, below the headings of its world and the worlds before it.</summary>
    float RowTop(int row) => row * tileStep.Y + (WorldOfRow(row) + 1) * headingHeight;

    /// <summary>The heading showing a world's name, or null while it is scrolled out of view.</summary>
    public Text HeadingOf(int world) => headings.Find(h => h.world == world && h.text.SceneObject.ActiveSelf).text;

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
        worldStars = new int[Worlds.All.Length];
        for (var i = 0; i < size; i++)
        {
            var record = Records.Get(catalogue[i]);
            if (record == null) continue;
            if (record.won > 0) furthest = Math.Max(furthest, i);
            total += record.stars;
            worldStars[Worlds.IndexOf(i)] += record.stars;
        }
        reached = size == 0 ? 0 : Math.Min(size, furthest + 1);
        TotalStars = total;
        if (totalText != null)
            totalText.Value = string.Format(CultureInfo.InvariantCulture, totalCaption, total, size * StarRule.Most);
        Selected = Math.Min(current, Math.Max(0, reached - 1));
        dragging = false;
        EnsureTiles();
        foreach (var tile in tiles) tile.level = -1;
        foreach (var heading in headings) heading.text.Value = "";
        ScrollTo(Selected);
        Lay();
    }

    void EnsureTiles()
    {
        var visibleRows = (int)MathF.Ceiling(View / tileStep.Y) + 1;
        while (tiles.Count < visibleRows * columns) tiles.Add(MakeTile(tiles.Count));
        var visibleWorlds = (int)MathF.Ceiling(View / (RowsPerWorld * tileStep.Y)) + 1;
        while (headings.Count < visibleWorlds)
        {
            var text = new SceneObject("Heading" + headings.Count, tilesRoot).AddComponent<Text>(t =>
            {
                t.Size = new Vector2(columns * tileStep.X, headingHeight);
                t.FontSize = headingFontSize;
                t.Color = headingColor;
                t.Outline = true;
                t.Bold = true;
            });
            headings.Add((text, -1));
        }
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

    /// <summary>The first row whose bottom is below the top of the view.</summary>
    int FirstRowInView()
    {
        var row = 0;
        while (row < Rows - 1 && RowTop(row) + tileStep.Y <= offset) row++;
        return row;
    }

    /// <summary>Places the tiles and headings in view for the current offset, filling each with its level or world.</summary>
    void Lay()
    {
        var firstRow = FirstRowInView();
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
            var y = viewTop - RowTop(row) - tileStep.Y / 2 + offset;
            tile.root.LocalPosition = new Vector3(x, y, 0);
            if (tile.level != level) Fill(tile, level, catalogue);
        }
        LayHeadings(WorldOfRow(firstRow));
        PlaceSelection();
    }

    string CaptionOf(int world)
    {
        var levels = Math.Min(Worlds.LevelsPerWorld, (LevelManager.instance?.levelFiles?.Count ?? 0) - world * Worlds.LevelsPerWorld);
        var (stars, most) = (worldStars.Length > world ? worldStars[world] : 0, Math.Max(0, levels) * StarRule.Most);
        if (!headingCaptions.TryGetValue((headingCaption, world, stars, most), out var caption))
            headingCaptions[(headingCaption, world, stars, most)] = caption = string.Format(CultureInfo.InvariantCulture, headingCaption, Worlds.All[world].name, stars, most);
        return caption;
    }

    void LayHeadings(int firstWorld)
    {
        for (var k = 0; k < headings.Count; k++)
        {
            var (text, shownWorld) = headings[k];
            var world = firstWorld + k;
            var shown = world < Worlds.All.Length && FirstRowOf(world) < Rows;
            if (text.SceneObject.ActiveSelf != shown) text.SceneObject.SetActive(shown);
            if (!shown) { headings[k] = (text, -1); continue; }
            var top = RowTop(FirstRowOf(world)) - headingHeight;
            text.SceneObject.LocalPosition = new Vector3(Canvas.ReferenceWidth / 2, viewTop - top - headingHeight / 2 + offset, 0);
            if (shownWorld == world && text.Length != 0) continue;
            text.Value = CaptionOf(world);
            headings[k] = (text, world);
        }
    }

    void Fill(Tile tile, int level, IReadOnlyList<string> catalogue)
    {
        tile.level = level;
        var record = catalogue != null && level < catalogue.Count ? Records.Get(catalogue[level]) : null;
        var won = record != null && record.won > 0;
        tile.picture.Sprite = tileSprite?.Invoke(level == current ? nextColor : won ? wonColor : openColor);
        tile.number.SetNumber(level + 1);
        for (var s = 0; s < tile.stars.Length; s++) tile.stars[s].Sprite = record != null && s < record.stars ? starLit : starUnlit;
        if (won) tile.best.SetNumber(record.best, NumberStyle.Grouped);
        else tile.best.Value = level == current ? "next" : "";
    }

    /// <summary>Scrolls the least that brings a level's row fully into view, with its world's heading when it is the world's first row.</summary>
    void ScrollTo(int level)
    {
        var row = level / columns;
        var top = RowTop(row) - (row % RowsPerWorld == 0 ? headingHeight : 0);
        var bottom = RowTop(row) + tileStep.Y - View;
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
        var firstRow = 0;
        while (firstRow < Rows - 1 && RowTop(firstRow) < offset - 0.001f) firstRow++;
        var lastRow = Rows - 1;
        while (lastRow > 0 && RowTop(lastRow) + tileStep.Y > offset + View + 0.001f) lastRow--;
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
        var page = columns * Math.Max(1, (int)(View / tileStep.Y) - 1);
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
