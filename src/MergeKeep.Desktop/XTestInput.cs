using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MergeKeep.Desktop;

/// <summary>
/// Real input through the X server's test extension, for capture scripts that play as a player does
/// with the mouse and the keyboard: the events travel through the window system and reach the game
/// exactly as a mouse's and a keyboard's do (a click's press and release sent together, as a
/// touchpad's tap sends them). Positions are the window's pixels.
/// </summary>
internal static partial class XTestInput
{
    private static nint _display;

    /// <summary>Milliseconds between key events sent by the test extension.</summary>
    private const nuint KeyGap = 2;

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6", EntryPoint = "XFlush")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XSync")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6", EntryPoint = "XStringToKeysym", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XKeysymToKeycode")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeMotionEvent")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeButtonEvent")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeKeyEvent")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int press, nuint delay);

    private static nint Display()
    {
        if (_display != 0) return _display;
        try
        {
            _display = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new InvalidOperationException("real input needs libX11 and libXtst: " + e.Message);
        }
        if (_display == 0) throw new InvalidOperationException("real input: cannot open the X display");
        return _display;
    }

    /// <summary>Where a window pixel lies on the screen (the test extension moves the pointer in screen pixels).</summary>
    private static (int X, int Y) OnScreen(Vector2 window)
    {
        var at = Raylib.GetWindowPosition();
        return ((int)MathF.Round(at.X + window.X), (int)MathF.Round(at.Y + window.Y));
    }

    public static void MoveTo(Vector2 window)
    {
        var d = Display();
        var (x, y) = OnScreen(window);
        XTestFakeMotionEvent(d, -1, x, y, 0);
        Send(d);
    }

    /// <summary>The left button down or up where the pointer is; with a point, the pointer goes there first.</summary>
    public static void Button(bool press, Vector2? window = null, uint button = 1)
    {
        var d = Display();
        if (window is { } w)
        {
            var (x, y) = OnScreen(w);
            XTestFakeMotionEvent(d, -1, x, y, 0);
        }
        XTestFakeButtonEvent(d, button, press ? 1 : 0, 0);
        Send(d);
    }

    /// <summary>Press and release sent at once: both reach the window within one of its frames.</summary>
    public static void Click(Vector2 window)
    {
        var d = Display();
        var (x, y) = OnScreen(window);
        XTestFakeMotionEvent(d, -1, x, y, 0);
        XTestFakeButtonEvent(d, 1, 1, 0);
        XTestFakeButtonEvent(d, 1, 0, 0);
        Send(d);
    }

    /// <summary>The wheel over a point: positive notches away from the player (X buttons 4 and 5).</summary>
    public static void Wheel(Vector2 window, int notches)
    {
        var d = Display();
        var (x, y) = OnScreen(window);
        XTestFakeMotionEvent(d, -1, x, y, 0);
        var button = notches > 0 ? 4u : 5u;
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            XTestFakeButtonEvent(d, button, 1, 0);
            XTestFakeButtonEvent(d, button, 0, 0);
        }
        Send(d);
    }

    /// <summary>A key by its X name (Return, Escape, BackSpace, space, 1, F1), pressed and let go at once.</summary>
    public static void Key(string name, bool? press = null)
    {
        var d = Display();
        var sym = XStringToKeysym(name);
        var code = sym == 0 ? (byte)0 : XKeysymToKeycode(d, sym);
        if (code == 0) throw new InvalidOperationException($"real input: no key \"{name}\" on this display");
        // Each event a couple of milliseconds after the one before, as a fast hand's are: events of one
        // key that share a timestamp are taken by the window system for duplicates of each other.
        if (press != false) XTestFakeKeyEvent(d, code, 1, KeyGap);
        if (press != true) XTestFakeKeyEvent(d, code, 0, KeyGap);
        Send(d);
    }

    private static void Send(nint display)
    {
        // Synced, so the server has the events before the game's next poll.
        XSync(display, 0);
    }
}
