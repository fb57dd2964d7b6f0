using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content;

/// <summary>
/// How many of players 1 and 2 people drive (0, 1 or 2) and how well the computer plays the others, as the start-up
/// was told. The selection screen applies it to the fresh table the title's "Single" builds, and a quick match to the
/// table it fills; players 3 and 4 are always driven by the computer.
/// </summary>
public sealed class PlayerSeats
{
    /// <summary>Seats people can take: players 1 and 2.</summary>
    public const int MaxHumans = 2;

    public PlayerSeats(int humans, int computerLevel = Fighters.ComputerLevel.Default)
    {
        Humans = Math.Clamp(humans, 0, MaxHumans);
        ComputerLevel = Math.Clamp(computerLevel, Fighters.ComputerLevel.Lowest, Fighters.ComputerLevel.Highest);
    }

    /// <summary>0: computers drive everyone; 1: player 1 is a person; 2: players 1 and 2 are.</summary>
    public int Humans { get; }

    /// <summary>The level, 1 … 9, of every computer-driven slot.</summary>
    public int ComputerLevel { get; }

    /// <summary>The seats of <paramref name="runtime"/>, or the usual one person when the start-up set none.</summary>
    public static PlayerSeats Of(GameRuntime runtime) => runtime.TryGetService<PlayerSeats>() ?? new PlayerSeats(1);

    /// <summary>Marks the table's slots 1 and 2 as human- or computer-driven and gives every slot the computer level; missing slots are left alone.</summary>
    public void ApplyTo(CharacterManager characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        // The selection screen's set-up takes each computer's level from here.
        foreach (var config in characters.playerConfigs.Values)
            config.seat = config.seat with { Level = ComputerLevel };
        if (characters.playerConfigs.TryGetValue(PlayerIndex.P1, out var p1))
            p1.isPlayer = Humans >= 1;
        if (characters.playerConfigs.TryGetValue(PlayerIndex.P2, out var p2))
            p2.isPlayer = Humans >= 2;
    }
}

/// <summary>Sits on the selection screen: the table "Single" just made gets the start-up's human seats.</summary>
public sealed class SeatAssignment : Component
{
    /// <summary>Runs once inside the add that places the selection screen, which comes a frame after "Single" built the table.</summary>
    protected override void OnCreate() => PlayerSeats.Of(Runtime).ApplyTo(CharacterManager.Instance);
}
