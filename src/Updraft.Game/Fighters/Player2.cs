namespace Updraft.Game.Fighters;

/// <summary>The fighter of player 2's templates: a <see cref="Character"/> with the same defaults and nothing added.</summary>
public class Player2 : Character;
