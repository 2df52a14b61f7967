using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

/// <summary>
/// The window loads fonts ahead, in frames that draw nothing, at every size the scene's texts are drawn at: a screen
/// shown for the first time (a menu's big title) then does not rasterise its font in the frame that shows it.
/// </summary>
public class TextSizesTests
{
    [Fact]
    public void EverySizeATextShownOrHiddenIsDrawnAtComesUpOnceLargestFirstUntilTheSceneTheScaleOrTheFontsChange()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene, 1280, 720); // the canvas at two thirds
        UiText Text(string name, float size, bool shown = true)
        {
            var o = scene.CreateObject(name);
            o.AddComponent(new UiElement());
            var t = o.AddComponent(new UiText { text = name, fontSize = size });
            o.SetActive(shown);
            return t;
        }
        Text("score", 36);
        Text("caption", 36);
        Text("menu title", 96, shown: false);
        scene.Destroy(Text("gone", 60).gameObject);
        host.Frame();

        var loaded = new HashSet<int>();
        var letGo = 0;
        var sizes = new TextSizes();
        List<int> Drain()
        {
            var asked = new List<int>();
            while (sizes.Next(scene, loaded.Contains, letGo) is int pixels)
            {
                asked.Add(pixels);
                loaded.Add(pixels);
            }
            return asked;
        }

        Assert.Equal([64, 24], Drain());
        // What a size loaded ahead must hold: the characters of its texts, read in place.
        var chars = new List<int>(64);
        TextSizes.At(scene, 24, chars);
        Assert.Equal("scorecaption".Select(c => (int)c), chars);
        chars.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        TextSizes.At(scene, 64, chars);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("menu title".Select(c => (int)c), chars);
        loaded.Remove(64);
        Assert.Empty(Drain()); // nothing changed that it watches: the scene is not searched again
        letGo++;
        Assert.Equal([64], Drain());

        Text("dialog", 48, shown: false);
        Assert.Equal([32], Drain());
        scene.ScreenSize = new Vector2(1920, 1080);
        Assert.Equal([96, 48, 36], Drain());
    }
}
