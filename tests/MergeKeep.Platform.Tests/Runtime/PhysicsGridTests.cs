/*
 * Checks the overlap queries of the physics layer against a plain walk over the bodies the test
 * has made. Bodies enter the scene through Body, or through the copy step of the random test, and
 * both record them in _bodies; Walk filters and sorts that list, and AssertBox and AssertCircle
 * compare the result with the list query and the first-hit query. One theory mutates a random
 * scene between queries, another builds named edge cases, and the last tests cover cost, the loss
 * and return of the grid, and negative sizes. A collider added without being recorded in _bodies
 * would make the walk disagree with the queries.
 */
using System.Numerics;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Platform.Tests.Runtime;

// A crowded layer answers overlap queries from its grid. Whatever happens to the bodies between two
// queries (moved, scaled, re-parented, hidden, removed, made this very step), the answers must be
// the ones a walk of every body gives: the same bodies, in creation order.
public class PhysicsGridTests
{
    private readonly SceneDriver _driver = SceneDriver.Headless(("Main", _ => { }));
    private readonly List<Collider2D> _bodies = new();
    private readonly List<Collider2D> _hits = new();

    private SceneRuntime Runtime => _driver.Runtime;
    private Physics2D Physics => Runtime.Physics;

    /// <summary>
    /// Layer numbers, not masks: a query wants 1 &lt;&lt; Near. The grid checks in this class look
    /// at Near, so that is the layer to keep crowded.
    /// </summary>
    private const int Near = 3, Far = 4;

    // ---- what a walk of every body says ----

    private List<Collider2D> Walk(int mask, Func<Collider2D, bool> touches) =>
        _bodies.Where(c => c.PhysicsOrder >= 0 && !c.IsRemoved && c.Enabled && c.GameObject.ActiveInHierarchy &&
                           (mask & (1 << c.GameObject.Layer)) != 0 && touches(c))
            .OrderBy(c => c.PhysicsOrder).ToList();

    /// <summary>
    /// Compares identity and order, not just membership. A mask of -1 has each bit set and so takes
    /// in all layers.
    /// </summary>
    private void AssertBox(Vector2 centre, Vector2 size, int mask, string what)
    {
        // Half the size on either side of the centre: centre (1, 0) with size (4, 1) gives corners
        // (-1, -0.5) and (3, 0.5). A negative size swaps the corners, and the walk is given them
        // that way round.
        var h = size * 0.5f;
        var expected = Walk(mask, c => c.OverlapsBox(centre - h, centre + h));
        // The same _hits list serves each query, so the comparison below also fails if hits from
        // an earlier query are left in it.
        Physics.OverlapBox(centre, size, 0f, mask, _hits);
        Assert.True(expected.SequenceEqual(_hits), $"{what}: box {centre} {size} mask {mask}: wanted {Names(expected)}, got {Names(_hits)}");
        // With nothing expected, FirstOrDefault gives null, so the first-hit query has to return
        // null as well.
        Assert.Same(expected.FirstOrDefault(), Physics.OverlapBoxFirst(centre, size, 0f, mask));
    }

    /// <summary>
    /// The circle counterpart of AssertBox; a radius of zero is a valid input and is tried by the
    /// random test.
    /// </summary>
    private void AssertCircle(Vector2 centre, float radius, int mask, string what)
    {
        var expected = Walk(mask, c => c.OverlapsCircle(centre, radius));
        Physics.OverlapCircle(centre, radius, mask, _hits);
        Assert.True(expected.SequenceEqual(_hits), $"{what}: circle {centre} {radius} mask {mask}: wanted {Names(expected)}, got {Names(_hits)}");
        Assert.Same(expected.FirstOrDefault(), Physics.OverlapCircleFirst(centre, radius, mask));
    }

    private static string Names(IEnumerable<Collider2D> list) => "[" + string.Join(",", list.Select(c => c.GameObject.Name)) + "]";

    /// <summary>
    /// Records the collider as it is added, and returns it so that the caller can shape it
    /// afterwards. Size, radius and offset are therefore changes to a body that already exists.
    /// </summary>
    private T Body<T>(SceneObject o) where T : Collider2D, new()
    {
        var c = o.AddComponent<T>();
        _bodies.Add(c);
        return c;
    }

