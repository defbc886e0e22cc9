using System.Collections;
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Economy;

/// <summary>A gem pickup: flies to the gem counter and only then adds its gems.</summary>
public sealed class HardCurrency : Component
{
    private int _value = 1;

    public int Value { get => _value; set => _value = value; }

    public void Collect() => StartRoutine(Fly());

    private IEnumerator Fly()
    {
        var target = GameConstants.Instance?.gemPlace;
        while (target != null && !target.IsRemoved)
        {
            var to = target.WorldPosition();
            var from = GameObject.Position;
            var d = new Vector2(to.X - from.X, to.Y - from.Y);
            var dist = d.Length();
            if (dist <= 0.1f) break;
            var step = MathF.Min(dist, 25f * Runtime.DeltaTime);
            GameObject.Position = from + new Vector3(d / dist * step, 0);
            yield return Wait.NextFrame;
        }
        var data = DataManager.Instance;
        if (data != null) data.Gem += _value;
        Runtime.Services.Analytics.ResourceEvent(ResourceFlowType.Source, "Gem", _value, "GemPickup", "GemPickup");
        Destroy(GameObject);
    }
}
