/*
 * Turns one commit into packed downloads. Run reads the options, asks MSBuild for the version and
 * git for the commit, then for each runtime identifier publishes, gathers trim warnings, builds
 * the notices and lets Pack lay the files out for that system. Checks, sizes and start-up figures
 * follow the loop, so one run reports on all the archives. A broken step throws
 * ReleaseFailedException and ends the run, while a new warning, a failed check or a missed limit
 * sets a flag that becomes exit code 1. Child processes here start through Exec, which the smoke
 * test shares.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace MergeKeep.Release;

/// <summary>
/// The release command: publishes the game for each system through the SDK (self-contained,
/// trimmed, ReadyToRun, one file), lays each out as players there expect it, packs it, checks the
/// archive and prints the figures: each archive's size against its limit, and the published Linux
/// program's first frame beside the bin/ build's.
/// </summary>
internal static partial class ReleaseBuild
{
    /// <summary>
    /// Both the default set and the values --rid accepts. Pack and Readme choose a layout by prefix
    /// (linux, win, anything else is a macOS bundle), so a new entry must suit the branch it falls
    /// into.
    /// </summary>
    public static readonly string[] AllRids = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];

    /// <summary>The most an archive may weigh: a download a player does not think twice about.</summary>
    public const long MaxArchiveBytes = 45L * 1000 * 1000;

    public const string BundleId = "io.github.mergekeep.MergeKeep";
    public const string MinimumMacOS = "14.0";

    /// <summary>
    /// Rids holds at least one entry and no repeats, as Parse builds it; Out receives the archives,
    /// with the scratch folder work inside it.
    /// </summary>
    private sealed record Options(List<string> Rids, string Out, bool Figures);

    /// <summary>
    /// Returns 0 when the warnings, archive checks, size limits and figures all pass, else 1; it
    /// throws where a step leaves nothing to go on with.
    /// </summary>
    public static int Run(string repo, string[] args)
    {
        var options = Parse(repo, args);
        var version = Version(repo);
        // The full hash goes into Info.plist; the label and the README cut it to seven characters.
        var commit = Git(repo, "rev-parse", "HEAD");
        var label = version + " (" + commit[..7] + ")";
        Console.WriteLine($"MergeKeep {label}: {string.Join(", ", options.Rids)} into {options.Out}");
        var work = Path.Combine(options.Out, "work");
        // Emptied first, because Pack takes what it finds in the publish folder and a file left by
        // an earlier run would be shipped or refused. Finished archives lie one level up and are
        // not touched.
        if (Directory.Exists(work)) Directory.Delete(work, true);
        Directory.CreateDirectory(work);
        var allowed = KnownWarnings.Load(Path.Combine(repo, "release", "known-trim-warnings.txt"));
        var packages = PackagesRoot(repo);
        var archives = new List<(string Rid, string Path)>();
        // A set, since several systems usually raise the same warning and it should count once;
        // ordinal order keeps the printed list alike on each machine.
        var warnings = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var rid in options.Rids)
        {
            var publish = Path.Combine(work, "publish", rid);
            var log = Path.Combine(work, $"publish-{rid}.log");
            var watch = Stopwatch.StartNew();
            var (code, output) = Exec(repo, "dotnet", ["publish", "src/MergeKeep.Desktop/MergeKeep.Desktop.csproj", "-c", "Release", "-r", rid,
                "-p:MergeKeepRelease=true", "-p:DebugType=none", "-o", publish, "-nologo"]);
            // Written before the exit code is looked at, so a failed publish still leaves its
            // whole log behind the few lines the exception quotes.
            File.WriteAllText(log, output);
            if (code != 0) throw new ReleaseFailedException($"publishing {rid} failed (exit {code}); the last lines of {log}:\n{Tail(output, 30)}");
            foreach (var w in TrimWarnings(output, repo)) warnings.Add(w);
            Console.WriteLine($"  {rid}: published in {watch.Elapsed.TotalSeconds:0} s");
            // The path is spelled out by hand, so a change of target framework must be made here
            // as well as in the bin path of StartupFigures.Run.
            var deps = Path.Combine(repo, "src", "MergeKeep.Desktop", "obj", "Release", "net10.0", rid, "MergeKeep.Desktop.deps.json");
            var notices = Notices.Build(repo, packages, deps, Path.Combine(publish, "fonts"), label);
            var noticesFile = Path.Combine(work, $"THIRD-PARTY-NOTICES-{rid}.txt");
            File.WriteAllText(noticesFile, notices);
            var archive = Pack(repo, rid, publish, work, options.Out, version, commit, noticesFile);
            archives.Add((rid, archive));
        }

        // Judged after the loop rather than per system, so one run shows the new warnings of all
        // the systems published.
        var unexpected = warnings.Where(w => !allowed.Covers(w)).ToList();
        Console.WriteLine();
        Console.WriteLine($"trim and single-file warnings: {warnings.Count} in all, {warnings.Count - unexpected.Count} in code other work is changing (release/known-trim-warnings.txt):");
        foreach (var w in warnings) Console.WriteLine("  " + (allowed.Covers(w) ? "" : "NEW ") + w);

        Console.WriteLine();
        Console.WriteLine("archives:");
        // From here trouble is added to this flag instead of thrown, so the remaining archives are
        // still checked and printed.
        var failed = unexpected.Count > 0;
        foreach (var (rid, archive) in archives)
        {
            var problems = ArchiveCheck.Check(archive, version);
            var size = new FileInfo(archive).Length;
            // The limit is in decimal megabytes and inclusive: 45,000,000 bytes is met, while
            // 45,000,001 is missed although both print as 45.0 MB.
            var fits = size <= MaxArchiveBytes;
            failed |= problems.Count > 0 || !fits;
            Console.WriteLine($"  {Path.GetFileName(archive),-40} {size / 1e6,6:0.0} MB (limit {MaxArchiveBytes / 1e6:0} MB: {(fits ? "met" : "MISSED")}), check: {(problems.Count == 0 ? "passed" : "FAILED")}");
            foreach (var p in problems) Console.WriteLine("      " + p);
        }
        // Without a linux-x64 archive FirstOrDefault gives a tuple of nulls, not null itself,
        // hence the test on Path. The figures start the Linux program, so they are skipped on
        // other hosts.
        if (options.Figures && archives.FirstOrDefault(a => a.Rid == "linux-x64") is { Path: not null } linux && OperatingSystem.IsLinux())
            failed |= !StartupFigures.Run(repo, linux.Path, work);
        if (unexpected.Count > 0) Console.WriteLine($"{unexpected.Count} warning(s) outside the known list: fix them, or, if other work is removing them, list them in release/known-trim-warnings.txt");
        Console.WriteLine(failed ? "release: FAILED" : "release: done");
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Walks the arguments once, left to right; a later --out replaces an earlier one, while each
    /// --rid adds to the list.
    /// </summary>
    private static Options Parse(string repo, string[] args)
    {
        var rids = new List<string>();
        var o = Path.Combine(repo, "artifacts", "release");
        var figures = true;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then steps past it: with "--rid
            // win-x64" at 0 and 1, the next option read is at 2. When the value is missing i has
            // not moved, so the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--rid":
                    var rid = Next();
                    if (!AllRids.Contains(rid)) throw new ArgumentException($"--rid takes one of {string.Join(", ", AllRids)}, not {rid}");
                    rids.Add(rid);
                    break;
                // Made absolute against the caller's folder, because dotnet runs with the
                // repository as its working directory and would resolve a relative path there
                // instead.
                case "--out": o = Path.GetFullPath(Next()); break;
                case "--no-figures": figures = false; break;
                default: throw new ArgumentException($"unknown option {args[i]}\n{Usage.Text}");
            }
        }
        // No --rid means the whole of AllRids. Repeats are dropped, as a second pass would publish
        // into the same folder and write the same archive name again.
        return new Options(rids.Count > 0 ? rids.Distinct().ToList() : [.. AllRids], o, figures);
    }

    /// <summary>The one version, as the build reads it (Directory.Build.props).</summary>
    private static string Version(string repo)
    {
        var (code, output) = Exec(repo, "dotnet", ["msbuild", "src/MergeKeep.Desktop/MergeKeep.Desktop.csproj", "-getProperty:Version", "-nologo"]);
        var v = output.Trim();
        // Exec mixes the error stream into the output, so even with exit code 0 an extra message
        // around the number fails the pattern and stops the release.
        if (code != 0 || !VersionPattern().IsMatch(v)) throw new ReleaseFailedException($"cannot read the version from the build: {Tail(output, 5)}");
        return v;
    }

    /// <summary>
    /// Three plain numbers: 1.4.0 passes, 1.4 and 1.4.0-beta do not. The text ends up in archive
    /// names and in CFBundleVersion, which takes numbers and dots.
    /// </summary>
    [GeneratedRegex(@"^\d+\.\d+\.\d+$")]
    private static partial Regex VersionPattern();

    /// <summary>
    /// The exit code is ignored, because the folder test below decides: a failed command yields no
    /// existing folder and so throws.
    /// </summary>
    private static string PackagesRoot(string repo)
    {
        var (_, output) = Exec(repo, "dotnet", ["nuget", "locals", "global-packages", "--list"]);
        // The line reads "global-packages: path". Cutting at the first colon keeps a drive's
        // colon, as in C:\, within the path; with no colon the empty string fails the folder test.
        var at = output.IndexOf(':', StringComparison.Ordinal);
        var dir = at < 0 ? "" : output[(at + 1)..].Trim();
        if (!Directory.Exists(dir)) throw new ReleaseFailedException("cannot find NuGet's package folder: " + output.Trim());
        return dir;
    }

    // "path(line,col): Trim analysis warning IL2026: member: message" or "ILLink : Trim analysis warning IL2026: member: ...".
    [GeneratedRegex(@"^\s*(?<file>[^\s(][^(]*?)(\((?<line>\d+),\d+\))?\s*:\s*(Trim analysis )?warning (?<code>IL\d{4}|RDG\d{3}|NETSDK\d{4})\s*:\s*(?<message>.*?)(\s\[[^\]]*\])?\s*$")]
    private static partial Regex WarningLine();

    /// <summary>Each warning once, as "CODE path: member or message", paths relative to the repository.</summary>
    public static IEnumerable<string> TrimWarnings(string output, string repo)
    {
        foreach (var line in output.Split('\n'))
        {
            var m = WarningLine().Match(line);
            // Most build output is not a warning, so lines that do not match are passed over in
            // silence.
            if (!m.Success) continue;
            var file = m.Groups["file"].Value.Trim();
            // Relative paths with forward slashes make the text the same wherever the repository
            // lies, which lets the known list match by prefix. Files outside it, and the bare
            // "ILLink", stay as they are.
            if (file.StartsWith(repo, StringComparison.Ordinal)) file = Path.GetRelativePath(repo, file).Replace('\\', '/');
            var message = m.Groups["message"].Value;
            // A known-list prefix is matched against this shortened text, so it can reach no
            // further than the first 110 characters of the message.
            var subject = message.Length > 110 ? message[..110] + "..." : message;
            // Line and column are left out: the same message from two places in a file gives equal
            // strings, which the set in Run holds once, and edits that shift lines do not make a
            // listed warning new.
            yield return $"{m.Groups["code"].Value} {file}: {subject}";
        }
    }

    /// <summary>
    /// Checks that the publish folder holds what is expected, then pairs each path inside the
    /// archive with its source file on disk and has the archive written. The flag on each entry is
    /// true for the program and install.sh, the files a player runs. Returns the archive's path.
    /// </summary>
    private static string Pack(string repo, string rid, string publish, string work, string outDir, string version, string commit, string notices)
    {
        // On Linux this is also the top folder inside the archive. StartupFigures finds that
        // folder by cutting ".tar.gz" off the file name, so the two must stay equal.
        var name = $"MergeKeep-{version}-{rid}";
        var files = new List<ArchiveFile>();
        var program = Path.Combine(publish, rid.StartsWith("win", StringComparison.Ordinal) ? "MergeKeep.Desktop.exe" : "MergeKeep.Desktop");
        if (!File.Exists(program)) throw new ReleaseFailedException($"the publish of {rid} made no program at {program}");
        // Chosen by extension from the top level of the folder. An empty list stops the release
        // here, before a program without its libraries is packed.
        var natives = Directory.EnumerateFiles(publish).Where(f => Path.GetExtension(f) is ".so" or ".dylib" or ".dll").ToList();
        if (natives.Count == 0) throw new ReleaseFailedException($"the publish of {rid} holds no native libraries (raylib, SQLite)");
        // A missing fonts folder becomes an empty list, so it ends in the same error as an empty
        // one.
        var fonts = Directory.Exists(Path.Combine(publish, "fonts")) ? Directory.EnumerateFiles(Path.Combine(publish, "fonts")).ToList() : [];
        if (fonts.Count == 0) throw new ReleaseFailedException($"the publish of {rid} has no fonts/: the build could not fetch them through npm");
        // What the publish leaves that no player needs: symbols and start-up descriptions.
        static bool NotShipped(string f) =>
            f.EndsWith(".pdb", StringComparison.Ordinal) || f.EndsWith(".runtimeconfig.json", StringComparison.Ordinal)
            || f.EndsWith(".deps.json", StringComparison.Ordinal);
        // Whatever is neither the program, a native library nor a known leftover stops the
        // release, so a new output of the build has to be given a place on purpose. Subfolders are
        // not listed, which is why fonts/ does not show up here.
        var leftOut = Directory.EnumerateFiles(publish).Select(f => Path.GetFileName(f))
            .Where(f => f != Path.GetFileName(program) && !natives.Any(n => Path.GetFileName(n) == f) && !NotShipped(f)).ToList();
        if (leftOut.Count > 0) throw new ReleaseFailedException($"the publish of {rid} holds files the archive does not know: {string.Join(", ", leftOut)}");
        var licence = Path.Combine(repo, "LICENSE");
        var readme = Path.Combine(work, $"README-{rid}.txt");
        File.WriteAllText(readme, Readme(rid, version, commit));
        string archive;
        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            var root = name + "/";
            // Renamed from MergeKeep.Desktop; the README's ./mergekeep, the smoke test and the
            // start-up figures rely on this name.
            files.Add(new(root + "mergekeep", program, true));
            files.AddRange(natives.Select(n => new ArchiveFile(root + Path.GetFileName(n), n, false)));
            files.AddRange(fonts.Select(f => new ArchiveFile(root + "fonts/" + Path.GetFileName(f), f, false)));
            files.Add(new(root + "mergekeep.desktop", Path.Combine(repo, "release", "linux", "mergekeep.desktop"), false));
            files.Add(new(root + "install.sh", Path.Combine(repo, "release", "linux", "install.sh"), true));
            // Each size needs its picture in the repository at the matching path: a size of 48
            // takes hicolor/48x48/apps/mergekeep.png.
            foreach (var size in IconRenderer.HicolorSizes)
                files.Add(new($"{root}icons/hicolor/{size}x{size}/apps/mergekeep.png", Path.Combine(repo, "release", "icon", "hicolor", $"{size}x{size}", "apps", "mergekeep.png"), false));
            files.Add(new(root + "README.txt", readme, false));
            files.Add(new(root + "LICENSE.txt", licence, false));
            files.Add(new(root + "THIRD-PARTY-NOTICES.txt", notices, false));
            archive = Path.Combine(outDir, name + ".tar.gz");
            Archives.WriteTarGz(archive, files);
        }
        else if (rid.StartsWith("win", StringComparison.Ordinal))
        {
            var root = "MergeKeep/";
            files.Add(new(root + "MergeKeep.exe", program, true));
            files.AddRange(natives.Select(n => new ArchiveFile(root + Path.GetFileName(n), n, false)));
            files.AddRange(fonts.Select(f => new ArchiveFile(root + "fonts/" + Path.GetFileName(f), f, false)));
            files.Add(new(root + "README.txt", readme, false));
            files.Add(new(root + "LICENSE.txt", licence, false));
            files.Add(new(root + "THIRD-PARTY-NOTICES.txt", notices, false));
            archive = Path.Combine(outDir, name + ".zip");
            Archives.WriteZip(archive, files);
        }
        else
        {
            // The names below are tied to InfoPlist: MacOS/MergeKeep must equal CFBundleExecutable
            // and Resources/MergeKeep.icns must equal CFBundleIconFile, or macOS finds neither
            // program nor icon.
            var contents = "MergeKeep.app/Contents/";
            var plist = Path.Combine(work, $"Info-{rid}.plist");
            File.WriteAllText(plist, InfoPlist(version, commit));
            // Both macOS builds write this one file; the content is the same, so the second write
            // changes nothing.
            var pkgInfo = Path.Combine(work, "PkgInfo");
            File.WriteAllText(pkgInfo, "APPL????");
            files.Add(new(contents + "Info.plist", plist, false));
            files.Add(new(contents + "PkgInfo", pkgInfo, false));
            files.Add(new(contents + "MacOS/MergeKeep", program, true));
            files.AddRange(natives.Select(n => new ArchiveFile(contents + "MacOS/" + Path.GetFileName(n), n, false)));
            files.AddRange(fonts.Select(f => new ArchiveFile(contents + "MacOS/fonts/" + Path.GetFileName(f), f, false)));
            files.Add(new(contents + "Resources/MergeKeep.icns", Path.Combine(repo, "release", "icon", "MergeKeep.icns"), false));
            files.Add(new(contents + "Resources/LICENSE.txt", licence, false));
            files.Add(new(contents + "Resources/THIRD-PARTY-NOTICES.txt", notices, false));
            // Beside the bundle, not in it, so a player sees it on unpacking and can read how to
            // open an unsigned app.
            files.Add(new("README.txt", readme, false));
            archive = Path.Combine(outDir, name + ".zip");
            Archives.WriteZip(archive, files);
        }
        return archive;
    }

    /// <summary>
    /// Builds the bundle's property list as text: a fixed head, the string entries from a table,
    /// then the one boolean.
    /// </summary>
    public static string InfoPlist(string version, string commit)
    {
        var o = new StringBuilder();
        o.Append("""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>

            """);
        // The loop writes <string> values, so an entry of another type cannot join this table and
        // is appended after it. Values are XML-escaped, an & becoming &amp;, while the keys are
        // written as they are.
        foreach (var (key, value) in new[]
        {
            ("CFBundleDevelopmentRegion", "fa"),
            ("CFBundleDisplayName", "MergeKeep"),
            ("CFBundleExecutable", "MergeKeep"),
            ("CFBundleIconFile", "MergeKeep.icns"),
            ("CFBundleIdentifier", BundleId),
            ("CFBundleInfoDictionaryVersion", "6.0"),
            ("CFBundleName", "MergeKeep"),
            ("CFBundlePackageType", "APPL"),
            ("CFBundleShortVersionString", version),
            ("CFBundleVersion", version),
            ("MergeKeepCommit", commit),
            ("LSApplicationCategoryType", "public.app-category.strategy-games"),
            ("LSMinimumSystemVersion", MinimumMacOS),
            ("NSHumanReadableCopyright", "Copyright (c) 2026 the MergeKeep developers"),
        })
            o.Append("    <key>").Append(key).Append("</key>\n    <string>").Append(System.Security.SecurityElement.Escape(value)).Append("</string>\n");
        o.Append("    <key>NSHighResolutionCapable</key>\n    <true/>\n</dict>\n</plist>\n");
        return o.ToString();
    }

    /// <summary>
    /// Chooses its paragraph by the same prefixes as Pack, and names the program as Pack stores it,
    /// so a renamed file or folder there must be renamed here too.
    /// </summary>
    private static string Readme(string rid, string version, string commit)
    {
        var o = new StringBuilder();
        o.Append("MergeKeep ").Append(version).Append(" (commit ").Append(commit[..7]).Append("), a merge-defense game in Persian.\n\n");
        if (rid.StartsWith("linux", StringComparison.Ordinal))
            o.Append("""
                Start it with ./mergekeep from this folder. ./install.sh adds it to your desktop's
                application menu (a .desktop file and the icon in ~/.local/share; the program stays
                here). It needs OpenGL and X: on Debian or Ubuntu, apt-get install libgl1 libglx-mesa0.
                Your progress is kept in $XDG_DATA_HOME/mergekeep (else ~/.local/share/mergekeep),
                the window's settings in $XDG_CONFIG_HOME/mergekeep (else ~/.config/mergekeep).

                """);
        else if (rid.StartsWith("win", StringComparison.Ordinal))
            o.Append("""
                Start it with MergeKeep.exe in this folder; keep the folder together. Windows may warn
                that the program comes from an unknown publisher (it is not signed): choose
                "More info", then "Run anyway".
                Your progress and the window's settings are kept in %APPDATA%\MergeKeep.

                """);
        else
            o.Append("""
                Drag MergeKeep.app into Applications and open it.
                The app is not signed by an identified developer, so macOS refuses it the first time:
                Control-click (or right-click) MergeKeep.app, choose Open, then Open again in the
                dialog (on macOS 15 and later: open it once, then System Settings > Privacy &
                Security > "Open Anyway"). From a terminal, xattr -dr com.apple.quarantine
                MergeKeep.app does the same.
                Your progress and the window's settings are kept in
                ~/Library/Application Support/MergeKeep.

                """);
        o.Append("\nLICENSE.txt is the game's licence; THIRD-PARTY-NOTICES.txt lists every component inside with its licence.\n");
        return o.ToString();
    }

    /// <summary>
    /// Trims the output, since git ends it with a newline that would otherwise land in the label
    /// and in Info.plist.
    /// </summary>
    public static string Git(string repo, params string[] args)
    {
        var (code, output) = Exec(repo, "git", args);
        if (code != 0) throw new ReleaseFailedException($"git {string.Join(' ', args)} failed: {output.Trim()}");
        return output.Trim();
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code with standard output and error merged in
    /// order of arrival. A nonzero code is not an error here; callers judge it. Arguments go as a
    /// list, so paths with spaces need no quoting, and environment entries are added to the
    /// inherited ones or replace them. There is no time limit.
    /// </summary>
    public static (int Code, string Output) Exec(string dir, string file, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new ReleaseFailedException("cannot start " + file);
        var output = new StringBuilder();
        // The two handlers may run at once on different threads, and StringBuilder is not made for
        // that.
        var gate = new object();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) output.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) output.Append(e.Data).Append('\n'); };
        // Both streams are read as they come. Reading one to its end first could hang, with the
        // child blocked on the other's full pipe.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Without a timeout this also waits until both streams have been read to their end, so the
        // text below is complete.
        p.WaitForExit();
        return (p.ExitCode, output.ToString());
    }

    /// <summary>
    /// Output from Exec ends in a newline, and the empty piece after it counts as a line: the last
    /// 2 of "a\nb\nc\n" are "c" and an empty one. Shorter text comes back whole.
    /// </summary>
    private static string Tail(string text, int lines) => string.Join('\n', text.Split('\n').TakeLast(lines));
}

/// <summary>
/// The warnings expected while other work removes them: one path prefix (or "ILLink: " and a
/// member prefix) a line, with why after a '#'. A warning the list does not cover fails the build.
/// </summary>
internal sealed class KnownWarnings(List<string> prefixes)
{
    /// <summary>
    /// Blank and comment-only lines must go, because an empty prefix would match each warning and
    /// let them all through. A missing file gives an empty list, so any warning counts as new.
    /// </summary>
    public static KnownWarnings Load(string file) =>
        new(File.Exists(file)
            ? File.ReadAllLines(file).Select(l => (l.Contains('#') ? l[..l.IndexOf('#')] : l).Trim()).Where(l => l.Length > 0).ToList()
            : []);

    /// <summary>Whether a warning ("CODE path: subject") is one of the expected.</summary>
    public bool Covers(string warning)
    {
        // Drops the code before matching: "IL2026 src/A.cs: text" is compared as "src/A.cs: text",
        // so the entry "src/A.cs" covers that file whatever the code.
        var space = warning.IndexOf(' ');
        var rest = space < 0 ? warning : warning[(space + 1)..];
        return prefixes.Any(p => rest.StartsWith(p, StringComparison.Ordinal));
    }
}
