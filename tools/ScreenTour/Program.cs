// Usage: ScreenTour [--check] OUTDIR WxH[,WxH...] [screen ...]
// Each screen runs in its own window at each size: the game's scene is built, a few scripted steps lead to the
// screen the way a player would get there, and the last frame is written as OUTDIR/<screen>-WxH.png.
// A window larger than the display needs a display as large (Xvfb -screen 0 2560x1440x24).
// --check: also measure every text in the game's font and say what spills, overlaps or is too small (exit 1 if any), and
// which text has the least room to spare in its box.
// --lang CODE[,CODE...] or --lang all: the screens in those languages, written as OUTDIR/<screen>-WxH-CODE.png.
// --jobs N: N pictures at a time, each in its window (default 1).
using Pairpath;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Storage;
using Pairpath.Scenes;
using Pairpath.Puzzles;
using Pairpath.Text;

var check = args.Contains("--check");
args = args.Where(a => a != "--check").ToArray();
string[]? languages = null;
var jobs = 1;
if (Array.IndexOf(args, "--jobs") is var ji and >= 0 && ji + 1 < args.Length)
{
    jobs = Math.Max(1, int.Parse(args[ji + 1], System.Globalization.CultureInfo.InvariantCulture));
    args = [.. args[..ji], .. args[(ji + 2)..]];
}
if (Array.IndexOf(args, "--lang") is var li and >= 0 && li + 1 < args.Length)
{
    languages = args[li + 1] == "all" ? [.. Strings.Languages] : args[li + 1].Split(',');
    args = [.. args[..li], .. args[(li + 2)..]];
}
var outDir = args.Length > 0 ? args[0] : "/tmp/tour";
var sizes = (args.Length > 1 ? args[1] : "1280x720").Split(',').Select(t => t.Split('x')).Select(p => (W: int.Parse(p[0]), H: int.Parse(p[1]))).ToArray();
var all = Tour.Pictures.Select(p => p.Name).ToArray();
// Screens that take longer to reach than the rest: a cleared board's bonus has to count up first.
var frames = new Dictionary<string, int> { ["ready-slide"] = 188, ["new-record"] = 330, ["celebration"] = 240, ["time-bonus"] = 135 };
var wanted = args.Length > 2 ? args[2..] : all;
Directory.CreateDirectory(outDir);

// One window per process: Raylib and GLFW start once per process, and a display refuses a long row of windows opened
// and closed in one process now and then. Asked for more than one picture, the tour runs itself once per picture.
if (sizes.Length * wanted.Length * (languages?.Length ?? 1) > 1)
{
    var failed = 0;
    var pictures = from language in languages?.Select(l => (string?)l) ?? [null] from size in sizes from screen in wanted select (language, size, screen);
    Parallel.ForEach(pictures, new ParallelOptions { MaxDegreeOfParallelism = jobs }, picture =>
    {
        var (language, (w, h), screen) = picture;
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Director).Assembly.Location);
        if (check) psi.ArgumentList.Add("--check");
        if (language is not null) { psi.ArgumentList.Add("--lang"); psi.ArgumentList.Add(language); }
        foreach (var a in new[] { outDir, $"{w}x{h}", screen }) psi.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(psi)!;
        child.WaitForExit();
        if (child.ExitCode != 0) Interlocked.Increment(ref failed);
    });
    return failed == 0 ? 0 : 1;
}

