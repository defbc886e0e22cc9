using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Audio;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Services.Ads;
using MergeKeep.Platform.Services.Billing;
using MergeKeep.Platform.Storage;
using Raylib_cs;

namespace MergeKeep.Desktop;

/// <summary>
/// The program a player starts: a resizable window running the real game from "Loading" with the
/// real services, the mouse as the touch, Escape as the back key, F11 / Alt+Enter for borderless
/// fullscreen. Minimised or hidden, the game pauses (game time and sound stand still) as a phone's
/// game does in the background; losing focus alone does not, so a battle can be watched beside
/// another window. In capture mode the frame time is fixed (1/60 s) and the seed too, so the same
/// command draws the same pictures.
/// </summary>
internal sealed class GameWindow : IWindowControl
{
    private AdVideo? _video;
    public const string Title = "MergeKeep";
    public const float CaptureFrameTime = 1f / 60f;
    /// <summary>What a start without a display says (the program exits 1 with it).</summary>
    public const string NoWindow = "no window: is there a display? (try xvfb-run)";
    /// <summary>Frames a second while out of sight: enough to notice the restore, little to spend.</summary>
    private const int BackgroundFps = 10;

    private readonly DesktopOptions _options;
    private readonly WindowInput _input = new();
    private Vector2 _lastSize;
    private string _lastScene = "";
    private CameraCrop? _crop;
    private (int Width, int Height, int? X, int? Y) _windowed = (WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, null, null);
    private bool _fullscreen;
    private bool _outOfSight;
    private int _fps;
    // Set from a signal handler's thread; the loop reads it and quits the usual way.
    private volatile bool _signalled;

    public GameWindow(DesktopOptions options) => _options = options;

    /// <summary>Per-frame hook for the benchmark: called before each frame; false ends the run.</summary>
    public Func<GameHost, int, bool>? Driver { get; init; }

    /// <summary>Wall time of each frame (input, simulation, drawing and presenting), when measuring.</summary>
    public List<double>? FrameTimes { get; init; }

    /// <summary>Shapes and glyphs drawn in each frame, when measuring.</summary>
    public List<(int Shapes, int Glyphs)>? DrawCounts { get; init; }

    /// <summary>Milliseconds spent drawing and presenting in each frame, when measuring.</summary>
    public List<(double Draw, double Present)>? DrawTimes { get; init; }

    public double FirstFrameMs { get; private set; }
    public long PicturesPainted { get; private set; }
    public int AtlasPages { get; private set; }
    public int LastShapes { get; private set; }
    public int LastGlyphs { get; private set; }
    public string DataDirectory { get; private set; } = "";

