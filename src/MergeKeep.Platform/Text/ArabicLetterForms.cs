namespace MergeKeep.Platform.Text;

/// <summary>How a letter connects to its neighbours in a word.</summary>
internal enum JoiningType : byte
{
    /// <summary>Never connects (hamza, digits, Latin, ZWNJ...).</summary>
    None,

    /// <summary>Connects only to the letter before it (alef, dal, reh, waw...).</summary>
    Right,

    /// <summary>Connects on both sides (beh, seen, lam, keheh, Farsi yeh...).</summary>
    Dual,

    /// <summary>Forces its neighbours to connect without changing itself (tatweel, ZWJ).</summary>
    Causing,

    /// <summary>Harakat and other marks: invisible to joining, they ride on their base letter.</summary>
    Transparent,
}

/// <summary>
/// Contextual presentation forms of Arabic-script letters. The font only has the presentation-form
/// glyphs reachable through plain code points, so every letter is swapped for the form it takes in
/// its word before anything is drawn.
/// </summary>
internal static class ArabicLetterForms
{
    internal const char Zwnj = '\u200C';
    internal const char Zwj = '\u200D';
    internal const char Tatweel = '\u0640';
    private const char Lam = '\u0644';
    private const char AlefMaksura = '\u0649';
    private const char Heh = '\u0647';
    private const char HamzaAbove = '\u0654';
    private const char HehWithHamza = '\u06C0';

    /// <summary>
    /// Writes the shaped copy of <paramref name="line"/> (still in logical order) to
    /// <paramref name="output"/>, which must be at least as long as the line, and returns its length.
    /// ZWNJ is consumed: its only job is to keep two letters apart, and that is done once the
    /// letters carry their unjoined forms.
    /// </summary>
    public static int Shape(ReadOnlySpan<char> line, Span<char> output)
    {
        int n = 0;
        for (int i = 0; i < line.Length; i++)
        {
            char c = LetterAt(line, i);
            if (c == Zwnj)
                continue;

            JoiningType type = Lookup(c, out int isolated);
            if (type != JoiningType.Right && type != JoiningType.Dual)
            {
                output[n++] = isolated != 0 ? (char)isolated : c; // hamza still takes its presentation form
                continue;
            }

            bool joinsPrevious = JoinsTowardNext(PreviousSolid(line, i));
            int next = NextSolidIndex(line, i);

            if (c == Lam && next >= 0 && TryLamAlef(line[next], out char ligature))
            {
                // The ligature ends the connection like a bare alef would, so whatever follows it
                // sees the alef as its previous letter and stays unjoined.
                output[n++] = joinsPrevious ? (char)(ligature + 1) : ligature;
                for (int k = i + 1; k < next; k++)
                    output[n++] = line[k];
                i = next;
                continue;
            }

            bool joinsNext = type == JoiningType.Dual && next >= 0 && JoinsTowardPrevious(line[next]);
            output[n++] = Form(c, type, isolated, joinsPrevious, joinsNext);
            // The hamza is part of the letter's own form now.
            if (c == HehWithHamza && line[i] == Heh)
                i++;
        }

        return n;
    }

