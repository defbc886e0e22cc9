using System.Collections;
using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>The straight flight every pickup makes to its HUD counter before it pays.</summary>
public static class PickupFlight
{
    public const float Speed = 25f;
    public const float ArrivalDistance = 0.1f;

    /// <summary>
    /// Moves the pickup towards the anchor, at most <see cref="Speed"/> units a second, one step a
    /// frame, until it is within <see cref="ArrivalDistance"/>; the anchor is read again every frame
    /// because the HUD slides. A missing anchor counts as arrived.
    /// </summary>
    public static IEnumerator Towards(SceneObject pickup, SceneObject? anchor)
    {
        while (anchor != null && !anchor.IsRemoved && !pickup.IsRemoved)
        {
            var to = anchor.WorldPosition();
            var from = pickup.Position;
            var d = new Vector2(to.X - from.X, to.Y - from.Y);
            var dist = d.Length();
            if (dist <= ArrivalDistance) yield break;
            var dt = SceneRuntime.Current.DeltaTime;
            var step = MathF.Min(dist, Speed * dt);
            pickup.Position = from + new Vector3(d / dist * step, 0f);
            yield return Wait.NextFrame;
        }
    }
}
