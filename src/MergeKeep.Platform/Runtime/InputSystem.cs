using System.Numerics;

namespace MergeKeep.Platform.Runtime;

/// <summary>The keys the game hears: the phone's back key and the text keys, then the desktop's shortcuts.</summary>
public enum Key { Back, Enter, Backspace, Paste, Space, Help, Number1, Number2, Number3, Number4, Number5, Number6 }

/// <summary>
/// Touches and keys. The host (the window, or a test) queues events in screen pixels; at the start of
/// each frame they are delivered in order: press, drag (every frame while held), release and tap go to
/// the topmost UI element under the pointer (bubbling to the nearest one that listens) and, as touch on
/// a scene object does, to the topmost collider under it. Game code asks <see cref="IsPointerOverUI"/>.
/// A press inside a scroll view is heard by the view as well; once it moves more than
/// <see cref="DragThreshold"/> pixels it becomes a drag of the list, and the element it began on is let
/// go without a tap. The wheel scrolls the view under the pointer by its rows.
/// </summary>
public sealed class InputSystem
{
    private readonly SceneRuntime _runtime;
    private readonly Queue<InputEvent> _events = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysUp = new();
    private readonly HashSet<Key> _keysHeld = new();
    // An element a key holds down in place of a finger (a shop card under its number key).
    private SceneObject? _keyPressed;
    private SceneObject? _pressedUI;
    private SceneObject? _pressedWorld;
    private UIInputField? _focused;
    // The scroll view a press began in, where it began, and whether it has turned into a drag of the list.
    private UIScrollView? _pressedList;
    private Vector2 _pressScreen;
    private bool _draggingList;

    /// <summary>How far, in screen pixels, a press inside a scroll view moves before it drags the list instead.</summary>
    public const float DragThreshold = 8f;

    internal InputSystem(SceneRuntime runtime) => _runtime = runtime;

    public Vector2 PointerScreen { get; private set; }
    public Vector2 PointerWorld => _runtime.Camera.ScreenToWorld(PointerScreen);
    public bool PointerHeld { get; private set; }
    public UIInputField? FocusedField => _focused;

    // ---- what the host calls ----
    public void QueuePointerDown(Vector2 screen) => _events.Enqueue(new InputEvent(InputEventKind.PointerDown, screen, null, default));
    public void QueuePointerMove(Vector2 screen) => _events.Enqueue(new InputEvent(InputEventKind.PointerMove, screen, null, default));
    public void QueuePointerUp(Vector2 screen) => _events.Enqueue(new InputEvent(InputEventKind.PointerUp, screen, null, default));
    /// <summary>The wheel turned over a point: positive notches away from the player (the list shows what lies above).</summary>
    public void QueueWheel(Vector2 screen, float notches) => _events.Enqueue(new InputEvent(InputEventKind.Wheel, screen, null, default, notches));
    public void QueueText(string text) => _events.Enqueue(new InputEvent(InputEventKind.Text, default, text, default));
    public void QueueKey(Key key, string? clipboard = null) => _events.Enqueue(new InputEvent(InputEventKind.Key, default, clipboard, key));
    /// <summary>A key let go (the shortcuts that hold something down need to hear it).</summary>
    public void QueueKeyUp(Key key) => _events.Enqueue(new InputEvent(InputEventKind.KeyUp, default, null, key));

    // ---- the same in world units, for scripted play ----
    public void PressAt(Vector2 world) => QueuePointerDown(_runtime.Camera.WorldToScreen(world));
    public void MoveTo(Vector2 world) => QueuePointerMove(_runtime.Camera.WorldToScreen(world));
    public void ReleaseAt(Vector2 world) => QueuePointerUp(_runtime.Camera.WorldToScreen(world));

    /// <summary>True during the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    /// <summary>True during the frame in which the key was let go.</summary>
    public bool GetKeyUp(Key key) => _keysUp.Contains(key);

    /// <summary>Whether the key is down now (pressed and not yet let go).</summary>
    public bool GetKey(Key key) => _keysHeld.Contains(key);

    /// <summary>
    /// A key stands in for a finger on one element: it hears a press now, a drag every frame while
    /// held, and a release and a tap when <see cref="ReleaseByKey"/> lets it go. The pointer's own
    /// press is not touched, so the mouse goes on doing what it did.
    /// </summary>
    public void PressByKey(SceneObject element)
    {
        ReleaseByKey(tap: false);
        _keyPressed = element;
        Send(element, Hook.Down);
    }

    /// <summary>Lets the element a key holds go, with a tap unless told otherwise.</summary>
    public void ReleaseByKey(bool tap = true)
    {
        var element = _keyPressed;
        if (element == null) return;
        _keyPressed = null;
        Send(element, Hook.Up);
        if (tap) Send(element, Hook.Tap);
    }

    /// <summary>Whether a key holds an element down now.</summary>
    public bool HeldByKey => _keyPressed != null;

