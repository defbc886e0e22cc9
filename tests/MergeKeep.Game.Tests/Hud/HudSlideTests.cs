/*
 * Checks the HUD groups that slide away when a stage starts and return when it ends. The Slides
 * table gives the two end places and the speed of each group, and the tests compare live positions
 * with it while stepping frames. The manager's counts of running hide and show slides tell when a
 * phase is over, and a new start is held back while show slides run.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Tests.Hud;

public class HudSlideTests
{
    /// <summary>One sliding element: where it rests in edit mode, where in battle, how fast it goes.</summary>
    private sealed record Slide(string Name, bool X, float Rest, float Battle, float Speed)
    {
        /// <summary>
        /// The home buttons are moved through the first child of their group, and the battle coin
        /// is reached through the GUI field, so neither fits the plain search by name.
        /// </summary>
        public UIRect Rect(GameHost game)
        {
            var gui = game.Gui;
            var o = Name switch
            {
                "HomeButtons" => gui.canvas.Find("HomeButtons")!.GetChild(0),
                "MidBattleCoin" => gui.midBattleCoinObj,
                _ => gui.canvas.Find(Name)!,
            };
            return o.GetComponent<UIRect>()!;
        }

        public float At(GameHost game)
        {
            var p = Rect(game).AnchoredPosition;
            return X ? p.X : p.Y;
        }

        /// <summary>At or past the end value, by less than one frame's movement, as the slides never snap.</summary>
        public float AssertArrived(GameHost game, float end, float frame)
        {
            var v = At(game);
            // The start is taken to be the other end place, which gives the direction, so past is
            // positive beyond the end either way. HomeButtons going from -60 to -460 and standing
            // at -465 gives 5, within the 7.5 that a speed of 450 covers in a 60th of a second.
            var past = end > (end == Rest ? Battle : Rest) ? v - end : end - v;
            Assert.True(past >= 0 && past <= Speed * frame + 1e-3f, $"{Name} at {v}, end {end}");
            return past;
        }
    }

    /// <summary>
    /// The tests pick entries 0 and 2 by position, so the order matters. The longest trip is
    /// BuyButtons, 210 units at 200 a second, or 1.05 seconds, which fits the 1.5 second waits
    /// below.
    /// </summary>
    private static readonly Slide[] Slides =
    {
        new("HomeButtons", true, -60, -460, 450),
        new("GemAndCoin", true, 0, 450, 500),
        new("MidBattleCoin", false, 150, -13.9f, 200),
        new("BuyButtons", false, -10, 200, 200),
        new("Stage", false, -136, -300, 200),
        new("StartStage", true, -120, -330, 300),
    };

    private static void WinAtOnce(GameHost game)
    {
        // Even the shortest slide takes 0.7 seconds, so straight after a start this leaves the
        // groups on their way. With the live list emptied, the next step ends the stage.
        game.RunSeconds(0.45);
        foreach (var e in game.Manager.Enemies.ToArray()) Component.Destroy(e.GameObject);
        game.Manager.Enemies.Clear();
        game.Step();
        Assert.Equal(GameStatus.InEditMode, game.Manager.gameState);
    }

    private static int Starts(GameHost game) =>
        game.Analytics.Events.OfType<ProgressionRecord>().Count(p => p.Status == ProgressionStatus.Start);

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 3f)]
    public void A_start_slides_every_group_to_its_battle_place_without_snapping_and_leaves_it_there(float frame)
    {
        var game = GameHost.ForTests().ToBattle();
        foreach (var s in Slides) Assert.Equal(s.Rest, s.At(game));

        game.Manager.StartStage();
        Assert.Equal(6, game.Manager.ActiveHideAnims);
        // On the way: one frame moves each group by its speed times the frame, towards its battle place.
        var before = Slides.Select(s => s.At(game)).ToArray();
        game.Step(frame);
        for (var i = 0; i < Slides.Length; i++)
        {
            var s = Slides[i];
            Assert.Equal(before[i] + Math.Sign(s.Battle - s.Rest) * s.Speed * frame, s.At(game), 2);
        }
        game.RunUntil(() => game.Manager.ActiveHideAnims == 0, "every HUD slide to end", 1.5, frame);

        var past = Slides.Select(s => s.AssertArrived(game, s.Battle, frame)).ToArray();
        // At least one group must end more than a unit beyond its place, which snapping to the end
        // would rule out.
        Assert.Contains(past, p => p > 1f);
        var resting = Slides.Select(s => s.At(game)).ToArray();
        game.RunSeconds(1, frame);
        Assert.Equal(resting, Slides.Select(s => s.At(game)).ToArray());
    }

    [Fact]
    public void The_battle_coin_limit_is_compared_in_double_precision()
    {
        var game = GameHost.ForTests().ToBattle();
        var coin = Slides[2].Rect(game);
        // As a float, -13.9 lies just above the double -13.9, so the slide still has a step to make.
        coin.AnchoredPosition = new System.Numerics.Vector2(coin.AnchoredPosition.X, -13.9f);

        game.Manager.StartStage();

        // No frame is stepped, so the move comes from StartStage itself. A comparison in float
        // would find the coin already at its limit and leave it there.
        Assert.True(coin.AnchoredPosition.Y < -13.9f);
    }

    [Fact]
    public void A_stage_ending_during_the_hide_slides_stops_them_and_the_start_waits_for_the_show_slides()
    {
        var game = GameHost.ForTests().ToBattle();
        var startButton = game.Gui.canvas.Find("StartStage/StartButton")!;
        game.Manager.StartStage();
        WinAtOnce(game);

        Assert.Equal(0, game.Manager.ActiveHideAnims);
        Assert.Equal(6, game.Manager.ActiveShowAnims);
        var home = Slides[0];
        var left = home.At(game);
        // Strictly between the two end places, so the hide slide was cut short and the way back
        // begins from there.
        Assert.InRange(left, -460, -61);
        game.Step();
        Assert.True(home.At(game) > left);

        // The start button is pressed while the HUD is still coming back: nothing happens.
        game.Tap(startButton);
        Assert.Equal(GameStatus.InEditMode, game.Manager.gameState);
        Assert.Equal(1, Starts(game));

        game.RunUntil(() => game.Manager.ActiveShowAnims == 0, "every HUD slide back in to end", 1.5);
        foreach (var s in Slides) s.AssertArrived(game, s.Rest, GameHostFrame);

        game.Tap(startButton);
        Assert.Equal(GameStatus.InBattleMode, game.Manager.gameState);
        Assert.Equal(2, Starts(game));
    }

    [Fact]
    public void Stopped_show_slides_leave_the_hud_where_it_is_and_the_next_start_moves_it_on_from_there()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Manager.StartStage();
        game.RunUntil(() => game.Manager.ActiveHideAnims == 0, "every HUD slide out to end", 1.5);
        WinAtOnce(game);
        game.RunSeconds(0.3);

        game.Manager.StopAllShowAnims();

        Assert.Equal(0, game.Manager.ActiveShowAnims);
        var stopped = Slides.Select(s => s.At(game)).ToArray();
        game.RunSeconds(0.5);
        Assert.Equal(stopped, Slides.Select(s => s.At(game)).ToArray());

        game.Manager.StartStage();
        Assert.Equal(GameStatus.InBattleMode, game.Manager.gameState);
        Assert.True(Slides[0].At(game) < stopped[0]);
        // The start moves the group by one frame at most, 7.5 units, from where it was stopped. A
        // jump to either end place would break one of these two checks.
        Assert.True(Slides[0].At(game) > stopped[0] - 450 * GameHostFrame - 1e-3f);
    }

    private const float GameHostFrame = GameHost.DefaultFrameTime;
}