    /// <summary>Joining behaviour of <paramref name="c"/> and, for letters that change shape, its isolated form.</summary>
    internal static JoiningType Lookup(char c, out int isolated)
    {
        isolated = 0;
        switch (c)
        {
            case '\u0621': isolated = 0xFE80; return JoiningType.None; // hamza has a single form
            case >= '\u0622' and <= '\u0625': isolated = 0xFE81 + (c - 0x0622) * 2; return JoiningType.Right;
            case '\u0626': isolated = 0xFE89; return JoiningType.Dual;
            case '\u0627': isolated = 0xFE8D; return JoiningType.Right;
            case '\u0628': isolated = 0xFE8F; return JoiningType.Dual;
            case '\u0629': isolated = 0xFE93; return JoiningType.Right;
            case >= '\u062A' and <= '\u062E': isolated = 0xFE95 + (c - 0x062A) * 4; return JoiningType.Dual;
            case >= '\u062F' and <= '\u0632': isolated = 0xFEA9 + (c - 0x062F) * 2; return JoiningType.Right;
            case >= '\u0633' and <= '\u063A': isolated = 0xFEB1 + (c - 0x0633) * 4; return JoiningType.Dual;
            case Tatweel: return JoiningType.Causing;
            case >= '\u0641' and <= '\u0647': isolated = 0xFED1 + (c - 0x0641) * 4; return JoiningType.Dual;
            case '\u0648': isolated = 0xFEED; return JoiningType.Right;
            case AlefMaksura: isolated = 0xFEEF; return JoiningType.Dual;
            case '\u064A': isolated = 0xFEF1; return JoiningType.Dual;
            case '\u0671': isolated = 0xFB50; return JoiningType.Right;
            case '\u0679': isolated = 0xFB66; return JoiningType.Dual;
            case '\u067E': isolated = 0xFB56; return JoiningType.Dual; // peh
            case '\u0686': isolated = 0xFB7A; return JoiningType.Dual; // tcheh
            case '\u0688': isolated = 0xFB88; return JoiningType.Right;
            case '\u0691': isolated = 0xFB8C; return JoiningType.Right;
            case '\u0698': isolated = 0xFB8A; return JoiningType.Right; // jeh
            case '\u06A4': isolated = 0xFB6A; return JoiningType.Dual;
            case '\u06A9': isolated = 0xFB8E; return JoiningType.Dual; // keheh, the Persian kaf
            case '\u06AF': isolated = 0xFB92; return JoiningType.Dual; // gaf
            case '\u06BE': isolated = 0xFBAA; return JoiningType.Dual;
            case '\u06C0': isolated = 0xFBA4; return JoiningType.Right;
            case '\u06C1': isolated = 0xFBA6; return JoiningType.Dual;
            case '\u06CC': isolated = 0xFBFC; return JoiningType.Dual; // Farsi yeh
            case '\u06D2': isolated = 0xFBAE; return JoiningType.Right;
            case '\u06D3': isolated = 0xFBB0; return JoiningType.Right;
            case Zwj: return JoiningType.Causing;
            default: return IsTransparent(c) ? JoiningType.Transparent : JoiningType.None;
        }
    }

    private static bool IsTransparent(char c) => c switch
    {
        >= '\u0610' and <= '\u061A' => true,
        >= '\u064B' and <= '\u065F' => true,
        '\u0670' => true,
        >= '\u06D6' and <= '\u06DC' => true,
        >= '\u06DF' and <= '\u06E4' => true,
        '\u06E7' or '\u06E8' => true,
        >= '\u06EA' and <= '\u06ED' => true,
        _ => false,
    };

    // Both presentation blocks lay the forms out as isolated, final, initial, medial.
    private static char Form(char c, JoiningType type, int isolated, bool joinsPrevious, bool joinsNext)
    {
        if (type == JoiningType.Right)
            return (char)(joinsPrevious ? isolated + 1 : isolated);

        if (c == AlefMaksura && joinsNext)
            return joinsPrevious ? '\uFBE9' : '\uFBE8'; // its joining forms live in Forms-A

        if (joinsPrevious)
            return (char)(joinsNext ? isolated + 3 : isolated + 1);
        return (char)(joinsNext ? isolated + 2 : isolated);
    }

    private static bool TryLamAlef(char alef, out char isolatedLigature)
    {
        isolatedLigature = alef switch
        {
            '\u0622' => '\uFEF5',
            '\u0623' => '\uFEF7',
            '\u0625' => '\uFEF9',
            '\u0627' => '\uFEFB',
            _ => '\0',
        };
        return isolatedLigature != '\0';
    }

    private static bool JoinsTowardNext(char c)
    {
        JoiningType t = Lookup(c, out _);
        return t == JoiningType.Dual || t == JoiningType.Causing;
    }

    private static bool JoinsTowardPrevious(char c)
    {
        JoiningType t = Lookup(c, out _);
        return t == JoiningType.Dual || t == JoiningType.Right || t == JoiningType.Causing;
    }

    /// <summary>
    /// The letter at <paramref name="i"/>, where heh followed by a hamza above (the ezafe of "خانهٔ")
    /// is the one letter heh with hamza: the font has its forms, and the loose mark would sit on the
    /// joint before the heh instead.
    /// </summary>
    private static char LetterAt(ReadOnlySpan<char> line, int i) =>
        line[i] == Heh && i + 1 < line.Length && line[i + 1] == HamzaAbove ? HehWithHamza : line[i];

    /// <summary>The nearest character before <paramref name="i"/> that is not a mark, or '\0'.</summary>
    private static char PreviousSolid(ReadOnlySpan<char> line, int i)
    {
        for (int k = i - 1; k >= 0; k--)
        {
            if (line[k] == HamzaAbove && k > 0 && line[k - 1] == Heh)
                return HehWithHamza;
            if (!IsTransparent(line[k]))
                return line[k];
        }
        return '\0';
    }

    private static int NextSolidIndex(ReadOnlySpan<char> line, int i)
    {
        for (int k = i + 1; k < line.Length; k++)
        {
            if (!IsTransparent(line[k]))
                return k;
        }
        return -1;
    }
}
