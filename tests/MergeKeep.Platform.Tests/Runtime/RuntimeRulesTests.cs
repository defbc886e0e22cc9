/*
 * Pins down the rules of SceneRuntime that game components rely on: callback order, routines,
 * fixed steps, removal, templates, animation events, overlap queries, singletons and scene loads.
 * Each test makes its own headless driver, builds objects directly or in a scene builder, and
 * advances time with Step. Small components such as Probe, Runner and Receiver write what happens
 * to them into lists, which are then compared with the expected order. Several tests depend on the
 * default frame of 1/60 s, so that 0.5 s equals 30 steps.
 */
using System.Collections;
using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Platform.Tests.Runtime;

public class RuntimeRulesTests
{
    /// <summary>
    /// Writes its callbacks, marked with Tag, to a list given by the test. Several probes can share
    /// one list, which makes the order between objects visible. Awake already writes to Trace, so
    /// the list must be set before the component is added.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Trace = null!;
        public string Tag = "";
        protected internal override void Awake() => Trace.Add(Tag + ".Awake");
        protected internal override void Start() => Trace.Add(Tag + ".Start");
        protected internal override void Update() => Trace.Add(Tag + ".Update");
        protected internal override void FixedUpdate() => Trace.Add(Tag + ".Fixed");
        protected internal override void OnDestroy() => Trace.Add(Tag + ".Destroy");
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Trace = new();
        public int FixedSteps;
        protected internal override void FixedUpdate() => FixedSteps++;
        protected internal override void LateUpdate() => Trace.Add("late");
    }

    private static Runner AddRunner(SceneDriver w)
    {
        var o = w.Runtime.CreateRoot("Runner");
        return o.AddComponent<Runner>();
    }

    [Fact]
    public void Routine_first_step_runs_inside_start_and_waits_resume_in_their_slots()
    {
        var w = SceneDriver.Headless();
        var r = AddRunner(w);
        // Stands in the drawing slot of the frame, so the trace shows whether a routine resumed
        // before or after drawing.
        w.Runtime.Renderer = _ => r.Trace.Add("render");
        IEnumerator Body()
        {
            r.Trace.Add("step1");
            yield return Wait.NextFrame;
            r.Trace.Add("step2");
            yield return Wait.EndOfFrame;
            r.Trace.Add("step3");
            yield return Wait.Seconds(0.5f);
            r.Trace.Add("step4");
        }
        // Lets the runner go through one ordinary frame first; its entries are then cleared, so
        // the trace below starts with the routine.
        w.Step();
        r.Trace.Clear();
        r.StartRoutine(Body());
        // No Step has run since StartRoutine, so the body was carried to its first yield inside
        // that call.
        Assert.Equal(new[] { "step1" }, r.Trace);
        w.Step();
        // Resumed after Update, before LateUpdate; the end-of-frame wait comes back after drawing.
        Assert.Equal(new[] { "step1", "step2", "late", "render", "step3" }, r.Trace);
        r.Trace.Clear();
        // The wait of 0.5 s began at the end of the frame above. At 1/60 s a frame, 29 steps make
        // about 0.483 s, which is too early, and the 30th completes it.
        for (var i = 0; i < 29; i++) w.Step();
        Assert.DoesNotContain("step4", r.Trace);
        w.Step();
        Assert.Contains("step4", r.Trace);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_the_frame_time_is_capped()
    {
        var w = SceneDriver.Headless();
        var r = AddRunner(w);
        w.Step(0.1);
        r.FixedSteps = 0;
        w.Step(0.1);
        // 0.1 s of game time gives five fixed steps, that is one for each 0.02 s.
        Assert.Equal(5, r.FixedSteps);

        w.Runtime.TimeScale = 0;
        r.FixedSteps = 0;
        var before = w.Runtime.Time;
        // With a scale of 0 the frame still runs, but game time stands still and no fixed step
        // becomes due.
        w.Step(0.5);
        Assert.Equal(0, r.FixedSteps);
        Assert.Equal(before, w.Runtime.Time);

        w.Runtime.TimeScale = 1;
        r.FixedSteps = 0;
        w.Step(5.0); // a hitch: the frame counts as a third of a second, not five
        // A third of a second holds 16.67 steps of 0.02 s: 16 whole ones, or 17 when time left
        // over from earlier frames fills the last.
        Assert.InRange(r.FixedSteps, 16, 17);
        Assert.Equal(1f / 3f, w.Runtime.DeltaTime, 4);
    }

    [Fact]
    public void Start_runs_before_the_first_physics_step_and_starts_go_in_creation_order()
    {
        var trace = new List<string>();
        var w = SceneDriver.Headless(("Main", rt =>
        {
            var a = rt.CreateRoot("A").AddComponent(new Probe { Trace = trace, Tag = "a" });
            var b = rt.CreateRoot("B").AddComponent(new Probe { Trace = trace, Tag = "b" });
            _ = a;
            _ = b;
        }
        ));
        // Waking is finished by the time Headless returns; Start waits for the first step.
        Assert.Equal(new[] { "a.Awake", "b.Awake" }, trace);
        trace.Clear();
        // Exactly one fixed step long, so each probe has one Fixed entry. The trace also shows
        // that a phase finishes for both probes before the next begins.
        w.Step(0.02);
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Fixed", "b.Fixed", "a.Update", "b.Update" }, trace);
    }

    [Fact]
    public void Removal_is_immediate_repeatable_and_delayed_removal_fires_on_hidden_objects()
    {
        var trace = new List<string>();
        var w = SceneDriver.Headless();
        var parent = w.Runtime.CreateRoot("Parent");
        var child = parent.AddChild("Child");
        child.AddComponent(new Probe { Trace = trace, Tag = "c" });
        w.Step();
        Component.Destroy(parent);
        // Checked without a Step in between: removal takes effect within the Destroy call, for the
        // children too.
        Assert.True(parent.IsRemoved);
        Assert.True(child.IsRemoved);
        Assert.Contains("c.Destroy", trace);
        Component.Destroy(parent); // harmless
        Assert.Null(w.Runtime.Find("Child"));

        var hidden = w.Runtime.CreateRoot("Hidden");
        hidden.SetActive(false);
        // The countdown must run although the object is inactive. 0.5 s is 30 default frames, so
        // it survives 29 steps and goes with the 30th.
        Component.Destroy(hidden, 0.5f);
        for (var i = 0; i < 29; i++) w.Step();
        Assert.False(hidden.IsRemoved);
        w.Step();
        Assert.True(hidden.IsRemoved);
    }

    [Fact]
    public void Templates_are_inert_and_copies_are_named_clone_with_their_own_state()
    {
        var trace = new List<string>();
        var w = SceneDriver.Headless();
        // Made with the constructor and not through the runtime, so it belongs to no scene. The
        // step below must therefore leave the trace empty, although a Probe is attached.
        var template = new SceneObject("Coin");
        template.AddComponent(new Probe { Trace = trace, Tag = "t" });
        var inner = template.AddChild("Inner");
        var holder = template.AddComponent<Holder>();
        holder.Target = inner;
        holder.Items.Add(1);
        w.Step();
        Assert.Empty(trace);

        var copy = Component.Instantiate(template, new Vector3(1, 2, 3));
        Assert.Equal("Coin(Clone)", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        // A copy's lists are its own: the template's stays untouched.
        var copyTrace = copy.GetComponent<Probe>()!.Trace;
        // The template's list was empty when it was copied, so the copy's list holds nothing but
        // the copy's own Awake.
        Assert.Equal(new[] { "t.Awake" }, copyTrace);
        Assert.Empty(trace);
        var h = copy.GetComponent<Holder>()!;
        // The reference to the template's child was redirected to the matching child of the copy.
        Assert.Same(copy.Find("Inner"), h.Target);
        h.Items.Add(2);
        Assert.Single(holder.Items);
        w.Step();
        Assert.Contains("t.Start", copyTrace);
        Assert.Empty(trace);
        Assert.False(template.IsLive);
    }

    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public List<int> Items = new();
    }

    private sealed class Receiver : Component
    {
        private static readonly AnimationEventTable<Receiver> Events = AnimationEventTable<Receiver>.Empty
            .On(nameof(A), static r => r.A())
            .On(nameof(B), static r => r.B())
            .On(nameof(C), static r => r.C());

        protected internal override AnimationEventTable AnimationEvents => Events;
        public readonly List<string> Calls = new();
        public void A() => Calls.Add("A");
        public void B() => Calls.Add("B");
        public void C() => Calls.Add("C");
    }

    [Fact]
    public void Clip_events_fire_in_time_order_across_a_long_frame_and_loops()
    {
        var w = SceneDriver.Headless();
        var o = w.Runtime.CreateRoot("Unit");
        var rec = o.AddComponent<Receiver>();
        var anim = o.AddComponent<Animator>();
        // Given in the order C, A, B although their times are 0.2, 0.05 and 0.1, so the clip or
        // its player has to put them in time order.
        var clip = new AnimationClip("Attack", 0.25f, true, new AnimationEvent(0.2f, "C"), new AnimationEvent(0.05f, "A"), new AnimationEvent(0.1f, "B"));
        anim.Controller = new AnimatorController("Attack", new AnimatorState("Attack", clip));
        w.Step(0.01);
        Assert.Empty(rec.Calls);
        w.Step(1.0); // capped at a third: 0.01 → 0.343, over a whole cycle and into the next
        // 0.343 is 0.25 plus 0.093. The first cycle gives A, B and C; the second has passed A at
        // 0.05 but not yet B at 0.1.
        Assert.Equal(new[] { "A", "B", "C", "A" }, rec.Calls);
    }

    // Answers nothing: its operations share the events' names, but it gives no table.
    private sealed class Bystander : Component
    {
        public List<string> Calls = null!;
        public void Step() => Calls.Add("Bystander.Step");
        public void Unlisted() => Calls.Add("Bystander.Unlisted");
    }

    private class Walker : Component
    {
        /// <summary>
        /// Protected, so that a subclass can build its own table on top of this one.
        /// </summary>
        protected static readonly AnimationEventTable<Walker> WalkerEvents = AnimationEventTable<Walker>.Empty
            .On(nameof(Step), static w => w.Step())
            .On(nameof(Turn), static w => w.Turn());

        protected internal override AnimationEventTable AnimationEvents => WalkerEvents;
        public List<string> Calls = null!;
        public void Step() => Calls.Add("Walker.Step");
        public void Turn() => Calls.Add("Walker.Turn");
        public void Unlisted() => Calls.Add("Walker.Unlisted");
    }

    private sealed class Sprinter : Walker
    {
        /// <summary>
        /// Starts from the base's entries: Step is given a new handler, Turn is kept from Walker,
        /// and Jump is added. Unlisted is in neither table, although Walker has a method of that
        /// name.
        /// </summary>
        private static readonly AnimationEventTable<Sprinter> Events = WalkerEvents.For<Sprinter>()
            .On(nameof(Step), static s => s.Stride())
            .On(nameof(Jump), static s => s.Jump());

        protected internal override AnimationEventTable AnimationEvents => Events;
        public void Stride() => Calls.Add("Sprinter.Stride");
        public void Jump() => Calls.Add("Sprinter.Jump");
    }

    [Fact]
    public void A_clip_event_reaches_the_first_component_whose_table_has_it_and_nothing_else()
    {
        var w = SceneDriver.Headless();
        var calls = new List<string>();
        var o = w.Runtime.CreateRoot("Sprinter of the event table");
        // Added before the Sprinter, so a search by method name would meet its Step and Unlisted
        // first.
        o.AddComponent<Bystander>().Calls = calls;
        o.AddComponent<Sprinter>().Calls = calls;
        var anim = o.AddComponent<Animator>();
        var clip = new AnimationClip("Run", 0.5f, true,
            new AnimationEvent(0.1f, "Step"), new AnimationEvent(0.2f, "Turn"), new AnimationEvent(0.3f, "Jump"), new AnimationEvent(0.4f, "Unlisted"));
        anim.Controller = new AnimatorController("Run", new AnimatorState("Run", clip));

        w.Step(0.01);
        // Together with the first step this makes 1.01 s, two full cycles of 0.5 s. The third
        // cycle stands at 0.01, before its first event at 0.1.
        for (var i = 0; i < 4; i++) w.Step(0.25);

        // Two cycles: the subclass's own Step first, its base's Turn, its own Jump; the operations
        // that only share a name are never called.
        string[] cycle = ["Sprinter.Stride", "Walker.Turn", "Sprinter.Jump"];
        Assert.Equal([.. cycle, .. cycle], calls);
        // The clip passes this event twice in the two cycles, but the missing receiver is logged
        // once.
        Assert.Single(w.MemoryLog!.Entries, e => e.Message == "animation event Unlisted has no receiver on Sprinter of the event table");
        Assert.Equal([true, true, true, false], new[] { "Step", "Turn", "Jump", "Unlisted" }.Select(anim.HasReceiver));
    }

    [Fact]
    public void Overlap_queries_report_hits_in_creation_order_by_layer()
    {
        var w = SceneDriver.Headless();
        SceneObject Body(string name, float x, int layer)
        {
            var o = w.Runtime.CreateRoot(name);
            o.LocalPosition = new Vector3(x, 0, 0);
            o.Layer = layer;
            o.AddComponent<BoxCollider2D>().Size = Vector2.One;
            return o;
        }
        // Created first but placed to the right, with a name that suggests the opposite, so
        // sorting by position or by name would give a different result from creation order.
        var second = Body("second", 0.5f, 3);
        Body("other-layer", 0, 4);
        var first = Body("first", -0.5f, 3);
        var buffer = new List<Collider2D>();
        var n = w.Runtime.Physics.OverlapBox(Vector2.Zero, new Vector2(2, 2), 0, Physics2D.Mask(3), buffer);
        Assert.Equal(2, n);
        Assert.Same(second, buffer[0].GameObject);
        Assert.Same(first, buffer[1].GameObject);
        Component.Destroy(second);
        // The remaining box spans -1 to 0 on the x axis and so touches the circle. The removed one
        // is gone from queries without a Step.
        Assert.Equal(1, w.Runtime.Physics.OverlapCircle(Vector2.Zero, 1f, Physics2D.Mask(3), buffer));
    }

    private sealed class Manager : Component
    {
        public bool Registered;
        /// <summary>
        /// Claiming happens on waking, so a second Manager finds the place taken as soon as its
        /// scene is built.
        /// </summary>
        protected internal override void Awake() => Registered = ClaimSingleton<Manager>();
    }

    [Fact]
    public void A_second_single_instance_removes_its_own_object_and_the_first_survives_scene_changes()
    {
        var w = SceneDriver.Headless(("Main", rt => rt.CreateRoot("First").AddComponent<Manager>()));
        w.Runtime.RegisterScene("Next", rt => rt.CreateRoot("Second").AddComponent<Manager>());
        // Taken before the load, so it can be compared afterwards with the instance the runtime
        // knows.
        var first = w.Runtime.Singleton<Manager>()!;
        w.Runtime.LoadScene("Next");
        w.Step();
        Assert.Same(first, w.Runtime.Singleton<Manager>());
        Assert.False(first.IsRemoved);
        Assert.Null(w.Runtime.Find("Second"));
    }

    private sealed class Guard : Component
    {
        /// <summary>
        /// Asks for another scene while the current one is still waking its objects.
        /// </summary>
        protected internal override void Awake() => Runtime.LoadScene("Other");
    }

    [Fact]
    public void A_load_requested_while_a_waking_scene_stops_the_rest_of_it_from_waking()
    {
        var trace = new List<string>();
        var w = SceneDriver.Headless(("Main", rt =>
        {
            rt.CreateRoot("Guard").AddComponent<Guard>();
            rt.CreateRoot("Late").AddComponent(new Probe { Trace = trace, Tag = "late" });
        }
        ), ("Other", rt => rt.CreateRoot("Other" + "Root")));
        Assert.Empty(trace);
        w.Step();
        Assert.Equal("Other", w.Runtime.ActiveSceneName);
        // Probe also records OnDestroy, so an empty trace here shows that a component which was
        // not woken is not told of its removal either.
        Assert.Empty(trace);
    }

    [Fact]
    public void Routines_end_when_their_object_is_hidden_or_removed()
    {
        var w = SceneDriver.Headless();
        var r = AddRunner(w);
        var steps = 0;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                yield return Wait.NextFrame;
            }
        }
        var routine = r.StartRoutine(Body())!;
        w.Step();
        // One step was taken inside StartRoutine and one in the frame.
        Assert.Equal(2, steps);
        r.GameObject.SetActive(false);
        w.Step();
        Assert.Equal(2, steps);
        Assert.False(routine.IsRunning);
        // An inactive object cannot run routines, so StartRoutine gives null; callers that use its
        // result must allow for that.
        Assert.Null(r.StartRoutine(Body()));
    }
}
