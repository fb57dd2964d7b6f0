using Updraft.Game.Core;

namespace Updraft.Game.Fighters;

/// <summary>A person's fighter that the computer plays from now on, at <see cref="Level"/> (its person left the match).</summary>
public readonly record struct ComputerTakeover(PlayerIndex Player, int Level);
