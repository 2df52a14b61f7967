using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Pairpath.Model;

/// <summary>A cell of the board, row <see cref="I"/> from the top and column <see cref="J"/> from the left; the ring outside is rows -1 and 9, columns -1 and 16.</summary>
public readonly record struct Cell(int I, int J)
{
    /// <summary>The cell's place in row-major order, also the number of its saved cell key.</summary>
    public int Index => I * Board.Cols + J;

    public static Cell At(int index) => new(index / Board.Cols, index % Board.Cols);

    public bool OnBoard => (uint)I < Board.Rows && (uint)J < Board.Cols;

    public GridPoint ToGridPoint() => new(I, J);

    public override string ToString() => FormattableString.Invariant($"({I}, {J})");
}

/// <summary>
/// The board as a value: 9 x 16 cells, each a tile kind (0 and up) or <see cref="Empty"/>; the ring just outside
/// counts as empty. Copying it copies the board (a few hundred bytes, no allocation), so a board before a match is
/// kept by assignment. <c>default(Board)</c> is an empty board.
/// </summary>
/// <remarks>
/// Besides the kinds, a board remembers the order its tiles were laid in, which a slide carries along with each
/// tile and a shuffle leaves on the cells: that is the order of the game's tile list, and the slides and the
/// shuffle walk the tiles in it. A board made from a grid, parsed or built cell by cell is laid in row-major order,
/// as the game lays out a new or restored board.
/// </remarks>
public struct Board : IEquatable<Board>
{
    public const int Rows = 9;
    public const int Cols = 16;
    public const int CellCount = Rows * Cols;
    /// <summary>An empty cell, as in the game's grid and its saved cell keys.</summary>
    public const int Empty = Matrix.Empty;

    // kind + 1, so that a zeroed board is empty.
    private Kinds kinds;
    // Where each tile stands in the laying order; only read where a tile stands.
    private Orders order;

    [InlineArray(CellCount)]
    private struct Kinds { private int element; }

    [InlineArray(CellCount)]
    private struct Orders { private byte element; }

    /// <summary>The kind on cell (i, j); <see cref="Empty"/> for an empty cell and for any cell outside the board.</summary>
    public int this[int i, int j]
    {
        readonly get => (uint)i < Rows && (uint)j < Cols ? kinds[i * Cols + j] - 1 : Empty;
        set => Set(i, j, value);
    }

    public int this[Cell c]
    {
        readonly get => this[c.I, c.J];
        set => Set(c.I, c.J, value);
    }

    /// <summary>The place in the laying order of the tile on the n-th cell (meaningless for an empty cell).</summary>
    public readonly int PlaceAt(int index) => order[index];

    /// <summary>The kind on the n-th cell in row-major order.</summary>
    public readonly int KindAt(int index) => kinds[index] - 1;

    public readonly bool IsEmpty(int i, int j) => this[i, j] == Empty;

    public readonly bool IsEmpty(Cell c) => this[c.I, c.J] == Empty;

    /// <summary>Puts a kind on a cell (any negative value empties it); the tile takes the cell's row-major place in the laying order.</summary>
    public void Set(int i, int j, int kind)
    {
        if ((uint)i >= Rows || (uint)j >= Cols) throw new ArgumentOutOfRangeException(nameof(i), $"({i}, {j}) is not a cell of the board");
        var n = i * Cols + j;
        kinds[n] = kind < 0 ? 0 : kind + 1;
        order[n] = (byte)n;
    }

    /// <summary>Puts a tile of a kind on a cell at a given place (0 .. 143) in the laying order, as the game's tile list holds it.</summary>
    public void Set(int i, int j, int kind, int place)
    {
        Set(i, j, kind);
        if ((uint)place >= CellCount) throw new ArgumentOutOfRangeException(nameof(place), place, "a board has 144 places");
        order[i * Cols + j] = (byte)place;
    }

    /// <summary>Empties a cell.</summary>
    public void Clear(Cell c) => kinds[c.Index] = 0;

    /// <summary>Moves the tile on <paramref name="from"/> to <paramref name="to"/>, with its place in the laying order.</summary>
    internal void Move(int from, int to)
    {
        var k = kinds[from];
        var o = order[from];
        kinds[from] = 0;
        kinds[to] = k;
        order[to] = o;
    }

    /// <summary>Each cell's kind + 1 in row-major order, 0 for an empty cell: for the scans that read every cell.</summary>
    [UnscopedRef]
    internal readonly ReadOnlySpan<int> KindsPlusOne => kinds;

    internal void SetKindAt(int index, int kind) => kinds[index] = kind + 1;

    /// <summary>How many tiles the board holds.</summary>
    public readonly int TileCount
    {
        get
        {
            var n = 0;
            for (var c = 0; c < CellCount; c++)
                if (kinds[c] != 0) n++;
            return n;
        }
    }

