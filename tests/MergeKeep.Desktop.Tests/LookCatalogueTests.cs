using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Desktop.Tests;

/// <summary>
/// The window's look catalogue against the game's own scenes, built headless as the player starts
/// them: every name of art a scene uses must have its painter, or the window would draw a magenta box.
/// </summary>
public sealed class LookCatalogueTests
{
    /// <summary>The game in memory on a stepped clock, started from "Loading" as the player starts it.</summary>
    private static GameHost Start()
    {
        var host = GameHost.ForTests();
        host.Runtime.MakeCurrent();
        return host;
    }

    private static GameHost ToEditMode(GameHost host) => host.ToBattle();

    /// <summary>
    /// What the catalogue lacks for a scene: what the scene check finds, and the names the game keeps
    /// in fields to swap in at run time (a tile's locked and open sprites, the shop cards' pictures),
    /// which no object shows until then.
    /// </summary>
    private static List<string> Problems(SceneRuntime rt)
    {
        var problems = new List<string>(LookCatalogue.Check(rt));
        foreach (var tile in rt.FindAll<TileManager>())
            foreach (var sprite in new[] { tile.normalSprite, tile.lockedSprite })
                if (LookCatalogue.WorldLookOf(sprite) == null) problems.Add($"{tile.GameObject.Name}: no world painter for the tile sprite \"{sprite}\"");
        foreach (var assets in rt.FindAll<BuyButtonCardAssets>())
            foreach (var sprite in assets.archerSprites.Concat(assets.shieldSprites))
                if (LookCatalogue.UiLookOf(sprite) == null) problems.Add($"shop cards: no UI painter for the card picture \"{sprite}\"");
        return problems;
    }

    [Fact]
    public void Every_scene_of_the_game_uses_only_names_the_catalogue_can_draw()
    {
        var host = Start();
        var rt = host.Runtime;
        var checkedScenes = new HashSet<int>();
        void CheckNow(string moment)
        {
            checkedScenes.Add(rt.ActiveSceneIndex);
            var problems = Problems(rt);
            Assert.True(problems.Count == 0, moment + ":\n" + string.Join("\n", problems));
        }

        CheckNow("the loading screen");
        ToEditMode(host);
        CheckNow("edit mode");
        // A battle under way: the enemies of the wave, the effects and messages made from templates.
        rt.FindFirst<GameManager>()!.StartStage();
        host.RunSeconds(6);
        Assert.Equal(GameStatus.InBattleMode, rt.FindFirst<GameManager>()!.gameState);
        Assert.NotEmpty(rt.FindAll<EnemyBase>());
        CheckNow("a battle");

        Assert.True(checkedScenes.SetEquals(Enumerable.Range(0, rt.SceneCount)),
            "a scene of the build list was never reached, so never checked");
    }

    /// <summary>Where a name is planted, the misspelt name, and what the report must say of the place.</summary>
    public static TheoryData<string, string, string> Plants => new()
    {
        { "a unit template's look", "archr", "(Archer3)/Body" },
        { "the field's look", "battlefeld", "Background" },
        { "a hidden panel's image", "pannel", "Canvas/SettingsPanel/Box" },
        { "an effect template's look", "dustring", "spawnParticles (SpawnParticles)" },
        { "a tile's locked sprite", "tile_lokced", "Tile3" },
        { "a shop card's picture", "card_archer_x", "shop cards" },
        { "an animator state", "Idel", "(SwordsMan1)" },
    };

    [Theory]
    [MemberData(nameof(Plants))]
    public void A_misspelt_name_planted_in_the_battle_scene_is_reported_with_where_it_is(string where, string name, string place)
    {
        var host = ToEditMode(Start());
        var rt = host.Runtime;
        Assert.Empty(Problems(rt));
        var constants = rt.FindFirst<GameConstants>()!;
        switch (where)
        {
            case "a unit template's look":
                constants.players[0].units[2].Find("Body")!.GetComponent<Look>()!.Sprite = name;
                break;
            case "the field's look":
                rt.Find("Background")!.GetComponent<Look>()!.Sprite = name;
                break;
            case "a hidden panel's image":
                rt.Find("Canvas")!.Find("SettingsPanel/Box")!.GetComponent<UIImage>()!.Sprite = name;
                break;
            case "an effect template's look":
                constants.spawnParticles.GetComponent<ParticleEffect>()!.Look = name;
                break;
            case "a tile's locked sprite":
                rt.FindAll<TileManager>()[3].lockedSprite = name;
                break;
            case "a shop card's picture":
                rt.FindFirst<BuyButtonCardAssets>()!.archerSprites[1] = name;
                break;
            case "an animator state":
                var clip = new AnimationClip("SwordsManIdle", 0.3f, true);
                constants.enemies[0].units[0].AddComponent<Animator>().Controller = new AnimatorController(name, new AnimatorState(name, clip));
                break;
            default:
                throw new ArgumentException(where);
        }

        var problems = Problems(rt);

        var report = Assert.Single(problems);
        Assert.Contains("\"" + name + "\"", report, StringComparison.Ordinal);
        Assert.Contains(place, report, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("card_archer_3", true)]
    [InlineData("card_shield_12", true)]
    [InlineData("card_archer_", false)]
    [InlineData("card_archer_03", false)]
    [InlineData("card_archer_3x", false)]
    [InlineData("card_knight_3", false)]
    [InlineData("icon_archer_3", false)]
    [InlineData("archer", false)]
    public void A_card_picture_is_a_known_figure_and_a_plain_level(string sprite, bool drawn)
    {
        Assert.Equal(drawn, LookCatalogue.UiLookOf(sprite) != null);
    }
}
