using System.Text;
using Pairpath.Autoplay;
using Pairpath.Engine.Storage;
using Pairpath.Platform;

namespace Pairpath.Fuzz;

/// <summary>
/// One target per reader of outside input. Each takes the bytes of one input and throws <see cref="FuzzFault"/> when a
/// rule of the reader is broken; any other exception that escapes is a fault as well (a reader must turn every input into
/// a value, a message or a default). A reader that never returns is caught as a hang by whoever runs it.
/// </summary>
public static class Targets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["save"] = SaveFile,
        ["save-play"] = SaveFilePlayed,
        ["wal"] = WriteAheadLog,
        ["player-settings"] = PlayerSettings,
        ["build-settings"] = BuildSettingsFile,
        ["command-line"] = CommandLine,
        ["name"] = Name,
        ["board-file"] = DesignedBoards,
        ["share-code"] = SharedCode,
    };

    /// <summary>The bytes of a whole save.db, opened as the game opens it.</summary>
    private static void SaveFile(byte[] input)
    {
        using var folder = new Scratch();
        File.WriteAllBytes(folder.Save, input);
        OpenTwice(folder);
    }

    /// <summary>
    /// The bytes of a whole save.db under the whole game, headless: its first screen, Continue (or a new Classic game),
    /// and some seconds of play, a pair matched now and then, every invariant of the game checked in every frame.
    /// </summary>
    private static void SaveFilePlayed(byte[] input)
    {
        using var folder = new Scratch();
        File.WriteAllBytes(folder.Save, input);
        using var store = SqliteStore.Open(folder.Path, Pairpath.Program.StoreOptions, TextWriter.Null);
        GameStatics.ResetToProgramStart(PlayState.Current);
        var scene = new Engine.Scene(new Engine.SceneServices { Store = store, Random = new Engine.SystemRandomSource(7), Audio = new Engine.Audio.SilentAudio { KeepsOrder = false } });
        try
        {
            scene.Load(s => Scenes.GameScene.Build(s, new Scenes.GameScene.Options { AdOptions = new Ads.AdServiceOptions { MinLoadDelaySeconds = 0, MaxLoadDelaySeconds = 0, Seed = 7 } }));
            var host = new Engine.Hosts.HeadlessHost(scene, 1280, 720);
            var view = new GameView(scene);
            var check = new GameInvariants(view);
            for (var frame = 0; frame < PlayedFrames; frame++)
            {
                // The player's way in: Continue when it is offered, else a new game; the ready card; then a pair now and then.
                if (frame % 10 == 5)
                {
                    var top = view.Top;
                    if (top.Ad != Ads.AdKind.None) { }
                    else if (top.Screen == Screen.Begin) host.ClickObject("BeginContinueButton");
                    else if (top.Screen == Screen.Mode) host.ClickObject("ClassicButton");
                    else if (top.Screen == Screen.Ready) host.ClickObject("ReadyButton");
                    else if (GameView.Running && view.Settled && !view.TilesLeaving
                        && Model.Rules.FindPair(Model.Board.FromGrid(view.Grid), out var a, out var b))
                    {
                        host.ClickWorld(Config.CellToWorld(a.I, a.J));
                        host.Frame();
                        host.ClickWorld(Config.CellToWorld(b.I, b.J));
                    }
                }
                host.Frame();
                if (check.Check() is { } fault) throw new FuzzFault($"frame {frame}: {fault}");
            }
        }
        finally { scene.FindComponent<ButtonScript>()?.adService?.Dispose(); }
    }

    /// <summary>Frames the game is played over a fuzzed save.</summary>
    private const int PlayedFrames = 600;

    /// <summary>A save.db the game wrote, with the input as its write-ahead log.</summary>
    private static void WriteAheadLog(byte[] input)
    {
        using var folder = new Scratch();
        File.WriteAllBytes(folder.Save, Seeds.BaseSave);
        File.WriteAllBytes(folder.Save + "-wal", input);
        OpenTwice(folder);
    }

    // Reading is not writing: what the first start takes from the file (after moving aside or setting aside what it
    // cannot use, and saying so) is what the next start finds, and the next start has nothing more to say. Then the
    // game's own readers of progress, statistics and high scores take whatever the file held.
    private static void OpenTwice(Scratch folder)
    {
        IReadOnlyList<string> first;
        var log = new StringWriter();
        using (var store = SqliteStore.Open(folder.Path, Pairpath.Program.StoreOptions, log)) first = store.Describe();
        var again = new StringWriter();
        using var reopened = SqliteStore.Open(folder.Path, Pairpath.Program.StoreOptions, again);
        var second = reopened.Describe();
        if (!first.SequenceEqual(second))
            throw new FuzzFault($"the second start read other values than the first: {Difference(first, second)}");
        if (again.ToString().Length > 0)
            throw new FuzzFault($"the second start found more to say after the first ({log.ToString().Trim()}): {again.ToString().Trim()}");
        var before = SavedSettings.Store;
        SavedSettings.Store = reopened;
        try
        {
            _ = SavedProgress.CanContinue(PlayState.Current);
            _ = SavedProgress.Waiting(PlayState.Current);
            _ = SavedProgress.Hints(PlayState.Current);
            _ = Statistics.Read(PlayState.Current, false);
            _ = Statistics.Read(PlayState.Current, true);
            _ = HighScores.Board(PlayState.Current, false);
            _ = HighScores.Board(PlayState.Current, true);
            _ = HighScores.LastName(PlayState.Current);
            HighScores.Hold(PlayState.Current);
        }
        finally { SavedSettings.Store = before; }
    }

    private static string Difference(IReadOnlyList<string> a, IReadOnlyList<string> b)
    {
        var gone = a.Except(b).Take(3);
        var added = b.Except(a).Take(3);
        return $"lost [{string.Join("; ", gone)}], gained [{string.Join("; ", added)}]";
    }

    /// <summary>The player's settings.json, as the start reads it.</summary>
    private static void PlayerSettings(byte[] input)
    {
        using var folder = new Scratch();
        var path = Path.Combine(folder.Path, PlayerSettingsFile.FileName);
        File.WriteAllBytes(path, input);
        var said = new StringWriter();
        try
        {
            var file = PlayerSettingsFile.Load(folder.Path, firstRun: false, said);
            if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(input)) throw new FuzzFault("reading the settings changed the file");
            var lines = said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (file.Damaged != (lines.Length == 1) || lines.Length > 1)
                throw new FuzzFault($"damaged {file.Damaged} with {lines.Length} lines: {said}");
            // What was read is written back as it is and read again to the same values, with no word.
            var read = Snapshot();
            file.Save();
            var back = new StringWriter();
            PlayerSettingsFile.Load(folder.Path, firstRun: false, back);
            if (back.ToString().Length > 0) throw new FuzzFault($"the file the game wrote reads as damaged: {back}");
            if (Snapshot() != read) throw new FuzzFault($"the settings came back as {Snapshot()}, not {read}");
        }
        finally { Preferences.Player.Reset(); }
    }

    private static string Snapshot() => string.Join(",", Preferences.Player.SoundOn, Preferences.Player.Volume, Preferences.Player.Fullscreen, Preferences.Player.CursorAlways,
        Preferences.Player.ReducedMotion, Preferences.Player.WindowWidth, Preferences.Player.WindowHeight, Preferences.Player.WindowX, Preferences.Player.WindowY, Preferences.Player.HowToPlaySeen);

    /// <summary>The build's settings.json beside the executable: its values, or one message naming what is wrong.</summary>
    private static void BuildSettingsFile(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        try
        {
            var s = Settings.Parse(text, "settings.json");
            if (!(s.adLoadDelayMinSeconds <= s.adLoadDelayMaxSeconds)) throw new FuzzFault("a longest delay below the shortest was taken");
            _ = Pairpath.Program.SceneOptions(s);
        }
        catch (SettingsException e)
        {
            if (e.Message.Contains('\n', StringComparison.Ordinal)) throw new FuzzFault($"the message is more than one line: {e.Message}");
        }
    }

    /// <summary>The command line, one argument a line, with the autoplayer's options beside the game's.</summary>
    private static void CommandLine(byte[] input)
    {
        var args = Encoding.UTF8.GetString(input).Split('\n');
        foreach (var extend in new Action<System.CommandLine.RootCommand>?[] { null, AutoplayCommandLine.AddTo })
        {
            var outcome = CommandLineOptions.Parse(args, extend);
            if (outcome.Respond is { } respond)
            {
                respond(new StringWriter());
                continue;
            }
            if (outcome.Options is not { } options)
            {
                if (outcome.Errors.Count == 0) throw new FuzzFault("refused without a reason");
                continue;
            }
            try { _ = DataFolder.Resolve(options.DataDir, _ => null); }
            catch (DataFolderException) { }
            if (extend is not null && outcome.Result is { } result) _ = AutoplayCommandLine.Read(result);
        }
    }

    /// <summary>A file of designed boards: its boards, or one line naming the line and board that is wrong; what it read writes back to the same boards.</summary>
    private static void DesignedBoards(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        Puzzles.LevelListOrProblem(text, out var list, out var problem);
        if (list is null)
        {
            if (problem is null || problem.Contains('\n', StringComparison.Ordinal)) throw new FuzzFault($"refused with no one-line reason: {problem}");
            return;
        }
        var again = Pairpath.Puzzles.BoardFile.Parse(Pairpath.Puzzles.BoardFile.Write(list.listLevel!));
        if (again.listLevel!.Count != list.listLevel!.Count) throw new FuzzFault("the boards written back read as another number of boards");
        for (var n = 0; n < list.listLevel.Count; n++)
        {
            var (a, b) = (list.listLevel[n], again.listLevel[n]);
            if (a.levelName != b.levelName || a.slide != b.slide || a.timeLimit != b.timeLimit || !a.mt.SequenceEqual(b.mt))
                throw new FuzzFault($"board {n + 1} (\"{a.levelName}\") read back as another board");
        }
    }

    /// <summary>A shared board code as pasted: its board, or a reason; a board's own code gives it back.</summary>
    private static void SharedCode(byte[] input)
    {
        var code = Encoding.UTF8.GetString(input);
        var board = Pairpath.Puzzles.ShareCode.TryDecode(code, "pasted", out var problem);
        if (board is null)
        {
            if (string.IsNullOrWhiteSpace(problem)) throw new FuzzFault("refused without a reason");
            return;
        }
        var back = Pairpath.Puzzles.ShareCode.TryDecode(Pairpath.Puzzles.ShareCode.Encode(board), "again", out var again)
            ?? throw new FuzzFault($"the code of a board it read is refused: {again}");
        if (back.slide != board.slide || back.timeLimit != board.timeLimit || !back.mt.SequenceEqual(board.mt))
            throw new FuzzFault("the board's own code gives another board");
    }

    /// <summary>A name typed for the high-score board, stored and read back as the board shows it.</summary>
    private static void Name(byte[] input)
    {
        var typed = Encoding.Unicode.GetString(input.Length % 2 == 0 ? input : input[..^1]);
        var name = PlayerName.Clean(typed);
        if (name.Length > PlayerName.MaxUnits) throw new FuzzFault($"a name of {name.Length} code units");
        if (PlayerName.Clean(name) != name) throw new FuzzFault("a clean name is cleaned again to another");
        if (name != name.Trim(' ')) throw new FuzzFault("a name with spaces at its ends");
        var typedOn = PlayerName.Append(PlayerName.Backspace(name), typed);
        if (typedOn.Length > PlayerName.MaxUnits) throw new FuzzFault("typing on made the name too long");
        var store = new MemoryStore();
        var before = SavedSettings.Store;
        SavedSettings.Store = store;
        try
        {
            var table = store.Table(HighScores.TableName);
            table.SetText("Classic.1.Name", name + typed.Length);
            table.SetDouble("Classic.1.Score", 100);
            HighScores.Name(PlayState.Current, false, typed);
            _ = HighScores.LastName(PlayState.Current);
            HighScores.Hold(PlayState.Current);
            var board = HighScores.Board(PlayState.Current, false);
            foreach (var e in board.highScoreBoard!)
                if (e.name is null || e.name.Length > PlayerName.MaxUnits) throw new FuzzFault("the board holds a name it would not take");
        }
        finally { SavedSettings.Store = before; }
    }
}

internal static class Puzzles
{
    public static void LevelListOrProblem(string text, out LevelList? list, out string? problem)
    {
        (list, problem) = (null, null);
        try { list = Pairpath.Puzzles.BoardFile.Parse(text); }
        catch (Pairpath.Puzzles.BoardFileException e) { problem = e.Message; }
    }
}
/// <summary>A rule of a reader broken by an input.</summary>
public sealed class FuzzFault(string message) : Exception(message);

/// <summary>A folder of its own for one input, in memory where the system has such a place.</summary>
internal sealed class Scratch : IDisposable
{
    private static readonly string Root = Directory.Exists("/dev/shm") ? "/dev/shm" : System.IO.Path.GetTempPath();

    public Scratch()
    {
        Path = System.IO.Path.Combine(Root, $"pairpath-fuzz-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string Save => System.IO.Path.Combine(Path, SqliteStore.FileName);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
