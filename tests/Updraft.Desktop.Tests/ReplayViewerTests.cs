using Updraft.Desktop.Tests.Diagnostics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Graphics;

namespace Updraft.Desktop.Tests;

/// <summary>The watcher's speed and pause keys while a replay plays, and the caption that says what is going on.</summary>
[Collection(AllocationSensitiveCollection.Name)]
public sealed class ReplayViewerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly DrawList list = new();
    private readonly ReplayViewer viewer;

    public ReplayViewerTests() => viewer = new ReplayViewer(host.Runtime);

    public void Dispose() => host.Dispose();

    private string? Shown()
    {
        list.Clear();
        viewer.Contribute(list);
        return list.ScreenCount == 0 ? null : list.Screen(0).Text;
    }

    [Theory]
    // Speed key (-1: none), then the game frames of four shown frames.
    [InlineData(-1, new[] { 1, 1, 1, 1 }, "Replay 1x (Space pauses, 1-4 speed)")]
    [InlineData(0, new[] { 0, 1, 0, 1 }, "Replay 0.5x (Space pauses, 1-4 speed)")]
    [InlineData(2, new[] { 2, 2, 2, 2 }, "Replay 2x (Space pauses, 1-4 speed)")]
    [InlineData(3, new[] { 4, 4, 4, 4 }, "Replay 4x (Space pauses, 1-4 speed)")]
    public void A_speed_key_sets_how_many_game_frames_each_shown_frame_runs(int key, int[] frames, string caption)
    {
        var ran = new int[frames.Length];
        ran[0] = viewer.Advance(playing: true, pausePressed: false, speedPicked: key);
        for (var i = 1; i < ran.Length; i++)
            ran[i] = viewer.Advance(playing: true, pausePressed: false, speedPicked: -1);

        Assert.Equal(frames, ran);
        Assert.Equal(caption, Shown());
    }

    [Fact]
    public void Space_pauses_and_resumes_and_without_a_replay_nothing_is_shown()
    {
        Assert.Equal(0, viewer.Advance(playing: true, pausePressed: true, speedPicked: 2));
        Assert.True(viewer.Paused);
        Assert.Equal("Replay paused (Space resumes)", Shown());

        Assert.Equal(2, viewer.Advance(playing: true, pausePressed: true, speedPicked: -1));
        Assert.Equal("Replay 2x (Space pauses, 1-4 speed)", Shown());

        Assert.Equal(1, viewer.Advance(playing: false, pausePressed: false, speedPicked: -1));
        Assert.Null(Shown());
    }

    [Fact]
    public void Showing_a_replay_frame_after_frame_allocates_nothing()
    {
        viewer.Advance(playing: true, pausePressed: false, speedPicked: -1);
        Shown();

        // Pausing and changing speed on the way: each caption is shown without being made again. The least of a few
        // windows: a collection started by another thread can show as bytes nobody allocated here.
        var allocated = long.MaxValue;
        for (var attempt = 0; attempt < 3 && allocated > 0; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 60; i++)
            {
                viewer.Advance(playing: true, pausePressed: i % 20 == 0, speedPicked: i % 7 == 0 ? i % 4 : -1);
                list.Clear();
                viewer.Contribute(list);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.NotNull(Shown());
    }
}
