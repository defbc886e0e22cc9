/*
 * Checks how the game chooses its font files and what it does with ones it cannot use. NotFonts
 * builds a folder of broken files once, and the tests of FontFileTests share it, both as bad input
 * and as a shipped folder that lacks the real faces. The tests call FontLocator and TrueTypeFile
 * directly, with a replaceable fontconfig lookup that records or forbids questions. The last test
 * hands the bad files to the real program under the virtual display, where WindowTheoryAttribute
 * decides whether it runs.
 */
namespace MergeKeep.Desktop.Tests;

/// <summary>Skips only where there is no virtual display, as <see cref="WindowFactAttribute"/> does.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// With CI set to true the tests are not skipped even without Xvfb, so a build machine that
    /// lacks it fails instead of passing with nothing run.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (!Captures.HasXvfb && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "Xvfb is not installed here (apt-get install xvfb); .ci/run installs it";
    }
}

/// <summary>Files a player might hand to --font that are not fonts, made fresh for each test class.</summary>
public sealed class NotFonts : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "mergekeep-fonts-" + Guid.NewGuid().ToString("N"));

    public NotFonts()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, "readme.ttf"), "this is not a font\n");
        File.WriteAllBytes(Path.Combine(Dir, "empty.ttf"), []);
        // Both damaged files are cut from the real regular face, so they begin as a valid font and
        // can only be refused for what is missing: one keeps the first third, the other the first
        // 300 bytes.
        var real = File.ReadAllBytes(Path.Combine(FontLocator.ShippedDirectory, FontLocator.RegularFile));
        File.WriteAllBytes(Path.Combine(Dir, "cut.ttf"), real[..(real.Length / 3)]);
        File.WriteAllBytes(Path.Combine(Dir, "header-only.ttf"), real[..300]);
        // A folder with a font's extension, so that the name alone cannot make it pass.
        Directory.CreateDirectory(Path.Combine(Dir, "folder.ttf"));
    }

    /// <summary>
    /// A name that starts with a slash is used as it stands, which lets a test case name /dev/null;
    /// any other is looked up in Dir. Nothing is checked for existence, so missing.ttf gives a path
    /// to no file.
    /// </summary>
    public string this[string name] => name.StartsWith('/') ? name : Path.Combine(Dir, name);

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
    }
}

