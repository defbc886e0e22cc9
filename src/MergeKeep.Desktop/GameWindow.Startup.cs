using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;
using Raylib_cs;

namespace MergeKeep.Desktop;

// The start-up: the window opens on this thread while another prepares what needs none.
internal sealed partial class GameWindow
{
    /// <summary>
    /// What needs no window is made on a thread of its own while this one opens the window, which is
    /// most of the time a start takes, so this thread goes to the window at once: the fonts
    /// (rasterised on threads of their own), the code the main thread runs next (JitWarmUp), the
    /// server URL's check, then the profile and what else needs none (the server's salt and
    /// port, the simulated store's key, the sound device, GLFW's input callbacks found in
    /// raylib). The window stays hidden until they are done: a server URL the game may not use,
    /// or a folder it cannot use, is reported without a window flashing up first. The services are filled in only on this thread, once
    /// both are done (<see cref="Compose"/>): the renderer seeds each object's little differences
    /// (a breath, a splash) from its identity hash, which this thread hands out in turn, and
    /// registering elsewhere would shift that sequence.
    /// </summary>
    private Task<Prepared> StartPreparing(bool capture, SettingsFile? settings, IClock time, FontLoading fonts)
    {
        var mute = _options.Mute || Probe != null;
        return OnThreadOfItsOwn(() =>
        {
            FontLoading.Begin(_options.FontPath, fonts);
            JitWarmUp.Start();
            try
            {
                ServerConnection.Check(_options, capture, settings?.ServerUrl);
            }
            catch (ArgumentException e)
            {
                return new Prepared { UrlProblem = "settings: server.url in " + settings?.FilePath + ": " + e.Message };
            }
            var profile = Profile.Open(DataDirectory, capture, time);
            try
            {
                var connection = ServerConnection.Prepare(_options, capture, settings?.ServerUrl, DataDirectory, profile.Log);
                var sales = SimulatedStore.Open(DataDirectory, profile.Log, time.TimeProvider);
                var sound = new RaylibAudioOutput(mute, profile.Log.Log);
                var glfw = WindowInput.FindGlfw();
                StartupTrace.Mark("profile, server, store, sound and input hooks prepared");
                return new Prepared { Profile = profile, Connection = connection, Sales = sales, Sound = sound, Glfw = glfw };
            }
            catch
            {
                profile.Dispose();
                throw;
            }
        });
    }

    /// <summary>
    /// The start-up's work on a thread of its own rather than the pool's: the pool's own first start
    /// would otherwise fall on this thread's way to the window.
    /// </summary>
    private static Task<Prepared> OnThreadOfItsOwn(Func<Prepared> work)
    {
        var done = new TaskCompletionSource<Prepared>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
#pragma warning disable CA1031 // handed to the window as the task's fault, as Task.Run would
            catch (Exception e)
#pragma warning restore CA1031
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "start-up" }.Start();
        return done.Task;
    }

    /// <summary>
    /// Opens the window (hidden) while the start-up thread works, then keeps it answering until that
    /// work and the fonts are done. The exit code when the start cannot go on (a server URL refused,
    /// a profile that cannot be used: the window closes unseen, with the message), else null.
    /// </summary>
    private int? OpenWhilePreparing(bool capture, SettingsFile? settings, List<string> early, Task<Prepared> background, FontLoading fonts)
    {
        try
        {
            OpenWindow(capture, settings?.Window, early);
        }
        catch
        {
            Finish(background);
            if (background.IsCompletedSuccessfully)
            {
                var ready = background.Result;
                if (ready.UrlProblem != null) return UrlProblem(ready);
                ready.Dispose();
            }
            // Without a display a profile the game cannot use is still the problem reported.
            else if (ProfileProblem(background) is { } code) return code;
            throw;
        }
        // Usually ready by now; if not, the window is kept answering until they are. The fonts
        // always end (with the built-in font if need be); the profile may fail first.
        while (!background.IsCompleted || (background.IsCompletedSuccessfully && background.Result.UrlProblem == null && !fonts.Done))
        {
            Raylib.PollInputEvents();
            Thread.Yield();
        }
        if (background.IsCompletedSuccessfully && background.Result.UrlProblem != null)
        {
            Raylib.CloseWindow();
            return UrlProblem(background.Result);
        }
        if (ProfileProblem(background) is { } problem)
        {
            Raylib.CloseWindow();
            return problem;
        }
        return null;
    }

    /// <summary>
    /// The exit code for a profile the game could not open (said on stderr, naming the path and
    /// the problem), or null when it opened or failed otherwise.
    /// </summary>
    private int? ProfileProblem(Task background)
    {
        if (!background.IsFaulted || background.Exception?.InnerException is not { } e) return null;
        switch (e)
        {
            case StoreLockedException:
                Console.Error.WriteLine($"MergeKeep is already running with the profile in {DataDirectory}.");
                return 1;
            case StorageUnusableException unusable:
                Console.Error.WriteLine(unusable.Message);
                return StorageUnusableException.ExitCode;
            case IOException io:
                Console.Error.WriteLine($"cannot use the data directory {DataDirectory}: {io.Message}");
                return 1;
            default:
                return null;
        }
    }

    /// <summary>What the start-up thread made for the window: the profile and the rest, or why a server URL is refused.</summary>
    private sealed class Prepared : IDisposable
    {
        public Profile? Profile { get; init; }
        public ServerConnection? Connection { get; init; }
        public SimulatedStore? Sales { get; init; }
        public RaylibAudioOutput? Sound { get; init; }
        public string? UrlProblem { get; init; }
        /// <summary>GLFW's callback setters inside raylib, for the window's input (null: out of reach).</summary>
        public Dictionary<string, nint>? Glfw { get; init; }

        public void Dispose()
        {
            Sound?.Dispose();
            Sales?.Dispose();
            Connection?.Dispose();
            Profile?.Dispose();
        }
    }

    /// <summary>A server URL in the settings that the game may not use ends the run: said on stderr, exit code 2.</summary>
    private static int UrlProblem(Prepared refused)
    {
        Console.Error.WriteLine(refused.UrlProblem);
        return 2;
    }

    /// <summary>The player's profile: the debug log, the store, the analytics file and the device's identity, all in the data directory.</summary>
    private sealed class Profile : IDisposable
    {
        public required FileDebugLog Log { get; init; }
        public required FileKeyValueStore Store { get; init; }
        public required JsonLinesAnalytics Analytics { get; init; }
        public required FileDeviceInfo Device { get; init; }

        public static Profile Open(string dataDirectory, bool capture, IClock time)
        {
            var log = new FileDebugLog(dataDirectory, capture ? null : Console.Error, time.TimeProvider);
            FileKeyValueStore? store = null;
            try
            {
                store = FileKeyValueStore.Open(dataDirectory, log, FileKeyValueStore.DefaultCompactionThreshold, time.TimeProvider);
                var analytics = new JsonLinesAnalytics(dataDirectory, log, time.TimeProvider);
                StartupTrace.Mark("store open");
                return new Profile { Log = log, Store = store, Analytics = analytics, Device = new FileDeviceInfo(dataDirectory, log) };
            }
            catch
            {
                store?.Dispose();
                log.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Analytics.Dispose();
            Store.Dispose();
            Log.Dispose();
        }
    }

    /// <summary>Lets the start-up work on the other thread end before what it uses is closed.</summary>
    private static void Finish(Task work)
    {
        while (!work.IsCompleted) Thread.Yield();
    }
}
