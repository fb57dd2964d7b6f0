namespace Updraft.Game.Fighters;

/// <summary>The fighter of player 3's templates: a <see cref="Character"/> with the same defaults and nothing added.</summary>
public class Player3 : Character;
