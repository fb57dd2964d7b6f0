using Updraft.Runtime.Animation;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

/// <summary>
/// Switches a fighter's sprite animation by state name, ignoring a request for the name it switched to last, and holds
/// the gate that the fighter's actions test.
/// </summary>
public class AnimationPlayer : Component
{
    /// <summary>The animation state machine on the same object, found on creation.</summary>
    internal SpriteStateMachine? anim;

    /// <summary>The last name switched to; "" before the first switch.</summary>
    internal string currentAnimation = "";

    /// <summary>
    /// While false, jump, drop, melee attack, parry and skill are refused. Animation data may key it false while a clip
    /// plays; an exit hook opens it again. The game's logic never closes it.
    /// </summary>
    public bool canTransition = true;

    /// <summary>The last animation name asked for.</summary>
    public string CurrentAnimation => currentAnimation;

    /// <summary>Runs once when the fighter is placed, before its activation: finds the animation state machine.</summary>
    protected override void OnCreate() => anim = GetComponent<SpriteStateMachine>();

    /// <summary>
    /// Switches to <paramref name="newAnimation"/> unless it is the name asked for last (ordinal comparison, against the
    /// last request rather than what plays). <paramref name="crossFadeDuration"/> is the blend as a fraction of the clip;
    /// <paramref name="quickTransition"/> is not read.
    /// </summary>
    public void ChangeAnimation(string newAnimation, bool quickTransition, float crossFadeDuration)
    {
        if (string.Equals(newAnimation, currentAnimation, StringComparison.Ordinal))
            return;
        currentAnimation = newAnimation;
        anim ??= GetComponent<SpriteStateMachine>();
        anim?.CrossFade(newAnimation, crossFadeDuration);
    }
}
