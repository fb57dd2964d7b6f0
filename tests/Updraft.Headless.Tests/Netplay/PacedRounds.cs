using System.Diagnostics;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>Rounds of shown frames for games that play online in one test, each round on the wall clock.</summary>
internal static class PacedRounds
{
    /// <summary>
    /// Shortest wall time between two rounds: the games run up to 250 frames a second, so the per-peer message limit
    /// sees no more than a fast real game sends.
    /// </summary>
    public const double RoundSeconds = 0.004;

    /// <summary>
    /// The waits are written for a quiet machine; one busy with other builds runs the two games several times slower,
    /// and a wait that gives up there says nothing about the game.
    /// </summary>
    public const double Slack = 4;

    /// <summary>
    /// One wall clock for every wait of every test: the games' sessions take its time for their rate limits, and a clock
    /// that began again at 0 for each wait would look to them like time running backwards.
    /// </summary>
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>Runs rounds (each game's <paramref name="ticks"/> with the wall clock) until the condition holds; fails with <paramref name="state"/> after <paramref name="wallSeconds"/>.</summary>
    public static void RunUntil(Func<bool> condition, double wallSeconds, string description, Func<string> state, params Action<double>[] ticks)
    {
        var began = Clock.Elapsed.TotalSeconds;
        var round = began;
        while (!condition())
        {
            if (Clock.Elapsed.TotalSeconds - began > wallSeconds * Slack)
                throw new TimeoutException($"Gave up after {wallSeconds * Slack} s waiting for {description}: {state()}");
            while (Clock.Elapsed.TotalSeconds < round + RoundSeconds)
                Thread.Sleep(1);
            round = Clock.Elapsed.TotalSeconds;
            foreach (var tick in ticks)
                tick(round);
        }
    }
}
