/*
 * Plays the battle through the game's own managers and prints one row per stage attempt. Run
 * alternates an edit phase, which spends coins and gems, with a fight it steps until the game
 * leaves battle mode; a rise in data.Stage counts as a win. EditPhase repeats unlocking, buying
 * and merging until a round changes nothing. The helpers keep no state of their own and read the
 * managers and the data afresh on each call.
 */
using System.Numerics;
using System.Text;
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Tools;

/// <summary>
/// A simple player plays from stage 1: between stages it collects the coins, merges equal pairs by
/// dragging one onto the other, unlocks the next card when its gems allow, and buys the best unit it
/// can afford until the open tiles are full; then it starts the stage and taps coins as they drop.
/// Prints, per stage, won or lost, coins, gems and the field.
/// </summary>
internal static class Balance
{
    /// <summary>
    /// Returns 0 when the player gets past the requested stage or is stuck after three losses, and
    /// 1 when a stage does not start or does not end in time.
    /// </summary>
    public static int Run(int stages, int seed, TextWriter output)
    {
        var host = ToolServices.StartBattle(seed);
        var manager = host.Manager;
        var data = host.Data;
        var losses = 0;
        var lastStage = 0;
        output.WriteLine("stage  result  seconds  coins  gems  field");
        while (data.Stage <= stages)
        {
            var stage = data.Stage;
            // Losses count in a row on one stage: a new stage number clears them, and the third
            // loss on the same stage ends the run.
            if (stage != lastStage) losses = 0;
            lastStage = stage;
            EditPhase(host, manager, data);
            // Waits up to 5 seconds for the show animations to finish; the result is not checked,
            // so the stage is started either way.
            host.TryRunUntil(() => manager.ActiveShowAnims == 0, 5);
            // Taken before the fight, so the row shows the army that went in and not the
            // survivors.
            var field = Field(manager);
            manager.StartStage();
            if (manager.gameState != GameStatus.InBattleMode)
            {
                output.WriteLine($"{stage,5}  could not start");
                return 1;
            }
            var started = host.Runtime.Time;
            host.TryRunUntil(() =>
            {
                // Tapping inside the condition collects coins each time it is checked, while the
                // fight is still running.
                CollectCoins(manager);
                return manager.gameState != GameStatus.InBattleMode;
            }, 300);
            var won = data.Stage > stage;
            var seconds = host.Runtime.Time - started;
            output.WriteLine($"{stage,5}  {(won ? "won " : "lost")}   {ToolServices.F(seconds, "0.0"),6}  {data.Coin,5}  {data.Gem,4}  {field}");
            // The row is already printed here, so a fight that timed out appears as lost before
            // the run stops.
            if (manager.gameState == GameStatus.InBattleMode)
            {
                output.WriteLine("       the stage did not end within 300 s");
                return 1;
            }
            if (!won && ++losses >= 3)
            {
                output.WriteLine($"the simple player is stuck at stage {stage} after three losses");
                return 0;
            }
        }
        output.WriteLine($"the simple player reached stage {data.Stage}");
        return 0;
    }

    private static void EditPhase(GameHost host, GameManager manager, DataManager data)
    {
        // Let the end-of-stage coins and the reward gem land first.
        host.TryRunUntil(() =>
        {
            CollectCoins(manager);
            return manager.Coins.Count == 0;
        }, 12);
        host.RunSeconds(1.5);
        // The cap ends the phase even if every round still reports a change.
        for (var round = 0; round < 40; round++)
        {
            // Merge only to make room: a full field frees a tile, which the next purchase fills.
            var changed = UnlockNextCard(host, data);
            // The compound assignment does not short-circuit, so buying is tried even when a card
            // was just unlocked.
            changed |= BuyBest(host, data);
            if (!HasFreeTile(manager) && CanBuyAny(data)) changed |= MergeOnePair(host, manager);
            if (!changed) break;
        }
    }

    private static void CollectCoins(GameManager manager)
    {
        var coins = manager.Coins;
        // Going backwards keeps the remaining indexes valid when a tap removes a coin, and the
        // bounds check covers a tap that removes several.
        for (var i = coins.Count - 1; i >= 0; i--)
            if (i < coins.Count && !coins[i].Collected) coins[i].Tap();
    }

