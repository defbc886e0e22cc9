/*
 * Builds the notice as one string; writing it out is left to the caller. Build gathers Component
 * records in a fixed order: packages from the dependency list, native libraries whose carrying
 * package was found among them, the two fonts, and last the runtime packs set aside during the
 * first pass. It then goes through that list twice, once for a one-line summary of each component
 * and once for the full texts. A package with no named licence, or with one that has no text here,
 * throws ReleaseFailedException instead of being left out.
 */
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace MergeKeep.Release;

/// <summary>
/// The third-party notice that ships in every archive: every component inside, with its licence
/// text. The packages come from the build's own dependency list (so a package added later is in
/// the next notice, or the build stops because its licence has no text here); the .NET runtime's
/// own notices are copied from its runtime packs; the native libraries and fonts are named here.
/// </summary>
internal static class Notices
{
    /// <summary>The licence texts kept in release/licenses/, by their SPDX names.</summary>
    private static readonly string[] KnownLicences = ["MIT", "Apache-2.0", "Zlib", "PostgreSQL"];

    /// <summary>
    /// Version may be empty, and is then left out of the output. Licence is only the label shown;
    /// Text is what gets printed in full.
    /// </summary>
    private sealed record Component(string Name, string Version, string What, string Licence, string Copyright, string Text);

    /// <summary>
    /// packagesRoot must be laid out as NuGet's package folder is, id then version; depsFile is
    /// JSON with a "libraries" object; versionText goes only into the heading.
    /// </summary>
    public static string Build(string repo, string packagesRoot, string depsFile, string fontsDir, string versionText)
    {
        var licences = Path.Combine(repo, "release", "licenses");
        string Licence(string spdx, string holders)
        {
            // The whole expression is compared, so a compound one such as "MIT OR Apache-2.0"
            // matches no name in the list and stops the build.
            if (!KnownLicences.Contains(spdx)) throw new ReleaseFailedException($"no text for the licence {spdx} in release/licenses/: add it before shipping the package");
            return File.ReadAllText(Path.Combine(licences, spdx + ".txt")).Replace("<copyright holders>", holders, StringComparison.Ordinal);
        }

        var components = new List<Component>();
        // Kept apart because a runtime pack's licence is read from files in its folder, not from a
        // .nuspec.
        var runtimePacks = new List<(string Name, string Version, string Dir)>();
        using (var deps = JsonDocument.Parse(File.ReadAllBytes(depsFile)))
        {
            foreach (var library in deps.RootElement.GetProperty("libraries").EnumerateObject())
            {
                var type = library.Value.GetProperty("type").GetString();
                var slash = library.Name.IndexOf('/', StringComparison.Ordinal);
                // Keys have the form name/version: "Foo/1.2.0" splits into "Foo" and "1.2.0".
                var (name, version) = (library.Name[..slash], library.Name[(slash + 1)..]);
                if (type == "runtimepack")
                {
                    // The key carries a prefix that the package's folder does not, so it is cut
                    // before the path is built.
                    name = name["runtimepack.".Length..];
                    runtimePacks.Add((name, version, Path.Combine(packagesRoot, name.ToLowerInvariant(), version)));
                    continue;
                }
                // Other types, such as the program's own projects, are not third-party packages
                // and get no entry.
                if (type != "package") continue;
                // NuGet keeps its folders under lower-case ids, which matters on a case-sensitive
                // file system.
                var dir = Path.Combine(packagesRoot, name.ToLowerInvariant(), version);
                var nuspec = Directory.EnumerateFiles(dir, "*.nuspec").FirstOrDefault()
                    ?? throw new ReleaseFailedException($"no .nuspec for {name} {version} in {dir}");
                // Elements are matched by local name because the .nuspec's XML namespace differs
                // between schema versions.
                var meta = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
                string? Meta(string key) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == key)?.Value.Trim();
                var licence = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
                var copyright = Meta("copyright") ?? "the " + name + " authors (" + (Meta("authors") ?? name) + ")";
                string spdx, text;
                if (licence?.Attribute("type")?.Value == "expression")
                {
                    spdx = licence.Value.Trim();
                    text = Licence(spdx, copyright);
                }
                else if (licence?.Attribute("type")?.Value == "file")
                {
                    spdx = "see text";
                    text = File.ReadAllText(Path.Combine(dir, licence.Value.Trim()));
                }
                else throw new ReleaseFailedException($"{name} {version} names no licence in its package; find it before shipping the package");
                components.Add(new Component(name, version, "NuGet package" + (Meta("projectUrl") is { } url ? ", " + url : ""), spdx, copyright, text));
            }
        }
        // Runtime packs are listed by a self-contained publish; with none, the notice would lack
        // the runtime's own licences.
        if (runtimePacks.Count == 0) throw new ReleaseFailedException($"{depsFile} lists no runtime pack: is the build self-contained?");

