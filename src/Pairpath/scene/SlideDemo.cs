using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Model;
using Pairpath.Platform;

namespace Pairpath.Scenes;

/// <summary>
/// The ready card's picture of the coming slide: a few tiles of a board of its own (never the player's), round the
/// middle of the board, where every slide's halves meet. A pair is framed and taken, and the tiles close up along the
/// moves the rules give for the level's slide; then it starts again. With reduced motion the tiles stand at once on
/// their new cells. Built once; a level changes only which tiles stand where and how they move.
/// </summary>
public sealed class SlideDemo(PlayState game) : Component
{
    /// <summary>The part of the board shown: rows and columns round the middle, where the halves of a slide meet.</summary>
    public const int FirstRow = 2, Rows = 4, FirstCol = 5, Cols = 6;

    private const float Show = 0.9f, Take = 0.3f, Glide = 0.5f, Hold = 1.1f;
    private const float Cycle = Show + Take + Glide + Hold;

    private static readonly Vector2 Cell = new(46, 56);

    private readonly GameObject[] tiles = new GameObject[Rows * Cols];
    private readonly UiElement[] places = new UiElement[Rows * Cols];
    private readonly UiImage[] faces = new UiImage[Rows * Cols];
    private readonly UiImage[] faceArt = new UiImage[Rows * Cols];
    private readonly Vector2[] from = new Vector2[Rows * Cols], to = new Vector2[Rows * Cols];
    private readonly MoveList moves = new();
    private GameObject? frameA, frameB;
    private int taken1 = -1, taken2 = -1;
    private float clock;
    private int shownLevel = int.MinValue;
    private bool shownClassic;
    private ManagerItem? manager;

    /// <summary>The slide the demonstration shows now, for the tests.</summary>
    public SlideKind Kind { get; private set; }

    /// <summary>Builds the picture in <paramref name="parent"/>, centred on <paramref name="at"/>.</summary>
    public static SlideDemo Create(Scene scene, PlayState game, GameObject parent, string name, Vector2 at)
    {
        var area = UiFactory.Element(parent, name, new Vector2(0.5f, 0.5f), at, new Vector2(Cols * Cell.X + 16, Rows * Cell.Y + 16));
        var tray = area.AddComponent<UiImage>();
        tray.color = Theme.BoardTray;
        tray.roundness = 0.12f;
        tray.raycastTarget = false;
        var demo = area.AddComponent(new SlideDemo(game));
        var face = scene.Assets.Picture(TileTemplate.FacePicture);
        var unit = Cell.X / TileTemplate.CellSize.X;
        for (var n = 0; n < demo.tiles.Length; n++)
        {
            var tile = UiFactory.Element(area, $"{name}.Tile{n}", new Vector2(0.5f, 0.5f), Vector2.Zero, Cell);
            var f = tile.AddComponent<UiImage>();
            f.sprite = face;
            f.preserveAspect = false;
            f.raycastTarget = false;
            if (face.Path is null) (f.color, f.roundness) = (Rgba.Hex(0xF4EEDB), 0.18f);
            var picture = UiFactory.Element(tile, $"{name}.Tile{n}.Picture", new Vector2(0.5f, 0.5f), new Vector2(0, -TileTemplate.FaceDrop * unit),
                TileTemplate.PictureSize * unit);
            var p = picture.AddComponent<UiImage>();
            p.raycastTarget = false;
            demo.tiles[n] = tile;
            demo.places[n] = tile.GetComponent<UiElement>()!;
            demo.faces[n] = f;
            demo.faceArt[n] = p;
        }
        demo.frameA = Frame(scene, area, name + ".FrameA");
        demo.frameB = Frame(scene, area, name + ".FrameB");
        return demo;
    }

    private static GameObject Frame(Scene scene, GameObject area, string name)
    {
        var o = UiFactory.Element(area, name, new Vector2(0.5f, 0.5f), Vector2.Zero, Cell);
        var image = o.AddComponent<UiImage>();
        image.sprite = scene.Assets.Picture("ui/select.png");
        image.preserveAspect = false;
        image.raycastTarget = false;
        o.SetActive(false);
        return o;
    }

    /// <summary>Where a cell of the shown part stands in the picture, in reference pixels from its middle.</summary>
    public static Vector2 At(int i, int j) =>
        new((j - FirstCol - (Cols - 1) / 2f) * Cell.X, (i - FirstRow - (Rows - 1) / 2f) * Cell.Y);

