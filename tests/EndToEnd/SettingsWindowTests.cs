using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace EndToEnd;

/// <summary>The player's settings and window in the real window: a first run, changes by key surviving a restart, every screen at the smallest window.</summary>
[Collection(DesktopCollection.Name)]
public sealed class SettingsWindowTests(Desktop desktop) : IDisposable
{
    private static readonly TimeSpan Patience = GameWindow.Patience;
    private static readonly (byte, byte, byte) Card = WindowTests.Card, Primary = WindowTests.Primary;

    private readonly string temp = Directory.CreateTempSubdirectory("pairpath-e2e-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private static bool Is(Picture p, Vector2 at, (byte, byte, byte) colour, int tolerance = 8) => WindowTests.Is(p, at, colour, tolerance);

    private static bool ModeChoice(Layout l, Picture p) => WindowTests.ModeChoice(l, p);

    /// <summary>The How to play page: its first card, edge and all, and its Got it button.</summary>
    private static bool HowToPlay(Layout l, Picture p) =>
        Is(p, l.Ui(-745, -235), Card, 12) && !Is(p, l.Ui(-765, -235), Card, 12) && Is(p, l.Ui(-60, 318), Primary, 30);

    /// <summary>The Settings dialog: its 1040-wide card.</summary>
    private static bool SettingsDialog(Layout l, Picture p) => Is(p, l.Ui(-510, 0), Card) && !Is(p, l.Ui(-530, 0), Card);

    private static JsonNode Settings(string data) => JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!;

    private static void QuitFromTheModeChoice(Game game, GameWindow w)
    {
        w.Press("Escape"); // Exit
        w.Press("Return"); // Quit
        Assert.True(game.WaitForExit(Patience), "Quit did not end the game");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Errors}");
    }

