using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

public class RenderingTests
{
    private static SpriteRenderer Sprite(Scene scene, string name, int sortingOrder)
    {
        var s = scene.CreateObject(name).AddComponent<SpriteRenderer>();
        s.sortingOrder = sortingOrder;
        return s;
    }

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
            s.CreateObject("line late").AddComponent<LineRenderer>().sortingOrder = 1;
            s.CreateObject("line early").AddComponent<LineRenderer>().sortingOrder = 1;
            s.CreateObject("line first").AddComponent<LineRenderer>().sortingOrder = 0;
        });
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
            for (var i = 0; i < 300; i++) Sprite(s, $"s{i}", (i * 7919) % 13);
            for (var i = 0; i < 5; i++) s.CreateObject($"l{i}").AddComponent<LineRenderer>();
        });
        var queue = new DrawQueue();
        queue.Collect(scene); // first frame sizes the lists

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 20; frame++) queue.Collect(scene);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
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
            o.AddComponent<BoxCollider>().size = sprite.size;
        });

        var (center, size, _) = DrawGeometry.Sprite(sprite, scene.Camera, scene.ScreenSize);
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
            o.AddComponent<UiButton>();
        });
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
        Assert.Equal(-30, DrawGeometry.Sprite(sprite, scene.Camera, new Vector2(1280, 720)).Rotation);
    }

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

    [Fact]
    public void ALineQuadHasItsStartAndEndWidthsAcrossTheSegment()
    {
        Span<Vector2> q = stackalloc Vector2[4];
        Assert.True(DrawGeometry.LineQuad(new Vector2(10, 10), new Vector2(10, 110), 8, 20, q));
        Assert.Equal(8, Vector2.Distance(q[0], q[1]), 3);
        Assert.Equal(20, Vector2.Distance(q[2], q[3]), 3);
        // Both ends stand square to the segment, centred on its ends.
        Assert.Equal(new Vector2(10, 10), (q[0] + q[1]) / 2);
        Assert.Equal(new Vector2(10, 110), (q[2] + q[3]) / 2);
        Assert.Equal(10, q[0].Y, 3);
        Assert.False(DrawGeometry.LineQuad(new Vector2(5, 5), new Vector2(5, 5), 8, 8, q));
    }
}
