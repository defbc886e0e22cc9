/*
 * Checks that holding the application pause freezes game time without touching real time or the
 * time scale. Scene builds a headless runtime with one example of several things that count game
 * time, and Counter records what still runs. The tests hold and release reasons on Runtime.Pause,
 * run the driver in between and compare values taken before and after. Times are given in tight
 * windows, so the frame that Scene itself runs counts in the sums.
 */
using System.Collections;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Platform.Tests.Runtime;

/// <summary>
/// The application out of sight: game time stands still in every form the game counts it, real
/// time and queued completions go on, and everything resumes where it stopped.
/// </summary>
public class ApplicationPauseTests
{
    private sealed class Counter : Component
    {
        public int FixedSteps;
        public float Updated;
        public readonly List<string> Trace = new();
        protected internal override void FixedUpdate() => FixedSteps++;
        /// <summary>
        /// Sums the frame times instead of counting calls, so the total stays put during a pause
        /// even if Update is still called with a zero DeltaTime.
        /// </summary>
        protected internal override void Update() => Updated += Runtime.DeltaTime;

        /// <summary>
        /// Countdown(3) writes tick3 at once, tick2 after 1 second, tick1 after 2 and done after 3,
        /// all in game time.
        /// </summary>
        public IEnumerator Countdown(int from)
        {
            for (var s = from; s > 0; s--)
            {
                Trace.Add("tick" + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
                yield return Wait.Seconds(1f);
            }
            Trace.Add("done");
        }

        public IEnumerator RealWait()
        {
            yield return Wait.RealSeconds(1f);
            Trace.Add("real");
        }
    }

    private static (SceneDriver Driver, Counter Counter, SceneObject Expiring, ParticleEffect Fx, Animator Animator) Scene()
    {
        var w = SceneDriver.Headless();
        var counter = w.Runtime.CreateRoot("Counter").AddComponent<Counter>();
        // A dropped coin that goes away after 2 seconds of game time, an effect, an animation.
        var expiring = w.Runtime.CreateRoot("Coin");
        w.Runtime.Destroy(expiring, 2f);
        var fx = w.Runtime.CreateRoot("Fx").AddComponent<ParticleEffect>();
        fx.Duration = 10f;
        var animated = w.Runtime.CreateRoot("Figure");
        var animator = animated.AddComponent<Animator>();
        animator.Controller = new AnimatorController("idle", new AnimatorState("idle", new AnimationClip("idle", 10f, true)));
        // One frame runs before the tests begin, so the coin has used up 1/60 second of its 2
        // seconds when a test takes over.
        w.Step();
        return (w, counter, expiring, fx, animator);
    }

