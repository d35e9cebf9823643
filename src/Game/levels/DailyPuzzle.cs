using System.Globalization;
using System.Text;
using Velmora.Rules;

namespace Velmora.Levels;

/// <summary>
/// The daily puzzle: one level for each calendar day (the player's local date), drawn by the level designer
/// from a generator seeded by the date, so that every player meets the same board on the same day. Its
/// record is the day's own ("daily 2026-12-25"). Making it touches no shared state, so it runs off the frame thread.
/// </summary>
public static class DailyPuzzle
{
    public const string RecordPrefix = "daily ";

    /// <summary>The player's calendar day now.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(DateTime.Now);

    public static string RecordKey(DateOnly date) => RecordPrefix + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The generator's seed for a day: its date as the number yyyymmdd.</summary>
    public static int Seed(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>The day's level as level-set text: its ten rows and "moves N".</summary>
    public static string Text(DateOnly date)
    {
        var (board, moves) = LevelLayouts.Daily(new Random(Seed(date)));
        return LevelLayouts.Text(board, moves);
    }

    /// <summary>The day's level as the game reads a level file; its stars come from its bubble count.</summary>
    public static LevelFile Make(DateOnly date)
    {
        var (board, moves) = LevelLayouts.Daily(new Random(Seed(date)));
        var cells = new StringBuilder("\n");
        for (var r = 0; r < LevelManager.ImportRows; r++)
        {
            for (var c = 0; c < LevelManager.ImportCols; c++)
            {
                var cell = r < board.Length && c < board[r].Length ? LevelManager.CellString(board[r][c]) : "0";
                cells.Append(cell).Append(r == LevelManager.ImportRows - 1 && c == LevelManager.ImportCols - 1 ? "" : ",");
            }
            cells.Append('\n');
        }
        var xml = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
            $"<map orientation=\"hexagonal\" width=\"{LevelManager.ImportCols}\" height=\"{LevelManager.ImportRows}\">\n" +
            $" <properties>\n  <property name=\"{LevelFile.MovesProperty}\" type=\"int\" value=\"{moves.ToString(CultureInfo.InvariantCulture)}\"/>\n </properties>\n" +
            $" <layer name=\"Bubbles\" width=\"{LevelManager.ImportCols}\" height=\"{LevelManager.ImportRows}\">\n  <data encoding=\"csv\">{cells}</data>\n </layer>\n</map>\n";
        return LevelFile.Parse(xml, name: RecordKey(date));
    }
}