var only = languages?.Single();
if (only is not null && Strings.Use(only) != only) throw new ArgumentException($"no language {only}; there are {string.Join(", ", Strings.Languages)}");
var suffix = only is null ? "" : "-" + only;
foreach (var (w, h) in sizes)
foreach (var screen in wanted)
{
    var store = new MemoryStore();
    if (screen == "begin")
    {
        // A saved Extend game at stage 3, with most of its board left.
        store.SetInt("isEnd", 1);
        store.SetInt("MaxLevel", 12);
        store.SetInt("Level", 3);
        store.SetInt("Shuffle", 9);
        store.SetFloat("Score", 8640);
        store.SetFloat("CurrentTime", 201.4f);
        for (var n = 0; n < 144; n++) store.SetInt(n.ToString(System.Globalization.CultureInfo.InvariantCulture), n < 20 ? -1 : (n - 20) / 2 % 26);
    }
    if (screen is "new-record" or "celebration") store.SetFloat("HighScore", 3000);
    if (screen == "nohints") store.SetInt("SaveHint", -1);
    if (screen is "statistics" or "resetstatistics" or "top" or "name" or "history" or "history-extend") Records.Sample(store);
    if (screen is "history" or "history-extend") Records.History(store);
    if (screen.StartsWith("tiles-", StringComparison.Ordinal)) Pairpath.Platform.Preferences.Player.TileSet = screen[6..];
    if (screen.StartsWith("table-", StringComparison.Ordinal)) Pairpath.Platform.Preferences.Player.Table = screen[6..];

    if (screen is "daily" or "boards") Records.Puzzles(store);
    var font = Path.Combine(Fonts.Folder, Fonts.Primary);
    using var host = new WindowHost(new WindowHostOptions
    {
        AppName = Pairpath.Program.AppName,
        Width = w, Height = h, Frames = frames.GetValueOrDefault(screen, 150), Mute = true, FontPath = font,
        AlwaysFocused = true, // several windows at once (--jobs) take the focus from each other
        ScreenshotPath = Path.Combine(outDir, $"{screen}-{w}x{h}{suffix}.png"),
    });
    var scene = new Scene(new SceneServices { AppName = Pairpath.Program.AppName, Store = store, Random = new SystemRandomSource(7), Audio = host.Audio });
    scene.Load(s =>
    {
        GameScene.Build(s, new GameScene.Options { StoreUrl = "https://example.org/pairpath", AdOptions = new() { MinLoadDelaySeconds = 0.05, MaxLoadDelaySeconds = 0.1, Seed = 3 } });
        s.CreateObject("Director").AddComponent<Director>().screen = screen;
    });
    scene.App.UrlOpener = _ => false; // as where no browser is set up
    host.Run(scene);
    Console.WriteLine($"{screen}: {Path.Combine(outDir, $"{screen}-{w}x{h}{suffix}.png")} ({ScreenSet.Of(scene)!.Current})");
    if (!check) continue;
    var problems = LayoutCheck.Run(scene, host, out var tightest);
    Console.WriteLine($"{screen} at {w}x{h}{(only is null ? "" : " in " + only)}: tightest {tightest.Room:0} px, {tightest.Text}");
    if (Tour.Shows(screen) is { } expected && ScreenSet.Of(scene)!.Current is var shown && shown != expected)
        problems.Add($"the picture shows the {shown} screen, not {expected}");
    foreach (var p in problems) Console.WriteLine($"{screen} at {w}x{h}{(only is null ? "" : " in " + only)}: {p}");
    if (problems.Count > 0) return 1;
}
return 0;

internal sealed class Director : Component
{
    public string screen = "";
    private int frame;

