/*
 * Checks what is built on top of the scene runtime: tweens, particle effects, async scene loads,
 * UI layout and touch, and the stepped clock. The runtime tests each take a fresh driver from
 * NewWorld, build a few objects by hand and advance a counted number of frames. They then compare
 * the state with values worked out from the elapsed time or from canvas geometry. RunFrames uses
 * frames of a sixtieth of a second unless it is given a length.
 */
using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Platform.Tests.Runtime;

public class RuntimeServicesTests
{
    /// <summary>
    /// Puts an empty Main scene first, so it is the active one and the scenes passed in follow it
    /// in build order.
    /// </summary>
    private static SceneDriver NewWorld(params (string Name, Action<SceneRuntime> Build)[] scenes) =>
        SceneDriver.Headless([("Main", _ => { }), .. scenes]);

    /// <summary>
    /// The last number is the signed turn expected: 350 to 10 goes up by 20 through 360, 10 to 350
    /// goes down by 20, and the tie at 180 goes down.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, -180f)]
    [InlineData(90f, 0f, -90f)]
    public void Rotation_tweens_take_the_shorter_way_and_report_completion(float from, float to, float turn)
    {
        var driver = NewWorld();
        var rt = driver.Runtime;
        var o = rt.CreateRoot("Wheel");
        o.LocalRotation = from;
        var done = 0;
        Tweens.RotateTo(o, to, 0.5f).OnComplete(() => done++);
        // Half the time gone: half the turn made, the shorter way, and not yet complete.
        driver.RunFrames(15);
        // Fifteen frames are 0.25 s of 0.5 s. Starting from 350 the wheel stands at 360 and not at
        // 0, because the angle isn't wrapped.
        Assert.Equal(from + turn / 2, o.LocalRotation, 3);
        Assert.Equal(0, done);
        // Goes on to frame 45 although the tween ends at 30, so a callback that fired more than
        // once would be counted here.
        driver.RunFrames(30);
        Assert.Equal(1, done);
        Assert.Equal(from + turn, o.LocalRotation, 3);
    }

    [Fact]
    public void Colour_fades_pass_through_the_blend_and_end_on_the_target()
    {
        var driver = NewWorld();
        var rt = driver.Runtime;
        var img = rt.CreateRoot("Card").AddComponent<UIImage>();
        img.Color = Color.White;
        Tweens.ColorTo(img, new Color(0, 0, 0, 0.5f), 0.2f);
        driver.RunFrames(3); // a quarter of the way
        // 0.05 s of 0.2 s is a quarter: red goes from 1 to 0 and stands at 0.75, alpha goes from 1
        // to 0.5 and stands at 0.875.
        Assert.Equal(0.75f, img.Color.R, 3);
        Assert.Equal(0.875f, img.Color.A, 3);
        driver.RunFrames(17);
        // Compared without a tolerance, since a finished fade has to land on the target itself and
        // not near it.
        Assert.Equal(new Color(0, 0, 0, 0.5f), img.Color);
    }

    [Fact]
    public void A_looping_effect_told_to_stop_plays_out_its_cycle_then_goes_or_stays()
    {
        var driver = NewWorld();
        var rt = driver.Runtime;
        ParticleEffect Make(bool remove)
        {
            var e = rt.CreateRoot("Fx").AddComponent<ParticleEffect>();
            e.Duration = 1f;
            e.Loop = true;
            e.RemoveWhenDone = remove;
            e.Play();
            return e;
        }
        var going = Make(true);
        var staying = Make(false);
        // Stops halfway through the second one-second cycle, which ends at 2.0 s.
        driver.RunFrames(30, 0.05); // 1.5 s: looping
        Assert.True(going.IsPlaying);
        going.StopLooping();
        staying.StopLooping();
        driver.RunFrames(8, 0.05); // 1.9 s: the cycle is not over yet
        Assert.True(going.IsPlaying);
        // Reaches 2.1 s, past the end of the cycle. RemoveWhenDone decides whether the object goes
        // too or stays with a stopped effect.
        driver.RunFrames(4, 0.05);
        Assert.True(going.GameObject.IsRemoved);
        Assert.False(staying.IsPlaying);
        Assert.False(staying.GameObject.IsRemoved);
    }

