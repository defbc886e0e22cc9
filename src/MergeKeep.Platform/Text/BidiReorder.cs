using System.Buffers;
using System.Globalization;
using System.Text;

namespace MergeKeep.Platform.Text;

/// <summary>
/// Puts one line of shaped text into the order a left-to-right renderer must draw it. It follows the
/// Unicode bidirectional algorithm's weak, neutral and reordering rules for a single right-to-left
/// paragraph. Explicit embeddings are not honoured: the game's texts never use them, so their
/// control characters are simply left out of the output.
/// </summary>
internal static class BidiReorder
{
    // Bidi classes; only those that survive into the rules are distinguished.
    private const byte L = 0, R = 1, AL = 2, EN = 3, ES = 4, ET = 5, AN = 6, CS = 7, NSM = 8, BN = 9, B = 10, S = 11, WS = 12, ON = 13;

    private const int StackLimit = 256;

    // The ASCII classes, indexed by code point.
    private static ReadOnlySpan<byte> AsciiClasses =>
    [
        BN, BN, BN, BN, BN, BN, BN, BN, BN, S, B, S, WS, B, BN, BN,
        BN, BN, BN, BN, BN, BN, BN, BN, BN, BN, BN, BN, B, B, B, S,
        WS, ON, ON, ET, ET, ET, ON, ON, ON, ON, ON, ES, CS, ES, CS, CS,
        EN, EN, EN, EN, EN, EN, EN, EN, EN, EN, CS, ON, ON, ON, ON, ON,
        ON, L, L, L, L, L, L, L, L, L, L, L, L, L, L, L,
        L, L, L, L, L, L, L, L, L, L, L, ON, ON, ON, ON, ON,
        ON, L, L, L, L, L, L, L, L, L, L, L, L, L, L, L,
        L, L, L, L, L, L, L, L, L, L, L, ON, ON, ON, ON, BN,
    ];

