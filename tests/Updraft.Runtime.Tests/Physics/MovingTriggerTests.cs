/*
 * Checks that a trigger carried by its own moving body reports a resting body it reaches only
 * later in its flight.
 */
using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using static Updraft.Runtime.Tests.Physics.PhysicsFixtures;

namespace Updraft.Runtime.Tests.Physics;

public class MovingTriggerTests
{
    [Fact]
    public void A_flying_trigger_meets_a_body_resting_far_from_where_it_started()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var target = Crate(scene, new Vector2(5, 0), name: "Target");
        Body(target).GravityScale = 0;
        var shot = Zone(scene, new Vector2(0, 0), new Vector2(0.3f, 0.3f), trigger: true, name: "Shot");
        var body = shot.AddComponent<PhysicsBody>();
        body.GravityScale = 0;
        body.Velocity = new Vector2(8, 0);
        var log = Log(shot);

        host.RunFor(1);

        // At 8 units per second the shot, 0.3 wide, overlaps the crate while its centre is between
        // x 4.45 and 5.55, so one pass gives one begin.
        Assert.Equal(1, log.Begins(Area(target)));
    }
}
