using System.Text;
using MergeKeep.Platform.Text;

namespace MergeKeep.Desktop;

/// <summary>How a text wants to sit in its box: its size, how far it may shrink or grow, and whether it may wrap.</summary>
public readonly record struct TextFit(float Size, float MinSize, float MaxSize, bool Wrap)
{
    /// <summary>What a plain label has always done: wrap at words, shrink a little before cutting.</summary>
    public static TextFit Plain(float size) => new(size, size * DefaultMinFraction, size, true);

    /// <summary>How far a text shrinks when its element names no minimum.</summary>
    public const float DefaultMinFraction = 0.7f;
}

/// <summary>A text laid out for its box: lines in visual order, their widths and the size to draw them at.</summary>
public sealed class FittedText(int[][] lines, float[] widths, float size, float lineHeight, float margin, bool cut)
{
    public int[][] Lines { get; } = lines;
    /// <summary>Width of each line in pixels at <see cref="Size"/>.</summary>
    public float[] Widths { get; } = widths;
    public float Size { get; } = size;
    public float LineHeight { get; } = lineHeight;
    /// <summary>Space kept free at the box's left and right edges.</summary>
    public float Margin { get; } = margin;
    /// <summary>Something had to be left out (an ellipsis stands for it).</summary>
    public bool Cut { get; } = cut;
    public float Height => Lines.Length * LineHeight;
    public float Widest => Widths.Length == 0 ? 0f : Widths.Max();
}

/// <summary>
/// Fits a text into a box, as a player expects a label to behave: drawn at its size when it fits;
/// else drawn smaller, down to its minimum; else wrapped at words where the element allows it (at
/// the largest size between the two that fits); else cut with an ellipsis. The result never reaches
/// past the box's edges. Widths come from the face that will draw the text, so the same code lays
/// out the window's text and checks it in tests against the font file's own metrics.
/// </summary>
public sealed class TextFitter(Func<int, float> advance, float baseSize)
{
    public const float LineFactor = 1.18f;
    public const int Ellipsis = 0x2026;

    private readonly Func<int, float> _advance = advance;
    private readonly float _base = baseSize;

    /// <summary>Width of a line in pixels at the base size.</summary>
    public float Width(int[] line)
    {
        var w = 0f;
        foreach (var cp in line)
            if (!IsInvisible(cp)) w += _advance(cp);
        return w;
    }

    public FittedText Fit(string text, bool shapesItself, float boxW, float boxH, TextFit fit)
    {
        var start = MathF.Max(fit.Size, fit.MaxSize);
        var min = Math.Clamp(fit.MinSize, 1f, start);
        // Letters reach a little past their advance; keep a margin so none touches the box's edge.
        var margin = boxW > 0 ? MathF.Min(boxW * 0.08f, start * 0.4f) : 0f;
        var w = boxW > 0 ? boxW - margin * 2 : float.PositiveInfinity;
        var h = boxH > 0 ? boxH : float.PositiveInfinity;

        // 1. As it is, at the largest size between the minimum and the start that fits.
        var plain = Layout(text, shapesItself, float.PositiveInfinity);
        var s = MathF.Min(start, SizeFor(plain, w, h));
        if (s >= min) return Result(plain, s, margin, false);

        // 2. Wrapped at words, at the largest size that fits.
        if (fit.Wrap)
        {
            for (var size = start; size >= min * 0.999f; size = size > min ? MathF.Max(min, size * 0.94f) : 0f)
            {
                var wrapped = Layout(text, shapesItself, w * _base / size);
                if (SizeFor(wrapped, w, h) >= size) return Result(wrapped, size, margin, false);
                if (size <= min) break;
            }
        }

        // 3. At the minimum (and no taller than the box allows for one line), cut to fit.
        var cutSize = MathF.Min(min, h / LineFactor);
        var maxWidth = w * _base / cutSize;
        var lines = fit.Wrap ? Layout(text, shapesItself, maxWidth) : plain;
        var maxLines = Math.Max(1, (int)MathF.Floor(h / (cutSize * LineFactor) + 1e-4f));
        var kept = new List<int[]>();
        for (var i = 0; i < lines.Count && i < maxLines; i++)
        {
            var line = lines[i];
            var last = i == maxLines - 1 && i < lines.Count - 1;
            if (last || Width(line) > maxWidth) line = Cut(line, maxWidth);
            kept.Add(line);
        }
        return Result(kept, cutSize, margin, true);
    }

    /// <summary>The largest size at which the lines fit the box (infinite when the box is unbounded).</summary>
    private float SizeFor(List<int[]> lines, float w, float h)
    {
        var widest = 0f;
        foreach (var l in lines) widest = MathF.Max(widest, Width(l));
        var byWidth = widest > 0 ? w * _base / widest : float.PositiveInfinity;
        var byHeight = h / (lines.Count * LineFactor);
        return MathF.Min(byWidth, byHeight);
    }

