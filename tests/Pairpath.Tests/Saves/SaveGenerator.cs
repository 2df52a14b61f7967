namespace Pairpath.Tests.Saves;

/// <summary>
/// Random save contents, from plausible games to nonsense: a board drawn from one of several shapes (full,
/// played, cleared, stuck, unpaired, out of range, noise...), and every progress key either sound, absent,
/// or damaged (edge numbers, NaN and infinities, the other type, text, blobs, unknown type names).
/// The same seed always gives the same save.
/// </summary>
public static class SaveGenerator
{
    public const int Kinds = 26;
    private const int Rows = 9, Cols = 16, Cells = Rows * Cols;

    public sealed record Save(int Seed, string Shape, IReadOnlyList<SavedRow> Rows)
    {
        public override string ToString() => $"seed {Seed}, board {Shape}: " + string.Join(" ", Rows.Where(r => !IsCellKey(r.Key) || r.Type != "int"));
    }

    private static bool IsCellKey(string key) => int.TryParse(key, out var n) && n is >= 0 and < Cells && n.ToString() == key;

    private static readonly int[] EdgeInts = [0, -1, -2, -5, 1, 6, 7, 8, 11, 12, 13, 25, 26, 100, 1_000_000_000, -1_000_000_000, int.MaxValue, int.MinValue];

    private static readonly float[] EdgeFloats =
    [
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, 0f, -1f, -0.001f, 0.001f, 0.5f, 12.5f, 100f,
        330f, 359.99f, 360f, 361f, 1e7f, 16_777_217f, 1e9f, 1e15f, 1e30f, float.MaxValue, float.MinValue, float.Epsilon,
    ];

    public static Save Generate(int seed)
    {
        var r = new Random(seed);
        var rows = new Dictionary<string, SavedRow>();
        var shape = Board(r, rows);

        var maxLevel = r.Next(2) == 0 ? 7 : 12;
        IntKey(r, rows, SavedSettings.MaxLevel, maxLevel);
        IntKey(r, rows, SavedSettings.Level, r.Next(1, maxLevel + 1));
        IntKey(r, rows, SavedSettings.Shuffle, r.Next(-1, 13));
        IntKey(r, rows, SavedSettings.SaveHint, r.Next(2) * 5);
        FloatKey(r, rows, SavedSettings.Score, 100 * r.Next(0, 2000) + 20 * r.Next(0, 500));
        FloatKey(r, rows, SavedSettings.LevelScore, 100 * r.Next(0, 1000));
        FloatKey(r, rows, SavedSettings.CurrentTime, 360f - r.Next(1, 21_600) / 60f);
        FloatKey(r, rows, SavedSettings.HighScore, 100 * r.Next(0, 3000));
        FloatKey(r, rows, SavedSettings.HighScoreExtend, 100 * r.Next(0, 3000));
        // Mostly a game that can be continued, since that is where the save is read.
        if (r.NextDouble() < 0.85) rows[SavedSettings.IsEnd] = SavedRow.Int(SavedSettings.IsEnd, 1);
        else IntKey(r, rows, SavedSettings.IsEnd, 0);

        // Keys the game never wrote.
        string[] strangers = ["144", "-1", "0 ", " 1", "Level ", "level", "", "LEVEL", "\u00e9", "HighScoreExtend2"];
        for (var n = r.Next(4); n > 0; n--)
        {
            var key = strangers[r.Next(strangers.Length)];
            if (!rows.ContainsKey(key)) rows[key] = AnyValue(r, key);
        }

        var list = rows.Values.ToList();
        Shuffle(r, list);
        return new Save(seed, shape, list);
    }

    /// <summary>A key that normally holds an integer: sound about half the time, else absent or damaged.</summary>
    private static void IntKey(Random r, Dictionary<string, SavedRow> rows, string key, int sound)
    {
        var p = r.NextDouble();
        if (p < 0.45) rows[key] = SavedRow.Int(key, sound);
        else if (p < 0.55) return;
        else if (p < 0.80) rows[key] = SavedRow.Int(key, r.Next(3) == 0 ? r.Next(int.MinValue, int.MaxValue) : EdgeInts[r.Next(EdgeInts.Length)]);
        else if (p < 0.90) rows[key] = SavedRow.Float(key, r.Next(2) == 0 ? sound : EdgeFloats[r.Next(EdgeFloats.Length)]);
        else rows[key] = Odd(r, key, sound);
    }

