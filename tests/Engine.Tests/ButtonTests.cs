using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

public class ButtonTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [Fact]
    public void AClickRunsItsHandlerOnceAfterInputAndBeforeTheFramesSteps()
    {
        var log = new List<string>();
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        Probe.On(scene.CreateObject("hud"), log);
        var button = scene.CreateObject("ok");
        button.AddComponent(new UiElement { size = new Vector2(200, 80) });
        button.AddComponent(new UiImage());
        button.AddComponent(new UiButton { onClick = () => log.Add($"click@{scene.Time.frameCount}:down={scene.Input.PointerDown},up={scene.Input.PointerUp}") });
        host.Run(2);
        log.Clear();

        host.ClickObject("ok");
        host.Run(2);

        Assert.Equal(["hud.Update@3", "click@4:down=False,up=True", "hud.Update@4", "hud.Update@5", "hud.Update@6"], log);
    }

    [Theory]
    [InlineData("ok", "ok", "ok")]
    [InlineData("ok", "cancel", "")]       // slid off onto another button
    [InlineData("ok", "nowhere", "")]
    [InlineData("nowhere", "ok", "")]      // came down elsewhere and slid on
    [InlineData("cancel", "cancel", "cancel")]
    public void AButtonFiresOnlyWhenThePointerGoesDownAndUpOnIt(string downOn, string upOn, string fired)
    {
        var clicks = new List<string>();
        var scene = new Scene();
        var host = new HeadlessHost(scene, 1280, 720);
        var ok = Fixtures.Button(scene, "ok", Centre, new Vector2(-150, 0), clicks);
        var cancel = Fixtures.Button(scene, "cancel", Centre, new Vector2(150, 0), clicks);
        host.Frame();
        Vector2 At(string name) => name switch
        {
            "ok" => scene.Ui.ScreenCenter(ok.GetComponent<UiElement>()!),
            "cancel" => scene.Ui.ScreenCenter(cancel.GetComponent<UiElement>()!),
            _ => new Vector2(5, 5),
        };

        host.PointerDown(At(downOn));
        host.Frame();
        host.PointerUp(At(upOn));
        host.Run(2);

        Assert.Equal(fired == "" ? [] : [fired], clicks);
    }

    [Fact]
    public void ButtonsShowHoverAndPressedStates()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        var b = Fixtures.Button(scene, "b", Centre, Vector2.Zero, []).GetComponent<UiButton>()!;
        var on = scene.Ui.ScreenCenter(b.GetComponent<UiElement>()!);
        var off = new Vector2(10, 10);

        host.MovePointer(on);
        host.Frame();
        Assert.Equal((true, false, b.hoverColor), (b.IsHovered, b.IsPressed, b.CurrentColor));

        host.PointerDown(on);
        Assert.Equal((true, true, b.pressedColor), (b.IsHovered, b.IsPressed, b.CurrentColor));

        host.MovePointer(off);
        host.Frame();
        Assert.False(b.IsHovered);

        host.PointerUp(off);
        Assert.Equal((false, false, b.normalColor), (b.IsHovered, b.IsPressed, b.CurrentColor));

        b.interactable = false;
        host.MovePointer(on);
        host.Frame();
        Assert.False(b.IsHovered);
        Assert.NotEqual(b.normalColor, b.CurrentColor);
    }

    [Fact]
    public void AKeyPressesItsButtonOnce()
    {
        var clicks = new List<string>();
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        Fixtures.Button(scene, "play", Centre, Vector2.Zero, clicks, key: Key.Enter);
        Fixtures.Button(scene, "quit", new Vector2(1, 1), Vector2.Zero, clicks, key: Key.Escape);

        host.PressKey(Key.Enter);
        host.PressKey(Key.Space);
        host.Run(2);
        host.PressKey(Key.Escape);

        Assert.Equal(["play", "quit"], clicks);
    }

    public enum Blocked { Inactive, ParentInactive, NotInteractable, Gone }

    [Theory]
    [InlineData(Blocked.Inactive)]
    [InlineData(Blocked.ParentInactive)]
    [InlineData(Blocked.NotInteractable)]
    [InlineData(Blocked.Gone)]
    public void AButtonThatCannotBeReachedNeverFires(Blocked how)
    {
        var clicks = new List<string>();
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        var panel = Fixtures.Panel(scene, "panel");
        var button = Fixtures.Button(scene, "next", Centre, Vector2.Zero, clicks, parent: panel.transform, key: Key.Enter);
        host.Frame();
        var where = scene.Ui.ScreenCenter(button.GetComponent<UiElement>()!);

        switch (how)
        {
            case Blocked.Inactive: button.SetActive(false); break;
            case Blocked.ParentInactive: panel.SetActive(false); break;
            case Blocked.NotInteractable: button.GetComponent<UiButton>()!.interactable = false; break;
            case Blocked.Gone: scene.Destroy(button); break;
        }
        host.Click(where);
        host.PressKey(Key.Enter);

        Assert.Empty(clicks);
    }

    [Fact]
    public void WhileAModalIsOpenNothingBeneathItAnswersPointerOrKeys()
    {
        var clicks = new List<string>();
        var scene = new Scene();
        var host = new HeadlessHost(scene, 1280, 720);
        var reader = scene.CreateObject("player").AddComponent<Fixtures.TapReader>();
        var hintKey = new List<string>(); // a key no button takes: the world may answer it only when no modal is open
        scene.CreateObject("hint").AddComponent(new Probe { log = [], onUpdate = p => { if (p.scene.Input.GetKeyDown(Key.H)) hintKey.Add(p.scene.Input.Consumed ? "held back" : "free"); } });
        Fixtures.Tile(scene, "tile", new Vector3(-6, -3, 0));
        Fixtures.Button(scene, "pause", new Vector2(1, 0), new Vector2(-20, 20), clicks, key: Key.Escape);
        var uiPause = scene.CreateObject("UIPause"); // a panel: a plain container whose children are the content
        var card = scene.CreateObject("card");
        card.transform.SetParent(uiPause.transform);
        card.AddComponent(new UiElement { size = new Vector2(600, 400), modal = true });
        card.AddComponent(new UiImage());
        Fixtures.Button(scene, "resume", new Vector2(0.5f, 1), new Vector2(0, -20), clicks, parent: card.transform, key: Key.Enter);
        card.SetActive(false);
        host.Frame();

        void Try()
        {
            host.ClickObject("pause");
            host.PressKey(Key.Escape);
            host.ClickWorld(new Vector3(-6, -3, 0));
            host.PressKey(Key.H);
        }

        Try();
        Assert.Equal(["pause", "pause"], clicks);
        Assert.Equal(["pause:Untagged", "tile:Item"], reader.taps);
        clicks.Clear();
        reader.taps.Clear();

        card.SetActive(true);
        Try();
        Assert.Empty(clicks);
        Assert.Equal(["card:Untagged", "card:Untagged"], reader.taps);
        Assert.Equal(["free", "held back"], hintKey);

        host.ClickObject("resume");
        host.PressKey(Key.Enter);
        Assert.Equal(["resume", "resume"], clicks);
    }
}