    /// <summary>
    /// The pair taken for a slide: cells in the shown part placed so that the slide moves tiles there (a gap with
    /// tiles behind it, on the side they come from).
    /// </summary>
    public static (Cell A, Cell B) PairFor(SlideKind kind) => kind switch
    {
        SlideKind.Down => (new(5, 6), new(5, 8)),
        SlideKind.Up => (new(2, 7), new(2, 9)),
        SlideKind.Right => (new(3, 10), new(4, 10)),
        SlideKind.Left => (new(3, 5), new(4, 5)),
        SlideKind.OutToBothSides => (new(3, 5), new(4, 10)),
        SlideKind.TopToRightBottomToLeft => (new(3, 10), new(4, 5)),
        SlideKind.TopToLeftBottomToRight => (new(3, 5), new(4, 10)),
        SlideKind.FromAboveAndBelow or SlideKind.FromAboveAndBelowReversed => (new(3, 7), new(4, 8)),
        SlideKind.FromBothSides or SlideKind.FromBothSidesReversed => (new(3, 6), new(4, 9)),
        _ => (new(3, 7), new(3, 8)),
    };

    /// <summary>
    /// The demonstration's board for a slide: every shown cell holds a tile, the taken pair of one kind and the rest of
    /// others, so that each tile is told from its neighbours.
    /// </summary>
    public static Board BoardFor(SlideKind kind)
    {
        var (a, b) = PairFor(kind);
        var board = new Board();
        var next = 1;
        for (var i = FirstRow; i < FirstRow + Rows; i++)
            for (var j = FirstCol; j < FirstCol + Cols; j++)
                board.Set(i, j, (i, j) == (a.I, a.J) || (i, j) == (b.I, b.J) ? 0 : next++ % 26);
        return board;
    }

    /// <summary>Lays the tiles again (another tile set was chosen).</summary>
    public void Relay() => shownLevel = int.MinValue;

    public override void Start() => manager = scene.MainCameraObject?.GetComponent<ManagerItem>();

    public override void Update()
    {
        var level = game.level;
        var classic = manager?.isClassic ?? true;
        if (level != shownLevel || classic != shownClassic)
        {
            (shownLevel, shownClassic) = (level, classic);
            Prepare(Rules.SlideOf(classic, level));
            clock = 0;
        }
        clock = (clock + scene.Time.deltaTime) % Cycle;
        Animate(clock);
    }

    /// <summary>Lays the tiles for a slide and asks the rules where each one goes.</summary>
    private void Prepare(SlideKind kind)
    {
        Kind = kind;
        var board = BoardFor(kind);
        var (a, b) = PairFor(kind);
        var pictures = Looks.Of(scene)?.TilePictures ?? [];
        for (var n = 0; n < tiles.Length; n++)
        {
            var (i, j) = (FirstRow + n / Cols, FirstCol + n % Cols);
            var k = board[i, j];
            var picture = pictures.Length > k && k >= 0 ? pictures[k] : TileTemplate.Placeholder(k);
            faceArt[n].sprite = picture;
            faceArt[n].color = TileTemplate.TintOf(picture);
            faceArt[n].roundness = TileTemplate.RoundnessOf(picture);
            from[n] = to[n] = At(i, j);
        }
        taken1 = (a.I - FirstRow) * Cols + a.J - FirstCol;
        taken2 = (b.I - FirstRow) * Cols + b.J - FirstCol;
        Rules.Slide(ref board, kind, a, b, moves);
        foreach (var m in moves)
        {
            var (i, j) = (m.From.I - FirstRow, m.From.J - FirstCol);
            if (i is >= 0 and < Rows && j is >= 0 and < Cols) to[i * Cols + j] = At(m.To.I, m.To.J);
        }
        if (frameA?.GetComponent<UiElement>() is { } fa) fa.offset = from[taken1];
        if (frameB?.GetComponent<UiElement>() is { } fb) fb.offset = from[taken2];
    }

    private void Animate(float t)
    {
        var framed = t < Show + Take;
        if (frameA is not null && frameA.activeSelf != framed) frameA.SetActive(framed);
        if (frameB is not null && frameB.activeSelf != framed) frameB.SetActive(framed);
        // The pair fades while it is taken, and stays away until the next round.
        var pairAlpha = t < Show ? 1f : t < Show + Take ? 1f - (t - Show) / Take : 0f;
        var glide = game.Preferences.ReducedMotion ? (t < Show + Take ? 0f : 1f) : Math.Clamp((t - Show - Take) / Glide, 0f, 1f);
        glide = glide * glide * (3 - 2 * glide); // eased
        for (var n = 0; n < tiles.Length; n++)
        {
            var taken = n == taken1 || n == taken2;
            var alpha = (byte)(255 * (taken ? pairAlpha : 1f));
            if (faces[n].color.A != alpha)
            {
                faces[n].color = faces[n].color.WithAlpha(alpha);
                faceArt[n].color = faceArt[n].color.WithAlpha(alpha);
            }
            places[n].offset = Vector2.Lerp(from[n], to[n], glide);
        }
    }
}
