namespace Updraft.Runtime.Physics;

/// <summary>
/// What a look over the areas without the engine's tree asks of each area it goes over: the rules of the look (a
/// struct, so the shared loop in <see cref="PhysicsWorld.LookDirectly{TLook}"/> is made for each kind of look and
/// calls it without boxing or a delegate).
/// </summary>
internal interface IDirectLook
{
    /// <summary>How many areas the look goes over.</summary>
    int Count { get; }

    /// <summary>The area at <paramref name="index"/> when the look's rules let it answer wherever it is, or absent.</summary>
    PhysicsArea? Candidate(int index);

    /// <summary>Whether <paramref name="area"/>, a candidate that the tree would hand out for the box, answers the look exactly.</summary>
    bool Answers(PhysicsArea area);
}
