using System.Collections;
using System.Numerics;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

// The HUD slides: buttons and counters slide out when a stage starts and back when it ends. Each
// routine moves its element from wherever it is, one step per frame, and does not snap at the end.
public sealed partial class GameManager
{
    private readonly List<Routine> _hideRoutines = new();
    private readonly List<Routine> _showRoutines = new();

    private void StartHide(IEnumerator routine) => StartInSet(_hideRoutines, routine);

    private void StartShow(IEnumerator routine) => StartInSet(_showRoutines, routine);

    /// <summary>Starts a slide and keeps it with its set, so the set can be stopped as one.</summary>
    private void StartInSet(List<Routine> set, IEnumerator routine)
    {
        set.RemoveAll(static r => !r.IsRunning);
        var r = StartRoutine(routine);
        if (r != null && r.IsRunning) set.Add(r);
    }

    /// <summary>Ends every slide of a set where it stands, without their own count-down.</summary>
    private void StopSet(List<Routine> set)
    {
        foreach (var r in set) StopRoutine(r);
        set.Clear();
    }

    private static UIRect? RectOf(SceneObject? o) => o?.GetComponent<UIRect>();

    private static UIRect? FirstChildRect(SceneObject go) => go.ChildCount > 0 ? RectOf(go.GetChild(0)) : null;

    /// <summary>Starts the hide slides of the group <paramref name="go"/> of the UI root (none for other names).</summary>
    private void StartHideSlides(SceneObject go)
    {
        foreach (var slide in HudSlides.All)
            if (slide.StartedWith == go.Name) StartHide(Slide(slide, go, hide: true));
    }

    private void StartShowSlides(SceneObject go)
    {
        foreach (var slide in HudSlides.All)
            if (slide.StartedWith == go.Name) StartShow(Slide(slide, go, hide: false));
    }

    private static UIRect? ElementOf(HudSlide slide, SceneObject? go) => slide.Moves switch
    {
        HudSlide.Part.FirstChild => go == null ? null : FirstChildRect(go),
        HudSlide.Part.BattleCoinCounter => RectOf(InGameGuiManager.Instance?.midBattleCoinObj),
        _ => RectOf(go),
    };

    private IEnumerator Slide(HudSlide slide, SceneObject? go, bool hide)
    {
        if (hide) _activeHideAnims++;
        else _activeShowAnims++;
        var e = ElementOf(slide, go);
        var direction = hide ? slide.HideDirection : -slide.HideDirection;
        while (e != null && !e.IsRemoved && Short(slide, hide, slide.XAxis ? e.AnchoredPosition.X : e.AnchoredPosition.Y))
        {
            var step = slide.Speed * Runtime.DeltaTime * direction;
            e.AnchoredPosition += slide.XAxis ? new Vector2(step, 0) : new Vector2(0, step);
            yield return Wait.EndOfFrame;
        }
        if (hide) _activeHideAnims--;
        else _activeShowAnims--;
    }

    private static bool Short(HudSlide slide, bool hide, double at) => hide ? slide.ShortOfHidden(at) : slide.ShortOfShown(at);

    public IEnumerator HideButtons(SceneObject go) => Slide(HudSlides.HomeButtons, go, true);
    public IEnumerator HideGemAndCoin(SceneObject go) => Slide(HudSlides.GemAndCoin, go, true);
    public IEnumerator ShowCoinMidgame() => Slide(HudSlides.MidBattleCoin, null, true);
    public IEnumerator HideBuyButtons(SceneObject go) => Slide(HudSlides.BuyButtons, go, true);
    public IEnumerator HideStage(SceneObject go) => Slide(HudSlides.Stage, go, true);
    public IEnumerator HideStartStage(SceneObject go) => Slide(HudSlides.StartStage, go, true);

    public IEnumerator UnHideButtons(SceneObject go) => Slide(HudSlides.HomeButtons, go, false);
    public IEnumerator UnHideGemAndCoin(SceneObject go) => Slide(HudSlides.GemAndCoin, go, false);
    public IEnumerator HideCoinMidGame() => Slide(HudSlides.MidBattleCoin, null, false);
    public IEnumerator UnHideBuyButtons(SceneObject go) => Slide(HudSlides.BuyButtons, go, false);
    public IEnumerator UnHideStage(SceneObject go) => Slide(HudSlides.Stage, go, false);
    public IEnumerator UnHideStartStage(SceneObject go) => Slide(HudSlides.StartStage, go, false);

    public void StopAllHideAnims()
    {
        StopSet(_hideRoutines);
        _activeHideAnims = 0;
    }

    public void StopAllShowAnims()
    {
        StopSet(_showRoutines);
        _activeShowAnims = 0;
    }
}
