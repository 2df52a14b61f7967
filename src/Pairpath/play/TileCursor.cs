using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Platform;

namespace Pairpath;

/// <summary>
/// The board by keyboard and gamepad: a focus frame on one cell, moved by the move actions and selecting by the
/// select action, through the same <see cref="ControlClick.onClick"/> as a tap. It keeps to its cell through slides
/// and shuffles, and when the cell empties it goes to the nearest tile. It shows from the first board key and hides
/// again when the mouse moves, unless <see cref="AlwaysShown"/>.
/// </summary>
public sealed class TileCursor : Component
{
    /// <summary>Above every tile (and so above the selection frame), beneath the connection line.</summary>
    public const int DrawOrder = 5_000;

    /// <summary>A little larger than a cell: the brackets stand just outside the tile, clear of the selection frame within it.</summary>
    public static readonly System.Numerics.Vector2 FrameSize = new(0.84f, 0.99f);

    private static readonly (InputAction Action, int Di, int Dj)[] Moves =
    [
        (Controls.Left.Action, 0, -1), (Controls.Right.Action, 0, 1), (Controls.Up.Action, -1, 0), (Controls.Down.Action, 1, 0),
    ];

    /// <summary>The drawn frame; inactive while the cursor is hidden.</summary>
    public GameObject? frame;
    public ControlClick? control;

    /// <summary>Show the cursor whenever the board is in play, whatever the mouse does (a player's setting).</summary>
    public bool AlwaysShown
    {
        get => control?.game.Preferences.CursorAlways ?? false;
        set { if (control is not null) control.game.Preferences.CursorAlways = value; }
    }

    /// <summary>The keyboard or gamepad has been used on the board since the mouse last moved.</summary>
    public bool Shown { get; private set; }

    public int Row { get; private set; }
    public int Column { get; private set; }

    /// <summary>The frame is on the screen.</summary>
    public bool Visible => frame is { activeSelf: true };

    private bool Showing => Shown || AlwaysShown;

    /// <summary>
    /// The tap step's part for the keyboard and gamepad, run only while the board is live: takes this frame's moves and
    /// returns the tile to select, if any. A hidden cursor's first key only shows where it is.
    /// </summary>
    public Item? Aim(ManagerItem manager, int[,] grid)
    {
        var input = scene.Input;
        var select = input.IsPressed(Controls.Select.Action);
        var move = false;
        foreach (var m in Moves) move |= input.IsPressed(m.Action);
        if (!select && !move) return null;

        Follow(grid);
        if (!Showing)
        {
            Shown = true;
            return null;
        }
        foreach (var (action, di, dj) in Moves)
        {
            if (!input.IsPressed(action)) continue;
            if (Next(grid, Row, Column, di, dj) is var (i, j)) (Row, Column) = (i, j);
        }
        return select ? TileOn(manager, Row, Column) : null;
    }

    public override void Update()
    {
        var input = scene.Input;
        if (input.PointerMoved || input.PointerDown) Shown = false;
        var grid = control?.mt?.mt;
        if (grid is null || frame is null) return;
        Follow(grid);
        var show = Showing && control!.BoardLive && grid[Row, Column] != Matrix.Empty;
        if (show) frame.transform.position = Config.CellToWorld(Row, Column);
        if (frame.activeSelf != show) frame.SetActive(show);
    }

    /// <summary>Puts the cursor on a cell; on the nearest tile when the cell is empty.</summary>
    public void MoveTo(int row, int column, int[,] grid)
    {
        Row = Math.Clamp(row, 0, grid.GetLength(0) - 1);
        Column = Math.Clamp(column, 0, grid.GetLength(1) - 1);
        Follow(grid);
    }

    // The cursor's cell emptied (a match, a slide, a new board): the nearest tile, as the player sees the board.
    private void Follow(int[,] grid)
    {
        if (Row >= grid.GetLength(0) || Column >= grid.GetLength(1)) (Row, Column) = (0, 0);
        if (grid[Row, Column] != Matrix.Empty) return;
        if (Nearest(grid, Row, Column) is var (i, j)) (Row, Column) = (i, j);
    }

    /// <summary>The tile on the board whose cell this is, or null.</summary>
    public static Item? TileOn(ManagerItem manager, int row, int column)
    {
        var list = manager.list_item;
        for (var n = 0; n < list.Count; n++)
        {
            var it = list[n].GetComponent<Item>();
            if (it is not null && it._i == row && it._j == column) return it;
        }
        return null;
    }

    /// <summary>
    /// The next cell in a direction that holds a tile, skipping empty cells and wrapping at the edge of the row or
    /// column. When no other tile lies in that row or column, the cursor runs on to the next one that has a tile, as
    /// text runs on to the next line: right and down onward, left and up back. Null when the tile is the only one.
    /// </summary>
    public static (int Row, int Column)? Next(int[,] grid, int row, int column, int di, int dj)
    {
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        var across = dj != 0;
        var length = across ? cols : rows;
        var lines = across ? rows : cols;
        var line = across ? row : column;
        var at = across ? column : row;
        var step = across ? dj : di;
        bool Holds(int l, int p) => across ? grid[l, p] != Matrix.Empty : grid[p, l] != Matrix.Empty;
        (int, int) Cell(int l, int p) => across ? (l, p) : (p, l);

        for (var k = 1; k < length; k++)
        {
            var p = Wrap(at + step * k, length);
            if (Holds(line, p)) return Cell(line, p);
        }
        for (var k = 1; k < lines; k++)
        {
            var l = Wrap(line + step * k, lines);
            for (var m = 0; m < length; m++)
            {
                var p = step > 0 ? m : length - 1 - m;
                if (Holds(l, p)) return Cell(l, p);
            }
        }
        return null;
    }

    /// <summary>The tile nearest to a cell on the screen (cells are wider than tall apart); ties go to the first in reading order.</summary>
    public static (int Row, int Column)? Nearest(int[,] grid, int row, int column)
    {
        var w = Config.itemWidth > 0 ? Config.itemWidth : 1f;
        var h = Config.itemHeight > 0 ? Config.itemHeight : 1f;
        (int, int)? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < grid.GetLength(0); i++)
            for (var j = 0; j < grid.GetLength(1); j++)
            {
                if (grid[i, j] == Matrix.Empty) continue;
                var dx = (j - column) * w;
                var dy = (i - row) * h;
                var d = dx * dx + dy * dy;
                if (d < bestDistance)
                {
                    best = (i, j);
                    bestDistance = d;
                }
            }
        return best;
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;
}
