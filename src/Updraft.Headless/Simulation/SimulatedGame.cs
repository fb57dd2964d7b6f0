using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;

namespace Updraft.Headless.Simulation;

/// <summary>
/// The whole game in a headless host, silent, on a clock stepped 1/60 s a frame: it opens on the menu scene and plays
/// matches through the real battle flow as fast as the machine allows. One instance is one game: its singletons carry
/// over from match to match exactly as they do for a player who keeps pressing "Continue".
/// </summary>
public sealed class SimulatedGame : IDisposable
{
    /// <summary>Longest wait for a scene switch, the ranking or "Continue": each takes a few game seconds at most.</summary>
    private const double StepLimitSeconds = 30;

    /// <summary>
    /// Seconds spent on the menu after "Continue": longer than the longest platform spawn interval (4 s), whose last
    /// timer from the match is still waiting when the menu opens.
    /// </summary>
    public const double MenuSeconds = 5;

    private readonly ErrorSink errors = new();

    public SimulatedGame(long seed = 1)
    {
        Host = new HeadlessHost(seed, configure: runtime =>
        {
            runtime.Log.AddSink(errors);
            BattleStart.Install(runtime, silent: true);
        });
        Input = ScriptedInput.Install(Host.Runtime);
        GameSingletons.Create(Host.Runtime);
        BattleStart.OpenMenu(Host.Runtime);
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    /// <summary>The scripted devices: the fuzzer plays on them; a computer-only match never reads them.</summary>
    public ScriptedInput Input { get; }

    /// <summary>Error lines logged so far (kept, unlike the host's capture, which is cleared between matches).</summary>
    public IReadOnlyList<string> Errors => errors.Lines;

    /// <summary>The name of the active scene.</summary>
    public string ActiveScene => Runtime.Scenes.ActiveScene.Name;

    /// <summary>
    /// Plays one match from the menu: begins <paramref name="setup"/>, then runs frames until game over or
    /// <paramref name="maxSeconds"/> of game time. The set-up's seed restarts the random source first, so a match depends
    /// on its set-up alone. The limit counts unscaled time, so a paused match still ends; without a pause the two are the
    /// same.
    /// </summary>
    /// <param name="between">Runs before every frame of the match (the fuzzer's input); absent for a plain match.</param>
    /// <param name="mashPeople">Let a <see cref="Masher"/> press the keys of every person's seat before every frame.</param>
    public MatchResult PlayMatch(MatchSetup setup, double maxSeconds, Action? between = null, bool mashPeople = false)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var seed = setup.Seed ?? throw new ArgumentException("A simulated match needs a seed, so that it can be played again", nameof(setup));
        var characters = CharacterManager.Instance;
        var startTime = Runtime.Time.Time;
        var startElapsed = Host.Elapsed;
        var startFrame = Runtime.Time.FrameCount;
        var errorsBefore = errors.Lines.Count;
        var statistics = new MatchStatistics(() => Runtime.Time.Time, LevelsOf(setup));
        var mashers = mashPeople ? MashersFor(setup, seed) : [];
        statistics.Attach();
        string? failure = BeginMatch(setup) ? null : $"the set-up cannot be played: {setup.Problem}";
        try
        {
            // The battle controller's game-over line is the milestone: the stack is full then, and the ranking pops it later.
            while (failure is null && !errors.GameOver && Host.Elapsed - startElapsed < maxSeconds - 1e-9)
            {
                for (var i = 0; i < mashers.Length; i++)
                    mashers[i].Step();
                between?.Invoke();
                Host.Step();
            }
        }
        catch (AggregateException e)
        {
            failure = $"a callback threw: {e.InnerExceptions[0]}";
        }
        finally
        {
            statistics.Detach();
            foreach (var masher in mashers)
                masher.Stop();
        }
        var finished = failure is null && errors.GameOver;
        if (failure is null && errors.Lines.Count > errorsBefore)
            failure = $"the game logged an error: {errors.Lines[errorsBefore]}";
        var ranking = finished ? RankingOf(characters.gameOverInfo) : [];
        return new MatchResult
        {
            Seed = seed,
            Ranking = ranking,
            Players = statistics.Finish(ranking.Length > 0 ? ranking[0].Player : null),
            GameSeconds = Runtime.Time.Time - startTime,
            Frames = Runtime.Time.FrameCount - startFrame,
            Finished = finished,
            Failure = failure,
        };
    }

