/// <summary>Whole levels played shot after shot on boards from empty to overfull: the frame loop never fails.</summary>
public class AnyBoardTests
{
    static string Fill(int cols, int row, Func<int, int> value) =>
        string.Join(",", Enumerable.Range(0, cols).Select(c => (row & 1) == 1 && c == cols - 1 ? 0 : value(c)));

    static string[] Board(int rows, int cols, Func<int, int, int> value) =>
        Enumerable.Range(0, rows).Select(r => Fill(cols, r, c => value(r, c))).ToArray();

    public static TheoryData<string, string[]> Boards => new()
    {
        { "one bubble", Board(1, 8, (_, c) => c == 3 ? 2 : 0) },
        { "full of one colour", Board(12, 8, (_, _) => 1) },
        { "full of wildcards", Board(12, 8, (r, c) => (r + c) % 2 == 0 ? 20 : 21) },
        { "taller than the screen", Board(40, 8, (r, c) => 1 + (r * 3 + c) % 8) },
        { "two columns", Board(6, 2, (r, c) => 1 + (r + c) % 3) },
        { "wide", Board(10, 24, (r, c) => 1 + (r + c) % 5) },
        { "hanging by a thread", Board(10, 8, (r, c) => r == 0 ? (c == 0 ? 3 : 0) : c == (r & 1) * 0 ? 1 + r % 4 : 0) },
        { "ids out of range", Board(6, 8, (r, c) => (r * 8 + c) % 3 == 0 ? 99 : -4 + c) },
    };

    static readonly float[] Aims = { 90, 12, 168, 60, 120, 30, 150, 80, 100, 45, 135, 10, 170 };

    [Theory]
    [MemberData(nameof(Boards))]
    public void ALevelPlaysToItsEndWithoutAFault(string name, string[] rows)
    {
        using var play = new PlayBoard(25, rows);
        var game = play.Game;
        for (var shot = 0; shot < 25; shot++)
        {
            if (game.Moves == 0 || game.Grid.Count == 0) break;
            var movesBefore = game.Moves;
            var angle = Aims[shot % Aims.Length] * MathF.PI / 180;
            play.TouchAt(play.LauncherPosition + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * 3);
            // Right after the board grew, its new row may still hang next to the launcher: such a shot parks at once.
            Assert.Equal(movesBefore - 1, game.Moves);
            Assert.True(play.Host.StepUntil(() => !game.fired, 2000), $"{name}: shot {shot} never parked");
            Assert.All(game.Grid.GetGrid()[^1], Assert.Null);
            Assert.Equal(game.Rows + 1, game.Grid.GetGrid().Count);
            // Swapping between shots is always safe.
            game.Swap();
        }
        play.Host.StepSeconds(6);
        Assert.DoesNotContain(play.Host.Errors, e => !e.Contains("cell table"));
        Assert.True(game.Moves == 0 || game.Grid.Count == 0, $"{name}: the level did not end");
    }

    [Fact]
    public void ALevelWithoutBubblesIsReportedAndFiresNothing()
    {
        // The only level of the catalogue: it is passed over, nothing else can be built, and a touch
        // finds no bubble in the launcher.
        using var play = new PlayBoard(5, Board(12, 8, (_, _) => 0));
        play.TouchAt(play.LauncherPosition + new Vector3(0, 3, 0));
        play.Host.Step(3);
        Assert.False(play.Game.fired);
        Assert.Equal(0, play.Game.Grid.Count);
        Assert.Contains(play.Host.Errors, e => e.Contains("no bubble"));
        Assert.Contains(play.Host.Errors, e => e.Contains("no level of the catalogue could be built"));
    }
}
