/*
 * Builds scene objects under a parent and returns the component the caller goes on to adjust.
 * Image, Overlay and Text start from Element, which makes the object with its UIRect, and then add
 * their own component to that same object; Button adds a UIButton on top of an Image. The UIRect
 * can therefore be fetched from the returned component's object. No state is kept here between
 * calls.
 */
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Scenes;

/// <summary>Small builders for UI elements, so scene code reads as layout.</summary>
public static class UiKit
{
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty element (a group) anchored in its parent.</summary>
    public static UIRect Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.Anchor = anchor;
        r.Size = size;
        r.AnchoredPosition = position;
        return r;
    }

    public static UIImage Image(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 position, Vector2? size = null, bool raycast = false)
    {
        var r = Element(name, parent, anchor, position, size ?? sprite.Size);
        var img = r.Object.AddComponent<UIImage>();
        img.Sprite = sprite;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A full-screen tinted image; as a raycast target it stops touches reaching what lies below.</summary>
    public static UIImage Overlay(string name, Transform parent, Color color, bool raycast = true)
    {
        var r = Element(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        // Stretch does the covering; the 1 by 1 size passed above would not.
        r.Stretch = true;
        var img = r.Object.AddComponent<UIImage>();
        img.Sprite = GameArt.White;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    public static UIText Text(string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 position, Color color, TextAlign align = TextAlign.Center)
    {
        // The width allows one font size per character, so "SCORE" at 40 gets 200 by 40. An empty
        // text counts as one character, and the box does not follow later text changes, so a label
        // filled afterwards needs widening.
        var r = Element(name, parent, anchor, position, new Vector2(fontSize * Math.Max(1, text.Length), fontSize));
        var t = r.Object.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        return t;
    }

    /// <summary>A pressable picture; <paramref name="onClick"/> runs on release over it.</summary>
    public static UIButton Button(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 position, Action onClick, Vector2? size = null)
    {
        // Image leaves raycast off unless asked, and a button has to receive touches.
        var img = Image(name, parent, sprite, anchor, position, size, raycast: true);
        var b = img.Object.AddComponent<UIButton>();
        b.Clicked += onClick;
        return b;
    }
}
