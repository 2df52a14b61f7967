using System.Numerics;
using Pairpath.Engine.Rendering;
using Pairpath.Scenes;

namespace EndToEnd;

/// <summary>The real window under Xvfb, driven with xdotool the way a player's mouse and keyboard would.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowTests(Desktop desktop) : IDisposable
{
    private static readonly TimeSpan Patience = GameWindow.Patience;
    internal static readonly (byte, byte, byte) Card = Rgb(Theme.Card);
    internal static readonly (byte, byte, byte) Primary = Rgb(Theme.Primary);

    // Dialog cards are told apart by width.
    private const float PauseWidth = 640;
    private const float PauseHeight = Screens.PauseHeight;
    private const float TopWidth = Screens.TopWidth;
    private const float ExitWidth = 720;

    private const float ShuffleWidth = 760;
    private const float NameWidth = 900;

    // The yellow tag in the top-left corner of every advertisement, which the game's own screens never use.
    private static readonly (byte, byte, byte) AdTag = (0xF6, 0xC3, 0x43);
    private static readonly (byte, byte, byte) Reward = Rgb(Theme.Reward);

    private readonly string temp = Directory.CreateTempSubdirectory("pairpath-e2e-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private static (byte, byte, byte) Rgb(Rgba c) => (c.R, c.G, c.B);

    /// <summary>Most of a few pixels around a point are near a colour (a hovered button shades its colour a little).</summary>
    internal static bool Is(Picture p, Vector2 at, (byte, byte, byte) colour, int tolerance = 8) =>
        p.Share(Box.Around(at, 5, 5), colour, tolerance) >= 0.8;

    internal static bool ModeChoice(Layout l, Picture p) =>
        Is(p, l.Ui(-778, 50), Card) && !Is(p, l.Ui(-802, 50), Card) && Is(p, l.Ui(778, 50), Card) && !Is(p, l.Ui(802, 50), Card);

    /// <summary>The board in play: the HUD column undimmed, so no dialog is over it (probed in its margin, left of its buttons).</summary>
    private static bool InPlay(Layout l, Picture p) => Is(p, l.Hud(-188, 180), Card, 12);

    /// <summary>A dialog card of this width is up: card colour just inside its left edge, none just outside.</summary>
    private static bool Dialog(Layout l, Picture p, float width) =>
        Is(p, l.Ui(-width / 2 + 10, 0), Card) && !Is(p, l.Ui(-width / 2 - 10, 0), Card);

    /// <summary>The menu with no dialog over it, offering Continue.</summary>
    private static bool Menu(Layout l, Picture p) => Is(p, l.Ui(60, -170), Primary, 30) && !Dialog(l, p, PauseWidth) && !Dialog(l, p, ExitWidth);

    /// <summary>The start screen of a saved game, offering Continue.</summary>
    private static bool WelcomeBack(Layout l, Picture p) => Is(p, l.Ui(60, -10), Primary, 30) && !Is(p, l.Ui(60, -170), Primary, 30);

    /// <summary>Share of a cell that shows the bare tray, compared with the tray's margin above the same column.</summary>
    private static double Bare(Layout l, Picture p, int i, int j)
    {
        var tray = l.TrayAbove(j);
        return p.Share(l.CellInside(i, j), p.At(tray.X, tray.Y), 10);
    }

    private static bool Empty(Layout l, Picture p, int j) => Bare(l, p, 0, j) > 0.9;
    private static bool Tile(Layout l, Picture p, int j) => Bare(l, p, 0, j) < 0.3;

    /// <summary>A new board has glided in: a tile on every cell.</summary>
    private static bool FullBoard(Layout l, Picture p) =>
        InPlay(l, p) && Enumerable.Range(0, Layout.Rows * Layout.Columns).All(n => Bare(l, p, n / Layout.Columns, n % Layout.Columns) < 0.3);

    /// <summary>
    /// Why a picture does not show the same board as another, or null when it does: every cell as it was (the same
    /// tile, or bare), and the same score figure.
    /// </summary>
    private static string? NotTheSameBoard(Layout l, Picture p, Picture before)
    {
        if (!InPlay(l, p)) return "no board in play";
        var changed = Enumerable.Range(0, Layout.Rows * Layout.Columns).Select(n => (I: n / Layout.Columns, J: n % Layout.Columns))
            .Where(c => p.Changed(before, l.CellInside(c.I, c.J)) > 0.02).ToList();
        if (changed.Count > 0) return $"cells not as they were: {string.Join(" ", changed.Take(12))}";
        return p.Changed(before, l.HudScore) > 0.005 ? "the score figure is not as it was" : null;
    }

    /// <summary>Two equal tiles in the top row: the ring above the board always joins them.</summary>
    private static (int A, int B) TopRowPair(SaveFile save)
    {
        for (var a = 0; a < Layout.Columns; a++)
            for (var b = a + 1; b < Layout.Columns; b++)
                if (save.Cell(0, a) >= 0 && save.Cell(0, a) == save.Cell(0, b)) return (a, b);
        Assert.Fail("the top row of this seed's board has no two equal tiles; pick another --seed");
        return default;
    }

    private static bool FreshBoard(SaveFile s) =>
        s.Get("Level") == 1 && s.Get("Score") == 0 && Enumerable.Range(0, Layout.Columns).All(j => s.Get(j.ToString(System.Globalization.CultureInfo.InvariantCulture)) >= 0);

    /// <summary>Clicks the two tiles of a top-row pair, checks the save took the match and waits for the screen to show it.</summary>
    private static Picture Match(GameWindow w, string data, Picture before, (int A, int B) pair)
    {
        var l = w.Layout;
        Assert.True(Tile(l, before, pair.A) && Tile(l, before, pair.B), $"no tiles drawn on cells (0, {pair.A}) and (0, {pair.B})");
        w.Click(l.Cell(0, pair.A));
        w.Click(l.Cell(0, pair.B));
        SaveFile.WaitFor(data, s => s.Get("Score") == 100 && s.Cell(0, pair.A) == -1 && s.Cell(0, pair.B) == -1,
            $"the match of (0, {pair.A}) and (0, {pair.B}): Score 100 and both cells -1", Patience);
        return w.Expect("matched", "both tiles gone and the score changed",
            p => InPlay(l, p) && Empty(l, p, pair.A) && Empty(l, p, pair.B) && p.Changed(before, l.HudScore) > 0.02);
    }

    /// <summary>The rewarded video: its tag at the top-left corner of its frame (1440 x 810, 20 px above the centre).</summary>
    private static bool Video(Layout l, Picture p) => Is(p, l.Ui(-678, -375), AdTag, 16);

    /// <summary>An interstitial: its tag at the top-left corner of its card (1180 x 760, centred).</summary>
    private static bool Interstitial(Layout l, Picture p) => Is(p, l.Ui(-548, -330), AdTag, 16);

    /// <summary>
    /// The out-of-shuffles panel over the board, no advertisement over it: a card as wide as the time-out's but
    /// lower, its refill button live (the reward colour) once a video has loaded.
    /// </summary>
    private static bool RefillOffer(Layout l, Picture p, bool live) =>
        !Video(l, p) && !Interstitial(l, p) && Dialog(l, p, ShuffleWidth)
        && Is(p, l.Ui(-300, -270), Card) && !Is(p, l.Ui(-300, -290), Card)
        && Is(p, l.Ui(100, -10), Reward, 30) == live;

    /// <summary>The game's end brings an interstitial when one had loaded by then: closed once its close button is there.</summary>
    private static void CloseAnyInterstitial(GameWindow w, string name)
    {
        var l = w.Layout;
        var shown = w.Expect(name, "the refill offer or an interstitial over it", p => Interstitial(l, p) || RefillOffer(l, p, live: false) || RefillOffer(l, p, live: true));
        if (!Interstitial(l, shown)) return;
        Thread.Sleep(TimeSpan.FromSeconds(Pairpath.Ads.AdService.InterstitialCloseDelay + 0.5));
        w.Press("Escape");
    }

    /// <summary>A Classic game at level 1 with no shuffle in stock: two A side by side in the top row, and crossed pairs no path can join.</summary>
    private static void SaveAGameOneMatchFromItsStock(string data)
    {
        Directory.CreateDirectory(data);
        using var store = Pairpath.Engine.Storage.SqliteStore.Open(data, new Pairpath.Engine.Storage.StoreOptions { AppName = Pairpath.Program.AppName });
        foreach (var (key, value) in new[] { ("isEnd", 1), ("Level", 1), ("MaxLevel", 7), ("Shuffle", 0) }) store.SetInt(key, value);
        store.SetFloat("Score", 0f);
        store.SetFloat("CurrentTime", 300f);
        var board = new Dictionary<int, int> { [0] = 0, [1] = 0, [4 * 16 + 7] = 1, [4 * 16 + 8] = 2, [5 * 16 + 7] = 2, [5 * 16 + 8] = 1 };
        for (var n = 0; n < Layout.Rows * Layout.Columns; n++)
            store.SetInt(n.ToString(System.Globalization.CultureInfo.InvariantCulture), board.GetValueOrDefault(n, -1));
    }

    /// <summary>From the choice of mode, C starts Classic: the full board in the picture and its top-row pair in the save.</summary>
    private static (Picture Board, (int A, int B) Pair) StartClassicByKey(GameWindow w, string data)
    {
        var l = w.Layout;
        w.Expect("mode-choice", "the choice of mode", p => ModeChoice(l, p));
        w.Press("c");
        var last = w.Expect("classic-board", "the Classic board, a tile over every cell", p => FullBoard(l, p));
        // The tiles glide in from the side and cover every cell a moment before they are in place: the board to compare
        // later pictures with is the one that a later picture shows again.
        var board = w.Expect("classic-board-in-place", p =>
        {
            var moving = CellsChanged(l, p, last).Count;
            last = p;
            return moving == 0 ? null : $"{moving} cells still changing";
        });
        return (board, TopRowPair(SaveFile.WaitFor(data, FreshBoard, "a new Classic board", Patience)));
    }

    private static void QuitsCleanly(Game game, string how)
    {
        Assert.True(game.WaitForExit(Patience), $"{how} did not end the game");
        Assert.True(game.ExitCode == 0, $"{how}: exit code {game.ExitCode}\n{game.Errors}");
    }

    [Fact]
    public void APlayedLevelIsSavedAndComesBackOnContinue()
    {
        var album = new Album(nameof(APlayedLevelIsSavedAndComesBackOnContinue));
        var data = Path.Combine(temp, "data");
        (int A, int B) pair;
        Picture matched;
        using (var game = new Game(desktop, "--window", "1280x720", "--seed", "7", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Expect("mode-choice", "the choice of mode", p => ModeChoice(l, p));
            w.Click(l.Ui(-540, 170)); // Play Classic
            var board = w.Expect("classic-board", "the Classic board, every tile in place", p => FullBoard(l, p));
            pair = TopRowPair(SaveFile.WaitFor(data, FreshBoard, "a new Classic board", Patience));
            matched = Match(w, data, board, pair);

            w.Close();
            QuitsCleanly(game, "closing the window");
        }
        var saved = SaveFile.Read(data);
        Assert.Equal((100.0, -1, -1, 1.0), (saved["Score"], saved.Cell(0, pair.A), saved.Cell(0, pair.B), saved["isEnd"]));

        // Another seed: a board made afresh would differ from the saved one.
        using (var game = new Game(desktop, "--window", "1280x720", "--seed", "8", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            var welcome = w.Expect("welcome-back", "the start screen offering Continue", p => WelcomeBack(l, p));
            // Exit asks first here too, and Esc takes the question back.
            w.Press("Escape");
            w.Expect("welcome-back-exit", "the exit dialog over the start screen", p => Dialog(l, p, ExitWidth));
            w.Press("Escape");
            w.Expect("welcome-back-again", "the start screen as it was", p => !Dialog(l, p, ExitWidth) && p.Changed(welcome, l.MenuColumn) < 0.01);
            w.Press("Return");
            // The same tiles in the same places, the two matched cells bare, the same score figure.
            var continued = w.Expect("continued", p => NotTheSameBoard(l, p, matched));
            Assert.True(Empty(l, continued, pair.A) && Empty(l, continued, pair.B), "a matched cell shows a tile again");
            Assert.Equal(100.0, SaveFile.Read(data)["Score"]);

            w.Close();
            QuitsCleanly(game, "closing the window");
        }

        // Closing the window quits at once, also with the exit question open, and the game is still there to continue.
        using (var game = new Game(desktop, "--window", "1280x720", "--seed", "9", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Expect("welcome-back-last", "the start screen offering Continue", p => WelcomeBack(l, p));
            w.Press("Escape");
            w.Expect("exit-question-open", "the exit dialog over the start screen", p => Dialog(l, p, ExitWidth));
            w.Close();
            QuitsCleanly(game, "closing the window over the exit question");
        }
        saved = SaveFile.Read(data);
        Assert.Equal((100.0, 1.0), (saved["Score"], saved["isEnd"]));
    }

    [Fact]
    public void AJourneyThroughTheScreensByMouseAndKeyboard()
    {
        var album = new Album(nameof(AJourneyThroughTheScreensByMouseAndKeyboard));
        var data = Path.Combine(temp, "data");
        using var game = new Game(desktop, "--window", "1280x720", "--seed", "7", "--mute", "--data-dir", data);
        var w = game.WaitForWindow(album, Patience);
        var l = w.Layout;

        var (board, pair) = StartClassicByKey(w, data);
        var matched = Match(w, data, board, pair);

        w.Press("Escape");
        w.Expect("paused", "the pause dialog", p => Dialog(l, p, PauseWidth));
        var clock = SaveFile.Read(data)["CurrentTime"];
        Thread.Sleep(1000);
        Assert.True(SaveFile.Read(data)["CurrentTime"] == clock, "the clock ran on while the game was paused");

        w.Press("Return");
        w.Expect("resumed", p => NotTheSameBoard(l, p, matched));
        SaveFile.WaitFor(data, s => s["CurrentTime"] < clock - 0.5, "the clock running again after Resume", Patience);

        w.Press("Escape");
        w.Expect("paused-again", "the pause dialog", p => Dialog(l, p, PauseWidth));
        w.Click(l.Ui(0, 50)); // Menu
        // The menu fades in over the board: the picture to compare with later is one taken once the fade is over, when
        // two pictures in a row agree.
        var menu = w.Expect("menu", "the menu, offering Continue", p => Menu(l, p));
        for (var (previous, n) = (menu, 0); n < 25; previous = menu, n++)
        {
            Thread.Sleep(200);
            menu = w.Expect("menu-settled", "the menu, offering Continue", p => Menu(l, p));
            if (menu.Changed(previous, l.MenuColumn) < 0.01) break;
        }

        w.Press("h");
        w.Expect("high-scores", "the high scores over the menu", p => Dialog(l, p, TopWidth) && !Dialog(l, p, PauseWidth) && !Dialog(l, p, ExitWidth));
        w.Click(l.Ui(0, 330)); // Back
        w.Expect("menu-again", "the menu as it was", p => Menu(l, p) && p.Changed(menu, l.MenuColumn) < 0.01);

        w.Press("Escape");
        w.Expect("exit-dialog", "the exit dialog over the menu", p => Dialog(l, p, ExitWidth));
        w.Click(l.Ui(160, 100)); // Cancel
        w.Expect("exit-cancelled", "the menu after Cancel", p => Menu(l, p));
        Assert.False(game.HasExited, "Cancel ended the game");

        w.Press("Escape");
        w.Expect("exit-dialog-again", "the exit dialog over the menu", p => Dialog(l, p, ExitWidth));
        w.Press("Return"); // Quit
        QuitsCleanly(game, "Quit in the exit dialog");

        // Everything played is in the file the game left behind.
        var saved = SaveFile.Read(data);
        Assert.Equal((1.0, 100.0, -1, -1, 1.0), (saved["Level"], saved["Score"], saved.Cell(0, pair.A), saved.Cell(0, pair.B), saved["isEnd"]));
    }

    [Fact]
    public void AGameClosedWhileTheRefillVideoPlaysComesBackOnTheRefillOffer()
    {
        var album = new Album(nameof(AGameClosedWhileTheRefillVideoPlaysComesBackOnTheRefillOffer));
        var data = Path.Combine(temp, "data");
        SaveAGameOneMatchFromItsStock(data);
        using (var game = new Game(desktop, "--window", "1280x720", "--seed", "7", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Expect("welcome-back", "the start screen offering Continue", p => WelcomeBack(l, p));
            w.Press("Return");
            w.Expect("continued", "the two A in place", p => InPlay(l, p) && Tile(l, p, 0) && Tile(l, p, 1));
            w.Click(l.Cell(0, 0));
            w.Click(l.Cell(0, 1)); // nothing left to join: the shuffle that is still made uses the stock up
            CloseAnyInterstitial(w, "stock-used-up");
            // Its 100 points are the first on the board: the name question comes first, and Esc passes it by.
            w.Expect("name-asked", "the new high score question", p => Dialog(l, p, NameWidth));
            w.Press("Escape");
            w.Expect("refill-offer", "the refill offer with its video ready", p => RefillOffer(l, p, live: true));
            SaveFile.WaitFor(data, s => s.Get("isEnd") == 0 && s.Get("Shuffle") == -1, "the stock used up: isEnd 0, Shuffle -1", Patience);

            w.Press("Return"); // Refill (watch a video)
            w.Expect("refill-video", "the refill video", p => Video(l, p));
            SaveFile.WaitFor(data, s => s.Get("isEnd") == 1 && s.Get("Shuffle") == -1, "the refill asked for: isEnd 1, the stock still used up", Patience);
            w.Close();
            QuitsCleanly(game, "closing the window while the video plays");
        }
        var left = SaveFile.Read(data);
        Assert.Equal((1.0, -1.0), (left["isEnd"], left["Shuffle"]));

        using (var game = new Game(desktop, "--window", "1280x720", "--seed", "8", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Expect("welcome-back-again", "the start screen offering Continue", p => WelcomeBack(l, p));
            w.Press("Return");
            // Not the board running on a used-up stock, but the offer the player had taken, to take again.
            CloseAnyInterstitial(w, "continued-used-up");
            w.Expect("refill-offer-again", "the refill offer over the board", p => RefillOffer(l, p, live: true));
            SaveFile.WaitFor(data, s => s.Get("isEnd") == 0 && s.Get("Shuffle") == -1, "the game ended again on the used-up stock: isEnd 0, Shuffle -1", Patience);

            w.Press("Return");
            w.Expect("refill-video-again", "the refill video", p => Video(l, p));
            Thread.Sleep(TimeSpan.FromSeconds(1));
            w.Press("Escape"); // closed before its reward: the refill comes as it closes
            SaveFile.WaitFor(data, s => s.Get("Shuffle") == 10 && s.Get("isEnd") == 1, "the refill: stock 10, isEnd 1", Patience);
            var refilled = w.Expect("refilled", "the board in play again", p => InPlay(l, p) && !Video(l, p) && !Dialog(l, p, ShuffleWidth));

            // What the used-up stock did to the game before: its first match ended it. Now the level plays on.
            var save = SaveFile.Read(data);
            (int I, int J)[] square = [(4, 7), (4, 8), (5, 7), (5, 8)];
            var (a, b) = (from x in square from y in square
                          where x.CompareTo(y) < 0 && Math.Abs(x.I - y.I) + Math.Abs(x.J - y.J) == 1 && save.Cell(x.I, x.J) == save.Cell(y.I, y.J)
                          select (x, y)).First(); // a refilled stock has shuffled any crossed pairs side by side
            w.Click(l.Cell(a.I, a.J));
            w.Click(l.Cell(b.I, b.J));
            SaveFile.WaitFor(data, s => s.Get("Score") == 200 && s.Cell(a.I, a.J) == -1 && s.Cell(b.I, b.J) == -1, "the match after the refill", Patience);
            w.Expect("matched-after-refill", "both tiles gone and the board still in play",
                p => InPlay(l, p) && Bare(l, p, a.I, a.J) > 0.9 && Bare(l, p, b.I, b.J) > 0.9 && p.Changed(refilled, l.HudScore) > 0.02);
            Assert.Equal(1.0, SaveFile.Read(data)["isEnd"]);

            w.Close();
            QuitsCleanly(game, "closing the window");
        }
    }

    /// <summary>
    /// The tile cursor's white brackets stand around cell (i, j): compared with a picture taken before the cursor
    /// showed, some of the box just around the tile has turned white, and nothing of a box two cells along (the
    /// brackets reach a little over the neighbouring tiles' edges, so the next cell would not tell).
    /// </summary>
    private static string? CursorNotOn(Layout l, Picture p, Picture before, int i, int j)
    {
        double Whitened(int column)
        {
            var box = Box.Around(l.Cell(i, column), 0.86f * l.PixelsPerUnit, 1.01f * l.PixelsPerUnit);
            var n = box.Pixels().Count(xy => IsWhite(p.At(xy.X, xy.Y)) && !IsWhite(before.At(xy.X, xy.Y)));
            return (double)n / box.Area;
        }
        static bool IsWhite((byte R, byte G, byte B) c) => c.R >= 245 && c.G >= 245 && c.B >= 245;
        var here = Whitened(j);
        var away = Whitened(j + 2 < Layout.Columns ? j + 2 : j - 2);
        return here > 0.02 && away < 0.005 ? null : $"no cursor on ({i}, {j}): {here:P1} of its box turned white, {away:P1} two cells along";
    }

    [Fact]
    public void APairIsMatchedWithTheArrowsAndEnterGivenAsQuickTaps()
    {
        var album = new Album(nameof(APairIsMatchedWithTheArrowsAndEnterGivenAsQuickTaps));
        var data = Path.Combine(temp, "data");
        using var game = new Game(desktop, "--window", "1280x720", "--seed", "7", "--mute", "--data-dir", data);
        var w = game.WaitForWindow(album, Patience);
        var l = w.Layout;
        var (board, pair) = StartClassicByKey(w, data);

        w.Press("Right"); // the first key shows the cursor where it is: on the top-left tile
        w.Expect("cursor-shown", p => CursorNotOn(l, p, board, 0, 0));
        for (var n = 0; n < pair.A; n++) w.Press("Right");
        w.Expect("cursor-on-first", p => CursorNotOn(l, p, board, 0, pair.A));
        w.Press("Return");
        for (var n = pair.A; n < pair.B; n++) w.Press(n % 2 == 0 ? "Right" : "d");
        w.Expect("cursor-on-second", p => CursorNotOn(l, p, board, 0, pair.B));
        w.Press("space");
        SaveFile.WaitFor(data, s => s.Get("Score") == 100 && s.Cell(0, pair.A) == -1 && s.Cell(0, pair.B) == -1,
            $"the match of (0, {pair.A}) and (0, {pair.B}) by keyboard: Score 100 and both cells -1", Patience);
        w.Expect("matched", "both tiles gone and the score changed",
            p => InPlay(l, p) && Empty(l, p, pair.A) && Empty(l, p, pair.B) && p.Changed(board, l.HudScore) > 0.02);

        w.QuickClick(l.Hud(0, 250)); // Pause
        w.Expect("paused", "the pause dialog", p => Dialog(l, p, PauseWidth));
        w.Close();
        QuitsCleanly(game, "closing the window");
    }

    /// <summary>A game saved on the last Classic level with one pair left, started (and so counted) in an earlier session.</summary>
    private static void SaveLastPair(string data)
    {
        using var store = Pairpath.Program.OpenStore(data);
        foreach (var (key, value) in new[] { ("isEnd", 1), ("Level", 7), ("MaxLevel", 7), ("Shuffle", 0), ("SaveHint", 5) }) store.SetInt(key, value);
        foreach (var (key, value) in new[] { ("Score", 5000f), ("LevelScore", 5000f), ("CurrentTime", 200f) }) store.SetFloat(key, value);
        for (var n = 0; n < Layout.Rows * Layout.Columns; n++) store.SetInt(n.ToString(System.Globalization.CultureInfo.InvariantCulture), n is 0 or 3 ? 2 : -1);
        var stats = store.Table(Pairpath.Statistics.TableName);
        stats.SetLong("Classic.GamesStarted", 1);
        stats.SetLong("Game.Counted", 1);
        store.EndFrame();
    }

    [Fact]
    public void AWonGameIsCountedAndNamedByKeyboardAndBothSurviveARestart()
    {
        var album = new Album(nameof(AWonGameIsCountedAndNamedByKeyboardAndBothSurviveARestart));
        var data = Path.Combine(temp, "data");
        SaveLastPair(data);
        const float StatisticsWidth = 1340, WonWidth = 760;
        using (var game = new Game(desktop, "--window", "1280x720", "--seed", "7", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Expect("welcome-back", "the start screen offering Continue", p => WelcomeBack(l, p));
            w.Press("Return");
            w.Expect("last-pair", "the two tiles of the saved board", p => InPlay(l, p) && Tile(l, p, 0) && Tile(l, p, 3) && Empty(l, p, 1));
            w.Click(l.Cell(0, 0));
            w.Click(l.Cell(0, 3));
            // The win is counted in the frame the board empties, with the game's end.
            SaveFile.WaitFor(data, s => s.Get("isEnd") == 0, "the game over after its last pair", Patience);
            var counted = SaveFile.Table(data, "statistics");
            Assert.Equal((1L, 1L, 1L), ((long)counted["Classic.GamesWon"], (long)counted["Classic.Matches"], (long)counted["Classic.CurrentStreak"]));

            w.Expect("name-asked", "the new high score dialog over the won game", p => Dialog(l, p, NameWidth));
            w.Type("Zoë");
            w.Press("BackSpace");
            w.Type("é!");
            w.Press("Return");
            w.Expect("named", "the won game's panel once the name is given", p => Dialog(l, p, WonWidth) && !Dialog(l, p, NameWidth));
            var board = SaveFile.Table(data, "high_scores");
            Assert.Equal(("Zoé!", "Zoé!"), (board["Classic.1.Name"], board["LastName"]));
            w.Close();
            QuitsCleanly(game, "closing the window");
        }

        using (var game = new Game(desktop, "--window", "1280x720", "--seed", "8", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Expect("mode-choice", "the choice of mode: the game was won", p => ModeChoice(l, p));
            w.Press("t");
            w.Expect("statistics", "the statistics over the mode choice", p => Dialog(l, p, StatisticsWidth));
            w.Press("Escape");
            w.Expect("mode-choice-again", "the choice of mode", p => ModeChoice(l, p) && !Dialog(l, p, StatisticsWidth));
            w.Press("h");
            w.Expect("high-scores", "the high scores over the mode choice", p => Dialog(l, p, TopWidth));
            w.Press("Escape");
            w.Close();
            QuitsCleanly(game, "closing the window");
        }
        var stats = SaveFile.Table(data, "statistics");
        Assert.Equal((1L, 1L, 1L), ((long)stats["Classic.GamesStarted"], (long)stats["Classic.GamesWon"], (long)stats["Classic.LongestStreak"]));
        Assert.Equal("Zoé!", SaveFile.Table(data, "high_scores")["Classic.1.Name"]);
    }

    /// <summary>
    /// The tray's top edge lies where the layout puts it: tray colour just below, a clearly different backdrop just above,
    /// across the board's width.
    /// </summary>
    private static string? TrayTopMisplaced(Layout l, Picture p)
    {
        for (var j = 0; j < Layout.Columns; j += 5)
        {
            var x = -6.5f + 0.7f * j;
            var inside = l.World(x, Layout.TrayTop - 0.08f);
            var outside = l.World(x, Layout.TrayTop + 0.08f);
            var tray = l.TrayAbove(j);
            var trayColour = p.At(tray.X, tray.Y);
            if (!Is(p, inside, trayColour, 10)) return $"no tray just below its top edge at {inside}";
            if (Is(p, outside, trayColour, 20)) return $"tray colour above the tray's top edge at {outside}";
        }
        return null;
    }

    [Fact]
    public void TheBoardAndItsBackgroundFollowTheWindowToANewShape()
    {
        var album = new Album(nameof(TheBoardAndItsBackgroundFollowTheWindowToANewShape));
        using var game = new Game(desktop, "--window", "1280x720", "--seed", "7", "--mute", "--data-dir", Path.Combine(temp, "data"));
        var w = game.WaitForWindow(album, Patience);
        var l = w.Layout;
        w.Expect("mode-choice", "the choice of mode", p => ModeChoice(l, p));
        w.Press("c");
        w.Expect("classic-board", p => FullBoard(l, p) ? TrayTopMisplaced(l, p) : "no full board");

        // 4:3 and then 5:2: the view keeps its width and shows more height, then pillars out; the board and its tray
        // must be drawn afresh for each shape, not stretched from the last one.
        foreach (var (width, height) in new[] { (1200, 900), (1600, 640) })
        {
            var r = w.Resize(width, height);
            var rl = r.Layout;
            r.Expect($"board-{width}x{height}", p => FullBoard(rl, p) ? TrayTopMisplaced(rl, p) : "no full board at the new size");
        }
        w.Close();
        QuitsCleanly(game, "closing the window");
    }

    [Fact]
    public void TheHudLooksTheSameOnceItIsDrawnWithTheBackground()
    {
        var album = new Album(nameof(TheHudLooksTheSameOnceItIsDrawnWithTheBackground));
        using var game = new Game(desktop, "--window", "1280x720", "--seed", "7", "--mute", "--data-dir", Path.Combine(temp, "data"));
        var w = game.WaitForWindow(album, Patience);
        var l = w.Layout;
        w.Expect("mode-choice", "the choice of mode", p => ModeChoice(l, p));
        w.Press("c");
        var fresh = w.Expect("board-fresh", p => FullBoard(l, p) ? null : "no full board");
        // A few seconds still, the buttons go into the background layer (and a few drawn frames later it is baked):
        // their translucent key boxes blended twice, or left out, or out of place would show here.
        Thread.Sleep(TimeSpan.FromSeconds(8));
        var settled = w.Expect("board-settled", p => FullBoard(l, p) ? null : "no full board");
        var buttons = Box.Around(l.Hud(0, 276), 340 * l.Scale, 285 * l.Scale);
        var changed = settled.Changed(fresh, buttons, tolerance: 6);
        Assert.True(changed < 0.002, $"{changed:P1} of the HUD's buttons ({buttons}) changed once they stood still");
        w.Close();
        QuitsCleanly(game, "closing the window");
    }

    [Fact]
    public void TheScreenshotOptionWritesTheModeChoiceWhereAsked()
    {
        var album = new Album(nameof(TheScreenshotOptionWritesTheModeChoiceWhereAsked));
        var file = Path.Combine(temp, "deeper", "folder", "last-frame"); // no extension, missing folders
        using var game = new Game(desktop, "--window", "900x900", "--frames", "20", "--screenshot", file, "--mute",
            "--data-dir", Path.Combine(temp, "data"));
        QuitsCleanly(game, "--frames 20");
        Assert.True(File.Exists(file), $"no screenshot at {file}:\n{game.Errors}");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(file).Take(4));

        var png = album.Next("mode-choice-900x900");
        File.Copy(file, png);
        album.Keep(png);
        var shot = Picture.Load(png);
        Assert.Equal((900, 900), (shot.Width, shot.Height));
        // A square window scales the canvas by its width: both mode cards still fit, side by side.
        Assert.True(ModeChoice(new Layout(900, 900), shot), $"the choice of mode is not drawn where it belongs in {png}");
    }

    [Fact]
    public void FramesArePacedAndTheirTimesWrittenAtTheEnd()
    {
        var file = Path.Combine(temp, "times.txt");
        using var game = new Game(desktop, "--frames", "40", "--frame-times", file, "--mute", "--data-dir", Path.Combine(temp, "data"));
        QuitsCleanly(game, "--frames 40");
        var frames = File.ReadLines(file).Where(l => !l.StartsWith('#'))
            .Select(l => l.Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToList();
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (double)i), frames.Select(f => f[0]));
        Assert.All(frames, f => Assert.True(f[3] >= 0 && f[4] is 0 or 1, string.Join(' ', f)));
        Assert.Equal(1, frames[^1][4]); // the last frame is always drawn
        for (var i = 1; i < frames.Count; i++)
        {
            Assert.Equal(frames[i][1] - frames[i - 1][1], frames[i][2], 0.01);
            // A frame starts only once the one before it is done.
            Assert.True(frames[i][2] >= frames[i - 1][3], $"frame {i} started {frames[i][2]} ms after frame {i - 1}, which took {frames[i - 1][3]} ms");
        }
        // Paced at 60 frames a second, never run back to back.
        var intervals = frames.Skip(1).Select(f => f[2]).Order().ToList();
        Assert.InRange(intervals[intervals.Count / 2], 16.0, 40.0);
    }

    /// <summary>The cells whose whole tile, frame included, looks different from an earlier picture.</summary>
    private static List<(int I, int J)> CellsChanged(Layout l, Picture p, Picture before) =>
        Enumerable.Range(0, Layout.Rows * Layout.Columns).Select(n => (I: n / Layout.Columns, J: n % Layout.Columns))
            .Where(c => p.Changed(before, Box.Around(l.Cell(c.I, c.J), 0.66f * l.PixelsPerUnit, 0.8f * l.PixelsPerUnit)) > 0.04).ToList();

    /// <summary>Why tiles can be seen under the pause dialog, or null: every cell clear of its card shows the bare tray.</summary>
    private static string? TilesUnderThePause(Layout l, Picture p)
    {
        if (!Dialog(l, p, PauseWidth)) return "no pause dialog";
        var card = Box.Around(l.Ui(0, 0), (PauseWidth + 40) * l.Scale, (PauseHeight + 40) * l.Scale);
        var seen = Enumerable.Range(0, Layout.Rows * Layout.Columns).Select(n => (I: n / Layout.Columns, J: n % Layout.Columns))
            .Where(c => !Overlaps(l.CellInside(c.I, c.J), card) && Bare(l, p, c.I, c.J) < 0.9).ToList();
        return seen.Count > 0 ? $"tiles on {seen.Count} cells, among them {string.Join(" ", seen.Take(8))}" : null;
    }

    private static bool Overlaps(Box a, Box b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void AHintFramesAPairAndPausingOrLeavingTheWindowHidesTheBoard()
    {
        var album = new Album(nameof(AHintFramesAPairAndPausingOrLeavingTheWindowHidesTheBoard));
        var data = Path.Combine(temp, "data");
        using var game = new Game(desktop, "--window", "1280x720", "--seed", "7", "--mute", "--data-dir", data);
        var w = game.WaitForWindow(album, Patience);
        var l = w.Layout;
        var (board, _) = StartClassicByKey(w, data);

        // H frames two tiles of one kind, for two seconds, and the save has spent one hint.
        w.Press("h");
        var framed = new List<(int I, int J)>();
        w.Expect("hint", p =>
        {
            framed = CellsChanged(l, p, board);
            return framed.Count == 2 ? null : $"{framed.Count} cells framed, not two: {string.Join(" ", framed.Take(8))}";
        });
        var save = SaveFile.WaitFor(data, s => s.Get("SaveHint") == 4, "a hint spent: SaveHint 4", Patience);
        Assert.Equal(save.Cell(framed[0].I, framed[0].J), save.Cell(framed[1].I, framed[1].J));
        w.Expect("hint-gone", p => CellsChanged(l, p, board) is { Count: 0 } ? null : "the hint frames still show");

        // The pause dialog shows the bare tray; Resume brings the board back.
        w.Press("Escape");
        w.Expect("paused", p => TilesUnderThePause(l, p));
        w.Press("Return");
        w.Expect("resumed", "the full board in play again", p => FullBoard(l, p));

        // Leaving the window pauses the level and hides the board; coming back resumes nothing.
        w.LoseFocus();
        w.Expect("window-left", p => TilesUnderThePause(l, p));
        var clock = SaveFile.Read(data)["CurrentTime"];
        w.Focus();
        Thread.Sleep(1000);
        w.Expect("window-back", p => TilesUnderThePause(l, p));
        Assert.True(SaveFile.Read(data)["CurrentTime"] == clock, "the clock ran on after the window was left");
        w.Press("Return");
        w.Expect("resumed-again", "the full board in play again", p => FullBoard(l, p));

        w.Close();
        QuitsCleanly(game, "closing the window");
    }
}
