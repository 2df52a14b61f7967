using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Tests;

/// <summary>
/// What the renderer decides before anything reaches the GL: which pictures are drawn as one quad, where the
/// background is left out, how atlas cells are made. Pictures are decoded on the CPU, so none of this needs a window.
/// </summary>
public sealed class AtlasTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pairpath-atlas-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A PNG of one colour, written with Raylib's own encoder.</summary>
    private Picture Png(string name, int w, int h, RColor colour)
    {
        var path = Path.Combine(dir, name + ".png");
        var image = RL.GenImageColor(w, h, colour);
        Assert.True(RL.ExportImage(image, path));
        RL.UnloadImage(image);
        return new Picture(name, path);
    }

    /// <summary>A tile as the game builds one: the picture on the object, its face on a child, drawn two below.</summary>
    private static SpriteRenderer Tile(Scene scene, Picture face, Picture picture, Vector3 at, int order)
    {
        var o = scene.CreateObject("tile");
        o.transform.position = at;
        var p = o.AddComponent<SpriteRenderer>();
        p.sprite = picture;
        p.size = new Vector2(0.64f, 0.64f);
        p.sortingOrder = order;
        var bg = o.CreateChild("bg", new Vector3(0, -0.025f, 0));
        var f = bg.AddComponent<SpriteRenderer>();
        f.sprite = face;
        f.size = new Vector2(0.7f, 0.85f);
        f.sortingOrder = order - 2;
        return p;
    }

    [Fact]
    public void AFaceAndItsPictureAreOneQuadUnlessSomethingThatCouldShowLiesBetweenThem()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene, 1280, 720);
        var face = Png("face", 140, 170, new RColor(250, 240, 220, 255));
        var kind = Png("kind", 128, 128, new RColor(200, 40, 40, 255));
        var frame = Png("frame", 140, 170, new RColor(255, 200, 0, 128));
        Tile(scene, face, kind, new Vector3(-3, 0, 0), 10);
        // Two tiles far apart may share a draw order: both faces come first, then both pictures.
        Tile(scene, face, kind, new Vector3(3, 0, 0), 10);
        var selected = Tile(scene, face, kind, new Vector3(0, 2, 0), 40);
        var border = scene.CreateObject("border");
        var b = border.AddComponent<SpriteRenderer>();
        b.sprite = frame;
        b.size = new Vector2(0.7f, 0.85f);
        b.sortingOrder = 39;
        border.transform.position = selected.transform.position;
        var faded = Tile(scene, face, kind, new Vector3(0, -2, 0), 70);
        faded.color = Rgba.White.WithAlpha(128);
        host.Frame();
        var renderer = new RaylibRenderer(fontPath: null);

        var first = renderer.Fingerprint(scene, Rgba.Black);
        // The selected tile keeps its frame between face and picture; the see-through one is drawn part by part.
        Assert.Equal(2, renderer.DrawnTogether);

        border.transform.position = new Vector3(0, 4, 0); // the frame parked away from the tile
        faded.color = Rgba.White;
        var apart = renderer.Fingerprint(scene, Rgba.Black);
        Assert.Equal(4, renderer.DrawnTogether);
        Assert.NotEqual(first, apart);

        // The picture moved on its face makes a different quad, so a different frame.
        selected.gameObject.transform.GetChild(0).localPositionValue = new Vector3(0, -0.05f, 0);
        Assert.NotEqual(apart, renderer.Fingerprint(scene, Rgba.Black));
    }

    /// <summary>Every pixel of a small screen counted: how many pieces cover it, and whether a covered rectangle does.</summary>
    /// <summary>Covered boxes as x, y, width, height, one after another.</summary>
    public static TheoryData<string, int[]> Covers => new()
    {
        { "nothing covered", [] },
        { "one box inside", [10, 5, 8, 6] },
        { "two boxes overlapping", [4, 4, 10, 10, 8, 8, 10, 10] },
        { "a row of boxes with gaps, as tiles", [2, 3, 5, 7, 8, 3, 5, 7, 14, 3, 5, 7, 2, 12, 5, 7] },
        { "boxes that touch", [0, 0, 20, 10, 20, 0, 20, 10] },
        { "partly off the screen", [-5, -5, 10, 10, 35, 25, 20, 20] },
        { "the whole screen", [0, 0, 40, 30] },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void TheBackgroundIsDrawnExactlyWhereNothingOpaqueCoversIt(string name, int[] boxes)
    {
        const int w = 40, h = 30;
        var covered = boxes.Chunk(4).Select(b => new PixelRect(b[0], b[1], b[2], b[3])).ToArray();
        var pieces = new BackgroundPieces();
        pieces.Cut(w, h, covered.ToList());
        var count = new int[w, h];
        foreach (var p in pieces.Rects)
            for (var y = p.Y; y < p.Y + p.H; y++)
                for (var x = p.X; x < p.X + p.W; x++) count[x, y]++;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var hidden = covered.Any(c => x >= c.X && x < c.X + c.W && y >= c.Y && y < c.Y + c.H);
                Assert.True(count[x, y] == (hidden ? 0 : 1), $"{name}: pixel ({x}, {y}) drawn {count[x, y]} times, covered: {hidden}");
            }
    }

    [Fact]
    public void PiecesKeptFromTheLastFrameFollowTheirCoverWhenItChanges()
    {
        // The renderer refills one list every frame: the pieces must follow what it holds now, not what it held.
        var covered = new List<PixelRect> { new(2, 3, 5, 7), new(8, 3, 5, 7) };
        var pieces = new BackgroundPieces();
        List<PixelRect> Fresh(int w, int h)
        {
            var p = new BackgroundPieces();
            p.Cut(w, h, covered);
            return [.. p.Rects];
        }
        pieces.Cut(40, 30, covered);
        var first = pieces.Rects.ToList();
        pieces.Cut(40, 30, covered);
        Assert.Equal(first, pieces.Rects);
        covered[1] = new PixelRect(9, 3, 5, 7);   // a tile a pixel further on
        pieces.Cut(40, 30, covered);
        Assert.Equal(Fresh(40, 30), pieces.Rects);
        covered.RemoveAt(1);
        pieces.Cut(40, 30, covered);
        Assert.Equal(Fresh(40, 30), pieces.Rects);
        pieces.Cut(50, 30, covered);   // the window grew
        Assert.Equal(Fresh(50, 30), pieces.Rects);
    }

    [Fact]
    public void TilesGlidingEveryWhichWayFallBackToOneWholePiece()
    {
        var covered = Enumerable.Range(0, 600).Select(i => new PixelRect(i * 7 % 1200, i * 13 % 700, 40, 50)).ToList();
        var pieces = new BackgroundPieces();
        pieces.Cut(1280, 720, covered);
        Assert.Equal([new PixelRect(0, 0, 1280, 720)], pieces.Rects);
    }

    [Fact]
    public void TheOpaquePartOfARoundedFaceIsTheBoxInsideItsCorners()
    {
        // A 60 x 80 face with corners of 12 px and a see-through pixel around it, as the tile art has.
        const int w = 62, h = 82, r = 12;
        var rgba = new byte[w * h * 4];
        for (var y = 1; y < h - 1; y++)
            for (var x = 1; x < w - 1; x++)
            {
                var cx = Math.Clamp(x + 0.5f, 1 + r, w - 1 - r);
                var cy = Math.Clamp(y + 0.5f, 1 + r, h - 1 - r);
                var inside = (x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) <= r * r;
                if (inside) rgba[(y * w + x) * 4 + 3] = 255;
            }
        var box = PixelOps.OpaqueRect(rgba, w, h);
        for (var y = box.Y; y < box.Y + box.H; y++)
            for (var x = box.X; x < box.X + box.W; x++) Assert.Equal(255, rgba[(y * w + x) * 4 + 3]);
        // Not much less than the face: the corners take their bite from every side.
        Assert.True(box.W * box.H >= 0.75 * 60 * 80, $"only {box} of the face is counted opaque");
        Assert.True(PixelOps.OpaqueRect(new byte[16 * 16 * 4], 16, 16).IsEmpty);
    }

    [Theory]
    [InlineData(255, 0, 0, 128, 0, 0, 255, 255, 128, 0, 127, 255)] // half red over blue
    [InlineData(255, 0, 0, 128, 0, 0, 0, 0, 255, 0, 0, 128)]       // over nothing: the picture as it is
    [InlineData(10, 20, 30, 0, 40, 50, 60, 200, 40, 50, 60, 200)]  // nothing over a picture
    [InlineData(10, 20, 30, 255, 40, 50, 60, 200, 10, 20, 30, 255)]
    public void PicturesLaidTogetherBlendAsTheScreenWouldBlendThem(int sr, int sg, int sb, int sa, int dr, int dg, int db, int da, int r, int g, int b, int a)
    {
        var dst = new byte[] { (byte)dr, (byte)dg, (byte)db, (byte)da };
        PixelOps.Over(dst, 1, 1, [(byte)sr, (byte)sg, (byte)sb, (byte)sa], 1, 1, 0, 0);
        Assert.Equal(new[] { r, g, b, a }, dst.Select(v => (int)v).ToArray(), new ToleranceOf1());
    }

    private sealed class ToleranceOf1 : IEqualityComparer<int[]>
    {
        public bool Equals(int[]? x, int[]? y) => x!.Zip(y!).All(p => Math.Abs(p.First - p.Second) <= 1);
        public int GetHashCode(int[] obj) => 0;
    }

    [Fact]
    public void ACellsEdgeTakesTheColourOfItsPictureNotBlack()
    {
        var padded = PixelOps.Pad([200, 100, 50, 255], 1, 1, 2);
        Assert.Equal(5 * 5 * 4, padded.Length);
        // The see-through pixel next to the picture: its colour, no alpha.
        var next = (2 * 5 + 1) * 4;
        Assert.Equal(new byte[] { 200, 100, 50, 0 }, padded[next..(next + 4)]);
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, padded[((2 * 5 + 2) * 4)..((2 * 5 + 2) * 4 + 4)]);
    }
}
