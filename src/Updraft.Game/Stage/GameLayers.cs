using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;

namespace Updraft.Game.Stage;

/// <summary>
/// The game's collision layers and which of them meet. Every layer has a fixed number, so a layer's number never depends
/// on which part of the game asked for it first. Installed once when the game's runtime is set up (the platform manager
/// installs it itself if nobody did); installing again keeps the numbers and puts the starting rules back.
/// </summary>
public static class GameLayers
{
    /// <summary>Layers of the fighters, by player index: "Player1" … "Player4".</summary>
    public static readonly string[] PlayerLayers = ["Player1", "Player2", "Player3", "Player4"];

    /// <summary>Layers of the platforms, by position in the platform list: "Platform1" … "Platform10".</summary>
    public static readonly string[] PlatformLayers =
        ["Platform1", "Platform2", "Platform3", "Platform4", "Platform5", "Platform6", "Platform7", "Platform8", "Platform9", "Platform10"];

    /// <summary>Platforms beyond the tenth live one: no fighter meets or senses them until older ones leave.</summary>
    public const string PlatformOverflow = "PlatformOverflow";

    /// <summary>Melee hit areas: they meet the fighters and untagged scenery only.</summary>
    public const string HitArea = "HitArea";

    /// <summary>Projectiles: they meet the fighters and untagged scenery only.</summary>
    public const string Projectile = "Projectile";

    /// <summary>The arena's trigger box: it hears fighters only, so a hit area or a projectile leaving it is no death.</summary>
    public const string Arena = "Arena";

    /// <summary>The trigger where platforms leave the stage: it hears platforms only.</summary>
    public const string PlatformExit = "PlatformExit";

    /// <summary>Number the first fighter layer takes when nobody defined it before; the other layers follow it.</summary>
    public const int FirstPreferredLayer = 8;

    /// <summary>
    /// Defines every layer of the game and sets the rules between them: fighters pass through each other, stand on
    /// every platform layer, and meet hit areas, projectiles and the arena; platforms meet only fighters, the default
    /// layer and the platform exit; the overflow layer meets nothing but the platform exit. A name some other part
    /// defined first keeps its number.
    /// </summary>
    public static void Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var world = runtime.TryGetService<PhysicsWorld>();
        if (world is null)
        {
            runtime.Log.Error("GameLayers needs the physics world; the game's collision layers are not defined");
            return;
        }
        var layers = world.Layers;
        var players = new int[PlayerLayers.Length];
        var platforms = new int[PlatformLayers.Length];
        var next = FirstPreferredLayer;
        for (var i = 0; i < players.Length; i++)
            players[i] = Define(layers, PlayerLayers[i], next++);
        for (var i = 0; i < platforms.Length; i++)
            platforms[i] = Define(layers, PlatformLayers[i], next++);
        var overflow = Define(layers, PlatformOverflow, next++);
        var hitArea = Define(layers, HitArea, next++);
        var projectile = Define(layers, Projectile, next++);
        var arena = Define(layers, Arena, next++);
        var exit = Define(layers, PlatformExit, next);
        if (Array.IndexOf(players, -1) >= 0 || Array.IndexOf(platforms, -1) >= 0 || overflow < 0 || hitArea < 0 || projectile < 0 || arena < 0 || exit < 0)
        {
            runtime.Log.Error("Not every collision layer of the game could be defined; the collision rules stay as they were");
            return;
        }

        var rules = world.Collisions;
        int[] own = [.. players, .. platforms, overflow, hitArea, projectile, arena, exit];
        // Start from "nothing meets" for the game's own layers, then switch on exactly the pairs the match needs.
        foreach (var layer in own)
        {
            for (var other = 0; other < LayerRegistry.LayerCount; other++)
                rules.Ignore(layer, other);
        }
        foreach (var player in players)
        {
            rules.Restore(player, 0);
            foreach (var platform in platforms)
                rules.Restore(player, platform);
            rules.Restore(player, hitArea);
            rules.Restore(player, projectile);
            rules.Restore(player, arena);
        }
        foreach (var platform in platforms)
        {
            rules.Restore(platform, 0);
            rules.Restore(platform, exit);
        }
        rules.Restore(overflow, exit);
        rules.Restore(hitArea, 0);
        rules.Restore(projectile, 0);
    }

    private static int Define(LayerRegistry layers, string name, int preferred)
    {
        var known = layers.IndexOf(name);
        if (known >= 0)
            return known;
        return layers.NameOf(preferred) is null ? layers.Define(name, preferred) : layers.Define(name);
    }
}
