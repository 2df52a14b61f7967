using Pairpath.Model;
using Pairpath.Puzzles;

namespace Pairpath.Bench;

public static class Playouts
{
    static int Open(in Board b)
    {
        var n = 0;
        for (var c = 0; c < 144; c++)
        {
            if (b.KindAt(c) < 0) continue;
            int i = c / 16, j = c % 16;
            if (b.IsEmpty(i - 1, j) || b.IsEmpty(i + 1, j) || b.IsEmpty(i, j - 1) || b.IsEmpty(i, j + 1)) n++;
        }
        return n;
    }

    static int Mob(in Board b)
    {
        var n = 0;
        for (var x = 0; x < 144; x++)
        {
            if (b.KindAt(x) < 0) continue;
            for (var y = x + 1; y < 144; y++)
                if (b.KindAt(y) == b.KindAt(x) && Rules.Join(in b, Cell.At(x), Cell.At(y), out _)) n++;
        }
        return n;
    }

    public static int Run(int deals, string slideName, int tries)
    {
        var kind = Enum.Parse<SlideKind>(slideName);
        for (var h = 0; h <= 7; h++)
        {
            long wins = 0, left = 0;
            var lockObj = new object();
            Parallel.For(0, deals, n =>
            {
                var random = new SplitMix64(SplitMix64.Mix(0x7AB1E, (ulong)n));
                var start = Solver.BoardOf(SeededDeal.Deal(SeededDeal.FullShape(), ref random));
                var moves = new MoveList();
                var rnd = new SplitMix64((ulong)n * 77 + 1);
                long w = 0, l = 0;
                var list = new List<(Match m, double s)>();
                for (var t = 0; t < tries; t++)
                {
                    var b = start;
                    while (true)
                    {
                        list.Clear();
                        var rowLen = new int[9];
                        var kindCount = new int[26];
                        for (var c = 0; c < 144; c++) if (b.KindAt(c) >= 0) { rowLen[c / 16]++; kindCount[b.KindAt(c)]++; }
                        for (var x = 0; x < 144; x++)
                        {
                            if (b.KindAt(x) < 0) continue;
                            for (var y = x + 1; y < 144; y++)
                            {
                                if (b.KindAt(y) != b.KindAt(x)) continue;
                                if (!Rules.Join(in b, Cell.At(x), Cell.At(y), out _)) continue;
                                var m = new Match(Cell.At(x), Cell.At(y));
                                var probe = b; Rules.Slide(ref probe, kind, m.First, m.Second, moves);
                                int lx = rowLen[x / 16], ly = rowLen[y / 16];
                                var same = x / 16 == y / 16 ? 1 : 0;
                                double s = h switch
                                {
                                    0 => -(lx + ly) - 3 * same + Open(probe),
                                    1 => -(lx + ly) - 3 * same + 0.5 * Open(probe),
                                    2 => -(lx + ly) - 6 * same + Open(probe),
                                    3 => -(lx + ly) + 2 * Open(probe),
                                    4 => -(lx + ly) - 3 * same + 2 * Open(probe),
                                    5 => -(lx + ly) + Open(probe),
                                    6 => -(lx + ly) - 3 * same,
                                    _ => -(lx + ly) - 3 * same + Open(probe) + 0.1 * Mob(probe),
                                };
                                list.Add((m, s + rnd.Below(1000) / 2000.0));
                            }
                        }
                        if (list.Count == 0) break;
                        var best = list.MaxBy(e => e.s).m;
                        Rules.Slide(ref b, kind, best.First, best.Second, moves);
                    }
                    var tl = b.TileCount;
                    if (tl == 0) w++;
                    l += tl;
                }
                lock (lockObj) { wins += w; left += l; }
            });
            Console.WriteLine($"{kind} h{h}: win {100.0 * wins / (deals * tries):F1}% avg left {(double)left / (deals * tries):F1}");
        }
        return 0;
    }
}
