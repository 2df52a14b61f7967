using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

/// <summary>
/// The window host draws a frame again only when the renderer's fingerprint of it changes: whatever changes the
/// picture must change the fingerprint, or the screen goes stale. Plain shapes only, which need no window.
/// </summary>
public class RedrawTests
{
    [Fact]
    public void TheFingerprintChangesWithWhatIsDrawnAndOnlyWithThat()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene, 1280, 720);
        var tile = scene.CreateObject("tile").AddComponent<SpriteRenderer>();
        tile.size = new Vector2(0.7f, 0.85f);
        var bar = scene.CreateObject("bar");
        bar.AddComponent(new UiElement { size = new Vector2(300, 20) });
        var fill = bar.AddComponent(new UiImage { color = Rgba.Hex(0x44CC99) });
        host.Frame();
        var renderer = new RaylibRenderer(fontPath: null);
        ulong Now() => renderer.Fingerprint(scene, Rgba.Black);

        var settled = Now();
        host.Run(3);
        Assert.Equal(settled, Now()); // frames run, nothing moves: nothing to draw

        tile.transform.position = new Vector3(0.01f, 0, 0);
        Assert.NotEqual(settled, Now());
        tile.transform.position = Vector3.Zero;
        Assert.Equal(settled, Now());

        tile.color = Rgba.Hex(0xFFEEDD);
        var recoloured = Now();
        Assert.NotEqual(settled, recoloured);

        // The time bar is clipped to whole pixels: a sliver less fill that leaves the same pixels is the same frame.
        fill.fillAmount = 0.5f;
        var half = Now();
        Assert.NotEqual(recoloured, half);
        fill.fillAmount = 0.5f - 1e-4f;
        Assert.Equal(half, Now());
        fill.fillAmount = 0.49f;
        Assert.NotEqual(half, Now());

        host.Scene.ScreenSize = new Vector2(1920, 1080);
        Assert.NotEqual(half, Now());
    }
}
