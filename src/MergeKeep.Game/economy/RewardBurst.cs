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

    /// <summary>
    /// Pays one coin pickup per entry of <paramref name="values"/>, each worth its entry, in that
    /// order: for amounts that do not split evenly (a gift of 25 is twelve of 2 and a last one of 1).
    /// </summary>
    public static Routine? Coins(Vector3 start, IReadOnlyList<int> values, bool bought = false)
    {
        ArgumentNullException.ThrowIfNull(values);
        var template = GameConstants.Instance?.uiCoin;
        if (template == null || values.Count == 0) return null;
        return Start(new Owed(template, start, [.. values], bought));
    }

    /// <summary>
    /// The pieces a coin amount is paid in when it must come out exact: a tenth of the amount each (at
    /// least 1) while anything remains, the last worth only what is left. 25 gives twelve of 2 and one
    /// of 1; 15 gives fifteen of 1; nothing for an amount of 0 or less.
    /// </summary>
    public static int[] ExactPieces(int amount)
    {
        if (amount <= 0) return [];
        var each = Math.Max(1, amount / 10);
        var count = amount / each + (amount % each == 0 ? 0 : 1);
        var pieces = new int[count];
        for (var i = 0; i < count; i++) pieces[i] = Math.Min(each, amount - i * each);
        return pieces;
    }

    /// <summary>Lets one pickup sink thirty frames, then sends it to its counter.</summary>
    public static IEnumerator SinkAndCollect(Component pickup, bool bought = false) => Sink(pickup, bought);

    // The burst runs on the catalogue, which lives as long as the game, so closing the panel that
    // started a payout never cuts it short.
    private static Routine? Run(SceneObject? template, Vector3 start, int count, int? value, bool bought)
    {
        if (template == null || count <= 0) return null;
        var values = new int?[count];
        Array.Fill(values, value);
        return Start(new Owed(template, start, values, bought));
    }

    private static Routine? Start(Owed owed)
    {
        var host = GameConstants.Instance;
        if (host == null) return null;
        Ledger.Of(SceneRuntime.Current).Add(owed);
        return host.StartRoutine(Burst(owed));
    }

    private static IEnumerator Burst(Owed owed)
    {
        var random = SceneRuntime.Current.Services.Random;
        while (owed.Next < owed.Values.Length)
        {
            var at = owed.Start + new Vector3(random.Range(-Jitter, Jitter), random.Range(-Jitter, Jitter), 0f);
            var pickup = owed.Create(at);
            if (pickup is UICurrency coin) coin.StartRoutine(Sink(coin, owed.Bought));
            else if (pickup is HardCurrency gem) gem.StartRoutine(Sink(gem, owed.Bought));
            if (owed.Next < owed.Values.Length) yield return Spacing;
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

    /// <summary>What one burst still owes: the pickups not yet made and those made but not yet paid.</summary>
    private sealed class Owed(SceneObject template, Vector3 start, int?[] values, bool bought)
    {
        // Each with the incarnation it was made in: a pickup that has paid and gone may be given out
        // again from its pool as a later burst's, and that one is not this burst's to pay.
        private readonly List<(Component Pickup, int Incarnation)> _made = [];

        private static bool Gone((Component Pickup, int Incarnation) m) =>
            m.Pickup.GameObject.IsRemoved || m.Pickup.GameObject.Incarnation != m.Incarnation;

        public Vector3 Start { get; } = start;
        public int?[] Values { get; } = values;
        public bool Bought { get; } = bought;
        public int Next { get; private set; }

        public bool Settled
        {
            get
            {
                if (Next < Values.Length) return false;
                foreach (var m in _made)
                    if (!Gone(m)) return false;
                return true;
            }
        }

        public Component? Create(Vector3 at)
        {
            var value = Values[Next++];
            var pickup = Component.Instantiate(template, at);
            var coin = pickup.GetComponent<UICurrency>();
            var gem = pickup.GetComponent<HardCurrency>();
            Component? made = null;
            if (coin != null)
            {
                if (value is int v) coin.value = v;
                made = coin;
            }
            else if (gem != null)
            {
                if (value is int v) gem.Value = v;
                made = gem;
            }
            if (made != null) _made.Add((made, made.GameObject.Incarnation));
            return made;
        }

        // Quitting: every pickup still on its way pays where it is, and the ones not yet made are
        // made and paid at once, so closing the game mid-burst loses nothing of a reward.
        public void PayAll()
        {
            while (Next < Values.Length) Create(Start);
            foreach (var m in _made)
            {
                if (Gone(m)) continue;
                var p = m.Pickup;
                if (p is UICurrency coin) coin.PayNow(Bought);
                else if (p is HardCurrency gem) gem.PayNow();
            }
        }
    }

    /// <summary>The bursts of one game, paid out when it quits.</summary>
    private sealed class Ledger
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneRuntime, Ledger> ByRuntime = new();
        private readonly List<Owed> _open = [];

        public static Ledger Of(SceneRuntime runtime) =>
            ByRuntime.GetValue(runtime, static r =>
            {
                var ledger = new Ledger();
                r.OnQuit(ledger.PayAll);
                return ledger;
            });

        public void Add(Owed owed)
        {
            _open.RemoveAll(static o => o.Settled);
            _open.Add(owed);
        }

        private void PayAll()
        {
            foreach (var o in _open.ToArray()) o.PayAll();
            _open.Clear();
        }
    }
}
