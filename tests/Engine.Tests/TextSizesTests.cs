using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

/// <summary>
/// A font size is rasterised when a text is first drawn at it, with the characters of every text of the scene drawn at
/// that size, shown or hidden: the next of them (a dialog's other title) then does not rasterise it again.
/// </summary>
public class TextSizesTests
{
    [Fact]
    public void ASizeHoldsTheCharactersOfEveryTextShownOrHiddenDrawnAtItReadInPlace()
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
        scene.Destroy(Text("gone", 96).gameObject);
        host.Frame();

        var chars = new List<int>(64);
        TextSizes.At(scene, 24, chars);
        Assert.Equal("scorecaption".Select(c => (int)c), chars);
        chars.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        TextSizes.At(scene, 64, chars);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("menu title".Select(c => (int)c), chars); // the text that is gone adds nothing

        scene.ScreenSize = new Vector2(1920, 1080);
        chars.Clear();
        TextSizes.At(scene, 96, chars);
        Assert.Equal("menu title".Select(c => (int)c), chars);
    }
}
