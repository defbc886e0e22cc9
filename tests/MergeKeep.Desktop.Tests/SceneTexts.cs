using System.Numerics;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Desktop.Tests;

/// <summary>One text element of a built scene with the box it is drawn in (canvas units).</summary>
public sealed record SceneText(string Scene, string Path, UIText Element, UIRectangle Box);

/// <summary>
/// The game's scenes built headless, as the player starts them, and every text element they hold
/// (hidden panels and the catalogue's message templates too), each with its box.
/// </summary>
public static class SceneTexts
{
    private static readonly Lazy<List<SceneText>> All = new(Collect);

    public static IReadOnlyList<SceneText> Every => All.Value;

    private static List<SceneText> Collect()
    {
        var texts = new List<SceneText>();
        var host = GameHost.ForTests(seed: 3);
        var rt = host.Runtime;
        rt.MakeCurrent();
        host.RunFrames(3);
        Gather(rt, GameScenes.Loading, texts);
        host.ToBattle(30);
        host.RunFrames(5);
        Gather(rt, GameScenes.Battle, texts);
        // The transient messages are made under the UI root when shown; lay each template out there.
        var canvas = rt.FindFirst<Canvas>()!;
        var root = new UIRectangle(0, 0, canvas.ReferenceResolution.X, canvas.ReferenceResolution.Y);
        var constants = GameConstants.Instance!;
        foreach (var (field, _) in EffectCatalogue.Messages)
        {
            var template = (SceneObject)typeof(GameConstants).GetField(field)!.GetValue(constants)!;
            Visit(template, UIRect.Layout(template.GetComponent<UIRect>()!, root, Vector2.Zero), "message/" + field, GameScenes.Battle, texts);
        }
        return texts;
    }

    private static void Gather(SceneRuntime rt, string scene, List<SceneText> texts)
    {
        foreach (var canvas in rt.FindAll<Canvas>())
        {
            var res = canvas.ReferenceResolution;
            var root = new UIRectangle(0, 0, res.X, res.Y);
            var own = canvas.GameObject.GetComponent<UIRect>();
            Visit(canvas.GameObject, own != null ? UIRect.Layout(own, root, Vector2.Zero) : root, canvas.GameObject.Name, scene, texts);
        }
    }

    /// <summary>Walks the tree as the window lays it out: each child in its parent's rectangle, scroll content shifted.</summary>
    private static void Visit(SceneObject o, UIRectangle rect, string path, string scene, List<SceneText> texts)
    {
        var text = o.GetComponent<UIText>();
        if (text != null) texts.Add(new SceneText(scene, path, text, rect));
        var scroll = o.GetComponent<UIScrollView>();
        foreach (var child in o.Children)
        {
            if (child.IsRemoved) continue;
            var cr = child.GetComponent<UIRect>();
            var offset = scroll != null && ReferenceEquals(child, scroll.Content) ? scroll.ContentOffset(rect) : Vector2.Zero;
            Visit(child, cr != null ? UIRect.Layout(cr, rect, offset) : rect, path + "/" + child.Name, scene, texts);
        }
    }

    /// <summary>Every string the game shows in a text element: the texts, field placeholders, the message templates.</summary>
    public static IEnumerable<(string Text, bool ShapesItself)> Strings()
    {
        foreach (var t in Every)
        {
            if (t.Element.Text.Length > 0) yield return (t.Element.Text, t.Element.ShapesItself);
            // An input field draws its placeholder in its text element's style.
            if (t.Element.GameObject.Parent?.GetComponent<UIInputField>() is { Placeholder.Length: > 0 } field)
                yield return (field.Placeholder, field.ShapesItself);
        }
        foreach (var (_, text) in EffectCatalogue.Messages) yield return (text, true);
    }
}
