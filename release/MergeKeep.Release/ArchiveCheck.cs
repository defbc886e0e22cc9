/*
 * Judges built release archives by their names and contents, prints a report and returns 1 when
 * any of them has a problem. For each archive Run takes the version from the file name, lets Check
 * collect problems as text and prints them with the facts from Describe. Check reads the archive
 * into a map from path to data and picks a layout by name: .tar.gz means Linux, -win- means
 * Windows, anything else is held to the macOS .app layout. PeFacts, IconFiles, PlistProblems and
 * MachO examine the individual formats. An empty problem list means the archive passed.
 */
using System.Buffers.Binary;
using System.Xml.Linq;

namespace MergeKeep.Release;

/// <summary>
/// Looks inside a built archive as a player's system would: the program, raylib's and SQLite's
/// libraries, every font with its licence, the notices and the icons are there; the Windows
/// program is a windowed one with its icon and version; the .app's Info.plist has its keys and
/// its program is signed (ad hoc, as Apple silicon insists) and executable.
/// </summary>
internal static class ArchiveCheck
{
    public static int Run(string[] args)
    {
        if (args.Length == 0) throw new ArgumentException("check wants the archives to look at");
        var failed = false;
        foreach (var archive in args)
        {
            var version = VersionOf(archive);
            var problems = Check(archive, version);
            Console.WriteLine($"{Path.GetFileName(archive)}: {(problems.Count == 0 ? "passed" : "FAILED")}");
            foreach (var line in Describe(archive)) Console.WriteLine("  " + line);
            foreach (var p in problems) Console.WriteLine("  problem: " + p);
            // Or-ing keeps an earlier failure when a later archive passes.
            failed |= problems.Count > 0;
        }
        return failed ? 1 : 0;
    }

    /// <summary>The version in an archive's name, MergeKeep-VERSION-RID.</summary>
    private static string VersionOf(string archive)
    {
        var name = Path.GetFileName(archive);
        // MergeKeep-1.2.0-linux-x64.tar.gz splits into four parts, and the second, 1.2.0, is the
        // version. A version must hold no hyphen of its own, since it would be cut there.
        var parts = name.Split('-');
        if (parts.Length < 3 || parts[0] != "MergeKeep") throw new ArgumentException($"{name} is not named MergeKeep-VERSION-RID");
        return parts[1];
    }

    /// <summary>
    /// Paths relative to the fonts directory of each of the three layouts; the licence texts are
    /// listed with the fonts, so an archive without them fails too.
    /// </summary>
    private static readonly string[] Fonts = ["Vazirmatn-Regular.ttf", "Vazirmatn-Bold.ttf", "OFL.txt", "DejaVuSans.ttf", "DejaVu-LICENSE.txt"];

