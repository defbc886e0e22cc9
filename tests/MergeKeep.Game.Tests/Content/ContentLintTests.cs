/*
 * Runs ContentLint over the game's scenes and checks that it stays silent on the real content and
 * speaks up on damaged content. Each fault test brings a host to the battle or the field, spoils
 * something in the live objects, and reads the list of problems that Check returns. The messages
 * are compared by text, so rewording one in the lint means changing it here as well. Where a test
 * demands a single problem or an exact count, it also proves that the planted fault raises no
 * false reports elsewhere.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Game.UI;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using MergeKeep.Tools;

namespace MergeKeep.Game.Tests.Content;

public class ContentLintTests
{
    [Fact]
    public void Every_scene_passes_the_content_lint()
    {
        var game = GameHost.ForTests();
        // A new host stands in the loading scene, so that scene has to be checked before ToBattle
        // leaves it.
        Assert.Equal(GameScenes.Loading, game.Runtime.ActiveSceneName);
        AssertClean(ContentLint.Check(game.Runtime));

        game.ToBattle();
        AssertClean(ContentLint.Check(game.Runtime));
    }

    [Fact]
    public void A_misspelt_animation_event_is_reported_with_its_clip_and_object()
    {
        var game = GameHost.ForTests().ToBattle();
        // This is a catalogue template and not a unit on the field, so the lint must look through
        // the catalogue too. Index 2 is the level 3 archer, as levels count from one.
        var archer = game.Constants.players[0].units[2];
        var animator = archer.GetComponent<Animator>()!;
        animator.Controller = Misspelt(animator.Controller!, "LoadBullet", "LoadBulet");

        var problems = ContentLint.Check(game.Runtime);

        var problem = Assert.Single(problems);
        Assert.Contains("\"LoadBulet\"", problem, StringComparison.Ordinal);
        Assert.Contains("ArcherAttack", problem, StringComparison.Ordinal);
        Assert.Contains(archer.Name, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_misspelt_event_on_an_object_in_the_scene_is_reported_too()
    {
        var game = FieldMoves.Field();
        var unit = game.Place(UnitTypes.Archer, 1, 2);
        var animator = unit.GetComponent<Animator>()!;
        // The first spelling is the one the clip really carries, odd as it looks, and it must
        // match exactly or nothing is renamed. The tidier spelling is the fault here, since it has
        // no receiver.
        animator.Controller = Misspelt(animator.Controller!, "IdleAnimDesiciosn", "IdleAnimDecision");

        var problem = Assert.Single(ContentLint.Check(game.Runtime));
        Assert.Contains("\"IdleAnimDecision\"", problem, StringComparison.Ordinal);
        Assert.Contains(unit.GameObject.Name, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_panel_is_reported_by_the_registry_and_by_the_stage_end()
    {
        var game = GameHost.ForTests().ToBattle();
        var settings = game.Gui.settingsPanel;
        // Two faults are planted on one panel: the new name breaks the lookup by name at the stage
        // end, and the null below breaks the registry entry. Each must give its own problem, hence
        // the count of 2.
        settings.Name = "SettingPanel";
        game.Gui.settingsPanel = null!;

        var problems = ContentLint.Check(game.Runtime);

        Assert.Contains("UI registry entry settingsPanel is not bound", problems);
        Assert.Contains(problems, p => p.Contains("\"SettingsPanel\"", StringComparison.Ordinal) && p.Contains("stage", StringComparison.Ordinal));
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void A_missing_hud_group_is_reported()
    {
        var game = GameHost.ForTests().ToBattle();
        // The slide finds its group by name, so renaming the group is enough to lose it.
        game.Gui.canvas.Find(HudSlides.Stage.Name)!.Name = "StageGroup";

        var problems = ContentLint.Check(game.Runtime);

        Assert.Contains($"HUD slide {HudSlides.Stage.Name} names no group of the UI root", problems);
    }

    /// <summary>
    /// Each row holds the fault in words, the change that plants it, and how the report must begin.
    /// The changes index cards from zero while the reports count from one, so c[2] is "shop card
    /// 3". In the first row card 3 gets the same price as card 2, which shows that prices must rise
    /// and may not merely stay level.
    /// </summary>
    public static TheoryData<string, Action<BuyButtonCard[]>, string> BrokenPriceTables => new()
    {
        { "a card no dearer than the one before", c => c[2].SetPrices(c[1].PriceValue, c[2].PriceValueDiscounted, c[2].PriceInHardCurrency), "shop card 3 costs" },
        { "a discount above the price", c => c[1].SetPrices(c[1].PriceValue, c[1].PriceValue + 1, c[1].PriceInHardCurrency), "shop card 2's discounted price" },
        { "a free card after the first", c => c[3].SetPrices(c[3].PriceValue, c[3].PriceValueDiscounted, 0), "shop card 4 unlocks for 0 gems" },
        { "a card for nothing", c => c[0].SetPrices(0, 0, 0), "shop card 1 costs 0 coins" },
    };

    [Theory]
    [MemberData(nameof(BrokenPriceTables))]
    public void A_broken_price_table_is_reported(string fault, Action<BuyButtonCard[]> plant, string expected)
    {
        var game = GameHost.ForTests().ToBattle();
        // The array is new but holds the same cards as the manager's list, so the change reaches
        // the live shop.
        plant([.. BuyButtonsManager.Instance!.buttons]);

        var problems = ContentLint.Check(game.Runtime);

        // Other problems are allowed beside the expected one, because one changed price can break
        // more than one rule.
        Assert.True(problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal)), fault + ": " + string.Join(" | ", problems));
    }

    [Fact]
    public void Broken_level_and_reward_tables_are_reported()
    {
        var game = GameHost.ForTests().ToBattle();
        var c = game.Constants;
        // Five unrelated faults are planted together, and all five must be listed, so the lint may
        // not stop at the first. Index 4 is the level 5 archer, now claiming level 4.
        c.players[0].units[4].GetComponent<UnitBase>()!.level = 4;
        c.enemies[0].units[1].GetComponent<EnemyBase>()!.reward = 7;
        c.coin50.GetComponent<SoftCurrency>()!.value = 5;
        // The entry before holds 8, so a 1 here makes the table fall, and enemy levels may not go
        // down.
        c.EnemyLevelsList[10] = 1;
        game.Manager.Tiles[3].price = 0;

        var problems = ContentLint.Check(game.Runtime);

        Assert.Contains("unit catalogue entry 0 (Archer) level 5 says it is level 4", problems);
        Assert.Contains("enemy catalogue entry 0 level 2 rewards 7, for which there is no coin", problems);
        Assert.Contains("catalogue entry coin50 is worth 5", problems);
        Assert.Contains("enemy level table entry 10 (1) is below the one before (8)", problems);
        Assert.Contains("tile Tile3 costs 0 gems", problems);
    }

    [Fact]
    public void A_template_in_the_scene_and_a_missing_template_are_reported()
    {
        var game = GameHost.ForTests().ToBattle();
        var c = game.Constants;
        // CreateRoot makes an object that lives in the scene, whereas a catalogue template has to
        // stay outside it.
        c.noGemText = game.Runtime.CreateRoot("NoGemText");
        c.gem = null!;

        var problems = ContentLint.Check(game.Runtime);

        Assert.Contains(problems, p => p.StartsWith("catalogue template noGemText is live in the scene", StringComparison.Ordinal));
        Assert.Contains("catalogue entry gem is not set", problems);
    }

    [Fact]
    public void An_unbound_shop_glide_a_missing_panel_button_and_an_unshaped_text_are_reported()
    {
        var game = GameHost.ForTests().ToBattle();
        var gui = game.Gui;
        gui.shopPanel.GetComponentInChildren<ShopVisualHandler>(true)!.scrollView = null;
        gui.exitConfirmPanel.FindDeep(BattlePanels.ExitNoName)!.Name = "NoButton";
        gui.creditsPanel.Find("Box/Title")!.GetComponent<UIText>()!.ShapesItself = false;
        // A frame is run between the damage and the check, so the lint sees the panels as they
        // stand after an update.
        game.Step();

        var problems = ContentLint.Check(game.Runtime);

        Assert.Contains("the shop's glide is not bound to its list", problems);
        Assert.Contains($"the panel ExitConfirmPanel has no button \"{BattlePanels.ExitNoName}\"", problems);
        Assert.Contains(problems, p => p.Contains("CreditsPanel/Box/Title", StringComparison.Ordinal) && p.Contains("shape", StringComparison.Ordinal));
        Assert.Equal(3, problems.Count);
    }

    /// <summary>
    /// Puts the problems themselves into the failure text, which a bare check for an empty list
    /// would not show in full.
    /// </summary>
    private static void AssertClean(List<string> problems) => Assert.True(problems.Count == 0, string.Join("\n", problems));

    /// <summary>The same controller with one event renamed, as a slip of the keyboard would leave it.</summary>
    private static AnimatorController Misspelt(AnimatorController controller, string from, string to) => new(
        controller.DefaultState,
        [.. controller.States.Select(s => new AnimatorState(s.Name,
            new AnimationClip(s.Clip.Name, s.Clip.Length, s.Clip.Loop, [.. s.Clip.Events.Select(e => e.Function == from ? e with { Function = to } : e)]),
            s.Condition, s.Speed))]);
}