    public override void Update()
    {
        frame++;
        var main = scene.MainCameraObject!;
        var m = main.GetComponent<ManagerItem>()!;
        var b = scene.FindComponent<ButtonScript>()!;
        if (frame == 2 && screen == "relaxed") m.ButtonRelaxed();
        else if (frame == 2 && screen is not ("mode" or "begin" or "newgame" or "top" or "exit" or "settings" or "howtoplay" or "statistics" or "resetstatistics"
            or "daily" or "boards" or "puzzle-end" or "editor" or "editor-pad")
            && !screen.StartsWith("history", StringComparison.Ordinal)) m.ButtonClassic();
        var session = main.GetComponent<Pairpath.Puzzles.PuzzleSession>()!;
        session.Now = () => new DateTime(2027, 1, 20, 18, 30, 0);
        if (frame == 2 && screen == "daily") ScreenSet.Of(scene)!.Show(Screen.Daily);
        if (frame == 2 && screen == "boards") ScreenSet.Of(scene)!.Show(Screen.Boards);
        if (frame == 2 && screen is "editor" or "editor-pad") ScreenSet.Of(scene)!.Show(Screen.Editor);
        // The pad's focus on one of the editor's buttons, off the grid.
        if (frame == 4 && screen == "editor-pad") scene.Ui.Refocus(scene.Find("EditorSaveButton")!.GetComponent<Pairpath.Engine.Ui.UiButton>()!);
        if (frame == 3 && screen is "editor" or "editor-pad")
        {
            var heart = session.Designed.listLevel!.First(l => l.levelName == "Heart");
            var editor = scene.FindComponent<EditorView>()!;
            editor.Load(new LevelObject { levelName = "My heart", slide = BoardSlide.Up, timeLimit = 240, mt = heart.mt });
        }
        if (frame == 2 && screen == "puzzle-end") session.StartDesigned(0, Screen.Boards);
        if (frame == 60 && screen == "puzzle-end")
        {
            // The board cleared with most of its clock left.
            ControlClick.currentTime = 97f;
            ControlClick.isWin = true;
        }
        if (frame == 62 && screen == "puzzle-end") ScreenSet.Of(scene)!.Show(Screen.Victory);
        if (frame == 2 && screen == "settings") b.SettingsButton();
        if (frame == 2 && screen == "howtoplay") b.HowToPlayButton();
        if (frame == 2 && screen == "newgame") m.ButtonNew();
        if (frame == 2 && screen == "top") b.TopButton();
        if (frame == 2 && screen == "exit") b.ExitButton();
        if (frame == 2 && screen is "statistics" or "resetstatistics") b.StatisticsButton();
        if (frame == 3 && screen == "resetstatistics") b.ResetStatisticsButton();
        if (frame == 2 && screen.StartsWith("history", StringComparison.Ordinal)) b.StatisticsButton();
        if (frame == 3 && screen.StartsWith("history", StringComparison.Ordinal)) b.HistoryButton();
        if (frame == 4 && screen == "history-extend") b.HistoryModeButton();
        if (screen.StartsWith("slide", StringComparison.Ordinal))
        {
            // slideL: level L of Classic, or slideeL of Extend; a few matches, the picture taken mid-glide.
            var extend = screen.StartsWith("slidee", StringComparison.Ordinal);
            if (frame == 3)
            {
                ControlClick.level = int.Parse(screen[(extend ? 6 : 5)..]);
                m.isClassic = !extend;
                ManagerItem.maxLevel = extend ? 12 : 7;
                ControlClick.isUpdateStage = true;
            }
            if (frame is 90 or 100 or 110 or 120 or 130 or 140 or 146)
            {
                var c = main.GetComponent<ControlClick>()!;
                var pair = c.search(new List<GridPoint>());
                if (pair.Count == 2)
                {
                    Item? At(GridPoint p) => m.list_item.Select(o => o.GetComponent<Item>()!).FirstOrDefault(t => t._i == (int)p.x && t._j == (int)p.y);
                    c.onClick(At(pair[0])!);
                    c.onClick(At(pair[1])!);
                }
            }
            return;
        }
        var play = main.GetComponent<ControlClick>()!;
        Item? TileAt(int i, int j) => m.list_item.Select(o => o.GetComponent<Item>()!).FirstOrDefault(t => t._i == i && t._j == j);
        switch (screen)
        {
            case "clock-warning" when frame == 100: ControlClick.currentTime = 24.3f; return;
            // The clock shows 0:07, then the next frame's second goes by: the tick's flash is up when the picture is taken.
            case "clock-ticks" when frame == 146: ControlClick.currentTime = 6.9f; return;
            case "clock-ticks" when frame == 147: ControlClick.currentTime = 6.001f; return;
            case "frames" when frame == 100: b.HintButton(); return;
            case "undo" or "relaxed" when frame == 100:
                {
                    // A match made, so that the undo button offers to take it back (for a hint, or free in relaxed play).
                    var c = main.GetComponent<ControlClick>()!;
                    var pair = c.search(new List<GridPoint>());
                    if (pair.Count == 2)
                    {
                        Item? At(GridPoint p) => m.list_item.Select(o => o.GetComponent<Item>()!).FirstOrDefault(t => t._i == (int)p.x && t._j == (int)p.y);
                        c.onClick(At(pair[0])!);
                        c.onClick(At(pair[1])!);
                    }
                    return;
                }
            case "frames" when frame == 140:
                {
                    // A wrong pair in the bottom row, then a tile selected in the row above it: the three frames at once.
                    var first = TileAt(8, 0)!;
                    var second = m.list_item.Select(o => o.GetComponent<Item>()!).First(t => t._i == 8 && t._j > 1 && t._idItem != first._idItem);
                    play.onClick(first);
                    play.onClick(second);
                    return;
                }
            case "frames" when frame == 142: play.onClick(TileAt(7, 3)!); return;
            case "wrong-pair" when frame == 144:
                {
                    // Two tiles of different kinds side by side in the top row.
                    var first = TileAt(0, 0)!;
                    var second = m.list_item.Select(o => o.GetComponent<Item>()!).First(t => t._i == 0 && t._idItem != first._idItem);
                    play.onClick(first);
                    play.onClick(second);
                    return;
                }
            case "time-bonus" or "new-record" or "celebration" when frame == 100:
                {
                    // One pair left, then taken: the board is cleared with most of the time left.
                    if (screen == "celebration")
                    {
                        // The last level, with a minute left: a short count, then the rain.
                        ControlClick.level = ManagerItem.maxLevel;
                        ControlClick.currentTime = 60f;
                    }
                    ControlClick.score = 4280;
                    ControlClick.isUpdateScore = true;
                    for (var n = m.list_item.Count - 1; n >= 0; n--)
                    {
                        var t = m.list_item[n].GetComponent<Item>()!;
                        if (t._i == 0 && t._j <= 1) continue;
                        m.removeItem(t._i, t._j);
                        m.mt.mt[t._i, t._j] = Matrix.Empty;
                        t.removeItem();
                    }
                    var (x, y) = (TileAt(0, 0)!, TileAt(0, 1)!);
                    y._idItem = x._idItem;
                    m.mt.mt[0, 1] = x._idItem;
                    return;
                }
            case "time-bonus" or "new-record" or "celebration" when frame == 110:
                play.onClick(TileAt(0, 0)!);
                play.onClick(TileAt(0, 1)!);
                return;
            case "notice" when frame == 100:
                b.PauseButton();
                b.MenuPauseButton();
                b.ShowStoreButton();
                return;
        }
        if (frame != 100) return;
        ControlClick.score = 4280;
        ControlClick.isUpdateScore = true;
        switch (screen)
        {
            case "ready": b.PauseButton(); b.ReplayPauseButton(); break;
            case "ready-slide":
                // An Extend stage whose halves slide apart, its ready card caught mid-glide.
                m.isClassic = false;
                ManagerItem.maxLevel = 12;
                ControlClick.level = 7;
                ControlClick.isUpdateStage = true;
                b.PauseButton();
                b.ReplayPauseButton();
                break;
            case "pause": b.PauseButton(); break;
            case "hint": b.HintButton(); break;
            case "menu": b.PauseButton(); b.MenuPauseButton(); break;
            case "victory": ScreenSet.Of(scene)!.Show(Screen.Victory); break;
            case "wingame": ScreenSet.Of(scene)!.Show(Screen.WinGame); break;
            case "timeout":
                ControlClick.isNewRecord = true;
                ScreenSet.Of(scene)!.Show(Screen.TimeOut);
                break;
            case "shuffle": ScreenSet.Of(scene)!.Show(Screen.Shuffle); break;
            case "leavetimeout":
                ScreenSet.Of(scene)!.Show(Screen.TimeOut);
                b.AskMenuTimeOutButton();
                break;
            case "interstitial": b.showInterstitial(); break;
            case "video": b.UserOptToWatchAd(); break;
            case "selected":
                // One tap: the selection frame between the tile's face and its picture.
                var tile = m.list_item.Select(o => o.GetComponent<Item>()!).First(t => t._i == 2 && t._j == 3);
                main.GetComponent<ControlClick>()!.onClick(tile);
                break;
            case "name":
                ScreenSet.Of(scene)!.Show(Screen.TimeOut);
                HighScores.GameStarted(PlayState.Current);
                ControlClick.score = 38400;
                var rank = HighScores.Enter(PlayState.Current, extend: false, ControlClick.score, 4);
                b.AskName(extend: false, rank);
                b.nameEntry!.Begin(extend: false, rank, ControlClick.score, "Zoë"); // as if typed
                break;
        }
    }
}

