/*
 * Builds each picture in a StringBuilder from the state that GameManager.instance holds at the
 * moment of the call, so a game must exist first. The callers differ in where a cell's text comes
 * from: a caller's list, the grid's bubbles or the round's marks. Each passes that choice as a
 * function to AppendRows, which alone decides the layout, so the tables line up and can be
 * compared. Log stands apart and prints one named value.
 */
using System.Linq.Expressions;
using System.Text;
using Velmora.Board;
using Index = Velmora.Rules.Index;

namespace Helper
{
    /// <summary>
    /// Text pictures of the board for the diagnostic log: bubble ids, visited flags or a list of cells, row by
    /// row with the odd rows shifted like the board. Called while developing; the game never calls it.
    /// </summary>
    public class Debugger : Component
    {
        public bool showBorder;

        public enum List
        {
            Bubbles = 0,
            Visited = 1,
        }

        /// <summary>The mark of an empty or unset cell: a figure dash, not a hyphen.</summary>
        public const string Empty = "\u2012";

        /// <summary>
        /// The list may hold cells off the board, which are left out of both table and count. A
        /// repeated cell is counted each time but drawn once: (0,1) given twice shows one "I" and
        /// "Count: 2", which is how the printed check reveals duplicates.
        /// </summary>
        public static void ShowIndexList(List<Index> indexList, string message)
        {
            var game = GameManager.instance;
            var text = new StringBuilder();
            if (!string.IsNullOrEmpty(message)) text.Append(message).Append(" - ");
            text.Append("Index List\n");

            // The table covers the rows the grid stores, while the filter below uses game.rows;
            // the grid must store at least that many, or marking a cell would index past the
            // array.
            var tableRows = game.grid.GetGrid().Count;
            // A negative length would throw here, whereas AppendRows simply draws no columns for
            // it.
            var marked = new bool[tableRows, Math.Max(game.cols, 0)];
            var valid = new List<Index>();
            foreach (var index in indexList)
            {
                if (index.row < 0 || index.row >= game.rows || index.col < 0 || index.col >= game.cols) continue;
                valid.Add(index);
                marked[index.row, index.col] = true;
            }
            AppendRows(text, tableRows, game.cols, (r, c) => marked[r, c] ? "I" : Empty);
            text.Append("\n<b>Match 'I' with Count!</b>\n");
            text.Append("\nCount: ").Append(valid.Count).Append('\n');
            foreach (var index in valid) text.Append('(').Append(index.row).Append(',').Append(index.col).Append(")\n");
            Engine.Log.Info(text.ToString());
        }

        public static void ShowBubblesAndVisited(string message) => Engine.Log.Info(BubblesAndVisited(message));

        /// <summary>The text <see cref="ShowBubblesAndVisited"/> logs.</summary>
        public static string BubblesAndVisited(string message)
        {
            var text = new StringBuilder();
            if (!string.IsNullOrEmpty(message)) text.Append(message).Append(" - ");
            text.Append("Bubbles & Visited\n\n");
            text.Append("Last row always have to be \"empty\"!\n\n");
            text.Append(GetList(List.Bubbles)).Append('\n').Append(GetList(List.Visited));
            return text.ToString();
        }

        public static string GetList(List list)
        {
            var game = GameManager.instance;
            // Each list is measured by the store its cells are read from; an undefined value gives
            // a heading with no rows.
            var rows = list switch
            {
                List.Visited => game.round.StoredRows,
                List.Bubbles => game.grid.GetGrid().Count,
                _ => 0,
            };
            var text = new StringBuilder();
            text.Append(list).Append('\n');
            // The length test must come first: a row shorter than game.cols then shows the empty
            // mark instead of being read past its end.
            Func<int, int, string> cell = list == List.Visited
                ? (r, c) => c < game.round.RowIds(r).Length && game.round.IsMarked(new Index(r, c)) ? "1" : Empty
                : (r, c) => c < game.grid.GetGrid()[r].Count && game.grid.GetGrid()[r][c] is Bubble b ? b.Id.ToString() : Empty;
            AppendRows(text, rows, game.cols, cell);
            return text.ToString();
        }

        /// <summary>Logs "name: value" for the one field or property the expression names.</summary>
        public static void Log<T>(Expression<Func<T>> expression)
        {
            // A bare access such as () => score passes, while () => score + 1 throws, as does a
            // value boxed to object, whose body is a conversion.
            if (expression.Body is not MemberExpression member)
                throw new ArgumentException("Log takes an access of one named field or property", nameof(expression));
            var value = expression.Compile()();
            Engine.Log.Format("{0}: {1}", member.Member.Name, value);
        }

        static void AppendRows(StringBuilder text, int rows, int cols, Func<int, int, string> cell)
        {
            for (var r = 0; r < rows; r++)
            {
                text.AppendFormat("{0,3}:", r.ToString("D3"));
                // Three spaces are half of a six-character cell, giving odd rows their half-cell
                // shift.
                if (r % 2 == 1) text.Append("   ");
                for (var c = 0; c < cols; c++) text.AppendFormat("{0,6}", cell(r, c));
                text.Append('\n');
            }
        }
    }
}
