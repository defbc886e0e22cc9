using System.Globalization;
using System.Text;

namespace MergeKeep.Protocol;

/// <summary>
/// What a player's name may be, the one rule of the game's name field and of the server: at most
/// <see cref="MaxCharacters"/> characters as a player counts them (grapheme clusters) and at most
/// <see cref="MaxUtf16Units"/> UTF-16 units, at most <see cref="MaxMarksPerCharacter"/> combining marks
/// on one character, and nothing that is not text to read: no control or line-breaking character, no
/// bidirectional embedding, override or isolate (they would turn the rest of a leaderboard row around),
/// no private-use, unassigned or lone surrogate code point. Persian's joiners (ZWNJ, ZWJ) and its
/// vowel marks are text and pass.
/// </summary>
public static class PlayerName
{
    public const int MaxCharacters = 20;
    public const int MaxUtf16Units = 64;
    public const int MaxMarksPerCharacter = 2;

    /// <summary>
    /// The most bytes a name can take inside a JSON string as the wire writes it: a unit is at most three
    /// bytes of UTF-8 (a surrogate pair is four for its two), and the only characters the wire escapes
    /// in a name that passes, the quote and the backslash, take two.
    /// </summary>
    public const int MaxJsonBytes = MaxUtf16Units * 3;

    /// <summary>True when the name keeps the rule as it stands; an empty name does not.</summary>
    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxUtf16Units) return false;
        var span = name.AsSpan();
        while (!span.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(span, out var rune, out var used) != System.Buffers.OperationStatus.Done || IsRefused(rune)) return false;
            span = span[used..];
        }
        // Character by character without a string for each: the server asks this of every name it answers with.
        var characters = 0;
        for (var rest = name.AsSpan(); !rest.IsEmpty;)
        {
            var length = StringInfo.GetNextTextElementLength(rest);
            if (++characters > MaxCharacters) return false;
            if (Marks(rest[..length]) > MaxMarksPerCharacter) return false;
            rest = rest[length..];
        }
        return true;
    }

    /// <summary>
    /// The longest start of the name that keeps the rule, once what the rule refuses is taken out: refused
    /// code points dropped, marks past the second on a character dropped, then cut after the last whole
    /// character that fits both bounds. A name that keeps the rule comes back as it is (the same string).
    /// </summary>
    public static string Fit(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        if (IsValid(name)) return name;
        var readable = new StringBuilder(Math.Min(name.Length, 4 * MaxUtf16Units));
        var span = name.AsSpan();
        while (!span.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(span, out var rune, out var used) == System.Buffers.OperationStatus.Done && !IsRefused(rune))
                readable.Append(span[..used]);
            span = span[used..];
        }
        var fitted = new StringBuilder(MaxUtf16Units);
        var characters = 0;
        var elements = StringInfo.GetTextElementEnumerator(readable.ToString());
        while (elements.MoveNext() && characters < MaxCharacters)
        {
            var element = KeepMarks(elements.GetTextElement());
            if (fitted.Length + element.Length > MaxUtf16Units) break;
            fitted.Append(element);
            characters++;
        }
        return fitted.ToString();
    }

    /// <summary>Code points no name may hold.</summary>
    public static bool IsRefused(Rune rune)
    {
        var v = rune.Value;
        // Embeddings and overrides (LRE RLE PDF LRO RLO), isolates (LRI RLI FSI PDI).
        if (v is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069) return true;
        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.Surrogate;
    }

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static int Marks(ReadOnlySpan<char> element)
    {
        var marks = 0;
        foreach (var rune in element.EnumerateRunes())
        {
            if (IsMark(rune)) marks++;
        }
        return marks;
    }

    private static string KeepMarks(string element)
    {
        if (Marks(element) <= MaxMarksPerCharacter) return element;
        var kept = new StringBuilder(element.Length);
        var marks = 0;
        foreach (var rune in element.EnumerateRunes())
        {
            if (IsMark(rune) && ++marks > MaxMarksPerCharacter) continue;
            kept.Append(rune.ToString());
        }
        return kept.ToString();
    }
}
