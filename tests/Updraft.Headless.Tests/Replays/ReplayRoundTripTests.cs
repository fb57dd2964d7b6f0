using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Replays;
using Updraft.Game.Ui;
using Updraft.Headless.Replays;
using Updraft.Headless.Simulation;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Xunit.Abstractions;

namespace Updraft.Headless.Tests.Replays;

/// <summary>A match recorded in one game plays back in a fresh one to the same state marks and ranking; a changed input shows.</summary>
public sealed class ReplayRoundTripTests(ITestOutputHelper output)
{
    private static readonly CharacterName[] Four = [CharacterName.vorla, CharacterName.pimsy, CharacterName.drokk, CharacterName.zelto];

    /// <summary>Two scripted people (players 1 and 2) and two computers, recorded, through the file format and back.</summary>
    private static (Replay Replay, MatchResult Result) RecordTwoPeopleTwoComputers(long seed, double menuSeconds = 0)
    {
        using var game = new SimulatedGame(seed);
        var recorder = ReplayRecorder.Install(game.Runtime, BuildIdentity.Current);
        Replay? kept = null;
        recorder.Kept += r => kept = r;
        var people = new ScriptedPeople(game.Input, seed);
        // Time on the menu first, as a player spends it: the match must not depend on it.
        game.Host.RunFor(menuSeconds);
        var result = game.PlayMatch(MatchSetup.Of(Four, people: 2, lives: 2, seed: seed), 600, people.Step);
        Assert.True(result.Finished, result.Failure ?? "the recorded match did not finish");
        Assert.NotNull(kept);
        var read = ReplayFormat.Read(ReplayFormat.Write(kept));
        Assert.True(read.Ok, read.Message);
        return (read.Replay!, result);
    }

    [Theory]
    [InlineData(11, 0)]
    [InlineData(12, 7.3)]
    public void A_recorded_match_with_two_people_and_two_computers_plays_back_identically(long seed, double menuSeconds)
    {
        var (replay, result) = RecordTwoPeopleTwoComputers(seed, menuSeconds);

        Assert.Equal(4, replay.Seats.Count);
        Assert.Equal([SeatKind.Person, SeatKind.Person, SeatKind.Computer, SeatKind.Computer], replay.Seats.Select(s => s.Kind));
        Assert.Equal(result.Ranking.Select(r => r.Player), replay.Ranking);
        Assert.True(replay.Finished);
        Assert.True(replay.Marks.Count >= replay.FrameCount / StateMark.Interval - 1, $"{replay.Marks.Count} marks for {replay.FrameCount} frames");
        Assert.Contains(replay.Frames, run => run.Frame.P1.Pressed != FightButtons.None);
        Assert.Contains(replay.Frames, run => run.Frame.P2.MoveX != 0);

        var outcome = ReplayVerifier.Verify(replay);
        output.WriteLine($"{replay.FrameCount} frames in {replay.Frames.Count} runs, {ReplayFormat.Write(replay).Length} bytes, {outcome.MarksCompared} marks compared");
        Assert.Null(outcome.Difference);
        Assert.Equal(replay.Marks.Count, outcome.MarksCompared);
    }

    [Fact]
    public void A_second_match_of_a_game_with_pauses_in_it_plays_back_identically_in_a_fresh_game()
    {
        using var game = new SimulatedGame(31);
        // A whole match first, back to the menu: whatever it leaves in the game must not steer the next one.
        Assert.True(game.PlayMatch(MatchSetup.Of(Four, people: 0, lives: 1, seed: 30), 600).Finished);
        game.ReturnToMenu();
        var recorder = ReplayRecorder.Install(game.Runtime, BuildIdentity.Current);
        Replay? kept = null;
        recorder.Kept += r => kept = r;
        var people = new ScriptedPeople(game.Input, 31);
        var frames = 0;
        void Play()
        {
            people.Step();
            // Once the fight is on, player 1 pauses the match with the pause key for a third of a second; later
            // Escape, the menus' way, pauses it for three frames.
            frames++;
            if (frames is 580 or 600)
                game.Input.Tap(InputKey.P);
            if (frames is 800 or 803)
                game.Input.Tap(InputKey.Escape);
        }
        var result = game.PlayMatch(MatchSetup.Of(Four, people: 2, lives: 2, seed: 31), 600, Play);
        Assert.True(result.Finished, result.Failure);
        Assert.NotNull(kept);
        // Both pauses are in the recording: 20 frames and 3.
        Assert.Equal(23, kept.Frames.Where(run => run.Frame.Paused).Sum(run => run.Count));

        var outcome = ReplayVerifier.Verify(kept);
        Assert.Null(outcome.Difference);
    }

    [Fact]
    public void A_quick_match_begun_inside_a_frame_replays_identically_when_played_back_from_between_frames()
    {
        // The quick match begins from a routine, in the middle of a frame, and its scene switch comes at the end of that
        // same frame; a playback begins between frames and switches a frame later. Both count from the switch.
        using var host = new HeadlessHost(5, configure: runtime => BattleStart.Install(runtime, silent: true));
        ScriptedInput.Install(host.Runtime);
        GameStart.Run(host.Runtime, new GameStartOptions { QuickMatch = [CharacterName.vorla, CharacterName.pimsy, CharacterName.drokk], Humans = 0 });
        var recorder = ReplayRecorder.Install(host.Runtime, BuildIdentity.Current);
        Replay? kept = null;
        recorder.Kept += r => kept = r;
        host.RunFrames(700);
        recorder.Abandon();

        Assert.NotNull(kept);
        Assert.False(kept.Finished);
        Assert.True(kept.Marks.Count >= 9, $"{kept.Marks.Count} marks");
        var outcome = ReplayVerifier.Verify(kept);
        Assert.Null(outcome.Difference);
    }

