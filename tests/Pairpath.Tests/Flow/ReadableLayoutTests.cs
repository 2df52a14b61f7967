using System.Numerics;
using Pairpath.Engine.Storage;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using Pairpath.Scenes;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

/// <summary>
/// Every screen laid out at the window sizes a player has, from the smallest the game allows: no text below the
/// readable size, nothing off the screen or under the ad banner that should be seen, no two buttons on top of each
/// other, every button with its key shown, and the HUD clear of the board.
/// </summary>
public class ReadableLayoutTests : GameTestBase
{
    public static TheoryData<int, int> Sizes => new() { { 800, 500 }, { 800, 600 }, { 900, 500 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 }, { 3440, 1440 } };

    /// <summary>Each screen over a game in play (dialogs show over the HUD, as they do), and the two full-screen ads.</summary>
    private static IEnumerable<(string Name, FlowGame Game)> EveryScreen(Vector2 size)
    {
        FlowGame Game()
        {
            GameStatics.ResetToProgramStart(PlayState.Current);
            var store = new MemoryStore();
            SavedSettings.Store = store;
            var g = new FlowGame(store);
            g.Scene.ScreenSize = size;
            g.Press("ClassicButton");
            g.LoadAds(); // the banner along the bottom, and videos to offer
            return g;
        }
        Screen[] screens;
        using (var first = Game()) screens = first.Screens.Declared.ToArray();
        foreach (var s in screens)
        {
            var g = Game();
            if (s != Screen.Play) g.Screens.Show(s);
            g.Host.Frame();
            yield return (s.ToString(), g);
        }
        var interstitial = Game();
        interstitial.Buttons.showInterstitial();
        interstitial.DeliverAdEvents();
        yield return ("an interstitial", interstitial);
        var video = Game();
        video.Buttons.UserOptToWatchAd();
        video.DeliverAdEvents();
        yield return ("a rewarded video", video);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryScreenIsReadableAndWhole(int width, int height)
    {
        var problems = new List<string>();
        foreach (var (name, game) in EveryScreen(new Vector2(width, height)))
        {
            using (game) problems.AddRange(Check(game).Select(p => $"{name}: {p}"));
        }
        Assert.True(problems.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", problems));
    }

    private static IEnumerable<string> Check(FlowGame game)
    {
        var ui = game.Scene.Ui;
        var screen = game.Scene.ScreenSize;
        ui.Layout();
        var scale = ui.Scale(screen);
        var canvas = ui.CanvasSize(screen);
        var banner = game.Scene.FindComponent<AdOverlay>()!.BannerInset;
        var shown = ui.DrawList.Where(e => e.gameObject.activeInHierarchy && UiSystem.Alpha(e) > 0).ToList();
        var whole = screen.X >= Preferences.MinWindowWidth && screen.Y >= Preferences.MinWindowHeight;

        foreach (var e in shown)
        {
            var r = e.Rect;
            if (e.GetComponent<UiText>() is { text.Length: > 0 } t && whole && t.fontSize * scale < Theme.MinTextPixels - 0.01f)
                yield return $"{e.gameObject.name} \"{t.text}\" is {t.fontSize * scale:0.#} px, under {Theme.MinTextPixels}";
            // What is read or pressed, and the cards they stand on; a decoration may fly in from outside (the game won's rain).
            var matters = e.GetComponent<UiText>() is not null || e.GetComponent<UiButton>() is not null || e.GetComponent<UiImage>() is { raycastTarget: true };
            if (matters && (r.X < -0.5f || r.Y < -0.5f || r.X + r.W > canvas.X + 0.5f || r.Y + r.H > canvas.Y + 0.5f))
                yield return $"{e.gameObject.name} {r} leaves the {canvas.X:0}x{canvas.Y:0} canvas";
        }

        // What the player presses is never hidden: no two buttons overlap, none sits under the banner.
        var pressable = shown.Where(e => e.GetComponent<UiButton>() is not null && !IsAd(e) && !Covered(e, shown)).ToList();
        for (var a = 0; a < pressable.Count; a++)
        {
            var r = pressable[a].Rect;
            if (banner > 0 && r.Y + r.H > canvas.Y - banner + 0.5f)
                yield return $"{pressable[a].gameObject.name} reaches under the banner";
            for (var b = a + 1; b < pressable.Count; b++)
                if (Overlap(r, pressable[b].Rect)) yield return $"{pressable[a].gameObject.name} overlaps {pressable[b].gameObject.name}";
        }

        // Every button can be pressed by a key too, and shows which in its chip; the editor's cells are pressed by Paint
        // on the cursor, which its how-to line names.
        foreach (var e in pressable)
            if (e.transform.parent?.gameObject.name != "EditorGrid" && (Controls.KeyOf(e.GetComponent<UiButton>()!) == Pairpath.Engine.Input.Key.None || e.gameObject.FindChild(e.gameObject.name + ".Key") is null))
                yield return $"{e.gameObject.name} shows no key";

        // The HUD column stands clear of the board's tray.
        var hud = game.Scene.Find("Hud")!.GetComponent<UiElement>()!;
        if (hud.gameObject.activeInHierarchy)
        {
            var ppu = game.Scene.Camera.PixelsPerUnit(screen);
            var trayRight = screen.X / 2 + (GameScene.TrayCenter.X + GameScene.TraySize.X / 2) * ppu;
            if (hud.Rect.X * scale < trayRight) yield return $"the HUD column starts at {hud.Rect.X * scale:0} px, over the board's tray (to {trayRight:0} px)";
        }
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f;

    private static bool IsAd(UiElement e)
    {
        for (var t = e.transform; t is not null; t = t.parent)
            if (t.gameObject.name.StartsWith("Ad", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Beneath a modal layer drawn later (a dialog over the HUD): not the player's to press now.</summary>
    private static bool Covered(UiElement e, List<UiElement> shown) =>
        shown.Any(m => m.modal && shown.IndexOf(m) > shown.IndexOf(e) && !IsAd(m));
}
