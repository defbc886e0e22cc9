using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Text;

namespace MergeKeep.Desktop.Tests;

/// <summary>The shipped faces, read with the same reader the window uses, and fitters measuring with them.</summary>
public static class ShippedFont
{
    public static readonly Lazy<(TrueTypeFile Regular, TrueTypeFile Bold)> Faces = new(() =>
    {
        var dir = FontLocator.ShippedDirectory;
        var regular = TrueTypeFile.TryLoad(Path.Combine(dir, FontLocator.RegularFile), out var p1)
            ?? throw new InvalidOperationException($"the build put no usable Vazirmatn in {dir} ({p1}); is npm reachable?");
        var bold = TrueTypeFile.TryLoad(Path.Combine(dir, FontLocator.BoldFile), out var p2)
            ?? throw new InvalidOperationException($"no usable bold face in {dir} ({p2})");
        return (regular, bold);
    });

    public static TextFitter Fitter(TrueTypeFile face) =>
        new(cp => face.Advance(cp) * (float)TextRenderer.BaseSize / face.UnitsPerEm, TextRenderer.BaseSize);
}

public sealed class TextFitTests
{
    private static readonly TextFitter Regular = ShippedFont.Fitter(ShippedFont.Faces.Value.Regular);

    [Fact]
    public void The_shipped_font_is_Vazirmatn_with_its_licence_beside_it()
    {
        var dir = FontLocator.ShippedDirectory;
        Assert.Contains("Open Font License", File.ReadAllText(Path.Combine(dir, "OFL.txt")), StringComparison.Ordinal);
        var (regular, bold) = ShippedFont.Faces.Value;
        // The two faces differ (bold letters are wider) but cover the same letters.
        Assert.True(bold.Advance('م') > regular.Advance('م'));
        Assert.True(regular.Covers(0xFB8F) && regular.Covers(0xFEFB), "no Persian presentation forms");
    }

    [Fact]
    public void Every_code_point_the_shaper_emits_for_the_games_texts_is_in_both_faces()
    {
        var (regular, bold) = ShippedFont.Faces.Value;
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var strings = SceneTexts.Strings().ToList();
        Assert.True(strings.Count > 60, $"only {strings.Count} texts found");
        foreach (var (text, shapes) in strings)
        {
            // What reaches the font: the shaper's output for elements that shape by themselves,
            // the game's already shaped text for the others; plus the ellipsis a cut line ends with.
            var drawn = shapes ? PersianShaper.Shape(text) : text;
            foreach (var cp in TextFitter.ToCodepoints(drawn + "\u2026"))
            {
                if (TextFitter.IsInvisible(cp) || cp is ' ' or '\n') continue;
                if (!regular.Covers(cp) || !bold.Covers(cp)) missing.Add($"U+{cp:X4} in \"{text}\"");
            }
        }
        Assert.True(missing.Count == 0, "not in Vazirmatn: " + string.Join(", ", missing));
    }

    public static TheoryData<string, float, float, float, bool, string> Fits => new()
    {
        // text, box width, box height, min size (size 40): the outcome
        { "سکه", 400, 60, 28, true, "as is" },
        { "ماموریت‌ها", 150, 60, 20, true, "smaller" },
        { "اول کارت‌های قبلی را باز کن", 220, 200, 36, true, "wrapped" },
        { "اول کارت‌های قبلی را باز کن", 220, 50, 36, true, "cut" },
        { "ماموریت‌ها", 60, 60, 36, true, "cut" },
        { "ماموریت‌ها", 150, 60, 36, false, "cut" },
        { "Vazirmatn is the game's font", 200, 45, 36, false, "cut" },
        { "1234567890", 30, 8, 36, true, "cut" },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_text_shrinks_then_wraps_then_is_cut_and_never_leaves_its_box(string text, float w, float h, float min, bool wrap, string outcome)
    {
        var fit = new TextFit(40, min, 40, wrap);

        var r = Regular.Fit(text, true, w, h, fit);

        AssertInside(r, w, h, text);
        var got = r.Cut ? "cut" : r.Lines.Length > 1 ? "wrapped" : r.Size < 40 ? "smaller" : "as is";
        Assert.Equal(outcome, got);
        if (r.Cut) Assert.Contains(r.Lines, l => l.Contains(TextFitter.Ellipsis));
        if (!r.Cut) Assert.True(r.Size >= min - 0.01f, $"drawn at {r.Size}, under its minimum {min}");
    }

    [Fact]
    public void A_cut_right_to_left_line_keeps_its_beginning_and_puts_the_ellipsis_at_its_left()
    {
        var r = Regular.Fit("جای خالی برای نیرو نیست", true, 150, 50, new TextFit(40, 36, 40, false));

        var line = r.Lines.Single();
        Assert.Equal(TextFitter.Ellipsis, line[0]);
        // Visual order: the first word read ("جای") stands at the right end.
        var shapedFirstWord = TextFitter.ToCodepoints(PersianShaper.Shape("جای"));
        Assert.Equal(shapedFirstWord, line[^shapedFirstWord.Length..]);
    }

    [Fact]
    public void A_text_with_room_to_grow_grows_to_its_maximum_only()
    {
        var r = Regular.Fit("۱۲", true, 600, 300, new TextFit(30, 20, 60, true));
        Assert.Equal(60, r.Size);
    }

    /// <summary>
    /// The window's rule: every text of every scene, at the faces' real advances, stays inside its
    /// box, and none had to be cut to do so: every word can be read whole. At 1280x720 and at the
    /// other sizes the screenshots are taken at (960x720 draws a 960x540 picture between bars).
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(1920, 1080)]
    public void No_text_of_any_scene_overflows_or_is_cut(int width, int height)
    {
        var (regularFace, boldFace) = ShippedFont.Faces.Value;
        var regular = ShippedFont.Fitter(regularFace);
        var bold = ShippedFont.Fitter(boldFace);
        var k = MathF.Min(width / 1920f, height / 1080f);
        var problems = new List<string>();
        var checkedTexts = 0;
        foreach (var t in SceneTexts.Every)
        {
            var text = t.Element.Text;
            if (text.Length == 0) continue;
            var w = t.Box.Width * k;
            var h = t.Box.Height * k;
            var fitter = TextRenderer.IsBold(t.Element) ? bold : regular;
            var r = fitter.Fit(text, t.Element.ShapesItself, w, h, TextRenderer.FitOf(t.Element, k));
            checkedTexts++;
            if (r.Widest > w - 2 * r.Margin + 0.01f || r.Height > h + 0.01f)
                problems.Add($"{t.Path} \"{text}\" overflows: {r.Widest:0.#}x{r.Height:0.#} in {w:0.#}x{h:0.#}");
            else if (r.Cut)
                problems.Add($"{t.Path} \"{text}\" is cut at {r.Size:0.#}px in {w:0.#}x{h:0.#}");
        }
        Assert.True(checkedTexts > 60, $"only {checkedTexts} texts checked");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void AssertInside(FittedText r, float w, float h, string text)
    {
        Assert.True(r.Widest <= w - 2 * r.Margin + 0.01f, $"\"{text}\": {r.Widest} wide in {w}");
        Assert.True(r.Height <= h + 0.01f, $"\"{text}\": {r.Height} tall in {h}");
        foreach (var (line, width) in r.Lines.Zip(r.Widths))
            Assert.Equal(Regular.Width(line) * r.Size / TextRenderer.BaseSize, width, 2);
    }
}
