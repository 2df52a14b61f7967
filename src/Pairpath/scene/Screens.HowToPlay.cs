using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using static Pairpath.Scenes.UiFactory;
using Pairpath.Text;

namespace Pairpath.Scenes;

/// <summary>
/// The How to play page: six cards, each a small still picture drawn with the game's own tiles, frames and line, over
/// two lines of text. Opened from the start screens, and by itself on a player's very first run.
/// </summary>
internal sealed partial class Screens
{
    private static readonly Vector2 HelpCardSize = new(490, 340);
    private const string Select = "ui/select.png", Hint = "ui/hint.png", Cursor = "ui/cursor.png";

    private void HowToPlay(GameObject panel)
    {
        Backdrop(panel);
        panel.AddComponent<FirstRunPage>().preferences = buttons.game.Preferences;
        Label(panel, "HowToPlayTitle", Strings.Get("common.howToPlay"), Theme.Heading, new Vector2(0, -452), new Vector2(900, 70), Theme.Accent);

        var join = HelpCard(panel, "HelpJoin", "join", new Vector2(-510, -235));
        JoinPicture(join);

        var slide = HelpCard(panel, "HelpSlide", "slide", new Vector2(0, -235));
        SlidePicture(slide);

        var shuffle = HelpCard(panel, "HelpShuffle", "shuffle", new Vector2(510, -235));
        ShufflePicture(shuffle);

        var clock = HelpCard(panel, "HelpClock", "clock", new Vector2(-510, 125));
        ClockPicture(clock);

        var hint = HelpCard(panel, "HelpHint", "hint", new Vector2(0, 125), Controls.Hint.KeyName);
        HintPicture(hint);

        var keys = HelpCard(panel, "HelpKeys", "keys", new Vector2(510, 125));
        KeysPicture(keys);

        Button(panel, "CloseHowToPlayButton", Strings.Get("help.close"), buttons.CloseHowToPlayButton, new Vector2(0, 350), new Vector2(360, 86),
            ButtonStyle.Primary, Controls.Confirm).Also(Controls.Back);
    }

    /// <summary>A card with its heading and two lines of text (the texts help.TOPIC.heading, .line1 with its placeholders filled from <paramref name="line1Args"/>, .line2); the picture goes in the space between (centred on y = 0 of the returned area).</summary>
    private static GameObject HelpCard(GameObject panel, string name, string topic, Vector2 at, params object[] line1Args)
    {
        var card = Card(panel, name, HelpCardSize, at);
        Label(card, name + "Heading", Strings.Get($"help.{topic}.heading"), Theme.Body, new Vector2(0, -HelpCardSize.Y / 2 + 36), new Vector2(HelpCardSize.X - 30, 50), Theme.Text);
        Label(card, name + "Line1", "", Theme.Small, new Vector2(0, 108), new Vector2(HelpCardSize.X - 30, 34), Theme.Muted)
            .Translate($"help.{topic}.line1", line1Args);
        Label(card, name + "Line2", Strings.Get($"help.{topic}.line2"), Theme.Small, new Vector2(0, 142), new Vector2(HelpCardSize.X - 30, 34), Theme.Muted);
        return Element(card, name + "Picture", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(HelpCardSize.X - 30, 190));
    }

    /// <summary>Two foxes in the top row with tiles between: the only way joins them round the ring above, two turns.</summary>
    private void JoinPicture(GameObject area)
    {
        var d = new HelpDiagram(scene, area, 2, 5, new Vector2(0, 24));
        d.Tray();
        var (a, b) = HowToPlayPictures.JoinPair;
        d.Tiles(HowToPlayPictures.Join, (a.I, a.J, Select), (b.I, b.J, Select));
        d.Path(HowToPlayPictures.JoinPath);
    }

    /// <summary>A row before a match and after it: the pair goes, and the tiles before it slide on to close the gap.</summary>
    private void SlidePicture(GameObject area)
    {
        var before = new HelpDiagram(scene, area, 1, 5, new Vector2(0, -62));
        before.Tray();
        before.Tiles(HowToPlayPictures.SlideBefore);
        before.Path(HowToPlayPictures.SlidePath);
        HelpDiagram.Arrow(area, "HelpSlideDown", new Vector2(0, -22), new Vector2(0, 14), 16);
        var after = new HelpDiagram(scene, area, 1, 5, new Vector2(0, 56));
        after.Tray();
        after.Tiles(HowToPlayPictures.SlideAfter);
        HelpDiagram.Arrow(area, "HelpSlideRight", after.Cell(0, -0.3f), after.Cell(0, 1.35f), 16);
    }

