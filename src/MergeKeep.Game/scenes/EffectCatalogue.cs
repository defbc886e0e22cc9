using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>Effect, message, pickup and row templates of the catalogue.</summary>
public static class EffectCatalogue
{
    public static readonly (string Field, string Text)[] Messages =
    {
        ("stageCompleteText", "آفرین! مرحله را بردی"),
        ("stageFailedText", "شکست خوردی! دوباره تلاش کن"),
        ("noSpaceText", "جای خالی برای نیرو نیست"),
        ("noMoneyText", "سکه کافی نداری"),
        ("noGemText", "الماس کافی نداری"),
        ("buyPreviousCardsText", "اول کارت‌های قبلی را باز کن"),
        ("ErrorOccured", "خطایی رخ داد، دوباره امتحان کن"),
        ("UsedCode", "این کد قبلاً استفاده شده"),
        ("WrongCode", "کد وارد شده اشتباه است"),
        ("purchaseFailedText", "خرید انجام نشد"),
        ("noInternetError", "اتصال اینترنت برقرار نیست"),
        ("nameTrimmedText", "نام فقط تا ۲۰ حرف و بدون نویسه‌های نامجاز ثبت شد"),
    };

    /// <summary>
    /// Each value v needs a GameConstants field called coin followed by the number, such as coin50;
    /// a new value without its field makes Fill fail.
    /// </summary>
    public static readonly int[] CoinValues = { 1, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 20000 };

    // Draw orders: tiles and the field 0, standing units 1, enemies 10 to 34, a dragged unit 16,
    // projectiles 20; effects that burst over figures and the pickups sit above them all.
    public const int EffectOrder = 40;
    public const int PickupOrder = 45;

    public static void Fill(GameConstants c)
    {
        // The one-shot bursts are pooled: nobody keeps them once made, and they go by themselves.
        c.spawnParticles = Pooled(Fx("SpawnParticles", "dust_ring", 0.6f, Color.Hex("#fff3c4"), order: EffectOrder));
        c.pitParticle = Pooled(Fx("PitParticle", "smoke", 0.8f, Color.Hex("#5a4a3a"), order: EffectOrder));
        c.shieldDieParticle = Pooled(Fx("ShieldDieParticle", "shards", 0.9f, Color.Hex("#c0c8d8"), order: EffectOrder));
        c.enemyBloodParticle = Pooled(Fx("EnemyBloodParticle", "blood", 0.45f, Color.Hex("#d83a3a"), 0.6f, order: EffectOrder));
        c.holdTileHighlightParticle = Fx("HoldTileHighlight", "tile_glow", 1.0f, Palette.Gold, 1.3f, loop: true);
        c.holdTileSparkParticle = Fx("HoldTileSpark", "sparks", 0.7f, Palette.Gold, 0.9f, loop: true);
        var outline = Fx("TileOutlineHighlight", "outline", 0.6f, Color.White, 1.35f, loop: true);
        var inner = outline.AddChild("Inner");
        Effect(inner, "outline_pulse", 0.6f, Palette.Gold, true, false, 1.2f);
        c.tileOutlineHighlight = outline;
        c.BuyButtonParticle = Pooled(Fx("BuyButtonParticle", "sparks", 0.8f, Palette.Gold, 1.2f));
        c.BuyTileParticle = Pooled(Fx("BuyTileParticle", "confetti", 1.0f, Palette.Gem, 1.4f, order: EffectOrder));

        foreach (var (field, text) in Messages)
        {
            var msg = Message(field, text, field == "stageCompleteText" ? Palette.Green : field == "stageFailedText" ? Palette.Red : Palette.MessageBack);
            typeof(GameConstants).GetField(field)!.SetValue(c, msg);
        }

        foreach (var v in CoinValues)
        {
            var coin = Pickup("Coin" + v.ToString(System.Globalization.CultureInfo.InvariantCulture), v >= 20 ? "coin_stack" : "coin", Palette.Gold, 0.55f + MathF.Min(0.35f, MathF.Log10(v) * 0.08f));
            coin.AddComponent<CircleCollider2D>().Radius = 0.45f;
            coin.Layer = BattleScene.PickupLayer;
            coin.AddComponent<SoftCurrency>().value = v;
            typeof(GameConstants).GetField("coin" + v.ToString(System.Globalization.CultureInfo.InvariantCulture))!.SetValue(c, coin);
        }
        // Reward coins fly over the HUD and are never tapped, so they carry no collider.
        // Both fly to their counters over any open panel, so a payout is seen to arrive.
        var uiCoin = Pickup("UiCoin", "coin", Palette.Gold, 0.55f);
        uiCoin.AddComponent<UICurrency>();
        uiCoin.AddComponent<DrawOnTop>();
        uiCoin.AddComponent<FlyingReward>();
        c.uiCoin = uiCoin;
        var gem = Pickup("Gem", "gem", Palette.Gem, 0.6f);
        gem.AddComponent<HardCurrency>();
        gem.AddComponent<DrawOnTop>();
        gem.AddComponent<FlyingReward>();
        c.gem = gem;

        c.leaderBoardCard = Row("LeaderBoardCard", Palette.PanelLight);
        // The gold header reads in dark ink; the others keep the rows' white and gold.
        c.leaderboardTopRanksCard = Row("LeaderboardTopRanksCard", Palette.Gold, Palette.Dark);
        c.leaderBoardNearMeRanksCard = Row("LeaderBoardNearMeRanksCard", Palette.Blue);
    }