    /// <summary>
    /// Position is set after parenting, so x and y are world coordinates even for a child. Callers
    /// that want a place relative to the parent set LocalPosition afterwards.
    /// </summary>
    private SceneObject Box(string name, int layer, float x, float y, float w = 1, float h = 1, SceneObject? parent = null)
    {
        var o = parent == null ? Runtime.CreateRoot(name) : parent.AddChild(name);
        o.Layer = layer;
        o.Position = new Vector3(x, y, 0);
        Body<BoxCollider2D>(o).Size = new Vector2(w, h);
        return o;
    }

    /// <summary>Enough bodies far off to the left that the layer keeps its grid.</summary>
    private void Crowd(int layer, int count = 60)
    {
        // Ten to a row, two units apart: body 37 stands at (-514, 6). The x range of -518 to -500
        // keeps the crowd clear of ordinary queries near the origin.
        for (var i = 0; i < count; i++) Box("far" + i, layer, -500 - i % 10 * 2, i / 10 * 2);
    }

    // ---- the randomized comparison ----

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Grid_answers_match_the_walk_while_bodies_move_change_and_come_and_go(int seed)
    {
        // The seed fixes the whole run, so a failure can be repeated. Adding, dropping or
        // reordering a draw changes everything after it.
        var rng = new Random(seed);
        var objects = new List<SceneObject>();
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        // May return an object that is already removed, because the list is purged only when a
        // round happens to pick one.
        SceneObject? Pick() => objects.Count == 0 ? null : objects[rng.Next(objects.Count)];

        void Make(SceneObject? parent)
        {
            var o = parent == null ? Runtime.CreateRoot("o" + objects.Count) : parent.AddChild("o" + objects.Count);
            // About seven in ten objects go to Near, which helps that layer stay crowded enough
            // for its grid.
            o.Layer = rng.Next(10) < 7 ? Near : Far;
            o.Position = new Vector3(R(-20, 20), R(-10, 10), 0);
            objects.Add(o);
            // Some objects only carry others (a unit's root with its body on a child).
            var kinds = rng.Next(6);
            if (kinds == 0) return;
            // The overlapping ranges are deliberate in effect: 1 and 2 give a box, 3 a box and a
            // circle, 4 a circle, 5 a circle and an offset box whose size stays at its default.
            // One object can thus carry two bodies.
            if (kinds <= 3) Body<BoxCollider2D>(o).Size = new Vector2(R(0, 3), R(0, 3));
            if (kinds >= 3) Body<CircleCollider2D>(o).Radius = R(0, 1.5f);
            if (kinds == 5) Body<BoxCollider2D>(o).Offset = new Vector2(R(-1, 1), R(-1, 1));
        }

        void Query(string what)
        {
            // One layer, the other, both, or all, with equal chance.
            var mask = rng.Next(4) switch { 0 => 1 << Near, 1 => 1 << Far, 2 => (1 << Near) | (1 << Far), _ => -1 };
            var centre = new Vector2(R(-22, 22), R(-12, 12));
            // One query in twelve is a point, one covers the whole scene, and one is a long strip
            // half a unit high; the rest are at most 5 by 5.
            var size = rng.Next(12) switch
            {
                0 => Vector2.Zero,
                1 => new Vector2(1e6f, 1e6f),
                2 => new Vector2(R(10, 40), 0.5f),
                _ => new Vector2(R(0, 5), R(0, 5)),
            };
            AssertBox(centre, size, mask, what);
            AssertCircle(centre, rng.Next(10) == 0 ? 0f : R(0, 3), mask, what);
        }

        // Every fourth object is given a random earlier one as parent. The first has none to pick
        // from and becomes a root.
        for (var i = 0; i < 150; i++) Make(i % 4 == 0 ? Pick() : null);
        _driver.Step();
        var gridQueries = 0;
        for (var round = 0; round < 400; round++)
        {
            var o = Pick();
            // Twelve changes and one step share the draw, so only about one round in thirteen
            // steps the scene. Most queries therefore see changes that no step has processed yet.
            var op = rng.Next(13);
            string what;
            // Picking a removed object purges the list and uses up the round without a query,
            // which is why gridQueries can fall short of 400.
            if (o == null || o.IsRemoved)
            {
                objects.RemoveAll(x => x.IsRemoved);
                continue;
            }
            switch (op)
            {
                case 0:
                    o.Position = new Vector3(R(-20, 20), R(-10, 10), 0);
                    what = "moved";
                    break;
                case 1:
                    o.LocalPosition += new Vector3(R(-0.5f, 0.5f), R(-0.5f, 0.5f), 0);
                    what = "nudged";
                    break;
                case 2:
                    // The range crosses zero, so bodies get mirrored on either axis or shrunk to
                    // almost nothing.
                    o.LocalScale = new Vector3(R(-2, 2), R(-2, 2), 1);
                    what = "scaled";
                    break;
                case 3:
                    o.LocalRotation = R(0, 360);
                    what = "turned";
                    break;
                case 4:
                    {
                        var to = rng.Next(3) == 0 ? null : Pick();
                        // Climbs from the chosen parent to the root. If o is met on the way, the
                        // target is o itself or lies beneath it, and SetParent would throw, so o
                        // becomes a root instead.
                        for (var p = to; p != null; p = p.Parent)
                            if (p == o) to = null;
                        // The second argument is drawn at random so that both ways of re-parenting
                        // are compared.
                        o.SetParent(to, rng.Next(2) == 0);
                        what = "re-parented";
                        break;
                    }
                case 5:
                    {
                        // Toggles only the one collider GetComponent returns, so an object with
                        // two bodies can have one on and one off.
                        var c = o.GetComponent<Collider2D>();
                        if (c != null) c.Enabled = !c.Enabled;
                        what = "toggled";
                        break;
                    }
                case 6:
                    o.SetActive(!o.ActiveSelf);
                    what = "shown or hidden";
                    break;
                case 7:
                    // With no delay the object counts as removed at once, so the queries of this
                    // same round must already leave it out.
                    Runtime.Destroy(o, 0f);
                    what = "removed";
                    break;
                case 8:
                    // One time in three the new object hangs under o and inherits whatever scale,
                    // turn or hidden state o has by now.
                    Make(rng.Next(3) == 0 ? o : null);
                    what = "made";
                    break;
                case 9:
                    o.Layer = o.Layer == Near ? Far : Near;
                    what = "changed layer";
                    break;
                case 10:
                    {
                        var comps = new List<Collider2D>();
                        o.GetComponents(comps);
                        foreach (var c in comps)
                        {
                            if (c is BoxCollider2D b) b.Size = new Vector2(R(0, 4), R(0, 4));
                            if (c is CircleCollider2D k) k.Radius = R(0, 2);
                            c.Offset = new Vector2(R(-1, 1), R(-1, 1));
                        }
                        what = "reshaped";
                        break;
                    }
                case 11:
                    {
                        // A copy of a live body is a new body with its own place.
                        var copy = Runtime.Instantiate(o, new Vector3(R(-20, 20), R(-10, 10), 0), null);
                        // This Walk belongs to the scene object and is not the helper above. Each
                        // object it visits joins both lists; GetComponents has to add to _bodies
                        // rather than replace its contents, or the earlier bodies would be lost to
                        // the comparison.
                        copy.Walk(x =>
                        {
                            objects.Add(x);
                            x.GetComponents(_bodies);
                        });
                        what = "copied";
                        break;
                    }
                default:
                    _driver.Step();
                    what = "stepped";
                    break;
            }
            // Noted before the queries, after the change, so it tells whether this round's answers
            // had a grid to come from.
            if (Physics.HasGrid(Near)) gridQueries++;
            for (var q = 0; q < 3; q++) Query($"round {round}, {o.Name} {what}");
        }
        // Guards the test itself: if the layer had no grid, the comparisons could all pass without
        // trying it.
        Assert.True(gridQueries > 200, $"only {gridQueries} rounds ran with the grid on");
        // What was removed has left the grid too: the cells hold only what can still be found.
        _driver.Step();
        // Enabled and ActiveInHierarchy are left out here, unlike in Walk; for a body that is not
        // removed, PhysicsOrder and the layer decide whether it counts.
        Assert.Equal(_bodies.Count(c => !c.IsRemoved && c.PhysicsOrder >= 0 && c.GameObject.Layer == Near), Physics.GridBodies(Near));
    }

