using System.Buffers;
using System.Text;

namespace MergeKeep.Platform.Text;

/// <summary>
/// Prepares Persian (and Arabic) text for text elements that draw characters strictly left to right
/// and know nothing about joining: letters get their contextual presentation forms, lam-alef becomes
/// one ligature, and each line is put into visual order, right to left, with numbers and Latin words
/// still reading left to right inside it.
/// </summary>
public static class PersianShaper
{
    private const int StackLimit = 256;

    /// <summary>
    /// Returns the display form of <paramref name="logical"/>. Text without right-to-left characters
    /// comes back as the same instance. Lines ("\n", optionally preceded by "\r") are shaped one by
    /// one and keep their order; every line that has right-to-left text reads as a right-to-left line.
    /// A null text gives an empty string.
    /// </summary>
    public static string Shape(string logical)
    {
        if (logical is null)
            return string.Empty;
        if (!ContainsRtl(logical))
            return logical;

        var sb = new StringBuilder(logical.Length);
        ReadOnlySpan<char> text = logical;
        int start = 0;
        while (true)
        {
            int newline = text[start..].IndexOf('\n');
            int end = newline < 0 ? text.Length : start + newline;
            ReadOnlySpan<char> line = text[start..end];
            bool carriageReturn = line.Length > 0 && line[^1] == '\r';
            if (carriageReturn)
                line = line[..^1];

            AppendLine(line, sb);

            if (carriageReturn)
                sb.Append('\r');
            if (newline < 0)
                break;
            sb.Append('\n');
            start = end + 1;
        }

        return sb.ToString();
    }

    /// <summary>True when <paramref name="s"/> has at least one right-to-left character (Persian, Arabic, Hebrew...).</summary>
    public static bool ContainsRtl(string s) => s is not null && ContainsRtl(s.AsSpan());

    private static bool ContainsRtl(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (BidiReorder.IsStrongRtl(c))
                return true;
        }
        return false;
    }

    private static void AppendLine(ReadOnlySpan<char> line, StringBuilder sb)
    {
        // A Latin-only line in a mixed text is left exactly as written.
        if (!ContainsRtl(line))
        {
            sb.Append(line);
            return;
        }

        char[]? rented = null;
        Span<char> shaped = line.Length <= StackLimit
            ? stackalloc char[StackLimit]
            : (rented = ArrayPool<char>.Shared.Rent(line.Length));

        int length = ArabicLetterForms.Shape(line, shaped);
        BidiReorder.AppendVisual(shaped[..length], sb);

        if (rented != null)
            ArrayPool<char>.Shared.Return(rented);
    }
}