    [Fact]
    public void Game_time_stands_still_while_paused_and_resumes_where_it_stopped()
    {
        var (w, counter, coin, fx, animator) = Scene();
        var rt = w.Runtime;
        counter.StartRoutine(counter.Countdown(3));
        var tween = Tweens.Start(rt.CreateRoot("Tweened"), 2f, _ => { });
        // Stops in the middle of things: tick1 is half a second away, and the coin has slightly
        // less than that left.
        w.RunSeconds(1.5);
        var time = rt.Time;
        var steps = counter.FixedSteps;
        var updated = counter.Updated;
        var (play, state) = (fx.PlayTime, animator.StateTime);
        Assert.Equal(new[] { "tick3", "tick2" }, counter.Trace);

        rt.Pause.Hold(ApplicationPause.Background);
        // Started during the pause on purpose: its one second is real time, so it must finish
        // within the 30 seconds below while Countdown stays where it is.
        counter.StartRoutine(counter.RealWait());
        var posted = false;
        rt.Post(() => posted = true);
        w.RunSeconds(30);

        Assert.True(rt.IsFrozen);
        Assert.Equal(time, rt.Time, 6);
        Assert.Equal(steps, counter.FixedSteps);
        Assert.Equal(updated, counter.Updated, 5);
        Assert.Equal((play, state), (fx.PlayTime, animator.StateTime));
        Assert.True(tween.IsActive);
        Assert.False(coin.IsRemoved, "the coin's expiry must not run on while the game is in the background");
        Assert.Equal(new[] { "tick3", "tick2", "real" }, counter.Trace);
        Assert.True(posted, "completions that arrive in the background are still delivered");
        // The freeze isn't made by setting TimeScale to 0, so that value stays free for other
        // users of it.
        Assert.Equal(1f, rt.TimeScale);

        rt.Pause.Release(ApplicationPause.Background);
        w.Step();
        // The frame after the resume counts its own time only, not the 30 seconds away.
        Assert.InRange(rt.Time - time, 0.0, 1.0 / 60 + 1e-6);
        // The step of 1/60 and these 0.45 seconds add up to about 0.467, just short of the coin's
        // remaining 0.483. The next 0.1 second passes both the coin's end and tick1.
        w.RunSeconds(0.45);
        Assert.False(coin.IsRemoved);
        Assert.Equal(new[] { "tick3", "tick2", "real" }, counter.Trace);
        w.RunSeconds(0.1);
        Assert.True(coin.IsRemoved);
        Assert.Equal(new[] { "tick3", "tick2", "real", "tick1" }, counter.Trace);
        // About 0.57 seconds of game time at some 50 steps a second gives 28. Steps made up for
        // the 30 seconds away would add about 1500.
        Assert.InRange(counter.FixedSteps - steps, 25, 29);
        w.RunSeconds(1);
        Assert.Equal("done", counter.Trace[^1]);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Pause_leaves_the_settings_panels_time_scale_alone()
    {
        var (w, counter, _, _, _) = Scene();
        var rt = w.Runtime;
        rt.TimeScale = 0f;
        rt.Pause.Hold(ApplicationPause.Background);
        w.RunSeconds(1);
        rt.Pause.Release(ApplicationPause.Background);
        w.RunSeconds(1);
        // The panel is still open: the restore must not have set time going again.
        Assert.Equal(0f, rt.TimeScale);
        // Zero covers the frame run in Scene too, since 1/60 second is shorter than a fixed step
        // of about 0.02.
        Assert.Equal(0, counter.FixedSteps);
        rt.TimeScale = 1f;
        w.RunSeconds(1);
        Assert.InRange(counter.FixedSteps, 49, 51);
    }

    [Fact]
    public void Overlapping_holders_pause_once_and_resume_when_the_last_lets_go()
    {
        var (w, _, _, _, _) = Scene();
        var pause = w.Runtime.Pause;
        var said = new List<bool>();
        // The failing listener is added first, so the second one hears of changes only if an
        // exception doesn't end the round of calls.
        pause.Changed += _ => throw new InvalidOperationException("a listener that fails");
        pause.Changed += said.Add;

        pause.Hold(ApplicationPause.AdVideo);
        pause.Hold(ApplicationPause.Background);
        // Holding the same reason twice counts once, so a single release lets Background go, and
        // only AdVideo keeps the pause up.
        pause.Hold(ApplicationPause.Background);
        pause.Release(ApplicationPause.Background);
        Assert.True(pause.IsPaused);
        Assert.True(w.Runtime.IsFrozen);
        // Releasing a reason that isn't held does nothing. The same goes for the second release of
        // AdVideo at the end, which must not announce another change.
        pause.Release(ApplicationPause.StoreSheet);
        pause.Set(ApplicationPause.AdVideo, false);
        Assert.False(pause.IsPaused);
        Assert.False(w.Runtime.IsFrozen);
        pause.Release(ApplicationPause.AdVideo);

        Assert.Equal(new[] { true, false }, said);
        // Two changes were announced, one to paused and one to running, and the failing listener
        // is logged once for each.
        Assert.Equal(2, w.MemoryLog!.Entries.Count(e => e.Message.Contains("pause listener failed", StringComparison.Ordinal)));
    }
}
