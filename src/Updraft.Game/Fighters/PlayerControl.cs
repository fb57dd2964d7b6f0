using Updraft.Game.Core;
using Updraft.Game.Input;

namespace Updraft.Game.Fighters;

/// <summary>
/// The human control: copies player 1's or player 2's movement into the fighter every frame, and at fight start
/// ("初始化玩家的输入") lets the fighter subscribe its button handlers.
/// </summary>
public sealed class PlayerControl : IControlStrategy
{
    internal Character? _currentCharacter;

    public void StrategyEnter(Character character) => _currentCharacter = character;

    /// <summary>Listens to "初始化玩家的输入" with the fighter's <see cref="Character.EnablePlayerInput"/>.</summary>
    public void AddListener()
    {
        if (_currentCharacter is not null)
            EventCenter.Instance.AddEventListener(EventNames.InitPlayerInput, _currentCharacter.EnablePlayerInput);
    }

    /// <summary>Stops listening, then unsubscribes the fighter's button handlers; a second call finds nothing to remove.</summary>
    public void RemoveListener()
    {
        if (_currentCharacter is null)
            return;
        EventCenter.Instance.RemoveEventListener(EventNames.InitPlayerInput, _currentCharacter.EnablePlayerInput);
        _currentCharacter.DisablePlayerInput();
    }

    /// <summary>Player 1's or player 2's whole movement value into the fighter's input direction; players 3 and 4 get nothing.</summary>
    public void UpdateInput()
    {
        var character = _currentCharacter;
        if (character is null)
            return;
        switch (character.currentPlayerIndex)
        {
            case PlayerIndex.P1:
                InputManager.Instance.ReadPlayer1Value(out character.inputDirection);
                break;
            case PlayerIndex.P2:
                InputManager.Instance.ReadPlayer2Value(out character.inputDirection);
                break;
        }
    }
}