    /// <summary>
    /// Begins <paramref name="setup"/> as the selection screen's "Begin" does (its seed, if any, restarting the random
    /// source); the caller runs the frames. <see cref="IsOver"/> tells when the match has reached game over.
    /// </summary>
    /// <returns>False when the set-up cannot be played; the error is logged.</returns>
    public bool BeginMatch(MatchSetup setup)
    {
        errors.GameOver = false;
        return Match.Begin(Runtime, setup);
    }

    /// <summary>Who plays each slot as the statistics name it: the computer's level, or the masher for a person's seat.</summary>
    private static SeatLevel[] LevelsOf(MatchSetup setup)
    {
        var levels = new SeatLevel[MatchSetup.MaxSeats];
        for (var i = 0; i < levels.Length; i++)
        {
            var seat = setup.SeatOf((PlayerIndex)i);
            levels[i] = seat.Kind == SeatKind.Person ? SeatLevel.Masher : SeatLevel.Computer(ComputerLevel.Resolve(seat.Level));
        }
        return levels;
    }

    private Masher[] MashersFor(MatchSetup setup, long seed)
    {
        var mashers = new List<Masher>();
        for (var i = 0; i < MatchSetup.MaxSeats; i++)
        {
            if (setup.SeatOf((PlayerIndex)i) is { Kind: SeatKind.Person, Plays: true })
                mashers.Add(new Masher(Input, (PlayerIndex)i, () => Runtime.Time.Time, seed));
        }
        return [.. mashers];
    }

    /// <summary>True once the match begun last has reached game over.</summary>
    public bool IsOver => errors.GameOver;

    /// <summary>Game-over lines seen so far, whoever began the match.</summary>
    public int GameOvers => errors.GameOvers;

    /// <summary>From game over back to the menu: waits for the ranking, presses "Continue" when it shows, waits for the menu and stays on it for <see cref="MenuSeconds"/>.</summary>
    public void ReturnToMenu(Action? between = null)
    {
        RunUntil(() => BattleStart.Continue(), "the ranking's \"Continue\"", between);
        RunUntil(() => ActiveScene == BattleStart.MenuScene, "the menu scene", between);
        // A player spends a moment on the menu; in it the last match's final platform timer (on the frame hub, which
        // outlives scenes) runs out and ends, so what is left afterwards is what stays.
        var settled = Host.Elapsed + MenuSeconds;
        while (Host.Elapsed < settled)
        {
            between?.Invoke();
            Host.Step();
        }
        // The menu's tune is asked for a moment after the menu comes up and loads in the background; once it is in,
        // nothing of the menu is on its way any more.
        RunUntil(() => !AudioManager.Instance.IsLoadingMusic, "the menu's tune to load", between);
        // The capture keeps every line of the game; between matches nothing needs the old ones.
        Host.Capture.Clear();
    }

    /// <summary>The leak counts as they stand now.</summary>
    public LeakCounts Counts() => LeakCounts.Of(Runtime);

    public void Dispose() => Host.Dispose();

    private void RunUntil(Func<bool> condition, string description, Action? between)
    {
        var limit = Host.Elapsed + StepLimitSeconds;
        while (!condition())
        {
            if (Host.Elapsed >= limit)
                throw new TimeoutException($"Gave up after {StepLimitSeconds} s waiting for {description}");
            between?.Invoke();
            Host.Step();
        }
    }

    /// <summary>The ranking the drop-out stack makes: the winner first.</summary>
    internal static RankingEntry[] RankingOf(Stack<Character> stack)
    {
        // A stack enumerates from the top: exactly the order the ranking pops it in, the winner first.
        var ranking = new RankingEntry[stack.Count];
        var place = 0;
        foreach (var fighter in stack)
        {
            ranking[place] = new RankingEntry(place + 1, fighter.currentPlayerIndex, fighter.currentCharacterName);
            place++;
        }
        return ranking;
    }

    /// <summary>Keeps the error lines, which the simulator reports, and notices game over; the rest is the host capture's business.</summary>
    private sealed class ErrorSink : ILogSink
    {
        /// <summary>The battle controller's line at game over.</summary>
        public const string GameOverLine = GameManager.GameOverLine;

        public List<string> Lines { get; } = [];

        /// <summary>Set when the game-over line is written; the match loop clears it before each match.</summary>
        public bool GameOver { get; set; }

        public int GameOvers { get; private set; }

        public void Write(in LogLine line)
        {
            if (line.Level == LogLevel.Error)
                Lines.Add(line.Text);
            else if (line.Level == LogLevel.Info && line.Text == GameOverLine)
            {
                GameOver = true;
                GameOvers++;
            }
        }
    }
}
