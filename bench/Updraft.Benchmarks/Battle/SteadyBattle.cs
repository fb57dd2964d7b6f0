using Updraft.Headless.Simulation;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;

namespace Updraft.Benchmarks.Battle;

/// <summary>
/// A battle in steady state: four computer fighters in play, the platform chain running, the frame loop of the real game
/// in the simulator's silent headless setup. Stocks are high so a match lasts; one that ends all the same is followed by
/// a new one as soon as a fighter is out for good, and frames are only handed out once all four fighters are in play again.
/// </summary>
public sealed class SteadyBattle : IDisposable
{
    private static readonly IReadOnlyList<CharacterName> Fighters = Roster.Characters;

    private readonly long seed;
    private readonly int computerLevel;
    private SimulatedGame game;
    private int matches;

    /// <param name="computerLevel">How well the four computers play; 0 for the default level.</param>
    public SteadyBattle(long seed = 1, int computerLevel = 0)
    {
        this.seed = seed;
        this.computerLevel = computerLevel;
        game = Start();
    }

    public PhysicsWorld Physics => PhysicsWorld.Of(game.Runtime);

    /// <summary>The runtime of the match being played; a new match has a new one.</summary>
    public GameRuntime Runtime => game.Runtime;

    /// <summary>How many times a new match was set up; a measure drops any burst in which this changed.</summary>
    public int Restarts { get; private set; }

    /// <summary>
    /// One frame of the battle (one physics step, as a frame of 1/60 s holds). Once a fighter is out for good the rest of
    /// the match is no longer a four-fighter battle, so the next match is set up right away, within this frame.
    /// </summary>
    public void Frame()
    {
        game.Host.Step();
        var characters = CharacterManager.Instance;
        if (game.IsOver || characters.gameOverInfo.Count > 0
            || characters.exitedCharacters.Count < Fighters.Count && game.ActiveScene != BattleStart.BattleScene)
            Restart();
    }

    /// <summary>Whether all four fighters are in play: between such frames the measure runs.</summary>
    public bool Full => !game.IsOver && CharacterManager.Instance.exitedCharacters.Count == Fighters.Count;

    /// <summary>Runs frames until all four fighters are in play.</summary>
    public void RunUntilFull()
    {
        var guard = 0;
        while (!Full)
        {
            Frame();
            if (++guard > 60 * 120)
                throw new TimeoutException("The battle did not get four fighters in play within two minutes");
        }
    }

    public void Dispose() => game.Dispose();

    private SimulatedGame Start()
    {
        var made = new SimulatedGame(seed + matches);
        made.BeginMatch(MatchSetup.Of(Fighters, people: 0, CharacterManager.MaxLifeTime, seed + matches, computerLevel));
        matches++;
        return made;
    }

    private void Restart()
    {
        Restarts++;
        game.Dispose();
        game = Start();
    }
}
