using System.Numerics;
using Updraft.Game.Core;

namespace Updraft.Game.Fighters;

/// <summary>The configuration of one player slot; the slot's fighter keeps this very record for its whole life.</summary>
public sealed class PlayerConfig
{
    /// <summary>True when a human steers the slot, false for the computer.</summary>
    public bool isPlayer;

    /// <summary>Lives left for the slot.</summary>
    public int lifeTime;

    /// <summary>The slot this record describes.</summary>
    public PlayerIndex configPlayerIndex;

    /// <summary>The character the slot plays; <see cref="CharacterName.non"/> keeps the slot out of the match.</summary>
    public CharacterName configCharacterName;

    /// <summary>Where the slot's fighter is created; set when the fighter is loaded.</summary>
    public Vector3 spawnPosition;

    /// <summary>Who plays the slot, as the match's set-up said: the person's device or the computer's level.</summary>
    public Seat seat = Seat.Nobody;
}
