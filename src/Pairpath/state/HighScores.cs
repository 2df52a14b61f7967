using System.Globalization;
using Pairpath.Engine.Storage;

namespace Pairpath;

/// <summary>
/// The named high-score board of each mode: the <see cref="Size"/> best finished games, best first, each with its
/// player's name, score, stage reached and date, in the save file's own table. The "HighScore" keys still hold each
/// mode's record; an entry is made in the same frame as the record is checked at a game's end, with the same score.
/// </summary>
/// <remarks>
/// A game's score is final when the game ends: time runs out, no pair is left with the stock used up, or the
/// mode's last board has been cleared and its bonus counted. A game that goes on after such an end (a retry or a
/// refill by video, a skipped level) keeps its one entry, which a better later end raises. Of equal scores the
/// earlier entry stays above.
/// </remarks>
public static class HighScores
{
    public const string TableName = "high_scores";
    public const int Size = 10;

    private const string LastNameKey = "LastName";
    private const string GameKey = "Game";    // the number of the game in progress, counted up by every new game (0: begun before the boards)
    private const string AskedKey = "Asked";  // the game whose player was asked for a name
    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>The clock an entry's date is taken from (UTC).</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>Moves on at every change, so a screen showing the boards knows when to read them again.</summary>
    public static int Version { get; private set; }

    private static IStoreTable Table(PlayState game) => game.Store.Table(TableName);

    private static readonly string[] Fields = ["Name", "Score", "Stage", "Date", "Game"];
    private const int NameField = 0, ScoreField = 1, GameField = 4;

    // Every key of both boards, made once: a game's end that enters nothing reads the boards without garbage.
    private static readonly string[,,] Keys = MakeKeys();

    private static string[,,] MakeKeys()
    {
        var keys = new string[2, Size + 1, Fields.Length];
        for (var m = 0; m < 2; m++)
            for (var rank = 1; rank <= Size; rank++)
                for (var f = 0; f < Fields.Length; f++)
                    keys[m, rank, f] = $"{(m == 1 ? "Extend" : "Classic")}.{rank.ToString(CultureInfo.InvariantCulture)}.{Fields[f]}";
        return keys;
    }

    private static string Key(bool extend, int rank, string field) => Keys[extend ? 1 : 0, rank, Array.IndexOf(Fields, field)];

    private static string Key(bool extend, int rank, int field) => Keys[extend ? 1 : 0, rank, field];

    /// <summary>The rank of the entry of the game in progress, or 0 when it has none.</summary>
    private static int RankOf(IStoreTable t, bool extend, long number)
    {
        for (var rank = 1; rank <= Size; rank++)
            if (t.Contains(Key(extend, rank, ScoreField)) && t.GetLong(Key(extend, rank, GameField)) == number) return rank;
        return 0;
    }

    /// <summary>Whether a new entry with this score would make the board: it has room, or its last entry has less.</summary>
    private static bool Makes(IStoreTable t, bool extend, float score) =>
        !t.Contains(Key(extend, Size, ScoreField)) || score > t.GetDouble(Key(extend, Size, ScoreField));

    /// <summary>The last name a player gave, or "" when none has been.</summary>
    public static string LastName(PlayState game) => PlayerName.Clean(Table(game).GetText(LastNameKey)) is var n && !PlayerName.IsPlaceholder(n) ? n : "";

    private static long CurrentGame(PlayState game) => Table(game).GetLong(GameKey);

    /// <summary>A new game begins: it gets a number of its own.</summary>
    public static void GameStarted(PlayState game)
    {
        var t = Table(game);
        t.SetLong(GameKey, t.GetLong(GameKey) + 1);
    }

