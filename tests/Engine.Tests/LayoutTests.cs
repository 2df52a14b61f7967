/*
 * Checks that the UI layout and the camera agree with clicks on screens of very different shapes.
 * Elements and tiles are placed in UI or world units, converted to pixels, and then clicked
 * through a HeadlessHost. The names collected by the click handlers or the tap reader must match
 * the order of clicking, which shows that each click reached its own target and no other. A last
 * test covers the limits of an image's fill amount.
 */
using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

public class LayoutTests
{
    /// <summary>
    /// Two 16:9 sizes, a square, a very wide screen and an upright one, so both width and height
    /// get to be the tight side.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 }, { 900, 900 }, { 2560, 1080 }, { 1080, 1920 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryButtonIsWhereItIsClickedAndOnScreenAtAnySize(int width, int height)
    {
        var clicks = new List<string>();
        var scene = new Scene();
        var host = new HeadlessHost(scene, width, height);
        Fixtures.Button(scene, "topLeft", new Vector2(0, 0), new Vector2(20, 20), clicks);
        Fixtures.Button(scene, "bottomRight", new Vector2(1, 1), new Vector2(-20, -20), clicks);
        Fixtures.Button(scene, "centre", new Vector2(0.5f, 0.5f), Vector2.Zero, clicks);
        var banner = scene.CreateObject("bannerArea");
        // Anchor and pivot y = 1 mean the bottom edge, since UI y runs downwards: the banner hangs
        // from the middle of the lower edge.
        banner.AddComponent(new UiElement { anchor = new Vector2(0.5f, 1), pivot = new Vector2(0.5f, 1), size = new Vector2(1920, 120) });
        Fixtures.Button(scene, "inBanner", new Vector2(0.5f, 0.5f), Vector2.Zero, clicks, parent: banner.transform);
        var bar = scene.CreateObject("stretchedBar");
        bar.transform.SetParent(banner.transform);
        // Margins of 1800 leave 120 of the banner's 1920 units, a strip at one end that keeps
        // clear of the button in the banner's middle.
        bar.AddComponent(new UiElement { stretch = true, margins = new Vector4(0, 0, 1800, 0) });
        bar.AddComponent(new UiImage());
        bar.AddComponent(new UiButton { onClick = () => clicks.Add("stretchedBar") });
        var group = scene.CreateObject("group"); // a plain object between a panel and its buttons
        var topPanel = Fixtures.Panel(scene, "topPanel", margins: new Vector4(1400, 100, 100, 800));
        // The group has no UiElement, so the button inside it must be laid out against the panel,
        // the nearest ancestor that has one.
        group.transform.SetParent(topPanel.transform);
        Fixtures.Button(scene, "inGroup", new Vector2(1, 0), Vector2.Zero, clicks, parent: group.transform);
        host.Frame();

        var panelRect = topPanel.GetComponent<UiElement>()!.Rect;
        var inGroupRect = scene.Find("inGroup")!.GetComponent<UiElement>()!.Rect;
        // Anchored at (1, 0) with no offset, the button must share the panel's top right corner.
        // Had the group broken the chain, it would be placed against something else.
        Assert.Equal((panelRect.X + panelRect.W, panelRect.Y), (inGroupRect.X + inGroupRect.W, inGroupRect.Y));

        string[] names = ["topLeft", "bottomRight", "centre", "inBanner", "stretchedBar", "inGroup"];
        foreach (var name in names)
        {
            // Rect is in UI units, so it is turned into pixels before being compared with the
            // screen size.
            var r = scene.Ui.ToScreen(scene.Find(name)!.GetComponent<UiElement>()!.Rect);
            Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.X + r.W <= width + 0.01f && r.Y + r.H <= height + 0.01f, $"{name} at {r} is off a {width}x{height} screen");
            host.ClickObject(name);
        }

        Assert.Equal(names, clicks);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheCameraShowsTheWholeBoardWidthAndMapsClicksBackOntoTheirTiles(int width, int height)
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene, width, height);
        var screen = scene.ScreenSize;
        var camera = scene.Camera;

        var topLeft = camera.ScreenToWorld(Vector2.Zero, screen);
        var bottomRight = camera.ScreenToWorld(screen, screen);
        // World y runs up while screen y runs down, so the height is top minus bottom.
        var shown = new Vector2(bottomRight.X - topLeft.X, topLeft.Y - bottomRight.Y);
        Assert.True(shown.X >= Camera2D.MinWidth - 1e-3f && shown.Y >= 10 - 1e-3f, $"{shown} shown");
        // At least one side is at its minimum, so the view is no larger than it must be. A view 10
        // high on 2560x1080 is about 10 * 2560 / 1080 = 23.7 wide; where that product falls below
        // MinWidth, the width is held and the height grows past 10.
        Assert.True(MathF.Abs(shown.X - Camera2D.MinWidth) < 1e-3f || MathF.Abs(shown.Y - 10) < 1e-3f, $"{shown} shown");
        Assert.Equal(0, topLeft.X + bottomRight.X, 3);

        var reader = scene.CreateObject("player").AddComponent<Fixtures.TapReader>();
        var corners = new[] { new Vector3(-6.5f, 3.6f, 0), new Vector3(6.5f, -3.2f, 0), new Vector3(0.7f, -0.85f, 0), new Vector3(-8.5f, -4.5f, 0) };
        foreach (var (p, i) in corners.Select((p, i) => (p, i)))
        {
            var s = camera.WorldToScreen(p, screen);
            var back = camera.ScreenToWorld(s, screen);
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), back) < 1e-4f);
            Fixtures.Tile(scene, $"tile{i}", p);
        }
        // Clicks start only once the four tiles exist, so a tile that also covered another's point
        // could show up in the taps.
        foreach (var p in corners) host.ClickWorld(p);

        Assert.Equal(["tile0:Item", "tile1:Item", "tile2:Item", "tile3:Item"], reader.taps);
    }

    /// <summary>
    /// NaN has its own row because an ordinary clamp passes it through unchanged; here it must read
    /// back as empty.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]        // a time bar past its end is empty, not reversed
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void FillAmountStaysBetweenEmptyAndFull(float set, float shown)
    {
        var image = new UiImage { fillAmount = set };
        Assert.Equal(shown, image.fillAmount);
    }
}
