using System.Globalization;
using System.Numerics;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Desktop;

/// <summary>
/// What a script may do to the window itself, as the player does with the window manager and the
/// window's own keys: the capture tests drive fullscreen, resizing and the background pause this way
/// (a bare virtual display reports no minimise, so hiding stands in for it).
/// </summary>
internal interface IWindowControl
{
    /// <summary>F11 (and Alt+Enter): borderless fullscreen on or off.</summary>
    void ToggleFullscreen();

    void Resize(int width, int height);

    /// <summary>Hides or shows the window (the game pauses while it is out of sight).</summary>
    void SetHidden(bool hidden);

    void Minimize();

    void Restore();

    /// <summary>
    /// The back key, as the window sees it first: a full-screen overlay of the window's own (an ad
    /// video) takes it and answers true; otherwise it goes on to the game.
    /// </summary>
    bool TakeBack() => false;

    /// <summary>Lets every cached picture go, as pages long unused are let go; they are painted again when next drawn.</summary>
    void ForgetPictures() { }

    /// <summary>
    /// Real input through the window system (the "x" actions): "click", "press", "move", "release" at a
    /// window pixel, "wheel" there by notches, "key" by its X name (held down or let go with a last
    /// argument "down" or "up").
    /// </summary>
    void RealInput(string what, Vector2 at, string key = "", int notches = 0) => throw new InvalidOperationException("no window to send real input to");
}

/// <summary>
/// A few scripted actions for capture runs: taps and drags in window pixels or on named elements,
/// keys (the game's and the window's own), typed text, units placed through the game's own roster,
/// resizing, hiding and showing the window, screenshots. The game is driven through its host's
/// operations and the runtime's input, as the game's tests drive it. Each line is
/// "WHEN ACTION ARGS"; WHEN is a frame number or "edit+N" / "battle+N", frames after edit mode or
/// the first battle began, so a script does not depend on how long loading takes.
/// </summary>
internal sealed class CaptureScript
{
    public enum Anchor { Start, Edit, Battle }

    public sealed record Step(Anchor From, int Frames, string Action, string[] Args, int Line);

    private readonly List<Step> _steps;
    private readonly bool[] _done;
    private int? _editFrame;
    private int? _battleFrame;

    public CaptureScript(List<Step> steps)
    {
        _steps = steps;
        _done = new bool[steps.Count];
    }

    public int Count => _steps.Count;

