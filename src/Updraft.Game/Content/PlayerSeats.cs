using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content;

/// <summary>
/// How many players people drive (0 to 4), as the start-up was told: the first slots, on keys left, keys right, pad 1
/// and pad 2 in that order; and how well the computer plays the others. The selection screen starts its seats from it
/// on its first visit (later visits keep the seats the players set), and a quick match its set-up.
/// </summary>
public sealed class PlayerSeats
{
    /// <summary>Seats people can take: all four.</summary>
    public const int MaxHumans = MatchSetup.MaxSeats;

    public PlayerSeats(int humans, int computerLevel = Fighters.ComputerLevel.Default)
    {
        Humans = Math.Clamp(humans, 0, MaxHumans);
        ComputerLevel = Math.Clamp(computerLevel, Fighters.ComputerLevel.Lowest, Fighters.ComputerLevel.Highest);
    }

    /// <summary>0: computers drive everyone; 1: player 1 is a person; 2: players 1 and 2 are; and so on.</summary>
    public int Humans { get; }

    /// <summary>The level, 1 … 9, of every computer-driven slot.</summary>
    public int ComputerLevel { get; }

    /// <summary>The seats of <paramref name="runtime"/>, or the usual one person when the start-up set none.</summary>
    public static PlayerSeats Of(GameRuntime runtime) => runtime.TryGetService<PlayerSeats>() ?? new PlayerSeats(1);

    /// <summary>Marks the table's first slots as human-driven, the rest as computer-driven, and gives every slot the computer level; missing slots are left alone.</summary>
    public void ApplyTo(CharacterManager characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        // The selection screen's set-up takes each computer's level from here.
        foreach (var config in characters.playerConfigs.Values)
        {
            config.seat = config.seat with { Level = ComputerLevel };
            config.isPlayer = (int)config.configPlayerIndex < Humans;
        }
    }
}

/// <summary>Sits on the selection screen: the table "Single" just made gets the start-up's human seats.</summary>
public sealed class SeatAssignment : Component
{
    /// <summary>Runs once inside the add that places the selection screen, which comes a frame after "Single" built the table.</summary>
    protected override void OnCreate() => PlayerSeats.Of(Runtime).ApplyTo(CharacterManager.Instance);
}
