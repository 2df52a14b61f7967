using Pairpath.Engine;

namespace Pairpath.Autoplay;

/// <summary>
/// What must hold at the end of every frame, whatever the player did: the grid, the saved cells and the
/// tiles on the board agree; every kind lies on the board an even number of times; the flags and the
/// screens form a combination the game can reach. <see cref="Check"/> names the first thing broken.
/// </summary>
public sealed class GameInvariants
{
    /// <summary>Frames a tile may stay in the scene after leaving the board: its 0.1 s of destruction delay, with room to spare.</summary>
    public const int GhostFrames = 12;

    private readonly GameView view;
    private readonly int[] kindCounts = new int[64];
    private readonly Dictionary<Item, long> leaving = new();
    private readonly HashSet<Item> onBoard = new();
    private readonly List<Item> gone = new();
    private long frame;

    public GameInvariants(GameView view) => this.view = view;

    /// <summary>Null when everything holds, else what is broken.</summary>
    public string? Check()
    {
        frame++;
        return CheckBoard() ?? CheckLeavingTiles() ?? CheckScreens() ?? CheckFlags() ?? CheckAdvertising() ?? CheckStatistics() ?? CheckHistory();
    }

    private float lastScore;
    private long lastMatches = -1;
    private int lastTiles;
    private bool lastExtend;

    // The counts hang together, and a match is counted in the very frame it is made (the score's 100 points).
    private string? CheckStatistics()
    {
        foreach (var extend in new[] { false, true })
        {
            var c = Statistics.Read(PlayState.Current, extend);
            var mode = extend ? "Extend" : "Classic";
            if (c.GamesWon > c.GamesStarted) return $"{mode}: {c.GamesWon} games won of {c.GamesStarted} started";
            if (c.CurrentStreak > c.LongestStreak || c.LongestStreak > c.GamesWon)
                return $"{mode}: streaks {c.CurrentStreak} and {c.LongestStreak} with {c.GamesWon} games won";
        }
        var playing = ManagerItem.IsExtend(ManagerItem.maxLevel);
        var matches = Statistics.Read(PlayState.Current, playing).Matches;
        // A match is its 100 points and its two tiles gone in one frame; a score of 100 read back by a continue is none.
        var tiles = view.Manager.list_item.Count;
        var scored = ControlClick.score - lastScore == 100f && lastTiles - tiles == 2;
        var counted = matches - lastMatches;
        var fault = lastMatches >= 0 && playing == lastExtend && counted >= 0 && counted != (scored ? 1 : 0)
            ? $"the score went from {lastScore} to {ControlClick.score} and the matches counted went from {lastMatches} to {matches}"
            : null;
        (lastScore, lastMatches, lastTiles, lastExtend) = (ControlClick.score, matches, tiles, playing);
        return fault;
    }

    private long? historyOffset;
    private int historyVersion = -1;

    /// <summary>
    /// Every game counted as started has its row once it has ended: the games started, less the rows written, less the
    /// game in progress that has not ended yet, stay as they were (the games of before the history), or all go to 0 with
    /// a reset. The newest row reads back whole, and no more rows are kept than the history holds.
    /// </summary>
    private string? CheckHistory()
    {
        var started = Statistics.Read(PlayState.Current, extend: false).GamesStarted + Statistics.Read(PlayState.Current, extend: true).GamesStarted;
        var games = History.Games(PlayState.Current);
        var open = History.Keeping(PlayState.Current) && !History.HasRow(PlayState.Current) ? 1 : 0;
        var offset = started - games - open;
        var was = historyOffset;
        historyOffset = offset;
        if (was is long before && offset != before && !(offset == 0 && games == 0 && started == 0))
            return $"{started} games started, {games} in the history and {open} going on: {before} apart before, {offset} now";
        if (History.Version == historyVersion) return null;
        historyVersion = History.Version;
        var rows = History.Read(PlayState.Current);
        if (rows.Count > History.Capacity) return $"the history holds {rows.Count} rows";
        if (games > 0 && (rows.Count == 0 || rows[^1].Number != games)) return $"the newest row of the history, game {games}, does not read back";
        if (rows.Count != Math.Min(games, History.Capacity)) return $"the history holds {rows.Count} rows of the last {Math.Min(games, History.Capacity)} games";
        return null;
    }

