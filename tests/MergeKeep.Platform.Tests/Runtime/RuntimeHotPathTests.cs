/*
 * Checks that removals, starts, routine ownership, first-hit queries and the remembered animator
 * give the results a full search would. The tests act on the scene and often look again before any
 * step, then step and look once more, so both the immediate and the settled state are covered.
 * Each test gets a new driver and scene, but the list in StartLog is static and outlives them.
 */
using System.Collections;
using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Platform.Tests.Runtime;

// The runtime's busy paths (removals, many starts in one frame, first-hit queries) keep their meaning
// now that they no longer walk whole lists.
public class RuntimeHotPathTests
{
    private readonly SceneDriver _driver = SceneDriver.Headless(("Main", _ => { }));

    private SceneRuntime Runtime => _driver.Runtime;

    private sealed class Host : Component { }

    private sealed class StartLog : Component
    {
        /// <summary>
        /// Shared by all instances, so a test must clear it before it relies on the contents.
        /// </summary>
        public static readonly List<string> Names = new();
        protected internal override void Start() => Names.Add(GameObject.Name);
    }

    [Fact]
    public void Removed_roots_leave_every_view_of_the_scene_and_the_rest_keep_their_order()
    {
        var roots = Enumerable.Range(0, 10).Select(i => Runtime.CreateRoot("R" + i)).ToList();
        foreach (var r in roots) r.AddComponent<Host>();
        var held = roots[3];
        // Removes R0, R3, R6 and R9: both ends of the list and two from the middle.
        for (var i = 0; i < 10; i += 3) Runtime.Destroy(roots[i], 0f);

        Assert.True(held.IsRemoved);
        Assert.Equal(new[] { "R1", "R2", "R4", "R5", "R7", "R8" }, Runtime.Roots.Select(r => r.Name));
        // No step has run yet, so the search by type must already leave out the removed hosts.
        Assert.Equal(6, Runtime.FindAll<Host>().Count);
        Assert.Null(Runtime.Find("R3"));
        // A root moved under another is gone from the roots at once, removed or not.
        roots[2].SetParent(roots[1]);
        Assert.Equal(new[] { "R1", "R4", "R5", "R7", "R8" }, Runtime.Roots.Select(r => r.Name));
        _driver.Step();
        // The step must neither bring back nor lose a root: six survived the removals and R2 now
        // sits under R1.
        Assert.Equal(5, Runtime.Roots.Count);
    }

    [Fact]
    public void Removals_due_together_all_happen_and_the_later_ones_wait()
    {
        var soon = Enumerable.Range(0, 50).Select(i => Runtime.CreateRoot("S" + i)).ToList();
        var late = Enumerable.Range(0, 5).Select(i => Runtime.CreateRoot("L" + i)).ToList();
        for (var i = 0; i < 50; i++)
        {
            Runtime.Destroy(soon[i], 0.5f);
            // At i 0, 10, 20, 30 and 40 a late removal is slipped in among the early ones, so
            // those due first do not form an unbroken run.
            if (i % 10 == 0) Runtime.Destroy(late[i / 10], 2f);
        }
        // One second is past the 0.5 delay but short of 2. The later run brings the total to 2.5
        // seconds.
        _driver.RunSeconds(1);
        Assert.All(soon, o => Assert.True(o.IsRemoved));
        Assert.All(late, o => Assert.False(o.IsRemoved));
        _driver.RunSeconds(1.5);
        Assert.All(late, o => Assert.True(o.IsRemoved));
        Assert.Empty(Runtime.Roots);
    }

    [Fact]
    public void Removing_an_owner_stops_only_its_routines_and_a_copy_owns_none_of_the_templates()
    {
        var steps = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["copy"] = 0 };
        // Adds one each time the routine is advanced, under a key of its own, so the counts tell
        // which routines ran and how often.
        IEnumerator Count(string key)
        {
            while (true)
            {
                steps[key]++;
                yield return null;
            }
        }
        var a = Runtime.CreateRoot("A").AddComponent<Host>();
        var b = Runtime.CreateRoot("B").AddComponent<Host>();
        var ra = a.StartRoutine(Count("a"))!;
        var rb = b.StartRoutine(Count("b"))!;
        // Copied while the template's routine is already started; the copy then starts one itself.
        var copy = Runtime.Instantiate(a.GameObject, null, null).GetComponent<Host>()!;
        var rc = copy.StartRoutine(Count("copy"))!;
        _driver.Step();

