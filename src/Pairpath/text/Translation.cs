using Pairpath.Engine;
using Pairpath.Engine.Ui;

namespace Pairpath.Text;

/// <summary>A component that makes texts from the current language and keeps them: it makes them again when it changes.</summary>
public interface ITranslatable
{
    void Retranslate();
}

/// <summary>Switches the language of a running game: every label built from a text, and every component that keeps texts.</summary>
public static class Translation
{
    /// <summary>Shows <paramref name="language"/> in every screen of <paramref name="scene"/> from now on; returns the language in use.</summary>
    public static string Switch(Scene scene, string language)
    {
        var used = Strings.Use(language);
        Fit(scene);
        foreach (var t in scene.FindComponents<UiText>())
            if (Strings.TagOf(t) is { } tag) t.text = tag.Text;
        foreach (var r in scene.FindComponents<ITranslatable>()) r.Retranslate();
        return used;
    }

    /// <summary>Readies the scene's font for the current language: its order of fallback fonts.</summary>
    public static void Fit(Scene scene) => scene.Ui.FontFallbacks = Strings.FontFallbacks;

    /// <summary>Sets a label to the text of <paramref name="key"/> (its placeholders filled with <paramref name="args"/>), to follow a change of language.</summary>
    public static UiText Translate(this UiText label, string key, params object?[] args)
    {
        Strings.Tag(label, key, args);
        label.text = Strings.TagOf(label)!.Text;
        return label;
    }
}