    /// <summary>True for characters that make text read right to left.</summary>
    public static bool IsStrongRtl(char c)
    {
        if (c < '\u0590')
            return false;
        if (c == '\u200F')
            return true;
        if (c <= '\u08FF' || (c >= '\uFB1D' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFC'))
        {
            byte t = ClassOf(c);
            return t == R || t == AL;
        }
        return false;
    }

    /// <summary>Appends <paramref name="text"/> (one line, logical order) to <paramref name="sb"/> in visual order.</summary>
    public static void AppendVisual(ReadOnlySpan<char> text, StringBuilder sb)
    {
        int n = text.Length;
        byte[]? rentedBytes = null;
        int[]? rentedInts = null;
        Span<byte> bytes = n <= StackLimit
            ? stackalloc byte[StackLimit * 2]
            : (rentedBytes = ArrayPool<byte>.Shared.Rent(n * 2));
        Span<int> order = n <= StackLimit
            ? stackalloc int[StackLimit]
            : (rentedInts = ArrayPool<int>.Shared.Rent(n));

        Span<byte> classes = bytes[..n];
        Span<byte> levels = bytes.Slice(n, n);
        order = order[..n];

        for (int i = 0; i < n; i++)
            classes[i] = Classify(text, i);

        // The levels span holds the resolved classes until the levels replace them.
        classes.CopyTo(levels);
        ResolveWeak(levels);
        ResolveNeutral(levels);
        for (int i = 0; i < n; i++)
            levels[i] = levels[i] == R ? (byte)1 : (byte)2;
        ResetTrailingWhitespace(classes, levels);

        for (int i = 0; i < n; i++)
            order[i] = i;
        KeepClustersTogether(classes, levels, order);
        Reverse(levels, order);

        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            char c = text[i];
            if (IsDropped(c))
                continue;
            sb.Append((levels[i] & 1) == 1 ? Mirror(c) : c);
        }

        if (rentedBytes != null)
            ArrayPool<byte>.Shared.Return(rentedBytes);
        if (rentedInts != null)
            ArrayPool<int>.Shared.Return(rentedInts);
    }

    private static void ResolveWeak(Span<byte> t)
    {
        int n = t.Length;

        // Marks (and invisible format characters) take the class of what they sit on; the line
        // starts as if preceded by right-to-left text.
        byte previous = R;
        for (int i = 0; i < n; i++)
        {
            if (t[i] == NSM || t[i] == BN)
                t[i] = previous;
            else
                previous = t[i];
        }

        // Digits after Arabic letters count as Arabic numbers; Arabic letters become plain RTL.
        byte lastStrong = R;
        for (int i = 0; i < n; i++)
        {
            switch (t[i])
            {
                case L:
                case R:
                    lastStrong = t[i];
                    break;
                case AL:
                    lastStrong = AL;
                    t[i] = R;
                    break;
                case EN when lastStrong == AL:
                    t[i] = AN;
                    break;
            }
        }

        // A lone separator inside a number belongs to it: "1,500", "12:30", "2+3".
        for (int i = 1; i < n - 1; i++)
        {
            if (t[i] == ES && t[i - 1] == EN && t[i + 1] == EN)
                t[i] = EN;
            else if (t[i] == CS && t[i - 1] == t[i + 1] && (t[i - 1] == EN || t[i - 1] == AN))
                t[i] = t[i - 1];
        }

        // Currency and percent signs stick to the European number they touch.
        for (int i = 0; i < n; i++)
        {
            if (t[i] != ET)
                continue;
            int end = i;
            while (end < n && t[end] == ET)
                end++;
            bool touchesNumber = (i > 0 && t[i - 1] == EN) || (end < n && t[end] == EN);
            t[i..end].Fill(touchesNumber ? EN : ON);
            i = end - 1;
        }

        lastStrong = R;
        for (int i = 0; i < n; i++)
        {
            byte c = t[i];
            if (c == ES || c == CS)
                t[i] = ON;
            else if (c == L || c == R)
                lastStrong = c;
            else if (c == EN && lastStrong == L)
                t[i] = L; // a number inside Latin text is part of that Latin run
        }
    }

    // Spaces and punctuation take the direction of the text on both sides when it agrees, and the
    // line's right-to-left direction otherwise. Numbers count as right-to-left here.
    private static void ResolveNeutral(Span<byte> t)
    {
        int n = t.Length;
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(t[i]))
                continue;
            int end = i;
            while (end < n && IsNeutral(t[end]))
                end++;
            byte before = i == 0 ? R : Direction(t[i - 1]);
            byte after = end == n ? R : Direction(t[end]);
            t[i..end].Fill(before == after ? before : R);
            i = end - 1;
        }
    }

    private static bool IsNeutral(byte c) => c == WS || c == ON || c == B || c == S;

    private static byte Direction(byte c) => c == L ? L : R;

    // Tabs, and spaces before a tab or at the end of the line, sit at the line's own level so they
    // stay on the side they were typed on.
    private static void ResetTrailingWhitespace(ReadOnlySpan<byte> classes, Span<byte> levels)
    {
        bool trailing = true;
        for (int i = classes.Length - 1; i >= 0; i--)
        {
            byte c = classes[i];
            if (c == S || c == B)
            {
                levels[i] = 1;
                trailing = true;
            }
            else if (trailing && (c == WS || c == BN))
            {
                levels[i] = 1;
            }
            else
            {
                trailing = false;
            }
        }
    }

    // A base character and the marks (or low surrogate) after it must come out in that order, base
    // first, whatever the direction. A cluster on a right-to-left level is turned round in advance so
    // that the final reversal puts it back.
    private static void KeepClustersTogether(ReadOnlySpan<byte> classes, Span<byte> levels, Span<int> order)
    {
        int n = classes.Length;
        for (int i = 0; i < n; i++)
        {
            int end = i + 1;
            while (end < n && classes[end] == NSM)
            {
                levels[end] = levels[i];
                end++;
            }
            if (end - i > 1 && (levels[i] & 1) == 1)
                order[i..end].Reverse();
            i = end - 1;
        }
    }

    private static void Reverse(ReadOnlySpan<byte> levels, Span<int> order)
    {
        int n = order.Length;
        byte highest = 0;
        for (int i = 0; i < n; i++)
        {
            if (levels[i] > highest)
                highest = levels[i];
        }

        for (int level = highest; level >= 1; level--)
        {
            int k = 0;
            while (k < n)
            {
                if (levels[order[k]] < level)
                {
                    k++;
                    continue;
                }
                int start = k;
                while (k < n && levels[order[k]] >= level)
                    k++;
                order[start..k].Reverse();
            }
        }
    }

    private static byte Classify(ReadOnlySpan<char> text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c))
        {
            if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                return ClassOfCategory(CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(c, text[i + 1])));
            return ON;
        }
        if (char.IsLowSurrogate(c))
            return i > 0 && char.IsHighSurrogate(text[i - 1]) ? NSM : ON; // rides with its high half
        return ClassOf(c);
    }

    private static byte ClassOf(char c)
    {
        if (c < '\u0080')
            return AsciiClasses[c];

        if (c >= '\u0590' && c <= '\u08FF')
            return ClassOfRtlBlock(c);

        switch (c)
        {
            case '\u0085' or '\u2029': return B;
            case '\u00A0' or '\u202F' or '\u2044': return CS;
            case '\u00AD': return BN;
            case '\u00B0' or '\u00B1' or (>= '\u2030' and <= '\u2034'): return ET;
            case '\u00B2' or '\u00B3' or '\u00B9' or '\u2070' or (>= '\u2074' and <= '\u2079') or (>= '\u2080' and <= '\u2089'): return EN;
            case '\u207A' or '\u207B' or '\u208A' or '\u208B' or '\u2212': return ES;
            case '\u2028': return WS;
            case '\u200E': return L;
            case '\u200F': return R;
            case (>= '\u200B' and <= '\u200D') or (>= '\u202A' and <= '\u202E') or (>= '\u2060' and <= '\u2069') or '\uFEFF': return BN;
            case >= '\uFB1D' and <= '\uFB4F': return c == '\uFB1E' ? NSM : c == '\uFB29' ? ES : R;
            case '\uFD3E' or '\uFD3F': return ON;
            case >= '\uFB50' and <= '\uFDFF': return AL;
            case >= '\uFE70' and <= '\uFEFC': return AL;
            case >= '\uFF10' and <= '\uFF19': return EN;
            case '\uFF0B' or '\uFF0D': return ES;
            case '\uFF0C' or '\uFF0E' or '\uFF0F' or '\uFF1A': return CS;
            case >= '\uFF03' and <= '\uFF05': return ET;
        }

        return ClassOfCategory(CharUnicodeInfo.GetUnicodeCategory(c));
    }

    // Hebrew, Arabic, Syriac, Thaana, N'Ko and the Arabic supplements.
    private static byte ClassOfRtlBlock(char c)
    {
        UnicodeCategory category = CharUnicodeInfo.GetUnicodeCategory(c);
        if (category == UnicodeCategory.NonSpacingMark || category == UnicodeCategory.EnclosingMark)
            return NSM;
        if (c < '\u0600')
            return R;
        if (c > '\u06FF')
            return c < '\u07C0' || c >= '\u0860' ? (c == '\u08E2' ? AN : AL) : R;

        return c switch
        {
            >= '\u0600' and <= '\u0605' => AN,
            '\u0606' or '\u0607' or '\u060E' or '\u060F' or '\u06DE' or '\u06E9' => ON,
            '\u0609' or '\u060A' or '\u066A' => ET,
            '\u060C' => CS,
            >= '\u0660' and <= '\u0669' => AN, // Arabic-Indic digits
            '\u066B' or '\u066C' or '\u06DD' => AN,
            >= '\u06F0' and <= '\u06F9' => EN, // Persian digits
            _ => AL,
        };
    }

    private static byte ClassOfCategory(UnicodeCategory category) => category switch
    {
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber => L,
        UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => NSM,
        UnicodeCategory.SpaceSeparator => WS,
        UnicodeCategory.CurrencySymbol => ET,
        UnicodeCategory.Format or UnicodeCategory.Control => BN,
        _ => ON,
    };

    // Direction marks and embedding controls have done their work once the order is fixed; a
    // renderer that draws glyph after glyph would only show them as boxes.
    private static bool IsDropped(char c) =>
        c == '\u200E' || c == '\u200F' || c == '\u061C' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        '\u2039' => '\u203A',
        '\u203A' => '\u2039',
        _ => c,
    };
}
