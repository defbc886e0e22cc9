using System.Diagnostics;

namespace MergeKeep.Desktop;

/// <summary>A font file that passed the check, with what was read from it.</summary>
public sealed record FontFace(string Path, TrueTypeFile Metrics);

/// <summary>The faces text is drawn with: regular for text, bold for titles and buttons, and a face for symbols the others lack.</summary>
public sealed record FontChoice(FontFace? Regular, FontFace? Bold, FontFace? Symbols)
{
    /// <summary>The shipped font was missing and the fallback already said so in the log.</summary>
    public bool Fallback { get; init; }
}

/// <summary>
/// Where the game's type comes from: the font a player asked for (--font), else Vazirmatn shipped
/// beside the program in fonts/, else whatever fontconfig offers for Persian. Every candidate is
/// checked as a font file before the native loader may see it.
/// </summary>
public static class FontLocator
{
    public const string RegularFile = "Vazirmatn-Regular.ttf";
    public const string BoldFile = "Vazirmatn-Bold.ttf";
    public const string SymbolsFile = "DejaVuSans.ttf";

    /// <summary>The fonts folder beside the program, where the build puts Vazirmatn and its licence.</summary>
    public static string ShippedDirectory => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>Families asked of fontconfig, best first, when the shipped font is missing.</summary>
    private static readonly string[] Families = { "Vazirmatn", "Noto Sans Arabic", "Noto Naskh Arabic", "DejaVu Sans" };

    /// <param name="requested">The --font file, if any.</param>
    /// <param name="warn">Messages for the player (a rejected --font).</param>
    /// <param name="log">Diagnostics (where the font came from).</param>
    /// <param name="shippedDir">Where to look for the shipped files (tests point this elsewhere).</param>
    /// <param name="fontconfig">Fontconfig's answer for a pattern (tests stand in for it).</param>
    /// <param name="withSymbols">False leaves <see cref="FontChoice.Symbols"/> empty, for a caller that asks <see cref="FindSymbols"/> meanwhile.</param>
    public static FontChoice Find(string? requested, Action<string> warn, Action<string> log, string? shippedDir = null, Func<string, string, string?>? fontconfig = null, bool withSymbols = true)
    {
        fontconfig ??= FcMatch;
        var symbols = withSymbols ? FindSymbols(fontconfig, shippedDir) : null;
        if (!string.IsNullOrEmpty(requested))
        {
            var face = Check(requested, out var problem);
            if (face != null) return new FontChoice(face, face, symbols);
            warn($"font {requested} {problem}; using the default font instead");
        }
        var dir = shippedDir ?? ShippedDirectory;
        var regular = Check(Path.Combine(dir, RegularFile), out _);
        var bold = Check(Path.Combine(dir, BoldFile), out _);
        if (regular != null) return new FontChoice(regular, bold ?? regular, symbols);

        foreach (var family in Families)
        {
            var r = FromFontconfig(family, bold: false, fontconfig);
            if (r == null) continue;
            var b = FromFontconfig(family, bold: true, fontconfig) ?? r;
            log($"font: Vazirmatn is not in {dir}; drawing with {r.Path} (fontconfig's {family})");
            return new FontChoice(r, b, symbols) { Fallback = true };
        }
        log($"font: Vazirmatn is not in {dir} and fontconfig has no font with Persian letters; drawing with the built-in Latin font");
        return new FontChoice(null, null, null) { Fallback = true };
    }

    /// <summary>
    /// The face for symbols the text faces lack: DejaVu Sans shipped in fonts/, else fontconfig's
    /// (a build made without npm). Asking fontconfig is another process, whose answer can take a
    /// while: the shipped faces need not wait for it.
    /// </summary>
    public static FontFace? FindSymbols(Func<string, string, string?>? fontconfig = null, string? shippedDir = null) =>
        Check(Path.Combine(shippedDir ?? ShippedDirectory, SymbolsFile), out _)
        ?? FromFontconfig("DejaVu Sans", bold: false, fontconfig ?? FcMatch);

    /// <summary>A file that is a usable font, or null with the reason.</summary>
    public static FontFace? Check(string path, out string problem)
    {
        var metrics = TrueTypeFile.TryLoad(path, out problem);
        return metrics == null ? null : new FontFace(Path.GetFullPath(path), metrics);
    }

    private static FontFace? FromFontconfig(string family, bool bold, Func<string, string, string?> fontconfig)
    {
        var file = fontconfig(bold ? family + ":bold" : family, family);
        return file == null ? null : Check(file, out _);
    }

    /// <summary>Fontconfig's file for a pattern, only when it is of the family asked for (fc-match always answers something).</summary>
    public static string? FcMatch(string pattern, string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{family}|%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var bar = output.LastIndexOf('|');
            if (bar < 0) return null;
            var families = output[..bar];
            var file = output[(bar + 1)..].Trim();
            return families.Contains(family, StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
