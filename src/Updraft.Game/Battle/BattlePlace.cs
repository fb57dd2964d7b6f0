using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Battle;

/// <summary>
/// The arena's box trigger. A tagged object other than a platform that leaves it is announced as a dead fighter, which
/// is how fighters lose lives: by falling out, being knocked out sideways or being carried out over the top.
/// </summary>
public sealed class BattlePlace : Component, ITriggerHandler
{
    /// <summary>The arena's box trigger on this object.</summary>
    public BoxArea? arenaColl;

    /// <summary>Runs once inside the add, before activation: finds the arena's box.</summary>
    protected override void OnCreate()
    {
        arenaColl = GetComponent<BoxArea>();
        if (arenaColl is null)
            Log.Error($"BattlePlace on '{Owner.Name}' has no box area; no fighter can leave the arena");
    }

    /// <summary>Runs after the physics step in which a tagged non-platform entered: raises <see cref="EventNames.CharacterInArena"/>.</summary>
    public void OnTriggerBegin(PhysicsArea own, PhysicsArea other)
    {
        if (IsArena(own) && Counts(other) && arenaColl is not null)
            EventCenter.Instance.EventTrigger(EventNames.CharacterInArena, arenaColl);
    }

    /// <summary>Runs after the physics step in which a tagged non-platform left: raises <see cref="EventNames.CharacterDead"/> with its fighter (absent if it has none).</summary>
    public void OnTriggerEnd(PhysicsArea own, PhysicsArea other)
    {
        if (IsArena(own) && Counts(other))
            EventCenter.Instance.EventTrigger(EventNames.CharacterDead, other.Owner.GetComponent<Character>());
    }

    private bool IsArena(PhysicsArea own) => arenaColl is null || ReferenceEquals(own, arenaColl);

    private static bool Counts(PhysicsArea other)
    {
        var tag = other.Owner.Tag;
        return tag != PlatformManager.PlatformTag && tag != SceneObject.Untagged;
    }
}
