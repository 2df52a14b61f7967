using Pairpath.Engine;

namespace Pairpath.Tests.Board;

/// <summary>A grid holder on a scene object of its own, drawing from the given source; no frame is run.</summary>
internal static class BoardFixture
{
    public static Matrix NewMatrix(IRandomSource random, int maxImage = 26)
    {
        var scene = new Scene(new SceneServices { Random = random });
        Matrix matrix = null!;
        scene.Load(s =>
        {
            matrix = s.CreateObject("Main Camera").AddComponent(new Matrix(PlayState.Current));
            matrix.maxImage = maxImage;
        });
        return matrix;
    }

    public static Matrix NewMatrix(int seed, int maxImage = 26) => NewMatrix(new SystemRandomSource(seed), maxImage);

    /// <summary>Every cell holds a kind, and the kinds are spread as evenly as 72 pairs allow over the pool.</summary>
    public static void AssertFreshFullBoard(int[,] grid, int maxImage = 26)
    {
        var counts = new int[maxImage];
        foreach (var v in grid)
        {
            Assert.InRange(v, 0, maxImage - 1);
            counts[v]++;
        }
        const int pairs = 72;
        int low = 2 * (pairs / maxImage), high = low + 2, highKinds = pairs % maxImage;
        Assert.Equal(highKinds, counts.Count(c => c == high));
        Assert.Equal(maxImage - highKinds, counts.Count(c => c == low));
    }

    /// <summary>Every cell of the grid is stored under its key with the same value.</summary>
    public static void AssertStored(int[,] grid, Pairpath.Engine.Storage.MemoryStore store)
    {
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
            {
                var key = SavedSettings.cellKey(i, j);
                Assert.True(store.HasKey(key), $"cell ({i}, {j}) not stored");
                Assert.Equal(grid[i, j], store.GetInt(key));
            }
    }

    public static void WriteBoard(int[,] grid)
    {
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                SavedSettings.SetInt(SavedSettings.cellKey(i, j), grid[i, j]);
    }

    public static int[,] Filled(int value)
    {
        var grid = new int[Config.row, Config.col];
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                grid[i, j] = value;
        return grid;
    }
}
