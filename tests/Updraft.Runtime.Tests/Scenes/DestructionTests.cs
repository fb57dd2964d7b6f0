/*
 * Checks how objects and their trees are destroyed: at the end of the frame with Destroy, after a
 * delay in game time, or at once with DestroyNow. Probes write their hooks to a journal, and tests
 * run frames on a headless host, then look at the entries, the destroyed flags and what the world
 * still counts. Within a tree, the deactivate hooks run before the destroy hooks. Several tests
 * let a hook destroy or add objects while that work is under way, since changing the tree during a
 * walk is where entries are easily skipped or left behind.
 */
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Tests.TestSupport;

namespace Updraft.Runtime.Tests.Scenes;

public sealed class DestructionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Journal journal = new();

    private Scene Scene => host.Scenes.ActiveScene;

    private SceneWorld World => host.Scenes;

    public void Dispose() => host.Dispose();

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_so_the_target_still_runs_that_frame()
    {
        // Declared ahead because the killer's hook captures it, and set before any frame runs. The
        // killer is placed first, so its frame callback comes before the target's.
        Probe? target = null;
        Build.ProbeIn(Scene, journal, "killer", p => p.WhenFrame = self =>
        {
            if (self.Frames == 2)
                self.Runtime.Scenes.Destroy(target!.Owner);
        });
        target = Build.ProbeIn(Scene, journal, "target");
        host.RunFrames(1);
        journal.Clear();

        host.RunFrames(1);

        // The request is made during killer.frame, yet target.frame still follows; deactivation
        // and destruction come after the frame callbacks.
        Assert.Equal(["killer.physics", "target.physics", "killer.frame", "target.frame", "target.deactivate", "target.destroy"], journal.Entries);
        Assert.True(target.Owner.IsDestroyed);
        Assert.True(target.IsDestroyed);
        journal.Clear();
        host.RunFrames(1);
        Assert.Equal(["killer.physics", "killer.frame"], journal.Entries);
    }

    [Fact]
    public void Destroy_requested_twice_in_a_frame_destroys_once()
    {
        var target = Build.ProbeIn(Scene, journal, "target");
        World.Destroy(target.Owner);
        // No frame lies between the two calls, so both requests are open together, and the hooks
        // must still run once.
        World.Destroy(target.Owner);

        host.RunFrames(1);

        Assert.Single(journal.Entries, "target.destroy");
    }

    [Fact]
    public void DestroyNow_deactivates_the_whole_tree_before_any_destroy_hook_and_removes_it_at_once()
    {
        var root = Build.ProbeIn(Scene, journal, "root");
        Build.ChildProbe(root.Owner, journal, "child");
        host.RunFrames(1);
        journal.Clear();

        World.DestroyNow(root.Owner);

        // No frame runs after the call, so these entries come from DestroyNow itself. Two walks
        // are visible: the whole tree is deactivated before the first destroy hook.
        Assert.Equal(["root.deactivate", "child.deactivate", "root.destroy", "child.destroy"], journal.Entries);
        Assert.True(root.Owner.IsDestroyed);
        Assert.DoesNotContain(root.Owner, Scene.Roots);
        Assert.Null(World.Find("root"));
        Assert.Equal(0, World.ObjectCount);
    }

    [Fact]
    public void A_destroyed_object_reads_as_absent_and_every_call_on_it_is_harmless()
    {
        var probe = Build.ProbeIn(Scene, journal, "gone");
        var child = probe.Owner.CreateChild("child");
        World.DestroyNow(probe.Owner);
        // From here on the journal must stay empty: none of the calls below may set off a hook or
        // a routine step.
        journal.Clear();
        var obj = probe.Owner;

        obj.SetActive(false);
        obj.SetActive(true);
        obj.Layer = 9;
        obj.SetParent(null);
        World.Destroy(obj);
        World.Destroy(obj, 2f);
        World.DestroyNow(obj);
        // Adding to a destroyed object still returns a component, one that is already destroyed,
        // so code that uses the result does not meet a null.
        var late = obj.AddComponent<RoutineHost>();
        var routine = probe.StartRoutine(RoutineBodies.CountFrames(journal, "late", 3));
        probe.Runtime.Log.Info("a late callback can still log");
        host.RunFrames(2);

        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(late.IsDestroyed);
        Assert.Null(routine);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Null(obj.FindChild("child"));
        Assert.False(obj.ActiveInHierarchy);
        Assert.False(probe.IsAlive());
        Assert.Empty(journal.Entries);
    }

    [Fact]
    public void Delayed_destruction_counts_scaled_time_and_a_pause_holds_it_back()
    {
        var target = Build.ProbeIn(Scene, journal, "target");
        World.Destroy(target.Owner, 0.5f);

        host.RunFrames(20);
        host.Runtime.Time.TimeScale = 0f;
        host.RunFrames(120);
        host.Runtime.Time.TimeScale = 1f;
        // The 20 frames before the pause and these 9 make 29, one short of the delay. The 120
        // paused frames add nothing.
        host.RunFrames(9);
        Assert.False(target.Owner.IsDestroyed);

        // 30 frames of running time make the 0.5 s.
        host.RunFrames(1);
        Assert.True(target.Owner.IsDestroyed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_delay_of_zero_or_less_destroys_at_the_end_of_the_frame(float delay)
    {
        var target = Build.ProbeIn(Scene, journal, "target");
        World.Destroy(target.Owner, delay);
        // A delay of zero or less does not act within the call either; the object lives until a
        // frame has ended.
        Assert.False(target.Owner.IsDestroyed);

        host.RunFrames(1);

        Assert.True(target.Owner.IsDestroyed);
    }

    [Fact]
    public void An_infinite_delay_never_comes_due()
    {
        var target = Build.ProbeIn(Scene, journal, "target");
        // Infinity is taken as a delay that is not reached, unlike NaN, which leads to destruction
        // in the same frame.
        World.Destroy(target.Owner, float.PositiveInfinity);

        host.RunFor(5);

        Assert.False(target.Owner.IsDestroyed);
    }

    [Fact]
    public void A_delay_that_is_not_a_number_is_logged_and_destroys_at_the_end_of_the_frame()
    {
        var target = Build.ProbeIn(Scene, journal, "target");
        // A comparison with NaN is false, so a due time made from it would not be reached. It is
        // therefore handled like no delay, with a warning that names the object.
        World.Destroy(target.Owner, float.NaN);

        host.RunFrames(1);

        Assert.True(target.Owner.IsDestroyed);
        Assert.Contains(host.Capture.TextsAt(LogLevel.Warning), t => t.Contains("'target'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroy_hook_may_destroy_other_objects_and_they_go_in_the_same_pass()
    {
        var other = Build.ProbeIn(Scene, journal, "other");
        // The hook asks for another destruction while the end-of-frame pass is already running.
        // With just one frame run, the request must be taken up by that same pass.
        var first = Build.ProbeIn(Scene, journal, "first", p => p.WhenDestroyed = self => self.Runtime.Scenes.Destroy(other.Owner));
        World.Destroy(first.Owner);

        host.RunFrames(1);

        Assert.True(other.Owner.IsDestroyed);
        Assert.Equal(0, World.ObjectCount);
    }

    [Fact]
    public void Objects_and_components_that_hooks_add_to_a_dying_tree_die_with_it_and_leave_no_trace_in_the_frame_loop()
    {
        // Taken before any object is placed, so the counts must come back to this value; a
        // leftover registration would show as a difference.
        var baseline = World.RosterCounts;
        var root = Build.ProbeIn(Scene, journal, "root", p =>
        {
            // One hook adds a component while the tree is being deactivated, the other a child
            // while it is being destroyed, so each addition lands in a walk already under way.
            p.WhenDeactivated = self => self.Owner.AddComponent(new Probe(journal, "addedWhileDeactivating"));
            p.WhenDestroyed = self => Build.ChildProbe(self.Owner, journal, "bornInDestroy");
        });
        host.RunFrames(1);

        World.DestroyNow(root.Owner);
        // Gives anything left behind the chance to run a frame callback and so reveal itself in
        // the journal.
        host.RunFrames(2);

        Assert.Equal(baseline, World.RosterCounts);
        Assert.DoesNotContain("addedWhileDeactivating.frame", journal.Entries);
        Assert.DoesNotContain("bornInDestroy.frame", journal.Entries);
        // The child born during the destruction receives its own destroy hook and is not just
        // forgotten.
        Assert.Contains("bornInDestroy.destroy", journal.Entries);
    }

    [Fact]
    public void A_hook_that_destroys_a_sibling_during_deactivation_does_not_make_the_walk_skip_anyone()
    {
        var root = Build.ProbeIn(Scene, journal, "root");
        Probe? second = null;
        // Destroys the sibling that the walk would reach next. The list of children shrinks during
        // the walk, and a plain index would then step over "third".
        Build.ChildProbe(root.Owner, journal, "first", p => p.WhenDeactivated = _ => p.Runtime.Scenes.DestroyNow(second!.Owner));
        second = Build.ChildProbe(root.Owner, journal, "second");
        var third = Build.ChildProbe(root.Owner, journal, "third");
        host.RunFrames(1);
        journal.Clear();

        root.Owner.SetActive(false);

        // "second" is deactivated once, as part of its own destruction, and the walk does not tell
        // it again.
        Assert.Equal(["root.deactivate", "first.deactivate", "second.deactivate", "second.destroy", "third.deactivate"], journal.Entries);
        Assert.False(third.IsActive);
    }
}
