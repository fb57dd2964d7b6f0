/*
 * Drives a sprite state machine update by update and checks which state, sprite and clip time it
 * reaches. Most tests build an animation set, hand it to an AnimationRig, advance whole updates of
 * 1/60 s and then compare the shown sprite, the recorded clip ends and the journal. Hooks attached
 * to the states write that journal, so it also proves the order of exits, entries and ends. A
 * request made between updates is taken up in the next update, which spends itself on entering the
 * state at time 0; expected times therefore count the updates after entry.
 */
using Updraft.Runtime.Animation;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Timing;
using Updraft.Runtime.Tests.TestSupport;
using Updraft.TestSupport;

namespace Updraft.Runtime.Tests.Animation;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters to the
/// allocation measurement near the end of the class.
/// </summary>
[Collection(Allocations.Collection)]
public sealed class SpriteStateMachineTests
{
    /// <summary>
    /// Shared by the recording hooks of a test, so entries from different states land in one
    /// sequence, each with its update number. xUnit builds a new instance per test, so the list
    /// starts empty.
    /// </summary>
    private readonly List<string> journal = [];

    /// <summary>idle loops 4 frames at 4 fps (1 s); attack holds after 4 frames at 4 fps (1 s); hurt holds after 2 frames (0.5 s).</summary>
    private AnimationSet CrateSet()
    {
        var set = new AnimationSet("crate");
        // The hook is passed as a factory, not an instance, so that machines sharing the set can
        // each have their own. The tests expect idle, which is added first, to be the starting
        // state.
        set.Add("idle", TestClips.Frames("idle", 4)).WithHook(() => new RecordingHook(journal));
        set.Add("attack", TestClips.Frames("attack", 4, looping: false)).WithHook(() => new RecordingHook(journal));
        set.Add("hurt", TestClips.Frames("hurt", 2, looping: false)).WithHook(() => new RecordingHook(journal));
        return set;
    }

    [Fact]
    public void The_default_state_starts_on_its_first_frame_in_the_first_update()
    {
        using var rig = AnimationRig.Playing(CrateSet());

        rig.Frames(1);

        Assert.Equal("idle", rig.Machine.CurrentStateName);
        Assert.Equal("idle0", rig.Shown);
        Assert.Equal(["enter idle @1"], journal);
    }

