/*
 * Drives a headless SceneRuntime through awkward moments of its frame loop and checks that order
 * and counts still hold. Most tests build a few objects, advance frames with the driver's Step or
 * Press, and then read what a recording component or the log collected. Trace records its
 * callbacks in call order, Spawner creates an object during its own destruction, and Named writes
 * its object's name to a shared list on Start. The scene "Next" is empty, so whatever remains
 * after loading it was left by the unloading scene.
 */
using System.Collections;
using System.Numerics;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Platform.Tests.Runtime;

// Edge cases of the frame loop that once broke it.
public class RuntimeEdgeTests
{
    private readonly SceneDriver _driver = SceneDriver.Headless(("Main", _ => { }), ("Next", _ => { }));

    private SceneRuntime Runtime => _driver.Runtime;
    private MemoryDebugLog Log => _driver.MemoryLog!;

    private sealed class Host : Component { }

    private sealed class Trace : Component
    {
        /// <summary>
        /// Animation events are matched by name through this table. The handler takes the component
        /// as its argument, so one static table can serve all instances.
        /// </summary>
        private static readonly AnimationEventTable<Trace> Events = AnimationEventTable<Trace>.Empty.On(nameof(Zero), static t => t.Zero());

        protected internal override AnimationEventTable AnimationEvents => Events;
        public readonly List<string> Calls = new();
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void OnEnable() => Calls.Add("Enable");
        protected internal override void OnDisable() => Calls.Add("Disable");
        protected internal override void OnPointerDown() => Calls.Add("Down");
        public void Zero() => Calls.Add("Zero");
    }

    [Fact]
    public void A_condition_that_throws_ends_its_routine_and_the_frame_goes_on()
    {
        var host = Runtime.CreateRoot("Host").AddComponent<Host>();
        IEnumerator Body()
        {
            // The exception comes from evaluating the condition, not from the body, so it is
            // raised while the runtime checks the wait. It must end up in the log and not escape
            // from Step.
            yield return Wait.Until(() => throw new InvalidOperationException("boom"));
        }
        var r = host.StartRoutine(Body())!;
        _driver.Step();
        _driver.Step();
        Assert.False(r.IsRunning);
        Assert.Contains(Log.Entries, e => e.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_touch_never_reaches_a_component_before_its_start()
    {
        var o = Runtime.CreateRoot("Target");
        o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var t = o.AddComponent<Trace>();
        // No Step comes before the press, so the target is enabled but not yet started when the
        // touch arrives. The expected order shows that Start is fitted in before the pointer
        // callback.
        _driver.Press(Vector2.Zero);
        Assert.Equal(new[] { "Enable", "Start", "Down" }, t.Calls);
    }

    [Fact]
    public void An_object_cannot_go_under_its_own_child()
    {
        var a = Runtime.CreateRoot("A");
        var b = a.AddChild("B");
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // Its own parent is the shortest possible cycle, and it is refused in the same way as a
        // descendant.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Hiding_a_parent_after_its_child_disables_the_child_once_and_removal_no_more()
    {
        var a = Runtime.CreateRoot("A");
        var b = a.AddChild("B");
        var c = b.AddChild("C").AddComponent<Trace>();
        _driver.Step();
        // The component on C turns inactive here. Hiding A and then destroying it affects an
        // object that is already disabled, so a second "Disable" would mean the state was not
        // tracked.
        b.SetActive(false);
        a.SetActive(false);
        Component.Destroy(a);
        Assert.Equal(new[] { "Enable", "Start", "Disable" }, c.Calls);
    }

    private sealed class Spawner : Component
    {
        public SceneObject? Made;
        /// <summary>
        /// Creates a root while the old scene is being taken down, after the runtime may already
        /// have begun going through its roots.
        /// </summary>
        protected internal override void OnDestroy() => Made = Runtime.CreateRoot("Orphan");
    }

    [Fact]
    public void An_object_made_while_the_scene_unloads_goes_with_it()
    {
        var spawner = Runtime.CreateRoot("Spawner").AddComponent<Spawner>();
        Runtime.LoadScene("Next");
        _driver.Step();
        Assert.NotNull(spawner.Made);
        Assert.True(spawner.Made!.IsRemoved);
        Assert.Empty(Runtime.Roots);
    }

    [Fact]
    public void An_event_at_the_start_of_a_loop_fires_every_cycle_even_when_frames_end_on_the_boundary()
    {
        var o = Runtime.CreateRoot("Walker");
        var t = o.AddComponent<Trace>();
        var anim = o.AddComponent<Animator>();
        // The event sits at time 0 of a 0.5 s loop, so with steps of 0.25 s every second frame
        // ends exactly where one cycle stops and the next begins. The event must be neither lost
        // nor counted twice there.
        anim.Controller = new AnimatorController("Walk", new AnimatorState("Walk", new AnimationClip("Walk", 0.5f, true, new AnimationEvent(0f, "Zero"))));
        for (var i = 0; i < 8; i++) _driver.Step(0.25);
        // Two seconds in quarter-second frames: the cycles begun are those at 0, 0.5, 1.0 and 1.5
        // (the one at 2.0 begins with the next frame).
        Assert.Equal(4, t.Calls.Count(c => c == "Zero"));
    }

    [Fact]
    public void Work_that_queues_more_work_runs_once_per_frame()
    {
        var runs = 0;
        void Again()
        {
            runs++;
            // Queues itself again while it is being run. If one step worked until the queue was
            // empty, it would never return; two steps must give two runs.
            Runtime.Post(Again);
        }
        Runtime.Post(Again);
        _driver.Step();
        _driver.Step();
        Assert.Equal(2, runs);
    }

    private sealed class Named : Component
    {
        /// <summary>
        /// Has to be set in the object initializer, since Start writes to it without a check.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void Start() => Log.Add(GameObject.Name);
    }

    [Fact]
    public void Starts_and_overlap_hits_follow_creation_order_not_wake_order()
    {
        var starts = new List<string>();
        var driver = SceneDriver.Headless(("S", r =>
        {
            var a = r.CreateRoot("A");
            var b = r.CreateRoot("B");
            // Created third but placed under the first root. Walking the tree parent before child
            // would give A, c, B, while creation order gives A, B, c, so the two orders can be
            // told apart.
            var c = a.AddChild("c");
            foreach (var o in new[] { a, b, c })
            {
                o.AddComponent(new Named { Log = starts });
                o.Layer = 3;
                o.AddComponent<BoxCollider2D>();
            }
        }
        ));
        var rt = driver.Runtime;
        driver.Step(0.02);
        Assert.Equal(new[] { "A", "B", "c" }, starts);
        var hits = new List<Collider2D>();
        // All three colliders lie at the origin on layer 3, so position and layer cannot influence
        // the order of the hits.
        rt.Physics.OverlapBox(Vector2.Zero, new Vector2(3, 3), 0, Physics2D.Mask(3), hits);
        Assert.Equal(new[] { "A", "B", "c" }, hits.Select(h => h.GameObject.Name));
    }
}
