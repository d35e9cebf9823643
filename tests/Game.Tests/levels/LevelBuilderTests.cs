/*
 * Builds boards from level text and checks what the player would get: bubbles, colours, moves, and
 * the log lines about files that are damaged. Each test gives its level files to a BoardGame,
 * which acts as the game with its catalogue, then calls BuildForHome and reads the grid, the move
 * count and the host's errors. The build takes the level and the mirroring from the stored
 * settings "Level" and "Flip", and its random choices from GameRandom, so a test must set or seed
 * these before it builds. Building again on the same BoardGame replaces the board, which the tests
 * of several seeds or levels rely on.
 */
using Velmora.Board;
using Velmora.Scenes;
using Velmora.Screens;
using Index = Velmora.Rules.Index;

/// <summary>
/// Two numberings meet here: the stored and built level is an index from 0, while the files are
/// named from 1 in the order given, so index 2 is logged as "Levels/3". A catalogue with other
/// names in it shifts this.
/// </summary>
public class LevelBuilderTests
{
    const string Empty = "0,0,0,0,0,0,0,0";
    /// <summary>
    /// A cell with this id takes one of the level's own colours; when the level has fewer than two,
    /// the build draws more.
    /// </summary>
    const int LevelData = GameSceneValues.RandomIdLevelData;
    /// <summary>
    /// A cell with this id may take any of the eight colours, and what it takes then counts among
    /// the level's own.
    /// </summary>
    const int AnyColour = GameSceneValues.RandomIdBubbleSprites;

    static string Row(params int[] ids) => string.Join(",", ids);
    static string Repeat(int id) => Row(Enumerable.Repeat(id, 8).ToArray());

    /// <summary>
    /// The distinct ids on the board in rising order, empty cells left out, so a result can be
    /// compared with a sorted array.
    /// </summary>
    static int[] Colours(BoardGame game) =>
        game.Game.Grid.GetGrid().SelectMany(r => r).Where(b => b != null).Select(b => b.Id).Distinct().OrderBy(i => i).ToArray();

    /// <summary>
    /// Row 1 turns within its first seven cells: its closing 0 is no part of what is mirrored, so
    /// flipped it reads 7 down to 1 and then 0, not 0 and then 7 down to 1.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, new[] { 1, 2, 3, 4, 5, 6, 7, 0 })]
    [InlineData(true, new[] { 8, 7, 6, 5, 4, 3, 2, 1 }, new[] { 7, 6, 5, 4, 3, 2, 1, 0 })]
    public void TheStoredFlipMirrorsTheBoard(bool flip, int[] row0, int[] row1)
    {
        using var game = new BoardGame(BoardGame.Level(10, "1,2,3,4,5,6,7,8", "1,2,3,4,5,6,7,0", "1,2,3,4,5,6,7,8", "1,2,3,4,5,6,7,0"));
        Settings.SetInt("Flip", flip ? 1 : 0);
        game.BuildForHome();
        Assert.Equal(flip, game.Game.flip);
        Assert.Equal(row0, game.RowIds(0));
        Assert.Equal(row1, game.RowIds(1));
        Assert.Equal(row0, game.RowIds(2));
        // The last row's final ",0" is dropped just as a "0," inside the table.
        Assert.Equal(row1, game.RowIds(3));
    }

    [Fact]
    public void BubblesStandAtTheirCellsWithTheirColourPicture()
    {
        using var game = new BoardGame(BoardGame.Level(10, "0,3,0,0,0,0,0,0", "0,0,5,0,0,0,0,0"));
        game.BuildForHome();
        var g = game.Game;
        var bubble = g.Grid.GetBubble(1, 2);
        Assert.Equal(5, bubble.Id);
        Assert.Equal(g.IndexToPosition(new Index(1, 2)), bubble.SceneObject.Position);
        Assert.Same(g.bubbles, bubble.SceneObject.Parent);
        // Ids count from 1 and pictures from 0, so id 5 shows picture 4.
        Assert.Same(g.bubbleSprites[4], bubble.SceneObject.Find("Content").GetComponent<SpriteRenderer>().Sprite);
    }

