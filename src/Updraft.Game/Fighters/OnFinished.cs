using Updraft.Game.Core;
using Updraft.Runtime.Animation;
using Updraft.Runtime.Routines;

namespace Updraft.Game.Fighters;

/// <summary>
/// The exit hook of an action animation (attack, ranged skill, finisher, hurt): when its state is entered it waits the
/// clip's length, then switches the fighter to the configured next animation and state and opens the action gate.
/// Attach one per state with <c>state.WithHook(() =&gt; new OnFinished(character, PlayerState.idle))</c>.
/// </summary>
public sealed class OnFinished : IClipStateHook
{
    internal string _nextAnimation = "";
    internal CharacterName _characterName;
    internal PlayerState _nextState;
    internal Character? _character;
    internal AnimationPlayer? _animPlayer;

    /// <summary>A hook that takes <paramref name="characterName"/>'s animation for <paramref name="nextState"/> when its clip has played.</summary>
    public OnFinished(CharacterName characterName, PlayerState nextState)
    {
        _characterName = characterName;
        _nextState = nextState;
    }

    /// <summary>
    /// Runs in the animation update of the frame the hooked state is entered. The wait is not cancelled when the state is
    /// left early, and the fighter's state is not tested when it ends.
    /// </summary>
    public void OnStateEntered(SpriteStateMachine machine, ClipStateInfo state, int layer)
    {
        _animPlayer = machine.Owner.GetComponent<AnimationPlayer>();
        _character = machine.Owner.GetComponent<Character>();
        if (_animPlayer is null)
            return;
        _nextAnimation = CharacterAnimation.GetAnimString(_characterName, _nextState, _animPlayer.Runtime.Log);
        // Hosted by the animation player, so a destroyed fighter's pending hooks never fire. The wait keeps its own
        // fighter: one hook can serve the machines of several fighters made from one template, and the fields above
        // name only the fighter that entered the state last.
        _animPlayer.StartRoutine(WaitForClipEnd(state.Length, _animPlayer, _character, _nextAnimation));
    }

    private IEnumerator<Wait> WaitForClipEnd(float length, AnimationPlayer player, Character? character, string nextAnimation)
    {
        yield return Wait.Seconds(length);
        player.ChangeAnimation(nextAnimation, false, 0f);
        character?.SwitchPlayerState(_nextState);
        player.canTransition = true;
    }
}
