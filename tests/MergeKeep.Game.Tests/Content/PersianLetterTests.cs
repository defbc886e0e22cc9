using System.Reflection;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Tutorial;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Text;

namespace MergeKeep.Game.Tests.Content;

/// <summary>
/// Persian has its own yeh and kaf; the Arabic ones are drawn differently (two dots under a final yeh,
/// a kaf with its hamza-like stroke), so none of the game's own texts may carry them once shaped.
/// </summary>
public class PersianLetterTests
{
    private static bool IsArabicYehOrKaf(char c) =>
        c is '\u064A' or '\u0643' or (>= '\uFEF1' and <= '\uFEF4') or (>= '\uFED9' and <= '\uFEDC');

    /// <summary>Every text the game shows: the scenes' elements (hidden panels, templates and hints too), the texts set at run time, and the game's string tables.</summary>
    private static IEnumerable<(string Where, string Text)> PlayerTexts()
    {
        var game = GameHost.ForTests(adjust: static s => s.Set(TutorialSettings.On)).ToBattle();
        var rt = game.Runtime;
        var roots = rt.PersistentRoots.Concat(rt.Roots).ToList();
        var constants = GameConstants.Instance!;
        var tutorial = rt.FindFirst<TutorialManager>();
        foreach (var holder in new object?[] { constants, tutorial })
        {
            if (holder == null) continue;
            foreach (var f in holder.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (f.GetValue(holder) is SceneObject template) roots.Add(template);
        }
        foreach (var root in roots)
        {
            var texts = new List<(string, string)>();
            root.Walk(o =>
            {
                if (o.GetComponent<UIText>() is { } t) texts.Add((o.Name, t.Text));
                if (o.GetComponent<UIInputField>() is { } f) texts.Add((o.Name, f.Placeholder));
                if (o.GetComponent<Look>() is { Label.Length: > 0 } l) texts.Add((o.Name, l.Label));
            });
            foreach (var t in texts) yield return t;
        }
        foreach (var (_, words) in TutorialHints.Lines) yield return ("hint", words);
        foreach (var type in Enum.GetValues<PowerUpType>())
        {
            yield return ("power-up panel " + type, PowerUpManager.PanelText(type));
            yield return ("power-up button " + type, PowerUpManager.ButtonLabel(type));
        }
        // Texts kept in tables and constants rather than in a scene.
        foreach (var type in typeof(GameHost).Assembly.GetTypes())
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.FieldType == typeof(string) && (f.IsLiteral || f.IsInitOnly))
                {
                    if (f.GetValue(null) is string s) yield return (type.Name + "." + f.Name, s);
                }
                else if (f.FieldType == typeof(string[]) && f.IsInitOnly && f.GetValue(null) is string[] list)
                {
                    foreach (var s in list) yield return (type.Name + "." + f.Name, s);
                }
            }
    }

    [Fact]
    public void No_text_of_the_game_draws_an_arabic_yeh_or_kaf()
    {
        var found = PlayerTexts()
            .Where(static t => PersianShaper.ContainsRtl(t.Text) && PersianShaper.Shape(t.Text).Any(IsArabicYehOrKaf))
            .Select(static t => t.Where + ": " + t.Text)
            .ToList();
        Assert.Empty(found);
    }

    [Fact]
    public void The_game_has_persian_texts_to_check()
    {
        // The walk above reaches the panels, the hints and the ad offer's words.
        var texts = PlayerTexts().Select(static t => t.Text).ToList();
        Assert.Contains(texts, static t => t.Contains("ببینی", StringComparison.Ordinal));
        Assert.Contains(texts, static t => t.Contains("رتبهٔ", StringComparison.Ordinal));
        Assert.Contains(texts, static t => t.Contains(TutorialHints.Words(nameof(TutorialManager.buyStage1)), StringComparison.Ordinal));
    }
}
