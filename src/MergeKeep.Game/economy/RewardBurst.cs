using System.Collections;
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>
/// How missions, power-ups, gift codes and coin packs pay out: a run of coin or gem pickups that appear
/// around a start point one after another, sink a little, then fly to their counter and pay there.
/// </summary>
public static class RewardBurst
{
    public const float Interval = 0.1f;
    public const float Jitter = 0.6f;
    public const int SinkFrames = 30;
    public const float SinkStep = 0.01f;

    private static readonly Wait Spacing = Wait.Seconds(Interval);

    /// <summary>
    /// Pays <paramref name="count"/> coin pickups of <paramref name="value"/> each from <paramref name="start"/>;
    /// <paramref name="bought"/> reports them as a shop purchase rather than a reward.
    /// </summary>
    public static Routine? Coins(Vector3 start, int count, int value, bool bought = false) =>
        Run(GameConstants.Instance?.uiCoin, start, count, value, bought);

    /// <summary>Pays <paramref name="count"/> gem pickups; each keeps the gem template's value unless one is given.</summary>
    public static Routine? Gems(Vector3 start, int count, int? value = null) =>
        Run(GameConstants.Instance?.gem, start, count, value, false);

    /// <summary>
    /// Splits a coin amount the way rewards and packs pay it: pickups of a tenth of the amount, as many
    /// as it takes to cover it. An amount below ten comes as a single pickup.
    /// </summary>
    public static (int Count, int Value) Tenths(int amount)
    {
        if (amount <= 0) return (0, 0);
        var each = amount / 10;
        if (each == 0) return (1, amount);
        return ((amount + each - 1) / each, each);
    }

    // The burst runs on the catalogue, which lives as long as the game, so closing the panel that
    // started a payout never cuts it short.
    private static Routine? Run(SceneObject? template, Vector3 start, int count, int? value, bool bought)
    {
        var host = GameConstants.Instance;
        if (template == null || host == null || count <= 0) return null;
        return host.StartRoutine(Burst(template, start, count, value, bought));
    }

    private static IEnumerator Burst(SceneObject template, Vector3 start, int count, int? value, bool bought)
    {
        var random = SceneRuntime.Current.Services.Random;
        for (var i = 0; i < count; i++)
        {
            var at = start + new Vector3(random.Range(-Jitter, Jitter), random.Range(-Jitter, Jitter), 0f);
            var pickup = Component.Instantiate(template, at);
            var coin = pickup.GetComponent<UICurrency>();
            var gem = pickup.GetComponent<HardCurrency>();
            if (coin != null)
            {
                if (value is int v) coin.value = v;
                coin.StartRoutine(Sink(coin, bought));
            }
            else if (gem != null)
            {
                if (value is int v) gem.Value = v;
                gem.StartRoutine(Sink(gem, bought));
            }
            if (i < count - 1) yield return Spacing;
        }
    }

    private static IEnumerator Sink(Component pickup, bool bought)
    {
        var o = pickup.GameObject;
        for (var i = 0; i < SinkFrames; i++)
        {
            o.Translate(new Vector3(0f, -SinkStep, 0f));
            yield return Wait.EndOfFrame;
        }
        if (pickup is UICurrency coin) coin.Collect(bought);
        else if (pickup is HardCurrency gem) gem.Collect();
    }
}