    /// <summary>Crossed pairs that nothing can join, and the same four tiles after a shuffle.</summary>
    private void ShufflePicture(GameObject area)
    {
        var before = new HelpDiagram(scene, area, 2, 2, new Vector2(-110, 0));
        before.Tray();
        before.Tiles(HowToPlayPictures.ShuffleBefore);
        HelpDiagram.Arrow(area, "HelpShuffleArrow", new Vector2(-34, 0), new Vector2(34, 0), 20);
        var after = new HelpDiagram(scene, area, 2, 2, new Vector2(110, 0));
        after.Tray();
        after.Tiles(HowToPlayPictures.ShuffleAfter);
    }

    /// <summary>The HUD's clock: the limit and the bar of the time left.</summary>
    private static void ClockPicture(GameObject area)
    {
        Label(area, "HelpClockCaption", Strings.Get("hud.timeLimit"), Theme.Small, new Vector2(0, -62), new Vector2(360, 40), Theme.Muted);
        Label(area, "HelpClockTime", TextScript.LevelTimeText(LevelTime.FreshStartSeconds, out _, out _), 52, new Vector2(0, -12), new Vector2(360, 64), Theme.Text);
        var track = Element(area, "HelpClockTrack", Center, new Vector2(0, 50), new Vector2(330, 26));
        var ti = track.AddComponent<UiImage>();
        ti.color = Theme.Track;
        ti.roundness = 0.5f;
        ti.raycastTarget = false;
        var fill = Element(area, "HelpClockBar", Center, new Vector2(0, 50), new Vector2(330, 26));
        var fi = fill.AddComponent<UiImage>();
        fi.color = Theme.TimeBar;
        fi.roundness = 0.5f;
        fi.raycastTarget = false;
        fi.fillAmount = 0.6f;
    }

    /// <summary>The tile cursor on a tile, and the keys that move it.</summary>
    private void KeysPicture(GameObject area)
    {
        var d = new HelpDiagram(scene, area, 3, 3, new Vector2(-110, 0));
        d.Tray();
        d.Tiles(HowToPlayPictures.Keys, (1, 1, Cursor));
        var keysAt = new Vector2(120, 0);
        KeyChip(area, "HelpKeysUp", "W", keysAt + new Vector2(0, -36), 56);
        KeyChip(area, "HelpKeysLeft", "A", keysAt + new Vector2(-62, 28), 56);
        KeyChip(area, "HelpKeysDown", "S", keysAt + new Vector2(0, 28), 56);
        KeyChip(area, "HelpKeysRight", "D", keysAt + new Vector2(62, 28), 56);
    }

    private static void KeyChip(GameObject area, string name, string key, Vector2 at, float width)
    {
        var chip = Element(area, name, Center, at, new Vector2(width, 56));
        var ci = chip.AddComponent<UiImage>();
        ci.color = Theme.Secondary;
        ci.roundness = 0.4f;
        ci.raycastTarget = false;
        var k = Label(chip, name + "Text", key, Theme.Small, Vector2.Zero, new Vector2(width, 56), Theme.Text);
        k.GetComponent<UiElement>()!.stretch = true;
    }

    /// <summary>A few tiles with the hint frames on a pair that can be joined, and the key that asks for it.</summary>
    private void HintPicture(GameObject area)
    {
        var d = new HelpDiagram(scene, area, 2, 4, new Vector2(-40, 0));
        d.Tray();
        var (a, b) = HowToPlayPictures.HintPair;
        d.Tiles(HowToPlayPictures.Hint, (a.I, a.J, Hint), (b.I, b.J, Hint));
        var chip = Element(area, "HelpHintKey", Center, new Vector2(170, 0), new Vector2(76, 60));
        var ci = chip.AddComponent<UiImage>();
        ci.color = Theme.Secondary;
        ci.roundness = 0.4f;
        ci.raycastTarget = false;
        var k = Label(chip, "HelpHintKeyText", Controls.Hint.KeyName, Theme.Body, Vector2.Zero, new Vector2(76, 60), Theme.Text);
        k.GetComponent<UiElement>()!.stretch = true;
    }
}

