using System.Text;

namespace Pairpath.Tests.Support;

/// <summary>
/// Boards written as text: one line per row from row 0, cells separated by spaces, '.' for an empty cell and
/// A..Z for the kinds 0..25. Rows and columns not written are empty; the grid is Config.row x Config.col.
/// </summary>
public static class Boards
{
    public static int[,] Parse(string text, int rows = 9, int cols = 16)
    {
        var grid = new int[rows, cols];
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < cols; j++)
                grid[i, j] = -1;
        var lines = text.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (var i = 0; i < lines.Length; i++)
        {
            var cells = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (var j = 0; j < cells.Length; j++)
            {
                var c = cells[j];
                grid[i, j] = c == "." ? -1 : c.Length == 1 && c[0] is >= 'A' and <= 'Z' ? c[0] - 'A' : int.Parse(c);
            }
        }
        return grid;
    }

    /// <summary>The board as the store holds it, cell key by cell key.</summary>
    public static int[,] Stored()
    {
        var grid = new int[Config.row, Config.col];
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                grid[i, j] = SavedSettings.GetInt(SavedSettings.cellKey(i, j));
        return grid;
    }

    public static string Format(int[,] grid)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < grid.GetLength(0); i++)
        {
            for (var j = 0; j < grid.GetLength(1); j++)
            {
                if (j > 0) sb.Append(' ');
                var v = grid[i, j];
                sb.Append(v == -1 ? "." : v is >= 0 and < 26 ? ((char)('A' + v)).ToString() : v.ToString());
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
