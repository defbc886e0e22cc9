using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using MergeKeep.Platform.Runtime;
using Raylib_cs;

namespace MergeKeep.Desktop;

/// <summary>
/// Hands the game every press, release, move and wheel notch of the mouse in the order they happened,
/// and every key press, also when several fall into one frame: a touchpad's tap-to-click sends press
/// and release together, and raylib's per-frame state would show neither. The mouse events come from
/// GLFW's own callbacks (raylib's are called on after ours, so raylib's state stays whole); keys from
/// raylib's queue of presses. Where GLFW cannot be reached the window falls back to raylib's state.
/// </summary>
internal sealed unsafe class WindowInput
{
    private enum Kind : byte { Move, Down, Up, Wheel }

    private readonly record struct Raw(Kind Kind, Vector2 At, float Amount);

    // Filled by the callbacks, which GLFW calls on the main thread while it polls; drained by Poll.
    private static readonly List<Raw> Recorded = new(32);
    private static nint _previousButton;
    private static nint _previousCursor;
    private static nint _previousScroll;
    private static nint _previousKey;
    // Key presses (1), repeats (2) and releases (0) as GLFW reported them, by GLFW's key code (raylib's too).
    private static readonly List<(int Key, int Action)> RecordedKeys = new(16);
    private static Vector2 _cursor;

    private bool _hooked;
    private Vector2 _lastMouse = new(-1, -1);
    private readonly HashSet<KeyboardKey> _held = new();

    /// <summary>Whether every mouse event reaches the game (GLFW's callbacks are in place).</summary>
    public bool Ordered => _hooked;

