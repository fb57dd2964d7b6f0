/*
 * Checks routines started on components: when their steps run, what each kind of wait holds out
 * for, and what ends them. Tests start iterator bodies on a RoutineHost or a probe, run a set
 * number of frames on a headless host, and compare the lines the bodies wrote to a journal. A
 * frame advances game time by 1/60 s at normal time scale, which is where the expected frame
 * counts come from. The first step belongs to the start call and later ones to frames, so entries
 * written before and after RunFrames tell the two apart.
 */
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Tests.TestSupport;
using Updraft.TestSupport;

namespace Updraft.Runtime.Tests.Routines;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, which keeps them
/// from disturbing the allocation measurement in this class.
/// </summary>
[Collection(Allocations.Collection)]
public sealed class RoutineRunnerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Written by routine bodies and probes alike, so one list shows their order relative to each
    /// other. It is new for each test case, like the host.
    /// </summary>
    private readonly Journal journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The component sits on an active object in the active scene, so a routine can be started on
    /// it at once, before any frame has run.
    /// </summary>
    private RoutineHost NewHost(string name = "host") => host.Scenes.ActiveScene.CreateObject(name).AddComponent<RoutineHost>();

    [Fact]
    public void The_first_step_runs_within_the_start_call_and_each_later_step_once_per_frame()
    {
        var owner = NewHost();

        var routine = owner.StartRoutine(RoutineBodies.CountFrames(journal, "r", 3));

        // No frame has run yet: StartRoutine itself drove the body to its first wait.
        Assert.Equal(["r.step0"], journal.Entries);
        host.RunFrames(1);
        Assert.Equal(["r.step0", "r.step1"], journal.Entries);
        // More frames than the routine still needs; the spare ones show that nothing is written
        // after r.end.
        host.RunFrames(5);
        Assert.Equal(["r.step0", "r.step1", "r.step2", "r.end"], journal.Entries);
        Assert.False(routine!.IsRunning);
        Assert.Equal(0, host.Runtime.Routines.RunningCount);
    }

    [Fact]
    public void Routines_resume_after_the_frame_callbacks_of_the_same_frame()
    {
        var probe = Build.ProbeIn(host.Scenes.ActiveScene, journal, "p");
        probe.StartRoutine(RoutineBodies.CountFrames(journal, "r", 2));
        // Drops the probe's creation and activation entries and r.step0, which were written during
        // setup, so that the list below covers exactly one frame.
        journal.Clear();

        host.RunFrames(1);

        // The routine comes last, so its step sees whatever the frame callbacks of that frame have
        // changed.
        Assert.Equal(["p.first", "p.frame", "r.step1"], journal.Entries);
    }

    /// <summary>
    /// With frames of 1/60 s, 0.1 s takes 6 frames and 0.5 s takes 30. A wait takes at least one
    /// frame: 0.01 s is shorter than a frame, and zero, negative and NaN waits also end in the next
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.01f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 30)]
    [InlineData(-2f, 1)]
    [InlineData(float.NaN, 1)]
    public void A_timed_wait_resumes_in_the_first_frame_after_its_seconds_of_game_time(float seconds, int expectedFrames)
    {
        var owner = NewHost();
        owner.StartRoutine(RoutineBodies.WaitSeconds(journal, "w", seconds));

        // Where one frame is expected this runs none, so the check that follows shows the wait did
        // not end within the start call.
        host.RunFrames(expectedFrames - 1);
        Assert.DoesNotContain("w.end", journal.Entries);
        host.RunFrames(1);

        Assert.Contains("w.end", journal.Entries);
    }

    [Fact]
    public void A_time_scale_of_0_holds_timed_waits_but_not_next_frame_waits()
    {
        var owner = NewHost();
        owner.StartRoutine(RoutineBodies.WaitSeconds(journal, "timed", 0.1f));
        owner.StartRoutine(RoutineBodies.CountFrames(journal, "framed", 3));
        // At scale 0 game time stands still, so the timed wait makes no progress, while next-frame
        // waits count frames and go on.
        host.Runtime.Time.TimeScale = 0f;

        host.RunFor(2);

        Assert.DoesNotContain("timed.end", journal.Entries);
        Assert.Contains("framed.end", journal.Entries);

        host.Runtime.Time.TimeScale = 1f;
        // Six frames at 1/60 s make up the 0.1 s, so the held wait can finish once time runs
        // again.
        host.RunFrames(6);
        Assert.Contains("timed.end", journal.Entries);
    }

    [Fact]
    public void A_faster_time_scale_shortens_a_timed_wait_in_frames()
    {
        var owner = NewHost();
        host.Runtime.Time.TimeScale = 2f;
        owner.StartRoutine(RoutineBodies.WaitSeconds(journal, "w", 0.5f));

        // At scale 2 a frame counts 2/60 s, so 0.5 s takes 15 frames instead of 30: 14 frames make
        // about 0.467 s and the next one reaches the end.
        host.RunFrames(14);
        Assert.DoesNotContain("w.end", journal.Entries);
        host.RunFrames(1);
        Assert.Contains("w.end", journal.Entries);
    }

    [Fact]
    public void A_routine_is_stopped_by_its_handle_by_its_routine_object_or_with_all_others()
    {
        var owner = NewHost();
        var byHandle = owner.StartRoutine(RoutineBodies.CountFrames(journal, "handle", 100));
        // Kept in a variable because StopRoutine finds the routine by this very enumerator;
        // another CountFrames call would make a different object.
        var body = RoutineBodies.CountFrames(journal, "body", 100);
        owner.StartRoutine(body);
        owner.StartRoutine(RoutineBodies.CountFrames(journal, "rest", 100));
        host.RunFrames(1);

        owner.StopRoutine(byHandle);
        owner.StopRoutine(body);
        host.RunFrames(1);
        // Three routines wrote two steps each before the stops, and then only the third one went
        // on, which makes seven entries.
        Assert.Equal(["handle.step0", "body.step0", "rest.step0", "handle.step1", "body.step1", "rest.step1", "rest.step2"], journal.Entries);

        owner.StopAllRoutines();
        host.RunFrames(3);
        // Still seven after three more frames, so StopAllRoutines ended the last routine too.
        Assert.Equal(7, journal.Entries.Count);
        Assert.Equal(0, host.Runtime.Routines.RunningCount);
    }

    [Fact]
    public void Stopping_a_finished_routine_or_another_hosts_routine_does_nothing()
    {
        var owner = NewHost("owner");
        var other = NewHost("other");
        // A count of 0 leaves no step to wait on, so this handle belongs to a routine that has
        // already ended when it is stopped below.
        var finished = owner.StartRoutine(RoutineBodies.CountFrames(journal, "done", 0));
        var running = owner.StartRoutine(RoutineBodies.CountFrames(journal, "r", 100));

        owner.StopRoutine(finished);
        // A component stops only its own routines, so a handle from another host is ignored and
        // the routine runs on.
        other.StopRoutine(running);
        // The casts choose between the two StopRoutine overloads; a bare null would be ambiguous.
        other.StopRoutine((Routine?)null);
        owner.StopRoutine((IEnumerator<Wait>?)null);
        host.RunFrames(2);

        Assert.True(running!.IsRunning);
        Assert.Contains("r.step2", journal.Entries);
    }

    /// <summary>
    /// The ways in which a routine can lose its host. The first three can be undone by switching
    /// things on again, the two destructions cannot.
    /// </summary>
    public enum Ending
    {
        ObjectDeactivated,
        ParentDeactivated,
        ComponentDisabled,
        DestroyedAtEndOfFrame,
        DestroyedNow,
    }

    [Theory]
    [InlineData(Ending.ObjectDeactivated)]
    [InlineData(Ending.ParentDeactivated)]
    [InlineData(Ending.ComponentDisabled)]
    [InlineData(Ending.DestroyedAtEndOfFrame)]
    [InlineData(Ending.DestroyedNow)]
    public void Routines_end_with_their_host_and_do_not_come_back_when_it_is_active_again(Ending ending)
    {
        var parent = host.Scenes.ActiveScene.CreateObject("parent");
        var owner = parent.CreateChild("owner").AddComponent<RoutineHost>();
        var routine = owner.StartRoutine(RoutineBodies.CountFrames(journal, "r", 100));
        host.RunFrames(2);

        switch (ending)
        {
            case Ending.ObjectDeactivated: owner.Owner.SetActive(false); break;
            case Ending.ParentDeactivated: parent.SetActive(false); break;
            case Ending.ComponentDisabled: owner.Enabled = false; break;
            case Ending.DestroyedAtEndOfFrame: host.Scenes.Destroy(owner.Owner); break;
            case Ending.DestroyedNow: host.Scenes.DestroyNow(owner.Owner); break;
        }
        // Counted after the host is gone but before another frame, so any later step shows up as a
        // difference.
        var stepsBefore = journal.Entries.Count;
        host.RunFrames(1);
        // Undoes every kind of switching off, whichever case ran; on a destroyed object it brings
        // nothing back. The routine must stay ended in all cases.
        owner.Owner.SetActive(true);
        parent.SetActive(true);
        owner.Enabled = true;
        host.RunFrames(3);

        Assert.False(routine!.IsRunning);
        // A destruction at the end of the frame lets the routine take the step of that frame; nothing ever after.
        var allowed = ending == Ending.DestroyedAtEndOfFrame ? 1 : 0;
        Assert.Equal(stepsBefore + allowed, journal.Entries.Count);
    }

    [Fact]
    public void A_routine_started_while_its_object_is_being_destroyed_does_not_outlive_it()
    {
        // The routine starts from the deactivation hook, in the middle of the destruction. A
        // late.step0 would be tolerated, since a first step runs within the start call, but step1
        // would need a frame after the object is gone.
        var probe = Build.ProbeIn(host.Scenes.ActiveScene, journal, "p", p =>
            p.WhenDeactivated = self => self.StartRoutine(RoutineBodies.CountFrames(journal, "late", 100)));
        host.RunFrames(1);

        host.Scenes.DestroyNow(probe.Owner);
        host.RunFrames(3);

        Assert.DoesNotContain("late.step1", journal.Entries);
        Assert.Equal(0, host.Runtime.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_started_in_the_creation_hook_of_an_object_that_turns_itself_off_does_not_run_on()
    {
        // The probe is still detached while it is set up, so its creation hook runs inside the Add
        // below. The hook starts a routine and then turns the object off before activation, and
        // the routine must be dropped even so.
        var probe = Build.DetachedProbe(journal, "p", p => p.WhenCreated = self =>
        {
            self.StartRoutine(RoutineBodies.CountFrames(journal, "r", 100));
            self.Owner.SetActive(false);
        });
        host.Scenes.ActiveScene.Add(probe.Owner);

        host.RunFrames(3);

        Assert.DoesNotContain("r.step1", journal.Entries);
        Assert.Equal(0, host.Runtime.Routines.RunningCount);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_component_returns_no_handle_and_warns()
    {
        var owner = NewHost();
        owner.Owner.SetActive(false);

        var routine = owner.StartRoutine(RoutineBodies.CountFrames(journal, "r", 3));

        Assert.Null(routine);
        // An empty journal shows that not even the first step ran, although that step normally
        // belongs to the start call.
        Assert.Empty(journal.Entries);
        Assert.Contains(host.Capture.TextsAt(LogLevel.Warning), t => t.Contains("not active", StringComparison.Ordinal));
    }

    [Fact]
    public void Until_resumes_in_the_first_later_frame_in_which_its_condition_holds()
    {
        var owner = NewHost();
        // The condition holds from the start, so a single frame is enough to get through.
        var open = true;
        owner.StartRoutine(WaitUntilOpen());
        host.RunFrames(1);
        Assert.Contains("through", journal.Entries);
        journal.Clear();

        open = false;
        owner.StartRoutine(WaitUntilOpen());
        host.RunFrames(4);
        Assert.DoesNotContain("through", journal.Entries);
        // The iterator captured the variable itself, not its value, so the waiting routine sees
        // the change when its condition is next asked.
        open = true;
        host.RunFrames(1);
        Assert.Contains("through", journal.Entries);

        IEnumerator<Wait> WaitUntilOpen()
        {
            yield return Wait.Until(() => open);
            journal.Write("through");
        }
    }

    [Fact]
    public void For_resumes_in_the_first_frame_after_the_other_routine_has_ended()
    {
        var owner = NewHost();
        var inner = owner.StartRoutine(RoutineBodies.CountFrames(journal, "inner", 2));
        owner.StartRoutine(AfterInner());

        host.RunFrames(4);

        // The outer entry comes after inner.end, so the wait lasts until the other routine has
        // ended and not just until its next step.
        Assert.Equal(["inner.step0", "inner.step1", "inner.end", "outer"], journal.Entries);

        IEnumerator<Wait> AfterInner()
        {
            yield return Wait.For(inner);
            journal.Write("outer");
        }
    }

    [Fact]
    public void A_routine_that_throws_is_logged_counted_and_ended_while_the_others_go_on()
    {
        // The error is intended here: it has to reach the log and the counter instead of failing
        // the test through the host.
        host.FailOnCallbackErrors = false;
        var owner = NewHost();
        var faulty = owner.StartRoutine(Throwing());
        owner.StartRoutine(RoutineBodies.CountFrames(journal, "fine", 3));

        host.RunFrames(4);

        Assert.False(faulty!.IsRunning);
        Assert.Contains("fine.end", journal.Entries);
        Assert.Equal(1, host.Runtime.CallbackErrorCount);
        Assert.Contains(host.Capture.TextsAt(LogLevel.Error), t => t.Contains("routine broke", StringComparison.Ordinal));

        static IEnumerator<Wait> Throwing()
        {
            // Waiting once first moves the throw out of the start call and into a frame, where the
            // other routine must go on regardless.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void Idle_frames_with_waiting_routines_and_frame_callbacks_allocate_nothing()
    {
        var scene = host.Scenes.ActiveScene;
        // Twenty owners with three routines each make the 60 running routines checked at the end.
        for (var i = 0; i < 20; i++)
        {
            var owner = scene.CreateObject($"idle{i}").AddComponent<Ticker>();
            owner.StartRoutine(Forever());
            owner.StartRoutine(LongWait());
            owner.StartRoutine(WaitForFlag(owner));
        }
        // Warm-up: first-frame calls, compilation and growth of lists should be over before the
        // measurement starts.
        host.RunFrames(120);

        var allocated = Allocations.Least(() =>
        {
            host.RunFrames(600);
        });

        Assert.Equal(0, allocated);
        // Zero allocation means little if the routines had ended, so this confirms that all of
        // them were still waiting.
        Assert.Equal(60, host.Runtime.Routines.RunningCount);

        static IEnumerator<Wait> Forever()
        {
            // Alternates between both waits, so the measured frames cover next-frame and timed
            // resumption; 0.05 s is 3 frames.
            while (true)
            {
                yield return Wait.NextFrame;
                yield return Wait.Seconds(0.05f);
            }
        }

        static IEnumerator<Wait> LongWait()
        {
            yield return Wait.Seconds(1000f);
        }

        static IEnumerator<Wait> WaitForFlag(Ticker owner)
        {
            // One condition delegate for the routine's life: waiting on it again must not build a new one.
            Func<bool> raised = owner.IsRaised;
            while (true)
                yield return Wait.Until(raised);
        }
    }

    /// <summary>A component with a frame callback that does a little work and allocates nothing.</summary>
    private sealed class Ticker : Component
    {
        public int Ticks { get; private set; }

        /// <summary>
        /// Ticks starts at 0 and counts up, so this stays false during the test and the Until
        /// condition goes on waiting.
        /// </summary>
        public bool IsRaised() => Ticks < 0;

        protected internal override void OnFrame() => Ticks++;

        /// <summary>
        /// Adds nothing, so Ticks counts frames only, while the physics callback still takes part
        /// in the measurement.
        /// </summary>
        protected internal override void OnPhysicsStep() => Ticks += 0;
    }
}
