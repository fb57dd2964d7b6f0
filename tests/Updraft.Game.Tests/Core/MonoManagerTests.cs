/*
 * Tests MonoManager, which passes start listeners, update listeners and routines on to a
 * MonoController component, called the hub here. The first use takes a hub the scene already holds
 * or creates an object named "MonoController", and that object is kept across scene loads. The
 * hub's frames then invoke the listener lists and advance the routines. The tests therefore
 * register work, run a set number of frames on the host, and compare what the transcript recorded.
 */
using Updraft.Game.Core;
using Updraft.Game.Tests.TestSupport;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;
using Updraft.TestSupport;

namespace Updraft.Game.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps other
/// members of this collection from running during the allocation measurement below.
/// </summary>
[Collection(Allocations.Collection)]
public sealed class MonoManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> transcript = [];

    public MonoManagerTests()
    {
        host.Scenes.Register("MenuScene", _ => { });
        host.Scenes.Register("BattleScene", _ => { });
        // This scene brings its own MonoController under another object name, so tests can tell an
        // adopted or duplicate hub from one that MonoManager created.
        host.Scenes.Register("HubScene", scene => scene.CreateObject("hub in scene").AddComponent<MonoController>());
    }

    private static MonoManager Hub => MonoManager.Instance;

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_first_update_listener_creates_the_hub_object_and_runs_every_frame_once_the_hub_has_started()
    {
        host.Scenes.Load("MenuScene");
        host.RunFrames(1);
        Assert.Null(host.Scenes.Find("MonoController"));
        var ear = new Ear(transcript, "tick");

        Hub.AddUpdateEventListener(ear.Heard);

        var hubObject = host.Scenes.Find("MonoController");
        Assert.NotNull(hubObject?.GetComponent<MonoController>());
        // Adding the listener creates the hub at once but does not call the listener; the first
        // call comes with the next frame.
        Assert.Empty(transcript);
        host.RunFrames(3);
        Assert.Equal(3, transcript.Count);
    }

    [Fact]
    public void A_frame_listener_keeps_running_after_scene_changes()
    {
        host.Scenes.Load("MenuScene");
        host.RunFrames(1);
        var ear = new Ear(transcript, "tick");
        Hub.AddUpdateEventListener(ear.Heard);
        host.RunFrames(2);

        host.Scenes.Load("BattleScene");
        host.RunFrames(1);
        host.Scenes.Load("MenuScene");
        host.RunFrames(5);

        // Two frames before the first load, one after it and five after the second make eight, so
        // no frame is lost to a scene change.
        Assert.Equal(8, transcript.Count);
        Assert.True(host.Scenes.Find("MonoController")!.KeptAcrossLoads);
    }

    [Fact]
    public void A_hub_made_in_the_frame_that_asks_for_a_scene_switch_survives_it_with_its_routine()
    {
        host.Scenes.Load("MenuScene");
        host.RunFrames(1);
        // Lives in the menu scene and is destroyed with it, so whatever still runs after the
        // switch must belong to the hub.
        var loader = Holder.In(host.Scenes, "panel");
        loader.StartRoutine(AskForSwitchThroughTheHub());

        host.RunUntil(() => transcript.Contains("battle ready"), maxSeconds: 1, "the hub routine to see the battle scene");

        Assert.Equal(["switch asked", "battle ready"], transcript);
        Assert.True(loader.IsDestroyed);

        IEnumerator<Wait> AskForSwitchThroughTheHub()
        {
            yield return Wait.NextFrame;
            // This frame makes the hub; the switch lands at its end, before the hub's first frame.
            Hub.StartRoutine(SwitchAndWait(host.Scenes));
        }

        IEnumerator<Wait> SwitchAndWait(SceneWorld scenes)
        {
            var load = scenes.LoadAsync("BattleScene");
            transcript.Add("switch asked");
            while (!load.IsDone)
                yield return Wait.NextFrame;
            // Waits one more frame after the load reports done, then checks the active scene. If
            // the hub had not survived, "battle ready" would not appear and RunUntil would not see
            // its condition met.
            yield return Wait.NextFrame;
            if (scenes.ActiveScene.Name == "BattleScene")
                transcript.Add("battle ready");
        }
    }

    [Fact]
    public void A_start_listener_added_before_the_hub_starts_runs_once_and_one_added_after_never_runs()
    {
        var early = new Ear(transcript, "early");
        var late = new Ear(transcript, "late");
        Hub.AddStartEventListener(early.Heard);
        host.RunFrames(1);

        // The hub has already had its first frame, so this entry is stored but not called.
        Hub.AddStartEventListener(late.Heard);
        host.RunFrames(5);

        Assert.Equal(["early"], transcript);
        // The list is not cleared after the one invocation.
        Assert.Equal(2, SingletonMono<MonoController>.Instance.onStartEvent.Count);
    }

    [Fact]
    public void A_start_listener_runs_before_the_update_listeners_of_the_hubs_first_frame()
    {
        var start = new Ear(transcript, "start");
        var update = new Ear(transcript, "update");
        Hub.AddUpdateEventListener(update.Heard);
        // Added after the update listener on purpose: the order in the transcript comes from the
        // hub's start preceding its update, not from the order of registration.
        Hub.AddStartEventListener(start.Heard);

        host.RunFrames(2);

        Assert.Equal(["start", "update", "update"], transcript);
    }

    [Fact]
    public void A_listener_added_twice_runs_twice_per_frame_and_removing_it_once_leaves_one()
    {
        var ear = new Ear(transcript, "tick");
        Hub.AddUpdateEventListener(ear.Heard);
        Hub.AddUpdateEventListener(ear.Heard);
        host.RunFrames(1);
        Assert.Equal(2, transcript.Count);

        Hub.RemoveUpdateEventListener(new Action(ear.Heard));
        transcript.Clear();
        host.RunFrames(1);

        Assert.Single(transcript);
    }

    [Fact]
    public void Removing_a_start_listener_before_the_hub_starts_keeps_it_from_running()
    {
        var ear = new Ear(transcript, "start");
        Hub.AddStartEventListener(ear.Heard);
        Hub.RemoveStartEventListener(ear.Heard);

        host.RunFrames(2);

        Assert.Empty(transcript);
    }

    [Fact]
    public void A_hub_routine_runs_its_first_step_within_the_call_and_survives_a_scene_change()
    {
        var routine = Hub.StartRoutine(Count("hub"));
        // Checked before a frame has run: "hub0" is written inside StartRoutine itself. The three
        // frames that follow add hub1 to hub3.
        Assert.Equal(["hub0"], transcript);

        host.Scenes.Load("BattleScene");
        host.RunFrames(3);

        Assert.Equal(["hub0", "hub1", "hub2", "hub3"], transcript);
        Assert.True(routine!.IsRunning);
    }

    [Fact]
    public void Hub_routines_stop_by_handle_by_routine_object_or_all_at_once()
    {
        var byHandle = Hub.StartRoutine(Count("handle"));
        // Kept in a variable because StopRoutine is later given this same enumerator object
        // instead of the handle.
        var body = Count("body");
        Hub.StartRoutine(body);
        Hub.StartRoutine(Count("rest"));

        Hub.StopRoutine(byHandle);
        Hub.StopRoutine(body);
        host.RunFrames(1);
        // All three routines wrote their zero entry when started, and in the frame after the two
        // stops just "rest" moves on.
        Assert.Equal(["handle0", "body0", "rest0", "rest1"], transcript);

        Hub.StopAllRoutines();
        host.RunFrames(2);
        Assert.Equal(4, transcript.Count);

        // Stopping what is not running does nothing.
        Hub.StopRoutine(byHandle);
        // The cast chooses the overload that takes a handle, since a bare null would fit the
        // enumerator overload as well.
        Hub.StopRoutine((Routine?)null);
    }

    [Fact]
    public void A_hub_a_scene_already_holds_is_used_instead_of_a_new_one_and_kept_across_loads()
    {
        host.Scenes.Load("HubScene");
        host.RunFrames(1);
        var ear = new Ear(transcript, "tick");

        Hub.AddUpdateEventListener(ear.Heard);
        host.Scenes.Load("MenuScene");
        host.RunFrames(2);

        // No object of the default name exists, so the scene's own hub was taken over and then
        // marked to outlive its scene.
        Assert.Null(host.Scenes.Find("MonoController"));
        Assert.True(host.Scenes.Find("hub in scene")!.KeptAcrossLoads);
        Assert.Equal(2, transcript.Count);
    }

    [Fact]
    public void A_second_hub_brought_by_a_scene_is_removed_and_the_first_keeps_its_listeners()
    {
        var ear = new Ear(transcript, "tick");
        Hub.AddUpdateEventListener(ear.Heard);
        host.RunFrames(1);
        var first = SingletonMono<MonoController>.Instance;

        host.Scenes.Load("HubScene");
        host.RunFrames(2);

        Assert.Null(host.Scenes.Find("hub in scene"));
        Assert.Same(first, SingletonMono<MonoController>.Instance);
        // One frame before the load and two after it: the surviving hub ticks through the arrival
        // and removal of the duplicate.
        Assert.Equal(3, transcript.Count);
    }

    [Fact]
    public void Frames_with_hub_listeners_raising_events_allocate_nothing()
    {
        var ticks = 0;
        void Raise() => EventCenter.Instance.EventTrigger(EventNames.LifeMinusOne, PlayerIndex.P2);
        void Heard(PlayerIndex index) => ticks += (int)index;
        EventCenter.Instance.AddEventListener<PlayerIndex>(EventNames.LifeMinusOne, Heard);
        EventCenter.Instance.AddEventListener(EventNames.UpdatePlatformArray, () => ticks++);
        Hub.AddUpdateEventListener(Raise);
        Hub.AddUpdateEventListener(() => EventCenter.Instance.EventTrigger(EventNames.UpdatePlatformArray));
        Hub.StartRoutine(Forever());
        // Hub creation, the hub's start and the first passes through the events happen in these
        // frames, so their one-time allocations stay out of the measurement.
        host.RunFrames(120);

        var allocated = Allocations.Least(() =>
        {
            host.RunFrames(600);
        });

        Assert.Equal(0, allocated);
        // Guards against a zero that comes from nothing having run. The 120 frames above and at
        // least one pass of 600 make 720, and two ticks per frame require 1440.
        Assert.True(ticks >= 720 * 2, $"the hub listeners ran on too few frames: {ticks}");

        static IEnumerator<Wait> Forever()
        {
            // Keeps a timed wait pending, so the measured frames include waking and rescheduling a
            // routine.
            while (true)
                yield return Wait.Seconds(0.1f);
        }
    }

    /// <summary>
    /// Writes its label and a counter before each wait, so the highest number shows how many times
    /// it was resumed. It has no end of its own and runs until it is stopped.
    /// </summary>
    private IEnumerator<Wait> Count(string label)
    {
        for (var i = 0; ; i++)
        {
            transcript.Add($"{label}{i}");
            yield return Wait.NextFrame;
        }
    }
}