    // ---- named cases ----

    public static TheoryData<string> Cases => new()
    {
        "a huge body spanning many cells",
        "a query box larger than the world",
        "a zero-size box on an edge",
        "a negative scale",
        "a body moved by its parent",
        "bodies made and moved within one step",
        "bodies at coordinates that are not numbers or are infinite",
    };

    /// <summary>
    /// Each case builds on the crowd, sets the names it wants and may replace the question; the
    /// shared checks then run after the switch. A name that matches no label falls to the default
    /// branch, so the labels must repeat the strings in Cases exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Edge_cases_answer_as_the_walk_does(string name)
    {
        Crowd(Near);
        string[] want;
        // Asks for the box from (-1, -1) to (1, 1). It hands back _hits itself, so a result must
        // be read before the next query overwrites it.
        Func<IEnumerable<Collider2D>> ask = () => { Physics.OverlapBox(Vector2.Zero, new Vector2(2, 2), 0, 1 << Near, _hits); return _hits; };
        switch (name)
        {
            case "a huge body spanning many cells":
                // Spans x -100 to 300 and y -200 to 200, so it covers the origin but stops well
                // short of the crowd. Being made first, it is listed first.
                Box("wall", Near, 100, 0, 400, 400);
                Box("small", Near, 0.5f, 0.5f);
                want = ["wall", "small"];
                break;
            case "a query box larger than the world":
                Box("a", Near, 3, 3);
                Box("b", Near, -3, -3);
                // Half of an infinite height is still infinite, so the corners are not finite
                // numbers. The crowd is hit too and is filtered out by name.
                ask = () => { Physics.OverlapBox(Vector2.Zero, new Vector2(float.MaxValue, float.PositiveInfinity), 0, 1 << Near, _hits); return _hits.Where(c => !c.GameObject.Name.StartsWith("far", StringComparison.Ordinal)); };
                want = ["a", "b"];
                // The crowd's 60 bodies plus a and b.
                Assert.Equal(62, Physics.OverlapBox(Vector2.Zero, new Vector2(1e30f, 1e30f), 0, 1 << Near, _hits));
                break;
            case "a zero-size box on an edge":
                // The right edge of this box lies exactly at x 0, where the query point is, and
                // touching counts as overlapping. The other box begins at x 1.
                Box("left", Near, -0.5f, 0);
                Box("right", Near, 1.5f, 0);
                ask = () => { Physics.OverlapBox(Vector2.Zero, Vector2.Zero, 0, 1 << Near, _hits); return _hits; };
                want = ["left"];
                break;
            case "a negative scale":
                {
                    var flipped = Box("flipped", Near, 5, 0);
                    flipped.GetComponent<BoxCollider2D>()!.Offset = new Vector2(2, 0);
                    flipped.LocalScale = new Vector3(-1, 1, 1); // its body now lies to the left of it: x 2.5 to 3.5
                    var parent = Runtime.CreateRoot("mirror");
                    var child = Box("mirrored", Near, 0, 0, parent: parent);
                    child.LocalPosition = new Vector3(5, 0, 0);
                    parent.LocalScale = new Vector3(-0.1f, 1, 1); // x -0.55 to -0.45
                    // The box covers x -1 to 3, so it meets the flipped body from 2.5 on and the
                    // whole of the mirrored one.
                    ask = () => { Physics.OverlapBox(new Vector2(1, 0), new Vector2(4, 1), 0, 1 << Near, _hits); return _hits; };
                    want = ["flipped", "mirrored"];
                    break;
                }
            case "a body moved by its parent":
                {
                    var unit = Runtime.CreateRoot("unit");
                    unit.Position = new Vector3(50, 50, 0);
                    var carried = Box("carried", Near, 0, 0, parent: unit.AddChild("figure"));
                    carried.LocalPosition = new Vector3(1, 0, 0);
                    Assert.Empty(ask());
                    // Only the grandparent moves: the body goes from (51, 50) to (0, 0.5), and the
                    // query must notice without a step in between.
                    unit.Position = new Vector3(-1, 0.5f, 0);
                    Assert.Equal(["carried"], ask().Select(c => c.GameObject.Name));
                    unit.LocalRotation = 90; // the child swings from (1, 0) to (0, 1) about the root
                    // The scale also stretches the arm: the body is now 3 wide, centred on (-1,
                    // 3.5), and its lower edge at y 2 is above the box's top at 1. Turned but not
                    // scaled, it would still touch.
                    unit.LocalScale = new Vector3(3, 3, 1);
                    Assert.Empty(ask());
                    // Handed to an object that never carried a body, which then walks in.
                    var porter = Runtime.CreateRoot("porter");
                    porter.Position = new Vector3(80, 0, 0);
                    var handed = Box("handed", Near, 0, 0, parent: Runtime.CreateRoot("old home"));
                    handed.SetParent(porter);
                    // Puts the body on the porter at (80, 0), out of reach until the porter moves.
                    handed.LocalPosition = Vector3.Zero;
                    Assert.Empty(ask());
                    porter.Position = new Vector3(0.5f, 0, 0);
                    want = ["handed"];
                    break;
                }
            case "bodies made and moved within one step":
                {
                    var walker = Box("walker", Near, 30, 0);
                    Assert.Empty(ask());
                    // At 0.9 the walker covers x 0.4 to 1.4 and so reaches into the box. It was
                    // made before the newcomer, which makes it the first hit.
                    walker.Position = new Vector3(0.9f, 0, 0);
                    Box("newcomer", Near, -0.9f, 0);
                    Assert.Same(walker.GetComponent<Collider2D>(), Physics.OverlapBoxFirst(Vector2.Zero, new Vector2(2, 2), 0, 1 << Near));
                    // No step follows before the shared checks, so the walker must vanish from the
                    // answers by its removal alone.
                    Runtime.Destroy(walker, 0f);
                    want = ["newcomer"];
                    break;
                }
            default:
                // A comparison with NaN is false, so this body has no place a query could reach,
                // yet it must not disturb the answers about the others.
                Box("lost", Near, float.NaN, 0);
                var edge = Box("edge", Near, float.NegativeInfinity, 0);
                Box("found", Near, 0, 0);
                Assert.Null(Physics.OverlapCircleFirst(new Vector2(float.NaN, 0), 1, 1 << Near));
                // The walk's own arithmetic: a body at minus infinity touches a box there.
                Assert.Same(edge.GetComponent<Collider2D>(), Physics.OverlapBoxFirst(new Vector2(float.NegativeInfinity, 0), Vector2.One, 0, 1 << Near));
                AssertBox(new Vector2(float.NegativeInfinity, 0), Vector2.One, 1 << Near, name);
                want = ["found"];
                break;
        }
        // Shows that the case ran on a layer that has a grid.
        Assert.True(Physics.HasGrid(Near));
        // Walk relies on the colliders' own overlap tests, so it would share any mistake in them.
        // The names written by hand do not.
        Assert.Equal(want, ask().Select(c => c.GameObject.Name));
        AssertBox(Vector2.Zero, new Vector2(2, 2), 1 << Near, name);
        AssertBox(new Vector2(1, 0), new Vector2(4, 1), -1, name);
        AssertCircle(new Vector2(0.5f, 0.5f), 1.5f, 1 << Near, name);
        // Repeats the question once a step has processed the changes, since the grid may be
        // brought up to date by a different route then.
        _driver.Step();
        AssertBox(Vector2.Zero, new Vector2(2, 2), 1 << Near, name + ", a step later");
    }