        Runtime.Destroy(a.GameObject, 0f);
        _driver.Step();
        _driver.Step();
        Assert.False(ra.IsRunning);
        Assert.True(rb.IsRunning);
        Assert.True(rc.IsRunning);
        // Both were started before the first step and have seen the same steps, so their counts
        // match only if removing A disturbed neither.
        Assert.Equal(steps["b"], steps["copy"]);
        copy.StopAllRoutines();
        Assert.False(rc.IsRunning);
        Assert.True(rb.IsRunning);
    }

    [Fact]
    public void Many_objects_made_in_one_frame_start_in_creation_order_and_a_hidden_one_waits_its_turn()
    {
        StartLog.Names.Clear();
        var objects = Enumerable.Range(0, 200).Select(i => Runtime.CreateRoot("O" + i)).ToList();
        // Hidden before the component is added, so its Start cannot run in the first step.
        objects[5].SetActive(false);
        foreach (var o in objects) o.AddComponent<StartLog>();
        _driver.Step();
        // The other 199 names, with O5 skipped and the rest in the order they were made.
        Assert.Equal(objects.Where((_, i) => i != 5).Select(o => o.Name), StartLog.Names);

        // Cleared so that the next check shows O5 starting and none of the others starting twice.
        StartLog.Names.Clear();
        objects[5].SetActive(true);
        _driver.Step();
        Assert.Equal(new[] { "O5" }, StartLog.Names);
    }

    [Theory]
    [InlineData(1.5f, 0f, 3, "B0")] // all three overlap: the first created
    [InlineData(5f, 0f, 1, "B2")]   // only the last one reaches
    [InlineData(20f, 0f, 0, null)]  // none
    public void The_first_hit_queries_report_what_the_full_queries_report_first(float x, float y, int count, string? first)
    {
        // The boxes cover x -1 to 1, 0.5 to 2.5 and 2 to 4. A query 3.5 wide covers -0.25 to 3.25
        // when centred on 1.5 and touches all three; centred on 5 it begins at 3.25 and reaches
        // only B2.
        for (var i = 0; i < 3; i++)
        {
            var o = Runtime.CreateRoot("B" + i);
            o.Position = new Vector3(i * 1.5f, 0, 0);
            o.Layer = 3;
            o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        }
        // Large enough to be hit by each of the queries, but on layer 4: it shows up only if the
        // mask is ignored.
        var other = Runtime.CreateRoot("Other");
        other.Layer = 4;
        other.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        _driver.Step();

        var all = new List<Collider2D>();
        var mask = 1 << 3;
        var centre = new Vector2(x, y);
        Assert.Equal(count, Runtime.Physics.OverlapBox(centre, new Vector2(3.5f, 1), 0f, mask, all));
        Assert.Equal(first, Runtime.Physics.OverlapBoxFirst(centre, new Vector2(3.5f, 1), 0f, mask)?.GameObject.Name);
        // The radius is half the box width used above. The first hit is compared with this full
        // query, not with the value from the test data.
        Runtime.Physics.OverlapCircle(centre, 1.75f, mask, all);
        Assert.Equal(all.FirstOrDefault()?.GameObject.Name, Runtime.Physics.OverlapCircleFirst(centre, 1.75f, mask)?.GameObject.Name);
    }

    [Fact]
    public void The_kept_animator_above_an_object_follows_moves_new_animators_and_copies()
    {
        var figure = Runtime.CreateRoot("Figure");
        var animator = figure.AddComponent<Animator>();
        var body = figure.AddChild("Body");
        var art = body.AddChild("Art");
        Assert.Same(animator, art.AnimatorInParent);
        // Asked twice so that the second answer can come from what was kept by the first.
        Assert.Same(animator, art.AnimatorInParent);

        // A nearer animator, added after the answer was kept, is the one found.
        var nearer = body.AddComponent<Animator>();
        Assert.Same(nearer, art.AnimatorInParent);

        // Moved out from under both, with its parent: no animator; moved back under the figure alone: the figure's.
        var other = Runtime.CreateRoot("Other");
        // Art moves along with Body, and the nearer animator sits on Body itself, so the answer
        // stays the same. Only when Art leaves Body for Other, which has no animator, does it
        // become null.
        body.SetParent(other);
        Assert.Same(nearer, art.AnimatorInParent);
        art.SetParent(other);
        Assert.Null(art.AnimatorInParent);
        // Back under the figure, the answer has to change from null to an animator: a kept "none"
        // must be dropped as well.
        art.SetParent(figure);
        Assert.Same(animator, art.AnimatorInParent);

        // A copy's parts find the copy's animator, not the template's.
        var copy = Runtime.Instantiate(figure, null, null);
        // Body has left the figure by now, so the copy holds Art directly beneath its root. Art's
        // answer was kept just before the copy was made and must not be carried over.
        var copiedArt = copy.Find("Art")!;
        Assert.Same(copy.GetComponent<Animator>(), copiedArt.AnimatorInParent);
        Assert.NotSame(animator, copiedArt.AnimatorInParent);
    }
}
