/*
 * Checks when component hooks run, from placement through activation, physics and frame calls, and
 * how layers, lookup and failing hooks behave. Probes write an entry such as "a.create" to a
 * journal for the hooks they receive; tests run frames on a headless host and mostly compare the
 * whole list, so an extra, missing or misplaced call fails. Objects are either placed straight
 * into the active scene or built detached and then added, which is when their creation hooks run.
 * Tests about a later stage clear the journal after setup.
 */
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Tests.TestSupport;

namespace Updraft.Runtime.Tests.Scenes;

public sealed class ComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Journal journal = new();

    private Scene Scene => host.Scenes.ActiveScene;

    public void Dispose() => host.Dispose();

    [Fact]
    public void Hooks_run_create_and_activate_inside_the_add_then_first_frame_then_physics_and_frame_every_frame()
    {
        Build.ProbeIn(Scene, journal, "a");
        // No frame has run yet, so both entries come from placing the probe.
        Assert.Equal(["a.create", "a.activate"], journal.Entries);

        host.RunFrames(1);
        // Its first physics step comes in the next frame: the first-frame call runs after this frame's steps.
        Assert.Equal(["a.create", "a.activate", "a.first", "a.frame"], journal.Entries);

        host.RunFrames(2);
        Assert.Equal(["a.create", "a.activate", "a.first", "a.frame", "a.physics", "a.frame", "a.physics", "a.frame"], journal.Entries);
    }

    [Fact]
    public void Each_component_of_a_placed_tree_is_created_and_activated_before_any_first_frame_call()
    {
        // Building the tree detached lets a single Scene.Add place all of it, so the order below
        // comes from one walk: the components of an object in the order they were added, then its
        // child.
        var parent = Build.DetachedProbe(journal, "parent");
        parent.Owner.AddComponent(new Probe(journal, "sibling"));
        Build.ChildProbe(parent.Owner, journal, "child");

        Scene.Add(parent.Owner);
        host.RunFrames(1);

        // Create and activate run as a pair for one component before the next gets its turn. The
        // first-frame calls then go round all three before any frame callback.
        Assert.Equal(
            ["parent.create", "parent.activate", "sibling.create", "sibling.activate", "child.create", "child.activate",
             "parent.first", "sibling.first", "child.first", "parent.frame", "sibling.frame", "child.frame"],
            journal.Entries);
    }

    [Fact]
    public void Create_runs_for_an_inactive_object_but_activation_and_first_frame_wait_until_it_is_activated()
    {
        var probe = Build.DetachedProbe(journal, "a");
        probe.Owner.SetActive(false);
        Scene.Add(probe.Owner);
        // Three frames pass with the object off, which shows that the first-frame call is held
        // back and not merely late.
        host.RunFrames(3);
        Assert.Equal(["a.create"], journal.Entries);
        Assert.False(probe.IsActive);

        probe.Owner.SetActive(true);
        host.RunFrames(1);

        Assert.Equal(["a.create", "a.activate", "a.first", "a.frame"], journal.Entries);
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_its_subtree_and_reactivating_spares_a_child_that_is_off_itself()
    {
        var root = Build.ProbeIn(Scene, journal, "root");
        var child = Build.ChildProbe(root.Owner, journal, "child");
        var offChild = Build.ChildProbe(root.Owner, journal, "off");
        var grandchild = Build.ChildProbe(child.Owner, journal, "grand");
        // Switched off by itself before its parent is. Its own switch must survive the parent
        // going off and on again.
        offChild.Owner.SetActive(false);
        host.RunFrames(1);
        journal.Clear();

        root.Owner.SetActive(false);

        // Parents come before their children, and "off" is missing because it was already inactive
        // and so has nothing to be told.
        Assert.Equal(["root.deactivate", "child.deactivate", "grand.deactivate"], journal.Entries);
        // ActiveSelf is the object's own switch, while ActiveInHierarchy also depends on its
        // ancestors. The untouched switch lets reactivation tell this child from the one that is
        // off itself.
        Assert.True(child.Owner.ActiveSelf);
        Assert.False(child.Owner.ActiveInHierarchy);
        Assert.False(grandchild.IsActive);

        journal.Clear();
        root.Owner.SetActive(true);

        Assert.Equal(["root.activate", "child.activate", "grand.activate"], journal.Entries);
        Assert.False(offChild.IsActive);
    }

    [Fact]
    public void An_inactive_component_gets_no_frame_or_physics_calls_and_its_first_frame_runs_only_once()
    {
        var probe = Build.ProbeIn(Scene, journal, "a");
        host.RunFrames(2);
        probe.Owner.SetActive(false);
        host.RunFrames(5);
        Assert.Equal(2, probe.Frames);
        // Two frames give only one physics step, because the steps of the first frame come before
        // the probe's first-frame call. The five inactive frames add to neither count.
        Assert.Equal(1, probe.PhysicsSteps);

        probe.Owner.SetActive(true);
        host.RunFrames(2);

        Assert.Equal(4, probe.Frames);
        // The journal was not cleared, so a second first-frame call after reactivation would be
        // found here.
        Assert.Single(journal.Entries, "a.first");
    }

    [Fact]
    public void Disabling_a_component_deactivates_only_that_component()
    {
        var first = Build.ProbeIn(Scene, journal, "first");
        var second = new Probe(journal, "second");
        first.Owner.AddComponent(second);
        host.RunFrames(1);
        journal.Clear();

        first.Enabled = false;
        host.RunFrames(1);

        // The sibling on the same object goes through its physics and frame calls as usual in the
        // very frame in which the first one is off.
        Assert.Equal(["first.deactivate", "second.physics", "second.frame"], journal.Entries);
        Assert.True(first.Owner.ActiveInHierarchy);
        Assert.True(second.IsActive);

        journal.Clear();
        first.Enabled = true;
        // No frame runs in between, so the Enabled setter itself calls the hook.
        Assert.Equal(["first.activate"], journal.Entries);
    }

    [Fact]
    public void A_component_made_during_a_frame_callback_has_its_first_frame_in_the_next_frame_before_its_first_frame_callback()
    {
        Build.ProbeIn(Scene, journal, "maker", p => p.WhenFrame = self =>
        {
            // Frames already reads 1 inside the first frame callback, so this makes one probe in
            // the first frame and none later.
            if (self.Frames == 1)
                Build.ProbeIn(self.Runtime.Scenes.ActiveScene, journal, "made");
        });
        host.RunFrames(2);

        // In the second frame only the maker has a physics step, since "made" has not had its
        // first-frame call by then. That call comes next, ahead of both frame callbacks.
        Assert.Equal(
            ["maker.create", "maker.activate", "maker.first", "maker.frame", "made.create", "made.activate",
             "maker.physics", "made.first", "maker.frame", "made.frame"],
            journal.Entries);
    }

    /// <summary>
    /// Values from 0 to 31 stay as they are, 40 comes down to 31 and -3 goes up to 0.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(31, 31)]
    [InlineData(40, 31)]
    [InlineData(-3, 0)]
    public void Changing_the_layer_clamps_it_to_0_to_31_and_tells_the_components(int requested, int expected)
    {
        var probe = Build.ProbeIn(Scene, journal, "a");
        // Starts from 7, which equals none of the expected values, so each case is a real change
        // and must be announced.
        probe.Owner.Layer = 7;
        journal.Clear();

        probe.Owner.Layer = requested;

        Assert.Equal(expected, probe.Owner.Layer);
        // One entry with the clamped value: a request for 40 is announced as a.layer31.
        Assert.Equal([$"a.layer{expected}"], journal.Entries);
    }

    [Fact]
    public void Setting_the_same_layer_again_tells_nobody()
    {
        var probe = Build.ProbeIn(Scene, journal, "a");
        probe.Owner.Layer = 3;
        journal.Clear();

        probe.Owner.Layer = 3;

        Assert.Empty(journal.Entries);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents_skipping_destroyed_ones()
    {
        var root = Build.ProbeIn(Scene, journal, "root");
        var child = root.Owner.CreateChild("child");
        var grandchild = child.CreateChild("grand");
        var deep = (RoutineHost)grandchild.AddComponent(new RoutineHost());

        // The search climbs past the middle object, which has no Probe, to one two levels up.
        Assert.Same(root, grandchild.GetComponentInParent<Probe>());
        Assert.Same(deep, root.Owner.GetComponentInChildren<RoutineHost>());
        Assert.Null(child.GetComponent<Probe>());

        grandchild.SetActive(false);
        // A downward search skips inactive objects unless it is told to include them.
        Assert.Null(root.Owner.GetComponentInChildren<RoutineHost>());
        Assert.Same(deep, root.Owner.GetComponentInChildren<RoutineHost>(includeInactive: true));

        // Removal destroys the component at once, so even the search that includes inactive
        // objects no longer finds it.
        grandchild.RemoveComponent(deep);
        Assert.True(deep.IsDestroyed);
        Assert.Null(root.Owner.GetComponentInChildren<RoutineHost>(includeInactive: true));
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_counted_and_the_other_components_still_run()
    {
        host.FailOnCallbackErrors = false;
        // Throws in each frame, so three frames make three errors: a component is not switched off
        // after its first failure.
        Build.ProbeIn(Scene, journal, "faulty", p => p.WhenFrame = _ => throw new InvalidOperationException("boom"));
        // Placed after the faulty probe, so it would miss its call if the exception broke off the
        // walk.
        var healthy = Build.ProbeIn(Scene, journal, "healthy");

        host.RunFrames(3);

        Assert.Equal(3, healthy.Frames);
        Assert.Equal(3, host.Runtime.CallbackErrorCount);
        Assert.Contains(host.Capture.TextsAt(LogLevel.Error), t => t.Contains("boom", StringComparison.Ordinal));
    }
}