public sealed class FontFileTests(NotFonts files) : IClassFixture<NotFonts>
{
    [Theory]
    [InlineData("readme.ttf", "not a TrueType")]
    [InlineData("empty.ttf", "empty")]
    [InlineData("/dev/null", "empty")]
    [InlineData("cut.ttf", "cut short")]
    [InlineData("header-only.ttf", "cut short")]
    [InlineData("folder.ttf", "directory")]
    [InlineData("missing.ttf", "does not exist")]
    public void A_file_that_is_not_a_usable_font_is_refused_with_the_reason(string name, string reason)
    {
        var face = FontLocator.Check(files[name], out var problem);

        Assert.Null(face);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_a_cut_or_scrambled_font_never_throws()
    {
        var real = File.ReadAllBytes(Path.Combine(FontLocator.ShippedDirectory, FontLocator.RegularFile));
        // The fixed seed makes the same damage on each run with the same runtime, so a failure can
        // be repeated.
        var random = new Random(5);
        // Tries the lengths 0, 997, 1994 and so on, all shorter than the file, and each must be
        // turned down.
        for (var cut = 0; cut < real.Length; cut += 997)
            Assert.Null(TrueTypeFile.TryParse(real.AsSpan(0, cut), out _));
        for (var i = 0; i < 300; i++)
        {
            // A fresh copy each round keeps the damage to at most eight bytes; without it the
            // changes would pile up.
            var copy = (byte[])real.Clone();
            // Scramble the table directory and the character map's headers, where offsets live.
            for (var j = 0; j < 8; j++) copy[random.Next(0, 600)] = (byte)random.Next(256);
            // The result is ignored because a changed byte may still leave a readable font; only
            // an exception fails the test.
            _ = TrueTypeFile.TryParse(copy, out _);
        }
    }

    [Fact]
    public void A_bad_font_flag_falls_back_to_the_shipped_Vazirmatn_with_one_message()
    {
        var warnings = new List<string>();

        // The lookup finds nothing here, so the faces can only come from the shipped folder, which
        // is left at its default.
        var choice = FontLocator.Find(files["cut.ttf"], warnings.Add, _ => { }, fontconfig: (_, _) => null);

        Assert.Equal(Path.Combine(FontLocator.ShippedDirectory, FontLocator.RegularFile), choice.Regular!.Path);
        Assert.Equal(Path.Combine(FontLocator.ShippedDirectory, FontLocator.BoldFile), choice.Bold!.Path);
        var message = Assert.Single(warnings);
        Assert.Contains(files["cut.ttf"], message, StringComparison.Ordinal);
        Assert.Contains("default font", message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_package_the_font_comes_from_fontconfig_with_one_log_line()
    {
        var log = new List<string>();
        var asked = new List<string>();
        // Despite the variable's name this is the path of the shipped bold face; it serves as a
        // font that is sure to exist.
        var dejavu = Path.Combine(FontLocator.ShippedDirectory, FontLocator.BoldFile);
        // A stand-in fontconfig that knows one family only (a real file, so it passes the check).
        string? Fontconfig(string pattern, string family)
        {
            asked.Add(pattern);
            return family == "Noto Sans Arabic" ? dejavu : null;
        }

        // files.Dir holds none of the shipped faces, so it acts as an installation without them.
        // The lookup answers for Noto Sans Arabic only, so Find has to go on after Vazirmatn gets
        // no answer.
        var choice = FontLocator.Find(null, _ => Assert.Fail("no player message expected"), log.Add, shippedDir: files.Dir, fontconfig: Fontconfig);

        Assert.Equal(dejavu, choice.Regular!.Path);
        Assert.Contains("Vazirmatn", asked);
        var line = Assert.Single(log);
        Assert.Contains("fontconfig", line, StringComparison.Ordinal);

        log.Clear();
        // When no family is known either, there is no regular face at all, and that too is logged
        // once.
        var none = FontLocator.Find(null, _ => { }, log.Add, shippedDir: files.Dir, fontconfig: (_, _) => null);
        Assert.Null(none.Regular);
        Assert.Single(log);
    }

    [Fact]
    public void The_shipped_faces_are_found_without_asking_fontconfig_when_the_symbols_face_is_looked_up_apart()
    {
        var shipped = FontLocator.ShippedDirectory;
        var asked = new List<string>();
        var dejavu = Path.Combine(shipped, FontLocator.RegularFile);
        string? Fontconfig(string pattern, string family)
        {
            asked.Add(pattern);
            return dejavu;
        }

        var apart = FontLocator.Find(null, _ => { }, _ => { }, shippedDir: shipped, fontconfig: Fontconfig, withSymbols: false);
        Assert.NotNull(apart.Regular);
        Assert.Null(apart.Symbols);
        Assert.Empty(asked);

        // Without the shipped symbols face (a build made without npm), fontconfig is asked for it.
        Assert.Equal(dejavu, FontLocator.FindSymbols(Fontconfig, shippedDir: files.Dir)!.Path);
        // The list was still empty before FindSymbols ran, so this is the whole of what it asked.
        Assert.Equal(["DejaVu Sans"], asked);
        // Asked together, the answer is the same as asked apart.
        Assert.Equal(dejavu, FontLocator.Find(null, _ => { }, _ => { }, shippedDir: files.Dir, fontconfig: Fontconfig).Symbols!.Path);
    }

    [Fact]
    public void The_symbols_face_shipped_beside_the_program_is_used_without_fontconfig()
    {
        // Windows and macOS have no fontconfig: the build ships DejaVu Sans with the game's font.
        var shipped = FontLocator.ShippedDirectory;
        // The lookup throws, so a single question to fontconfig would fail the test.
        var symbols = FontLocator.FindSymbols((_, _) => throw new InvalidOperationException("fontconfig was asked"), shipped);
        Assert.Equal(Path.Combine(shipped, FontLocator.SymbolsFile), symbols!.Path);
        Assert.True(File.Exists(Path.Combine(shipped, "DejaVu-LICENSE.txt")), "the symbols face ships with its licence");
    }

    /// <summary>The real program, handed each kind of bad file: it says so and plays on with the default font.</summary>
    [WindowTheory]
    [InlineData("readme.ttf")]
    [InlineData("cut.ttf")]
    [InlineData("/dev/null")]
    [InlineData("folder.ttf")]
    public async Task The_game_runs_on_the_default_font_when_the_font_flag_is_no_font(string name)
    {
        // Each case has a profile named after its file, such as profile-cut or profile-null, so
        // the log read below holds that run alone.
        var profile = Path.Combine(files.Dir, "profile-" + Path.GetFileNameWithoutExtension(name));
        var (code, stdout, stderr) = await ProgramRun.InWindow(
            ["dotnet", Captures.DesktopDll(), "--font", files[name], "--data-dir", profile, "--frames", "3", "--mute"], TimeSpan.FromMinutes(2));
        var output = stdout + stderr;

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("using the default font", output, StringComparison.Ordinal);
        // The message shows that the bad file was dropped; the log must also name the regular face
        // that took its place.
        Assert.Contains(FontLocator.RegularFile, File.ReadAllText(Path.Combine(profile, "debug.log")), StringComparison.Ordinal);
    }
}