    [Fact]
    public void Watch_replay_on_the_ranking_plays_the_match_just_played_again_to_the_same_ranking()
    {
        using var game = new SimulatedGame(60);
        var recorder = ReplayRecorder.Install(game.Runtime, BuildIdentity.Current);
        var kept = 0;
        recorder.Kept += _ => kept++;
        var match = game.PlayMatch(MatchSetup.Of([CharacterName.drokk, CharacterName.vorla], people: 0, lives: 1, seed: 60), 600);
        Assert.True(match.Finished);
        var played = recorder.Last!;
        GameOverPanel? ranking = null;
        game.Host.RunUntil(
            () => (ranking = UIManager.Instance.GetPanel<GameOverPanel>(GameOverPanel.PanelName)) is { watchReplayBtn: { } button } && button.Owner.ActiveSelf,
            30, "the ranking's \"Watch replay\"");

        ranking!.OnClick(GameOverPanel.WatchReplayButton);
        ReplayPlayer? player = null;
        // The watched match lasts as long as the played one, whatever the fighters' numbers make of it.
        game.Host.RunUntil(() => (player ??= InputManager.Instance.Tape as ReplayPlayer) is { MatchOver: true }, match.GameSeconds + 30, "the watched match's end");

        Assert.Null(player!.Verdict());
        Assert.Equal(played.Ranking, player.Ranking);
        // Watching is no match of its own: nothing new was kept, and its ranking offers the same replay again.
        Assert.Equal(1, kept);
        Assert.Same(played, recorder.Last);
    }

    [Fact]
    public void A_match_left_through_the_pause_screen_is_kept_unfinished_and_plays_back_identically()
    {
        using var game = new SimulatedGame(70);
        var recorder = ReplayRecorder.Install(game.Runtime, BuildIdentity.Current);
        Replay? kept = null;
        recorder.Kept += r => kept = r;
        var people = new ScriptedPeople(game.Input, 70);
        Assert.True(game.BeginMatch(MatchSetup.Of(Four, people: 2, lives: 5, seed: 70)));
        for (var i = 0; i < 900; i++)
        {
            people.Step();
            game.Host.Step();
        }
        // Paused as a player pauses: a key, read inside a frame.
        game.Input.Tap(InputKey.P);
        SettingPanelInBattle? pause = null;
        game.Host.RunUntil(() => (pause = UIManager.Instance.GetPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName)) is not null, 5, "the pause screen");
        // The first press asks to be sure; the second leaves.
        pause!.OnClick("BackToMainMenu");
        game.Host.RunFrames(5);
        Assert.Null(kept);
        pause.OnClick("BackToMainMenu");

        Assert.NotNull(kept);
        Assert.False(kept.Finished);
        Assert.Empty(kept.Ranking);
        Assert.True(kept.FrameCount >= 880, $"{kept.FrameCount} frames");
        var outcome = ReplayVerifier.Verify(kept);
        Assert.Null(outcome.Difference);
        Assert.Equal(kept.Marks.Count, outcome.MarksCompared);
    }

    [Fact]
    public void Changing_one_recorded_input_is_reported_at_the_first_state_mark_after_it()
    {
        var (replay, _) = RecordTwoPeopleTwoComputers(21);
        // One frame of player 1 walking on a platform, turned the other way.
        var (changed, at) = TurnOneFrame(replay);
        var outcome = ReplayVerifier.Verify(changed);
        output.WriteLine($"changed frame {at}: {outcome.Difference}");

        Assert.NotNull(outcome.Difference);
        var firstMarkAfter = (at / StateMark.Interval + 1) * StateMark.Interval;
        Assert.StartsWith($"frame {firstMarkAfter}: ", outcome.Difference);
        Assert.Contains("P1 position", outcome.Difference);
    }

    /// <summary>
    /// The replay with one frame of player 1's movement reversed: the frame right after a state mark that shows player 1
    /// walking and still in play at the next mark, so the change must show there. Also that frame.
    /// </summary>
    private static (Replay Replay, long Frame) TurnOneFrame(Replay replay)
    {
        for (var m = 0; m + 1 < replay.Marks.Count; m++)
        {
            var mark = replay.Marks[m];
            if (!mark.P1.Present || mark.P1.State != (byte)PlayerState.move || !replay.Marks[m + 1].P1.Present)
                continue;
            var runs = replay.Frames.ToList();
            long start = 0;
            for (var i = 0; i < runs.Count; i++)
            {
                var run = runs[i];
                if (mark.Frame >= start + run.Count)
                {
                    start += run.Count;
                    continue;
                }
                if (run.Frame.P1.MoveX == 0 || run.Frame.P1.Pressed != FightButtons.None)
                    break;
                var before = (int)(mark.Frame - start);
                var turned = run.Frame.With(0, run.Frame.P1 with { MoveX = (sbyte)-run.Frame.P1.MoveX });
                runs.RemoveAt(i);
                var pieces = new List<FrameRun>();
                if (before > 0)
                    pieces.Add(run with { Count = before });
                pieces.Add(new FrameRun(turned, 1));
                if (run.Count - before - 1 > 0)
                    pieces.Add(run with { Count = run.Count - before - 1 });
                runs.InsertRange(i, pieces);
                var changed = new Replay
                {
                    Build = replay.Build, Seed = replay.Seed, Stock = replay.Stock, Seats = replay.Seats,
                    Frames = runs, Marks = replay.Marks, Ranking = replay.Ranking, Finished = replay.Finished,
                };
                return (changed, mark.Frame);
            }
        }
        throw new InvalidOperationException("the scripted match never shows player 1 walking at a state mark");
    }
}
