using System.Numerics;

namespace MergeKeep.Platform.Runtime;

/// <summary>
/// The UI root: a rectangle of <see cref="ReferenceResolution"/> UI units laid over the camera's
/// viewport. UI units grow right and up from the bottom-left corner.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    public int SortOrder;

    public Vector2 CanvasToWorld(Vector2 p)
    {
        var cam = Runtime.Camera;
        return new Vector2(
            cam.Center.X + (p.X / ReferenceResolution.X - 0.5f) * cam.WorldWidth,
            cam.Center.Y + (p.Y / ReferenceResolution.Y - 0.5f) * cam.WorldHeight);
    }

    public Vector2 WorldToCanvas(Vector2 w)
    {
        var cam = Runtime.Camera;
        return new Vector2(
            ((w.X - cam.Center.X) / cam.WorldWidth + 0.5f) * ReferenceResolution.X,
            ((w.Y - cam.Center.Y) / cam.WorldHeight + 0.5f) * ReferenceResolution.Y);
    }
}

public readonly record struct UIRectangle(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// A rectangle laid out in its parent's rectangle: anchors (fractions of the parent; equal anchors
/// make a point), a pivot (fraction of its own size), the anchored position (offset of the pivot
/// from the anchor point, in UI units) and the size delta (the size for a point anchor).
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>
    /// The rectangle in canvas units, as drawn: laid out in the nearest parent rectangle (an object
    /// without one passes its parent's through), moved by a scroll view when this is its content.
    /// </summary>
    public UIRectangle CanvasRect
    {
        get
        {
            var parentObj = GameObject.Parent;
            var own = GameObject.GetComponent<Canvas>();
            var parent = own != null ? new UIRectangle(0, 0, own.ReferenceResolution.X, own.ReferenceResolution.Y) : RectOf(parentObj);
            var scroll = parentObj?.GetComponent<UIScrollView>();
            var offset = scroll != null && ReferenceEquals(scroll.Content, GameObject) ? scroll.ContentOffset(parent) : Vector2.Zero;
            return Layout(this, parent, offset);
        }
    }

    /// <summary>The rectangle an object gives its children.</summary>
    internal static UIRectangle RectOf(SceneObject? o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var r = x.GetComponent<UIRect>();
            if (r != null) return r.CanvasRect;
            var c = x.GetComponent<Canvas>();
            if (c != null) return new UIRectangle(0, 0, c.ReferenceResolution.X, c.ReferenceResolution.Y);
        }
        return new UIRectangle(0, 0, 1920, 1080);
    }

    /// <summary>Lays a rectangle out in its parent's, shifted by an offset (a scroll view's).</summary>
    public static UIRectangle Layout(UIRect r, UIRectangle parent, Vector2 offset)
    {
        var w = (r.AnchorMax.X - r.AnchorMin.X) * parent.Width + r.SizeDelta.X;
        var h = (r.AnchorMax.Y - r.AnchorMin.Y) * parent.Height + r.SizeDelta.Y;
        var ax = parent.X + (r.AnchorMin.X + (r.AnchorMax.X - r.AnchorMin.X) * r.Pivot.X) * parent.Width;
        var ay = parent.Y + (r.AnchorMin.Y + (r.AnchorMax.Y - r.AnchorMin.Y) * r.Pivot.Y) * parent.Height;
        var px = ax + r.AnchoredPosition.X + offset.X;
        var py = ay + r.AnchoredPosition.Y + offset.Y;
        return new UIRectangle(px - r.Pivot.X * w, py - r.Pivot.Y * h, w, h);
    }

    public Vector2 Size => new(CanvasRect.Width, CanvasRect.Height);

    /// <summary>The world position of the pivot: where a pickup created "at" this element appears.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var r = CanvasRect;
            var p = new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
            var canvas = Canvas;
            var w = canvas != null ? canvas.CanvasToWorld(p) : p;
            return new Vector3(w.X, w.Y, 0);
        }
    }

    /// <summary>Stretches over the whole parent.</summary>
    public UIRect Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>A point anchor with a size.</summary>
    public UIRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }
}

/// <summary>Helpers shared by UI and world objects.</summary>
public static class UIExtensions
{
    /// <summary>World position of an object: a UI element's pivot, or a world object's position.</summary>
    public static Vector3 WorldPosition(this SceneObject o)
    {
        var r = o.GetComponent<UIRect>();
        return r != null ? r.WorldPosition : o.Position;
    }

