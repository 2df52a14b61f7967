using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Ui;
using Pairpath.Scenes;

/// <summary>
/// Checks a screen as the window draws it, with the text measured in the game's own font: every text fits its box and
/// the screen, no text runs into another text or into a button it does not belong to, and none is smaller than the
/// readable size. What lies beneath a dialog's modal layer is not looked at; it is not the player's to read. A notice
/// (a line at the top that goes by itself) may lie over what is beneath it.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>The problems on the screen; <paramref name="tightest"/> is the text with the least room to spare in its box.</summary>
    public static List<string> Run(Scene scene, WindowHost host, out (float Room, string Text) tightest)
    {
        tightest = (float.PositiveInfinity, "");
        var ui = scene.Ui;
        ui.Layout();
        var screen = scene.ScreenSize;
        var scale = ui.Scale(screen);
        var shown = ui.DrawList.Where(e => e.gameObject.activeInHierarchy && UiSystem.Alpha(e) > 0).ToList();
        // Only what is drawn from the top-most modal layer on is the player's to read (the banner comes after every screen).
        var lastModal = shown.FindLastIndex(e => e.modal);
        var seen = shown.Skip(Math.Max(0, lastModal)).ToList();
        var problems = new List<string>();

        var bannerSeen = seen.Any(e => e.gameObject.name == "AdBanner");
        var texts = new List<(UiElement Element, UiRect Box)>();
        foreach (var e in seen)
        {
            if (e.GetComponent<UiText>() is not { text.Length: > 0 } t) continue;
            var rect = ui.ToScreen(e.Rect);
            var size = host.MeasureText(t.text, t.fontSize, scale);
            var x = t.align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.W - size.X,
                _ => rect.X + (rect.W - size.X) / 2,
            };
            var box = new UiRect(x, rect.Y + (rect.H - size.Y) / 2, size.X, size.Y);
            var name = $"{e.gameObject.name} \"{t.text}\"";
            if (t.fontSize * scale < Theme.MinTextPixels - 0.01f && screen.X >= 800 && screen.Y >= 500)
                problems.Add($"{name} is {t.fontSize * scale:0.#} px");
            if (size.X > rect.W + 1) problems.Add($"{name} is {size.X:0} px wide in a {rect.W:0} px box");
            if (rect.W - size.X < tightest.Room) tightest = (rect.W - size.X, name);
            if (box.X < -0.5f || box.Y < -0.5f || box.X + box.W > screen.X + 0.5f || box.Y + box.H > screen.Y + 0.5f)
                problems.Add($"{name} leaves the screen");
            if (!Inside(e, "AdBanner") && bannerSeen && BannerTop(scene, screen) is float top && box.Y + box.H > top + 0.5f)
                problems.Add($"{name} runs under the banner");
            texts.Add((e, box));
        }

        // A notice lies over the screen for a few seconds, above everything, by design: only its own fit is checked.
        texts.RemoveAll(t => Inside(t.Element, "Notices"));
        for (var a = 0; a < texts.Count; a++)
            for (var b = a + 1; b < texts.Count; b++)
                if (Overlap(texts[a].Box, texts[b].Box))
                    problems.Add($"{texts[a].Element.gameObject.name} runs into {texts[b].Element.gameObject.name}");

        foreach (var button in seen.Where(e => e.GetComponent<UiButton>() is not null))
        {
            var rect = ui.ToScreen(button.Rect);
            foreach (var (e, box) in texts)
                if (!Within(e, button) && Overlap(box, rect)) problems.Add($"{e.gameObject.name} runs into the button {button.gameObject.name}");
        }
        return problems;
    }

    private static float? BannerTop(Scene scene, Vector2 screen)
    {
        var overlay = scene.FindComponent<Pairpath.Platform.AdOverlay>();
        if (overlay is null || overlay.BannerInset <= 0) return null;
        return screen.Y - overlay.BannerInset * scene.Ui.Scale(screen);
    }

    private static bool Inside(UiElement e, string ancestorPrefix)
    {
        for (var t = e.transform; t is not null; t = t.parent)
            if (t.gameObject.name.StartsWith(ancestorPrefix, StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool Within(UiElement e, UiElement ancestor)
    {
        for (var t = e.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, ancestor.gameObject)) return true;
        return false;
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f;
}