    private FittedText Result(List<int[]> lines, float size, float margin, bool cut)
    {
        var widths = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++) widths[i] = Width(lines[i]) * size / _base;
        return new FittedText(lines.ToArray(), widths, size, size * LineFactor, margin, cut);
    }

    /// <summary>
    /// Shortens a line in visual order to fit, with an ellipsis where the text is cut: a
    /// right-to-left line is read from its right end, so it keeps that end and the ellipsis goes left.
    /// </summary>
    private int[] Cut(int[] line, float maxWidth)
    {
        var rtl = IsRtl(line);
        var room = maxWidth - _advance(Ellipsis);
        var kept = new List<int>(line.Length + 1);
        var w = 0f;
        if (rtl)
        {
            for (var i = line.Length - 1; i >= 0; i--)
            {
                var a = IsInvisible(line[i]) ? 0f : _advance(line[i]);
                if (w + a > room) break;
                w += a;
                kept.Insert(0, line[i]);
            }
            TrimSpaces(kept, fromStart: true);
            kept.Insert(0, Ellipsis);
        }
        else
        {
            foreach (var cp in line)
            {
                var a = IsInvisible(cp) ? 0f : _advance(cp);
                if (w + a > room) break;
                w += a;
                kept.Add(cp);
            }
            TrimSpaces(kept, fromStart: false);
            kept.Add(Ellipsis);
        }
        return kept.ToArray();
    }

    private static void TrimSpaces(List<int> cps, bool fromStart)
    {
        while (cps.Count > 0 && cps[fromStart ? 0 : cps.Count - 1] == ' ') cps.RemoveAt(fromStart ? 0 : cps.Count - 1);
    }

    private static bool IsRtl(int[] line)
    {
        foreach (var cp in line)
            if (cp is >= 0x590 and <= 0x8FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC) return true;
        return false;
    }

    /// <summary>Lines in visual order, wrapped at words when a line is wider than maxWidth (base-size pixels).</summary>
    public List<int[]> Layout(string text, bool shapesItself, float maxWidth)
    {
        var lines = new List<int[]>();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (shapesItself) WrapLogical(paragraph, maxWidth, lines);
            else WrapVisual(paragraph, maxWidth, lines);
        }
        return lines;
    }

    /// <summary>Logical text: wrap by words in reading order, then shape each line on its own.</summary>
    private void WrapLogical(string paragraph, float maxWidth, List<int[]> lines)
    {
        var whole = ToCodepoints(PersianShaper.Shape(paragraph));
        if (Width(whole) <= maxWidth || !paragraph.Contains(' ', StringComparison.Ordinal)) { lines.Add(whole); return; }
        var current = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Width(ToCodepoints(PersianShaper.Shape(candidate))) > maxWidth)
            {
                lines.Add(ToCodepoints(PersianShaper.Shape(current.ToString())));
                current.Clear().Append(word);
            }
            else
            {
                current.Clear().Append(candidate);
            }
        }
        if (current.Length > 0) lines.Add(ToCodepoints(PersianShaper.Shape(current.ToString())));
    }

    /// <summary>
    /// Text already in visual order: a right-to-left line begins at its right end, so its words are
    /// taken from the right; a left-to-right line wraps as usual.
    /// </summary>
    private void WrapVisual(string paragraph, float maxWidth, List<int[]> lines)
    {
        var whole = ToCodepoints(paragraph);
        if (Width(whole) <= maxWidth || !paragraph.Contains(' ', StringComparison.Ordinal)) { lines.Add(whole); return; }
        var words = paragraph.Split(' ');
        var rtl = PersianShaper.ContainsRtl(paragraph) || IsRtl(whole);
        var order = new List<string>(words);
        if (rtl) order.Reverse();
        var current = new List<string>();
        foreach (var word in order)
        {
            current.Add(word);
            if (current.Count > 1 && Width(ToCodepoints(Join(current, rtl))) > maxWidth)
            {
                current.RemoveAt(current.Count - 1);
                lines.Add(ToCodepoints(Join(current, rtl)));
                current.Clear();
                current.Add(word);
            }
        }
        if (current.Count > 0) lines.Add(ToCodepoints(Join(current, rtl)));
    }

    private static string Join(List<string> words, bool rtl)
    {
        if (!rtl) return string.Join(' ', words);
        var copy = new List<string>(words);
        copy.Reverse();
        return string.Join(' ', copy);
    }

    public static bool IsInvisible(int cp) => cp is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0xFEFF or '\r';

    public static int[] ToCodepoints(string s)
    {
        var list = new List<int>(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                list.Add(char.ConvertToUtf32(s[i], s[i + 1]));
                i++;
            }
            else
            {
                list.Add(s[i]);
            }
        }
        return list.ToArray();
    }
}