    public static List<string> Check(string archive, string version)
    {
        var problems = new List<string>();
        Dictionary<string, (bool Executable, byte[] Data)> entries;
        try
        {
            entries = Archives.Read(archive);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // With no entries to look at, the read error is the single problem returned.
            return [$"cannot be read: {e.Message}"];
        }
        // Reports at most one problem per path, the first that applies of missing, empty and not
        // executable. The executable flag is looked at only when the caller asks for it.
        void Need(string path, bool executable = false)
        {
            if (!entries.TryGetValue(path, out var e)) problems.Add("missing " + path);
            else if (e.Data.Length == 0) problems.Add("empty " + path);
            else if (executable && !e.Executable) problems.Add(path + " is not executable");
        }
        void NeedNotices(string dir)
        {
            Need(dir + "LICENSE.txt");
            Need(dir + "THIRD-PARTY-NOTICES.txt");
            // A missing file has just been reported by Need, so its component names are not listed
            // as problems as well. The search is case-sensitive: "raylib" and "Raylib-cs" are two
            // separate demands.
            if (entries.TryGetValue(dir + "THIRD-PARTY-NOTICES.txt", out var n))
            {
                var text = System.Text.Encoding.UTF8.GetString(n.Data);
                foreach (var component in new[] { "raylib", "Raylib-cs", "Vazirmatn", "SIL OPEN FONT LICENSE", "DejaVu", "Microsoft.NETCore.App", "SQLite", "SQLitePCLRaw" })
                    if (!text.Contains(component, StringComparison.Ordinal)) problems.Add($"{dir}THIRD-PARTY-NOTICES.txt does not name {component}");
            }
        }
        var name = Path.GetFileName(archive);
        // The hyphens on both sides make the match exact: version 1.2 is not found in
        // MergeKeep-1.2.0-linux-x64. This matters to callers that pass a version of their own, as
        // Run takes it from this same name.
        if (!name.Contains("-" + version + "-", StringComparison.Ordinal)) problems.Add($"the name does not carry the version {version}");
        if (name.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            // The top directory must repeat the archive's name without its suffix:
            // MergeKeep-1.2.0-linux-x64.tar.gz has to unpack into MergeKeep-1.2.0-linux-x64/.
            var root = name[..^".tar.gz".Length] + "/";
            Need(root + "mergekeep", executable: true);
            Need(root + "install.sh", executable: true);
            Need(root + "libraylib.so");
            Need(root + "libe_sqlite3.so");
            foreach (var f in Fonts) Need(root + "fonts/" + f);
            Need(root + "mergekeep.desktop");
            if (entries.TryGetValue(root + "mergekeep.desktop", out var desktop))
            {
                var text = System.Text.Encoding.UTF8.GetString(desktop.Data);
                foreach (var line in new[] { "[Desktop Entry]", "Type=Application", "Exec=mergekeep", "Icon=mergekeep", "Categories=Game;" })
                    if (!text.Contains(line, StringComparison.Ordinal)) problems.Add("mergekeep.desktop lacks " + line);
            }
            // The size serves as directory name and as expected pixel size, so an image of another
            // size filed under it is caught.
            foreach (var size in IconRenderer.HicolorSizes) NeedIcon($"{root}icons/hicolor/{size}x{size}/apps/mergekeep.png", size);
            Need(root + "README.txt");
            NeedNotices(root);
            // An ELF file begins with the byte 0x7f and the letters ELF. The length test comes
            // first so that a shorter file is reported instead of causing an index error.
            if (entries.TryGetValue(root + "mergekeep", out var elf) && !(elf.Data.Length > 4 && elf.Data[0] == 0x7f && elf.Data[1] == 'E' && elf.Data[2] == 'L' && elf.Data[3] == 'F'))
                problems.Add("mergekeep is not an ELF program");
        }
        else if (name.Contains("-win-", StringComparison.Ordinal))
        {
            // Unlike the Linux layout, this directory carries no version, so the path stays the
            // same from release to release.
            const string root = "MergeKeep/";
            Need(root + "MergeKeep.exe");
            Need(root + "raylib.dll");
            Need(root + "e_sqlite3.dll");
            foreach (var f in Fonts) Need(root + "fonts/" + f);
            Need(root + "README.txt");
            NeedNotices(root);
            if (entries.TryGetValue(root + "MergeKeep.exe", out var exe))
            {
                try
                {
                    var pe = PeFacts.Read(exe.Data);
                    if (pe.Subsystem != PeFacts.WindowsGui) problems.Add($"MergeKeep.exe's subsystem is {pe.SubsystemName}, not the windowed one");
                    if (!pe.HasIcon) problems.Add("MergeKeep.exe carries no icon");
                    // A prefix is enough for the product version, so 1.2.0+build passes for 1.2.0.
                    // Without version information only that is reported, not a wrong version too.
                    if (!pe.HasVersion) problems.Add("MergeKeep.exe carries no version information");
                    else if (pe.ProductVersion == null || !pe.ProductVersion.StartsWith(version, StringComparison.Ordinal))
                        problems.Add($"MergeKeep.exe's product version is {pe.ProductVersion ?? "missing"}, not {version}");
                }
                catch (InvalidDataException e)
                {
                    problems.Add("MergeKeep.exe: " + e.Message);
                }
            }
        }
        else
        {
            // The libraries and fonts sit beside the program in MacOS, the notices go to
            // Resources, and README.txt lies outside the .app at the top of the archive.
            const string contents = "MergeKeep.app/Contents/";
            Need(contents + "MacOS/MergeKeep", executable: true);
            Need(contents + "MacOS/libraylib.dylib");
            Need(contents + "MacOS/libe_sqlite3.dylib");
            foreach (var f in Fonts) Need(contents + "MacOS/fonts/" + f);
            Need(contents + "Resources/MergeKeep.icns");
            Need(contents + "PkgInfo");
            Need("README.txt");
            NeedNotices(contents + "Resources/");
            if (entries.TryGetValue("README.txt", out var readme) && !System.Text.Encoding.UTF8.GetString(readme.Data).Contains("not signed", StringComparison.Ordinal))
                problems.Add("README.txt does not say how to open an unsigned app");
            if (entries.TryGetValue(contents + "Resources/MergeKeep.icns", out var icns))
            {
                try
                {
                    var types = IconFiles.ReadIcns(icns.Data);
                    // Every type listed in IcnsEntries must be present; additional types in the
                    // file are no problem.
                    foreach (var (type, _) in IconFiles.IcnsEntries)
                        if (!types.Contains(type)) problems.Add("MergeKeep.icns lacks " + type);
                }
                catch (InvalidDataException e)
                {
                    problems.Add("MergeKeep.icns: " + e.Message);
                }
            }
            if (entries.TryGetValue(contents + "Info.plist", out var plist)) problems.AddRange(PlistProblems(plist.Data, version));
            else problems.Add("missing " + contents + "Info.plist");
            if (entries.TryGetValue(contents + "MacOS/MergeKeep", out var macho))
            {
                // A name without arm64 is expected to hold an x64 program.
                var cpu = name.Contains("arm64", StringComparison.Ordinal) ? MachO.Arm64 : MachO.X64;
                problems.AddRange(MachO.Problems(macho.Data, cpu).Select(p => "MacOS/MergeKeep: " + p));
            }
        }
        return problems;

        void NeedIcon(string path, int size)
        {
            Need(path);
            // A missing icon was already reported by Need, so only one that is there gets
            // measured.
            if (entries.TryGetValue(path, out var png))
            {
                try
                {
                    var (w, h) = IconFiles.PngSize(png.Data);
                    if (w != size || h != size) problems.Add($"{path} is {w}x{h}, not {size}x{size}");
                }
                catch (InvalidDataException)
                {
                    problems.Add(path + " is not a PNG");
                }
            }
        }
    }