    public static UIRect Rect(this SceneObject o) => o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text element. When <see cref="ShapesItself"/> is set it shapes right-to-left text on its own.
/// Its box is the element's rectangle: a text too wide for it is drawn smaller, down to
/// <see cref="MinFontSize"/>, then wrapped at words if <see cref="Wrap"/> allows, then cut with an
/// ellipsis; it is never drawn past the box's edges.
/// </summary>
public sealed class UIText : Component
{
    public string Text = "";
    /// <summary>The size the text is drawn at when it fits, in UI units.</summary>
    public float FontSize = 36;
    public Color Color = Color.White;
    /// <summary>Horizontal alignment in the box; lines are centred vertically.</summary>
    public TextAlign Align = TextAlign.Center;
    public bool ShapesItself;
    /// <summary>The bold face (titles and buttons).</summary>
    public bool Bold;
    /// <summary>The smallest size the text shrinks to before it wraps or is cut; 0: seven tenths of <see cref="FontSize"/>.</summary>
    public float MinFontSize;
    /// <summary>A size the text may grow to when its box has room; 0: it does not grow past <see cref="FontSize"/>.</summary>
    public float MaxFontSize;
    /// <summary>Whether a text too wide for its box may wrap onto more lines.</summary>
    public bool Wrap = true;
}

/// <summary>A filled shape: a colour and a sprite name the renderer knows how to draw.</summary>
public sealed class UIImage : Component
{
    public Color Color = Color.White;
    public string Sprite = "panel";
    public bool RaycastTarget = true;
    /// <summary>Fraction filled, for bars and radial timers.</summary>
    public float FillAmount = 1f;
    public float CornerRadius = 0.2f;
}

public sealed class UIButton : Component
{
    public bool Interactable = true;
    private readonly List<Action> _onClick = new();

    public void AddListener(Action a) => _onClick.Add(a);
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Runs the listeners as a tap would.</summary>
    public void Click()
    {
        if (!Interactable || IsRemoved || !GameObject.ActiveInHierarchy) return;
        foreach (var a in _onClick.ToArray()) a();
    }

    protected internal override void OnPointerTap() => Click();
}

public sealed class UISlider : Component
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool Interactable = true;
    private float _value = 1f;
    private readonly List<Action<float>> _onValueChanged = new();

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            foreach (var a in _onValueChanged.ToArray()) a(v);
        }
    }

    /// <summary>Sets the value without telling the listeners (loading a stored setting).</summary>
    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, MinValue, MaxValue);

    public void AddListener(Action<float> a) => _onValueChanged.Add(a);

    protected internal override void OnPointerDown() => FollowPointer();
    protected internal override void OnPointerDrag() => FollowPointer();

    private void FollowPointer()
    {
        if (!Interactable) return;
        var rect = GameObject.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null) return;
        var p = canvas.WorldToCanvas(Runtime.Input.PointerWorld);
        var r = rect.CanvasRect;
        var t = r.Width <= 0 ? 0 : (p.X - r.X) / r.Width;
        Value = MinValue + Math.Clamp(t, 0f, 1f) * (MaxValue - MinValue);
    }
}

public sealed class UIInputField : Component
{
    private string _text = "";
    public int CharacterLimit;
    public string Placeholder = "";
    public bool ShapesItself = true;
    private readonly List<Action<string>> _onValueChanged = new();
    private readonly List<Action<string>> _onEndEdit = new();
    private readonly List<Action<string>> _onSubmit = new();

    public bool IsFocused { get; internal set; }

    /// <summary>The whole text is selected: what is typed next replaces it, a backspace clears it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>Selects the whole text, as a field opened for a new value does.</summary>
    public void SelectAll() => AllSelected = _text.Length > 0;