    public int Run()
    {
        var capture = _options.Capture || Driver != null;
        // Read before anything is opened: a mistyped script costs no window, and leaves no store open.
        CaptureScript? script = null;
        if (_options.ScriptFile != null || _options.ScriptLines.Count > 0)
        {
            // The file was read, and refused if unreadable, while the flags were checked.
            var lines = new List<string>(_options.ScriptFileLines);
            lines.AddRange(_options.ScriptLines);
            script = CaptureScript.Parse(lines);
        }
        // Lines for the debug log, which opens only once the data directory is known.
        var early = new List<string>();
        SettingsFile? settings = null;
        // Captures draw repeatable pictures: they neither read nor change the player's window
        // settings unless a config directory is named for them.
        if (!capture || _options.ConfigDir != null)
        {
            try
            {
                settings = SettingsFile.Open(SettingsFile.Resolve(_options.ConfigDir, Environment.GetEnvironmentVariable), early.Add);
            }
            catch (SettingsUnusableException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        }
        DataDirectory = Platform.Storage.DataDirectory.Resolve(_options.DataDir);
        StartupTrace.Mark("settings read");
        var clock = capture ? new SteppedClock() : null;
        IClock time = clock ?? (IClock)SystemClock.Shared;
        // What needs no window is made on another thread while this one opens the window, which is
        // most of the time a start takes, so this thread goes to the window at once: the fonts
        // (rasterised on threads of their own), the code the main thread runs next (JitWarmUp), the
        // server URL's check, then the profile and what else needs none (the server's salt and
        // port, the simulated store's key, the sound device). The window stays hidden until they
        // are done: a server URL the game may not use, or a folder it cannot use, is reported
        // without a window flashing up first. The services are filled in only on this thread, once
        // both are done: the renderer seeds each object's little differences (a breath, a splash)
        // from its identity hash, which this thread hands out in turn, and registering elsewhere
        // would shift that sequence.
        var deployment = settings?.Deployment ?? DeploymentValues.Default;
        var mute = _options.Mute || Driver != null;
        var fonts = new FontLoading();
        var background = Task.Run(() =>
        {
            TextRenderer.BeginLoading(_options.FontPath, fonts);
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
                StartupTrace.Mark("profile, server, store and sound prepared");
                return new Prepared { Profile = profile, Connection = connection, Sales = sales, Sound = sound };
            }
            catch
            {
                profile.Dispose();
                throw;
            }
        });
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
        var prepared = background.GetAwaiter().GetResult();
        var (opened, server, simulatedStoreMade, audioMade) = (prepared.Profile!, prepared.Connection!, prepared.Sales!, prepared.Sound!);
        var log = opened.Log;
        var store = opened.Store;
        using var analytics = opened.Analytics;
        foreach (var line in early) log.Log(line);
        ShowWindow();
        _input.Hook(log.Log);
        StartupTrace.Mark("window open");
        var app = new DesktopApplication(log);
        var services = new PlatformServices
        {
            Storage = store,
            Analytics = analytics,
            Log = log,
            Device = opened.Device,
            Clock = time,
            Random = capture ? new SeededRandom(_options.Seed) : new SeededRandom(),
            Application = app,
        };
        // Captures draw the screen a script asks for; the tutorial would cover it, so it runs only
        // when the script says "tutorial on".
        if (capture) services.Set(Game.Tutorial.TutorialSettings.Off);
        using var simulatedStore = simulatedStoreMade;
        using var audio = audioMade;
        server.Register(services);
        // The in-window store signs its receipts with its own key; the server hosted here checks
        // them with the store-key setting, else with that store's public key.
        StoreSheet.Install(services, simulatedStore, deployment.RatingPage, settings?.StorePublicKey);
        server.StorePublicKey = settings?.StorePublicKey ?? simulatedStore.PublicKey;
        services.Set<IAudioOutput>(audio);
        StartupTrace.Mark("fonts and services ready");
        var text = new TextRenderer(fonts, log.Log);
        StartupTrace.Mark("fonts uploaded");
        var renderer = _renderer = new SceneRenderer(text);

        var host = new GameHost(services);
        StartupTrace.Mark("game host built");
        var rt = host.Runtime;
        // Every pause (the window out of sight, a store sheet, an ad video) holds the sound as well.
        rt.Pause.Changed += audio.SetPaused;
        var video = _video = RegisterAds(services, rt, time, log, deployment);
        // The store's payment sheet takes the game to the background, as a phone's store screen does.
        if (services.Get<IBillingBridge>() is StoreSheet sheet) sheet.GameGoesToBackground = held => rt.Pause.Set(ApplicationPause.StoreSheet, held);
        string? shot = null;
        renderer.BeforePresent = () =>
        {
            video.Draw(text, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (shot != null) Screenshot(shot, log);
        };
        rt.Renderer = renderer.Render;
        var frames = _options.Frames;
        var frame = 0;
        // Ctrl+C or a logout end the game like closing the window: quit hooks, then the store closes.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        var watch = new Stopwatch();
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose() || _signalled) break;
                TrackScreen(rt);
                TrackWindow();
                // A playing ad video is full screen: it takes the input, the game sees none.
                if (video.Playing) video.HandleInput(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // A capture plays its script, unless the script drives the window's own input.
                _input.Poll(video.Playing || (capture && script?.UsesWindowInput != true) ? null : rt.Input);
                if (Driver != null && !Driver(host, frame)) break;
                script?.BeforeFrame(rt, frame, log.Log, this);
                FollowSight(rt, capture, log);
                var last = frames != null && frame + 1 >= frames;
                var ending = last || (script?.QuitRequested ?? false);
                shot = script?.PendingShot ?? (ending ? _options.Screenshot : null);
                clock?.Advance(CaptureFrameTime);
                if (frame == 0) StartupTrace.Mark("first frame begins");
                watch.Restart();
                rt.Frame();
                FrameTimes?.Add(watch.Elapsed.TotalMilliseconds);
                _input.ShowPointer(renderer.Hovered != null);
                audio.Pump();
                if (frame == 0) FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                // The game's own server comes up once the window shows its first picture.
                if (frame == 0) StartupTrace.First(FormattableString.Invariant($"first frame (drawing {renderer.DrawMs:0.0} ms, presenting {renderer.PresentMs:0.0} ms)"));
                if (frame == 0) server.StartHosted(rt);
                // The glyphs the first picture did not need follow it to the GPU.
                if (frame == 0) text.FinishUploads();
                frame++;
                LastShapes = renderer.LastShapes;
                LastGlyphs = renderer.LastGlyphs;
                DrawCounts?.Add((renderer.LastShapes, renderer.LastGlyphs));
                DrawTimes?.Add((renderer.DrawMs, renderer.PresentMs));
                PicturesPainted = renderer.PicturesPainted;
                AtlasPages = renderer.AtlasPages;
                if (app.QuitRequested || ending) break;
            }
        }
        finally
        {
            // Closing the window and the game's own quit end the same way: the quit hooks run, then
            // the store is closed so nothing written is lost.
            host.Quit();
            server.Dispose();
            store.Dispose();
            // A --size run leaves the remembered window as it was: the flag is for one run.
            if (settings != null && !_options.SizeGiven)
            {
                settings.Window = new WindowSettings(_windowed.Width, _windowed.Height, _windowed.X, _windowed.Y, _fullscreen);
                settings.Save();
            }
            renderer.Dispose();
            text.Dispose();
            Raylib.CloseWindow();
            log.Dispose();
        }
        return _screenshotFailed ? 1 : 0;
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

