/*
 * Checks the routines that set a start value, wait for a stretch of scaled game time, then set an
 * end value and call back. Each routine runs on a Holder component in a headless scene, and its
 * calls are written to one transcript, so a single list comparison covers both content and order.
 * The waits are counted in frames of 1/60 second.
 */
using Updraft.Game.Core;
using Updraft.Game.Tests.TestSupport;
using Updraft.Runtime.Hosting;

namespace Updraft.Game.Tests.Core;

public sealed class RoutineUtilsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> transcript = [];

    public void Dispose() => host.Dispose();

    private void Set(bool value) => transcript.Add($"set {value}");

    private void Done() => transcript.Add("callback");

    [Fact]
    public void WaitAndSetBool_sets_false_at_once_and_true_in_the_first_frame_after_its_duration_then_calls_back()
    {
        var fighter = Holder.In(host.Scenes, "fighter");

        fighter.StartRoutine(RoutineUtils.WaitAndSetBool(Set, 0.1f, Done));
        // The routine runs up to its first wait inside StartRoutine, so the start value is there
        // before any frame.
        Assert.Equal(["set False"], transcript);

        // Five frames make about 0.083 s, short of 0.1; the sixth completes the wait.
        host.RunFrames(5);
        Assert.Equal(["set False"], transcript);
        host.RunFrames(1);

        Assert.Equal(["set False", "set True", "callback"], transcript);
        host.RunFrames(10);
        Assert.Equal(3, transcript.Count);
    }

    [Fact]
    public void WaitAndSetBool_does_not_finish_while_the_time_scale_is_0()
    {
        var fighter = Holder.In(host.Scenes, "fighter");
        host.RunFrames(2);
        fighter.StartRoutine(RoutineUtils.WaitAndSetBool(Set, 0.1f));
        host.RunFrames(3);

        host.Runtime.Time.TimeScale = 0f;
        // Three paused seconds add nothing. Three frames were waited before the pause, two after
        // it make five, and the last one is the sixth.
        host.RunFor(3);
        Assert.Equal(["set False"], transcript);

        host.Runtime.Time.TimeScale = 1f;
        host.RunFrames(2);
        Assert.Equal(["set False"], transcript);
        host.RunFrames(1);
        Assert.Equal(["set False", "set True"], transcript);
    }

    /// <summary>
    /// Two rows have equal start and end values: the setter must be called a second time even when
    /// nothing changes.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void WaitAndSetBool_uses_the_given_start_and_end_values(bool startValue, bool endValue)
    {
        var fighter = Holder.In(host.Scenes, "fighter");

        fighter.StartRoutine(RoutineUtils.WaitAndSetBool(Set, 0.05f, startValue: startValue, endValue: endValue));
        host.RunFrames(3);

        Assert.Equal([$"set {startValue}", $"set {endValue}"], transcript);
    }

    [Fact]
    public void WaitAndSetValue_does_the_same_for_any_value_type_with_its_own_argument_order()
    {
        var fighter = Holder.In(host.Scenes, "fighter");
        var values = new List<int>();

        // Here the callback comes last, after both values, whereas WaitAndSetBool takes it right
        // after the duration. Half a second is 30 frames, so 29 must not be enough.
        fighter.StartRoutine(RoutineUtils.WaitAndSetValue<int>(values.Add, 0.5f, 3, 7, Done));
        host.RunFrames(29);
        Assert.Equal([3], values);
        host.RunFrames(1);

        Assert.Equal([3, 7], values);
        Assert.Equal(["callback"], transcript);
    }

    [Fact]
    public void The_end_value_never_comes_when_the_host_is_deactivated_during_the_wait()
    {
        var fighter = Holder.In(host.Scenes, "fighter");
        fighter.StartRoutine(RoutineUtils.WaitAndSetBool(Set, 0.1f, Done));
        host.RunFrames(2);

        // Deactivation ends the routine for good. Four frames of waiting were left, and neither
        // ten inactive nor ten active ones bring the end value or the callback.
        fighter.Owner.SetActive(false);
        host.RunFrames(10);
        fighter.Owner.SetActive(true);
        host.RunFrames(10);

        Assert.Equal(["set False"], transcript);
    }
}
