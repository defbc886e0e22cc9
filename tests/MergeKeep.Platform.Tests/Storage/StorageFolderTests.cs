/*
 * Checks how opening the game's files fails when a folder sits in a file's place or permissions
 * forbid access. The theory blocks one file name at a time and opens in process. The fact prepares
 * one folder per Permissions value and has a child process open them all, because mode bits do not
 * stop root. Both compare the reported path and message, compare the store's bytes with a copy
 * taken beforehand, and look for damaged copies.
 */
using System.Diagnostics;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Platform.Tests.Storage;

/// <summary>
/// Data folders the game cannot use: each gives a clear message naming the path and the problem,
/// and the player's files are left exactly as they were.
/// </summary>
public sealed class StorageFolderTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        // Give back the permissions the cases took away, or a non-root run could not clean up.
        if (!OperatingSystem.IsWindows())
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(_dir.Path, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(entry, (UnixFileMode)0b111_111_111);
        }
        _dir.Dispose();
    }

    /// <summary>Opens the folder's files in the order the desktop program does, and writes once.</summary>
    private static void OpenLikeTheGame(string dir)
    {
        // Using declarations are disposed in reverse order, so the log outlives the store and the
        // analytics that were given it, also when a later opening throws.
        using var log = new FileDebugLog(dir);
        using FileKeyValueStore store = FileKeyValueStore.Open(dir, log);
        using var analytics = new JsonLinesAnalytics(dir, log);
        _ = new FileDeviceInfo(dir, log);
        // Writing once covers a problem that opening alone might not meet.
        store.SetInt("opened", 1);
    }

    public static TheoryData<string> OurFiles => new()
    {
        FileKeyValueStore.FileName,
        FileKeyValueStore.LockFileName,
        FileKeyValueStore.TempFileName,
        FileDebugLog.FileName,
        JsonLinesAnalytics.FileName,
        FileDeviceInfo.FileName,
    };

    [Theory]
    [MemberData(nameof(OurFiles))]
    public void A_folder_where_one_of_our_files_belongs_is_named_and_left_alone(string name)
    {
        // For every name but the store's own, a real store is written and closed first, so the
        // test can show that it survives the failure.
        if (name != FileKeyValueStore.FileName)
        {
            using var store = FileKeyValueStore.Open(_dir.Path, new MemoryDebugLog());
            store.SetInt("coin", 10);
        }
        string path = _dir.File(name);
        // Opening the store may already have created this file, and a directory cannot be created
        // over it.
        if (File.Exists(path))
            File.Delete(path);
        // The inner folder makes the blocking one non-empty, so finding it again later shows that
        // the blocker was not deleted and recreated.
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        // File.Exists is false for a directory, so this is null when the store's own name is
        // blocked, and the byte comparison below is skipped.
        byte[]? stored = File.Exists(_dir.File(FileKeyValueStore.FileName)) ? File.ReadAllBytes(_dir.File(FileKeyValueStore.FileName)) : null;

        StorageUnusableException e = Assert.Throws<StorageUnusableException>(() => OpenLikeTheGame(_dir.Path));

        Assert.Equal(path, e.Path);
        Assert.Equal($"cannot use {path}: it is a folder, but the game keeps a file there; move it away or remove it", e.Message);
        Assert.True(Directory.Exists(Path.Combine(path, "inside")));
        if (stored is not null)
            Assert.Equal(stored, File.ReadAllBytes(_dir.File(FileKeyValueStore.FileName)));
        // A folder in the way must not be taken for a damaged store and set aside under a copy's
        // name.
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, FileKeyValueStore.DamagedCopyPrefix + "*"));
    }

    /// <summary>
    /// Each value's name is also its folder's name. The two read-only folder cases differ in
    /// whether the files already exist; the last two leave the folder writable and restrict only
    /// the store file.
    /// </summary>
    private enum Permissions
    {
        Writable,
        ReadOnlyFolder,
        ReadOnlyEmptyFolder,
        ReadOnlyStore,
        UnreadableStore,
    }

    /// <summary>
    /// Root may write anywhere, so these run the opening in a child process as the unprivileged user
    /// "nobody" (when the tests themselves are not root, as the user running them).
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Read_only_folders_and_stores_are_named_and_never_renamed_or_replaced()
    {
        // The child must reach its folders: the parent is world-traversable, each case folder set below.
        File.SetUnixFileMode(_dir.Path, (UnixFileMode)0b111_101_101);
        var cases = Enum.GetValues<Permissions>();
        // ReadOnlyEmptyFolder gets no entry, since no store is written there.
        var stored = new Dictionary<Permissions, byte[]>();
        foreach (Permissions c in cases)
        {
            string dir = _dir.File(c.ToString());
            Directory.CreateDirectory(dir);
            if (c != Permissions.ReadOnlyEmptyFolder)
            {
                using (var log = new FileDebugLog(dir))
                using (var store = FileKeyValueStore.Open(dir, log))
                {
                    store.SetInt("coin", 10);
                    store.SetString("username", "سارا");
                }
                using (new JsonLinesAnalytics(dir, new MemoryDebugLog()))
                {
                }
                // Read and write for everyone: under root the child runs as a user who does not
                // own these files, and each case should be refused only for the restriction it
                // sets below.
                foreach (string file in Directory.GetFiles(dir))
                    File.SetUnixFileMode(file, (UnixFileMode)0b110_110_110);
                stored[c] = File.ReadAllBytes(Path.Combine(dir, FileKeyValueStore.FileName));
            }
            string storeFile = Path.Combine(dir, FileKeyValueStore.FileName);
            if (c == Permissions.ReadOnlyStore)
                File.SetUnixFileMode(storeFile, (UnixFileMode)0b100_100_100);
            if (c == Permissions.UnreadableStore)
                File.SetUnixFileMode(storeFile, UnixFileMode.None);
            // 0b101_101_101 lets a user list and enter the folder but not create, rename or delete
            // in it. It is set last, because a non-root run could not add the files afterwards.
            bool readOnlyFolder = c is Permissions.ReadOnlyFolder or Permissions.ReadOnlyEmptyFolder;
            File.SetUnixFileMode(dir, (UnixFileMode)(readOnlyFolder ? 0b101_101_101 : 0b111_111_111));
        }

        // One child opens every folder and prints a line for each in argument order, so lines[i]
        // belongs to cases[i].
        string[] lines = await RunUnprivileged(cases.Select(c => _dir.File(c.ToString())));

        Assert.Equal(cases.Length, lines.Length);
        for (int i = 0; i < cases.Length; i++)
        {
            Permissions c = cases[i];
            string dir = _dir.File(c.ToString());
            // A failure line has three tab-separated fields: "unusable", the path and the message.
            string[] fields = lines[i].Split('\t');
            if (c == Permissions.Writable)
            {
                // The same opening works where it may write, so the failures below are the permissions'.
                Assert.Equal("ok", lines[i]);
                continue;
            }
            Assert.True(fields[0] == "unusable", $"{c}: {lines[i]}");
            string message = fields[2];
            Assert.StartsWith("cannot use " + dir + "/", message, StringComparison.Ordinal);
            Assert.Contains(c is Permissions.ReadOnlyStore or Permissions.UnreadableStore ? "is it read-only?" : "is the folder read-only?", message, StringComparison.Ordinal);
            // A bad store file must be reported by its exact path. For a read-only folder, the
            // slice cuts off the first mention of the folder, so the message has to name it a
            // second time.
            if (c is Permissions.ReadOnlyStore or Permissions.UnreadableStore)
                Assert.Equal(Path.Combine(dir, FileKeyValueStore.FileName), fields[1]);
            else
                Assert.Contains(dir, message[("cannot use " + dir).Length..], StringComparison.Ordinal);
            if (stored.TryGetValue(c, out byte[]? bytes))
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, FileKeyValueStore.FileName)));
            Assert.Empty(Directory.GetFileSystemEntries(dir, FileKeyValueStore.DamagedCopyPrefix + "*"));
            Assert.Empty(Directory.GetFileSystemEntries(dir, "*.tmp"));
        }
    }

    /// <summary>
    /// Runs the probe's "open" command on the folders and returns its non-empty output lines. Under
    /// root it starts through setpriv, which drops to uid 65534; otherwise dotnet is started
    /// directly.
    /// </summary>
    private static async Task<string[]> RunUnprivileged(IEnumerable<string> dirs)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "MergeKeep.StoreCrashProbe.dll");
        Assert.True(File.Exists(probe), $"the probe should be built next to the tests: {probe}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath ?? "dotnet";
        // The current process may be a test host with another name, which could not be used to run
        // the probe's dll; then dotnet is looked up on the PATH.
        if (!Path.GetFileNameWithoutExtension(dotnet).Equals("dotnet", StringComparison.Ordinal))
            dotnet = "dotnet";
        var start = new ProcessStartInfo(Environment.IsPrivilegedProcess ? "setpriv" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Environment.IsPrivilegedProcess)
        {
            // setpriv reads its own options first and then the command to run, so dotnet must come
            // after them and the probe's arguments last.
            foreach (string a in (string[])["--reuid=65534", "--regid=65534", "--clear-groups", dotnet])
                start.ArgumentList.Add(a);
            // Nobody's home does not exist; the runtime only needs somewhere harmless.
            start.Environment["HOME"] = Path.GetTempPath();
        }
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add("open");
        foreach (string dir in dirs)
            start.ArgumentList.Add(dir);

        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        using Process process = Process.Start(start)!;
        // Both pipes are drained at the same time; reading one to its end first could leave the
        // child blocked on the other once that is full.
        Task<string> errors = process.StandardError.ReadToEndAsync(cancel.Token);
        string output = await process.StandardOutput.ReadToEndAsync(cancel.Token);
        await process.WaitForExitAsync(cancel.Token);
        string stderr = await errors;
        // Unusable folders are reported as output lines, so a non-zero exit code means that the
        // probe itself failed to run.
        Assert.True(process.ExitCode == 0,
            $"the probe exited with {process.ExitCode}: {stderr}\n(as root it runs as uid 65534 through setpriv, so dotnet, " +
            "the test output folder and the temp folder must be readable by that user)");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
