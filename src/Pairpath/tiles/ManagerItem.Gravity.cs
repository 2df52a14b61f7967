using Pairpath.Engine;
using Pairpath.Model;

namespace Pairpath;

/// <summary>
/// Tile manager. This part slides the remaining tiles after a match, the way the mode and level prescribe: the rules
/// (<see cref="Rules.Slide"/>) give the moves and the board after them, and the tiles, the grid and the saved cell
/// keys follow.
/// </summary>
public sealed partial class ManagerItem
{
    /// <summary>True while a Classic game runs; picks the slide table.</summary>
    public bool isClassic;

    private readonly MoveList slideMoves = new();

    /// <summary>Both removed cells are already out of the list, empty in the grid and empty in the store.</summary>
    public void moveItem(int i1, int j1, int i2, int j2) => Slide(Rules.SlideOf(isClassic, game.level), i1, j1, i2, j2);

    // The slides by their given names, each one row of the rules' table; the game goes through moveItem, the tests call them by name.
    public void moveLevel1(int i1, int j1, int i2, int j2) => Slide(SlideKind.Still, i1, j1, i2, j2);
    public void moveLevel2(int i1, int j1, int i2, int j2) => Slide(SlideKind.Down, i1, j1, i2, j2);
    public void moveLevel3(int i1, int j1, int i2, int j2) => Slide(SlideKind.Up, i1, j1, i2, j2);
    public void moveLevel4(int i1, int j1, int i2, int j2) => Slide(SlideKind.Right, i1, j1, i2, j2);
    public void moveLevel5(int i1, int j1, int i2, int j2) => Slide(SlideKind.Left, i1, j1, i2, j2);
    public void moveLevel2side(int i1, int j1, int i2, int j2) => Slide(SlideKind.OutToBothSides, i1, j1, i2, j2);
    public void moveLevelTopLeftBotRight(int i1, int j1, int i2, int j2) => Slide(SlideKind.TopToRightBottomToLeft, i1, j1, i2, j2);
    public void moveLevelTopRightBotLeft(int i1, int j1, int i2, int j2) => Slide(SlideKind.TopToLeftBottomToRight, i1, j1, i2, j2);
    public void moveLevel89(int i1, int j1, int i2, int j2) => Slide(SlideKind.FromAboveAndBelow, i1, j1, i2, j2);
    public void moveLevel67(int i1, int j1, int i2, int j2) => Slide(SlideKind.FromBothSides, i1, j1, i2, j2);

    /// <summary>
    /// Stores both removed cells empty (unless there is no slide), moves every tile the slide moves, in its order, and
    /// ends with the hint search.
    /// </summary>
    private void Slide(SlideKind kind, int i1, int j1, int i2, int j2)
    {
        if (kind == SlideKind.None)
        {
            cc.activeSearhHint();
            return;
        }
        Cell first = new(i1, j1), second = new(i2, j2);
        var reversed = kind is SlideKind.FromAboveAndBelowReversed or SlideKind.FromBothSidesReversed;
        game.Store.SetInt(SavedSettings.cellKey((reversed ? second : first).Index), Matrix.Empty);
        game.Store.SetInt(SavedSettings.cellKey((reversed ? first : second).Index), Matrix.Empty);

        var board = ReadTiles();
        Rules.Slide(ref board, kind, first, second, slideMoves);
        if (slideMoves.Count > 0)
        {
            // tileOn follows the moves, so a tile that moves after another has left its cell is found there.
            foreach (var m in slideMoves)
            {
                var it = tileOn[m.From.Index]!;
                tileOn[m.From.Index] = null;
                tileOn[m.To.Index] = it;
                Relocate(it, m);
            }
            board.CopyTo(mt.mt);
        }
        cc.activeSearhHint();
    }

    /// <summary>A tile moves to another cell: its saved cells, its fields and its draw order follow, and it glides there.</summary>
    private void Relocate(Item t, Move m)
    {
        game.Store.SetInt(SavedSettings.cellKey(m.From.Index), Matrix.Empty);
        game.Store.SetInt(SavedSettings.cellKey(m.To.Index), t._idItem);
        t._i = m.To.I;
        t._j = m.To.J;
        if (m.Vertical) t._y = Config.yStart - m.To.I * Config.itemHeight;
        else t._x = Config.xStart + m.To.J * Config.itemWidth;
        t.setOrder(Config.DrawOrder(m.To.I, m.To.J));
        t.isActive = true;
        if (m.StepsAtOnce) t.moveItem();
    }
}
