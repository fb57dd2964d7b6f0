using Updraft.Game.Battle;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Replays;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Routines;

namespace Updraft.Game.Content;

/// <summary>How the game should begin: at the title screen, or straight in a match between the listed characters.</summary>
public sealed record GameStartOptions
{
    /// <summary>The characters of a quick match in slot order (two to four); empty for the title screen.</summary>
    public IReadOnlyList<CharacterName> QuickMatch { get; init; } = [];

    /// <summary>How many players people drive, from player 1 on: 0 to 4.</summary>
    public int Humans { get; init; } = 1;

    /// <summary>How well the computer plays its fighters, 1 … 9.</summary>
    public int ComputerLevel { get; init; } = Fighters.ComputerLevel.Default;

    /// <summary>A replay to watch straight away instead of the title screen or a quick match.</summary>
    public Replay? Watch { get; init; }
}

/// <summary>
/// The one entry a host calls after <see cref="GameContent.Install"/> and before the first frame: it opens the title
/// screen, starts a quick match the way the selection screen's "Begin" does, or plays a replay.
/// </summary>
public static class GameStart
{
    /// <summary>Starts the game in <paramref name="runtime"/> as <paramref name="options"/> ask.</summary>
    public static void Run(GameRuntime runtime, GameStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        var seats = new PlayerSeats(options.Humans, options.ComputerLevel);
        if (runtime.TryGetService<PlayerSeats>() is null)
            runtime.AddService(seats);
        else
            runtime.Log.Warning("GameStart.Run was called twice; the first start's seats stay");

        var quickMatch = QuickMatchOf(options, seats);
        if (options.QuickMatch.Count > 0 && quickMatch.Problem is not null)
            runtime.Log.Error($"A quick match needs two to four characters, not '{string.Join(",", options.QuickMatch)}'; the title screen opens instead");

        GameSingletons.Create(runtime);
        // A quick match leaves from the menu scene too, as every match does: the scene switch clears what the scene
        // before it held, and the first frame must have run before the battle's routines start.
        runtime.Scenes.Load(MenuScene.Name);
        if (options.Watch is { } replay)
            MonoManager.Instance.StartRoutine(WatchAfterFirstFrame(runtime, replay));
        else if (options.QuickMatch.Count > 0 && quickMatch.Problem is null)
            MonoManager.Instance.StartRoutine(QuickMatchAfterFirstFrame(runtime, quickMatch));
    }

    /// <summary>The quick match <paramref name="options"/> ask for: their characters in slot order, the first seats people as <paramref name="seats"/> say, the computer at their level, the usual lives.</summary>
    public static MatchSetup QuickMatchOf(GameStartOptions options, PlayerSeats seats)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(seats);
        return MatchSetup.Of(options.QuickMatch, seats.Humans, computerLevel: seats.ComputerLevel);
    }

    private static IEnumerator<Wait> WatchAfterFirstFrame(GameRuntime runtime, Replay replay)
    {
        yield return Wait.NextFrame;
        ReplayPlayer.Begin(runtime, replay);
    }

    private static IEnumerator<Wait> QuickMatchAfterFirstFrame(GameRuntime runtime, MatchSetup setup)
    {
        yield return Wait.NextFrame;
        Match.Begin(runtime, setup);
    }
}
