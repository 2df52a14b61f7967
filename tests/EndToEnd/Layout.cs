using System.Numerics;

namespace EndToEnd;

/// <summary>
/// Where the game draws things in a window of a given size, worked out here from the game's layout rules rather than
/// asked of the engine, so that a drawing or hit-test fault in the engine cannot move the target along with it.
/// </summary>
internal readonly record struct Layout(int Width, int Height)
{
    public const int Rows = 9;
    public const int Columns = 16;

    /// <summary>World units: the camera shows y from -5 to 5 and never less than 16:9 of width.</summary>
    public float PixelsPerUnit => Math.Min(Height / 10f, Width / (10f * 16f / 9f));

    /// <summary>
    /// Screen pixels per reference pixel of the 1920 x 1080 UI canvas: the canvas fitted to the window, but no less than
    /// half size (28 px type at 14 px) while the window holds a 1600 x 1000 canvas at that size.
    /// </summary>
    public float Scale => Math.Max(Math.Min(Width / 1920f, Height / 1080f), Math.Min(0.5f, Math.Min(Width / 1600f, Height / 1000f)));

    public Vector2 World(float x, float y) => new(Width / 2f + x * PixelsPerUnit, Height / 2f - y * PixelsPerUnit);

    /// <summary>The centre of board cell (row i, column j).</summary>
    public Vector2 Cell(int i, int j) => World(-6.5f + 0.7f * j, 3.6f - 0.85f * i);

    /// <summary>A box well inside cell (i, j): the tile's face when a tile lies there, the board tray when not.</summary>
    public Box CellInside(int i, int j) => Box.Around(Cell(i, j), 0.45f * PixelsPerUnit, 0.55f * PixelsPerUnit);

    /// <summary>The world y of the tray's top edge: centred 0.2 above the middle, the board's height plus a margin.</summary>
    public const float TrayTop = 0.2f + (Rows * 0.85f + 0.5f) / 2;

    /// <summary>The tray's margin just above row 0 in column j, where nothing is ever drawn over the tray.</summary>
    public Vector2 TrayAbove(int j) => World(-6.5f + 0.7f * j, 3.6f + 0.425f + 0.12f);

    /// <summary>A point given in reference pixels from the centre of the canvas, where every screen's panel is centred.</summary>
    public Vector2 Ui(float x, float y) => new(Width / 2f + x * Scale, Height / 2f + y * Scale);

    /// <summary>A point given in reference pixels from the centre of the HUD column, which is pinned 36 px in from the right edge.</summary>
    public Vector2 Hud(float x, float y) => new(Width + (-36 - 200 + x) * Scale, Height / 2f + (-45 + y) * Scale);

    /// <summary>The menu's title and buttons, down to the ad banner.</summary>
    public Box MenuColumn => Box.Around(Ui(0, -75), 1000 * Scale, 750 * Scale);

    /// <summary>The HUD's score figure.</summary>
    public Box HudScore => Box.Around(Hud(0, -95), 320 * Scale, 72 * Scale);
}
