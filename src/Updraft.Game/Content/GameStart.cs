using Updraft.Game.Battle;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Routines;

namespace Updraft.Game.Content;

/// <summary>How the game should begin: at the title screen, or straight in a match between the listed characters.</summary>
public sealed record GameStartOptions
{
    /// <summary>The characters of a quick match in slot order (two to four); empty for the title screen.</summary>
    public IReadOnlyList<CharacterName> QuickMatch { get; init; } = [];

    /// <summary>How many of players 1 and 2 people drive: 0, 1 or 2.</summary>
    public int Humans { get; init; } = 1;

    /// <summary>How well the computer plays its fighters, 1 … 9.</summary>
    public int ComputerLevel { get; init; } = Fighters.ComputerLevel.Default;
}

/// <summary>
/// The one entry a host calls after <see cref="GameContent.Install"/> and before the first frame: it opens the title
/// screen, or starts a quick match the way the selection screen's "Begin" does.
/// </summary>
public static class GameStart
{
    /// <summary>The stock of a quick match: what the title's "StartGame" sets.</summary>
    public const int QuickMatchStock = 5;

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

        var fighters = CountFighters(options.QuickMatch);
        if (options.QuickMatch.Count > 0 && fighters < 2)
            runtime.Log.Error($"A quick match needs two to four characters, not '{string.Join(",", options.QuickMatch)}'; the title screen opens instead");

        // The game's singletons belong to the runtime last made current on this thread.
        runtime.MakeCurrent();
        // The audio manager reads the stored volumes as the frame hub starts; made now, that is before the first frame.
        _ = AudioManager.Instance;
        // A quick match leaves from the menu scene too, as every match does: the scene switch clears what the scene
        // before it held, and the first frame must have run before the battle's routines start.
        runtime.Scenes.Load(MenuScene.Name);
        if (fighters >= 2)
            MonoManager.Instance.StartRoutine(QuickMatchAfterFirstFrame(runtime, options.QuickMatch, seats));
    }

    private static IEnumerator<Wait> QuickMatchAfterFirstFrame(GameRuntime runtime, IReadOnlyList<CharacterName> roster, PlayerSeats seats)
    {
        yield return Wait.NextFrame;
        QuickMatch(runtime, roster, seats);
    }

    private static void QuickMatch(GameRuntime runtime, IReadOnlyList<CharacterName> roster, PlayerSeats seats)
    {
        var characters = CharacterManager.Instance;
        characters.InitPlayerConfigLifeTime(QuickMatchStock);
        characters.InitializeCharacterConfig(seats.Humans >= 2);
        seats.ApplyTo(characters);
        for (var slot = 0; slot < roster.Count && slot < 4; slot++)
            characters.UpdatePlayerConfigName((PlayerIndex)slot, roster[slot]);
        runtime.Log.Info($"Quick match: {string.Join(", ", roster)} with {seats.Humans} human player(s), the computer at level {seats.ComputerLevel}");

        // Exactly what "Begin" does once two previews stand.
        var platforms = PlatformManager.Instance;
        SceneMgr.Instance.LoadSceneAsync(ChooseMenuPanel.BattleSceneName, platforms.InitializePlatformList);
        platforms.canCreatePlatform = true;
        GameManager.Instance.InitBeforeFight();
    }

    private static int CountFighters(IReadOnlyList<CharacterName> roster)
    {
        var count = 0;
        for (var i = 0; i < roster.Count && i < 4; i++)
        {
            if (roster[i] is >= CharacterName.vorla and <= CharacterName.zelto)
                count++;
        }
        return count;
    }
}
