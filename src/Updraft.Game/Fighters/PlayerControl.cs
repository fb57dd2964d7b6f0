using Updraft.Game.Core;
using Updraft.Game.Input;

namespace Updraft.Game.Fighters;

/// <summary>
/// The human control: copies its player's movement into the fighter every frame, and at fight start
/// (<see cref="EventNames.InitPlayerInput"/>) lets the fighter subscribe its button handlers.
/// </summary>
public sealed class PlayerControl : IControlStrategy
{
    internal Character? _currentCharacter;

    public void StrategyEnter(Character character) => _currentCharacter = character;

    /// <summary>Listens to <see cref="EventNames.InitPlayerInput"/> with the fighter's <see cref="Character.EnablePlayerInput"/>.</summary>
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

    /// <summary>The fighter's player's whole movement value into its input direction, from that player's seat.</summary>
    public void UpdateInput()
    {
        var character = _currentCharacter;
        if (character is null)
            return;
        InputManager.Instance.ReadMove(character.currentPlayerIndex, out character.inputDirection);
        if (character.inputDirection != System.Numerics.Vector2.Zero)
            character.HasPressedAnything = true;
    }
}