/// <summary>
/// A small board drawn in the UI with the game's own pictures: the tray, tile faces with the kinds' pictures, the
/// selection and hint frames and the path's line, all in the board's proportions. Cells count from the top left;
/// row -1 and column -1 are the ring outside.
/// </summary>
internal sealed class HelpDiagram
{
    private readonly Scene scene;
    private readonly GameObject area;
    private readonly int rows, columns;
    private readonly Vector2 center;
    private readonly Vector2 cell;
    private int parts;

    /// <summary>A cell of the pictures, in the board's proportions (0.7 by 0.85).</summary>
    private static readonly Vector2 Cell46 = new(46, 56);

    public HelpDiagram(Scene scene, GameObject area, int rows, int columns, Vector2 center)
    {
        this.scene = scene;
        this.area = area;
        this.rows = rows;
        this.columns = columns;
        this.center = center;
        cell = Cell46;
    }

    /// <summary>Reference pixels per world unit of the board.</summary>
    private float Unit => cell.X / TileTemplate.CellSize.X;

    public Vector2 Cell(float i, float j) =>
        center + new Vector2((j - (columns - 1) / 2f) * cell.X, (i - (rows - 1) / 2f) * cell.Y);

    private GameObject Part(string what, Vector2 at, Vector2 size)
    {
        var o = UiFactory.Element(area, $"{area.name}.{what}{parts++}", new Vector2(0.5f, 0.5f), at, size);
        return o;
    }

    private UiImage Image(string what, Vector2 at, Vector2 size)
    {
        var image = Part(what, at, size).AddComponent<UiImage>();
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The tray under the cells, with the board's margin.</summary>
    public void Tray()
    {
        var margin = 0.25f * Unit;
        var tray = Image("Tray", center, new Vector2(columns * cell.X + margin, rows * cell.Y + margin));
        tray.color = Theme.BoardTray;
        tray.roundness = 0.12f;
    }

    /// <summary>A tile of each kind given (-1 for an empty cell), with the frames given between face and picture, as on the board.</summary>
    public void Tiles(int[,] kinds, params (int I, int J, string Picture)[] frames)
    {
        var face = scene.Assets.Picture(TileTemplate.FacePicture);
        for (var i = 0; i < kinds.GetLength(0); i++)
            for (var j = 0; j < kinds.GetLength(1); j++)
            {
                var k = kinds[i, j];
                if (k < 0) continue;
                var at = Cell(i, j);
                var f = Image("Face", at + new Vector2(0, TileTemplate.FaceDrop * Unit), cell);
                f.sprite = face;
                f.preserveAspect = false;
                if (face.Path is null)
                {
                    f.color = Rgba.Hex(0xF4EEDB);
                    f.roundness = 0.18f;
                }
                foreach (var (fi, fj, frame) in frames)
                {
                    if (fi != i || fj != j) continue;
                    var image = Image("Frame", at, cell);
                    image.sprite = scene.Assets.Picture(frame);
                    image.preserveAspect = false;
                }
                var p = Image("Picture", at, TileTemplate.PictureSize * Unit);
                if (Looks.Of(scene) is { } looks) looks.ShowsKind(p, k); // the player's tile set, and the next one chosen
                else
                {
                    p.sprite = TileTemplate.Placeholder(k);
                    p.color = TileTemplate.TintOf(p.sprite);
                    p.roundness = TileTemplate.RoundnessOf(p.sprite);
                }
            }
    }

    /// <summary>The path's line through the cells given, as the game draws it: its colour and width, round ends.</summary>
    public void Path(params (int I, int J)[] points)
    {
        var width = 0.1f * Unit;
        for (var n = 1; n < points.Length; n++)
        {
            var a = Cell(points[n - 1].I, points[n - 1].J);
            var b = Cell(points[n].I, points[n].J);
            var min = Vector2.Min(a, b) - new Vector2(width / 2);
            var max = Vector2.Max(a, b) + new Vector2(width / 2);
            var line = Image("Line", (min + max) / 2, max - min);
            line.color = Theme.Line;
            line.roundness = 1f;
        }
    }

    /// <summary>
    /// A muted arrow along a row or a column from <paramref name="from"/> to <paramref name="to"/>: a shaft and a head of
    /// <paramref name="head"/> reference pixels built of bars, since the font has no arrows.
    /// </summary>
    public static void Arrow(GameObject area, string name, Vector2 from, Vector2 to, float head, Rgba? colour = null)
    {
        var c = colour ?? Theme.Muted;
        var along = Vector2.Normalize(to - from);
        var across = new Vector2(-along.Y, along.X);
        Bar(area, name + ".Shaft", from, to - along * head * 0.8f, head * 0.3f, c);
        const int Bars = 6;
        for (var n = 0; n < Bars; n++)
        {
            // Bar n of the head, counted from the tip: the nearer the tip, the shorter.
            var at = to - along * head * (n + 0.5f) / Bars;
            var half = head * 0.6f * (n + 1) / Bars;
            var o = UiFactory.Element(area, $"{name}.Head{n}", new Vector2(0.5f, 0.5f), at,
                Vector2.Abs(along) * (head / Bars + 0.5f) + Vector2.Abs(across) * 2 * half);
            var image = o.AddComponent<UiImage>();
            image.color = c;
            image.raycastTarget = false;
        }
    }

    private static void Bar(GameObject area, string name, Vector2 a, Vector2 b, float width, Rgba colour)
    {
        var min = Vector2.Min(a, b) - new Vector2(width / 2);
        var max = Vector2.Max(a, b) + new Vector2(width / 2);
        var o = UiFactory.Element(area, name, new Vector2(0.5f, 0.5f), (min + max) / 2, max - min);
        var image = o.AddComponent<UiImage>();
        image.color = colour;
        image.roundness = 1f;
        image.raycastTarget = false;
    }
}

/// <summary>
/// What the How to play page's pictures show, as boards of kinds (-1 empty; row -1 and column -1 in a path are the ring
/// outside): kept here so that what they claim can be held to the game's own rules.
/// </summary>
internal static class HowToPlayPictures
{
    /// <summary>Two foxes in the top row with tiles between: only the ring above joins them, with two turns.</summary>
    public static readonly int[,] Join = { { 0, 11, 3, 0, 7 }, { 5, -1, 11, 7, 3 } };
    public static readonly ((int I, int J), (int I, int J)) JoinPair = ((0, 0), (0, 3));
    public static readonly (int I, int J)[] JoinPath = [(0, 0), (-1, 0), (-1, 3), (0, 3)];

