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

    private IEnumerator Slide(UIRect? e, bool hideSet, bool xAxis, float direction, float speed, Func<double, bool> runsWhile)
    {
        if (hideSet) _activeHideAnims++;
        else _activeShowAnims++;
        while (e != null && !e.IsRemoved && runsWhile(xAxis ? e.AnchoredPosition.X : e.AnchoredPosition.Y))
        {
            var step = speed * Runtime.DeltaTime * direction;
            e.AnchoredPosition += xAxis ? new Vector2(step, 0) : new Vector2(0, step);
            yield return Wait.EndOfFrame;
        }
        if (hideSet) _activeHideAnims--;
        else _activeShowAnims--;
    }

    public IEnumerator HideButtons(SceneObject go) => Slide(FirstChildRect(go), true, true, -1, 450, x => x > -460);
    public IEnumerator HideGemAndCoin(SceneObject go) => Slide(RectOf(go), true, true, 1, 500, x => x < 450);
    public IEnumerator ShowCoinMidgame() => Slide(RectOf(InGameGuiManager.Instance?.midBattleCoinObj), true, false, -1, 200, y => y > -13.9);
    public IEnumerator HideBuyButtons(SceneObject go) => Slide(RectOf(go), true, false, 1, 200, y => y < 200);
    public IEnumerator HideStage(SceneObject go) => Slide(RectOf(go), true, false, -1, 200, y => y > -300);
    public IEnumerator HideStartStage(SceneObject go) => Slide(RectOf(go), true, true, -1, 300, x => x > -330);

    public IEnumerator UnHideButtons(SceneObject go) => Slide(FirstChildRect(go), false, true, 1, 450, x => x < -60);
    public IEnumerator UnHideGemAndCoin(SceneObject go) => Slide(RectOf(go), false, true, -1, 500, x => x > 0);
    public IEnumerator HideCoinMidGame() => Slide(RectOf(InGameGuiManager.Instance?.midBattleCoinObj), false, false, 1, 200, y => y < 150);
    public IEnumerator UnHideBuyButtons(SceneObject go) => Slide(RectOf(go), false, false, -1, 200, y => y > -10);
    public IEnumerator UnHideStage(SceneObject go) => Slide(RectOf(go), false, false, 1, 200, y => y < -136);
    public IEnumerator UnHideStartStage(SceneObject go) => Slide(RectOf(go), false, true, 1, 300, x => x < -120);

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
