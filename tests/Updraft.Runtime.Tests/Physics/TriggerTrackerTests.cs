/*
 * Checks when trigger areas report that another area begins or stops overlapping them, and that
 * both sides are told. Most tests place zones and crates through the shared fixtures, step a
 * headless host and read the logs attached to the objects. The small tests cover exact shape
 * contact, ways of leaving, layers, areas of one body, and handlers that throw or destroy. The
 * seeded busy scene runs twice, once with the tree search forced, and compares the complete event
 * lists. The nested components at the end record, wrap or destroy objects for these tests.
 */
using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Randomness;
using Updraft.Runtime.Scenes;
using static Updraft.Runtime.Tests.Physics.PhysicsFixtures;

namespace Updraft.Runtime.Tests.Physics;

public class TriggerTrackerTests
{
    /// <summary>
    /// The first three ways take the crate or its area out of play, while the last two leave it
    /// active and only change where it is.
    /// </summary>
    public enum Leaving
    {
        Destroyed,
        Deactivated,
        AreaDisabled,
        MovedByCode,
        MovingOut,
    }

    /// <summary>
    /// Returns a host that has already stepped once, so the begin callbacks are in both logs before
    /// a test acts. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Arena, SceneObject Crate) CrateInsideArena()
    {
        var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var arena = Zone(scene, Vector2.Zero, new Vector2(10, 10), trigger: true, name: "Arena");
        var crate = Crate(scene, new Vector2(0, 0));
        // Without gravity the crate stays at the arena's centre until a test moves it.
        Body(crate).GravityScale = 0;
        // Called for its effect: the crate's log has to be there before the step that raises the
        // begin.
        Log(crate);
        host.Step();
        return (host, arena, crate);
    }

    // A 2 × 2 trigger at the origin (or a circle of radius 1 there), met by a body carrying a 1 × 1 box or a circle of
    // radius 0.5 whose centre is at (x, y). Touching counts; the body's bounds overlapping the trigger's does not.
    [Theory]
    [InlineData(false, false, 1.5f, 0.0f, true)] // edges touch
    [InlineData(false, false, 1.52f, 0.0f, false)] // 0.02 apart
    [InlineData(false, false, 1.49f, 1.49f, true)] // corners overlap by 0.01
    [InlineData(false, false, 1.5f, 1.52f, false)] // beside the corner, 0.02 above
    [InlineData(false, true, 1.3f, 1.3f, true)] // circle 0.42 from the corner
    [InlineData(false, true, 1.4f, 1.4f, false)] // circle 0.57 from the corner, though within the box's bounds widened
    [InlineData(false, true, 0.0f, -1.5f, true)] // circle touching the bottom edge
    [InlineData(true, true, 1.45f, 0.3f, true)] // circles 1.48 apart, reach 1.5
    [InlineData(true, true, 1.3f, 0.9f, false)] // circles 1.58 apart
    [InlineData(true, false, 1.3f, 1.3f, false)] // box corner (0.8, 0.8) is 1.13 from the circle's centre
    [InlineData(true, false, 1.2f, 1.2f, true)] // box corner (0.7, 0.7) is 0.99 from it
    public void A_trigger_hears_exactly_the_shapes_that_reach_it(bool roundTrigger, bool roundVisitor, float x, float y, bool expected)
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var trigger = new SceneObject("Trigger");
        if (roundTrigger)
            trigger.AddComponent<CircleArea>().Radius = 1f;
        else
            trigger.AddComponent<BoxArea>().Size = new Vector2(2, 2);
        Area(trigger).IsTrigger = true;
        var log = trigger.AddComponent<TriggerLog>();
        // The area, its trigger flag and the log are set before the object joins the scene, so the
        // trigger is complete when the first step looks for overlaps.
        scene.Add(trigger);
        var visitor = new SceneObject("Visitor") { LocalPosition = new Vector3(x, y, 0) };
        // With no gravity and no velocity, the visitor is tested at exactly the position its row
        // gives.
        visitor.AddComponent<PhysicsBody>().GravityScale = 0;
        if (roundVisitor)
            visitor.AddComponent<CircleArea>().Radius = 0.5f;
        else
            visitor.AddComponent<BoxArea>().Size = new Vector2(1, 1);
        scene.Add(visitor);