    private string? CheckBoard()
    {
        // Until the first board is laid out the grid is a blank array and the store may hold another run's game.
        if (ControlClick.level < 1 && view.Manager.list_item.Count == 0) return null;
        var grid = view.Grid;
        int rows = Config.row, cols = Config.col;
        if (grid.GetLength(0) != rows || grid.GetLength(1) != cols) return $"the grid is {grid.GetLength(0)} x {grid.GetLength(1)}";

        var tiles = new Item?[rows, cols];
        onBoard.Clear();
        foreach (var o in view.Manager.list_item)
        {
            if (!o.IsAlive) return "a destroyed tile is still on the board's list";
            var t = view.TileOf(o);
            if (t is null) return $"{o.name} on the board's list is not a tile";
            if (t._i < 0 || t._i >= rows || t._j < 0 || t._j >= cols) return $"a tile stands off the board at ({t._i}, {t._j})";
            if (tiles[t._i, t._j] is not null) return $"two tiles on cell ({t._i}, {t._j})";
            tiles[t._i, t._j] = t;
            var centre = Config.CellToWorld(t._i, t._j);
            if (MathF.Abs(t._x - centre.X) > 1e-4f || MathF.Abs(t._y - centre.Y) > 1e-4f)
                return $"the tile on ({t._i}, {t._j}) heads for ({t._x}, {t._y}), not its cell";
            if (t._o != Config.DrawOrder(t._i, t._j)) return $"the tile on ({t._i}, {t._j}) draws at {t._o}";
        }

        Array.Clear(kindCounts);
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < cols; j++)
            {
                var kind = tiles[i, j]?._idItem ?? Matrix.Empty;
                var cell = grid[i, j];
                var stored = SavedSettings.GetInt(SavedSettings.cellKey(i, j));
                if (cell != kind || stored != kind)
                    return $"cell ({i}, {j}): tile {kind}, grid {cell}, stored {stored}";
                if (kind < Matrix.Empty || kind >= kindCounts.Length) return $"cell ({i}, {j}) holds kind {kind}";
                if (kind >= 0) kindCounts[kind]++;
            }
        for (var k = 0; k < kindCounts.Length; k++)
            if (kindCounts[k] % 2 != 0) return $"kind {k} lies on the board {kindCounts[k]} times";
        return null;
    }

    // A tile that left the board is destroyed a tenth of a second later; one that lingers is a ghost
    // the player sees and can tap, but that the grid no longer knows.
    private string? CheckLeavingTiles()
    {
        onBoard.Clear();
        foreach (var o in view.Manager.list_item)
            if (view.TileOf(o) is { } t) onBoard.Add(t);
        var tiles = view.SceneTiles;
        for (var n = 0; n < tiles.Count; n++)
        {
            var t = tiles[n];
            if (!t.gameObject.IsAlive || onBoard.Contains(t)) continue;
            if (!leaving.TryGetValue(t, out var since)) leaving[t] = frame;
            else if (frame - since > GhostFrames)
                return $"a tile of kind {t._idItem} left cell ({t._i}, {t._j}) but is still in the scene {frame - since} frames later";
        }
        gone.Clear();
        foreach (var (t, _) in leaving)
            if (!t.gameObject.IsAlive || onBoard.Contains(t)) gone.Add(t);
        foreach (var t in gone) leaving.Remove(t);
        return null;
    }

    // What the screens record is what the panels show: nothing switches a panel around them.
    private string? CheckScreens()
    {
        var screens = view.Screens;
        foreach (var s in screens.Declared)
        {
            var t = screens.Panel(s)!.transform;
            var showing = t.childCount > 0 && t.GetChild(0).gameObject.activeSelf;
            if (showing != screens.IsShown(s))
                return $"the {s} screen's panel {(showing ? "shows" : "is hidden")} but the screens record it {(showing ? "hidden" : "shown")}";
        }
        return null;
    }

    private string? CheckFlags()
    {
        var screens = view.Screens;
        bool ready = ControlClick.isReady, pause = ControlClick.isPause, win = ControlClick.isWin, end = ControlClick.isEnd;
        var pausePanel = screens.IsShown(Screen.Pause);
        if (pause != pausePanel) return pause ? "paused without the pause dialog" : "the pause dialog is up but the game is not paused";
        if (pause && !ready) return "paused before the level was started";
        if (win && view.Manager.list_item.Count > 0) return $"the level counts as won with {view.Manager.list_item.Count} tiles on the board";
        if (screens.IsShown(Screen.Ready) && ready) return "the ready screen is up while the level runs";
        if ((screens.IsShown(Screen.Victory) || screens.IsShown(Screen.WinGame)) && !(win && ControlClick.isSoundWin))
            return "the victory screen is up but the level is not won";
        if (win && ControlClick.isSoundWin && ControlClick.currentTime > 0f) return "the win sequence ran before the time was drained";
        if ((screens.IsShown(Screen.TimeOut) || screens.IsShown(Screen.Shuffle)) && !end) return "a game-over screen is up but the game is not over";
        if (end && SavedSettings.GetInt(SavedSettings.IsEnd) != 0) return "the game is over but the save still offers to continue it";

        var score = ControlClick.score;
        if (ControlClick.level >= 1 && !Scoring.CanBeScored(score)) return $"score {score} is not made of matches and bonus frames";

        if (!GameView.Running || view.Away) return null;
        var top = view.Top;
        if (!top.IsAd && top.Screen != Screen.Play) return $"the level runs under the {top} screen";
        if (view.Manager.list_item.Count == 0) return "the level runs on an empty board";
        if (ManagerItem.maxLevel is not (ManagerItem.ClassicLevels or ManagerItem.ExtendLevels)) return $"the level runs in a mode of {ManagerItem.maxLevel} levels";
        if (ControlClick.level < 1 || ControlClick.level > ManagerItem.maxLevel) return $"level {ControlClick.level} of {ManagerItem.maxLevel} runs";
        if (ControlClick.numChange < 0) return $"the level runs with a shuffle stock of {ControlClick.numChange}";
        if (SavedSettings.GetInt(SavedSettings.IsEnd) != 1) return "the level runs but the save does not offer to continue it";
        if (SavedSettings.GetInt(SavedSettings.Level) != ControlClick.level)
            return $"level {ControlClick.level} runs but the save holds level {SavedSettings.GetInt(SavedSettings.Level)}";
        if (SavedSettings.GetInt(SavedSettings.MaxLevel) != ManagerItem.maxLevel) return "the saved mode is not the mode in play";
        if (!SavedSettings.GetFloat(SavedSettings.Score).Equals(score))
            return $"score {score} in play but {SavedSettings.GetFloat(SavedSettings.Score)} saved";
        if (SavedSettings.GetInt(SavedSettings.Shuffle) != ControlClick.numChange) return "the saved shuffle stock is not the stock in play";
        return null;
    }

    // The video buttons light up only for a video that can actually be shown.
    private string? CheckAdvertising()
    {
        var b = view.Buttons;
        if (b.isRewardBasedVideo && (b.rewardAd is null || !b.rewardAd.IsLoaded())) return "the video buttons are offered but no video has loaded";
        return null;
    }
}