    /// <summary>A mode's board as the file holds it, best first.</summary>
    public static HighScoreBoard Board(PlayState game, bool extend)
    {
        var t = Table(game);
        var entries = new List<hsComponent>();
        for (var rank = 1; rank <= Size; rank++)
        {
            if (!t.Contains(Key(extend, rank, "Score"))) continue;
            var date = DateTime.TryParseExact(t.GetText(Key(extend, rank, "Date")), DateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : DateTime.MinValue;
            entries.Add(new hsComponent
            {
                name = t.GetText(Key(extend, rank, "Name")) ?? PlayerName.Default,
                score = (float)t.GetDouble(Key(extend, rank, "Score")),
                stage = (int)Math.Clamp(t.GetLong(Key(extend, rank, "Stage")), 0, int.MaxValue),
                date = date,
                game = t.GetLong(Key(extend, rank, "Game")),
            });
        }
        return new HighScoreBoard { highScoreBoard = entries };
    }

    /// <summary>
    /// The game in progress has ended with this score at this stage: it enters the board, or raises its entry there.
    /// Returns the entry's rank from 1, or 0 when the game is not on the board.
    /// </summary>
    public static int Enter(PlayState game, bool extend, float score, int stage)
    {
        var t = Table(game);
        var number = CurrentGame(game);
        var rank = RankOf(t, extend, number);
        if (rank > 0 && !(score > t.GetDouble(Key(extend, rank, ScoreField)))) return rank;
        if (!(score > 0 && score <= SavedProgress.MaxScore)) return rank;
        if (rank == 0 && !Makes(t, extend, score)) return 0;

        var entries = Board(game, extend).highScoreBoard!;
        var mine = rank - 1;

        hsComponent entry;
        if (mine >= 0)
        {
            entry = entries[mine];
            entries.RemoveAt(mine);
        }
        else
        {
            entry = new hsComponent { game = number, name = PlayerName.OrFallback("", LastName(game)) };
        }
        entry.score = score;
        entry.stage = stage;
        entry.date = Clock();
        var at = Place(entries, score);
        if (at >= Size) return 0;
        entries.Insert(at, entry);
        Write(game, extend, entries);
        return at + 1;
    }

    /// <summary>Where a score goes: below every entry that has as much (they were there first).</summary>
    private static int Place(List<hsComponent> entries, float score)
    {
        var at = 0;
        while (at < entries.Count && entries[at].score >= score) at++;
        return at;
    }

    /// <summary>Whether the player of the game in progress should be asked for a name: it is on the board, and has not been asked.</summary>
    public static bool NameWanted(PlayState game, bool extend)
    {
        var number = CurrentGame(game);
        var t = Table(game);
        var asked = t.Contains(AskedKey) && t.GetLong(AskedKey) == number;
        return !asked && RankOf(t, extend, number) > 0;
    }

    /// <summary>The player of the game in progress is being asked for a name; a game is asked once.</summary>
    public static void Asking(PlayState game) => Table(game).SetLong(AskedKey, CurrentGame(game));

    /// <summary>The player asked for a name has not been answered after all (the game went on before the question could be seen).</summary>
    public static void NotAsked(PlayState game)
    {
        if (Table(game).Contains(AskedKey) && Table(game).GetLong(AskedKey) == CurrentGame(game)) Table(game).Remove(AskedKey);
    }

    /// <summary>
    /// Names the entry of the game in progress with what the player typed; a name is kept as the next one's
    /// suggestion. Nothing usable typed (or the field's placeholder) keeps the last name given, or the default name.
    /// </summary>
    public static void Name(PlayState game, bool extend, string typed)
    {
        var name = PlayerName.Clean(typed);
        if (PlayerName.IsPlaceholder(name)) name = "";
        var rank = RankOf(Table(game), extend, CurrentGame(game));
        if (rank > 0) Table(game).SetText(Key(extend, rank, NameField), PlayerName.OrFallback(name, LastName(game)));
        if (name.Length > 0) Table(game).SetText(LastNameKey, name);
        Version++;
    }

    private static void Write(PlayState game, bool extend, List<hsComponent> entries)
    {
        var t = Table(game);
        for (var rank = 1; rank <= Size; rank++)
        {
            if (rank > entries.Count)
            {
                foreach (var field in Fields) t.Remove(Key(extend, rank, field));
                continue;
            }
            var e = entries[rank - 1];
            t.SetText(Key(extend, rank, "Name"), e.name);
            t.SetDouble(Key(extend, rank, "Score"), e.score);
            t.SetLong(Key(extend, rank, "Stage"), e.stage);
            if (e.date == DateTime.MinValue) t.Remove(Key(extend, rank, "Date"));
            else t.SetText(Key(extend, rank, "Date"), e.date.ToString(DateFormat, CultureInfo.InvariantCulture));
            t.SetLong(Key(extend, rank, "Game"), e.game);
        }
        Version++;
    }

    /// <summary>
    /// Holds both boards to what the game writes (a damaged or hand-edited file): an entry needs a whole score above 0
    /// within the score's range, its name keeps what a name may hold (the default when nothing is left), its stage
    /// lies within the mode; the entries are put in order and closed up. A board put right is written back at once.
    /// </summary>
    public static void Hold(PlayState game)
    {
        foreach (var extend in new[] { false, true })
        {
            var t = Table(game);
            var stored = new List<hsComponent>();
            var changed = false;
            for (var rank = 1; rank <= Size; rank++)
            {
                var scoreKey = Key(extend, rank, "Score");
                if (!t.Contains(scoreKey) && !t.Contains(Key(extend, rank, "Name"))) continue;
                var score = t.GetDouble(scoreKey);
                var name = t.GetText(Key(extend, rank, "Name"));
                var stage = t.GetLong(Key(extend, rank, "Stage"));
                var dateText = t.GetText(Key(extend, rank, "Date"));
                var sound = score is > 0 and <= SavedProgress.MaxScore && score == Math.Floor(score);
                var cleanName = PlayerName.Clean(name);
                if (cleanName.Length == 0 || PlayerName.IsPlaceholder(cleanName)) cleanName = PlayerName.Default; // older versions kept the placeholder
                var levels = extend ? ManagerItem.ExtendLevels : ManagerItem.ClassicLevels;
                var held = Math.Clamp(stage, 1, levels);
                var dateOk = DateTime.TryParseExact(dateText, DateFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date);
                changed |= !sound || cleanName != name || held != stage || (dateText is not null && !dateOk) || stored.Count != rank - 1;
                if (!sound) continue;
                stored.Add(new hsComponent
                {
                    name = cleanName, score = (float)score, stage = (int)held,
                    date = dateOk ? date : DateTime.MinValue, game = t.GetLong(Key(extend, rank, "Game")),
                });
            }
            // Best first; of equal scores the one that was higher in the file stays higher.
            var ordered = stored.Select((e, n) => (e, n)).OrderByDescending(p => p.e.score).ThenBy(p => p.n).Select(p => p.e).ToList();
            changed |= !ordered.SequenceEqual(stored);
            if (changed) Write(game, extend, ordered);
        }
        var last = Table(game).GetText(LastNameKey);
        if (last is not null && (PlayerName.Clean(last) != last || PlayerName.IsPlaceholder(last)))
        {
            if (PlayerName.Clean(last) is { Length: > 0 } clean && !PlayerName.IsPlaceholder(clean)) Table(game).SetText(LastNameKey, clean);
            else Table(game).Remove(LastNameKey);
        }
        Version++;
    }
}
