/*
 * Exercises the reuse of pooled scene objects: a template marked Pooled is instantiated, its copy
 * is changed and destroyed, and a later Instantiate is compared with what the template holds.
 * ShotTemplate builds a template with one child and a Shot component, and Spoil then alters a live
 * copy so that leftovers from its first life would show. A destroyed copy becomes available after
 * the driver's next step, so the tests go through Instantiate, Destroy, Step and Instantiate in
 * that order. The remaining tests cover the cases where a new object is made instead, and check
 * that steady reuse allocates no managed memory.
 */
using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Platform.Tests.Runtime;

// Copies of a pooled template come back as the template made them, whatever their earlier life did to them.
public class PoolTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so pools and counters are not
    /// carried from one test to the next.
    /// </summary>
    private readonly SceneDriver _driver = SceneDriver.Headless(("Main", _ => { }));

    private SceneRuntime Runtime => _driver.Runtime;

    /// <summary>
    /// The fields differ in kind on purpose: plain values, a private field, a reference to a child,
    /// one to the component itself, lists and an array. Each kind needs its own handling when a
    /// copy is put back to the template's state.
    /// </summary>
    private sealed class Shot : Component
    {
        public float damage = 1f;
        /// <summary>
        /// Private state has to be reset as well; the tests read and write it through Hits.
        /// </summary>
        private int _hits;
        public SceneObject? tip;
        public Shot? self;
        public List<SceneObject> parts = new();
        /// <summary>
        /// Being readonly, this list cannot be swapped by ordinary assignment, yet a reused copy
        /// must show it empty and distinct from the template's.
        /// </summary>
        public readonly List<int> marks = new();
        public int[] slots = [1, 2];
        public string label = "shot";
        public int awakes;
        public int starts;

        public int Hits { get => _hits; set => _hits = value; }

        protected internal override void Awake() => awakes++;
        protected internal override void Start() => starts++;
    }

    private static SceneObject ShotTemplate(bool pooled = true)
    {
        var t = new SceneObject("Shot") { Pooled = pooled, DrawOrder = 7, LocalScale = new Vector3(2, 2, 1) };
        var tip = t.AddChild("Tip");
        tip.LocalPosition = new Vector3(0.5f, 0, 0);
        var s = t.AddComponent<Shot>();
        // Both references point inside the template, so a copy that took them over unchanged would
        // reach into the template instead of its own child and component.
        s.tip = tip;
        s.self = s;
        s.parts.Add(tip);
        return t;
    }

    /// <summary>Everything a copy's life may change, changed.</summary>
    private static void Spoil(SceneObject copy)
    {
        var s = copy.GetComponent<Shot>()!;
        s.damage = 99;
        s.Hits = 5;
        s.tip = null;
        s.parts.Add(copy);
        s.marks.Add(8);
        s.slots[0] = 42;
        s.label = "spent";
        s.Enabled = false;
        copy.Name = "renamed";
        copy.DrawOrder = 1;
        copy.LocalRotation = 90;
        copy.Layer = 4;
        copy.Tint = Color.Black;
        copy.GetChild(0).SetActive(false);
        copy.GetChild(0).LocalPosition = Vector3.One;
    }

    [Fact]
    public void A_removed_copy_comes_back_after_the_frame_as_a_fresh_copy_of_its_template()
    {
        var template = ShotTemplate();
        var first = Runtime.Instantiate(template, new Vector3(1, 0, 0), null);
        _driver.Step();
        var shot = first.GetComponent<Shot>()!;
        // Read before the removal, because the later checks are relative: one more reuse than
        // this, and a creation index above the old one.
        var reused = Runtime.ObjectsReused;
        var created = first.CreationIndex;
        Spoil(first);
        Runtime.Destroy(first, 0f);
        // Within the frame that removed it, it may still be in this frame's lists: a new one is made.
        var same = Runtime.Instantiate(template, null, null);
        Assert.NotSame(first, same);
        _driver.Step();

        var again = Runtime.Instantiate(template, new Vector3(3, 0, 0), null);
        // The object in "same" is still alive, so the pool can offer just the first copy here.
        Assert.Same(first, again);
        Assert.Equal(1, again.Incarnation);
        Assert.False(again.IsRemoved);
        Assert.Equal("Shot(Clone)", again.Name);
        Assert.Equal((7, 0f, 0, Color.White), (again.DrawOrder, again.LocalRotation, again.Layer, again.Tint));
        Assert.Equal(new Vector3(3, 0, 0), again.Position);
        Assert.True(again.GetChild(0).ActiveSelf);
        Assert.Equal(new Vector3(0.5f, 0, 0), again.GetChild(0).LocalPosition);
        Assert.Equal(reused + 1, Runtime.ObjectsReused);
        // A new place in creation order: queries and starts see it as the newest object.
        Assert.True(again.CreationIndex > created);

        Assert.Same(shot, again.GetComponent<Shot>());
        Assert.Equal((1f, 0, "shot", true), (shot.damage, shot.Hits, shot.label, shot.Enabled));
        // References into the template point at this copy's own parts; its collections are its own, refilled.
        Assert.Same(again.GetChild(0), shot.tip);
        Assert.Same(shot, shot.self);
        Assert.Equal([again.GetChild(0)], shot.parts);
        Assert.Empty(shot.marks);
        Assert.Equal([1, 2], shot.slots);
        var tmpl = template.GetComponent<Shot>()!;
        Assert.NotSame(tmpl.parts, shot.parts);
        Assert.NotSame(tmpl.marks, shot.marks);
        Assert.NotSame(tmpl.slots, shot.slots);
        // It wakes and starts again, as a new copy does (its counters, too, are the template's again).
        Assert.Equal(1, shot.awakes);
        _driver.Step();
        Assert.Equal(1, shot.starts);
    }

    [Fact]
    public void What_was_asked_of_an_earlier_life_does_not_reach_the_next()
    {
        var template = ShotTemplate();
        var copy = Runtime.Instantiate(template, null, null);
        // The delayed removal is still pending when the immediate one takes effect. Its deadline
        // of 1 s falls inside the 2 s run below, so a request tied to the object and not to its
        // life would remove the reused copy.
        Runtime.Destroy(copy, 1f);
        Runtime.Destroy(copy, 0f);
        _driver.Step();
        var again = Runtime.Instantiate(template, null, null);
        Assert.Same(copy, again);
        _driver.RunSeconds(2);
        Assert.False(again.IsRemoved);
    }

    [Theory]
    [InlineData(false, false)] // not pooled: every copy is new
    [InlineData(true, true)]   // a child added at run time: no longer the template's shape
    public void Copies_that_are_not_the_templates_to_give_out_again_are_made_new(bool pooled, bool grow)
    {
        var template = ShotTemplate(pooled);
        var copy = Runtime.Instantiate(template, null, null);
        if (grow) copy.AddChild("Extra");
        Runtime.Destroy(copy, 0f);
        _driver.Step();
        var next = Runtime.Instantiate(template, null, null);
        Assert.NotSame(copy, next);
        // One child means Tip alone: the Extra child reached neither the template nor the next
        // copy.
        Assert.Equal(1, next.ChildCount);
    }

    [Fact]
    public void A_copy_under_a_removed_parent_goes_with_it_and_is_not_given_out_again()
    {
        var template = ShotTemplate();
        var holder = Runtime.CreateRoot("Holder");
        var copy = Runtime.Instantiate(template, null, holder);
        Runtime.Destroy(holder, 0f);
        _driver.Step();
        // The copy was removed as part of its holder and not by its own Destroy call, and the pool
        // stays empty after the step.
        Assert.Equal(0, Runtime.PooledCount(template));
        Assert.NotSame(copy, Runtime.Instantiate(template, null, null));
    }

    [Fact]
    public void Making_and_removing_pooled_copies_frame_after_frame_allocates_nothing()
    {
        var template = ShotTemplate();
        Runtime.Prefill(template, 8);
        Assert.Equal(8, Runtime.PooledCount(template));
        void Frame()
        {
            for (var i = 0; i < 4; i++)
            {
                var c = Runtime.Instantiate(template, new Vector3(i, 0, 0), null);
                c.GetComponent<Shot>()!.marks.Add(i);
                // Copies 0 and 2 go at once, 1 and 3 after 0.05 s, which is three frames of 1/60
                // s. Copies from neighbouring frames therefore overlap, and the pool must serve
                // both kinds of removal.
                Runtime.Destroy(c, i % 2 == 0 ? 0f : 0.05f);
            }
            _driver.Step(1 / 60.0);
        }
        // Warm-up: lists and pools reach their working size and first-call costs are paid before
        // the measurement begins.
        for (var i = 0; i < 30; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
