using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

/// <summary>The tags and collision layer names that tell fighters and platform positions apart.</summary>
public static class FighterLayers
{
    /// <summary>Number of platform positions that have a layer of their own.</summary>
    public const int PlatformLayerCount = 10;

    /// <summary>Fighter tags by player index.</summary>
    public static readonly string[] PlayerTags = ["player1", "player2", "player3", "player4"];

    /// <summary>Fighter layer names by player index.</summary>
    public static string[] PlayerLayerNames => GameLayers.PlayerLayers;

    /// <summary>Platform layer names by list position: position 0 is "Platform1".</summary>
    public static string[] PlatformLayerNames => GameLayers.PlatformLayers;

    /// <summary>The tag of a fighter with this index; "Untagged" outside P1 … P4.</summary>
    public static string TagOf(PlayerIndex index) =>
        (int)index is >= 0 and < 4 ? PlayerTags[(int)index] : SceneObject.Untagged;

    /// <summary>The layer name of a fighter with this index; "Default" outside P1 … P4.</summary>
    public static string LayerNameOf(PlayerIndex index) =>
        (int)index is >= 0 and < 4 ? PlayerLayerNames[(int)index] : LayerRegistry.DefaultName;

    /// <summary>The player a fighter tag names; false for any other tag.</summary>
    public static bool TryGetPlayerIndex(string? tag, out PlayerIndex index)
    {
        for (var i = 0; i < PlayerTags.Length; i++)
        {
            if (string.Equals(tag, PlayerTags[i], StringComparison.Ordinal))
            {
                index = (PlayerIndex)i;
                return true;
            }
        }
        index = PlayerIndex.P1;
        return false;
    }

    /// <summary>
    /// Makes sure the game's collision layers exist before a fighter reads their numbers; a fighter made in a runtime
    /// whose layers nobody installed yet installs them itself.
    /// </summary>
    public static LayerRegistry Ensure(GameRuntime runtime)
    {
        var layers = PhysicsWorld.Of(runtime).Layers;
        if (layers.IndexOf(GameLayers.PlayerLayers[0]) < 0 || layers.IndexOf(GameLayers.PlatformLayers[^1]) < 0)
            GameLayers.Install(runtime);
        return layers;
    }
}
