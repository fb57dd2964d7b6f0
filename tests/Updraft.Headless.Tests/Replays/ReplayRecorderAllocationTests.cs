using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Replays;
using Updraft.Headless.Replays;
using Updraft.Headless.Simulation;

namespace Updraft.Headless.Tests.Replays;

/// <summary>Recording runs every frame of every match, so it must leave nothing for the collector.</summary>
[Collection(nameof(ReplayRecorderAllocationTests))]
[CollectionDefinition(nameof(ReplayRecorderAllocationTests), DisableParallelization = true)]
public sealed class ReplayRecorderAllocationTests
{
    [Fact]
    public void Recording_frames_whose_input_does_not_change_allocates_nothing_state_marks_included()
    {
        using var game = new SimulatedGame(90);
        var recorder = ReplayRecorder.Install(game.Runtime, BuildIdentity.Current);
        Assert.True(game.BeginMatch(MatchSetup.Of([CharacterName.vorla, CharacterName.pimsy, CharacterName.drokk], people: 1, lives: 15, seed: 90)));
        // Into the fight, with the state marks' lists and the runs' list grown to what the next frames need.
        game.Host.RunFrames(900);
        Assert.True(recorder.IsRecording);
        var frame = new FightFrame { P1 = new SeatActions(127, 0, FightButtons.None) };
        recorder.OnFightFrame(ref frame);

        var least = long.MaxValue;
        for (var round = 0; round < 3 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Two state marks' worth of frames.
            for (var i = 0; i < 2 * StateMark.Interval; i++)
            {
                var same = frame;
                recorder.OnFightFrame(ref same);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
