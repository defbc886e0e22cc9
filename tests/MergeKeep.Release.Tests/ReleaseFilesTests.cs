/*
 * Checks, in memory, the icon, executable and property-list formats the release tooling handles,
 * plus its sorting of publish warnings. Small builders make the input: one gives a PNG of a chosen
 * size, the other a bare PE header with a chosen subsystem. The icon and plist tests feed a
 * writer's output to its reader or checker, then spoil it and expect an exception or a named
 * problem. The tests share no state and need no files on disk.
 */
using System.Buffers.Binary;

namespace MergeKeep.Release.Tests;

/// <summary>The file formats the release writes and the archive check reads back.</summary>
public sealed class ReleaseFilesTests
{
    /// <summary>
    /// Opaque square whose red channel is the low byte of its size, so 48 gives red 48 while 256
    /// and 512 wrap to 0. Green and blue stay 0.
    /// </summary>
    private static byte[] Picture(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 3]) = ((byte)size, 255);
        return Png.Encode(size, size, rgba);
    }

    [Fact]
    public void Icons_read_back_as_written_and_a_cut_file_is_refused()
    {
        // Sequence equality is used on the way back, so the entries must keep their order as well
        // as their sizes.
        var ico = IconFiles.Ico(IconFiles.IcoSizes.Select(s => (s, Picture(s))).ToList());
        Assert.Equal(IconFiles.IcoSizes, IconFiles.ReadIco(ico));
        var icns = IconFiles.Icns(IconFiles.IcnsEntries.Select(e => (e.Type, Picture(e.Size))).ToList());
        Assert.Equal(IconFiles.IcnsEntries.Select(e => e.Type), IconFiles.ReadIcns(icns));
        Assert.Equal((48, 48), IconFiles.PngSize(Picture(48)));

        // Ten bytes off the end leave the directory at the front whole, so the reader has to
        // compare the lengths it declares with the bytes present.
        Assert.Throws<InvalidDataException>(() => IconFiles.ReadIco(ico[..(ico.Length - 10)]));
        Assert.Throws<InvalidDataException>(() => IconFiles.ReadIcns(icns[..(icns.Length - 10)]));
        // An ICO directory entry holds width and height in one byte each, with 0 meaning 256, so
        // 512 cannot be expressed.
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([(512, Picture(512))]));
    }

    [Fact]
    public void The_pictures_are_boxed_down_premultiplied_and_stored_straight()
    {
        // Two opaque red texels and two clear ones: half-covered red, which straight is full red at half alpha.
        byte[] premultiplied = [255, 0, 0, 255, 0, 0, 0, 0, 255, 0, 0, 255, 0, 0, 0, 0];
        // The four texels become one: red is (255 + 0 + 255 + 0) / 4 = 127.5, rounded up to 128,
        // and alpha comes out the same. Dividing by alpha then gives 128 * 255 / 128 = 255 for
        // red.
        var small = IconRenderer.BoxDown(premultiplied, 2, 1);
        Assert.Equal([128, 0, 0, 128], small);
        Assert.Equal([255, 0, 0, 128], IconRenderer.Straight(small));
        // A side of 3 cannot be boxed down from a side of 2, so the call must throw instead of
        // enlarging.
        Assert.Throws<ArgumentException>(() => IconRenderer.BoxDown(premultiplied, 2, 3));
    }

    /// <summary>A PE header as the SDK's app host has it, with the subsystem given and no resources.</summary>
    private static byte[] Pe(ushort subsystem)
    {
        // Bytes not written below stay zero, the data directories among them, which is why the
        // reader later reports no icon.
        var pe = new byte[0x200];
        pe[0] = (byte)'M';
        pe[1] = (byte)'Z';
        // The DOS header keeps the offset of the PE signature at 0x3c; the positions below count
        // from that 0x80.
        BinaryPrimitives.WriteInt32LittleEndian(pe.AsSpan(0x3c), 0x80);
        "PE\0\0"u8.CopyTo(pe.AsSpan(0x80));
        BinaryPrimitives.WriteUInt16LittleEndian(pe.AsSpan(0x84), 0x8664);
        // The COFF header follows the 4-byte signature, and its optional-header size sits 16 bytes
        // in, hence 20. The value 240 is a PE32+ header of 112 bytes plus 16 directories of 8.
        BinaryPrimitives.WriteUInt16LittleEndian(pe.AsSpan(0x80 + 20), 240);
        BinaryPrimitives.WriteUInt16LittleEndian(pe.AsSpan(0x80 + 24), 0x20b);
        // The optional header starts at 0x80 + 24, and the subsystem lies 68 bytes into it, at
        // 0xdc.
        BinaryPrimitives.WriteUInt16LittleEndian(pe.AsSpan(0x80 + 24 + 68), subsystem);
        return pe;
    }

    [Theory]
    [InlineData(PeFacts.WindowsGui, "Windows GUI (2)")]
    [InlineData(PeFacts.WindowsConsole, "Windows console (3)")]
    public void The_windows_programs_subsystem_is_read_from_its_header(ushort subsystem, string name)
    {
        var facts = PeFacts.Read(Pe(subsystem));
        Assert.Equal(subsystem, facts.Subsystem);
        Assert.Equal(name, facts.SubsystemName);
        Assert.False(facts.HasIcon);
        // The cut at 0x90 keeps the signature and machine type but ends before the optional-header
        // size at 0x94.
        Assert.Throws<InvalidDataException>(() => PeFacts.Read(Pe(subsystem)[..0x90]));
        Assert.Throws<InvalidDataException>(() => PeFacts.Read("\u007fELF and the rest"u8.ToArray()));
    }

    [Fact]
    public void The_info_plist_carries_every_key_the_app_needs_and_a_missing_one_is_named()
    {
        var plist = ReleaseBuild.InfoPlist("1.2.3", "0123456789abcdef");
        Assert.Empty(ArchiveCheck.PlistProblems(System.Text.Encoding.UTF8.GetBytes(plist), "1.2.3"));
        Assert.Contains("CFBundleVersion is 1.2.3, not 1.2.4", string.Join('\n', ArchiveCheck.PlistProblems(System.Text.Encoding.UTF8.GetBytes(plist), "1.2.4")), StringComparison.Ordinal);

        // Renaming the key leaves its value in place, so the plist is still well-formed and the
        // missing identifier is what gets reported.
        var withoutId = plist.Replace("<key>CFBundleIdentifier</key>", "<key>Other</key>", StringComparison.Ordinal);
        Assert.Contains("Info.plist lacks CFBundleIdentifier", ArchiveCheck.PlistProblems(System.Text.Encoding.UTF8.GetBytes(withoutId), "1.2.3"));
        // Unreadable XML must come back as one problem, not as an exception or a list of every
        // absent key.
        Assert.Single(ArchiveCheck.PlistProblems("not xml"u8.ToArray(), "1.2.3"));
    }

    [Fact]
    public void Warnings_are_read_from_the_publish_and_only_known_ones_pass()
    {
        const string repo = "/repo";
        // Five lines hold four warnings, since the publish arrow line is none, and the last
        // repeats the first; Distinct therefore leaves three.
        var output = string.Join('\n',
            "/repo/src/MergeKeep.Desktop/Benchmark.cs(187,86): warning IL3000: 'System.Reflection.Assembly.Location.get' always returns an empty string [/repo/src/MergeKeep.Desktop/MergeKeep.Desktop.csproj]",
            "ILLink : Trim analysis warning IL2026: MergeKeep.Server.GameApi.TryParse<T>(Byte[], T&): Using member 'System.Text.Json.JsonSerializer.Deserialize' [/repo/src/MergeKeep.Desktop/MergeKeep.Desktop.csproj]",
            "ILLink : Trim analysis warning IL2070: MergeKeep.Desktop.NewThing.Look(Type): 'this' argument does not satisfy [/repo/x.csproj]",
            "  MergeKeep.Desktop -> /repo/out/",
            "/repo/src/MergeKeep.Desktop/Benchmark.cs(187,86): warning IL3000: 'System.Reflection.Assembly.Location.get' always returns an empty string [/repo/src/MergeKeep.Desktop/MergeKeep.Desktop.csproj]");
        var warnings = ReleaseBuild.TrimWarnings(output, repo).Distinct().ToList();
        Assert.Equal(3, warnings.Count);
        // The repository prefix and the line and column are gone from the text, so a known entry
        // keeps matching when code moves within its file.
        Assert.StartsWith("IL3000 src/MergeKeep.Desktop/Benchmark.cs: ", warnings[0], StringComparison.Ordinal);

        var known = new KnownWarnings(["src/MergeKeep.Desktop/Benchmark.cs", "ILLink: MergeKeep.Server."]);
        // The third warning comes from a Desktop type that neither known entry matches, so it must
        // stay uncovered.
        Assert.Equal([true, true, false], warnings.Select(known.Covers));
    }
}
