/*
 * Checks that what is drawn, in which order and where, matches what the scene holds and what a
 * press hits. DrawQueue gathers the visible sprites and lines in order, DrawGeometry gives a
 * sprite's place in pixels, and SmoothShapes writes outlines into a buffer supplied by the caller.
 * The press tests take the drawn rectangle and probe just inside and just outside it, so drawing
 * and hit testing cannot drift apart unnoticed. The shape tests measure points against distances
 * worked out independently.
 */
using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

public class RenderingTests
{
    /// <summary>
    /// Creation order settles ties in sorting order, so the order in which a test calls this is
    /// part of its set-up.
    /// </summary>
    private static SpriteRenderer Sprite(Scene scene, string name, int sortingOrder)
    {
        var s = scene.CreateObject(name).AddComponent<SpriteRenderer>();
        s.sortingOrder = sortingOrder;
        return s;
    }

    /// <summary>
    /// The hidden and destroyed sprites have sorting order 0, lower than the others, so one that
    /// slipped through would head the list.
    /// </summary>
    [Fact]
    public void WorldIsDrawnBySortingOrderThenCreationSkippingWhatIsHiddenOrGone()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("hidden parent");
        scene.Load(s =>
        {
            Sprite(s, "b", 2);
            Sprite(s, "a1", 1);
            Sprite(s, "top", 9);
            Sprite(s, "a2", 1);
            Sprite(s, "off", 0).gameObject.SetActive(false);
            var child = Sprite(s, "under hidden parent", 0);
            child.transform.SetParent(parent.transform);
            s.Destroy(Sprite(s, "destroyed", 0).gameObject);
            // The names run against the expected result on purpose: "line late" is created before
            // "line early" and shares its sorting order, so it is drawn first.
            s.CreateObject("line late").AddComponent<LineRenderer>().sortingOrder = 1;
            s.CreateObject("line early").AddComponent<LineRenderer>().sortingOrder = 1;
            s.CreateObject("line first").AddComponent<LineRenderer>().sortingOrder = 0;
        });
        // Switched off only after loading, so the child was active when created and must be left
        // out because of its parent's present state.
        parent.SetActive(false);

        var queue = new DrawQueue();
        queue.Collect(scene);