    /// <summary>A pair side by side goes, and on a level that slides right the tiles before it close the gap.</summary>
    public const int SlideLevel = 4;
    public static readonly int[,] SlideBefore = { { 2, 4, 9, 9, 12 } };
    public static readonly (int I, int J)[] SlidePath = [(0, 2), (0, 3)];
    public static readonly int[,] SlideAfter = { { -1, -1, 2, 4, 12 } };

    /// <summary>Crossed pairs that nothing can join; after a shuffle, two pairs side by side.</summary>
    public static readonly int[,] ShuffleBefore = { { 18, 6 }, { 6, 18 } };
    public static readonly int[,] ShuffleAfter = { { 18, 18 }, { 6, 6 } };

    /// <summary>A few tiles around the cursor.</summary>
    public static readonly int[,] Keys = { { 3, 16, 9 }, { 20, 2, 13 }, { 7, 22, 5 } };

    /// <summary>The two frogs, joined round the top: the one pair here that can be joined.</summary>
    public static readonly int[,] Hint = { { 14, 1, 21, 1 }, { 24, 11, 8, 5 } };
    public static readonly ((int I, int J), (int I, int J)) HintPair = ((0, 1), (0, 3));
}

/// <summary>
/// Opens the How to play page by itself on a player's very first run, over the first screen, and keeps at once that it
/// was seen: a run that ends with the page still up, or is killed, does not bring it back.
/// </summary>
internal sealed class FirstRunPage : Component
{
    public Preferences? preferences;

    public override void Start()
    {
        if (preferences is null || preferences.HowToPlaySeen) return;
        ScreenSet.Of(scene)?.Open(Screen.HowToPlay);
        preferences.HowToPlaySeen = true;
        preferences.Changed();
    }
}
