using System.Collections;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>
/// The wheel that turns the card row between archers and shields. The row changes at the end of the
/// first, long turn; two short turns then let the wheel settle with a small swing.
/// </summary>
public sealed class BuyButtonsSwitchManager : SceneSingleton<BuyButtonsSwitchManager>
{
    public enum SwitchStates
    {
        Archers = 0,
        Shields = 1,
    }

    private const float Overshoot = 15f;
    private const float Backswing = 6f;
    private static readonly Wait ParticleDelay = Wait.Seconds(0.45f);

    private bool _moving;
    public SwitchStates CurrentState = SwitchStates.Archers;
    public SceneObject? wheel;

    public bool Moving => _moving;

    /// <summary>The row shown now; archers when the scene has no wheel.</summary>
    public static SwitchStates State => Instance?.CurrentState ?? SwitchStates.Archers;

    /// <summary>The wheel's button action; a tap during the turn is ignored.</summary>
    public void Switch()
    {
        if (_moving) return;
        Rotate();
        StartRoutine(ShowParticle());
    }

    private IEnumerator ShowParticle()
    {
        yield return ParticleDelay;
        var particle = BuyButtonsManager.Instance?.particle;
        if (particle == null || particle.IsRemoved) yield break;
        particle.SetActive(true);
        particle.GetComponent<ParticleEffect>()?.Play();
    }

    private void Rotate()
    {
        _moving = true;
        var end = CurrentState == SwitchStates.Archers ? SwitchStates.Shields : SwitchStates.Archers;
        var target = end == SwitchStates.Shields ? 180f : 0f;
        var sign = end == SwitchStates.Shields ? 1f : -1f;
        if (wheel == null || wheel.IsRemoved)
        {
            SetState(end);
            _moving = false;
            return;
        }
        var w = wheel;
        Tweens.RotateTo(w, target + sign * Overshoot, 0.6f).OnComplete(() =>
        {
            SetState(end);
            Tweens.RotateTo(w, target - sign * Backswing, 0.2f).OnComplete(() =>
                Tweens.RotateTo(w, target, 0.2f).OnComplete(() => _moving = false));
        });
    }

    public void SetState(SwitchStates state)
    {
        CurrentState = state;
        var manager = BuyButtonsManager.Instance;
        if (manager == null) return;
        foreach (var b in manager.buttons) b.SwitchState(state);
        manager.InitCards();
    }
}
