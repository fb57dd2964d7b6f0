/*
 * Checks how a scene world finds, loads, keeps, moves and destroys objects, by driving a headless
 * host frame by frame. The constructor registers builders for two scenes, and the probes they
 * place write their callbacks to a shared journal, so a test can compare the exact order of
 * events. A load takes effect only when frames are run, so tests call RunFrames after Load before
 * they look at the new scene. Tests that care about one step clear the journal just before it,
 * which drops the entries left by the setup.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Tests.TestSupport;

namespace Updraft.Runtime.Tests.Scenes;

public sealed class SceneWorldTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so the host, its world and the
    /// journal start fresh and one test's scenes cannot leak into another.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Journal journal = new();

    /// <summary>
    /// Registering only stores the builder under its name. Nothing is built until a test loads that
    /// scene, so tests that use the initial active scene see neither probe.
    /// </summary>
    public SceneWorldTests()
    {
        World.Register("Menu", scene => Build.ProbeIn(scene, journal, "menuThing"));
        World.Register("Battle", scene => Build.ProbeIn(scene, journal, "battleThing"));
    }

    private SceneWorld World => host.Scenes;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets up one object that is active, one that is hidden through its parent and one in the
    /// persistent scene, then asks by tag, name and type.
    /// </summary>
    [Fact]
    public void Queries_see_only_active_objects_in_the_active_scene_and_the_kept_objects()
    {
        var scene = World.ActiveScene;
        var visible = scene.CreateObject("visible");
        visible.Tag = "arena";
        var hiddenParent = scene.CreateObject("hiddenParent");
        var hidden = hiddenParent.CreateChild("hidden");
        hidden.Tag = "arena";
        hidden.AddComponent<RoutineHost>();
        // Only the parent is switched off. The child keeps its own setting, so the query must
        // judge activity by the whole parent chain to leave it out.
        hiddenParent.SetActive(false);
        var kept = scene.CreateObject("kept");
        kept.Tag = "arena";
        var keptHost = kept.AddComponent<RoutineHost>();
        World.KeepAcrossLoads(kept);

        var tagged = new List<SceneObject>();
        World.FindAllWithTag("arena", tagged);
        var hosts = new List<RoutineHost>();
        World.FindComponents(hosts);

        // The order matters here: matches from the active scene come before those of the
        // persistent scene. That is also why the single-result lookup by tag returns the visible
        // object.
        Assert.Equal([visible, kept], tagged);
        Assert.Equal([keptHost], hosts);
        Assert.Same(visible, World.FindWithTag("arena"));
        Assert.Null(World.Find("hidden"));
        Assert.Same(kept, World.Find("kept"));
        Assert.Same(keptHost, World.FindComponent<RoutineHost>());
        Assert.Null(World.FindWithTag("nobody"));
    }

    /// <summary>
    /// The two-list overload must give the same lists, in the same order, as two separate calls.
    /// The tree mixes nested, disabled, inactive and kept components so that a difference in walk
    /// order or filtering would show.
    /// </summary>
    [Fact]
    public void Finding_two_kinds_in_one_walk_finds_what_two_walks_find_in_the_same_order()
    {
        var scene = World.ActiveScene;
        var a = scene.CreateObject("a");
        a.AddComponent<SpriteView>();
        a.AddComponent<TextView>();
        var child = a.CreateChild("child");
        child.AddComponent<TextView>();
        child.CreateChild("grandchild").AddComponent<SpriteView>();
        var b = scene.CreateObject("b");
        b.AddComponent<SpriteView>();
        // A second component of the same type on one object, switched off: the walk has to judge
        // each component and not just its owner.
        b.AddComponent<SpriteView>().Enabled = false;
        b.AddComponent<TextView>().Enabled = false;
        var hidden = scene.CreateObject("hidden");
        hidden.AddComponent<SpriteView>();
        hidden.CreateChild("under hidden").AddComponent<TextView>();
        hidden.SetActive(false);
        var kept = scene.CreateObject("kept");
        kept.AddComponent<TextView>();
        kept.AddComponent<SpriteView>();
        World.KeepAcrossLoads(kept);
        scene.CreateObject("c").AddComponent<SpriteView>();

        var sprites = new List<SpriteView>();
        var texts = new List<TextView>();
        World.FindComponents(sprites, texts);
        var spritesAlone = new List<SpriteView>();
        World.FindComponents(spritesAlone);
        var textsAlone = new List<TextView>();
        World.FindComponents(textsAlone);
        // Both kinds of one base class: each list gets what it asks for, a component can be in both.
        var all = new List<Component>();
        var views = new List<SpriteView>();
        World.FindComponents(all, views);
        var allAlone = new List<Component>();
        World.FindComponents(allAlone);

        // The five sprites are on a, grandchild, b (its enabled one), kept and c. The three texts
        // are on a, child and kept. Fixed counts stop the comparisons below from passing on lists
        // that are equally wrong or empty.
        Assert.Equal(5, spritesAlone.Count);
        Assert.Equal(3, textsAlone.Count);
        Assert.Equal(spritesAlone, sprites);
        Assert.Equal(textsAlone, texts);
        Assert.Equal(allAlone, all);
        Assert.Equal(spritesAlone, views);
    }

    /// <summary>
    /// The first argument is the index of the link to take out, with -1 for none; the second
    /// chooses destruction over deactivation. Taking out a link hides it and everything below it,
    /// so the links before it are what remains.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void Queries_deep_in_a_chain_see_what_is_active_in_the_hierarchy(int switchedOff, bool destroyed)
    {
        // A chain five deep, each link with a sprite and a tag; one link switched off (or destroyed), or none.
        var links = new SceneObject[5];
        var views = new SpriteView[5];
        for (var i = 0; i < links.Length; i++)
        {
            // Each link is a child of the one before, so the array index equals the depth and a
            // prefix of the array is exactly the part above the broken link.
            links[i] = i == 0 ? World.ActiveScene.CreateObject("link0") : links[i - 1].CreateChild($"link{i}");
            links[i].Tag = "link";
            views[i] = links[i].AddComponent<SpriteView>();
        }
        if (switchedOff >= 0)
        {
            if (destroyed)
                World.Destroy(links[switchedOff]);
            else
                links[switchedOff].SetActive(false);
        }
        // Gives a requested destruction a frame to be carried out before the queries run.
        host.RunFrames(1);

        var found = new List<SpriteView>();
        World.FindComponents(found);
        var tagged = new List<SceneObject>();
        World.FindAllWithTag("link", tagged);

        // With link 2 switched off, shown is 2 and links 0 and 1 are expected. With -1 it is 5,
        // and with 0 the expected ranges are empty.
        var shown = switchedOff < 0 ? links.Length : switchedOff;
        Assert.Equal(views[..shown], found);
        Assert.Equal(links[..shown], tagged);
        // Ties the queries to the component's own answer: a view must report itself active exactly
        // when the walk found it.
        Assert.All(views, v => Assert.Equal(found.Contains(v), v.IsActive));
        Assert.Equal(shown > 0 ? views[0] : null, World.FindComponent<SpriteView>());
        // The last link is below every other, so it can be found by name only when nothing in the
        // chain was taken out.
        Assert.Equal(shown == links.Length ? links[4] : null, World.Find("link4"));
    }

    /// <summary>
    /// The owner stays active here, so the component's own switch alone must be enough to hide it
    /// from a search by type.
    /// </summary>
    [Fact]
    public void A_disabled_component_is_not_found_by_type()
    {
        var obj = World.ActiveScene.CreateObject("holder");
        var component = obj.AddComponent<RoutineHost>();
        component.Enabled = false;

        Assert.Null(World.FindComponent<RoutineHost>());
    }

    /// <summary>
    /// Asking to keep a child moves its topmost ancestor to the persistent scene, and the child
    /// goes with it. Moving the child alone would have torn it from its parent.
    /// </summary>
    [Fact]
    public void Keeping_a_child_across_loads_keeps_its_whole_root()
    {
        var root = World.ActiveScene.CreateObject("root");
        var child = root.CreateChild("child");

        World.KeepAcrossLoads(child);

        Assert.True(root.KeptAcrossLoads);
        Assert.True(child.KeptAcrossLoads);
        Assert.Contains(root, World.PersistentScene.Roots);
        Assert.DoesNotContain(root, World.ActiveScene.Roots);
    }

    /// <summary>
    /// Requests a load from inside a frame callback, where switching at once would destroy the
    /// object whose callback is running. IsDone must be false there and true once that frame has
    /// been run.
    /// </summary>
    [Fact]
    public void A_load_switches_at_the_end_of_the_frame_and_reads_as_done_from_the_next_frame_on()
    {
        World.Load("Menu");
        host.RunFrames(1);
        var menuThing = World.Find("menuThing")!;
        SceneLoad? load = null;
        // Starts as true so that the assertion below fails if the callback never runs.
        var doneWithinTheRequestingFrame = true;
        Build.ProbeIn(World.ActiveScene, journal, "requester", p => p.WhenFrame = self =>
        {
            load = self.Runtime.Scenes.LoadAsync("Battle");
            doneWithinTheRequestingFrame = load.IsDone;
        });
        // Drops the create and activate entries of both probes, so the comparison covers a single
        // frame.
        journal.Clear();

        host.RunFrames(1);

        Assert.False(doneWithinTheRequestingFrame);
        Assert.False(load!.Failed);
        Assert.True(load.IsDone);
        Assert.Equal("Battle", World.ActiveScene.Name);
        Assert.True(menuThing.IsDestroyed);
        Assert.NotNull(World.Find("battleThing"));
        // The old scene's objects saw the whole frame before they went; the new scene's wait for the next one.
        Assert.Equal(["menuThing.first", "requester.first", "menuThing.frame", "requester.frame",
                      "menuThing.deactivate", "menuThing.destroy", "requester.deactivate", "requester.destroy",
                      "battleThing.create", "battleThing.activate"], journal.Entries);
    }

    /// <summary>
    /// A kept object must come through a scene switch without being deactivated or destroyed, and
    /// go on receiving one frame callback per frame.
    /// </summary>
    [Fact]
    public void Objects_kept_across_loads_survive_the_switch_and_keep_their_frame_callbacks()
    {
        World.Load("Menu");
        host.RunFrames(1);
        var kept = Build.ProbeIn(World.ActiveScene, journal, "kept");
        World.KeepAcrossLoads(kept.Owner);
        host.RunFrames(1);

        World.Load("Battle");
        host.RunFrames(1);
        // Counted after the frame that did the switch, so the expected rise of 3 comes only from
        // frames run with the new scene active.
        var framesAfterSwitch = kept.Frames;
        host.RunFrames(3);

        Assert.False(kept.Owner.IsDestroyed);
        Assert.Equal(framesAfterSwitch + 3, kept.Frames);
        Assert.DoesNotContain("kept.deactivate", journal.Entries);
        Assert.Same(kept.Owner, World.Find("kept"));
    }

    /// <summary>
    /// The handler looks up an object that the builder makes. Finding it shows that the new scene
    /// is both built and already the active one when the event is raised.
    /// </summary>
    [Fact]
    public void SceneSwitched_is_raised_after_the_builder_of_the_new_scene_has_run()
    {
        string? seen = null;
        World.SceneSwitched += scene => seen = $"{scene.Name}:{World.Find("battleThing") is not null}";

        World.Load("Battle");
        host.RunFrames(1);

        Assert.Equal("Battle:True", seen);
    }

    /// <summary>
    /// LoadAsync does not throw for an unregistered name. The failure shows on the returned load
    /// after a frame, as both Failed and IsDone, so code waiting on IsDone does not wait forever.
    /// </summary>
    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_fails_the_load_and_keeps_the_scene()
    {
        World.Load("Menu");
        host.RunFrames(1);

        var load = World.LoadAsync("Nowhere");
        host.RunFrames(1);

        Assert.True(load.Failed);
        Assert.True(load.IsDone);
        Assert.Equal("Menu", World.ActiveScene.Name);
        Assert.NotNull(World.Find("menuThing"));
        Assert.Contains(host.Capture.TextsAt(LogLevel.Error), t => t.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The destroy hook puts a new object into the scene being torn down. Unloading must also take
    /// objects that appear while it runs, or the orphan would outlive its scene and keep getting
    /// callbacks.
    /// </summary>
    [Fact]
    public void An_object_a_destroy_hook_creates_during_the_unload_goes_with_the_old_scene()
    {
        World.Register("Leaky", scene => Build.ProbeIn(scene, journal, "leaky", p =>
            p.WhenDestroyed = self => Build.ProbeIn(self.Runtime.Scenes.ActiveScene, journal, "orphan")));
        World.Load("Leaky");
        host.RunFrames(1);

        World.Load("Battle");
        // Three frames instead of one give a surviving orphan the chance to record a frame
        // callback.
        host.RunFrames(3);

        Assert.Contains("orphan.destroy", journal.Entries);
        Assert.DoesNotContain("orphan.frame", journal.Entries);
        // The one object left is battleThing. The roster is counted as well, because a destroyed
        // object still listed there would not show in the object count.
        Assert.Equal(1, World.ObjectCount);
        Assert.Equal(1, World.RosterCounts.FrameComponents);
    }

    /// <summary>
    /// The builder destroys what it has just made. The object still goes through the complete
    /// create, activate, deactivate, destroy sequence, but never reaches a first or frame callback.
    /// </summary>
    [Fact]
    public void Destruction_asked_for_while_a_scene_is_built_happens_in_that_same_frame()
    {
        World.Register("WithDuplicate", scene =>
        {
            var doomed = Build.ProbeIn(scene, journal, "doomed");
            scene.World.Destroy(doomed.Owner);
        });

        World.Load("WithDuplicate");
        host.RunFrames(1);

        Assert.Equal(["doomed.create", "doomed.activate", "doomed.deactivate", "doomed.destroy"], journal.Entries);
        Assert.Equal(0, World.ObjectCount);
    }

    /// <summary>
    /// Code may hold on to a scene after it was replaced. Creating an object there redirects it to
    /// the active scene and logs a warning with its name, so the object is not lost in a scene that
    /// no longer runs.
    /// </summary>
    [Fact]
    public void An_object_added_to_a_replaced_scene_goes_to_the_active_scene_with_a_warning()
    {
        World.Load("Menu");
        host.RunFrames(1);
        var oldScene = World.ActiveScene;
        World.Load("Battle");
        host.RunFrames(1);

        var late = oldScene.CreateObject("late");

        Assert.False(oldScene.IsLoaded);
        Assert.Contains(late, World.ActiveScene.Roots);
        Assert.Same(late, World.Find("late"));
        Assert.Contains(host.Capture.TextsAt(LogLevel.Warning), t => t.Contains("'late'", StringComparison.Ordinal));
    }

    [Fact]
    public void World_position_and_scale_follow_the_parent_chain_and_setting_the_world_position_keeps_it()
    {
        var root = World.ActiveScene.CreateObject("root");
        root.LocalPosition = new Vector3(10, 0, 0);
        root.LocalScale = new Vector3(2, 2, 1);
        var child = root.CreateChild("child");
        child.LocalPosition = new Vector3(1, 3, 0);

        // Parent position plus parent scale times local position: 10 + 2 * 1 = 12 and 0 + 2 * 3 =
        // 6.
        Assert.Equal(new Vector3(12, 6, 0), child.Position);
        Assert.Equal(new Vector3(2, 2, 1), child.WorldScale);

        child.Position = new Vector3(0, 0, 0);
        // The setter solves the same formula for the local position: (0 - 10) / 2 = -5. The parent
        // itself does not move.
        Assert.Equal(new Vector3(-5, 0, 0), child.LocalPosition);

        // Without a parent the local position must be recomputed for the object to stay at the
        // world origin; the old local value of -5 would shift it. The detached child becomes a
        // root of the active scene.
        child.SetParent(null, keepWorldPosition: true);
        Assert.Equal(Vector3.Zero, child.Position);
        Assert.Contains(child, World.ActiveScene.Roots);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_deactivates_it_and_a_cycle_is_refused()
    {
        var inactive = World.ActiveScene.CreateObject("inactive");
        inactive.SetActive(false);
        var probe = Build.ProbeIn(World.ActiveScene, journal, "mover");
        journal.Clear();

        probe.Owner.SetParent(inactive);

        Assert.Equal(["mover.deactivate"], journal.Entries);
        // The mover is already a child of the inactive object, so this would make each the
        // ancestor of the other, and a walk up the parents would never end.
        Assert.Throws<InvalidOperationException>(() => inactive.SetParent(probe.Owner));
    }

    /// <summary>
    /// The path is relative to the object it is asked on, so it starts with a child's name and not
    /// with Panel. A missing step gives null.
    /// </summary>
    [Fact]
    public void Objects_are_found_by_slash_separated_paths()
    {
        var panel = World.ActiveScene.CreateObject("Panel");
        var begin = panel.CreateChild("Buttons").CreateChild("Begin");

        Assert.Same(begin, panel.FindByPath("Buttons/Begin"));
        Assert.Null(panel.FindByPath("Buttons/Missing"));
    }

    /// <summary>
    /// An object made with the constructor belongs to no scene, and neither does anything placed
    /// under it. Joining such a parent therefore acts as leaving the scene: one deactivation, no
    /// more callbacks, and no hits in searches.
    /// </summary>
    [Fact]
    public void An_object_moved_under_a_detached_parent_leaves_its_scene_and_comes_back_when_the_parent_is_placed()
    {
        var probe = Build.ProbeIn(World.ActiveScene, journal, "mover");
        // Runs the probe's first callback now, so that it cannot turn up in the journal after the
        // object comes back.
        host.RunFrames(1);
        var template = new SceneObject("template");
        journal.Clear();

        probe.Owner.SetParent(template);
        host.RunFrames(2);

        Assert.Equal(["mover.deactivate"], journal.Entries);
        Assert.Null(probe.Owner.Scene);
        Assert.Null(World.Find("mover"));

        journal.Clear();
        // Placing the parent brings the whole subtree in. The probe is activated again but not
        // created again, and its first callback is not repeated.
        World.ActiveScene.Add(template);
        host.RunFrames(1);

        Assert.Equal(["mover.activate", "mover.physics", "mover.frame"], journal.Entries);
        Assert.Same(probe.Owner, World.Find("mover"));
    }
}