    /// <summary>Whether the pointer is over a UI element that catches touches.</summary>
    public bool IsPointerOverUI() => PickUI(PointerWorld) != null;

    /// <summary>
    /// The element a press of the pointer would press now, while it is up: a button that can be
    /// pressed, a field, a slider or another element that answers a touch; a bare list is none.
    /// </summary>
    public SceneObject? PressableUnderPointer()
    {
        if (PointerHeld) return null;
        var target = BubbleTarget(PickUI(PointerWorld));
        if (target == null) return null;
        if (target.GetComponent<UIButton>() is { } button) return button.Interactable && button.Enabled ? target : null;
        if (target.GetComponent<UIScrollView>() != null) return null;
        if (target.GetComponent<UIInputField>() != null || target.GetComponent<UISlider>() != null) return target;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].Enabled && Listens(comps[i])) return target;
        return null;
    }

    internal void Focus(UIInputField field)
    {
        if (_focused == field) return;
        _focused?.EndEdit();
        _focused = field;
        field.IsFocused = true;
    }

    internal void Dispatch()
    {
        _keysDown.Clear();
        _keysUp.Clear();
        while (_events.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: Down(e.Screen); break;
                case InputEventKind.PointerMove: Move(e.Screen); break;
                case InputEventKind.PointerUp: Up(e.Screen); break;
                case InputEventKind.Wheel: Wheel(e.Screen, e.Amount); break;
                case InputEventKind.Text: TypeText(e.Text!); break;
                case InputEventKind.Key: KeyPress(e.Key, e.Text); break;
                case InputEventKind.KeyUp:
                    _keysHeld.Remove(e.Key);
                    _keysUp.Add(e.Key);
                    break;
            }
        }
        if (_keyPressed != null) Send(_keyPressed, Hook.Drag);
        if (PointerHeld)
        {
            Send(_pressedWorld, Hook.Drag);
            Send(_pressedUI, Hook.Drag);
            var list = _pressedList?.GameObject;
            if (list != null && list != _pressedUI) Send(list, Hook.Drag);
        }
    }

    /// <summary>Whether the press now held is dragging this scroll view's list.</summary>
    public bool IsDraggingList(UIScrollView view) => _draggingList && PointerHeld && ReferenceEquals(_pressedList, view);

    private void Move(Vector2 screen)
    {
        PointerScreen = screen;
        if (!PointerHeld || _draggingList || _pressedList == null) return;
        if (Vector2.Distance(screen, _pressScreen) <= DragThreshold) return;
        // Past a few pixels the press was never meant for what lies under it: that is let go
        // without a tap, and the list takes the rest of the press.
        _draggingList = true;
        var list = _pressedList.GameObject;
        if (_pressedUI != list)
        {
            Send(_pressedUI, Hook.Up);
            _pressedUI = list;
        }
    }

    private void Wheel(Vector2 screen, float notches)
    {
        PointerScreen = screen;
        ScrollViewAbove(PickUI(PointerWorld))?.ScrollRows(notches);
    }

    /// <summary>The scroll view an element lies in (or is), up to its canvas.</summary>
    private static UIScrollView? ScrollViewAbove(SceneObject? o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var view = x.GetComponent<UIScrollView>();
            if (view != null && view.Enabled && !view.IsRemoved) return view;
            if (x.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private void Down(Vector2 screen)
    {
        PointerScreen = screen;
        PointerHeld = true;
        var world = PointerWorld;
        var hit = PickUI(world);
        _pressedUI = BubbleTarget(hit);
        _pressedList = ScrollViewAbove(hit);
        _pressScreen = screen;
        _draggingList = false;
        if (_focused != null && (_pressedUI == null || _pressedUI.GetComponent<UIInputField>() != _focused))
        {
            var f = _focused;
            _focused = null;
            f.EndEdit();
        }
        _pressedWorld = _runtime.Physics.PickAt(world)?.GameObject;
        // Scene objects hear of a touch before the UI does, so a button that closes a panel cannot
        // hand the same touch to a tile behind it as if the panel had never been there.
        Send(_pressedWorld, Hook.Down);
        Send(_pressedUI, Hook.Down);
        // The list hears of a press on what it holds, so a glide gives way and a drag can follow.
        var list = _pressedList?.GameObject;
        if (list != null && list != _pressedUI) Send(list, Hook.Down);
    }

    private void Up(Vector2 screen)
    {
        PointerScreen = screen;
        PointerHeld = false;
        var world = PointerWorld;
        var ui = _pressedUI;
        var obj = _pressedWorld;
        var list = _pressedList?.GameObject;
        var dragged = _draggingList;
        _pressedUI = null;
        _pressedWorld = null;
        _pressedList = null;
        _draggingList = false;
        Send(obj, Hook.Up);
        if (obj != null && !obj.IsRemoved && _runtime.Physics.PickAt(world)?.GameObject == obj) Send(obj, Hook.Tap);
        Send(ui, Hook.Up);
        if (!dragged && ui != null && !ui.IsRemoved && BubbleTarget(PickUI(world)) == ui) Send(ui, Hook.Tap);
        if (list != null && list != ui) Send(list, Hook.Up);
    }

    private void TypeText(string text)
    {
        if (_focused == null || _focused.IsRemoved) return;
        // A selected text is replaced by what is typed over it.
        _focused.Text = (_focused.TakeSelection() ? "" : _focused.Text) + text;
    }

    private void KeyPress(Key key, string? clipboard)
    {
        _keysDown.Add(key);
        _keysHeld.Add(key);
        if (_focused == null || _focused.IsRemoved) return;
        switch (key)
        {
            case Key.Backspace:
                if (_focused.TakeSelection()) _focused.Text = "";
                else if (_focused.Text.Length > 0)
                {
                    var t = _focused.Text;
                    var cut = char.IsLowSurrogate(t[^1]) && t.Length > 1 ? 2 : 1;
                    _focused.Text = t[..^cut];
                }
                break;
            case Key.Enter:
                var f = _focused;
                _focused = null;
                f.EndEdit();
                f.Submit();
                break;
            case Key.Paste:
                if (!string.IsNullOrEmpty(clipboard))
                    _focused.Text = (_focused.TakeSelection() ? "" : _focused.Text) + clipboard.Replace("\n", " ", StringComparison.Ordinal);
                break;
        }
    }

    private enum Hook { Down, Drag, Up, Tap }

    private static void Send(SceneObject? o, Hook hook)
    {
        if (o == null || o.IsRemoved || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Awoken) continue;
            if (c.IsRemoved || !c.Enabled) continue;
            switch (hook)
            {
                case Hook.Down: c.OnPointerDown(); break;
                case Hook.Drag: c.OnPointerDrag(); break;
                case Hook.Up: c.OnPointerUp(); break;
                default: c.OnPointerTap(); break;
            }
            if (o.IsRemoved) return;
        }
    }

    /// <summary>The topmost UI element under a world point that catches touches (drawn last wins).</summary>
    public SceneObject? PickUI(Vector2 world)
    {
        SceneObject? hit = null;
        var persistent = _runtime.PersistentRoots;
        for (var i = 0; i < persistent.Count; i++) Pick(persistent[i], world, ref hit);
        var roots = _runtime.Roots;
        for (var i = 0; i < roots.Count; i++) Pick(roots[i], world, ref hit);
        return hit;
    }

    private static void Pick(SceneObject o, Vector2 world, ref SceneObject? hit)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null)
        {
            var res = canvas.ReferenceResolution;
            PickUnder(o, canvas.WorldToCanvas(world), new UIRectangle(0, 0, res.X, res.Y), ref hit);
            return;
        }
        for (var i = 0; i < o.ChildCount; i++) Pick(o.GetChild(i), world, ref hit);
    }

    /// <summary>Depth-first, as drawn; a scroll view clips what lies under it, for touches as for drawing.</summary>
    private static void PickUnder(SceneObject o, Vector2 p, UIRectangle clip, ref SceneObject? hit)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        var rect = o.GetComponent<UIRect>();
        if (rect != null)
        {
            var r = rect.CanvasRect;
            if (CatchesTouch(o) && r.Contains(p) && clip.Contains(p)) hit = o;
            if (o.GetComponent<UIScrollView>() != null) clip = Intersect(clip, r);
        }
        for (var i = 0; i < o.ChildCount; i++) PickUnder(o.GetChild(i), p, clip, ref hit);
    }

    private static UIRectangle Intersect(UIRectangle a, UIRectangle b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new UIRectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool CatchesTouch(SceneObject o)
    {
        var img = o.GetComponent<UIImage>();
        if (img != null && img.RaycastTarget) return true;
        return o.GetComponent<UIButton>() != null || o.GetComponent<UISlider>() != null || o.GetComponent<UIInputField>() != null;
    }

    /// <summary>The hit element or its nearest ancestor with a component that listens to touches.</summary>
    private static SceneObject? BubbleTarget(SceneObject? o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var comps = x.Components;
            for (var i = 0; i < comps.Count; i++)
                if (Listens(comps[i])) return x;
            if (x.GetComponent<Canvas>() != null) break;
        }
        return o;
    }

    private static readonly Dictionary<Type, bool> ListenCache = new();

    private static bool Listens(Component c)
    {
        var t = c.GetType();
        lock (ListenCache)
        {
            if (ListenCache.TryGetValue(t, out var l)) return l;
            l = Component.Overrides(c.OnPointerDown) || Component.Overrides(c.OnPointerDrag) ||
                Component.Overrides(c.OnPointerUp) || Component.Overrides(c.OnPointerTap);
            ListenCache[t] = l;
            return l;
        }
    }

    private enum InputEventKind { PointerDown, PointerMove, PointerUp, Wheel, Text, Key, KeyUp }

    private readonly record struct InputEvent(InputEventKind Kind, Vector2 Screen, string? Text, Key Key, float Amount = 0f);
}