    /// <summary>Ends the selection, telling whether there was one.</summary>
    internal bool TakeSelection()
    {
        var had = AllSelected;
        AllSelected = false;
        return had;
    }

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _text) return;
            _text = v;
            foreach (var a in _onValueChanged.ToArray()) a(v);
        }
    }

    public void AddValueChangedListener(Action<string> a) => _onValueChanged.Add(a);
    public void AddEndEditListener(Action<string> a) => _onEndEdit.Add(a);

    /// <summary>Heard when the player confirms the text with Enter (not when the field merely loses focus).</summary>
    public void AddSubmitListener(Action<string> a) => _onSubmit.Add(a);

    public void Focus() => Runtime.Input.Focus(this);

    internal void EndEdit()
    {
        IsFocused = false;
        AllSelected = false;
        foreach (var a in _onEndEdit.ToArray()) a(_text);
    }

    internal void Submit()
    {
        foreach (var a in _onSubmit.ToArray()) a(_text);
    }

    protected internal override void OnPointerTap()
    {
        // A click into a field that is already being typed in puts the caret back at the end.
        if (IsFocused) AllSelected = false;
        Focus();
    }
}

/// <summary>A scrolling view; the normalised position runs from 0 (bottom/left) to 1 (top/right).</summary>
public sealed class UIScrollView : Component
{
    public SceneObject? Content;
    public bool Vertical = true;
    private Vector2 _normalizedPosition = new(0, 1);

    public Vector2 NormalizedPosition
    {
        get => _normalizedPosition;
        set => _normalizedPosition = new Vector2(Math.Clamp(value.X, 0, 1), Math.Clamp(value.Y, 0, 1));
    }

    public float VerticalNormalizedPosition
    {
        get => _normalizedPosition.Y;
        set => NormalizedPosition = new Vector2(_normalizedPosition.X, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => _normalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, _normalizedPosition.Y);
    }

    /// <summary>How far one notch of the wheel moves the list, in UI units: a row of what it holds.</summary>
    public float RowHeight = 100f;

    /// <summary>
    /// How far the content is moved inside a view of this rectangle: the content reaches as far as its
    /// lowest (or rightmost) child, whatever size it claims, and the normalised position picks the part shown.
    /// </summary>
    public Vector2 ContentOffset(UIRectangle view)
    {
        var overflow = Overflow(view);
        var n = NormalizedPosition;
        return Vertical
            ? new Vector2(0, (1f - n.Y) * overflow)
            : new Vector2(-n.X * overflow, 0);
    }

    /// <summary>How much of the content lies outside a view of this rectangle along the scrolling axis, in UI units.</summary>
    public float Overflow(UIRectangle view)
    {
        var content = Content;
        var cr = content?.GetComponent<UIRect>();
        if (content == null || cr == null) return 0f;
        var rect = UIRect.Layout(cr, view, Vector2.Zero);
        var bottom = rect.Y;
        var right = rect.X + rect.Width;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (!child.ActiveSelf || child.IsRemoved) continue;
            var r = child.GetComponent<UIRect>();
            if (r == null) continue;
            var c = UIRect.Layout(r, rect, Vector2.Zero);
            bottom = MathF.Min(bottom, c.Y);
            right = MathF.Max(right, c.X + c.Width);
        }
        var height = rect.Y + rect.Height - bottom;
        var width = right - rect.X;
        return MathF.Max(0, Vertical ? height - view.Height : width - view.Width);
    }

    /// <summary>Moves the list by a distance in UI units: positive shows what lies above (or to the left).</summary>
    public void ScrollBy(float units)
    {
        var rect = GameObject.GetComponent<UIRect>();
        if (rect == null) return;
        var overflow = Overflow(rect.CanvasRect);
        if (overflow <= 0) return;
        if (Vertical) VerticalNormalizedPosition += units / overflow;
        else HorizontalNormalizedPosition -= units / overflow;
    }

    /// <summary>The wheel: <see cref="RowHeight"/> a notch.</summary>
    public void ScrollRows(float notches) => ScrollBy(notches * RowHeight);

    private Vector2 _lastPointer;

    protected internal override void OnPointerDown() => _lastPointer = Runtime.Input.PointerWorld;

    protected internal override void OnPointerDrag()
    {
        var p = Runtime.Input.PointerWorld;
        var d = p - _lastPointer;
        _lastPointer = p;
        // A press only moves the list once it has moved far enough to be a drag (the input decides).
        if (!Runtime.Input.IsDraggingList(this)) return;
        var rect = GameObject.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null) return;
        var scale = canvas.ReferenceResolution.Y / MathF.Max(0.001f, Runtime.Camera.WorldHeight);
        // The content follows the pointer: dragging up shows what lies below, dragging right what lies left.
        ScrollBy(Vertical ? -d.Y * scale : d.X * scale);
    }
}