    /// <summary>The keys the .app needs, each with the value it must have.</summary>
    public static List<string> PlistProblems(byte[] plist, string version)
    {
        var problems = new List<string>();
        Dictionary<string, string> values;
        try
        {
            // Only a dict directly under the root counts. Its absence is thrown as
            // InvalidDataException so that it ends in the same message as malformed XML.
            var dict = XDocument.Parse(System.Text.Encoding.UTF8.GetString(plist), LoadOptions.None).Root?.Element("dict")
                ?? throw new InvalidDataException("no <dict>");
            values = [];
            var elements = dict.Elements().ToList();
            // Keys and values alternate as siblings, hence the step of two; a last key without a
            // value is ignored, and a repeated key keeps its last value. A value that is not a
            // string is stored under its element name, so a true element becomes "true".
            for (var i = 0; i + 1 < elements.Count; i += 2)
                if (elements[i].Name == "key") values[elements[i].Value] = elements[i + 1].Name == "string" ? elements[i + 1].Value : elements[i + 1].Name.LocalName;
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidDataException)
        {
            return ["Info.plist is not a property list: " + e.Message];
        }
        // Values must match exactly, and both version keys must equal the archive's version.
        foreach (var (key, want) in new[]
        {
            ("CFBundleIdentifier", ReleaseBuild.BundleId), ("CFBundleExecutable", "MergeKeep"), ("CFBundleIconFile", "MergeKeep.icns"),
            ("CFBundlePackageType", "APPL"), ("CFBundleShortVersionString", version), ("CFBundleVersion", version),
            ("LSMinimumSystemVersion", ReleaseBuild.MinimumMacOS), ("CFBundleName", "MergeKeep"),
        })
        {
            if (!values.TryGetValue(key, out var got)) problems.Add("Info.plist lacks " + key);
            else if (got != want) problems.Add($"Info.plist's {key} is {got}, not {want}");
        }
        return problems;
    }

    /// <summary>A line for each thing the report shows: the Windows subsystem, the .app's tree and plist.</summary>
    public static IEnumerable<string> Describe(string archive)
    {
        // As an iterator, this opens the archive only once the caller starts enumerating, and
        // reads it separately from Check. Contents decide what is shown, not the name: an archive
        // with neither MergeKeep.exe nor a MergeKeep.app yields no lines.
        var entries = Archives.Read(archive);
        if (entries.TryGetValue("MergeKeep/MergeKeep.exe", out var exe))
        {
            var pe = PeFacts.Read(exe.Data);
            yield return $"MergeKeep.exe: subsystem {pe.SubsystemName}, icon {(pe.HasIcon ? "yes" : "no")}, version {pe.ProductVersion ?? "none"}";
        }
        // Ordinal sorting gives the tree a fixed order, whatever order the entries have in the
        // archive.
        if (entries.Keys.Any(k => k.StartsWith("MergeKeep.app/", StringComparison.Ordinal)))
            foreach (var (path, (executable, data)) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
                yield return $"{path}  {data.Length} B{(executable ? " (executable)" : "")}";
    }
}

/// <summary>The little the check reads from a macOS program: its CPU, and whether a code signature is attached.</summary>
internal static class MachO
{
    /// <summary>
    /// Mach-O CPU types: the flag 0x01000000 marks 64-bit, and the low part is the family, 7 for
    /// x86 and 12 for ARM.
    /// </summary>
    public const int X64 = 0x01000007;
    public const int Arm64 = 0x0100000c;

    public static List<string> Problems(byte[] data, int cpu)
    {
        // The 64-bit header is 32 bytes long, so this test also covers the reads at offsets 4 and
        // 16 below. A universal binary begins with a different magic number and is turned down
        // here.
        if (data.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(data) != 0xfeedfacf) return ["not a 64-bit Mach-O program"];
        var problems = new List<string>();
        var type = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        if (type != cpu) problems.Add($"built for CPU 0x{type:x}, not 0x{cpu:x}");
        var commands = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(16));
        var signed = false;
        // Load commands follow the header, each opening with its type and its total size, four
        // bytes each. Adding the size leads to the next: a command of 72 bytes at 32 puts the next
        // at 104. The bound keeps both reads inside the data when the header promises more
        // commands than the file holds.
        for (int i = 0, at = 32; i < commands && at + 8 <= data.Length; i++)
        {
            const int CodeSignature = 0x1d;
            if (BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at)) == CodeSignature) signed = true;
            at += BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 4));
        }
        if (!signed) problems.Add("carries no code signature (Apple silicon will not start it)");
        return problems;
    }
}
