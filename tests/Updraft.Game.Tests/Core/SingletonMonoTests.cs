/*
 * Checks the life of a singleton that is a scene component: Instance finds one or creates it, a
 * duplicate is removed, and the registered one dies with its scene. The constructor registers
 * scenes with one, two or no Referee, and shares the transcript as a runtime service. Referee
 * writes each of its hooks there, so the tests can compare the exact order of calls. A scene load
 * takes effect when frames run, so a test runs one before it reads Instance.
 */
using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Core;

public sealed class SingletonMonoTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> transcript = [];

    public SingletonMonoTests()
    {
        // A Referee is created without constructor arguments, so it reaches this test's list
        // through the runtime.
        host.Runtime.AddService(transcript);
        host.Scenes.Register("Arena", scene => scene.CreateObject("referee").AddComponent<Referee>());
        host.Scenes.Register("TwoReferees", scene =>
        {
            scene.CreateObject("first").AddComponent<Referee>();
            scene.CreateObject("second").AddComponent<Referee>();
        });
        host.Scenes.Register("Empty", _ => { });
    }

    public void Dispose() => host.Dispose();

    /// <summary>A singleton scene component in the manner of the battle controller; it reports its hooks by object name.</summary>
    private sealed class Referee : SingletonMono<Referee>
    {
        private List<string> Transcript => Runtime.GetService<List<string>>();

        /// <summary>
        /// IsInstance is already decided when this hook runs: true for the registered component,
        /// false for a duplicate that is about to go.
        /// </summary>
        protected override void OnSingletonCreate() => Transcript.Add($"{Owner.Name}.create registered={IsInstance}");

        protected override void OnActivate() => Transcript.Add($"{Owner.Name}.activate");

        protected override void OnFirstFrame() => Transcript.Add($"{Owner.Name}.first");

        protected override void OnFrame() => Transcript.Add($"{Owner.Name}.frame");

        protected override void OnDestroy() => Transcript.Add($"{Owner.Name}.destroy");
    }

    [Fact]
    public void Accessing_the_instance_in_a_scene_without_one_creates_an_object_named_after_the_class_in_that_scene()
    {
        host.Scenes.Load("Empty");
        host.RunFrames(1);

        var referee = Referee.Instance;

        Assert.Equal("Referee", referee.Owner.Name);
        Assert.Contains(referee.Owner, host.Scenes.ActiveScene.Roots);
        Assert.False(referee.Owner.KeptAcrossLoads);
        Assert.Same(referee, Referee.Instance);
        // Creation and activation happen inside the access to Instance; the frame hooks wait for
        // the next frame.
        Assert.Equal(["Referee.create registered=True", "Referee.activate"], transcript);
    }

    [Fact]
    public void An_instance_already_in_the_scene_is_found_instead_of_made()
    {
        host.Scenes.Load("Arena");
        host.RunFrames(1);

        var referee = Referee.Instance;

        // Only the capital letter tells the two cases apart: "referee" was made by the scene,
        // "Referee" would be made by the access.
        Assert.Equal("referee", referee.Owner.Name);
        Assert.Null(host.Scenes.Find("Referee"));
    }

    [Fact]
    public void A_second_component_loses_its_object_at_the_end_of_the_frame_after_its_own_hooks_and_the_first_stays_registered()
    {
        var first = Referee.Instance;
        // Lets the first instance get past its first-frame hook, so the cleared transcript holds
        // just what the tested frame adds.
        host.RunFrames(1);
        transcript.Clear();
        // Built outside any scene, so none of its hooks run until the probe adds it.
        var secondObject = new SceneObject("second");
        var second = secondObject.AddComponent<Referee>();
        var probe = host.Scenes.ActiveScene.CreateObject("probe").AddComponent<FrameHook>();
        // Adding it from within a frame callback shows the time between creation and the end of
        // that frame: the duplicate's hooks run inside Add, and it is still alive right after.
        probe.During = () =>
        {
            host.Scenes.ActiveScene.Add(secondObject);
            transcript.Add($"second alive in its frame={!secondObject.IsDestroyed}");
        };

        host.RunFrames(1);

        // There is no "second.first" or "second.frame": the duplicate is destroyed before its
        // first frame would come.
        Assert.Equal(["Referee.frame", "second.create registered=False", "second.activate", "second alive in its frame=True", "second.destroy"], transcript);
        Assert.True(second.IsDestroyed);
        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, Referee.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void A_scene_that_brings_a_second_instance_loses_it_in_the_frame_it_was_loaded_and_it_never_sees_a_frame()
    {
        host.Scenes.Load("TwoReferees");
        host.RunFrames(3);

        // The first of the three frames loads the scene and removes the duplicate. The survivor
        // then gets its first-frame hook and a frame in the second, and another frame in the
        // third.
        Assert.Equal(
            ["first.create registered=True", "first.activate", "second.create registered=False", "second.activate", "second.destroy",
             "first.first", "first.frame", "first.frame"],
            transcript);
        Assert.Equal("first", Referee.Instance.Owner.Name);
    }

    [Fact]
    public void The_instance_dies_with_its_scene_and_the_next_access_makes_a_new_one_in_the_scene_active_then()
    {
        host.Scenes.Load("Arena");
        host.RunFrames(1);
        var old = Referee.Instance;

        host.Scenes.Load("Empty");
        host.RunFrames(1);
        // The old referee went with its scene, so this access must not return the dead object but
        // make one in "Empty".
        var fresh = Referee.Instance;

        Assert.True(old.IsDestroyed);
        Assert.NotSame(old, fresh);
        Assert.Equal("Referee", fresh.Owner.Name);
        Assert.Same(host.Scenes.ActiveScene, fresh.Owner.Scene);
    }

    [Fact]
    public void A_registered_instance_destroyed_at_once_counts_as_absent_and_a_live_one_elsewhere_is_found()
    {
        var first = Referee.Instance;
        // Destroys without waiting for the end of the frame, so a registration may still point to
        // a dead object. It must count as absent, and the access finds "other" instead of creating
        // a third.
        host.Scenes.DestroyNow(first.Owner);
        var other = host.Scenes.ActiveScene.CreateObject("other").AddComponent<Referee>();

        Assert.Same(other, Referee.Instance);
    }

    /// <summary>Runs an action in its frame callback once.</summary>
    private sealed class FrameHook : Component
    {
        public Action? During { get; set; }

        protected override void OnFrame()
        {
            During?.Invoke();
            During = null;
        }
    }
}
