namespace Updraft.Game.Fighters;

/// <summary>The fighter of player 1's templates: a <see cref="Character"/> with the same defaults and nothing added.</summary>
public class Player1 : Character;