    [Fact]
    public void ALevelOfOneColourGetsOneOrTwoMoreForItsWildcards()
    {
        using var game = new BoardGame(BoardGame.Level(10, "4,4,0,0,0,0,0,0", Repeat(LevelData), Repeat(LevelData), Repeat(LevelData)));
        for (var seed = 0; seed < 12; seed++)
        {
            GameRandom.Seed(seed);
            game.BuildForHome();
            Assert.Equal(4, game.Game.Grid.GetBubble(0, 0).Id);
            Assert.Equal(4, game.Game.Grid.GetBubble(0, 1).Id);
            var colours = Colours(game);
            Assert.Contains(4, colours);
            // The level's own 4 and the one or two colours drawn for it make two or three.
            Assert.InRange(colours.Length, 2, 3);
            Assert.All(colours, id => Assert.InRange(id, 1, 5));
        }
    }

    [Fact]
    public void ALevelOfWildcardsOnlyGetsTwoOrThreeColours()
    {
        using var game = new BoardGame(BoardGame.Level(10, Repeat(LevelData), Repeat(LevelData), Repeat(LevelData), Repeat(LevelData)));
        // Collects the counts over all seeds, since one build shows only one of them: both 2 and 3
        // must turn up within the twelve. A change to how many random numbers a build draws shifts
        // what each seed gives, and can upset this.
        var sizes = new HashSet<int>();
        for (var seed = 0; seed < 12; seed++)
        {
            GameRandom.Seed(seed);
            game.BuildForHome();
            var colours = Colours(game);
            Assert.InRange(colours.Length, 2, 3);
            Assert.All(colours, id => Assert.InRange(id, 1, 5));
            sizes.Add(colours.Length);
        }
        Assert.Equal(new HashSet<int> { 2, 3 }, sizes);
    }

    [Fact]
    public void ALevelOfTwoColoursKeepsExactlyThoseAndIgnoresIdsAboveTheColours()
    {
        // 11, 15 and -3 are neither colours nor wildcards, so their cells stay empty and add
        // nothing to the colours the wildcards below choose from. Two colours are enough, so none
        // is drawn.
        using var game = new BoardGame(BoardGame.Level(10, Row(2, 6, 11, 15, 0, -3, 0, 0), Repeat(LevelData), Repeat(LevelData)));
        GameRandom.Seed(3);
        game.BuildForHome();
        Assert.Equal(new[] { 2, 6, 0, 0, 0, 0, 0, 0 }, game.RowIds(0));
        Assert.Equal(new[] { 2, 6 }, Colours(game));
    }

    [Fact]
    public void AnyColourWildcardsNeverRepeatTheirNeighbourAndCountAsTheLevelsColours()
    {
        using var game = new BoardGame(BoardGame.Level(10, Repeat(AnyColour), Repeat(LevelData), Repeat(LevelData)));
        for (var seed = 0; seed < 8; seed++)
        {
            GameRandom.Seed(seed);
            game.BuildForHome();
            var first = game.RowIds(0);
            for (var c = 1; c < first.Length; c++) Assert.NotEqual(first[c - 1], first[c]);
            Assert.All(first, id => Assert.InRange(id, 1, 8));
            // An empty cell reads as 0, which the first row does not hold, so this also demands
            // that each wildcard below was filled.
            Assert.All(game.RowIds(1).Concat(game.RowIds(2)), id => Assert.Contains(id, first));
        }
    }

    [Fact]
    public void MovesComeFromTheLastParsableMovesPropertyOrTheDefault()
    {
        // "many" does not parse and leaves the 7 read before it standing; the 3 belongs to another
        // property and must not be taken for moves.
        var twoProperties = BoardGame.Level(null, "1,2,0,0,0,0,0,0").Replace("<layer",
            "<properties><property name=\"moves\" value=\"7\"/><property name=\"colour\" value=\"3\"/><property name=\"moves\" value=\"many\"/></properties>\n <layer");
        using var game = new BoardGame(twoProperties, BoardGame.Level(null, "1,2,0,0,0,0,0,0"), BoardGame.Level(0, "1,2,0,0,0,0,0,0"));
        game.BuildForHome();
        Assert.Equal(7, game.Game.Moves);
        Assert.Equal("7", game.Game.movesText.Value);

        Settings.SetInt("Level", 1);
        game.BuildForHome();
        Assert.Equal(GameSceneValues.DefaultMoves, game.Game.Moves);
        Assert.Equal(GameSceneValues.DefaultMoves.ToString(), game.Game.movesText.Value);

        // A level granting no shot at all would leave the launcher empty for good: the value is not taken.
        Settings.SetInt("Level", 2);
        game.BuildForHome();
        Assert.Equal(GameSceneValues.DefaultMoves, game.Game.Moves);
        Assert.Contains(game.Host.Errors, e => e.Contains("Levels/3") && e.Contains("moves"));
    }

