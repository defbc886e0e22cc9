namespace MergeKeep.Desktop.Tests;

/// <summary>
/// Letters beyond the ones the game's own texts use (a player may type any name) are drawn as
/// themselves once first met, not as one stand-in glyph for all of them.
/// </summary>
public sealed class GlyphTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergekeep-glyph-tests-" + Guid.NewGuid().ToString("N"));

    public GlyphTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [WindowFact]
    public async Task Typed_letters_outside_the_atlas_each_draw_their_own_glyph()
    {
        // Two Cyrillic capitals (in none of the game's texts, so in no atlas) that the symbols face
        // draws with the same advance: typed, they take the same places, so the pictures differ
        // only if each is drawn as itself and not as one stand-in.
        var symbols = FontLocator.FindSymbols();
        var text = FontLocator.Check(Path.Combine(FontLocator.ShippedDirectory, FontLocator.RegularFile), out _);
        Assert.True(symbols != null && text != null, "the test needs the shipped font and fontconfig's DejaVu Sans");
        var twins = Enumerable.Range(0x410, 32)
            .Where(cp => !text.Metrics.Covers(cp) && symbols.Metrics.Covers(cp) && !GlyphAtlas.Codepoints().Contains(cp))
            .GroupBy(cp => symbols.Metrics.Advance(cp))
            .First(g => g.Count() >= 2)
            .Take(2)
            .ToArray();
        var first = await TypedName("first", new string((char)twins[0], 3));
        var second = await TypedName("second", new string((char)twins[1], 3));
        Assert.False(first.AsSpan().SequenceEqual(second), $"U+{twins[0]:X4} and U+{twins[1]:X4} were drawn alike");
    }

    private async Task<byte[]> TypedName(string name, string typed)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var script = Path.Combine(_dir, name + ".txt");
        await File.WriteAllLinesAsync(script,
        [
            // Opened as the player does, so the board behind holds still under the panels.
            "edit+2 tap SettingsButton",
            "edit+4 tap EditNameButton",
            "edit+10 text " + typed,
            "edit+20 shot " + shot,
            "edit+21 quit",
        ]);
        var (code, stdout, stderr) = await ProgramRun.InWindow(
            ["dotnet", Captures.DesktopDll(), "--data-dir", Path.Combine(_dir, "profile-" + name), "--mute", "--frames", "1200", "--script", script],
            TimeSpan.FromMinutes(3));
        Assert.True(code == 0 && File.Exists(shot), $"the {name} run failed: {stdout}{stderr}");
        return await File.ReadAllBytesAsync(shot);
    }
}
