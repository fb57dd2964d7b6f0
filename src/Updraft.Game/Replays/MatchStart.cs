using Updraft.Game.Battle;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Replays;

/// <summary>
/// Where a recorded match's frames start counting: the first fight frame in the battle scene that the match switched
/// to. A match may be begun by a click, from a routine or between two frames, and the switch comes at the end of that
/// frame or of the next; counting from the switch lines a recording and its playback up frame for frame whichever way
/// each was begun.
/// </summary>
internal struct MatchStart
{
    private Scene? left;
    private bool reached;

    /// <summary>Notes the scene the match is begun from.</summary>
    public void Begin(GameRuntime runtime)
    {
        left = runtime.Scenes.ActiveScene;
        reached = false;
    }

    /// <summary>True from the first frame in which the battle scene the match switched to is the active one.</summary>
    public bool Reached(GameRuntime runtime)
    {
        if (!reached)
        {
            var active = runtime.Scenes.ActiveScene;
            reached = !ReferenceEquals(active, left) && active.Name == Match.BattleSceneName;
        }
        return reached;
    }
}
