/*
 * Builds scene objects in code for the screens and templates of the game, and holds the colours
 * they share. Ui and UiFill create a child with its rectangle; Image and Text then add a component
 * to an object that already exists, so the object comes first. Label and Button are put together
 * from these steps. Each helper returns the object or component it made or changed, so callers can
 * go on to set further properties or hook up listeners. The helpers keep no state of their own;
 * the only shared values are the anchor points and the palette.
 */
using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Scenes;

/// <summary>Small builders the scene descriptions share: UI elements, world shapes, templates.</summary>
public static class SceneKit
{
    /// <summary>
    /// Anchors are fractions of the parent, with x growing to the right and y growing upwards, so
    /// the top edge is y = 1 and offsets down from it are negative.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);

    /// <summary>A UI element under a parent: anchor, pivot, position and size in UI units.</summary>
    public static SceneObject Ui(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        // Without a pivot the anchor serves as both, so Top with position (0, -100) puts the
        // element's top edge 100 units below the parent's top. Pass a pivot when another point of
        // the element should sit there.
        o.AddComponent<UIRect>().At(anchor, position, size, pivot ?? anchor);
        return o;
    }

    /// <summary>A UI element stretched over its parent.</summary>
    public static SceneObject UiFill(SceneObject parent, string name)
    {
        var o = parent.AddChild(name);
        o.AddComponent<UIRect>().Fill();
        return o;
    }

    /// <summary>
    /// Pass false for raycast on decoration laid over a button, so that the picture does not take
    /// the pointer from the control beneath it.
    /// </summary>
    public static UIImage Image(SceneObject o, Color color, string sprite = "panel", bool raycast = true)
    {
        var img = o.AddComponent<UIImage>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A text element that shapes its own right-to-left text.</summary>
    public static UIText Text(SceneObject o, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.ShapesItself = true;
        return t;
    }

    /// <summary>A label child filling its parent.</summary>
    public static UIText Label(SceneObject parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var o = UiFill(parent, name);
        return Text(o, text, size, color, align);
    }

    public static UIButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color, Vector2? pivot = null)
    {
        var o = Ui(parent, name, anchor, position, size, pivot);
        Image(o, color, "button");
        var b = o.AddComponent<UIButton>();
        // The caption takes 45% of the button's height, capped at 44: a height of 80 gives 36,
        // while 100 would give 45 and is held at 44. An empty caption adds no label child.
        if (caption.Length > 0) Label(o, "Text", caption, MathF.Min(44, size.Y * 0.45f), Palette.ButtonText);
        return b;
    }

    /// <summary>A detached object: a template, or content to be attached later.</summary>
    public static SceneObject Template(string name) => new(name);

    /// <summary>Marks a template whose removed copies are kept and given out again (see <see cref="SceneObject.Pooled"/>).</summary>
    public static SceneObject Pooled(SceneObject template)
    {
        // Sets the flag on the object passed in and returns that same object, so the call can wrap
        // Template in one expression.
        template.Pooled = true;
        return template;
    }

    public static Look Look(SceneObject o, string sprite, Vector2 size, Color color)
    {
        // The picture goes on the object given; an enemy puts it on a lifted child, which moves
        // the picture without shifting the collider on the root.
        var l = o.AddComponent<Look>();
        l.Sprite = sprite;
        l.Size = size;
        l.Color = color;
        return l;
    }

    public static ParticleEffect Effect(SceneObject o, string look, float duration, Color color, bool loop = false, bool removeWhenDone = true, float size = 1f)
    {
        var e = o.AddComponent<ParticleEffect>();
        e.Look = look;
        e.Duration = duration;
        e.Color = color;
        e.Loop = loop;
        e.RemoveWhenDone = removeWhenDone;
        e.Size = size;
        return e;
    }
}

/// <summary>The game's colours, in one place so every screen agrees.</summary>
public static class Palette
{
    /// <summary>
    /// The last two of eight hex digits are the alpha: f0 is 240 of 255, about 94% opaque. Six
    /// digits give a solid colour.
    /// </summary>
    public static readonly Color Panel = Color.Hex("#2b2140f0");
    public static readonly Color PanelLight = Color.Hex("#4a3a6b");
    public static readonly Color Gold = Color.Hex("#ffc940");
    public static readonly Color Gem = Color.Hex("#4fd8ff");
    public static readonly Color Green = Color.Hex("#57c84d");
    public static readonly Color Red = Color.Hex("#e8504a");
    public static readonly Color Blue = Color.Hex("#3d8bfd");
    public static readonly Color Orange = Color.Hex("#ff9a3c");
    public static readonly Color ButtonText = Color.Hex("#ffffff");
    public static readonly Color Dark = Color.Hex("#1a1426");
    public static readonly Color MessageBack = Color.Hex("#000000b0");
    public static readonly Color Grass = Color.Hex("#6fbf4a");
    public static readonly Color Tile = Color.Hex("#c9a36b");
}
