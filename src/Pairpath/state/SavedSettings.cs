using Pairpath.Engine.Storage;

namespace Pairpath;

/// <summary>
/// The saved progress: integers and single-precision numbers under text keys. Reads come from memory;
/// a key never written reads 0. The game reads and writes its own <see cref="PlayState.Store"/> under these keys.
/// </summary>
public static class SavedSettings
{
    public const string Level = "Level";
    public const string MaxLevel = "MaxLevel";
    public const string Score = "Score";
    public const string LevelScore = "LevelScore";
    public const string CurrentTime = "CurrentTime";
    public const string Shuffle = "Shuffle";
    public const string IsEnd = "isEnd";
    public const string HighScore = "HighScore";
    public const string HighScoreExtend = "HighScoreExtend";
    public const string SaveHint = "SaveHint";

    private static string[] cellKeys = BuildCellKeys(9 * 16);

    /// <summary>The store of the game under test (<see cref="PlayState.Current"/>), for the tests and the tools; the game writes <c>game.Store</c>.</summary>
    public static IKeyValueStore Store { get => PlayState.Current.Store; set => PlayState.Current.Store = value; }

    /// <summary>Key of board cell (i, j): the decimal text of i x col + j.</summary>
    public static string cellKey(int i, int j)
    {
        var n = i * Config.col + j;
        if ((uint)n >= (uint)cellKeys.Length)
        {
            if (n < 0) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cellKeys = BuildCellKeys(Math.Max(n + 1, cellKeys.Length * 2));
        }
        return cellKeys[n];
    }

    /// <summary>Key of the n-th cell in row-major order.</summary>
    public static string cellKey(int n) => cellKey(n / Config.col, n % Config.col);

    // The game under test's, as Store.
    public static int GetInt(string key) => Store.GetInt(key);
    public static float GetFloat(string key) => Store.GetFloat(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    private static string[] BuildCellKeys(int count)
    {
        var keys = new string[count];
        for (var n = 0; n < count; n++) keys[n] = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return keys;
    }
}
