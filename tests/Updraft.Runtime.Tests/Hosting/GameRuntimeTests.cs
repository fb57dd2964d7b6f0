/*
 * Drives a runtime through a headless host and checks its frame loop: the order of the phases, how
 * scaled time becomes physics steps, services, failing stages and which runtime is current on a
 * thread. Stages and probes write their names to one shared journal, so the order of calls becomes
 * a list that can be compared. xUnit builds a new instance of the class for each test case, so
 * host, clock and journal start fresh and the host is disposed afterwards. A new probe gets its
 * first callback inside the next frame, after physics, which is why some tests run one frame
 * before they measure.
 */
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Tests.TestSupport;
using Updraft.Runtime.Timing;

namespace Updraft.Runtime.Tests.Hosting;

public sealed class GameRuntimeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Journal journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>A frame stage that writes its name to the journal each time it runs.</summary>
    private sealed class JournalStage(Journal journal, string name, FramePhase phase, int order = 0) : IFrameStage
    {
        public FramePhase Phase => phase;

        public int Order => order;

        public void Run(GameRuntime runtime, float deltaTime) => journal.Write(name);
    }

    [Fact]
    public void One_frame_runs_input_physics_first_frame_frame_routines_late_destruction_switch_and_end_of_frame_in_that_order()
    {
        var runtime = host.Runtime;
        runtime.AddStage(new JournalStage(journal, "input", FramePhase.Input));
        runtime.AddStage(new JournalStage(journal, "engineStep", FramePhase.PhysicsStep));
        runtime.AddStage(new JournalStage(journal, "late", FramePhase.Late));
        runtime.AddStage(new JournalStage(journal, "endOfFrame", FramePhase.EndOfFrame));
        host.Scenes.Register("Next", _ => journal.Write("switch"));
        var veteran = Build.ProbeIn(host.Scenes.ActiveScene, journal, "veteran");
        // This frame uses up the veteran's first callback, so the measured frame holds only
        // "newcomer.first".
        host.RunFrames(1);
        veteran.StartRoutine(RoutineBodies.CountFrames(journal, "routine", 5));
        var newcomer = Build.ProbeIn(host.Scenes.ActiveScene, journal, "newcomer");
        // Destruction and the scene load are only requested here. The expected list shows both
        // carried out after the late stages: the newcomer goes first, then the veteran goes down
        // with its old scene, and then "switch" is written.
        host.Scenes.Destroy(newcomer.Owner);
        host.Scenes.Load("Next");
        journal.Clear();

        host.RunFrames(1);

        // There is no "newcomer.physics" entry, because the newcomer has not had its first
        // callback yet when physics runs.
        Assert.Equal(
            ["input", "veteran.physics", "engineStep", "newcomer.first", "veteran.frame", "newcomer.frame", "routine.step1", "late",
             "newcomer.deactivate", "newcomer.destroy", "veteran.deactivate", "veteran.destroy", "switch", "endOfFrame"],
            journal.Entries);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(2f, 120)]
    public void Physics_steps_follow_scaled_time_at_60_per_second(float timeScale, int expectedSteps)
    {
        var probe = Build.ProbeIn(host.Scenes.ActiveScene, journal, "p");
        // The probe takes no physics step in this first frame, so the count below comes from the
        // 60 measured frames alone: at scale 0.5 each frame adds half a step's time, which gives
        // 30 steps.
        host.RunFrames(1);
        host.Runtime.Time.TimeScale = timeScale;

        host.RunFrames(60);

        Assert.Equal(expectedSteps, probe.PhysicsSteps);
        // Frame callbacks do not care about the time scale.
        Assert.Equal(61, probe.Frames);
    }

    [Fact]
    public void A_paused_frame_has_no_scaled_delta_but_keeps_its_real_delta_and_frame_count()
    {
        host.RunFrames(3);
        var time = host.Runtime.Time;
        var scaledBefore = time.Time;
        time.TimeScale = 0f;

        host.RunFrames(10);

        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal(1f / 60f, time.UnscaledDeltaTime, 5);
        Assert.Equal(scaledBefore, time.Time);
        // Three frames before the pause and ten during it make 13, so the unscaled time is 13/60
        // of a second while the scaled time stands still.
        Assert.Equal(13, time.FrameCount);
        Assert.Equal(13 / 60.0, time.UnscaledTime, 9);
        Assert.Equal(0, host.Runtime.PhysicsStepsLastFrame);
    }

    [Fact]
    public void A_long_stall_runs_at_most_the_cap_of_physics_steps_in_one_frame()
    {
        var probe = Build.ProbeIn(host.Scenes.ActiveScene, journal, "p");
        host.RunFrames(1);

        // At 60 steps a second a stall of three seconds would ask for about 180 steps, so the cap
        // has to cut in.
        host.Clock.Advance(3.0);
        host.RunFrames(1);

        Assert.Equal(GameRuntime.MaxPhysicsStepsPerFrame, host.Runtime.PhysicsStepsLastFrame);
        Assert.Equal(GameRuntime.MaxPhysicsStepsPerFrame, probe.PhysicsSteps);
        // One step in the next ordinary frame shows that the time beyond the cap was dropped and
        // not carried over.
        host.RunFrames(1);
        Assert.Equal(1, host.Runtime.PhysicsStepsLastFrame);
    }

    [Fact]
    public void Stages_of_one_phase_run_by_ascending_order_and_ties_keep_the_order_they_were_added_in()
    {
        var runtime = host.Runtime;
        // "b" and "c" share order 5 and are added on both sides of "a", so the result needs a sort
        // that keeps ties stable.
        runtime.AddStage(new JournalStage(journal, "b", FramePhase.Late, order: 5));
        runtime.AddStage(new JournalStage(journal, "a", FramePhase.Late, order: -1));
        runtime.AddStage(new JournalStage(journal, "c", FramePhase.Late, order: 5));

        host.RunFrames(1);

        Assert.Equal(["a", "b", "c"], journal.Entries);
    }

    [Fact]
    public void A_missing_service_is_a_clear_error_and_an_installed_one_is_found_by_its_type()
    {
        var runtime = host.Runtime;
        Assert.Null(runtime.TryGetService<Journal>());
        var error = Assert.Throws<InvalidOperationException>(() => runtime.GetService<Journal>());
        Assert.Contains(nameof(Journal), error.Message, StringComparison.Ordinal);

        runtime.AddService(journal);

        Assert.Same(journal, runtime.GetService<Journal>());
    }

    [Fact]
    public void A_stage_that_throws_is_logged_and_the_frame_goes_on()
    {
        // With the default setting the host turns a callback exception into a failed RunFrames,
        // which would end the test at the first frame.
        host.FailOnCallbackErrors = false;
        host.Runtime.AddStage(new ThrowingStage());
        var probe = Build.ProbeIn(host.Scenes.ActiveScene, journal, "p");

        host.RunFrames(2);

        Assert.Equal(2, probe.Frames);
        // The stage throws once in each of the two frames, before the probe's frame callback, and
        // that callback still runs both times.
        Assert.Equal(2, host.Runtime.CallbackErrorCount);
    }

    [Fact]
    public void The_runtime_a_thread_steps_is_its_current_one_until_released()
    {
        // Creating a host already makes its runtime current on this thread; stepping another host
        // takes that over.
        using var other = new HeadlessHost();
        Assert.Same(other.Runtime, GameRuntime.Current);

        host.RunFrames(1);
        Assert.Same(host.Runtime, GameRuntime.Current);

        // Disposing a host whose runtime is not the current one leaves the current one in place.
        // Both hosts are disposed a second time when the test ends, so Dispose has to tolerate a
        // repeated call.
        other.Dispose();
        Assert.Same(host.Runtime, GameRuntime.Current);
        host.Dispose();
        Assert.Null(GameRuntime.Current);
    }

    [Fact]
    public void A_runtime_on_a_real_clock_runs_frames_too()
    {
        var runtime = new GameRuntime(new RealClock());
        try
        {
            runtime.RunFrame();
            runtime.RunFrame();

            Assert.Equal(2, runtime.Time.FrameCount);
            // Two frames on a real clock can be arbitrarily close together, so no larger lower
            // bound would be reliable.
            Assert.True(runtime.Time.UnscaledTime >= 0);
        }
        finally
        {
            // No host owns this runtime, so it is released here even if an assertion fails;
            // otherwise it could stay current for a later test on the same thread.
            runtime.ReleaseCurrent();
        }
    }

    private sealed class ThrowingStage : IFrameStage
    {
        public FramePhase Phase => FramePhase.Input;

        public void Run(GameRuntime runtime, float deltaTime) => throw new InvalidOperationException("stage broke");
    }
}
