using Updraft.Game.Battle;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Replays;
using Updraft.Game.Ui;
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

    /// <summary>Online play to go straight to: the online screen, hosting a room or joining one.</summary>
    public OnlineStart? Online { get; init; }
}

/// <summary>
/// The one entry a host calls after <see cref="GameContent.Install"/> and before the first frame: it opens the title
/// screen, starts a quick match the way the selection screen's "Begin" does, plays a replay, or opens the online
/// screen hosting or joining a room.
/// </summary>
public static class GameStart
{
    /// <summary>Frames the online screen waits for the title to be up; it takes two, so more means the menu never came.</summary>
    private const int TitleFrames = 600;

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
        else if (options.Online is { } online)
            StartOnline(runtime, online);
    }

    /// <summary>
    /// Opens the online screen over the title once the title is up, then hosts the room or fills in the address and
    /// code and joins, as the screen's own buttons do. The port stays this game's for any room it hosts later.
    /// </summary>
    public static void StartOnline(GameRuntime runtime, OnlineStart online)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(online);
        if (runtime.TryGetService<IOnlinePlay>() is null)
        {
            runtime.Log.Error("Online play was asked for, but this game has none; the title screen opens instead");
            return;
        }
        if (runtime.TryGetService<OnlineStart>() is null)
            runtime.AddService(online);
        MonoManager.Instance.StartRoutine(OnlineOnceTitleIsUp(runtime, online));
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

    private static IEnumerator<Wait> OnlineOnceTitleIsUp(GameRuntime runtime, OnlineStart online)
    {
        // The panel belongs to the scene it is asked for in: the menu's, which comes at the end of the first frame.
        var title = runtime.Scenes.FindComponent<MainMenuPanel>();
        for (var frame = 0; title is not { IsActive: true }; frame++)
        {
            if (frame == TitleFrames)
            {
                runtime.Log.Error("The title screen never came up, so the online screen could not open");
                yield break;
            }
            yield return Wait.NextFrame;
            title = runtime.Scenes.FindComponent<MainMenuPanel>();
        }
        // Out of the title the way "Start" and "Online match" lead, so Back from the online screen returns to it.
        UIManager.Instance.AddCurrentPanel(MainMenuPanel.PanelName, title);
        UIManager.Instance.HidePanel(MainMenuPanel.PanelName);
        UIManager.Instance.ShowPanel<OnlinePanel>(OnlinePanel.PanelName, panel =>
        {
            if (online.Hosting)
            {
                panel.OnClick("Host");
                return;
            }
            panel.Prefill(online.Address, online.Code);
            panel.OnClick("Join");
        });
    }

    private static IEnumerator<Wait> QuickMatchAfterFirstFrame(GameRuntime runtime, MatchSetup setup)
    {
        yield return Wait.NextFrame;
        Match.Begin(runtime, setup);
    }
}