    // ---- cost ----

    [Fact]
    public void A_query_looks_at_the_bodies_near_it_not_at_the_crowd_far_away_and_allocates_nothing()
    {
        Crowd(Near, 2000);
        var walkers = Enumerable.Range(0, 3).Select(i => Box("w" + i, Near, i, 0)).ToList();
        _driver.Step();
        Assert.True(Physics.HasGrid(Near));

        var frame = 0;
        void Frame()
        {
            // Back and forth over cell edges: a steady fight, where the cells in use are already there.
            var step = frame++ % 100 < 50 ? -0.03f : 0.03f;
            // Fifty frames of -0.03 carry the walkers 1.5 units left and the next fifty bring them
            // back, so 100 frames make one full cycle.
            foreach (var w in walkers) w.Position += new Vector3(step, 0, 0);
            Physics.OverlapBoxFirst(new Vector2(1, 0), new Vector2(10, 0.5f), 0, 1 << Near);
            Physics.OverlapCircleFirst(new Vector2(2, 0), 0.3f, 1 << Near);
            Physics.OverlapBox(Vector2.Zero, new Vector2(3, 3), 0, 1 << Near, _hits);
        }
        // One whole cycle, so that the cells and the _hits list have already grown to what the
        // measured cycle needs.
        for (var i = 0; i < 100; i++) Frame(); // warm up
        // Queries and Examined are running totals; only the difference over the measured frames is
        // used.
        var queries = Physics.Queries;
        var examined = Physics.Examined;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Frame();
        // Read before the assertions, because building their message strings allocates. The
        // counter covers this thread alone, so work on other threads does not disturb it.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var perQuery = (Physics.Examined - examined) / (double)(Physics.Queries - queries);
        Assert.True(perQuery < 5, $"{perQuery} bodies looked at per query among 2003");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_thinning_layer_gives_its_grid_up_and_walks_its_list_with_the_same_answers()
    {
        // Exactly GridFrom bodies, eight to a row, which is already enough for a grid.
        var crowd = Enumerable.Range(0, Physics2D.GridFrom).Select(i => Box("c" + i, Near, i % 8, i / 8)).ToList();
        Assert.True(Physics.HasGrid(Near));
        AssertBox(new Vector2(3, 1), new Vector2(2, 2), 1 << Near, "crowded");
        // Leaves GridUntil - 1 bodies, one fewer than GridUntil.
        for (var i = 0; i < Physics2D.GridFrom - Physics2D.GridUntil + 1; i++) Runtime.Destroy(crowd[i], 0f);
        // The removed bodies have not been cleared by a step yet, and the answers must leave them
        // out all the same.
        AssertBox(new Vector2(3, 1), new Vector2(20, 20), 1 << Near, "removed, not yet compacted");
        _driver.Step();
        Assert.False(Physics.HasGrid(Near));
        AssertBox(new Vector2(3, 1), new Vector2(20, 20), 1 << Near, "thinned");
        // Takes the layer well past GridFrom again; the grid is expected back without a step.
        for (var i = 0; i < Physics2D.GridFrom; i++) Box("d" + i, Near, -i, 0);
        Assert.True(Physics.HasGrid(Near));
        AssertBox(new Vector2(-3, 1), new Vector2(20, 20), 1 << Near, "crowded again");
    }

    [Fact]
    public void A_negative_size_on_a_body_or_a_query_no_longer_throws_from_the_overlap_tests()
    {
        Crowd(Near);
        // The negative width puts the left edge to the right of the right edge.
        var odd = Box("odd", Near, 0, 0, -2, 1);
        Box("plain", Near, 0.5f, 0);
        Assert.Null(Record.Exception(() => Physics.OverlapCircle(Vector2.Zero, 1, 1 << Near, _hits)));
        Assert.Contains(_hits, c => c.GameObject.Name == "plain");
        // Whether the inside-out body is hit is not fixed by hand; the queries only have to agree
        // with the walk.
        AssertCircle(Vector2.Zero, 1, 1 << Near, "inside out");
        AssertBox(Vector2.Zero, new Vector2(3, 3), 1 << Near, "inside out");
        Assert.NotNull(odd);
        // And the other way round: a query box given a negative size, over round bodies.
        Body<CircleCollider2D>(Runtime.CreateRoot("round")).Radius = 1;
        // The round body was never given a layer, so the query takes in all of them.
        Assert.Null(Record.Exception(() => Physics.OverlapBox(Vector2.Zero, new Vector2(-1, 1), 0, -1, _hits)));
        AssertBox(Vector2.Zero, new Vector2(-1, 1), -1, "negative query");
    }
}