    [Fact]
    public void Async_loads_report_progress_by_build_index_and_replace_the_scene_keeping_persistent_objects()
    {
        var driver = NewWorld(("Next", r => r.CreateRoot("NextRoot")));
        var rt = driver.Runtime;
        var keep = rt.CreateRoot("Keep");
        rt.MakePersistent(keep);
        var gone = rt.CreateRoot("Gone");
        // "Next" is registered right after Main, so it lies one past the active index.
        var op = rt.LoadSceneAsync(rt.ActiveSceneIndex + 1);
        var progress = new List<float>();
        while (!op.IsDone)
        {
            // Progress is read after the step, so the frame that finishes the load still adds its
            // final 1 to the list.
            driver.Step();
            progress.Add(op.Progress);
        }
        Assert.True(progress.Count >= 2);
        Assert.True(progress[0] < 1f);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal("Next", rt.ActiveSceneName);
        Assert.True(gone.IsRemoved);
        Assert.False(keep.IsRemoved);
        Assert.NotNull(rt.Find("NextRoot"));
    }

    [Fact]
    public void Ui_elements_have_world_positions_and_catch_touches()
    {
        var driver = NewWorld();
        var rt = driver.Runtime;
        var canvasObj = rt.CreateRoot("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UIRect>().Fill();
        var button = canvasObj.AddChild("Button");
        // Anchored to the top-right corner with a centred pivot, so the button's centre lies at
        // (1820, 980) on the canvas.
        button.AddComponent<UIRect>().At(new Vector2(1, 1), new Vector2(-100, -100), new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        button.AddComponent<UIImage>();
        var clicks = 0;
        button.AddComponent<UIButton>().AddListener(() => clicks++);
        driver.Step();
        var world = button.WorldPosition();
        // 100 units in from the top-right corner of a 1920x1080 canvas over a 17.78 x 10 view.
        Assert.Equal(rt.Camera.WorldWidth / 2 - 100f / 1920f * rt.Camera.WorldWidth, world.X, 3);
        Assert.Equal(5f - 100f / 1080f * 10f, world.Y, 3);
        var p = new Vector2(world.X, world.Y);
        driver.Press(p);
        Assert.True(rt.Input.IsPointerOverUI());
        // Press and release at the same point make one click.
        driver.Release(p);
        Assert.Equal(1, clicks);
        // The canvas rect covers this point too, but only the button carries an image, so nothing
        // here catches the touch.
        driver.Press(Vector2.Zero);
        Assert.False(rt.Input.IsPointerOverUI());
    }

    [Fact]
    public void The_clock_gives_local_time_with_its_offset()
    {
        var clock = new SteppedClock(new DateTimeOffset(2026, 3, 20, 23, 59, 0, TimeSpan.FromHours(3.5)));
        clock.Advance(120);
        Assert.Equal(new DateTimeOffset(2026, 3, 21, 0, 1, 0, TimeSpan.FromHours(3.5)), clock.Now);
        // DateTimeOffset equality compares the instant alone, so the offset needs a check of its
        // own.
        Assert.Equal(TimeSpan.FromHours(3.5), clock.Now.Offset);
    }

    [Fact]
    public void Touches_follow_a_scrolled_list_and_miss_what_it_clips()
    {
        var driver = NewWorld();
        var rt = driver.Runtime;
        var canvasObj = rt.CreateRoot("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UIRect>().Fill();
        // A 400-unit view at the canvas centre over a list of ten 100-unit rows.
        var view = canvasObj.AddChild("View");
        view.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        var content = view.AddChild("Content");
        // The content rect is no taller than the view, but its ten rows hang 1000 units down from
        // the top edge, which leaves 600 units to scroll.
        content.AddComponent<UIRect>().At(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 400), new Vector2(0.5f, 1f));
        var scroll = view.AddComponent<UIScrollView>();
        scroll.Content = content;
        for (var i = 0; i < 10; i++)
        {
            var row = content.AddChild("Row" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            row.AddComponent<UIRect>().At(new Vector2(0.5f, 1f), new Vector2(0, -i * 100), new Vector2(600, 100), new Vector2(0.5f, 1f));
            row.AddComponent<UIImage>();
        }
        driver.Step();
        var canvas = canvasObj.GetComponent<Canvas>()!;
        // Picks at a canvas height in the middle column, converted because PickUI takes world
        // points. Null means that nothing there catches a touch.
        SceneObject? At(float y) => rt.Input.PickUI(canvas.CanvasToWorld(new Vector2(960, y)));
        // The view spans y 340..740 of the canvas; the top row fills 640..740.
        Assert.Equal("Row0", At(700)?.Name);
        Assert.Null(At(200)); // row 5 lies there unscrolled, but the view clips it
        // Lifts the rows by 600 units, so Row6 now fills 640..740 and Row9 fills 340..440.
        scroll.VerticalNormalizedPosition = 0; // scrolled to the bottom: rows 6 to 9 show
        Assert.Equal("Row6", At(700)?.Name);
        Assert.Equal("Row9", At(380)?.Name);
    }
}
