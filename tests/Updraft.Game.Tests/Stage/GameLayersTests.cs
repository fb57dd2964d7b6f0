/*
 * Checks that GameLayers.Install defines the match's physics layers and sets which of them
 * collide. The host runs Install while it is being configured, and the tests then ask its
 * PhysicsWorld through layer names, since the numbers behind them are not fixed. The last test
 * installs into a second host where one name is already taken.
 */
using Updraft.Game.Stage;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Physics;

namespace Updraft.Game.Tests.Stage;

public sealed class GameLayersTests : IDisposable
{
    private readonly HeadlessHost host = new(configure: GameLayers.Install);

    public void Dispose() => host.Dispose();

    private PhysicsWorld Physics => PhysicsWorld.Of(host.Runtime);

    private bool Meet(string a, string b) => Physics.Collisions.Collides(Physics.Layers.IndexOf(a), Physics.Layers.IndexOf(b));

    [Fact]
    public void All_fourteen_fighter_and_platform_layers_are_defined()
    {
        foreach (var name in GameLayers.PlayerLayers.Concat(GameLayers.PlatformLayers))
            Assert.True(Physics.Layers.IndexOf(name) > 0, name);
        // Counting distinct numbers shows that no two of the 4 fighter and 10 platform names share
        // a layer.
        Assert.Equal(14, GameLayers.PlayerLayers.Concat(GameLayers.PlatformLayers).Select(Physics.Layers.IndexOf).Distinct().Count());
    }

    /// <summary>
    /// Fighters pass through each other but meet platforms, hit areas, projectiles and the arena.
    /// Platforms beyond the tenth sit on the overflow layer and meet no fighter, though they still
    /// meet the exit.
    /// </summary>
    [Theory]
    [InlineData("Player1", "Player2", false)]
    [InlineData("Player3", "Player4", false)]
    [InlineData("Player2", "Platform10", true)]
    [InlineData("Player4", GameLayers.HitArea, true)]
    [InlineData("Player1", GameLayers.Projectile, true)]
    [InlineData("Player3", GameLayers.Arena, true)]
    [InlineData("Player1", GameLayers.PlatformOverflow, false)]
    [InlineData("Player1", GameLayers.PlatformExit, false)]
    [InlineData(GameLayers.HitArea, GameLayers.Arena, false)]
    [InlineData(GameLayers.Projectile, GameLayers.Arena, false)]
    [InlineData(GameLayers.Projectile, "Platform3", false)]
    [InlineData(GameLayers.HitArea, LayerRegistry.DefaultName, true)]
    [InlineData("Platform1", "Platform2", false)]
    [InlineData("Platform5", GameLayers.PlatformExit, true)]
    [InlineData(GameLayers.PlatformOverflow, GameLayers.PlatformExit, true)]
    [InlineData("Platform5", GameLayers.Arena, false)]
    public void The_collision_rules_of_the_match(string a, string b, bool meet) => Assert.Equal(meet, Meet(a, b));

    [Fact]
    public void A_name_defined_by_someone_else_first_keeps_its_number_and_gets_the_rules()
    {
        // This host is configured without Install, so Platform4 gets number 3 before the rules are
        // set. Install must then look the number up by name, and must not log the existing
        // definition as an error.
        using var other = new HeadlessHost(configure: runtime => PhysicsWorld.Of(runtime).Layers.Define("Platform4", 3));
        GameLayers.Install(other.Runtime);
        var layers = PhysicsWorld.Of(other.Runtime).Layers;

        Assert.Equal(3, layers.IndexOf("Platform4"));
        Assert.True(PhysicsWorld.Of(other.Runtime).Collisions.Collides(layers.IndexOf("Player2"), 3));
        Assert.False(PhysicsWorld.Of(other.Runtime).Collisions.Collides(layers.IndexOf(GameLayers.Projectile), 3));
        Assert.Empty(other.Capture.TextsAt(LogLevel.Error));
    }
}