    /// <summary>A key that normally holds a float: sound about half the time, else absent or damaged.</summary>
    private static void FloatKey(Random r, Dictionary<string, SavedRow> rows, string key, float sound)
    {
        var p = r.NextDouble();
        if (p < 0.45) rows[key] = SavedRow.Float(key, sound);
        else if (p < 0.55) return;
        else if (p < 0.80) rows[key] = SavedRow.Float(key, r.Next(4) == 0 ? RandomBits(r) : EdgeFloats[r.Next(EdgeFloats.Length)]);
        else if (p < 0.90) rows[key] = SavedRow.Int(key, r.Next(2) == 0 ? (int)sound : EdgeInts[r.Next(EdgeInts.Length)]);
        else rows[key] = Odd(r, key, sound);
    }

    /// <summary>Rows a load must pass over: text, blobs, numbers out of range for their type, unknown type names.</summary>
    private static SavedRow Odd(Random r, string key, double sound) => r.Next(8) switch
    {
        0 => new SavedRow(key, "int", sound.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        1 => new SavedRow(key, "float", "nan"),
        2 => new SavedRow(key, r.Next(2) == 0 ? "int" : "float", RandomBytes(r)),
        3 => new SavedRow(key, "int", r.Next(2) == 0 ? 1L << 31 : -(1L << 40)),
        4 => new SavedRow(key, "float", r.Next(2) == 0 ? 1e300 : -1e39),
        5 => new SavedRow(key, "int", sound + 0.5),
        6 => new SavedRow(key, new[] { "INT", "Float", "bool", "", "real" }[r.Next(5)], (long)sound),
        _ => new SavedRow(key, "float", ""),
    };

    private static SavedRow AnyValue(Random r, string key) => r.Next(3) switch
    {
        0 => SavedRow.Int(key, EdgeInts[r.Next(EdgeInts.Length)]),
        1 => SavedRow.Float(key, EdgeFloats[r.Next(EdgeFloats.Length)]),
        _ => Odd(r, key, r.Next(-10, 10)),
    };

    private static float RandomBits(Random r) => BitConverter.Int32BitsToSingle(r.Next(int.MinValue, int.MaxValue));

    private static byte[] RandomBytes(Random r)
    {
        var b = new byte[r.Next(0, 9)];
        r.NextBytes(b);
        return b;
    }

    // ---- boards ----

    private static string Board(Random r, Dictionary<string, SavedRow> rows)
    {
        var grid = new int[Cells];
        Array.Fill(grid, -1);
        string shape;
        switch (r.Next(14))
        {
            case 0:
                shape = "full";
                Deal(r, grid, 72);
                break;
            case 1:
            case 2:
            case 3:
                shape = "played";
                Deal(r, grid, 72);
                RemovePairs(r, grid, r.Next(1, 72));
                break;
            case 4:
                shape = "cleared";
                break;
            case 5:
                shape = "few pairs";
                Deal(r, grid, r.Next(1, 5));
                break;
            case 6:
                shape = "stuck";
                Stuck(r, grid);
                break;
            case 7:
                shape = "unpaired";
                Deal(r, grid, r.Next(1, 73));
                Unpair(r, grid);
                break;
            case 8:
                shape = "kind out of range";
                Deal(r, grid, 72);
                RemovePairs(r, grid, r.Next(0, 72));
                for (var n = r.Next(1, 4); n > 0; n--) grid[r.Next(Cells)] = new[] { 26, 27, 100, int.MaxValue, Kinds + r.Next(1000) }[r.Next(5)];
                break;
            case 9:
                shape = "noise";
                for (var n = 0; n < Cells; n++) grid[n] = r.Next(-3, Kinds + 3);
                break;
            default:
                shape = "played, damaged cells";
                Deal(r, grid, 72);
                RemovePairs(r, grid, r.Next(0, 72));
                break;
        }

        // How each cell is written: almost always as the game writes it; in the damaged shapes some are
        // missing (reads 0), of the other type, text, or an empty cell written as another negative number.
        var damaged = shape == "played, damaged cells" ? r.Next(1, 12) : r.Next(40) == 0 ? 1 : 0;
        var odd = new HashSet<int>();
        while (odd.Count < damaged) odd.Add(r.Next(Cells));
        var withoutCells = r.Next(30) == 0;
        for (var n = 0; n < Cells; n++)
        {
            if (withoutCells) break;
            var key = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var v = grid[n];
            if (!odd.Contains(n))
            {
                rows[key] = SavedRow.Int(key, v);
                continue;
            }
            switch (r.Next(6))
            {
                case 0: break; // missing
                case 1: rows[key] = SavedRow.Float(key, v); break;
                case 2: rows[key] = new SavedRow(key, "int", v.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                case 3: rows[key] = SavedRow.Int(key, v < 0 ? new[] { -2, -5, int.MinValue }[r.Next(3)] : v); break;
                case 4: rows[key] = SavedRow.Int(key, (long)v + (1L << 32)); break;
                default: rows[key] = new SavedRow(key, "int", RandomBytes(r)); break;
            }
        }
        return withoutCells ? shape + ", no cell keys" : damaged > 0 ? shape + $", {damaged} odd cells" : shape;
    }

    /// <summary>Pairs placed the way a new board is dealt: the kinds taken from a pool that refills when empty.</summary>
    private static void Deal(Random r, int[] grid, int pairs)
    {
        var free = Enumerable.Range(0, Cells).Where(n => grid[n] == -1).ToList();
        var pool = new List<int>();
        for (var p = 0; p < pairs && free.Count >= 2; p++)
        {
            if (pool.Count == 0) pool.AddRange(Enumerable.Range(0, Kinds));
            var k = pool[r.Next(pool.Count)];
            pool.Remove(k);
            for (var t = 0; t < 2; t++)
            {
                var at = r.Next(free.Count);
                grid[free[at]] = k;
                free.RemoveAt(at);
            }
        }
    }

    private static void RemovePairs(Random r, int[] grid, int pairs)
    {
        for (var p = 0; p < pairs; p++)
        {
            var occupied = Enumerable.Range(0, Cells).Where(n => grid[n] >= 0).ToList();
            if (occupied.Count == 0) return;
            var a = occupied[r.Next(occupied.Count)];
            var partners = occupied.Where(n => n != a && grid[n] == grid[a]).ToList();
            grid[a] = -1;
            grid[partners[r.Next(partners.Count)]] = -1;
        }
    }

    /// <summary>One tile taken away, added, or given another kind: some kind is left with an odd count.</summary>
    private static void Unpair(Random r, int[] grid)
    {
        var occupied = Enumerable.Range(0, Cells).Where(n => grid[n] >= 0).ToList();
        var empty = Enumerable.Range(0, Cells).Where(n => grid[n] < 0).ToList();
        switch (r.Next(3))
        {
            case 0 when occupied.Count > 0:
                grid[occupied[r.Next(occupied.Count)]] = -1;
                break;
            case 1 when empty.Count > 0:
                grid[empty[r.Next(empty.Count)]] = r.Next(Kinds);
                break;
            default:
                var n = occupied.Count > 0 ? occupied[r.Next(occupied.Count)] : r.Next(Cells);
                grid[n] = (Math.Max(grid[n], 0) + 1 + r.Next(Kinds - 1)) % Kinds;
                break;
        }
    }

    /// <summary>
    /// Blocks of "A B / B A" with no other tile near: no pair can be joined, so continuing must shuffle.
    /// Each block has kinds of its own, so tiles of two blocks never pair up.
    /// </summary>
    private static void Stuck(Random r, int[] grid)
    {
        var blocks = r.Next(1, 5);
        for (var b = 0; b < blocks; b++)
        {
            int i = 1 + 4 * (b / 2) + r.Next(2), j = 2 + 8 * (b % 2) + r.Next(3);
            int a = 2 * b, c = 2 * b + 1;
            grid[i * Cols + j] = a;
            grid[i * Cols + j + 1] = c;
            grid[(i + 1) * Cols + j] = c;
            grid[(i + 1) * Cols + j + 1] = a;
        }
    }

    private static void Shuffle<T>(Random r, List<T> list)
    {
        for (var n = list.Count - 1; n > 0; n--)
        {
            var k = r.Next(n + 1);
            (list[n], list[k]) = (list[k], list[n]);
        }
    }
}