    /// <summary>
    /// A clip frame lasts 15 updates (60 / 4). Update 14 gives 14 / 60 * 4 = 0.93, still frame 0,
    /// and update 44 gives 2.93, frame 2. At 60 the time reaches the 1 s length and wraps to frame
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(14, "idle0")]
    [InlineData(15, "idle1")]
    [InlineData(44, "idle2")]
    [InlineData(59, "idle3")]
    [InlineData(60, "idle0")]
    [InlineData(75, "idle1")]
    public void Frames_follow_the_clip_frame_rate_and_a_looping_clip_starts_over(int framesAfterEntry, string expected)
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Frames(1);

        rig.Frames(framesAfterEntry);

        Assert.Equal(expected, rig.Shown);
    }

    [Fact]
    public void A_switch_takes_effect_in_the_frame_it_was_asked_for_and_starts_the_new_clip_at_its_beginning()
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Frames(20);

        // Play only records the request; the current state stays until the next update, here the
        // 21st, which runs the exit hook before the entry hook and leaves the new state at time 0.
        rig.Machine.Play("attack");
        Assert.Equal("attack", rig.Machine.PendingStateName);
        Assert.Equal("idle", rig.Machine.CurrentStateName);
        rig.Frames(1);

        Assert.Equal("attack", rig.Machine.CurrentStateName);
        Assert.Null(rig.Machine.PendingStateName);
        Assert.Equal("attack0", rig.Shown);
        Assert.Equal(0f, rig.StateTime);
        Assert.Equal(["enter idle @1", "exit idle @21", "enter attack @21"], journal);
    }

    /// <summary>
    /// Attack is entered in update 2 and then runs 20 + 1 updates. Its time of 21 / 60 = 0.35 s
    /// shows frame 1, so the request neither restarted it nor called its hooks again.
    /// </summary>
    [Fact]
    public void Asking_for_the_state_already_playing_leaves_it_running_undisturbed()
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Frames(1);
        rig.Enter("attack");
        rig.Frames(20);

        rig.Machine.CrossFade("attack", 0f);
        rig.Frames(1);

        Assert.Equal(["enter idle @1", "exit idle @2", "enter attack @2"], journal);
        Assert.Equal(21 / 60f, rig.StateTime, precision: 4);
        Assert.Equal("attack1", rig.Shown);
    }

    /// <summary>
    /// Unlike Play or CrossFade, Replay does not ignore the state already playing: the same state
    /// exits and enters within update 23, in that order, and its time returns to 0.
    /// </summary>
    [Fact]
    public void Replay_enters_the_playing_state_again_from_its_beginning()
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Frames(1);
        rig.Enter("attack");
        rig.Frames(20);

        rig.Machine.Replay("attack");
        rig.Frames(1);

        Assert.Equal("enter attack @23", journal[^1]);
        Assert.Equal("exit attack @23", journal[^2]);
        Assert.Equal(0f, rig.StateTime);
        Assert.Equal("attack0", rig.Shown);
    }

    /// <summary>
    /// In update 2 hurt replaces the waiting attack, which never reaches a hook. Then, with hurt
    /// playing, asking for hurt cancels the waiting idle rather than merely being ignored, so the
    /// journal gains no further line.
    /// </summary>
    [Fact]
    public void The_last_request_of_a_frame_wins_and_asking_for_the_playing_state_drops_earlier_ones()
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Frames(1);

        rig.Machine.Play("attack");
        rig.Machine.Play("hurt");
        rig.Frames(1);
        rig.Machine.Play("idle");
        rig.Machine.Play("hurt");
        rig.Frames(1);

        Assert.Equal(["enter idle @1", "exit idle @2", "enter hurt @2"], journal);
        Assert.Equal("hurt", rig.Machine.CurrentStateName);
    }

    /// <summary>
    /// A bad name must not disturb the clip: of the 20 updates the first enters idle, leaving 19 /
    /// 60 s of state time. The empty name takes the same path as an unregistered one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hero_parry")]
    public void An_unknown_state_is_logged_and_the_current_state_plays_on(string name)
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Frames(10);

        rig.Machine.Play(name);
        rig.Frames(10);

        Assert.Equal("idle", rig.Machine.CurrentStateName);
        Assert.Contains(rig.Host.Capture.TextsAt(LogLevel.Warning), line => line.Contains($"no animation state '{name}'", StringComparison.Ordinal));
        Assert.Equal(19 / 60f, rig.StateTime, precision: 4);
    }

    /// <summary>
    /// The reported length is the clip length divided by the state speed: 6 frames at 12 fps and
    /// speed 2 give 0.5 / 2 = 0.25 s, and an explicit 0.8 s at speed 0.5 gives 1.6 s. Hooks can
    /// therefore wait that length without knowing the speed.
    /// </summary>
    [Theory]
    [InlineData(6, 12f, 1f, null, 0.5f)]
    [InlineData(6, 12f, 2f, null, 0.25f)]
    [InlineData(3, 10f, 1f, null, 0.3f)]
    [InlineData(1, 12f, 1f, 0.8f, 0.8f)]
    [InlineData(1, 12f, 0.5f, 0.8f, 1.6f)]
    public void Entry_hooks_are_given_the_entered_clip_length_at_the_state_speed(int frames, float frameRate, float speed, float? length, float expected)
    {
        var set = new AnimationSet("one");
        set.Add("idle", TestClips.Frames("idle", 1));
        set.Add("skill", TestClips.Frames("skill", frames, frameRate, looping: false, length), speed).WithHook(() => new RecordingHook(journal));
        using var rig = AnimationRig.Playing(set);
        rig.Frames(1);

        rig.Enter("skill");

        var hook = rig.Machine.GetHook<RecordingHook>("skill")!;
        var entered = Assert.Single(hook.Entered);
        Assert.Equal("skill", entered.Name);
        Assert.Equal(expected, entered.Length, precision: 5);
        Assert.False(entered.Looping);
        Assert.Equal(0f, entered.Time);
    }

    /// <summary>
    /// Attack is entered in update 2 and lasts 60 updates, so update 61 is still at 59 / 60 s and
    /// update 62 reports the end. The 120 updates after that cover two more clip lengths, in which
    /// a repeated end would show up.
    /// </summary>
    [Fact]
    public void A_clip_that_holds_reports_its_end_once_and_keeps_its_last_frame()
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Frames(1);
        rig.Enter("attack");

        rig.Frames(59);
        Assert.Empty(rig.Ends);
        Assert.False(rig.Machine.IsFinished);

        rig.Frames(1);
        var end = Assert.Single(rig.Ends);
        Assert.Equal("attack", end.Name);
        Assert.Equal(1f, end.NormalizedTime, precision: 4);
        Assert.Equal("end attack @62", journal[^1]);

        rig.Frames(120);
        Assert.Single(rig.Ends);
        Assert.True(rig.Machine.IsFinished);
        Assert.Equal("attack3", rig.Shown);
        Assert.Equal("attack", rig.Machine.CurrentStateName);
    }

    [Fact]
    public void A_looping_clip_reports_its_end_at_every_round()
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Frames(1);

        // Together with the entry update this makes 180 updates, one short of the third end. The
        // next one is update 181, where the third round completes.
        rig.Frames(179);
        Assert.Equal(2, rig.Ends.Count);
        rig.Frames(1);

        Assert.Equal([1, 2, 3], rig.Ends.ConvertAll(e => e.Loops));
        Assert.All(rig.Ends, e => Assert.True(e.Looping));
        Assert.Equal(["end idle @61", "end idle @121", "end idle @181"], journal.FindAll(j => j.StartsWith("end", StringComparison.Ordinal)));
        Assert.False(rig.Machine.IsFinished);
    }

    /// <summary>
    /// The three lengths fall on whole updates: 60, 25 (5 / 12 s) and 21 (7 / 20 s). The routine
    /// timer and the clip clock must round alike at such a boundary, or one would fire an update
    /// before the other.
    /// </summary>
    [Theory]
    [InlineData(4, 4f)]
    [InlineData(5, 12f)]
    [InlineData(7, 20f)]
    public void A_hook_that_waits_its_clip_length_in_a_routine_wakes_in_the_frame_the_clip_ends(int frames, float frameRate)
    {
        var set = new AnimationSet("one");
        set.Add("idle", TestClips.Frames("idle", 1));
        set.Add("attack", TestClips.Frames("attack", frames, frameRate, looping: false)).WithHook(() => new WaitingHook());
        using var rig = AnimationRig.Playing(set);
        rig.Body.AddComponent<RoutineHost>();
        rig.Frames(1);

        rig.Enter("attack");
        // Running stops as soon as the end is recorded, so the runtime's frame count below is
        // still that of the ending update and can be compared with the hook's.
        rig.Host.RunUntil(() => rig.Ends.Count > 0, 2, "the attack clip to end");

        var hook = rig.Machine.GetHook<WaitingHook>("attack")!;
        // Rules out a routine that never woke, whose counter would still be 0.
        Assert.True(hook.WokeInFrame > 0);
        Assert.Equal(hook.WokeInFrame, rig.Host.Runtime.Time.FrameCount);
    }

    /// <summary>
    /// Entering attack closes the gate through a key at time 0 and starts a routine of 1 s, or 60
    /// updates. After 30 + 1 + 28 = 59 updates hurt still plays; the 60th wakes the routine. Hurt
    /// lasts 1.5 s and its own routine is not due yet, so the return to idle can only come from the
    /// attack's hook.
    /// </summary>
    [Fact]
    public void An_exit_hook_scheduled_by_an_attack_still_fires_after_a_hurt_cut_the_attack_short()
    {
        var set = new AnimationSet("crate");
        set.Add("idle", TestClips.Frames("idle", 2));
        set.Add("attack", TestClips.Frames("attack", 4, looping: false).Key(Gate.Track().At(0f, false)))
            .WithHook(() => new ReturnToIdleHook());
        set.Add("hurt", TestClips.Frames("hurt", 6, looping: false))
            .WithHook(() => new ReturnToIdleHook());
        using var rig = AnimationRig.Playing(set);
        rig.Body.AddComponent<RoutineHost>();
        var gate = rig.Body.AddComponent<Gate>();
        rig.Frames(1);

        rig.Enter("attack");
        Assert.False(gate.canTransition);
        rig.Frames(30);
        rig.Enter("hurt");
        rig.Frames(28);
        Assert.Equal("hurt", rig.Machine.CurrentStateName);

        rig.Frames(1);
        Assert.True(gate.canTransition);
        // Idle is already current in the update the routine woke in, so routines must run before
        // the machine takes up its pending request.
        Assert.Equal("idle", rig.Machine.CurrentStateName);
        Assert.Equal("idle0", rig.Shown);
    }

    [Fact]
    public void A_machine_in_a_runtime_without_the_animation_system_says_so_once_and_stays_still()
    {
        var capture = new CaptureLogSink();
        var log = new Log();
        log.AddSink(capture);
        // The runtime is built by hand because a rig would bring the animation system along, and
        // this test depends on its absence.
        var runtime = new GameRuntime(new ManualClock(), log: log);
        var body = runtime.Scenes.ActiveScene.CreateObject("Lonely");
        var machine = body.AddComponent<SpriteStateMachine>();
        machine.Set = CrateSet();
        // Switching the object off and on activates the machine again with its set assigned;
        // across that and the following frame, just one error may appear.
        body.SetActive(false);
        body.SetActive(true);
        runtime.RunFrame();

        var error = Assert.Single(capture.TextsAt(LogLevel.Error));
        Assert.Contains("no animation system", error, StringComparison.Ordinal);
        Assert.Null(machine.CurrentStateName);
        runtime.ReleaseCurrent();
    }

    /// <summary>
    /// The fade lasts 0.5 of the new clip's 1 s, or 30 updates after entry. Hooks and the current
    /// state name change at once, but the old clip supplies the sprites and keeps advancing: 29
    /// updates later idle stands at 40 / 60 s, frame 2. When the fade ends, attack is at 0.5 s and
    /// shows frame 2, since its time ran during the fade.
    /// </summary>
    [Fact]
    public void A_cross_fade_keeps_showing_the_old_frames_for_the_fraction_of_the_new_clip()
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Frames(11);

        rig.Machine.CrossFade("attack", 0.5f);
        rig.Frames(1);
        Assert.Equal("attack", rig.Machine.CurrentStateName);
        Assert.True(rig.Machine.IsInTransition);
        Assert.Equal("idle0", rig.Shown);
        Assert.Equal("enter attack @12", journal[^1]);

        rig.Frames(29);
        Assert.True(rig.Machine.IsInTransition);
        Assert.Equal("idle2", rig.Shown);

        rig.Frames(1);
        Assert.False(rig.Machine.IsInTransition);
        Assert.Equal("attack2", rig.Shown);
    }

    /// <summary>
    /// A zero time step must leave everything alone, including a pending request: entering attack
    /// while paused would run its hooks in a frozen game. The request survives 60 paused updates
    /// and is taken up in the first one with time running.
    /// </summary>
    [Fact]
    public void At_time_scale_zero_nothing_moves_and_a_switch_waits_until_time_runs_again()
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Frames(10);
        var shown = rig.Shown;
        var time = rig.StateTime;

        rig.Host.Runtime.Time.TimeScale = 0;
        rig.Frames(120);
        rig.Machine.Play("attack");
        rig.Frames(60);

        Assert.Equal(shown, rig.Shown);
        Assert.Equal(time, rig.StateTime);
        Assert.Empty(rig.Ends);
        Assert.Equal("idle", rig.Machine.CurrentStateName);
        Assert.Equal(["enter idle @1"], journal);

        rig.Host.Runtime.Time.TimeScale = 1;
        rig.Frames(1);
        Assert.Equal("attack", rig.Machine.CurrentStateName);
        Assert.Equal("attack0", rig.Shown);
    }

    [Fact]
    public void A_machine_on_real_time_plays_on_while_the_game_is_paused()
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Machine.UseUnscaledTime = true;
        rig.Host.Runtime.Time.TimeScale = 0;

        // One update enters idle and 30 advance it by 0.5 s of unscaled time, which is frame 2 at
        // 4 fps.
        rig.Frames(1 + 30);

        Assert.Equal("idle2", rig.Shown);
    }

    /// <summary>
    /// Once its object is destroyed, a machine that is still referenced accepts Play without any
    /// effect. The journal also shows that destruction does not run the exit hook of the playing
    /// state.
    /// </summary>
    [Fact]
    public void A_destroyed_object_leaves_the_animation_update()
    {
        using var rig = AnimationRig.Playing(CrateSet());
        rig.Frames(5);
        var system = rig.Host.Runtime.GetService<AnimationSystem>();
        Assert.Equal(1, system.ActiveCount);

        rig.Host.Scenes.Destroy(rig.Body);
        rig.Frames(2);
        rig.Machine.Play("attack");
        rig.Frames(60);

        Assert.Equal(0, system.ActiveCount);
        Assert.Empty(rig.Ends);
        Assert.Equal(["enter idle @1"], journal);
    }

    /// <summary>
    /// The object disappears in the middle of the machine's own entry step. The view keeps idle0,
    /// which shows that the machine stopped before writing a sprite of the new clip, and no
    /// callback error is counted.
    /// </summary>
    [Fact]
    public void A_hook_that_destroys_its_own_object_stops_the_machine_quietly()
    {
        var set = new AnimationSet("one");
        set.Add("idle", TestClips.Frames("idle", 2));
        set.Add("vanish", TestClips.Frames("vanish", 2, looping: false)).WithHook(() => new DestroyingHook());
        using var rig = AnimationRig.Playing(set);
        rig.Frames(1);

        rig.Enter("vanish");
        rig.Frames(60);

        Assert.True(rig.Body.IsDestroyed);
        Assert.Equal("idle0", rig.Shown);
        Assert.Equal(0, rig.Host.Runtime.CallbackErrorCount);
    }

    [Fact]
    public void A_throwing_hook_is_reported_and_the_next_hook_of_the_state_still_runs()
    {
        var set = new AnimationSet("one");
        set.Add("idle", TestClips.Frames("idle", 2))
            .WithHook(() => new ThrowingHook())
            .WithHook(() => new RecordingHook(journal));
        using var rig = AnimationRig.Playing(set);
        // The hook throws on purpose, so the host must tolerate callback errors here and leave the
        // count to the assertions.
        rig.Host.FailOnCallbackErrors = false;

        rig.Frames(1);

        Assert.Equal(1, rig.Host.Runtime.CallbackErrorCount);
        Assert.Equal(["enter idle @1"], journal);
        Assert.Equal("idle0", rig.Shown);
    }

    /// <summary>
    /// The template is created outside a scene and is not updated, so its view stays without a
    /// sprite. The copy shares the set but must get separate hook instances and state: sending the
    /// rig's machine to attack leaves the copy in idle.
    /// </summary>
    [Fact]
    public void A_machine_copied_from_a_template_has_hooks_of_its_own_and_plays_on_its_own()
    {
        var set = CrateSet();
        using var rig = AnimationRig.Playing(set);
        var template = new SceneObject("Template");
        var templateView = template.AddComponent<Updraft.Runtime.Graphics.SpriteView>();
        var templateMachine = template.AddComponent<SpriteStateMachine>();
        templateMachine.Set = set;

        var copy = rig.Host.Scenes.ActiveScene.CreateObject("Copy");
        var copyView = copy.AddComponent<Updraft.Runtime.Graphics.SpriteView>();
        var copyMachine = (SpriteStateMachine)copy.AddComponent(templateMachine.CopyFields());
        rig.Frames(1);
        rig.Enter("attack");

        Assert.NotSame(templateMachine.GetHook<RecordingHook>("attack"), copyMachine.GetHook<RecordingHook>("attack"));
        Assert.NotSame(rig.Machine.GetHook<RecordingHook>("attack"), copyMachine.GetHook<RecordingHook>("attack"));
        Assert.Equal("idle", copyMachine.CurrentStateName);
        Assert.Equal("idle0", copyView.Sprite?.Name);
        Assert.Null(templateView.Sprite);
    }

    /// <summary>
    /// The set is locked as soon as a machine is given it: no update has run when Add already
    /// throws.
    /// </summary>
    [Fact]
    public void A_set_played_by_a_machine_can_no_longer_change()
    {
        var set = CrateSet();
        using var rig = AnimationRig.Playing(set);

        Assert.True(set.InUse);
        Assert.Throws<InvalidOperationException>(() => set.Add("fall", TestClips.Frames("fall", 1)));
    }

    /// <summary>
    /// Keys, fades, hooks and end events are all in use here, so that the zero covers the busy
    /// paths and not just a clip standing on one frame.
    /// </summary>
    [Fact]
    public void A_playing_machine_allocates_nothing_per_frame()
    {
        var set = new AnimationSet("busy");
        set.Add("idle", TestClips.Frames("idle", 4, frameRate: 30f)
            .Key(Gate.Track().At(0.02f, false).At(0.08f, true))
            .Key(ClipKeys.Active("HitArea").At(0.01f, true).At(0.1f, false).OnExit(false)))
            .WithHook(() => new CountingHook());
        set.Add("move", TestClips.Frames("move", 3, frameRate: 30f, looping: false)
            .Key(Gate.Track().At(0f, true)))
            .WithHook(() => new CountingHook());
        using var rig = AnimationRig.Playing(set);
        // Space is reserved up front so that growth of the rig's own list is not counted against
        // the machine.
        rig.Ends.Capacity = 10_000;
        rig.Body.AddComponent<Gate>();
        rig.Body.CreateChild("HitArea");
        var system = rig.Host.Runtime.GetService<AnimationSystem>();

        // Calls the animation system directly, leaving the rest of the host's frame out of the
        // measurement. A switch is requested every 10 updates, alternating between move and idle;
        // move lasts 0.1 s, or 6 updates, so it reaches its end before the next switch.
        void Run(int updates)
        {
            for (var i = 0; i < updates; i++)
            {
                if (i % 10 == 0)
                    rig.Machine.CrossFade(i % 20 == 0 ? "move" : "idle", 0.25f);
                system.Run(rig.Host.Runtime, 1 / 60f);
            }
        }

        rig.Frames(1);
        // Warms up both states and their fades first, so that one-time costs such as compiling
        // methods are not measured.
        Run(100);
        var allocated = Allocations.Least(() =>
        {
            Run(600);
        });

        var idle = rig.Machine.GetHook<CountingHook>("idle")!;
        var move = rig.Machine.GetHook<CountingHook>("move")!;
        // Guards against a zero earned by doing nothing. A run of 600 updates makes 60 switches,
        // 30 into each state, and the warm-up adds 5 more for each, which clears the limit of 30.
        Assert.True(idle.Entries > 30 && move.Entries > 30 && move.Ends > 30 && rig.Body.GetComponent<Gate>()!.writes > 60);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Only increments integers, so the hook adds no allocation to the measured run.
    /// </summary>
    private sealed class CountingHook : IClipStateHook
    {
        public int Entries { get; private set; }

        public int Ends { get; private set; }

        public void OnStateEntered(SpriteStateMachine machine, ClipStateInfo state, int layer) => Entries++;

        public void OnClipEnded(SpriteStateMachine machine, ClipStateInfo state, int layer) => Ends++;
    }

    /// <summary>Waits the entered clip's length in a routine, the way a character's exit hook does, and notes the frame it woke in.</summary>
    private sealed class WaitingHook : IClipStateHook
    {
        public long WokeInFrame { get; private set; }

        /// <summary>
        /// The owner must already carry a RoutineHost, otherwise the lookup yields null and the
        /// call throws. The length passed on is already adjusted for the state speed.
        /// </summary>
        public void OnStateEntered(SpriteStateMachine machine, ClipStateInfo state, int layer) =>
            machine.Owner.GetComponent<RoutineHost>()!.StartRoutine(WaitFor(machine, state.Length));

        private IEnumerator<Wait> WaitFor(SpriteStateMachine machine, float seconds)
        {
            yield return Wait.Seconds(seconds);
            WokeInFrame = machine.Runtime.Time.FrameCount;
        }
    }

    /// <summary>
    /// Adds nothing of its own; it exists to give an object a component on which hooks can start
    /// routines.
    /// </summary>
    private sealed class RoutineHost : Component;

    /// <summary>Waits its clip's length, then asks for idle and opens the gate, as a character's exit hook does.</summary>
    private sealed class ReturnToIdleHook : IClipStateHook
    {
        public void OnStateEntered(SpriteStateMachine machine, ClipStateInfo state, int layer) =>
            machine.Owner.GetComponent<RoutineHost>()!.StartRoutine(ReturnAfter(machine, state.Length));

        /// <summary>
        /// Nothing ties this routine to the state that started it: it asks for idle whichever state
        /// is playing when the wait is over, which is what the interrupted attack relies on.
        /// </summary>
        private static IEnumerator<Wait> ReturnAfter(SpriteStateMachine machine, float seconds)
        {
            yield return Wait.Seconds(seconds);
            machine.Play("idle");
            machine.Owner.GetComponent<Gate>()!.canTransition = true;
        }
    }

    private sealed class DestroyingHook : IClipStateHook
    {
        /// <summary>
        /// Destroys the owner inside the entry callback, so the machine returns from its hook to an
        /// object that is already gone.
        /// </summary>
        public void OnStateEntered(SpriteStateMachine machine, ClipStateInfo state, int layer) =>
            machine.Runtime.Scenes.DestroyNow(machine.Owner);
    }

    private sealed class ThrowingHook : IClipStateHook
    {
        public void OnStateEntered(SpriteStateMachine machine, ClipStateInfo state, int layer) =>
            throw new InvalidOperationException("hook fault");
    }
}
