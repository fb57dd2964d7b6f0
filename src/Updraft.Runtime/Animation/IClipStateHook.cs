namespace Updraft.Runtime.Animation;

/// <summary>What a machine tells a hook about the state it is in.</summary>
/// <param name="Name">The state's name.</param>
/// <param name="Length">Seconds of game time the clip takes to play once at the state's speed.</param>
/// <param name="Looping">Whether the clip starts over at its end.</param>
/// <param name="Time">Seconds of game time since the state was entered or last started over.</param>
/// <param name="Loops">How many times a looping clip has come to its end since the state was entered.</param>
public readonly record struct ClipStateInfo(string Name, float Length, bool Looping, float Time, int Loops)
{
    /// <summary>Time as a fraction of the length: 0 at entry, 1 at the end; 1 for a clip of no length.</summary>
    public float NormalizedTime => Length > 0 ? Time / Length : 1f;
}

/// <summary>
/// Behaviour attached to one state of an <see cref="AnimationSet"/>; each machine has its own instance per state.
/// All calls come from the machine's update in the late phase of the frame, after the routines. Every method has an
/// empty default, so a hook implements only what it needs.
/// </summary>
public interface IClipStateHook
{
    /// <summary>
    /// Runs when the machine enters the state, after the state's keyed fields took their values at time 0 and before
    /// its first frame is advanced. <paramref name="layer"/> is the machine's layer, always 0: a machine has one.
    /// </summary>
    void OnStateEntered(SpriteStateMachine machine, ClipStateInfo state, int layer)
    {
    }

    /// <summary>Runs each time the state's clip reaches its end: once for a clip that holds its last frame, every round for a looping one.</summary>
    void OnClipEnded(SpriteStateMachine machine, ClipStateInfo state, int layer)
    {
    }

    /// <summary>Runs when the machine leaves the state for another one, before the next state's entry; the state's exit values have been written.</summary>
    void OnStateExited(SpriteStateMachine machine, ClipStateInfo state, int layer)
    {
    }
}
