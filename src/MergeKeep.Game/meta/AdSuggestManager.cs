using System.Collections;
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Meta;

/// <summary>
/// Every few minutes, while the player idles between battles and an ad is on offer, a pop-up names
/// what the next ad grants and offers to show it. The pop-up grows out of the middle of the screen
/// and, when it goes, flies into the ad button.
/// </summary>
public sealed class AdSuggestManager : Component
{
    public const float FirstCheckSeconds = 180f;
    public const float AfterShowSeconds = 120f;
    public const float ThenSeconds = 180f;
    public const float RetrySeconds = 3f;
    public const float ShowSeconds = 1f;
    public const float HideSeconds = 0.4f;
    /// <summary>How fast the body grows (scale per second) on the way in.</summary>
    public const float GrowRate = 2f;
    /// <summary>How fast the body flies (world units per second) and shrinks on the way out.</summary>
    public const float FlySpeed = 35f;
    public const float ShrinkRate = 1.5f;

    // Made once: the schedule checks again every few seconds for the whole run.
    private static readonly Wait FirstCheck = Wait.Seconds(FirstCheckSeconds);
    private static readonly Wait AfterShow = Wait.Seconds(AfterShowSeconds);
    private static readonly Wait Then = Wait.Seconds(ThenSeconds);
    private static readonly Wait Retry = Wait.Seconds(RetrySeconds);

    public static AdSuggestManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<AdSuggestManager>();

    /// <summary>The pop-up body's full size.</summary>
    public Vector3 defaultScale = Vector3.One;

    private Routine? _showing;
    private Routine? _hiding;

    /// <summary>How many times the pop-up has been shown in this run.</summary>
    public int Shown { get; private set; }

    protected override void Awake() => ClaimSingleton<AdSuggestManager>();

    protected override void Start() => StartRoutine(Schedule());

    public IEnumerator Schedule()
    {
        yield return FirstCheck;
        while (true)
        {
            if (QuietMoment())
            {
                ShowPanel();
                yield return AfterShow;
                yield return Then;
            }
            else
            {
                yield return Retry;
            }
        }
    }

    /// <summary>An ad is on offer and the player is idle in edit mode with nothing else open.</summary>
    private static bool QuietMoment()
    {
        var ads = AdManager.Instance;
        var manager = GameManager.Instance;
        var gui = InGameGuiManager.Instance;
        if (ads == null || manager == null || gui == null) return false;
        if (ads.Stat != AdManager.Status.Available) return false;
        foreach (var p in manager.Players)
            if (p._dragging) return false;
        return manager.gameState == GameStatus.InEditMode && !gui.panelActive;
    }

    public void ShowPanel()
    {
        var gui = InGameGuiManager.Instance;
        if (gui == null) return;
        var offer = PowerUpManager.Instance?.ActivePowerUp;
        var text = gui.adSuggestPanelText?.GetComponent<UIText>();
        // The text element shapes by itself.
        if (text != null && offer is { } o && Enum.IsDefined(o)) text.Text = PowerUpManager.PanelText(o);
        UI.PanelOrder.ToFront(gui.adSuggestPanel);
        gui.adSuggestPanel?.SetActive(true);
        gui.panelActive = true;
        Shown++;
        StopRoutine(_hiding);
        _hiding = null;
        _showing = StartRoutine(ShowingPanel());
    }

    /// <summary>The pop-up's close button.</summary>
    public void HidePanel()
    {
        StopRoutine(_showing);
        _showing = null;
        _hiding = StartRoutine(HidingPanel());
    }

    /// <summary>The pop-up's yes button: the ad only if one is still on offer; the pop-up goes either way.</summary>
    public void ShowAd()
    {
        var ads = AdManager.Instance;
        if (ads != null && ads.Stat == AdManager.Status.Available) ads.ShowAd();
        HidePanel();
    }

    public IEnumerator ShowingPanel()
    {
        var body = InGameGuiManager.Instance?.adSuggestPanelShape;
        if (body == null) yield break;
        SetWorldPosition(body, Vector3.Zero);
        body.LocalScale = Vector3.Zero;
        var t = 0f;
        while (t < ShowSeconds)
        {
            var dt = Runtime.DeltaTime;
            t += dt;
            SetLocalPosition(body, Vector2.Zero);
            body.LocalScale = MoveTowards(body.LocalScale, defaultScale, GrowRate * dt);
            yield return Wait.EndOfFrame;
        }
        SetLocalPosition(body, Vector2.Zero);
        body.LocalScale = defaultScale;
    }

    public IEnumerator HidingPanel()
    {
        var gui = InGameGuiManager.Instance;
        var body = gui?.adSuggestPanelShape;
        if (gui == null || body == null) yield break;
        SetWorldPosition(body, Vector3.Zero);
        body.LocalScale = defaultScale;
        var t = 0f;
        while (t < HideSeconds)
        {
            var dt = Runtime.DeltaTime;
            t += dt;
            var target = ButtonPosition(gui);
            SetWorldPosition(body, MoveTowards(body.WorldPosition(), target, FlySpeed * dt));
            body.LocalScale = MoveTowards(body.LocalScale, Vector3.Zero, ShrinkRate * dt);
            yield return Wait.EndOfFrame;
        }
        SetWorldPosition(body, ButtonPosition(gui));
        body.LocalScale = Vector3.Zero;
        gui.adSuggestPanel?.SetActive(false);
        gui.panelActive = false;
    }

    private static Vector3 ButtonPosition(InGameGuiManager gui)
    {
        var b = gui.adButton;
        return b != null && !b.IsRemoved ? b.WorldPosition() : Vector3.Zero;
    }

    /// <summary>A straight-line step toward a goal, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }

    // A UI element sits where its layout puts it, so a move in the world is a move of its
    // anchored position by the same distance in canvas units.
    private static void SetWorldPosition(SceneObject o, Vector3 world)
    {
        var rect = o.GetComponent<UIRect>();
        if (rect == null)
        {
            o.Position = world;
            return;
        }
        var canvas = rect.Canvas;
        var now = rect.WorldPosition;
        if (canvas == null) return;
        var delta = canvas.WorldToCanvas(new Vector2(world.X, world.Y)) - canvas.WorldToCanvas(new Vector2(now.X, now.Y));
        rect.AnchoredPosition += delta;
    }

    private static void SetLocalPosition(SceneObject o, Vector2 local)
    {
        var rect = o.GetComponent<UIRect>();
        if (rect != null) rect.AnchoredPosition = local;
        else o.LocalPosition = new Vector3(local, o.LocalPosition.Z);
    }
}
