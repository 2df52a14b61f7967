using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Storage;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Tiles;

/// <summary>The table of slides against the slides as they were written before it, on random boards of every density.</summary>
public class SlideComparisonTests : GameTestBase
{
    public static TheoryData<bool, int> EveryEntry()
    {
        var data = new TheoryData<bool, int>();
        for (var level = 1; level <= 10; level++) data.Add(true, level);
        for (var level = 1; level <= 12; level++) data.Add(false, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEntry))]
    public void TheTableMovesExactlyAsBefore(bool classic, int level)
    {
        var random = new Random(level * 2 + (classic ? 1 : 0));
        for (var board = 0; board < 150; board++)
        {
            var grid = Boards.Parse("");
            var density = 0.1 + 0.9 * random.NextDouble();
            for (var i = 0; i < Config.row; i++)
                for (var j = 0; j < Config.col; j++)
                    if (random.NextDouble() < density) grid[i, j] = random.Next(26);
            var before = new Side(classic, level, grid, legacy: true);
            var after = new Side(classic, level, grid, legacy: false);

            for (var match = 0; match < 8; match++)
            {
                var cells = after.Game.Tiles.Select(t => (t._i, t._j)).ToList();
                if (cells.Count < 2) break;
                var a = cells[random.Next(cells.Count)];
                // A third of the pairs share a row, a third a column, so that every branch of every slide is taken.
                var pick = random.Next(3);
                var partners = cells.Where(c => c != a && (pick == 0 || (pick == 1 ? c._i == a._i : c._j == a._j))).ToList();
                if (partners.Count == 0) continue;
                var b = partners[random.Next(partners.Count)];
                // Now and then a listed tile whose object is gone, which every slide skips.
                var gone = random.Next(20) == 0 ? random.Next(cells.Count) : -1;

                before.Match(a, b, gone);
                after.Match(a, b, gone);

                var where = $"{(classic ? "Classic" : "Extend")} {level}, {a} and {b}, board {board}, match {match}\n{before.Game.Board}";
                Assert.True(before.Game.Board == after.Game.Board, $"grid differs: {where}\n{after.Game.Board}");
                Assert.True(before.Writes.SequenceEqual(after.Writes), $"stored writes differ: {where}");
                Assert.Equal(1, after.Writes.Count(w => w.key == SavedSettings.IsEnd)); // one hint search
                Assert.True(before.Listed().SequenceEqual(after.Listed()), $"list order differs: {where}");
                Assert.True(before.TileStates().SequenceEqual(after.TileStates()), $"tile fields differ: {where}");

                var frames = random.Next(3);
                before.Run(frames);
                after.Run(frames);
            }
        }
    }

    /// <summary>One game with its own store, matched by the old slides or by the table.</summary>
    private sealed class Side
    {
        private readonly bool legacy;
        private readonly RecordingStore store = new();
        private readonly List<Item> created;
        private readonly Dictionary<GameObject, int> ids = new();

        public Side(bool classic, int level, int[,] grid, bool legacy)
        {
            this.legacy = legacy;
            Enter();
            Game = TestGame.Start(classic, level, grid, shuffles: -1);
            created = Game.Tiles.ToList();
            for (var n = 0; n < created.Count; n++) ids[created[n].gameObject] = n;
        }

        public TestGame Game { get; }
        public List<(string key, string value)> Writes => store.Writes;

        /// <summary>
        /// The removal of a match, then the slide. With the stock already below zero every hint search ends the game
        /// and stores "isEnd", which counts the searches, and never shuffles.
        /// </summary>
        public void Match((int i, int j) a, (int i, int j) b, int gone)
        {
            Enter();
            if (gone >= 0) Game.Scene.Destroy(Game.Manager.list_item[gone]);
            store.Writes.Clear();
            var first = Game.TileAt(a.i, a.j)!;
            var second = Game.TileAt(b.i, b.j)!;
            Game.Manager.removeItem(a.i, a.j);
            Game.Manager.removeItem(b.i, b.j);
            Game.Grid[a.i, a.j] = Matrix.Empty;
            Game.Grid[b.i, b.j] = Matrix.Empty;
            first.removeItem();
            second.removeItem();
            if (legacy) LegacySlides.moveItem(Game.Manager, a.i, a.j, b.i, b.j);
            else Game.Manager.moveItem(a.i, a.j, b.i, b.j);
        }

        public void Run(int frames)
        {
            Enter();
            Game.Host.Run(frames);
        }

        public IEnumerable<int> Listed() => Game.Manager.list_item.Select(o => ids[o]);

        public IEnumerable<string> TileStates() => created.Select(t => t.IsGone() ? "gone" : FormattableString.Invariant(
            $"{t._i} {t._j} {t._idItem} {t._o} {t._x} {t._y} {t.isActive} {t.transform.position} {t.GetComponent<SpriteRenderer>()!.sortingOrder} {t.bg.GetComponent<SpriteRenderer>()!.sortingOrder}"));

        // The two games share the class-wide state: each runs on its own store and from the same flags.
        private void Enter()
        {
            SavedSettings.Store = store;
            ControlClick.numChange = -1;
            ControlClick.isEnd = false;
        }
    }

    private sealed class RecordingStore : IKeyValueStore
    {
        private readonly MemoryStore inner = new();
        public readonly List<(string key, string value)> Writes = new();

        public int GetInt(string key) => inner.GetInt(key);
        public float GetFloat(string key) => inner.GetFloat(key);

        public void SetInt(string key, int value)
        {
            Writes.Add((key, FormattableString.Invariant($"int {value}")));
            inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            Writes.Add((key, FormattableString.Invariant($"float {value}")));
            inner.SetFloat(key, value);
        }

        public void EndFrame() { }
        public void Flush() { }
        public void Dispose() { }
    }
}