    private static SceneObject Fx(string name, string look, float duration, Color color, float size = 1f, bool loop = false, int order = 0)
    {
        var o = Template(name);
        o.DrawOrder = order;
        Effect(o, look, duration, color, loop, true, size);
        return o;
    }

    /// <summary>A transient message: a banner near the top of the screen that removes itself.</summary>
    private static SceneObject Message(string name, string text, Color back)
    {
        var o = Template(name);
        o.AddComponent<UIRect>().At(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1100, 130));
        Image(o, back, "banner", false);
        var label = o.AddChild("Text");
        label.AddComponent<UIRect>().Fill();
        Text(label, text, 52, Color.White);
        // Set on the template, so a copy made from it carries its own two-second limit and its
        // creator need not remove it.
        o.AddComponent<DestroyAfterTime>().time = 2f;
        return o;
    }

    // Pickups are pooled too: they pay, leave the lists that held them and go by themselves.
    private static SceneObject Pickup(string name, string sprite, Color color, float size)
    {
        var o = Pooled(Template(name));
        o.LocalPosition = new Vector3(0, 0, -5);
        o.DrawOrder = PickupOrder;
        Look(o, sprite, new Vector2(size, size), color);
        return o;
    }

    /// <summary>
    /// Without ink the rank and name are white and the score gold; a given ink replaces all three.
    /// In the 880-wide row the score ends 200 from the left, the name spans 210 to 670 and the rank
    /// starts at 740, so the columns do not overlap.
    /// </summary>
    private static SceneObject Row(string name, Color color, Color? ink = null)
    {
        var o = Template(name);
        o.AddComponent<UIRect>().At(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(880, 90), new Vector2(0.5f, 1f));
        Image(o, color, "row", false);
        var rank = o.AddChild("Rank");
        rank.AddComponent<UIRect>().At(new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(120, 70), new Vector2(1f, 0.5f));
        Text(rank, "", 38, ink ?? Color.White, TextAlign.Right);
        var player = o.AddChild("Name");
        player.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 70));
        Text(player, "", 38, ink ?? Color.White);
        var score = o.AddChild("Score");
        score.AddComponent<UIRect>().At(new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(180, 70), new Vector2(0f, 0.5f));
        Text(score, "", 38, ink ?? Palette.Gold, TextAlign.Left);
        return o;
    }
}
