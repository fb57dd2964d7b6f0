namespace Updraft.Runtime.Physics;

/// <summary>How a body moves. Objects with areas but no body are fixed in place and move only when code moves them.</summary>
public enum BodyKind
{
    /// <summary>Falls under gravity, is pushed by contacts and impulses.</summary>
    Dynamic,

    /// <summary>Moves only by the velocity it is given; ignores gravity and contacts, and carries what stands on it.</summary>
    Kinematic,
}