    /// <summary>
    /// With two levels the valid indexes are 0 and 1, so 2 is the first one past the end. Level 0
    /// is made of colour 1 and level 1 of colour 2, hence the first bubble's id is the index plus
    /// one.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(5, 0)]
    [InlineData(1, 1)]
    [InlineData(-3, 0)]
    public void AStoredLevelBeyondTheCatalogueStartsAgainAtTheFirst(int stored, int built)
    {
        using var game = new BoardGame(BoardGame.Level(10, "1,1,0,0,0,0,0,0"), BoardGame.Level(10, "2,2,0,0,0,0,0,0"));
        Settings.SetInt("Level", stored);
        game.BuildForHome();
        Assert.Equal(built, game.Game.level);
        Assert.Equal(built + 1, game.Game.Grid.GetBubble(0, 0).Id);
    }

    [Fact]
    public void ASizeThatDoesNotParseKeepsThePreviousLevels()
    {
        // The first level must be built before the second, to leave a width of 8 behind. Its three
        // rows differ from the second's two, so the height, which does parse, is seen to be
        // replaced.
        using var game = new BoardGame(
            BoardGame.Level(10, "1,1,0,0,0,0,0,0", Empty, Empty),
            BoardGame.LevelWithLayer(10, "eight", "2", "2,2,0,0,0,0,0,0", Empty));
        game.BuildForHome();
        Settings.SetInt("Level", 1);
        game.BuildForHome();
        Assert.Equal(8, game.Game.Cols);
        Assert.Equal(2, game.Game.Rows);
        // The grid holds one row more than the level: 2 + 1.
        Assert.Equal(3, game.Game.Grid.GetGrid().Count);
    }

