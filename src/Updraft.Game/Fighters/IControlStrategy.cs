namespace Updraft.Game.Fighters;

/// <summary>What steers a fighter: a human through the input manager, or the computer. The fighter sees its controller only through this.</summary>
public interface IControlStrategy
{
    /// <summary>Subscribes whatever the strategy needs; called once at configuration, right after <see cref="StrategyEnter"/>.</summary>
    void AddListener();

    /// <summary>Undoes <see cref="AddListener"/>; called when the fighter leaves play and again on its deactivation, so a second call must find nothing to remove.</summary>
    void RemoveListener();

    /// <summary>Remembers the fighter to steer; called once at configuration, right after the strategy is made.</summary>
    void StrategyEnter(Character character);

    /// <summary>
    /// The fight has begun already (a computer taking over a person's fighter midway): act from now on rather than
    /// from a start that has been and gone. Nothing for a strategy that does not wait for the start.
    /// </summary>
    void JoinFight()
    {
    }

    /// <summary>Brings the fighter's input direction up to date (and, for the computer, decides and acts); called every frame after the ground test and before the state step.</summary>
    void UpdateInput();
}