/// <summary>Figures and boards as a player who has played a while would have them, for the pictures.</summary>
internal static class Records
{
    /// <summary>Three weeks of daily boards, most cleared, and the first seven designed boards cleared.</summary>
    public static void Puzzles(IKeyValueStore store)
    {
        var results = new Pairpath.Puzzles.DailyResults(store);
        var today = new DateOnly(2027, 1, 20);
        for (var n = 1; n <= 21; n++)
        {
            var day = today.AddDays(-n);
            if (n is 9 or 15 or 16) continue;
            results.Begin(day);
            results.Finish(day, cleared: n != 12, seconds: 140 + n * 7 % 130, score: 7200 + n * 130, hints: n % 3, undos: n % 2);
        }
        var progress = new Pairpath.Puzzles.BoardProgress(store);
        var boards = Pairpath.Puzzles.BoardFile.Read(Path.Combine(AppContext.BaseDirectory, "assets", "boards", "boards.txt")).listLevel!;
        for (var n = 0; n < 7; n++) progress.Cleared(boards[n].levelName, n % 3 + 1);
    }

    public static void Sample(IKeyValueStore store)
    {
        var t = store.Table(Statistics.TableName);
        foreach (var (mode, started, won, best, levels, current, longest, matches, seconds, times) in new[]
        {
            ("Classic", 14L, 5L, 41280.0, 61L, 2L, 3L, 4310L, 20940.0, new[] { 71.0, 84.5, 96.2, 102.0, 118.9, 131.0, 142.3 }),
            ("Extend", 6L, 1L, 88940.0, 40L, 0L, 1L, 2875L, 12730.5, new[] { 80.0, 91.0, 99.5, 120.0, 133.0, 150.0, 161.0, 170.0, 0, 0, 0, 0 }),
        })
        {
            t.SetLong(mode + ".GamesStarted", started);
            t.SetLong(mode + ".GamesWon", won);
            t.SetDouble(mode + ".BestScore", best);
            t.SetLong(mode + ".LevelsCleared", levels);
            t.SetLong(mode + ".CurrentStreak", current);
            t.SetLong(mode + ".LongestStreak", longest);
            t.SetLong(mode + ".Matches", matches);
            t.SetDouble(mode + ".PlaySeconds", seconds);
            for (var l = 0; l < times.Length; l++)
                if (times[l] > 0) t.SetDouble($"{mode}.BestTime.{l + 1}", times[l]);
        }
        var was = SavedSettings.Store;
        SavedSettings.Store = store;
        var day = new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);
        // Names in several scripts: a combining accent, kanji and kana, Hebrew (read right to left), Cyrillic, hangul.
        string[] names = ["Zoë", "李雷", "O'Brien", "Maximilian Grün!", "Ωmega", "Rene\u0301e", "さくら", "דנה 2", "Люба", "김하늘"];
        foreach (var (extend, count, top) in new[] { (false, 10, 41280f), (true, 4, 88940f) })
            for (var n = 0; n < count; n++)
            {
                HighScores.Clock = () => day.AddDays(-3 * n);
                HighScores.GameStarted(PlayState.Current);
                var rank = HighScores.Enter(PlayState.Current, extend, MathF.Round(top * (1 - 0.08f * n)), Math.Max(1, (extend ? 12 : 7) - n));
                HighScores.Name(PlayState.Current, extend, names[n]);
            }
        store.SetFloat(SavedSettings.HighScore, 41280f);
        store.SetFloat(SavedSettings.HighScoreExtend, 88940f);
        HighScores.GameStarted(PlayState.Current);
        SavedSettings.Store = was;
    }

    /// <summary>
    /// A history of some weeks of play ending today: Classic games most days, their scores rising; Extend now and then;
    /// every way a game can end, and the level times of both modes.
    /// </summary>
    public static void History(IKeyValueStore store)
    {
        var was = SavedSettings.Store;
        SavedSettings.Store = store;
        var random = new Random(11);
        var now = DateTime.UtcNow;
        var n = 0;
        for (var day = 80; day >= 0; day--)
        {
            if (random.NextDouble() < 0.35) continue;
            var games = 1 + random.Next(day < 20 ? 6 : 3);
            for (var g = 0; g < games; g++, n++)
            {
                var extend = n % 4 == 3;
                var levels = extend ? 12 : 7;
                var at = now.Date.AddDays(-day).AddHours(9 + g * 1.5 + random.NextDouble()).ToUniversalTime();
                Pairpath.History.Clock = () => at.AddMinutes(-14);
                Pairpath.History.GameStarted(PlayState.Current, extend);
                Pairpath.History.Played(PlayState.Current, 600 + random.Next(400));
                var roll = random.NextDouble();
                var end = roll < 0.25 ? GameEnd.Won : roll < 0.65 ? GameEnd.TimeOut : roll < 0.85 ? GameEnd.NoShuffles : GameEnd.GivenUp;
                ControlClick.level = end == GameEnd.Won ? levels : 1 + random.Next(levels - 1);
                ControlClick.score = MathF.Round((ControlClick.level * 5200 + random.Next(4000) + n * 60) / 20f) * 20;
                Pairpath.History.Clock = () => at;
                Pairpath.History.GameEnded(PlayState.Current, end);
            }
        }
        var maxLevel = ManagerItem.maxLevel;
        foreach (var extend in new[] { false, true })
        {
            ManagerItem.maxLevel = extend ? 12 : 7;
            for (var level = 1; level <= (extend ? 10 : 7); level++)
                for (var k = 0; k < 4; k++)
                    Pairpath.History.LevelClearedIn(PlayState.Current, level, 60 + level * 9 + random.Next(70));
        }
        Pairpath.History.Clock = static () => DateTime.UtcNow;
        (ControlClick.level, ControlClick.score, ManagerItem.maxLevel) = (0, 0, maxLevel);
        SavedSettings.Store = was;
    }
}
