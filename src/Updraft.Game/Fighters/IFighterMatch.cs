using Updraft.Game.Core;

namespace Updraft.Game.Fighters;

/// <summary>
/// What a fighter tells the match it plays in. The fighters know nothing of the battle above them; the game's start-up
/// registers the battle's implementation as a runtime service.
/// </summary>
public interface IFighterMatch
{
    /// <summary>The fighter of <paramref name="slot"/> has just lost a life and has <paramref name="livesLeft"/>; runs before <see cref="EventNames.LifeMinusOne"/> is raised.</summary>
    void LifeLost(PlayerIndex slot, int livesLeft);

    /// <summary><paramref name="fighter"/> has lost its last life and leaves the match; runs before <see cref="EventNames.TargetDie"/> is raised.</summary>
    void LeftMatch(Character fighter);
}