    [Fact]
    public void ABuildClearsThePreviousBoardAndItsAnimations()
    {
        using var game = new BoardGame(BoardGame.Level(10, "1,2,1,2,0,0,0,0"), BoardGame.Level(10, "3,0,0,0,0,0,0,0"));
        game.BuildForHome();
        var g = game.Game;
        var old = g.Grid.GetBubble(0, 0);
        var oldNext = g._next;
        g.shooterAngle = 30;
        g.spriteOrderFallBubble = -7;
        // No frame is stepped before the next build, so this animation can only have ended because
        // the build ended it.
        var pulse = Tweens.To(() => g.movesText.FontSize, v => g.movesText.FontSize = v, 99, 5).SetTag("moves");

        Settings.SetInt("Level", 1);
        game.BuildForHome();
        Assert.True(old.IsDestroyed);
        Assert.True(oldNext == null || oldNext.IsDestroyed);
        Assert.False(pulse.IsActive);
        Assert.Equal(90, g.shooterAngle);
        Assert.Equal(0, g.spriteOrderFallBubble);
        Assert.Equal(1, g.Grid.Count);
        // Destroyed bubbles may still be listed as children, so only the living are counted; any
        // beyond the grid's own would be left over from the old board.
        Assert.Equal(g.Grid.Count, g.bubbles.Children.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void UnbuildableLevelsAreReportedAndPassedOverForTheNextOne()
    {
        var noLayer = "<?xml version=\"1.0\"?>\n<map width=\"8\" height=\"1\"><properties/></map>\n";
        var broken = BoardGame.Level(10, "1,1,0,0,0,0,0,0").Replace("</layer>", "");
        // Cells that are all empty, or ids of no colour: nothing to shoot at, the level could never end.
        var bubbleless = BoardGame.Level(10, "0,0,0,0,0,0,0,0", "0,99,0,0,0,0,0,0");
        var good = BoardGame.Level(10, "6,6,0,0,0,0,0,0");
        // The catalogue's first name has no file, so here the file names and the indexes agree:
        // "Levels/1" is index 1 and the good level is index 4.
        using var game = BoardGame.WithCatalogue("missing\n1\n2\n3\n4", broken, noLayer, bubbleless, good);
        Assert.Equal(5, game.Game.levelsSize);

        game.BuildForHome();
        Assert.Equal(4, game.Game.level);
        Assert.Equal(new[] { 6, 6, 0, 0, 0, 0, 0, 0 }, game.RowIds(0));
        var errors = game.Host.Errors.ToArray();
        Assert.Contains(errors, e => e.Contains("Levels/missing"));
        Assert.Contains(errors, e => e.Contains("Levels/1") && e.Contains("XML"));
        Assert.Contains(errors, e => e.Contains("Levels/2") && e.Contains("/map/layer/data"));
        Assert.Contains(errors, e => e.Contains("Levels/3") && e.Contains("no bubble"));

        // Winning it moves on from the level that was built; the wrap brings the first good one back.
        game.Game.Win();
        game.BuildForHome();
        Assert.Equal(4, game.Game.level);
    }

    [Fact]
    public void WhenNoLevelCanBeBuiltTheBoardStaysEmpty()
    {
        // The level file given is sound but its name is not in the catalogue, so it must not be
        // built. The build has to give up once it has tried the names, not go round them for ever.
        using var game = BoardGame.WithCatalogue("missing\n\nalso missing", BoardGame.Level(10, "1,1,0,0,0,0,0,0"));
        game.BuildForHome();
        Assert.Equal(0, game.Game.Grid.Count);
        Assert.Empty(game.Game.Grid.GetGrid());
        Assert.Contains(game.Host.Errors, e => e.Contains("no level"));

        // Frames go on over the empty board: a touch in play fires nothing and no bubble appears.
        game.Host.Step(3);
        // In the play state a tap would normally fire; here it must find nothing to shoot.
        GameState.SetState(GameState.States.Play);
        game.TapAboveLauncher();
        game.Host.Step(3);
        Assert.False(game.Game.fired);
        Assert.Empty(game.Game.Grid.GetGrid());
        Assert.DoesNotContain(game.Game.bubbles.Children, c => !c.IsDestroyed && c.GetComponent<Bubble>() != null);
        Assert.DoesNotContain(game.Game.bubbleShooter.Children, c => !c.IsDestroyed && c.GetComponent<Bubble>() != null);
    }

    [Fact]
    public void ACellTableOfTheWrongShapeIsFittedToTheLayer()
    {
        // The layer says 3 rows of 8. The short first row is filled up with empty cells, the
        // second loses its last two, and the fourth is dropped, which leaves 3 + 1 grid rows. The
        // level is still built, with a log line giving the shape expected.
        var level = BoardGame.LevelWithLayer(10, "8", "3", "1,2,3", "1,2,3,4,5,6,7,8,1,2", "3,3,0,0,0,0,0,0", "4,4,4,4,4,4,4,4");
        using var game = new BoardGame(level);
        game.BuildForHome();
        Assert.Equal(new[] { 1, 2, 3, 0, 0, 0, 0, 0 }, game.RowIds(0));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, game.RowIds(1));
        Assert.Equal(4, game.Game.Grid.GetGrid().Count);
        Assert.All(game.Game.Grid.GetGrid(), row => Assert.Equal(8, row.Count));
        Assert.Contains(game.Host.Errors, e => e.Contains("Levels/1") && e.Contains("3 rows of 8"));
    }

    [Fact]
    public void WindowsLineEndsReadLikePlainOnes()
    {
        var level = BoardGame.Level(10, "1,2,0,0,0,0,0,0", "0,3,0,0,0,0,0,0").Replace("\n", "\r\n");
        using var game = new BoardGame(level);
        game.BuildForHome();
        Assert.Equal(new[] { 1, 2, 0, 0, 0, 0, 0, 0 }, game.RowIds(0));
        Assert.Equal(new[] { 0, 3, 0, 0, 0, 0, 0, 0 }, game.RowIds(1));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void ADocumentTypeIsNeverProcessedAndTheLevelIsPassedOver()
    {
        // The only cells are the entity reference, so a bubble of colour 5 on the board would mean
        // it had been expanded. The 7 of the next level must be the only colour.
        var level = BoardGame.Level(10, "1,2,0,0,0,0,0,0")
            .Replace("<map", "<!DOCTYPE map [<!ENTITY row \"5,5,5,5,5,5,5,5\">]>\n<map")
            .Replace("1,2,0,0,0,0,0,0", "&row;");
        using var game = new BoardGame(level, BoardGame.Level(10, "7,0,0,0,0,0,0,0"));
        game.BuildForHome();
        Assert.Equal(1, game.Game.level);
        Assert.Equal(new[] { 7 }, Colours(game));
        Assert.Contains(game.Host.Errors, e => e.Contains("Levels/1"));
    }
}
