/*
 * Checks the test driver itself: waiting for a condition with a time limit, and touching objects
 * by name or position. The waits advance the runtime frame by frame until the condition holds or
 * the limit is reached, and the pointer calls are judged by how many presses a Counter component
 * received.
 */
using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Platform.Tests.Runtime;

public class SceneDriverTests
{
    private sealed class Counter : Component
    {
        public int Downs;
        protected internal override void OnPointerDown() => Downs++;
    }

    [Fact]
    public void A_wait_that_runs_out_names_what_it_waited_for_and_stops_at_its_limit()
    {
        var driver = SceneDriver.Headless();
        driver.Runtime.Services.Log.Log("the last thing the scene said");

        var e = Assert.Throws<WaitTimedOutException>(() => driver.RunUntil(() => false, "the door to open", 0.5));

        Assert.Equal("the door to open", e.WaitingFor);
        Assert.Contains("waiting for: the door to open", e.Message, StringComparison.Ordinal);
        Assert.Contains("the last thing the scene said", e.Message, StringComparison.Ordinal);
        // The limit of 0.5 s is 30 frames of the default 1/60 s.
        Assert.Equal(30, driver.Runtime.FrameCount);
        Assert.False(driver.TryRunUntil(() => false, 0.1));
    }

    [Fact]
    public void A_wait_returns_the_game_time_its_condition_first_held_at()
    {
        var driver = SceneDriver.Headless();
        // An eighth has an exact binary form, so eight frames add up to 1 without rounding error
        // and the condition holds on the eighth.
        driver.FrameTime = 0.125f;
        var at = driver.RunUntil(() => driver.Runtime.Time >= 1, "one second of game time");
        Assert.Equal(1.0, at, 6);
        Assert.Equal(8, driver.Runtime.FrameCount);
    }

    [Fact]
    public void A_tap_on_a_named_object_lands_on_its_body_and_a_missing_name_is_an_error()
    {
        var driver = SceneDriver.Headless(("Main", rt =>
        {
            var parent = rt.CreateRoot("Board");
            var target = parent.AddChild("Target");
            target.Position = new Vector3(3, 1, 0);
            target.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
            target.AddComponent<Counter>();
        }
        ));
        driver.Step();
        var counter = driver.Named("Board/Target").GetComponent<Counter>()!;

        driver.Tap("Target");
        // The drag presses on empty ground and ends on the target. OnPointerDown belongs to the
        // press, so the count stays at the 1 that came from the tap.
        driver.Drag(new Vector2(-5, -5), new Vector2(3, 1), moves: 3);

        Assert.Equal(1, counter.Downs);
        Assert.Equal(new Vector2(3, 1), SceneDriver.PointOf(counter.GameObject));
        var missing = Assert.Throws<InvalidOperationException>(() => driver.Tap("Nowhere"));
        Assert.Contains("\"Nowhere\"", missing.Message, StringComparison.Ordinal);
    }
}
