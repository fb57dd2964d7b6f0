using Updraft.Game.Stage;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;

namespace Updraft.Game.Content.Scenes;

/// <summary>The content area of the two scenes: registers "MenuScene" and "BattleScene" with the scene catalogue.</summary>
public static class GameScenes
{
    public static void Register(GameRuntime runtime, ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        // The battle scene places its arena and exit on the game's layers; a host that set them up already keeps its rules.
        if (runtime.TryGetService<PhysicsWorld>() is { } physics && physics.Layers.IndexOf(GameLayers.Arena) < 0)
            GameLayers.Install(runtime);
        MenuScene.Register(runtime);
        BattleScene.Register(runtime);
    }
}