    /// <summary>A screenshot the current frame should write, set by a "shot" step.</summary>
    public string? PendingShot { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Whether the script sends real input through the window system, which the window then reads as a player's.</summary>
    public bool UsesWindowInput => _steps.Exists(static s => s.Action.StartsWith('x'));

    public static CaptureScript Parse(IEnumerable<string> lines)
    {
        var steps = new List<Step>();
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) throw new FormatException($"script line {n}: want WHEN ACTION ARGS, got \"{line}\"");
            var (anchor, frames) = ParseWhen(parts[0], n);
            var action = parts[1].ToLowerInvariant();
            var args = parts[2..];
            Validate(action, args, n);
            steps.Add(new Step(anchor, frames, action, args, n));
        }
        return new CaptureScript(steps);
    }

    private static (Anchor, int) ParseWhen(string s, int line)
    {
        var anchor = Anchor.Start;
        var number = s;
        if (s.StartsWith("edit+", StringComparison.OrdinalIgnoreCase)) { anchor = Anchor.Edit; number = s[5..]; }
        else if (s.StartsWith("battle+", StringComparison.OrdinalIgnoreCase)) { anchor = Anchor.Battle; number = s[7..]; }
        if (!int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0)
            throw new FormatException($"script line {line}: \"{s}\" is not a frame (N, edit+N or battle+N)");
        return (anchor, f);
    }

    private static void Validate(string action, string[] args, int line)
    {
        var need = action switch
        {
            "click" or "press" or "move" or "release" => 2,
            // Real input: at a window pixel (X Y) or on a named element; a release with neither lets go where the pointer is.
            "xclick" or "xpress" or "xmove" => 1,
            "xrelease" => 0,
            "xby" or "xwheel" => 2,
            "xtap" or "xkey" or "report" => 1,
            "tap" or "key" or "shot" or "stage" or "coins" or "show" or "hide" or "tutorial" => 1,
            "addunit" or "resize" => 2,
            "window" => 1,
            "text" => 1,
            "quit" or "suggest" => 0,
            _ => throw new FormatException($"script line {line}: unknown action \"{action}\""),
        };
        if (args.Length < need) throw new FormatException($"script line {line}: {action} needs {need} argument(s)");
        try
        {
            // The window's actions are checked before the run, so a mistyped one does not cost a capture.
            if (action == "resize") _ = (Side(args[0]), Side(args[1]));
            if (action == "window") _ = WindowAction(args[0]);
            if (action == "tutorial" && args[0] is not ("on" or "off")) throw new FormatException("tutorial takes on or off");
        }
        catch (FormatException e)
        {
            throw new FormatException($"script line {line}: {e.Message}");
        }
    }

    /// <summary>Runs the steps due before this frame (queued input reaches the game in the frame).</summary>
    public void BeforeFrame(GameHost host, int frame, Action<string> log, IWindowControl? window = null)
    {
        PendingShot = null;
        if (_editFrame == null && host.InEditMode) _editFrame = frame;
        if (_battleFrame == null && host.InBattle) _battleFrame = frame;
        for (var i = 0; i < _steps.Count; i++)
        {
            if (_done[i]) continue;
            var s = _steps[i];
            int? at = s.From switch
            {
                Anchor.Edit => _editFrame + s.Frames,
                Anchor.Battle => _battleFrame + s.Frames,
                _ => s.Frames,
            };
            if (at == null || frame < at) continue;
            _done[i] = true;
            try
            {
                Run(host, s, log, window);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                log($"script line {s.Line}: {e.Message}");
            }
        }
    }

    private void Run(GameHost host, Step s, Action<string> log, IWindowControl? window)
    {
        var rt = host.Runtime;
        var input = rt.Input;
        switch (s.Action)
        {
            case "click":
                var p = Point(s.Args);
                input.QueuePointerDown(p);
                input.QueuePointerUp(p);
                break;
            case "press": input.QueuePointerDown(Point(s.Args)); break;
            case "move": input.QueuePointerMove(Point(s.Args)); break;
            case "release": input.QueuePointerUp(Point(s.Args)); break;
            case "tap": host.QueueTap(string.Join(' ', s.Args)); break;
            case "key":
                var key = s.Args[0].ToLowerInvariant();
                // The window's own keys act as the window does on them; Escape is the game's back key.
                if (key is "f11" or "alt+enter")
                {
                    Window(window).ToggleFullscreen();
                    break;
                }
                if (key is "back" or "escape" && window?.TakeBack() == true) break;
                input.QueueKey(key switch
                {
                    "back" or "escape" => Key.Back,
                    "enter" => Key.Enter,
                    "backspace" => Key.Backspace,
                    "space" => Key.Space,
                    "f1" => Key.Help,
                    _ => throw new FormatException($"unknown key {s.Args[0]} (back, escape, enter, backspace, space, f1, f11, alt+enter)"),
                });
                break;
            case "xclick" or "xpress" or "xmove" or "xrelease":
                _realPointer = s.Args.Length == 0 ? _realPointer : PixelOrElement(rt, s.Args, out _);
                Window(window).RealInput(s.Action[1..], _realPointer);
                break;
            case "xby":
                _realPointer += Point(s.Args);
                Window(window).RealInput("move", _realPointer);
                break;
            case "xwheel":
                var over = PixelOrElement(rt, s.Args, out var used);
                Window(window).RealInput("wheel", over, notches: int.Parse(s.Args[used], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
                break;
            case "report": Report(rt, string.Join(' ', s.Args), log); break;
            case "xtap":
                var target = rt.Camera.WorldToScreen(SceneDriver.PointOf(SceneDriver.Named(rt, string.Join(' ', s.Args))));
                Window(window).RealInput("click", target);
                break;
            case "xkey":
                Window(window).RealInput("key", default, s.Args[0], s.Args.Length > 1 ? (s.Args[1] == "down" ? 1 : s.Args[1] == "up" ? -1 : 0) : 0);
                break;
            case "resize":
                var (w, h) = (Side(s.Args[0]), Side(s.Args[1]));
                Window(window).Resize(w, h);
                break;
            case "window":
                WindowAction(s.Args[0])(Window(window));
                break;
            case "text": input.QueueText(string.Join(' ', s.Args)); break;
            case "addunit": AddUnit(host, s.Args, log); break;
            case "stage": host.SetStage(int.Parse(s.Args[0], NumberStyles.Integer, CultureInfo.InvariantCulture)); break;
            case "coins": host.SetCoins(int.Parse(s.Args[0], NumberStyles.Integer, CultureInfo.InvariantCulture)); break;
            case "show" or "hide": host.SetShown(string.Join(' ', s.Args), s.Action == "show"); break;
            // Captures start without the tutorial; a script that shows it says so before the battle scene opens.
            case "tutorial": host.SetTutorial(s.Args[0] == "on"); break;
            case "shot": PendingShot = s.Args[0]; break;
            // The ad suggestion's pop-up now, as its schedule shows it after minutes of play.
            case "suggest": (Game.Meta.AdSuggestManager.Instance ?? throw new InvalidOperationException("no ad suggestion yet")).ShowPanel(); break;
            case "quit": QuitRequested = true; break;
        }
    }

    // Where the real pointer was last sent, for moves by an offset and a release where it is.
    private Vector2 _realPointer;

    /// <summary>A window pixel "X Y", or the middle of a named element; <paramref name="used"/> says how many arguments that took.</summary>
    private static Vector2 PixelOrElement(SceneRuntime rt, string[] args, out int used)
    {
        if (args.Length >= 2 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            used = 2;
            return new Vector2(x, y);
        }
        used = 1;
        return rt.Camera.WorldToScreen(SceneDriver.PointOf(SceneDriver.Named(rt, args[0])));
    }

    /// <summary>Writes where a named element is to the log: its box on the canvas, and for a list how far it is scrolled.</summary>
    private static void Report(SceneRuntime rt, string name, Action<string> log)
    {
        var o = SceneDriver.Named(rt, name);
        var r = o.GetComponent<UIRect>()?.CanvasRect;
        var view = o.GetComponent<UIScrollView>();
        var line = string.Create(CultureInfo.InvariantCulture, $"script report {name}: shown {o.ActiveInHierarchy}");
        if (r is { } box) line += string.Create(CultureInfo.InvariantCulture, $", box {box.X:0} {box.Y:0} {box.Width:0} {box.Height:0}");
        if (view != null) line += string.Create(CultureInfo.InvariantCulture, $", scrolled {view.VerticalNormalizedPosition:0.000} of {view.Overflow(r ?? default):0} units");
        log(line);
    }

    private static void AddUnit(GameHost host, string[] args, Action<string> log)
    {
        var type = Enum.Parse<UnitTypes>(args[0], ignoreCase: true);
        var level = int.Parse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        int? tile = args.Length > 2 ? int.Parse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture) : null;
        if (!host.AddUnit(type, level, tile)) log($"no free tile for a {type} of level {level}");
    }

    private static Action<IWindowControl> WindowAction(string name) => name.ToLowerInvariant() switch
    {
        "hide" => static w => w.SetHidden(true),
        "show" => static w => w.SetHidden(false),
        "minimize" or "minimise" => static w => w.Minimize(),
        "restore" => static w => w.Restore(),
        "forget-pictures" => static w => w.ForgetPictures(),
        _ => throw new FormatException($"unknown window action {name} (hide, show, minimize, restore, forget-pictures)"),
    };

    private static IWindowControl Window(IWindowControl? window) =>
        window ?? throw new InvalidOperationException("no window to act on");

    /// <summary>A window side in pixels, within what the window and OpenGL can have.</summary>
    private static int Side(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= 64 && v <= DesktopOptions.MaxFramebufferSide
            ? v
            : throw new FormatException($"a window side wants 64 to {DesktopOptions.MaxFramebufferSide} pixels, not {s}");

    private static Vector2 Point(string[] args) => new(
        float.Parse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture),
        float.Parse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture));
}