        host.Step();

        // Comparing with expected checks both directions: a missing begin fails the touching rows,
        // and an extra one fails the rows that fall just short.
        Assert.Equal(expected, log.Entries.Contains(("begin", Area(trigger), Area(visitor))));
    }

    [Fact]
    public void Both_objects_hear_the_overlap_begin_each_as_its_own_side()
    {
        var (host, arena, crate) = CrateInsideArena();
        using var _ = host;

        Assert.Equal([("begin", Area(arena), Area(crate))], Log(arena).Entries);
        Assert.Equal([("begin", Area(crate), Area(arena))], Log(crate).Entries);

        host.RunFor(1);
        // A lasting overlap is reported once, so a further second of simulation must add no entry.
        Assert.Single(Log(arena).Entries);
    }

    [Theory]
    [InlineData(Leaving.Destroyed)]
    [InlineData(Leaving.Deactivated)]
    [InlineData(Leaving.AreaDisabled)]
    [InlineData(Leaving.MovedByCode)]
    [InlineData(Leaving.MovingOut)]
    public void The_trigger_hears_an_end_whichever_way_the_object_leaves(Leaving how)
    {
        var (host, arena, crate) = CrateInsideArena();
        using var _ = host;
        // Fetched while the crate is intact, because the log is compared with this area even after
        // the crate has been destroyed.
        var crateArea = Area(crate);

        switch (how)
        {
            case Leaving.Destroyed:
                host.Scenes.Destroy(crate);
                break;
            case Leaving.Deactivated:
                crate.SetActive(false);
                break;
            case Leaving.AreaDisabled:
                crateArea.Enabled = false;
                break;
            case Leaving.MovedByCode:
                // The arena reaches 5 units from the origin, so y = 30 is far outside it after a
                // single jump.
                crate.Position = new Vector3(0, 30, 0);
                break;
            case Leaving.MovingOut:
                // At 60 units per second the crate covers 15 units in the 0.25 seconds below, well
                // past the arena's edge at 5.
                Body(crate).Velocity = new Vector2(60, 0);
                break;
        }
        host.RunFor(0.25);

        // Exactly one begin and one end are required, so a repeated callback fails as surely as a
        // missing one.
        Assert.Equal(1, Log(arena).Begins(crateArea));
        Assert.Equal(1, Log(arena).Ends(crateArea));
        Assert.Equal(("end", Area(arena), crateArea), Log(arena).Entries[^1]);
    }

    /// <summary>
    /// Only the two moving cases are used, because the other ways of leaving do not keep the crate
    /// active to hear its own callback.
    /// </summary>
    [Theory]
    [InlineData(Leaving.MovedByCode)]
    [InlineData(Leaving.MovingOut)]
    public void An_object_that_leaves_while_active_hears_its_own_end(Leaving how)
    {
        var (host, arena, crate) = CrateInsideArena();
        using var _ = host;

        if (how == Leaving.MovedByCode)
            crate.Position = new Vector3(-30, 0, 0);
        else
            Body(crate).Velocity = new Vector2(0, -60);
        host.RunFor(0.25);

        Assert.Equal(("end", Area(crate), Area(arena)), Log(crate).Entries[^1]);
    }

    [Fact]
    public void Coming_back_after_leaving_begins_again()
    {
        var (host, arena, crate) = CrateInsideArena();
        using var _ = host;

        crate.SetActive(false);
        // The step between the two switches lets the end be raised; the log must then hold begin,
        // end, begin in that order.
        host.Step();
        crate.SetActive(true);
        host.Step();

        Assert.Equal(["begin", "end", "begin"], Log(arena).Entries.Select(e => e.What));
    }

    [Fact]
    public void A_fixed_trigger_sees_a_kinematic_ledge_rise_into_it()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var destroyArea = Zone(scene, new Vector2(0, 5), new Vector2(10, 1), trigger: true, name: "DestroyArea");
        var ledge = Ledge(scene, new Vector2(0, 0), riseSpeed: 2);

        host.RunUntil(() => Log(destroyArea).Begins(Area(ledge)) == 1, 3, "the destroy area to see the ledge");

        // The trigger is 1 high around y = 5, so its lower edge is at 4.5. The ledge's top must be
        // within 0.05 of that when the begin is heard, which rules out an early report as well as
        // a late one.
        var box = Area(ledge).WorldBox;
        Assert.InRange(box.Max.Y, 4.5f - 0.05f, 4.5f + 0.05f);
    }

    [Fact]
    public void Layers_that_do_not_meet_raise_no_trigger_callbacks()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        // Set before the first step, so the pair of layers 7 and 8 is already excluded when
        // overlaps are first looked for.
        PhysicsWorld.Of(host.Runtime).Collisions.Ignore(7, 8);
        var zone = Zone(scene, Vector2.Zero, new Vector2(10, 10), trigger: true, layer: 7);
        Crate(scene, Vector2.Zero, layer: 8);
        // This crate is the control: hearing it shows that the zone works and that the silence
        // about layer 8 comes from the ignored pair.
        var seen = Crate(scene, new Vector2(2, 0), layer: 9);

        host.Step();

        Assert.Equal([Area(seen)], Log(zone).Entries.Select(e => e.Other));
    }

    [Fact]
    public void Two_areas_of_one_body_never_trigger_each_other()
    {
        using var host = new HeadlessHost();
        var crate = Crate(host.Scenes.ActiveScene, Vector2.Zero);
        var hit = crate.CreateChild("HitArea");
        // The child gets no body of its own, so its trigger and the crate's solid area both belong
        // to the crate's body.
        hit.AddComponent<BoxArea>().IsTrigger = true;
        Log(hit);

        host.RunFor(0.1);

        Assert.Empty(Log(hit).Entries);
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_other_side_still_hears()
    {
        // The handler here throws on purpose, so callback errors must not fail the host; they are
        // counted and checked below instead.
        using var host = new HeadlessHost { FailOnCallbackErrors = false };
        var scene = host.Scenes.ActiveScene;
        var zone = Zone(scene, Vector2.Zero, new Vector2(10, 10), trigger: true);
        zone.AddComponent<ThrowingHandler>();
        var crate = Crate(scene, Vector2.Zero);
        Log(crate);

        host.Step();

        Assert.Equal(1, host.Runtime.CallbackErrorCount);
        // The zone's own log must still have its begin although another handler on the same object
        // throws.
        Assert.Equal(1, Log(zone).Begins(Area(crate)));
        Assert.Equal(1, Log(crate).Begins(Area(zone)));
    }

    [Fact]
    public void A_handler_may_destroy_what_it_hears_about()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var zone = Zone(scene, Vector2.Zero, new Vector2(10, 10), trigger: true);
        zone.AddComponent<DestroyOnBegin>();
        // Both crates are inside the trigger from the first step, so one is destroyed from within
        // a callback while the other's overlap is still there to be handled.
        var first = Crate(scene, new Vector2(-1, 0), name: "First");
        var second = Crate(scene, new Vector2(1, 0), name: "Second");
        // The areas are kept here because the log is queried for them after their objects are
        // destroyed.
        var (firstArea, secondArea) = (Area(first), Area(second));

        host.RunFor(0.1);

        Assert.True(first.IsDestroyed && second.IsDestroyed);
        Assert.Equal(1, Log(zone).Begins(firstArea));
        // Destruction inside the begin handler must still lead to an end, so the trigger is not
        // left believing that something is inside.
        Assert.Equal(1, Log(zone).Ends(firstArea));
        Assert.Equal(1, Log(zone).Ends(secondArea));
    }

    // Triggers that met fewer than two areas, and overlap tests, look at the areas without searching the engine's tree
    // where they can; what they find must be exactly what searching the tree every time finds, in the same order (the
    // order ranks fighters that leave the arena together, and says which ground a test finds first). A busy scene: two
    // fixed triggers, crates and flying triggers wrapped around by code, and probes of every kind each frame.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    public void Triggers_and_overlap_tests_find_what_a_search_of_the_whole_tree_finds_in_the_same_order(long seed)
    {
        var quick = BusySceneEvents(seed, alwaysSearchTree: false);
        var searched = BusySceneEvents(seed, alwaysSearchTree: true);

        // The lists are compared entry by entry, so a difference in order fails as well as a
        // difference in content.
        Assert.Equal(searched, quick);
        // The scene reaches both ways of looking: triggers meeting several areas at once and ones meeting one, probes
        // finding several and probes finding one.
        var perStepAndTrigger = quick.Where(e => e.Contains(" begin ", StringComparison.Ordinal)).GroupBy(e => e[..e.IndexOf(" begin ", StringComparison.Ordinal)]).ToList();
        // Groups are keyed by the text before " begin ", so "12 Arena begin Crate3" falls into the
        // group "12 Arena": one step and one trigger. These checks keep the comparison above from
        // passing on a scene that hardly exercises it.
        Assert.Contains(perStepAndTrigger, g => g.Count() >= 2);
        Assert.Contains(perStepAndTrigger, g => g.Count() == 1);
        // Matches the count written by the probe loop, as in "12 all 1: Crate3".
        Assert.Contains(quick, e => e.Contains(" all 1:", StringComparison.Ordinal));
        Assert.Contains(quick, e => e.Contains(" all 3:", StringComparison.Ordinal));
        Assert.True(quick.Count(e => e.Contains(" end ", StringComparison.Ordinal)) > 100, "too few trigger callbacks");
    }

    /// <summary>
    /// Plays the busy scene for 900 steps and returns its callbacks and probe results as text, in
    /// the order they occurred. The text holds names and step numbers, not object references, so
    /// lists from two separate hosts can be compared. Nothing but the search mode may differ
    /// between two runs with one seed.
    /// </summary>
    private static List<string> BusySceneEvents(long seed, bool alwaysSearchTree)
    {
        using var host = new HeadlessHost(seed);
        // Set before anything is placed, so the complete run uses one way of searching.
        PhysicsWorld.Of(host.Runtime).AlwaysSearchTree = alwaysSearchTree;
        var scene = host.Scenes.ActiveScene;
        var random = new RandomSource(seed);
        var events = new List<string>();
        // Declared outside the loop because Hear's callback captures it: the loop below advances
        // this same variable, and each event is stamped with the step in which it was raised.
        var step = 0;

        void Hear(SceneObject obj) => obj.AddComponent<EventRecorder>().Heard = (what, own, other) =>
            events.Add($"{step} {own.Owner.Name} {what} {other.Owner.Name}");

        Hear(Zone(scene, Vector2.Zero, new Vector2(20, 12), trigger: true, name: "Arena"));
        Hear(Zone(scene, new Vector2(6, 0), new Vector2(2, 12), trigger: true, name: "Strip"));
        for (var i = 0; i < 10; i++)
        {
            // The layers alternate, giving five crates on layer 0 and five on layer 1. The order
            // of random draws here is part of the scene, so adding or moving a draw changes
            // everything placed after it.
            var crate = Crate(scene, new Vector2(random.Range(-12f, 12f), random.Range(-8f, 8f)), layer: i % 2, name: $"Crate{i}");
            Body(crate).GravityScale = 0;
            Body(crate).Velocity = new Vector2(random.Range(-6f, 6f), random.Range(-6f, 6f));
            crate.AddComponent<WrapAround>();
        }
        for (var i = 0; i < 8; i++)
        {
            var bolt = new SceneObject($"Bolt{i}") { LocalPosition = new Vector3(random.Range(-12f, 12f), random.Range(-8f, 8f), 0) };
            var body = bolt.AddComponent<PhysicsBody>();
            body.GravityScale = 0;
            body.Velocity = new Vector2(random.Range(-10f, 10f), random.Range(-10f, 10f));
            var area = bolt.AddComponent<CircleArea>();
            area.Radius = random.Range(0.2f, 1.2f);
            // The bolts are triggers themselves, so there are moving triggers as well as the two
            // fixed ones.
            area.IsTrigger = true;
            bolt.AddComponent<WrapAround>();
            // The recorder is added after the bolt joins the scene but before the first step, in
            // time for the callbacks that stepping raises.
            Hear(scene.Add(bolt));
        }

        var world = PhysicsWorld.Of(host.Runtime);
        var found = new List<PhysicsArea>();
        // Probes draw from their own source, and no draw depends on what a probe finds, so both
        // runs ask the same questions even if their answers differ.
        var probes = new RandomSource(seed + 1);
        for (step = 0; step < 900; step++)
        {
            host.Step();
            var at = new Vector2(probes.Range(-10f, 10f), probes.Range(-7f, 7f));
            var reach = probes.Range(0.5f, 4f);
            // Picks a mask with bit 0, bit 1 or both set, so the layer filter varies from probe to
            // probe.
            var mask = probes.Next(3) switch { 0 => 1u, 1 => 2u, _ => 3u };
            var includeTriggers = probes.Next(2) == 0;
            // A probe that finds nothing is recorded too, with an empty name after the colon, so a
            // hit in one run and a miss in the other show up as a difference.
            events.Add($"{step} box: {world.FindInBox(at, new Vector2(reach, reach / 2), mask, includeTriggers)?.Owner.Name}");
            events.Add($"{step} circle: {world.FindInCircle(at, reach, mask, includeTriggers)?.Owner.Name}");
            // The list is reused, which is harmless to earlier events because they hold joined
            // names and not the list.
            found.Clear();
            world.FindAllInCircle(at, reach, mask, found, includeTriggers);
            // Names are joined in the order found, without sorting, because that order is part of
            // what is compared.
            events.Add($"{step} all {found.Count}: {string.Join(",", found.Select(a => a.Owner.Name))}");
        }
        return events;
    }

    /// <summary>Hands every trigger callback its object hears to <see cref="Heard"/>.</summary>
    private sealed class EventRecorder : Component, ITriggerHandler
    {
        /// <summary>
        /// May be null: callbacks that arrive before it is assigned are dropped.
        /// </summary>
        public Action<string, PhysicsArea, PhysicsArea>? Heard { get; set; }

        public void OnTriggerBegin(PhysicsArea own, PhysicsArea other) => Heard?.Invoke("begin", own, other);

        public void OnTriggerEnd(PhysicsArea own, PhysicsArea other) => Heard?.Invoke("end", own, other);
    }

    /// <summary>Moves its object by code to the far side once it drifts out of a 28 × 20 box, so the scene stays busy.</summary>
    private sealed class WrapAround : Component
    {
        /// <summary>
        /// Puts the object just inside the opposite limit and leaves its velocity alone, so it
        /// drifts back through the scene. At x = 14.2 it goes to -13.5, which is within 14 and does
        /// not trigger another wrap on the next frame. Only one axis is handled per frame; if both
        /// are out, X goes first and Y follows on a later frame.
        /// </summary>
        protected internal override void OnFrame()
        {
            var p = Owner.Position;
            if (MathF.Abs(p.X) > 14f)
                Owner.Position = p with { X = -MathF.Sign(p.X) * 13.5f };
            else if (MathF.Abs(p.Y) > 10f)
                Owner.Position = p with { Y = -MathF.Sign(p.Y) * 9.5f };
        }
    }

    /// <summary>Destroys at once whatever enters its object's trigger.</summary>
    private sealed class DestroyOnBegin : Component, ITriggerHandler
    {
        /// <summary>
        /// Destroys immediately, not at a later point, so the object is gone while the trigger
        /// callback is still running.
        /// </summary>
        public void OnTriggerBegin(PhysicsArea own, PhysicsArea other) => Runtime.Scenes.DestroyNow(other.Owner);

        /// <summary>
        /// Nothing to do here; the zone's separate log is what records the ends.
        /// </summary>
        public void OnTriggerEnd(PhysicsArea own, PhysicsArea other) { }
    }
}
