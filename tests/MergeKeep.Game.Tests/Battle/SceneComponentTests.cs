/*
 * Checks parts of the battle scene one at a time: the camera crop, the nearest-tile search, the
 * single catalogue, the way back to the loading scene and the sizes of the field and catalogue.
 * Except for the crop arithmetic, each test builds a GameHost first and then uses the components
 * or static instances that the scene has set up. The test that opens the battle scene directly
 * leaves out ToBattle, because the start-up order is what it examines.
 */
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Tests.Battle;

public class SceneComponentTests
{
    /// <summary>
    /// 2000×1000 is wider than 16:9, so 1.7778 / 2 = 0.8889 of the width is used and half the rest,
    /// 0.0556, is left on each side. 1024×768 is narrower, so 1.3333 / 1.7778 = 0.75 of the height
    /// is used, with 0.125 above and below.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 0f, 0f, 1f, 1f)]
    [InlineData(2000f, 1000f, 0.0555555f, 0f, 0.8888889f, 1f)]
    [InlineData(1024f, 768f, 0f, 0.125f, 1f, 0.75f)]
    public void Crop_keeps_sixteen_by_nine_with_bars(float w, float h, float x, float y, float width, float height)
    {
        var r = CameraCrop.Crop(w / h, 16f / 9f);
        Assert.Equal(x, r.X, 4);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(width, r.Width, 4);
        Assert.Equal(height, r.Height, 4);
    }

    [Fact]
    public void Update_crop_sets_the_camera_viewport()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Runtime.Camera.ScreenSize = new Vector2(1024, 768);
        game.Runtime.FindFirst<CameraCrop>()!.UpdateCrop();
        Assert.Equal(0.75f, game.Runtime.Camera.Viewport.Height, 4);
    }

    [Fact]
    public void Nearest_tile_takes_the_earlier_tile_on_a_tie()
    {
        var game = GameHost.ForTests().ToBattle();
        TileManager TileAt(float x)
        {
            var o = game.Runtime.CreateRoot("T");
            o.LocalPosition = new Vector3(x, 0, 0);
            return o.AddComponent<TileManager>();
        }
        var tiles = game.Manager.Tiles;
        // The scene's own tiles are taken out so that only the two below compete. Both lie 1 from
        // the origin, and the right one wins because it is added first.
        tiles.Clear();
        var right = TileAt(1);
        var left = TileAt(-1);
        tiles.Add(right);
        tiles.Add(left);
        Assert.Same(right, game.Manager.utils.GetNearestTile(Vector3.Zero));
        // At x = -0.1 the left tile is 0.9 away along x and the right one 1.1. The height of 5 is
        // the same for both and must not change the choice.
        Assert.Same(left, game.Manager.utils.GetNearestTile(new Vector3(-0.1f, 5, 0)));
        tiles.Clear();
        Assert.Null(game.Manager.utils.GetNearestTile(Vector3.Zero));
    }

    [Fact]
    public void A_second_catalogue_removes_itself_and_the_first_stays()
    {
        var game = GameHost.ForTests().ToBattle();
        var first = game.Constants;
        var extra = game.Runtime.CreateRoot("GameConstants2");
        extra.AddComponent<GameConstants>();
        // No step is run in between: the second catalogue has to be gone by the time AddComponent
        // returns.
        Assert.True(extra.IsRemoved);
        Assert.Same(first, GameConstants.Instance);
    }

    [Fact]
    public void Opening_the_battle_scene_directly_goes_to_loading_with_nothing_half_registered()
    {
        var host = GameHost.ForTests(firstScene: GameScenes.Battle);
        // The guard asked for "Loading" before any manager of the battle scene woke.
        Assert.Null(GameManager.Instance);
        Assert.Null(GameConstants.Instance);
        Assert.Null(InGameGuiManager.Instance);
        // The change of scene was only asked for so far; this step carries it out.
        host.Step();
        Assert.Equal(GameScenes.Loading, host.Runtime.ActiveSceneName);
        host.RunUntil(() => GameManager.Instance?.gameState == GameStatus.InEditMode, "the battle controller in edit mode", 6);
        Assert.Equal(GameScenes.Battle, host.Runtime.ActiveSceneName);
    }

    // What the content lint does not ask: that the field and the catalogue are as big as the game is tuned for.
    [Fact]
    public void The_battle_scene_has_the_field_and_catalogue_sizes_the_game_is_tuned_for()
    {
        var game = GameHost.ForTests().ToBattle();
        var c = game.Constants;
        Assert.InRange(c.players[0].units.Count, 8, 100);
        // The upper bound is the first entry's count, so the second unit type may not have more
        // levels than the first.
        Assert.InRange(c.players[1].units.Count, 6, c.players[0].units.Count);
        Assert.InRange(c.enemies[0].units.Count, 12, 100);
        Assert.True(game.Manager.Tiles.Count >= 21);
        Assert.True(game.Manager.SpawnPoints.Count >= 4);
    }
}
