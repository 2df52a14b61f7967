using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Text;

namespace Pairpath.Scenes;

/// <summary>Small builders for the screens, so every panel, card, label and button looks the same.</summary>
public static class UiFactory
{
    /// <summary>A screen: a full-canvas container whose direct children are its content.</summary>
    public static GameObject Panel(Scene scene, string name)
    {
        var o = scene.CreateObject(name);
        var e = o.AddComponent<UiElement>();
        e.stretch = true;
        return o;
    }

    /// <summary>
    /// Without a pivot the element is held by its centre, so the offset runs from the anchor point
    /// to the middle of the element.
    /// </summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name);
        var e = o.AddComponent<UiElement>();
        e.anchor = anchor;
        e.offset = offset;
        e.size = size;
        e.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return o;
    }

    /// <summary>
    /// With no margins given, all four are zero and the element covers its whole parent.
    /// </summary>
    public static GameObject Stretch(GameObject parent, string name, Vector4 margins = default)
    {
        var o = parent.CreateChild(name);
        var e = o.AddComponent<UiElement>();
        e.stretch = true;
        e.margins = margins;
        return o;
    }

    /// <summary>A dimmed, modal layer over everything beneath: nothing under a dialog reacts.</summary>
    public static GameObject Dim(GameObject panel, Rgba? color = null)
    {
        // Stretch adds the UiElement itself, so the lookup on the next line always finds one.
        var o = Stretch(panel, panel.name + ".Dim");
        o.GetComponent<UiElement>()!.modal = true;
        var img = o.AddComponent<UiImage>();
        img.color = color ?? Theme.Dim;
        return o;
    }

    /// <summary>
    /// The anchor is fixed at the parent's centre. A translucent colour passed here lets a dialog
    /// underneath show through, which the opaque default prevents.
    /// </summary>
    public static GameObject Card(GameObject parent, string name, Vector2 size, Vector2? offset = null, Rgba? color = null)
    {
        var o = Element(parent, name, new Vector2(0.5f, 0.5f), offset ?? Vector2.Zero, size);
        var img = o.AddComponent<UiImage>();
        img.color = color ?? Theme.Card;
        img.roundness = 0.08f;
        return o;
    }

    public static UiText Label(GameObject parent, string name, string text, float fontSize, Vector2 offset, Vector2 size,
        Rgba? color = null, TextAlign align = TextAlign.Center, Vector2? anchor = null)
    {
        var o = Element(parent, name, anchor ?? new Vector2(0.5f, 0.5f), offset, size);
        var t = o.AddComponent<UiText>();
        t.text = text;
        if (Strings.KeyOf(text) is { } key) Strings.Tag(t, key); // follows a change of language
        t.fontSize = fontSize;
        t.color = color ?? Theme.Text;
        t.align = align;
        return t;
    }

    /// <summary>A label driven by the HUD: shows a number or text chosen by <paramref name="state"/>.</summary>
    public static TextScript HudLabel(PlayState game, GameObject parent, string name, TextScript.State state, float fontSize, Vector2 offset, Vector2 size,
        Rgba? color = null, TextAlign align = TextAlign.Center, Vector2? anchor = null, bool isExtend = false)
    {
        var label = Label(parent, name, "", fontSize, offset, size, color, align, anchor);
        var script = label.gameObject.AddComponent(new TextScript(game));
        script.state = state;
        script.isExtend = isExtend;
        return script;
    }

    /// <summary>A button with its caption and, bound to <paramref name="control"/>, that control's key on a badge at its right.</summary>
    public static UiButton Button(GameObject parent, string name, string caption, Action onClick, Vector2 offset, Vector2 size,
        ButtonStyle style = ButtonStyle.Primary, Control? control = null, Vector2? anchor = null)
    {
        var o = Element(parent, name, anchor ?? new Vector2(0.5f, 0.5f), offset, size);
        var img = o.AddComponent<UiImage>();
        img.roundness = Theme.Roundness;
        var b = o.AddComponent<UiButton>();
        b.onClick = onClick;
        if (control is not null) b.actions = [control.Action];
        SetStyle(b, style);
        var hasKey = control is not null;
        var captionWidth = hasKey ? size.X - 130 : size.X - 30;
        var text = Label(o, name + ".Caption", caption, Theme.ButtonText, new Vector2(hasKey ? 24 : 15, 0), new Vector2(captionWidth, size.Y),
            anchor: new Vector2(0f, 0.5f), align: hasKey ? TextAlign.Left : TextAlign.Center);
        text.GetComponent<UiElement>()!.pivot = new Vector2(0f, 0.5f);
        if (!hasKey) text.GetComponent<UiElement>()!.offset = new Vector2(15, 0);
        if (hasKey)
        {
            var badge = Element(o, name + ".Key", new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(96, size.Y - 26), new Vector2(1f, 0.5f));
            var bi = badge.AddComponent<UiImage>();
            bi.color = Rgba.Black.WithAlpha(70);
            bi.roundness = 0.4f;
            bi.raycastTarget = false;
            var k = Label(badge, name + ".KeyText", control!.KeyName, Theme.Small, Vector2.Zero, new Vector2(96, size.Y - 26), Theme.Muted);
            k.GetComponent<UiElement>()!.stretch = true;
        }
        return b;
    }

    /// <summary>Gives a button the colours of a style; a button can change its style while it shows.</summary>
    public static void SetStyle(UiButton b, ButtonStyle style) =>
        (b.normalColor, b.hoverColor, b.pressedColor) = style switch
        {
            ButtonStyle.Secondary => (Theme.Secondary, Theme.SecondaryHover, Theme.SecondaryPressed),
            ButtonStyle.Reward => (Theme.Reward, Theme.RewardHover, Theme.RewardPressed),
            _ => (Theme.Primary, Theme.PrimaryHover, Theme.PrimaryPressed),
        };

    /// <summary>Further controls that press the button, beside the one its badge shows.</summary>
    public static UiButton Also(this UiButton b, params Control[] controls)
    {
        foreach (var c in controls) b.actions = [.. b.actions, c.Action];
        return b;
    }
}
