using System.Numerics;
using Pairpath.Engine.Rendering;
using Pairpath.Scenes;

namespace EndToEnd;

/// <summary>The board editor in the real window: a board painted with the mouse, kept, shared as a code and back after a restart.</summary>
[Collection(DesktopCollection.Name)]
public sealed class PuzzleWindowTests(Desktop desktop) : IDisposable
{
    private static readonly TimeSpan Patience = GameWindow.Patience;
    private static readonly (byte, byte, byte) Accent = Rgb(Theme.Accent);
    private static readonly (byte, byte, byte) Card = Rgb(Theme.Card);
    private static readonly (byte, byte, byte) Track = Rgb(Theme.Track);
    private static readonly (byte, byte, byte) Primary = Rgb(Theme.Primary);

    private readonly string temp = Directory.CreateTempSubdirectory("pairpath-e2e-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private static (byte, byte, byte) Rgb(Rgba c) => (c.R, c.G, c.B);

    // The editor's grid: 48 canvas pixels a cell, centred at (-360, -50); its frame's left edge at -750.
    private static Vector2 Cell(int i, int j) => new(-360 + (j - 7.5f) * 48, -50 + (i - 4) * 48);

    private static Vector2 At(Layout l, Vector2 canvas) => l.Ui(canvas.X, canvas.Y);

    private static bool Editor(Layout l, Picture p) => WindowTests.Is(p, l.Ui(-746, -50), Track, 12);

    private static bool Painted(Layout l, Picture p, bool tiles) =>
        WindowTests.Is(p, At(l, Cell(4, 7)), tiles ? Accent : Card, 20) && WindowTests.Is(p, At(l, Cell(4, 8)), tiles ? Accent : Card, 20);

    /// <summary>Try it is live (its own colour, not dimmed) once the solver has proved the board.</summary>
    private static bool Proved(Layout l, Picture p) => WindowTests.Is(p, l.Ui(232, -10), Primary, 24);

    [Fact]
    public void ABoardMadeInTheEditorIsKeptSharedAsACodeAndComesBackAfterARestart()
    {
        var album = new Album(nameof(ABoardMadeInTheEditorIsKeptSharedAsACodeAndComesBackAfterARestart));
        var data = Path.Combine(temp, "data");
        var file = Path.Combine(data, "my-boards.txt");
        using (var game = new Game(desktop, "--window", "1280x720", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Expect("mode-choice", "the choice of mode", p => WindowTests.ModeChoice(l, p));
            w.Press("3");
            w.Expect("editor", "the board editor", p => Editor(l, p) && Painted(l, p, tiles: false));
            w.Click(At(l, Cell(4, 7)));
            w.Click(At(l, Cell(4, 8)));
            w.Expect("painted", "two cells painted and the board proved", p => Painted(l, p, tiles: true) && Proved(l, p));
            w.Press("k");
            Assert.True(SpinWait.SpinUntil(() => File.Exists(file), Patience), "Save wrote no file of own boards");
            w.Press("c"); // the share code onto the clipboard
            w.Press("x");
            w.Expect("cleared", "the board cleared", p => Painted(l, p, tiles: false));
            w.Press("v"); // and back from the code
            w.Expect("pasted", "the board opened from its code", p => Painted(l, p, tiles: true));
            w.Close();
            Assert.True(game.WaitForExit(Patience), "closing the window did not end the game");
        }
        var kept = Pairpath.Puzzles.BoardFile.Read(file).listLevel!;
        Assert.Equal(2, Assert.Single(kept).TileCount);

        using (var game = new Game(desktop, "--window", "1280x720", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Expect("mode-choice-again", "the choice of mode", p => WindowTests.ModeChoice(l, p));
            w.Press("3");
            w.Expect("editor-again", "the board editor, empty", p => Editor(l, p) && Painted(l, p, tiles: false));
            w.Press("b"); // the saved board
            w.Expect("mine", "the saved board, proved", p => Painted(l, p, tiles: true) && Proved(l, p));
            w.Press("Return"); // Try it
            w.Expect("playing", "the board in play", p => WindowTests.Is(p, l.Hud(-188, 180), Card, 12));
            w.Close();
            Assert.True(game.WaitForExit(Patience), "closing the window did not end the game");
        }
    }

    /// <summary>What the display's clipboard holds now, as a program that pastes reads it.</summary>
    private static string? Clipboard()
    {
        try { return Shell.Run("xclip", "-o", "-selection", "clipboard").Trim(); }
        catch (InvalidOperationException) { return null; } // nothing owns the clipboard
    }

    /// <summary>
    /// A board's share code outlives the game that made it: copied, the game closed (and the clipboard with it, as X11
    /// keeps none of its own), the code handed to the clipboard by another program, the game started again and the code
    /// pasted: the same cells, slide and clock.
    /// </summary>
    [Fact]
    public void ABoardsCodeOpensTheSameBoardInTheNextRunOfTheGame()
    {
        Assert.True(Shell.Exists("xclip"), "xclip is missing: ./test.sh installs it");
        var album = new Album(nameof(ABoardsCodeOpensTheSameBoardInTheNextRunOfTheGame));
        var data = Path.Combine(temp, "data");
        (int I, int J)[] painted = [(1, 2), (1, 3), (6, 11), (7, 11)];
        bool Shape(Layout l, Picture p) =>
            painted.All(c => WindowTests.Is(p, At(l, Cell(c.I, c.J)), Accent, 20))
            && new[] { (4, 7), (1, 4), (7, 12) }.All(c => WindowTests.Is(p, At(l, Cell(c.Item1, c.Item2)), Card, 20));
        string code;
        using (var game = new Game(desktop, "--window", "1280x720", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Expect("mode-choice", "the choice of mode", p => WindowTests.ModeChoice(l, p));
            w.Press("3");
            w.Expect("editor", "the board editor", p => Editor(l, p) && Painted(l, p, tiles: false));
            foreach (var (i, j) in painted) w.Click(At(l, Cell(i, j)));
            w.Press("l"); // the next slide
            w.Press("equal");
            w.Press("equal"); // + twice: half a minute more
            w.Expect("painted", "the board painted and proved", p => Shape(l, p) && Proved(l, p));
            w.Press("c");
            Assert.True(SpinWait.SpinUntil(() => Clipboard()?.StartsWith("PP1-", StringComparison.Ordinal) == true, Patience),
                $"Copy code put no code on the clipboard ({Clipboard()})");
            code = Clipboard()!;
            w.Close();
            Assert.True(game.WaitForExit(Patience), "closing the window did not end the game");
        }
        Assert.False(File.Exists(Path.Combine(data, Pairpath.Puzzles.OwnBoards.FileName)), "the board was saved: the code is what must bring it back");
        var sent = Pairpath.Puzzles.ShareCode.TryDecode(code, "sent", out var problem) ?? throw new InvalidOperationException($"the copied code {code} does not read: {problem}");
        Assert.Equal((Pairpath.Puzzles.BoardSlide.Up, 210f), (sent.slide, sent.timeLimit));
        Assert.Equal(painted.Select(c => c.I * 16 + c.J), Enumerable.Range(0, 144).Where(n => sent.mt[n] != Pairpath.Matrix.Empty));

        // Another program holds the code on the clipboard now, as a chat window or a browser would.
        var psi = new System.Diagnostics.ProcessStartInfo("xclip") { RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { "-quiet", "-selection", "clipboard", "-i" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = desktop.Display;
        using var holder = System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException("xclip did not start");
        try
        {
            holder.StandardInput.Write(code);
            holder.StandardInput.Close();
            Assert.True(SpinWait.SpinUntil(() => Clipboard() == code, Patience), "xclip did not take the clipboard");
            using var game = new Game(desktop, "--window", "1280x720", "--mute", "--data-dir", data);
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Expect("mode-choice-again", "the choice of mode", p => WindowTests.ModeChoice(l, p));
            w.Press("3");
            w.Expect("editor-again", "the board editor, empty", p => Editor(l, p) && Painted(l, p, tiles: false) && !Shape(l, p));
            w.Press("v");
            w.Expect("pasted", "the board of the code, proved", p => Shape(l, p) && Proved(l, p));
            w.Press("k"); // kept, to read back exactly what was opened
            var file = Path.Combine(data, Pairpath.Puzzles.OwnBoards.FileName);
            Assert.True(SpinWait.SpinUntil(() => File.Exists(file), Patience), "Save wrote no file of own boards");
            var opened = Assert.Single(Pairpath.Puzzles.BoardFile.Read(file).listLevel!);
            Assert.Equal((sent.slide, sent.timeLimit), (opened.slide, opened.timeLimit));
            Assert.Equal(sent.mt, opened.mt);
            w.Close();
            Assert.True(game.WaitForExit(Patience), "closing the window did not end the game");
        }
        finally
        {
            if (!holder.HasExited) holder.Kill();
        }
    }

    /// <summary>The tiles of the board in play, as its own table in the save holds them.</summary>
    private static int RunTiles(string data) =>
        SaveFile.Table(data, "puzzle_run").Count(r => int.TryParse(r.Key, out var n) && n is >= 0 and < 144 && Convert.ToInt64(r.Value) >= 0);

    /// <summary>Plays a plan of the solver's with the mouse, each match once the last one is in the save.</summary>
    private static void Play(GameWindow w, string data, IReadOnlyList<Pairpath.Puzzles.Match> plan, int tiles)
    {
        var l = w.Layout;
        foreach (var m in plan)
        {
            w.Click(l.Cell(m.First.I, m.First.J));
            w.Click(l.Cell(m.Second.I, m.Second.J));
            tiles -= 2;
            var left = tiles;
            Assert.True(SpinWait.SpinUntil(() => { try { return RunTiles(data) <= left; } catch (Microsoft.Data.Sqlite.SqliteException) { return false; } }, Patience),
                $"the match of {m.First} and {m.Second} did not happen ({RunTiles(data)} tiles, not {left})");
            Thread.Sleep(300); // the tiles glide to where the slide put them
        }
    }

    private static bool EndCard(Layout l, Picture p) => WindowTests.Is(p, l.Ui(-370, 0), Card) && !WindowTests.Is(p, l.Ui(-390, 0), Card);

    [Fact]
    public void TheDailyIsPlayedAndCopiedAndADesignedBoardClearedOpensTheNext()
    {
        var album = new Album(nameof(TheDailyIsPlayedAndCopiedAndADesignedBoardClearedOpensTheNext));
        var data = Path.Combine(temp, "data");
        var today = Pairpath.Puzzles.DailyBoard.DateOf(DateTime.Now);
        var daily = Pairpath.Puzzles.PuzzleBoards.Daily(today);
        using var game = new Game(desktop, "--window", "1280x720", "--mute", "--data-dir", data);
        var w = game.WaitForWindow(album, Patience);
        var l = w.Layout;
        w.Expect("mode-choice", "the choice of mode", p => WindowTests.ModeChoice(l, p));
        w.Press("1");
        w.Press("Return"); // Play today's board
        w.Expect("daily", "today's board in play", p => WindowTests.Is(p, l.Hud(-188, 180), Card, 12));
        Thread.Sleep(1500); // the board slides in
        Play(w, data, daily.Result.Plan, 144);
        w.Expect("daily-end", "the daily's end card", p => EndCard(l, p));
        w.Press("c");
        var key = Pairpath.Puzzles.DailyResults.DateKey(today);
        Assert.True(SpinWait.SpinUntil(() => SaveFile.Table(data, "daily").TryGetValue(key + ".cleared", out var v) && Convert.ToInt64(v) == 1, Patience),
            "the daily's first attempt was not recorded as cleared");
        w.Press("Escape"); // back to the daily's calendar
        w.Press("Escape"); // and to the choice of mode
        w.Expect("mode-choice-again", "the choice of mode", p => WindowTests.ModeChoice(l, p));

        var boards = Pairpath.Puzzles.BoardFile.Read(Path.Combine(AppContext.BaseDirectory, "assets", "boards", "boards.txt")).listLevel!;
        var first = Pairpath.Puzzles.PuzzleBoards.Shape(boards[0])!;
        w.Press("2");
        w.Press("1"); // the first board of the page
        w.Expect("designed", "the first designed board in play", p => WindowTests.Is(p, l.Hud(-188, 180), Card, 12));
        Thread.Sleep(1500);
        Play(w, data, first.Result.Plan, boards[0].TileCount);
        w.Expect("designed-end", "the board's end card", p => EndCard(l, p));
        Assert.True(SpinWait.SpinUntil(() => SaveFile.Table(data, "board_progress").TryGetValue(boards[0].levelName + ".stars", out var v) && Convert.ToInt64(v) >= 1, Patience),
            "the cleared board earned no stars");
        w.Press("Return"); // Next board
        w.Expect("next", "the next board in play", p => WindowTests.Is(p, l.Hud(-188, 180), Card, 12) && !EndCard(l, p));
        Assert.True(SpinWait.SpinUntil(() => RunTiles(data) == boards[1].TileCount, Patience), "the next board is not the second designed one");
        w.Close();
        Assert.True(game.WaitForExit(Patience), "closing the window did not end the game");
    }
}