    /// <summary>
    /// Puts GLFW's callbacks in place, as found beforehand by <see cref="FindGlfw"/> (null: not found);
    /// after the window is made, on its thread. Says on the log how the mouse is read.
    /// </summary>
    public void Hook(Dictionary<string, nint>? found, Action<string> log)
    {
        var window = found == null ? 0 : ((delegate* unmanaged[Cdecl]<nint>)found["glfwGetCurrentContext"])();
        if (found == null || window == 0)
        {
            log("input: GLFW's callbacks are out of reach; the mouse is read once a frame (a press and release in one frame are not seen)");
            return;
        }
        _cursor = Raylib.GetMousePosition();
        _previousButton = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)found["glfwSetMouseButtonCallback"])(window, &OnButton);
        _previousCursor = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, nint>)found["glfwSetCursorPosCallback"])(window, &OnCursor);
        _previousScroll = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, nint>)found["glfwSetScrollCallback"])(window, &OnScroll);
        _previousKey = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, nint>)found["glfwSetKeyCallback"])(window, &OnKey);
        _hooked = true;
        log("input: every mouse event reaches the game in order");
    }

    /// <summary>
    /// GLFW's functions inside raylib, read from raylib's own symbol table: a few milliseconds of
    /// file reading that need no window, so the start-up thread does it while the window opens.
    /// </summary>
    public static Dictionary<string, nint>? FindGlfw()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out var anchor)) return null;
        return NativeSymbols.Find(anchor, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetKeyCallback");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // The left button is the finger; GLFW_PRESS 1, GLFW_RELEASE 0.
        if (button == 0 && action is 0 or 1) Recorded.Add(new Raw(action == 1 ? Kind.Down : Kind.Up, _cursor, 0));
        if (_previousButton != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_previousButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        _cursor = new Vector2((float)x, (float)y);
        Recorded.Add(new Raw(Kind.Move, _cursor, 0));
        if (_previousCursor != 0) ((delegate* unmanaged[Cdecl]<nint, double, double, void>)_previousCursor)(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // Taps of one key closer than GLFW's repeat window come as a press and repeats: each is a press here.
        if (key >= 0) RecordedKeys.Add((key, action));
        if (_previousKey != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)_previousKey)(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (y != 0) Recorded.Add(new Raw(Kind.Wheel, _cursor, (float)y));
        if (_previousScroll != 0) ((delegate* unmanaged[Cdecl]<nint, double, double, void>)_previousScroll)(window, x, y);
    }

    /// <summary>
    /// What came since the last frame: to the game when one is given (null: a capture, which hears
    /// only the window's own keys), and the window's keys (F11, Alt+Enter) to the window.
    /// </summary>
    public void Poll(InputSystem? game)
    {
        PollMouse(game);
        PollKeys(game);
    }

    private void PollMouse(InputSystem? game)
    {
        if (_hooked)
        {
            for (var i = 0; i < Recorded.Count; i++)
            {
                var e = Recorded[i];
                // Of several moves in a row only the last says where the pointer went.
                if (e.Kind == Kind.Move && i + 1 < Recorded.Count && Recorded[i + 1].Kind == Kind.Move) continue;
                switch (e.Kind)
                {
                    case Kind.Move: game?.QueuePointerMove(e.At); break;
                    case Kind.Down: game?.QueuePointerDown(e.At); break;
                    case Kind.Up: game?.QueuePointerUp(e.At); break;
                    case Kind.Wheel: game?.QueueWheel(e.At, e.Amount); break;
                }
            }
            Recorded.Clear();
            return;
        }
        if (game == null) return;
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) game.QueuePointerDown(mouse);
        else if (mouse != _lastMouse) game.QueuePointerMove(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) game.QueuePointerUp(mouse);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) game.QueueWheel(mouse, wheel);
        _lastMouse = mouse;
    }

    private void PollKeys(InputSystem? game)
    {
        if (game != null)
            for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
                if (cp >= 32 && cp != 127) game.QueueText(char.ConvertFromUtf32(cp));

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (_hooked)
        {
            // Every press, repeat and release of the frame, in order.
            foreach (var (code, action) in RecordedKeys)
            {
                var k = (KeyboardKey)code;
                if (action == 1) Press(game, k, ctrl, alt);
                else if (action == 2 && k == KeyboardKey.Backspace) game?.QueueKey(Key.Backspace);
                else if (action == 0 && _held.Remove(k) && GameKey(k) is { } up) game?.QueueKeyUp(up);
            }
            RecordedKeys.Clear();
            return;
        }
        // Without the callbacks: raylib's queue of the frame's presses, and its state for the rest.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed()) Press(game, k, ctrl, alt);
        if (game == null) return;
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) game.QueueKey(Key.Backspace);
        foreach (var k in _held)
            if (!Raylib.IsKeyDown(k) && GameKey(k) is { } key) game.QueueKeyUp(key);
        _held.RemoveWhere(static k => !Raylib.IsKeyDown(k));
    }

    private void Press(InputSystem? game, KeyboardKey k, bool ctrl, bool alt)
    {
        if (k == KeyboardKey.F11 || (alt && k is KeyboardKey.Enter or KeyboardKey.KpEnter))
        {
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (game == null) return;
        if (k == KeyboardKey.V && ctrl)
        {
            game.QueueKey(Key.Paste, Raylib.GetClipboardText_());
            return;
        }
        if (GameKey(k) is not { } key) return;
        game.QueueKey(key);
        _held.Add(k);
    }

    private bool _hand;

    /// <summary>The hand pointer over something that can be pressed, the arrow elsewhere.</summary>
    public void ShowPointer(bool overPressable)
    {
        if (overPressable == _hand) return;
        _hand = overPressable;
        Raylib.SetMouseCursor(overPressable ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private static Key? GameKey(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => Key.Back,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.F1 => Key.Help,
        KeyboardKey.One or KeyboardKey.Kp1 => Key.Number1,
        KeyboardKey.Two or KeyboardKey.Kp2 => Key.Number2,
        KeyboardKey.Three or KeyboardKey.Kp3 => Key.Number3,
        KeyboardKey.Four or KeyboardKey.Kp4 => Key.Number4,
        KeyboardKey.Five or KeyboardKey.Kp5 => Key.Number5,
        KeyboardKey.Six or KeyboardKey.Kp6 => Key.Number6,
        _ => null,
    };
}
