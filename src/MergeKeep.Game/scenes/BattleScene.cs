using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Meta;
using MergeKeep.Game.UI;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The battle scene: the guard, the catalogue and the managers, the field (tiles, the pit, spawn
/// points, the end line) and the UI root with its HUD groups and panels.
/// </summary>
public static class BattleScene
{
    public const int PlayerLayer = 8;
    public const int EnemyLayer = 9;
    public const int PickupLayer = 10;
    public const int TileLayer = 11;

    public const int TileColumns = 4;
    public const int TileRows = 5;
    /// <summary>Shots and hit bursts made ahead with the scene: a full army's first volleys.</summary>
    public const int ShotsAhead = 32;
    public const float FrontColumnX = -1.2f;
    public const float ColumnSpacing = 1.45f;
    public static readonly float[] RowY = { 2.2f, 0.9f, -0.4f, -1.7f, -3.0f };
    public const float EndLineX = -7.4f;
    public const float SpawnX = 9.6f;

    /// <summary>
    /// The battle's managers that step, in the order they run each frame and each physics step: the
    /// end line looks for enemies first, so the controller's end test in the same step sees what
    /// it found. The field's own objects (units, enemies, shots) run after them, in the order they
    /// were created.
    /// </summary>
    public static readonly IReadOnlyList<Type> UpdateOrder = [typeof(EndChecker), typeof(GameManager)];

    public static void Build(SceneRuntime runtime)
    {
        runtime.SetUpdateOrder(UpdateOrder);
        // Must come first: opened without the data store the scene stops here, before any manager wakes.
        runtime.CreateRoot("DefaultSceneLoader").AddComponent<DefaultSceneLoader>();

        var constants = runtime.CreateRoot("GameConstants").AddComponent<GameConstants>();
        constants.playerLayer = Physics2D.Mask(PlayerLayer);
        constants.enemyLayer = Physics2D.Mask(EnemyLayer);
        UnitCatalogue.Fill(constants);
        EnemyCatalogue.Fill(constants);
        EffectCatalogue.Fill(constants);
        // What the first volleys of a battle make, ready before the battle: its first frames take them
        // from the pools instead of making them.
        if (constants.players[0].units is [{ } archer, ..] && archer.GetComponent<Archer>()?.bullet is { } shot)
            runtime.Prefill(shot, ShotsAhead);
        runtime.Prefill(constants.enemyBloodParticle, ShotsAhead);

        var background = runtime.CreateRoot("Background");
        background.LocalPosition = new Vector3(0, 0, 50);
        Look(background, "battlefield", new Vector2(17.8f, 10f), Palette.Grass);

        var groundTiles = runtime.CreateRoot("GroundTiles");
        for (var i = 0; i < TileColumns * TileRows; i++)
        {
            var column = i / TileRows;
            var row = i % TileRows;
            var tileObj = groundTiles.AddChild("Tile" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            tileObj.LocalPosition = new Vector3(FrontColumnX - column * ColumnSpacing, RowY[row], 20);
            tileObj.Layer = TileLayer;
            Look(tileObj, "tile", new Vector2(1.3f, 1.15f), Color.White);
            tileObj.AddComponent<BoxCollider2D>().Size = new Vector2(1.3f, 1.15f);
            tileObj.AddComponent<TileManager>().price = TilePrice(i);
        }
        var pitObj = groundTiles.AddChild("Pit");
        pitObj.LocalPosition = new Vector3(-7.3f, 3.9f, 20);
        pitObj.Layer = TileLayer;
        Look(pitObj, "pit", new Vector2(1.4f, 1.1f), Color.White);
        pitObj.AddComponent<CircleCollider2D>().Radius = 0.6f;
        pitObj.AddComponent<TileManager>();
        var pit = pitObj.AddComponent<Pit>();
        pit.particles = pitObj.AddChild("Particles");
        for (var k = 0; k < 2; k++)
        {
            var fx = pit.particles.AddChild("PitGlow" + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            fx.LocalPosition = new Vector3(0, 0, -1);
            fx.SetActive(false);
            var e = Effect(fx, k == 0 ? "pit_glow" : "pit_swirl", 0.8f + k * 0.3f, Palette.Orange, false, false, 1.4f);
            e.PlayOnAwake = false;
        }

        var spawnPoints = runtime.CreateRoot("SpawnPoints");
        for (var row = 0; row < TileRows; row++)
        {
            var p = spawnPoints.AddChild("SpawnPoint" + row.ToString(System.Globalization.CultureInfo.InvariantCulture));
            p.LocalPosition = new Vector3(SpawnX, RowY[row] + 0.2f, 10);
        }

        var endLine = runtime.CreateRoot("EndLine");
        endLine.LocalPosition = new Vector3(EndLineX, 0, 15);
        Look(endLine, "end_line", new Vector2(0.25f, 9.6f), Palette.Red);
        endLine.AddComponent<EndChecker>();

        var rightBound = runtime.CreateRoot("RightBound");
        rightBound.LocalPosition = new Vector3(8.4f, 0, 0);
        rightBound.AddComponent<RightBound>();

        var cameraObj = runtime.CreateRoot("Main Camera");
        cameraObj.AddComponent<CameraCrop>();

        var gui = runtime.CreateRoot("InGameGuiManager").AddComponent<InGameGuiManager>();
        BattleHud.Build(runtime, gui, constants);
        MissionCards.BuildBadge(gui);
        AdButton.Build(gui);
        ServerFeatures.Build(runtime, gui);

        var sfx = runtime.CreateRoot("SFXManager");
        sfx.AddComponent<SFXManager>();
        var music = runtime.CreateRoot(MusicHandler.ObjectName);
        music.AddComponent<MergeKeep.Platform.Audio.AudioSource>();
        music.AddComponent<MusicHandler>();
        SFXManager.WireSettings(gui, gui.canvas.GetComponent<ButtonManager>()!);
        runtime.CreateRoot("MissionManager").AddComponent<MissionManager>();
        ShopCards.BuildManagers(runtime, gui);
        runtime.CreateRoot("PowerUpManager").AddComponent<PowerUpManager>();
        runtime.CreateRoot("AdManager").AddComponent<AdManager>();
        runtime.CreateRoot("AdSuggestManager").AddComponent<AdSuggestManager>();
        runtime.CreateRoot("VoteManager").AddComponent<VoteManager>();
        TutorialHints.Build(runtime);

        var managerObj = runtime.CreateRoot("GameManager");
        managerObj.AddComponent<Utils>();
        var manager = managerObj.AddComponent<GameManager>();
        manager.groundTiles = groundTiles;
        manager.spawnPointsParent = spawnPoints;
    }

    /// <summary>Ten gems a tile; the back column, bought last, costs more.</summary>
    public static int TilePrice(int index) => index < 15 ? 10 : 15;
}
