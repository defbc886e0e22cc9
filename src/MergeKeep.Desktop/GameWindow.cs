using System.Globalization;
using System.Numerics;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;
using Raylib_cs;

namespace MergeKeep.Desktop;

/// <summary>
/// The program a player starts: a resizable window running the real game from "Loading" with the
/// real services, the mouse as the touch, Escape as the back key, F11 / Alt+Enter for borderless
/// fullscreen. Minimised or hidden, the game pauses (game time and sound stand still) as a phone's
/// game does in the background; losing focus alone does not, so a battle can be watched beside
/// another window. In capture mode the frame time is fixed (1/60 s) and the seed too, so the same
/// command draws the same pictures. The start-up thread is in GameWindow.Startup.cs, the
/// composition root and the teardown in GameWindow.Composition.cs.
/// </summary>
internal sealed partial class GameWindow : IWindowControl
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
    /// <summary>The screenshot the frame being drawn is to write, if any.</summary>
    private string? _shot;

    public GameWindow(DesktopOptions options) => _options = options;

    /// <summary>What measures the frames from outside (the window benchmark), if anything.</summary>
    public IFrameProbe? Probe { get; init; }

    public string DataDirectory { get; private set; } = "";

    /// <summary>
    /// A run of the window whose known failures end in a line and an exit code, not a stack trace:
    /// a data folder or file the game cannot use (left as it is), a bad script, no display.
    /// </summary>
    public static int RunReported(DesktopOptions options)
    {
        try
        {
            return new GameWindow(options).Run();
        }
        catch (Platform.Storage.StorageUnusableException e)
        {
            Console.Error.WriteLine(e.Message);
            return Platform.Storage.StorageUnusableException.ExitCode;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith("no window", StringComparison.Ordinal))
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The window's whole run: the script and the settings read, the rest prepared on a start-up
    /// thread while the window opens, the game composed, its frames run, and everything ended.
    /// </summary>
    public int Run()
    {
        var capture = _options.Capture || Probe != null;
        // Read before anything is opened: a mistyped script costs no window, and leaves no store open.
        var script = ReadScript();
        // Lines for the debug log, which opens only once the data directory is known.
        var early = new List<string>();
        // A move of the files an older build kept elsewhere, done or failed, is told the player too.
        void Say(string line)
        {
            Console.Error.WriteLine(line);
            early.Add(line);
        }
        SettingsFile? settings = null;
        // Captures draw repeatable pictures: they neither read nor change the player's window
        // settings unless a config directory is named for them.
        if (!capture || _options.ConfigDir != null)
        {
            try
            {
                settings = SettingsFile.Open(SettingsFile.Resolve(_options.ConfigDir, FolderRoots.OfThisMachine(), Say), early.Add);
            }
            catch (SettingsUnusableException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        }
        DataDirectory = Platform.Storage.DataDirectory.Resolve(_options.DataDir, Say);
        StartupTrace.Mark("settings read");
        var clock = capture ? new SteppedClock() : null;
        IClock time = clock ?? (IClock)SystemClock.Shared;
        var fonts = new FontLoading();
        var background = StartPreparing(capture, settings, time, fonts);
        if (OpenWhilePreparing(capture, settings, early, background, fonts) is { } problem) return problem;
        var game = Compose(background.GetAwaiter().GetResult(), capture, time, settings, fonts, early);
        // Ctrl+C or a logout end the game like closing the window: quit hooks, then the store closes.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        try
        {
            RunFrames(game, script, clock, capture);
        }
        finally
        {
            End(game, settings);
        }
        return _screenshotFailed ? 1 : 0;
    }

    /// <summary>The capture script the flags gave (its file was read, and refused if unreadable, while they were checked), or null.</summary>
    private CaptureScript? ReadScript()
    {
        if (_options.ScriptFile == null && _options.ScriptLines.Count == 0) return null;
        var lines = new List<string>(_options.ScriptFileLines);
        lines.AddRange(_options.ScriptLines);
        return CaptureScript.Parse(lines);
    }

    /// <summary>The frame loop, until the window is closed, a signal comes, the game quits or a capture ends.</summary>
    private void RunFrames(Session game, CaptureScript? script, SteppedClock? clock, bool capture)
    {
        var (host, rt, video, log) = (game.Host, game.Host.Runtime, game.Video, game.Log);
        var frames = _options.Frames;
        var frame = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose() || _signalled) break;
            TrackScreen(rt);
            TrackWindow();
            // A playing ad video is full screen: it takes the input, the game sees none.
            if (video.Playing) video.HandleInput(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // A capture plays its script, unless the script drives the window's own input.
            _input.Poll(video.Playing || (capture && script?.UsesWindowInput != true) ? null : rt.Input);
            if (Probe != null && !Probe.BeforeFrame(host, frame)) break;
            script?.BeforeFrame(host, frame, log.Log, this);
            FollowSight(rt, capture, log);
            var last = frames != null && frame + 1 >= frames;
            var ending = last || (script?.QuitRequested ?? false);
            _shot = script?.PendingShot ?? (ending ? _options.Screenshot : null);
            clock?.Advance(CaptureFrameTime);
            if (frame == 0) StartupTrace.Mark("first frame begins");
            Probe?.FrameBegins();
            rt.Frame();
            Probe?.FrameEnded(frame, game.Renderer);
            _input.ShowPointer(game.Renderer.Hovered != null);
            game.Audio.Pump();
            if (frame == 0) AfterFirstFrame(game);
            frame++;
            if (game.App.QuitRequested || ending) break;
        }
    }

    /// <summary>Once the first picture is up: its trace line, then the game's own server, the glyphs it did not need and the window's icon.</summary>
    private static void AfterFirstFrame(Session game)
    {
        StartupTrace.First(FormattableString.Invariant($"first frame (drawing {game.Renderer.DrawMs:0.0} ms, presenting {game.Renderer.PresentMs:0.0} ms)"));
        // The game's own server comes up once the window shows its first picture.
        game.Server.StartHosted(game.Host.Runtime);
        // The glyphs the first picture did not need follow it to the GPU.
        game.Text.FinishUploads();
        // The icon waits for the first picture too: nothing the player sees before it needs it.
        GameIcon.SetOnWindow();
    }

    private void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
    {
        context.Cancel = true;
        _signalled = true;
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