    /// <summary>
    /// The cells that hold a tile, in the order the tiles were laid (the game's tile list); returns how many.
    /// <paramref name="cells"/> must hold <see cref="CellCount"/> entries.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly int TilesInOrder(Span<byte> cells)
    {
        ReadOnlySpan<int> kinds = this.kinds;
        ReadOnlySpan<byte> order = this.order;
        Span<byte> byOrder = stackalloc byte[CellCount];
        byOrder.Fill(byte.MaxValue);
        var count = 0;
        var clash = false;
        for (var c = 0; c < CellCount; c++)
        {
            if (kinds[c] == 0) continue;
            count++;
            ref var slot = ref byOrder[order[c]];
            if (slot != byte.MaxValue) clash = true;
            else slot = (byte)c;
        }
        if (!clash)
        {
            var n = 0;
            foreach (var c in byOrder)
                if (c != byte.MaxValue) cells[n++] = c;
            return n;
        }

        // Tiles set cell by cell in the middle of play can share a place: row-major order breaks the tie.
        var m = 0;
        for (var c = 0; c < CellCount; c++)
        {
            if (kinds[c] == 0) continue;
            var at = m++;
            while (at > 0 && order[cells[at - 1]] > order[c])
            {
                cells[at] = cells[at - 1];
                at--;
            }
            cells[at] = (byte)c;
        }
        return m;
    }

    /// <summary>The board of a grid [row, column] of kinds and <see cref="Empty"/>, as the game's <see cref="Matrix.mt"/> holds it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Board FromGrid(int[,] grid)
    {
        if (grid.GetLength(0) != Rows || grid.GetLength(1) != Cols) throw new ArgumentException("the grid is not the size of the board", nameof(grid));
        var board = new Board();
        // The grid row by row, cell n = i x Cols + j.
        var cells = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(grid)), CellCount);
        Span<int> kinds = board.kinds;
        Span<byte> order = board.order;
        for (var n = 0; n < cells.Length; n++)
        {
            var v = cells[n];
            kinds[n] = v < 0 ? 0 : v + 1;
            order[n] = (byte)n;
        }
        return board;
    }

    /// <summary>Writes the kinds into a grid of the board's size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly void CopyTo(int[,] grid)
    {
        if (grid.GetLength(0) != Rows || grid.GetLength(1) != Cols) throw new ArgumentException("the grid is not the size of the board", nameof(grid));
        var cells = MemoryMarshal.CreateSpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(grid)), CellCount);
        ReadOnlySpan<int> kinds = this.kinds;
        for (var n = 0; n < cells.Length; n++) cells[n] = kinds[n] - 1;
    }

    public readonly int[,] ToGrid()
    {
        var grid = new int[Rows, Cols];
        CopyTo(grid);
        return grid;
    }

    /// <summary>
    /// A board written as text: one line per row from row 0, cells separated by spaces, '.' for an empty cell, A..Z
    /// for the kinds 0..25 or a number. Rows and columns not written are empty.
    /// </summary>
    public static Board Parse(string text)
    {
        var board = new Board();
        var lines = text.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length > Rows) throw new FormatException($"a board has {Rows} rows, not {lines.Length}");
        for (var i = 0; i < lines.Length; i++)
        {
            var cells = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length > Cols) throw new FormatException($"row {i} has {cells.Length} cells, more than {Cols}");
            for (var j = 0; j < cells.Length; j++)
            {
                var c = cells[j];
                board.Set(i, j, c == "." ? Empty
                    : c.Length == 1 && c[0] is >= 'A' and <= 'Z' ? c[0] - 'A'
                    : int.TryParse(c, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var k) && k >= 0 ? k
                    : throw new FormatException($"'{c}' on row {i} is not a cell"));
            }
        }
        return board;
    }

    /// <summary>The board in the text form <see cref="Parse"/> reads, all nine rows.</summary>
    public override readonly string ToString()
    {
        var sb = new StringBuilder(CellCount * 2);
        for (var i = 0; i < Rows; i++)
        {
            for (var j = 0; j < Cols; j++)
            {
                if (j > 0) sb.Append(' ');
                var v = this[i, j];
                if (v == Empty) sb.Append('.');
                else if (v < 26) sb.Append((char)('A' + v));
                else sb.Append(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Same kinds on the same cells (the laying order is not compared).</summary>
    public readonly bool Equals(Board other)
    {
        for (var c = 0; c < CellCount; c++)
            if (kinds[c] != other.kinds[c]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Board b && Equals(b);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        for (var c = 0; c < CellCount; c++) h.Add(kinds[c]);
        return h.ToHashCode();
    }

    public static bool operator ==(Board a, Board b) => a.Equals(b);
    public static bool operator !=(Board a, Board b) => !a.Equals(b);
}