        // Kept by hand: the dependency list gives the version of Raylib-cs, not of the native
        // library in it, so check this when that package changes.
        var raylibVersion = "5.5";
        var found = components.FirstOrDefault(c => c.Name == "Raylib-cs");
        // Raylib-cs already has its own component; this adds a second one for the native code it
        // carries. If the package goes, this entry goes with it.
        if (found != null)
            components.Add(new Component("raylib", raylibVersion, "native library inside Raylib-cs " + found.Version + ", https://www.raylib.com", "Zlib",
                "Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)",
                Licence("Zlib", "2013-2024 Ramon Santamaria (@raysan5)")
                + "\nraylib compiles in GLFW (zlib licence: Copyright (c) 2002-2006 Marcus Geelnard, Copyright (c) 2006-2019 Camilla Löwy)"
                + "\nand single-file libraries each under its own permissive licence as raylib distributes them (public domain or MIT:"
                + "\nstb, miniaudio, dr_libs, cgltf, qoi and others).\n"));
        if (components.Any(c => c.Name == "SQLitePCLRaw.lib.e_sqlite3"))
            components.Add(new Component("SQLite", "3", "native library e_sqlite3 inside SQLitePCLRaw.lib.e_sqlite3, https://sqlite.org", "public domain", "none",
                "The author disclaims copyright to this source code. In place of a legal notice, here is a blessing:\n\n"
                + "    May you do good and not evil.\n    May you find forgiveness for yourself and forgive others.\n    May you share freely, never taking more than you give.\n"));
        // The fonts are not in the dependency list, so each needs a row here, and its licence file
        // must exist in fontsDir.
        foreach (var (file, name, what) in new[]
        {
            ("OFL.txt", "Vazirmatn", "the game's typeface (fonts/Vazirmatn-*.ttf), npm package vazirmatn"),
            ("DejaVu-LICENSE.txt", "DejaVu Sans", "the symbols typeface (fonts/DejaVuSans.ttf), npm package dejavu-fonts-ttf"),
        })
        {
            var path = Path.Combine(fontsDir, file);
            if (!File.Exists(path)) throw new ReleaseFailedException($"the font licence {path} is missing: the build did not fetch the fonts (npm)");
            // The label depends on the file name: every row but OFL.txt gets the second one, so a
            // further font under another licence needs this choice extended.
            components.Add(new Component(name, "", what, file == "OFL.txt" ? "OFL-1.1" : "Bitstream Vera and Arev licences", "see text", File.ReadAllText(path)));
        }
        foreach (var (name, version, dir) in runtimePacks)
        {
            // Names are compared without regard to case, so a different spelling is found on Linux
            // too. This file is required; the third-party notices below are optional.
            var licence = Directory.EnumerateFiles(dir).FirstOrDefault(f => Path.GetFileName(f).Equals("LICENSE.TXT", StringComparison.OrdinalIgnoreCase))
                ?? throw new ReleaseFailedException($"no LICENSE.TXT in the runtime pack {dir}");
            var notices = Directory.EnumerateFiles(dir).FirstOrDefault(f => Path.GetFileName(f).Equals("THIRD-PARTY-NOTICES.TXT", StringComparison.OrdinalIgnoreCase));
            components.Add(new Component(name, version, name.Contains("AspNetCore", StringComparison.Ordinal) ? "ASP.NET Core, for the game server hosted inside the program" : "the .NET runtime, inside the program", "MIT", "Copyright (c) .NET Foundation and Contributors",
                File.ReadAllText(licence) + (notices != null ? "\n\nThe notices the runtime pack carries for what it includes:\n\n" + File.ReadAllText(notices) : "")));
        }

        var o = new StringBuilder();
        o.Append("MergeKeep ").Append(versionText).Append(" - third-party notices\n\n");
        o.Append("MergeKeep is made of its own code (see LICENSE) and the components below, each under its own licence.\n\n");
        foreach (var c in components)
            o.Append("  ").Append(c.Name).Append(c.Version.Length > 0 ? " " + c.Version : "").Append(" - ").Append(c.Licence).Append(" - ").Append(c.What).Append('\n');
        foreach (var c in components)
        {
            o.Append("\n\n").Append(new string('=', 78)).Append('\n');
            o.Append(c.Name).Append(c.Version.Length > 0 ? " " + c.Version : "").Append('\n');
            o.Append(c.What).Append('\n');
            o.Append("Licence: ").Append(c.Licence).Append("; copyright: ").Append(c.Copyright).Append('\n');
            o.Append(new string('=', 78)).Append("\n\n");
            // Texts come with either kind of line end; making them all \n and trimming the tail
            // keeps the sections evenly spaced.
            o.Append(c.Text.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd()).Append('\n');
        }
        return o.ToString();
    }
}
