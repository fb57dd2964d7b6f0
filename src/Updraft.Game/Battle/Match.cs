using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Stage;
using Updraft.Runtime.Hosting;

namespace Updraft.Game.Battle;

/// <summary>
/// The one way a match begins: from a <see cref="MatchSetup"/>, whoever asks (the selection screen's "Begin", a quick
/// match, the simulator, a test). It fills the character manager's table from the seats, switches to the battle scene
/// and readies the platforms and the battle controller; the fighters arrive once the stage stands. Every match gets a
/// seed (the set-up's, or one drawn) and is announced with <see cref="EventNames.MatchBegins"/>, which is where a replay's recording begins.
/// </summary>
public static class Match
{
    /// <summary>The scene a match is played in.</summary>
    public const string BattleSceneName = "BattleScene";

    /// <summary>
    /// Begins the match <paramref name="setup"/> describes in <paramref name="runtime"/>, which must be the current game.
    /// A set-up that cannot be played (see <see cref="MatchSetup.Problem"/>) is logged as an error and nothing changes.
    /// </summary>
    /// <returns>True when the match is under way.</returns>
    public static bool Begin(GameRuntime runtime, MatchSetup setup)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(setup);
        if (setup.Problem is { } problem)
        {
            runtime.Log.Error($"No match begins: {problem}");
            return false;
        }
        // Before anything draws: the fighters' arrival order and every platform come from this stream. A set-up without
        // a seed gets one drawn from the stream as it stands, so every match has a seed it can be replayed from.
        var random = runtime.Random;
        var seed = setup.Seed ?? (long)(((ulong)random.NextUInt() << 31) ^ random.NextUInt());
        random.Reseed(seed);

        var characters = CharacterManager.Instance;
        // The spawn offsets of the last match must not steer this one's.
        characters.lastRandomOffset = float.NaN;
        characters.InitPlayerConfigLifeTime(setup.Lives);
        characters.InitializeCharacterConfig(p2IsPlayer: false);
        foreach (var config in characters.playerConfigs.Values)
        {
            var seat = setup.SeatOf(config.configPlayerIndex);
            config.seat = seat;
            config.isPlayer = seat.Kind == SeatKind.Person;
            config.configCharacterName = seat.Plays ? seat.Character : CharacterName.non;
            // A person's fighter reads the seat's own keyboard half or pad from the first frame of the match.
            if (seat.Kind == SeatKind.Person)
                InputManager.Instance.SetSeatDevice(config.configPlayerIndex, seat.Device);
        }
        runtime.Log.Info($"Match begins: {setup}");
        MatchHistory.Of(runtime).Began(setup);

        var platforms = PlatformManager.Instance;
        SceneMgr.Instance.LoadSceneAsync(BattleSceneName, platforms.InitializePlatformList);
        platforms.canCreatePlatform = true;
        GameManager.InitBeforeFight(runtime);
        // From here on the match depends on its set-up, its seed and the people's input alone: the recorder starts.
        EventCenter.Instance.EventTrigger(EventNames.MatchBegins, setup with { Seed = seed });
        return true;
    }
}