        Assert.Equal(["a1", "a2", "b", "top"], queue.Sprites.Select(x => x.gameObject.name));
        Assert.Equal(["line first", "line late", "line early"], queue.Lines.Select(x => x.gameObject.name));
    }

    [Fact]
    public void CollectingTheDrawOrderEveryFrameAllocatesNothing()
    {
        var scene = new Scene();
        scene.Load(s =>
        {
            // 7919 leaves 2 when divided by 13, so the orders run 0, 2, 4, ... 12, 1, 3, ...: out
            // of order and full of ties, which gives the sort real work.
            for (var i = 0; i < 300; i++) Sprite(s, $"s{i}", (i * 7919) % 13);
            for (var i = 0; i < 5; i++) s.CreateObject($"l{i}").AddComponent<LineRenderer>();
        });
        var queue = new DrawQueue();
        queue.Collect(scene); // first frame sizes the lists

        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 20; frame++) queue.Collect(scene);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Collect must start afresh each time: 21 calls that kept adding would leave 6300 sprites.
        // It also shows that the loop was not free of allocations merely by doing nothing.
        Assert.Equal(300, queue.Sprites.Count);
    }

    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 }, { 900, 900 }, { 2560, 1080 }, { 640, 1000 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void APressLandsOnASpriteExactlyWhereItIsDrawn(int width, int height)
    {
        var scene = new Scene { ScreenSize = new Vector2(width, height) };
        SpriteRenderer sprite = null!;
        scene.Load(s =>
        {
            var o = s.CreateObject("tile");
            o.tag = "Item";
            o.transform.position = new Vector3(3.2f, -1.7f, 0);
            o.transform.localScale = new Vector3(0.8f, 1.25f, 1);
            sprite = o.AddComponent<SpriteRenderer>();
            sprite.size = new Vector2(1.2f, 0.9f);
            // Collider and sprite have the same size before scaling, so both must apply the
            // object's scale: 1.2 * 0.8 = 0.96 wide and 0.9 * 1.25 = 1.125 high.
            o.AddComponent<BoxCollider>().size = sprite.size;
        });

        var (center, size, _) = DrawGeometry.Sprite(sprite, scene.Camera, scene.ScreenSize);
        // One and a half pixels either side of the edge leave room for rounding while still
        // catching a shift of a few pixels.
        var inset = new Vector2(1.5f, 1.5f);
        var half = size / 2;
        foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
        {
            Assert.True(scene.Physics.Raycast(center + corner * (half - inset), 100, out var hit), $"inside corner {corner}");
            Assert.Equal("Item", hit.tag);
            Assert.False(scene.Physics.Raycast(center + corner * (half + inset), 100, out _), $"outside corner {corner}");
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void APressLandsOnAButtonExactlyWhereItIsDrawn(int width, int height)
    {
        var scene = new Scene { ScreenSize = new Vector2(width, height) };
        UiElement button = null!;
        scene.Load(s =>
        {
            var canvas = s.CreateObject("canvas").AddComponent<UiElement>();
            canvas.stretch = true;
            var o = s.CreateObject("button");
            o.transform.SetParent(canvas.transform);
            button = o.AddComponent<UiElement>();
            button.anchor = new Vector2(1, 1);
            button.pivot = new Vector2(1, 1);
            button.offset = new Vector2(-40, -30);
            button.size = new Vector2(300, 90);
            // No UiImage is added, so the button must take the press by itself. The stretched
            // canvas behind it has neither, so a point beside the button hits nothing.
            o.AddComponent<UiButton>();
        });
        // No frame is run here, so the layout has to be asked for before Rect is read.
        scene.Ui.Layout();

        var drawn = scene.Ui.ToScreen(button.Rect);
        Assert.True(drawn.X + drawn.W <= width && drawn.Y + drawn.H <= height, "the anchored corner stays on the screen");
        Assert.Same(button, scene.Ui.HitTest(new Vector2(drawn.X + 1, drawn.Y + 1)));
        Assert.Same(button, scene.Ui.HitTest(new Vector2(drawn.X + drawn.W - 1, drawn.Y + drawn.H - 1)));
        Assert.Null(scene.Ui.HitTest(new Vector2(drawn.X - 2, drawn.Y + drawn.H / 2)));
        Assert.Null(scene.Ui.HitTest(new Vector2(drawn.X + drawn.W / 2, drawn.Y - 2)));
    }

    [Fact]
    public void ATurnInTheWorldIsTheOppositeTurnOnTheScreen()
    {
        var scene = new Scene();
        SpriteRenderer sprite = null!;
        scene.Load(s => sprite = s.CreateObject("s").AddComponent<SpriteRenderer>());
        sprite.transform.localRotation = 30;
        // World y points up and screen y down, which reverses the sense of a turn: 30 becomes -30.
        Assert.Equal(-30, DrawGeometry.Sprite(sprite, scene.Camera, new Vector2(1280, 720)).Rotation);
    }

    /// <summary>
    /// The smaller of the two ratios sets the scale. For 256x192 in 100x100 they are 0.39 and 0.52,
    /// so the width fills the box and the height is 192 * 0.39 = 75.
    /// </summary>
    [Theory]
    [InlineData(256, 192, 100, 100, 100, 75)]   // wide picture: full width
    [InlineData(100, 200, 100, 100, 50, 100)]   // tall picture: full height
    [InlineData(50, 50, 120, 60, 60, 60)]       // square in a wide box
    [InlineData(10, 10, 40, 40, 40, 40)]        // small picture grows to fill
    public void PicturesKeepTheirProportionsInsideTheirBox(float pw, float ph, float bw, float bh, float w, float h)
    {
        var fit = DrawGeometry.FitInside(new Vector2(pw, ph), new Vector2(bw, bh));
        Assert.Equal(w, fit.X, 3);
        Assert.Equal(h, fit.Y, 3);
    }

    /// <summary>How far a point is outside a rounded rectangle (negative inside).</summary>
    private static float OutsideRoundedRect(Vector2 p, Vector2 topLeft, Vector2 size, float radius)
    {
        var half = size / 2;
        // Abs folds the four corners into one, and q is measured from the rectangle that remains
        // when each side is drawn in by the radius.
        var q = Vector2.Abs(p - (topLeft + half)) - (half - new Vector2(radius));
        // Length counts for points outside that inner rectangle, the Min term for points within
        // it. For a 60x40 box with radius 6, the middle of the right side gives q = (6, -14), so 6
        // + 0 - 6 = 0: on the outline.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0f, -0.5f)]
    [InlineData(6f, 0.5f)]
    [InlineData(6f, -0.5f)]
    [InlineData(20f, 0.5f)]  // as round as the shorter side allows: a stadium
    [InlineData(20f, -3f)]
    public void ASmoothEdgeFringeRunsParallelToTheOutlineOnTheRightSide(float radius, float offset)
    {
        var (topLeft, size) = (new Vector2(10.25f, 20.5f), new Vector2(60, 40));
        Span<Vector2> outline = stackalloc Vector2[SmoothShapes.MaxRoundedRectPoints];
        // Returns how many points were written; the rest of the buffer is not part of the outline.
        var n = SmoothShapes.RoundedRect(topLeft, size, radius, 16, outline);
        // Half of the shorter side, 40, is the largest radius that fits.
        var clamped = MathF.Min(radius, 20);
        foreach (var p in outline[..n]) Assert.Equal(0, OutsideRoundedRect(p, topLeft, size, clamped), 2);
        Span<Vector2> moved = stackalloc Vector2[n];
        SmoothShapes.Offset(outline[..n], offset, moved);
        // Square corners are mitred: their points sit on the corner's diagonal, farther than the offset itself.
        foreach (var p in moved)
        {
            // The moved outline should be the same shape grown on each side by the offset, radius
            // included. With radius 20 and offset -3 that is 54x34 with radius 17. A square corner
            // stays square.
            var d = OutsideRoundedRect(p, topLeft - new Vector2(offset), size + new Vector2(2 * offset), clamped > 0 ? clamped + offset : 0);
            Assert.True(MathF.Abs(d) < 0.02f, $"{p} is {d} px off the outline moved by {offset}");
        }
    }

    [Fact]
    public void ARoundEndedLineReachesHalfItsWidthPastEachEnd()
    {
        Span<Vector2> o = stackalloc Vector2[34];
        var n = SmoothShapes.Capsule(new Vector2(10, 10), new Vector2(10, 110), 8, 20, 16, o);
        var points = o[..n].ToArray();
        // The first end is 8 wide, so its cap reaches 10 - 4 = 6; the second is 20 wide and
        // reaches 110 + 10 = 120.
        Assert.Equal(6, points.Min(p => p.Y), 3);
        Assert.Equal(120, points.Max(p => p.Y), 3);
        // As wide as the line at each end.
        Assert.Equal(8, points.Where(p => MathF.Abs(p.Y - 10) < 1e-3f).Max(p => p.X) - points.Where(p => MathF.Abs(p.Y - 10) < 1e-3f).Min(p => p.X), 3);
        Assert.Equal(20, points.Where(p => MathF.Abs(p.Y - 110) < 1e-3f).Max(p => p.X) - points.Where(p => MathF.Abs(p.Y - 110) < 1e-3f).Min(p => p.X), 3);
        // Turning the same way as every other outline, so its fringe lies outside it.
        Span<Vector2> outward = stackalloc Vector2[n];
        SmoothShapes.Offset(o[..n], 0.5f, outward);
        // With the points running the other way round, the same offset would pull the outline
        // inwards and the minimum would rise above 6.
        Assert.True(outward.ToArray().Min(p => p.Y) < 6);
        // A line without length has no direction to build caps from, so no points are written.
        Assert.Equal(0, SmoothShapes.Capsule(new Vector2(5, 5), new Vector2(5, 5), 8, 8, 16, o));
    }
}
