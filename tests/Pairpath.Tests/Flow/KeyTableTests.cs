using System.Text.RegularExpressions;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

/// <summary>The game's one table of keys, and every place that names a key: the buttons, How to play, the README.</summary>
public partial class KeyTableTests : GameTestBase
{
    private static IEnumerable<UiButton> AllButtons(FlowGame game) =>
        game.Scene.Objects.Where(o => o.IsAlive).Select(o => o.GetComponent<UiButton>()).OfType<UiButton>();

    private static IEnumerable<string> Texts(Engine.GameObject o)
    {
        if (o.GetComponent<UiText>() is { } t) yield return t.text;
        foreach (var c in o.transform.Children)
            foreach (var s in Texts(c.gameObject)) yield return s;
    }

    [Fact]
    public void EveryButtonShowsTheKeyOfItsControlAndThatKeyPressesItOnItsScreen()
    {
        using var game = new FlowGame(Store);
        var screens = game.Screens;
        var faults = new List<string>();
        foreach (var b in AllButtons(game))
        {
            var name = b.gameObject.name;
            if (b.key != Key.None || b.altKey != Key.None) faults.Add($"{name} is bound to a key of its own, not to the table");
            if (b.actions.Length == 0) continue;
            var control = Controls.Of(b.actions[0])!;
            if (!Texts(b.gameObject).Contains(control.KeyName)) faults.Add($"{name} does not show {control.KeyName}, the key of {control}");
        }

        // With its screen up alone, the key a button shows presses that button and no other.
        foreach (var screen in screens.Declared)
        {
            screens.HideAll();
            screens.Show(screen);
            game.Scene.Ui.Layout();
            foreach (var e in game.Scene.Ui.DrawList)
            {
                if (e.GetComponent<UiButton>() is not { interactable: true } b) continue;
                var key = Controls.KeyOf(b);
                if (key.Key == Key.None) continue;
                var pressed = game.Scene.Ui.FindKeyButton(key.Key, key.Modifiers);
                if (!ReferenceEquals(pressed, b))
                    faults.Add($"on {screen}, {Controls.KeyName(key)} presses {pressed?.gameObject.name ?? "nothing"}, not {b.gameObject.name}");
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void EveryControlIsOnAButtonOrReadByTheGameAndHowToPlayNamesTheHintsKey()
    {
        using var game = new FlowGame(Store);
        var bound = AllButtons(game).SelectMany(b => b.actions).Select(a => Controls.Of(a)!).ToHashSet();
        Assert.Equal(Controls.All.Where(c => c.OnButtons).Select(c => c.Name), Controls.All.Where(bound.Contains).Select(c => c.Name));

        Assert.Equal(Controls.Hint.KeyName, game.Scene.Find("HelpHintKeyText")!.GetComponent<UiText>()!.text);
        Assert.StartsWith(Controls.Hint.KeyName + " ", game.Scene.Find("HelpHintLine1")!.GetComponent<UiText>()!.text);
    }

    [Fact]
    public void TheFullscreenKeySwitchesTheWindowOnEveryScreenAndLeavesTheSettingAlone()
    {
        using var game = new FlowGame(Store);
        var setting = Platform.Preferences.Player.Fullscreen;
        game.Key(Controls.Fullscreen.Key);
        Assert.True(game.Scene.Window.Fullscreen);
        game.Key(Controls.Settings.Key); // a dialog over the mode choice
        Assert.Equal(Screen.Settings, game.Screens.Current);
        game.Key(Controls.Fullscreen.Key);
        Assert.False(game.Scene.Window.Fullscreen);
        Assert.Equal(setting, Platform.Preferences.Player.Fullscreen);
    }

    [Fact]
    public void TheTableGivesEveryActionItsOwnNumberAndName()
    {
        Assert.Equal(Enumerable.Range(0, Controls.All.Count), Controls.All.Select(c => c.Action.Id));
        Assert.Equal(Controls.All.Count, Controls.All.Select(c => c.Name).Distinct().Count());
        Assert.All(Controls.All, c => Assert.NotEmpty(c.Keys));
        Assert.Equal(Controls.All.Count, Controls.Bindings.Count);
    }

    private const string TableStart = "<!-- keys: made from src/Pairpath/platform/Controls.cs; a test holds this table to it -->\n";
    private const string TableEnd = "<!-- /keys -->";

    /// <summary>
    /// The README's table of keys is the game's, and every key the README names links to it with the control's name
    /// (<c>[T](#keys "Statistics")</c>). Run with PAIRPATH_WRITE_README=1 to write the table after a change of keys.
    /// </summary>
    [Fact]
    public void TheReadmesKeysAreTheTables()
    {
        var path = Path.Combine(RepositoryRoot(), "README.md");
        var readme = File.ReadAllText(path).ReplaceLineEndings("\n");
        var start = readme.IndexOf(TableStart, StringComparison.Ordinal);
        var end = readme.IndexOf(TableEnd, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "the README has no table of keys between its markers");
        var table = readme[(start + TableStart.Length)..end];
        if (table != Controls.KeyTable() && Environment.GetEnvironmentVariable("PAIRPATH_WRITE_README") == "1")
        {
            readme = readme[..(start + TableStart.Length)] + Controls.KeyTable() + readme[end..];
            File.WriteAllText(path, readme);
            table = Controls.KeyTable();
        }
        Assert.Equal(Controls.KeyTable(), table);

        var links = KeyLink().Matches(readme);
        Assert.NotEmpty(links);
        var faults = new List<string>();
        foreach (Match m in links)
        {
            var (key, name) = (m.Groups[1].Value, m.Groups[2].Value);
            var control = Controls.All.FirstOrDefault(c => c.Name == name);
            if (control is null) faults.Add($"[{key}] links to {name}, which the table does not have");
            else if (!control.Keys.Select(Controls.KeyName).Append(Controls.PadName(control.Pad)).Concat(Controls.PadName(control.Pad).Split(", ")).Contains(key))
                faults.Add($"[{key}] is not a key of {name} ({string.Join(", ", control.Keys.Select(Controls.KeyName))})");
        }
        Assert.Empty(faults);
    }

    [GeneratedRegex("""\[([^\]]+)\]\(#keys "([^"]+)"\)""")]
    private static partial Regex KeyLink();

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pairpath.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }
}
