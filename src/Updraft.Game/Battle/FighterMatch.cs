using Updraft.Game.Core;
using Updraft.Game.Fighters;

namespace Updraft.Game.Battle;

/// <summary>The battle's side of what a fighter tells its match: the character manager keeps the count.</summary>
public sealed class FighterMatch : IFighterMatch
{
    public void LifeLost(PlayerIndex slot, int livesLeft) => CharacterManager.Instance.UpdatePlayerConfigLifeTime(slot, livesLeft);

    public void LeftMatch(Character fighter) => CharacterManager.Instance.FighterOut(fighter);
}