    /// <summary>
    /// Handles at most one pair per call, since a merge changes the list being walked.
    /// </summary>
    private static bool MergeOnePair(GameHost host, GameManager manager)
    {
        var players = manager.Players;
        for (var i = 0; i < players.Count; i++)
        {
            for (var j = i + 1; j < players.Count; j++)
            {
                // Drag the one further back onto the one nearer the front.
                var a = players[j].GameObject.Position.X < players[i].GameObject.Position.X ? players[j] : players[i];
                var b = ReferenceEquals(a, players[i]) ? players[j] : players[i];
                if (a.type != b.type || a.level != b.level || a.Tile == null || b.Tile == null) continue;
                // A unit with no template one level up cannot merge further, so its pair is passed
                // over.
                if (manager.UnitTemplate(a.type, a.level + 1) == null) continue;
                var count = players.Count;
                Drag(host, a.GameObject.Position, b.Tile.GameObject.Position);
                host.RunSeconds(0.6);
                // A shorter list is the proof of a merge; a drag that left the count unchanged
                // reports false, and no other pair is tried in this call.
                return manager.Players.Count < count;
            }
        }
        return false;
    }

    // The finger takes the unit a little above its feet, where its body is.
    private static void Drag(GameHost host, Vector3 from, Vector3 to) =>
        host.Drag(new Vector2(from.X, from.Y + 0.3f), new Vector2(to.X, to.Y), moves: 6);

    private static bool UnlockNextCard(GameHost host, DataManager data)
    {
        var cards = BuyButtonsManager.Instance?.buttons;
        var panel = InGameGuiManager.Instance?.purchaseButtonPanel;
        var buttons = ButtonManager.Instance;
        if (cards == null || panel == null || buttons == null) return false;
        foreach (var card in cards)
        {
            // The first card that is locked, active and affordable decides the result; later cards
            // wait for the next call.
            if (!card.Locked || !card.PlusActive || card.PriceInHardCurrency > data.Gem) continue;
            card.Buy();
            host.Step();
            // The purchase is confirmed through the panel, so without an active panel one step
            // after Buy there is nothing to confirm.
            if (!panel.ActiveSelf) return false;
            buttons.PurchasePanelDone();
            host.RunSeconds(0.3);
            return !card.Locked;
        }
        return false;
    }

    private static bool BuyBest(GameHost host, DataManager data)
    {
        var cards = BuyButtonsManager.Instance?.buttons;
        var manager = host.Manager;
        if (cards == null) return false;
        var bought = false;
        while (HasFreeTile(manager))
        {
            // Enemies keep to their lane, so an empty lane is covered first, as cheaply as possible.
            var cheapest = UncoveredLane(manager);
            BuyButtonCard? best = null;
            foreach (var card in cards)
            {
                if (card.Locked || card.CurrentPrice > data.Coin) continue;
                // With affordable cards of levels 2, 3 and 5, an uncovered lane picks 2 and
                // otherwise 5 is picked. On equal levels the earlier card stays.
                if (best == null || (cheapest ? card.level < best.level : card.level > best.level)) best = card;
            }
            if (best == null) break;
            var before = data.Coin;
            best.Buy();
            host.RunSeconds(0.4);
            // Unchanged coins mean nothing was bought; without this exit the loop would keep
            // choosing the same card.
            if (data.Coin == before) break;
            bought = true;
        }
        return bought;
    }

    private static bool CanBuyAny(DataManager data)
    {
        var cards = BuyButtonsManager.Instance?.buttons;
        if (cards == null) return false;
        foreach (var card in cards)
            if (!card.Locked && card.CurrentPrice <= data.Coin) return true;
        return false;
    }

    /// <summary>
    /// True when some lane has an open tile but no occupied one. A lane made up of pits and locked
    /// tiles does not count.
    /// </summary>
    private static bool UncoveredLane(GameManager manager)
    {
        Span<bool> open = stackalloc bool[5];
        Span<bool> held = stackalloc bool[5];
        var tiles = manager.Tiles;
        for (var i = 0; i < tiles.Count; i++)
        {
            if (tiles[i].IsPit || tiles[i].IsLock()) continue;
            // The index modulo 5 is the lane, so tiles 3, 8 and 13 all belong to lane 3.
            open[i % 5] = true;
            if (!tiles[i].Empty) held[i % 5] = true;
        }
        for (var r = 0; r < 5; r++)
            if (open[r] && !held[r]) return true;
        return false;
    }

    private static bool HasFreeTile(GameManager manager)
    {
        foreach (var t in manager.Tiles)
            if (t.IsFree) return true;
        return false;
    }

    private static string Field(GameManager manager)
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in manager.Players)
        {
            // A level 3 archer becomes A3 and a level 2 shield S2; other types use the first two
            // letters of their name. Ordinal sorting puts A10 before A2.
            var key = (p.type == UnitTypes.Archer ? "A" : p.type == UnitTypes.Shield ? "S" : p.type.ToString()[..2]) + p.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var sb = new StringBuilder();
        // Four A2 and one S3 come out as "4xA2 1xS3", once the trailing space is trimmed.
        foreach (var (k, v) in counts) sb.Append(v).Append('x').Append(k).Append(' ');
        return sb.Length == 0 ? "(empty)" : sb.ToString().TrimEnd();
    }
}