    [Fact]
    public void AFirstRunShowsHowToPlayAndSettingsChangedByKeySurviveARestart()
    {
        var album = new Album(nameof(AFirstRunShowsHowToPlayAndSettingsChangedByKeySurviveARestart));
        var data = Path.Combine(temp, "data");
        using (var game = new Game(desktop, seenHowToPlay: false, "--seed", "7", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            Assert.Equal((1280, 720), (l.Width, l.Height)); // nothing remembered yet: the default window
            w.Expect("how-to-play", "the How to play page over the first screen", p => HowToPlay(l, p));
            Assert.True((bool)Settings(data)["howToPlaySeen"]!, "the page was not kept as seen as it opened");
            w.Press("Return");
            w.Expect("mode-choice", "the choice of mode once the page is closed", p => ModeChoice(l, p));

            w.Press("o");
            w.Expect("settings", "the Settings dialog", p => SettingsDialog(l, p));
            w.Press("r"); // reduced motion
            w.Press("f"); // fullscreen: the window covers the screen
            w = w.WaitForSize(Desktop.Width, Desktop.Height);
            w.Press("Escape");
            w.Expect("mode-choice-fullscreen", "the choice of mode, fullscreen", p => ModeChoice(w.Layout, p));
            QuitFromTheModeChoice(game, w);
        }
        var kept = Settings(data);
        Assert.Equal((true, true), ((bool)kept["reducedMotion"]!, (bool)kept["fullscreen"]!));
        // The window's own size, to go back to, is the one it had before it went fullscreen.
        Assert.Equal((1280, 720), ((int)kept["windowWidth"]!, (int)kept["windowHeight"]!));

        using (var game = new Game(desktop, seenHowToPlay: false, "--seed", "7", "--mute", "--data-dir", data))
        {
            // Shown at its own size first, then made fullscreen a moment later.
            var w = game.WaitForWindow(album, Patience).WaitForSize(Desktop.Width, Desktop.Height);
            w.Expect("restarted-fullscreen", "the choice of mode, fullscreen, with no page over it", p => ModeChoice(w.Layout, p));
            w.Press("o");
            w.Press("f");
            w = w.WaitForSize(1280, 720);
            w.Press("Escape");
            QuitFromTheModeChoice(game, w);
        }
        Assert.False((bool)Settings(data)["fullscreen"]!);
    }

    [Fact]
    public void TheWindowComesBackWhereAndAsLargeAsItWasUnlessARunAsksForItsOwn()
    {
        var album = new Album(nameof(TheWindowComesBackWhereAndAsLargeAsItWasUnlessARunAsksForItsOwn));
        var data = Path.Combine(temp, "data");
        using (var game = new Game(desktop, "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            w = w.Resize(1000, 640).Move(210, 150);
            w.Expect("moved", "the choice of mode at the new size", p => ModeChoice(w.Layout, p));
            w.Close();
            Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, game.Errors);
        }
        using (var game = new Game(desktop, "--mute", "--window", "900x600", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            Assert.Equal((900, 600), (w.Layout.Width, w.Layout.Height));
            w.Close();
            Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, game.Errors);
        }
        using (var game = new Game(desktop, "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience).WaitForPlace(210, 150);
            Assert.Equal((1000, 640), (w.Layout.Width, w.Layout.Height));
            w.Expect("remembered", "the choice of mode in the remembered window", p => ModeChoice(w.Layout, p));
            w.Close();
            Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, game.Errors);
        }
    }

    /// <summary>The table left of the board's tray: light (the light table) or dark (the others).</summary>
    private static bool LightTable(Layout l, Picture p)
    {
        var (r, g, b) = p.At(l.World(-8.4f, 0).X, l.World(-8.4f, 0).Y);
        return r + g + b > 3 * 170;
    }

    [Fact]
    public void TheTableAndTheTilesChangeAtOnceInPlayAndComeBackAfterARestart()
    {
        var album = new Album(nameof(TheTableAndTheTilesChangeAtOnceInPlayAndComeBackAfterARestart));
        var data = Path.Combine(temp, "data");
        using (var game = new Game(desktop, "--seed", "7", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Expect("mode-choice", "the choice of mode", p => ModeChoice(l, p));
            w.Press("c");
            w.Expect("in-play", "the board on the teal table", p => !LightTable(l, p));
            w.Press("Escape"); // pause
            w.Press("o");
            w.Expect("settings", "the Settings dialog", p => SettingsDialog(l, p));
            w.Press("b"); // the light table
            w.Press("t"); // the food tiles
            w.Press("Escape");
            w.Press("Return"); // resume
            w.Expect("in-play-light", "the board on the light table, no dialog dimming it", p => LightTable(l, p));
            w.Close();
            Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, game.Errors);
        }
        var kept = Settings(data);
        Assert.Equal(("food", "light"), ((string?)kept["tileSet"], (string?)kept["table"]));

        using (var game = new Game(desktop, "--seed", "7", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Press("Return"); // continue
            w.Expect("continued-light", "the continued board on the light table", p => LightTable(l, p));
            w.Close();
            Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, game.Errors);
        }
    }

    [Fact]
    public void EveryScreenIsReadableAndWholeInTheSmallestWindow()
    {
        var outDir = Path.Combine(temp, "tour");
        var (code, said) = RunTour("--check", outDir, "800x500");
        Assert.True(code == 0, $"the screen tour found problems:\n{said}");
        Assert.True(Directory.GetFiles(outDir, "*-800x500.png").Length >= 15, said);
    }

    /// <summary>
    /// Every other language on the screens with the most text, in the smallest window: nothing spills or runs into
    /// anything (the tour of every screen at every size, by hand: docs/translating.md).
    /// </summary>
    [Fact]
    public void EveryLanguageFitsTheWordiestScreensInTheSmallestWindow()
    {
        var outDir = Path.Combine(temp, "languages");
        string[] languages = ["de", "fr", "es", "it", "pt-BR", "pl", "ru", "ja", "zh-Hans", "ko"];
        string[] screens = ["mode", "begin", "menu", "pause", "timeout", "leavetimeout", "shuffle", "newgame", "settings", "howtoplay", "statistics",
            "resetstatistics", "top", "name"];
        var (code, said) = RunTour(["--check", "--jobs", "3", "--lang", string.Join(",", languages), outDir, "800x500", .. screens]);
        Assert.True(code == 0, $"the screen tour found problems:\n{said}");
        Assert.Equal(languages.Length * screens.Length, Directory.GetFiles(outDir, "*-800x500-*.png").Length);
    }

    /// <summary>
    /// Every other language in the largest window, on the screens with the longest texts. The tour of every language at
    /// every size (docs/translating.md) found the most spills at 2560x1440, where the glyphs drawn at their largest
    /// run a few pixels wider than their boxes scale; the smallest window is the test above.
    /// </summary>
    [Fact]
    public void EveryLanguageFitsTheWordiestScreensInTheLargestWindow()
    {
        using var large = new Desktop(withOpenGl: true, (2560, 1440));
        var outDir = Path.Combine(temp, "languages-large");
        string[] languages = ["de", "fr", "es", "it", "pt-BR", "pl", "ru", "ja", "zh-Hans", "ko"];
        // Where texts spilled in a large window, and How to play, the page with the most words.
        string[] screens = ["mode", "nohints", "howtoplay", "statistics", "daily", "boards", "editor", "top"];
        var (code, said) = RunTour(large.Display, ["--check", "--jobs", "4", "--lang", string.Join(",", languages), outDir, "2560x1440", .. screens]);
        Assert.True(code == 0, $"the screen tour found problems:\n{said}");
        Assert.Equal(languages.Length * screens.Length, Directory.GetFiles(outDir, "*-2560x1440-*.png").Length);
    }

    /// <summary>The screen tour on the test display: its exit code and what it said.</summary>
    private (int Code, string Said) RunTour(params string[] args) => RunTour(desktop.Display, args);

    private (int Code, string Said) RunTour(string display, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(LocateTour());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var said = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(8)), "the screen tour did not finish");
        return (p.ExitCode, said + stderr.Result);
    }

    /// <summary>The screen tour built beside the game in the same configuration.</summary>
    private static string LocateTour()
    {
        var configuration = typeof(SettingsWindowTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Pairpath.slnx"))) root = root.Parent;
        var dll = Path.Combine(root?.FullName ?? "", "tools", "ScreenTour", "bin", configuration, "net10.0", "ScreenTour.dll");
        Assert.True(File.Exists(dll), $"the screen tour is not built at {dll}");
        return dll;
    }
}