    private void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
    {
        context.Cancel = true;
        _signalled = true;
    }

    /// <summary>
    /// The two rewarded-ad stand-ins, both playing the in-window video, with the SDK identifiers of the
    /// settings file; <c>--ads</c> makes them answer with no fill or no network instead.
    /// </summary>
    private AdVideo RegisterAds(PlatformServices services, SceneRuntime rt, IClock time, IDebugLog log, DeploymentValues ids)
    {
        var video = new AdVideo(time, background => rt.Pause.Set(ApplicationPause.AdVideo, background));
        services.Set(new AdSettings(ids.NetworkAppKey, ids.RewardedZone, ids.MediationAppKey));
        services.Set(new LinkSettings(ids.Instagram, ids.Telegram, ids.Inkvale));
        var mode = _options.Ads;
        services.Set<IAdNetwork>(new SimulatedAdNetwork(video, rt.Post, () => mode));
        services.Set<IAdMediation>(new SimulatedAdMediation(video, rt.Post, () => mode, log.Log));
        return video;
    }

    private void OpenWindow(bool capture, WindowSettings? remembered, List<string> early)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Opened hidden, so it is seen only once it has its size and place.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (_options.Msaa ? ConfigFlags.Msaa4xHint : 0);
        if (!capture) flags |= ConfigFlags.VSyncHint;
        var (firstW, firstH) = _options.SizeGiven || remembered == null ? (_options.Width, _options.Height) : (remembered.Width, remembered.Height);
        if (!X11Display.CanOpen()) throw new InvalidOperationException(NoWindow);
        Raylib.SetConfigFlags(flags);
        StartupTrace.Mark("window opens");
        Raylib.InitWindow(firstW, firstH, Title);
        StartupTrace.Mark("window made");
        if (!Raylib.IsWindowReady())
        {
            // Some virtual displays offer no multisampled visual: try again without it.
            Raylib.SetConfigFlags(flags & ~ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(firstW, firstH, Title);
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException(NoWindow);
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        var monitor = Raylib.GetCurrentMonitor();
        var screen = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (window, message) = WindowPlacement.Choose(remembered, _options.SizeGiven ? (_options.Width, _options.Height) : null, screen);
        if (message != null)
        {
            Console.Error.WriteLine(message);
            early.Add(message);
        }
        if ((window.Width, window.Height) != (firstW, firstH)) Raylib.SetWindowSize(window.Width, window.Height);
        if (window.X is { } x && window.Y is { } y) Raylib.SetWindowPosition(x, y);
        _windowed = (window.Width, window.Height, window.X, window.Y);
        _fullscreen = window.Fullscreen;
        // The painters mirror figures with a negative scale; with culling on, mirrored shapes vanish.
        Rlgl.DisableBackfaceCulling();
        _fps = Math.Max(30, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        if (!capture) Raylib.SetTargetFPS(_fps);
    }

    /// <summary>Shows the window opened hidden, at its size and place, fullscreen if it was left so.</summary>
    private void ShowWindow()
    {
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (_fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// Pauses the game while the window is minimised or hidden and resumes it when the window is back.
    /// Focus is not looked at: a window beside another one plays on.
    /// </summary>
    private void FollowSight(SceneRuntime rt, bool capture, IDebugLog log)
    {
        var away = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        if (away == _outOfSight) return;
        _outOfSight = away;
        var at = rt.Time.ToString("F3", CultureInfo.InvariantCulture);
        log.Log(away ? $"window out of sight at game time {at}: the game is paused" : $"window back at game time {at}: the game goes on");
        rt.Pause.Set(ApplicationPause.Background, away);
        // No drawing is seen meanwhile: a slow loop still notices the restore and delivers completions.
        if (!capture) Raylib.SetTargetFPS(away ? BackgroundFps : _fps);
    }

    // ---- what a capture script may do to the window ----

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void Resize(int width, int height)
    {
        // A fullscreen window has the screen's size; the new size is for the window it returns to.
        if (_fullscreen) Raylib.ToggleBorderlessWindowed();
        Raylib.SetWindowSize(width, height);
    }

    public void SetHidden(bool hidden)
    {
        if (hidden) Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        else Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    public void Minimize() => Raylib.MinimizeWindow();

    public void Restore() => Raylib.RestoreWindow();

    private SceneRenderer? _renderer;

    public void ForgetPictures() => _renderer?.ForgetPictures();

    public void RealInput(string what, Vector2 at, string key = "", int notches = 0)
    {
        switch (what)
        {
            case "click": XTestInput.Click(at); break;
            case "press": XTestInput.Button(true, at); break;
            case "release": XTestInput.Button(false, at); break;
            case "move": XTestInput.MoveTo(at); break;
            case "wheel": XTestInput.Wheel(at, notches); break;
            // For a key, the notches say held down (1), let go (-1), or both at once (0).
            case "key": XTestInput.Key(key, notches == 0 ? null : notches > 0); break;
        }
    }

    public bool TakeBack()
    {
        if (_video?.Playing != true) return false;
        _video.Close();
        return true;
    }

    /// <summary>
    /// Keeps the camera's screen size current and recomputes the crop when the window changes size
    /// or goes fullscreen (the game itself computes it once, at start), or when a scene comes in.
    /// </summary>
    private void TrackScreen(SceneRuntime rt)
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size.X < 1 || size.Y < 1) return;
        var sceneChanged = rt.ActiveSceneName != _lastScene;
        if (size == _lastSize && !sceneChanged && (_crop == null || !_crop.IsRemoved)) return;
        _lastSize = size;
        _lastScene = rt.ActiveSceneName;
        rt.Camera.ScreenSize = size;
        _crop = rt.FindFirst<CameraCrop>();
        if (_crop != null) _crop.UpdateCrop();
        // A scene without a crop of its own (the loading screen) is letterboxed the same way.
        else rt.Camera.Viewport = CameraCrop.Crop(size.X / size.Y, 16f / 9f);
    }

    /// <summary>
    /// Follows the window as the player leaves it: its size and place while windowed (a fullscreen
    /// window returns to them), and whether it is fullscreen.
    /// </summary>
    private void TrackWindow()
    {
        _fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        if (_fullscreen || Raylib.IsWindowMinimized() || Raylib.IsWindowState(ConfigFlags.HiddenWindow)) return;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w < 1 || h < 1) return;
        var p = Raylib.GetWindowPosition();
        _windowed = (w, h, (int)p.X, (int)p.Y);
    }

    // A capture whose picture was not written has failed: the run says so and ends non-zero.
    private bool _screenshotFailed;

    private void Screenshot(string path, IDebugLog log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string? problem = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (Directory.Exists(path)) problem = "it is a directory";
            else if (!Raylib.ExportImage(image, path)) problem = "the picture could not be written there (a folder that cannot be written, a full disk, or a name not ending in .png)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
        Raylib.UnloadImage(image);
        if (problem == null) return;
        _screenshotFailed = true;
        log.Error($"could not write the screenshot {path}: {problem}");
        Console.Error.WriteLine($"could not write the screenshot {path}: {problem}");
    }
}
