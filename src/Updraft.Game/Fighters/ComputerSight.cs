using System.Numerics;
using Updraft.Game.Stage;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

/// <summary>A platform as the computer sees it this frame: its standing surface and its left and right ends.</summary>
internal struct Ledge
{
    public float Left;
    public float Right;
    public float Surface;

    public readonly bool Holds(float x, float inset) => x >= Left + inset && x <= Right - inset;

    /// <summary>The point of the ledge nearest <paramref name="x"/>, at least <paramref name="inset"/> from either end.</summary>
    public readonly float Nearest(float x, float inset)
    {
        var left = Left + inset;
        var right = Right - inset;
        return left > right ? (Left + Right) * 0.5f : Math.Clamp(x, left, right);
    }
}

/// <summary>
/// The fighters and projectiles in play in one game, for its computers to look at: each fighter and projectile joins
/// when it becomes active and leaves when it stops being active, so nobody walks the scene to find them.
/// </summary>
internal sealed class FightView
{
    private readonly List<Character> fighters = [];
    private readonly List<RangedAtk> projectiles = [];

    // The ends of the platforms as measured this frame: every computer senses the same few platforms, and measuring a
    // platform's box walks its object's parents, so the first computer to look measures and the others copy.
    private readonly Platform?[] measured = new Platform?[2 * PlatformManager.MaxSensedPlatforms];
    private readonly Ledge[] measuredLedges = new Ledge[2 * PlatformManager.MaxSensedPlatforms];
    private int measuredCount;
    private long measuredFrame = -1;

    /// <summary>The view of <paramref name="runtime"/>, made with the first fighter or projectile that joins it.</summary>
    public static FightView Of(GameRuntime runtime)
    {
        if (runtime.TryGetService<FightView>() is { } known)
            return known;
        var made = new FightView();
        runtime.AddService(made);
        return made;
    }

    /// <summary>The active fighters, in the order they became active.</summary>
    public List<Character> Fighters => fighters;

    /// <summary>The active projectiles (parked ones have left).</summary>
    public List<RangedAtk> Projectiles => projectiles;

    public void Join(Character fighter)
    {
        if (!fighters.Contains(fighter))
            fighters.Add(fighter);
    }

    public void Leave(Character fighter) => fighters.Remove(fighter);

    public void Join(RangedAtk projectile)
    {
        if (!projectiles.Contains(projectile))
            projectiles.Add(projectile);
    }

    public void Leave(RangedAtk projectile) => projectiles.Remove(projectile);

    /// <summary>
    /// Fills <paramref name="ledge"/>'s ends from <paramref name="box"/>, <paramref name="platform"/>'s standing box, as
    /// it is in frame <paramref name="frame"/>; <paramref name="hint"/> is where the platform usually sits in the list.
    /// </summary>
    public void Measure(Platform platform, BoxArea box, long frame, int hint, ref Ledge ledge)
    {
        if (frame != measuredFrame)
        {
            measuredFrame = frame;
            Array.Clear(measured, 0, measuredCount);
            measuredCount = 0;
        }
        var at = hint < measuredCount && ReferenceEquals(measured[hint], platform) ? hint : Array.IndexOf(measured, platform, 0, measuredCount);
        if (at < 0)
        {
            var world = box.WorldBox;
            ledge.Left = world.Center.X - world.Extents.X;
            ledge.Right = world.Center.X + world.Extents.X;
            if (measuredCount < measured.Length)
            {
                measured[measuredCount] = platform;
                measuredLedges[measuredCount] = ledge;
                measuredCount++;
            }
            return;
        }
        ledge.Left = measuredLedges[at].Left;
        ledge.Right = measuredLedges[at].Right;
    }
}

/// <summary>
/// What the levelled computer sees, as a person looking at the screen does: the arena's edges, the platforms it can stand
/// on, the other fighters (where they are, what they do, which way they face, their energy) and the projectiles in flight.
/// Nothing hidden is read: no input of another seat, no decision of another computer, no random draw to come.
/// </summary>
internal sealed class ComputerSight
{
    /// <summary>Height a fighter clears in a jump, a little more than any character's, so a jump it allows is never too high.</summary>
    public const float JumpClearance = 5.3f;

    private readonly Ledge[] ledges = new Ledge[PlatformManager.MaxSensedPlatforms];
    private List<RangedAtk> projectiles = [];
    private float gravity = 25f;
    private float worldGravity = PhysicsWorld.StandardGravity;
    private FightView? view;
    private PlatformManager? stage;

    /// <summary>The fighters in play, as last looked at.</summary>
    public List<Character> Fighters { get; private set; } = [];

    public int LedgeCount { get; private set; }

    public float Top { get; private set; }

    public float Bottom { get; private set; }

    /// <summary>This fighter's feet and centre.</summary>
    public Vector2 Feet { get; private set; }

    public Vector2 Centre { get; private set; }

    public Vector2 Velocity { get; private set; }

    /// <summary>The ledge this fighter stands on, or −1 in the air.</summary>
    public int Standing { get; private set; } = -1;

    /// <summary>Downward acceleration of this fighter's body, units per second squared.</summary>
    public float Gravity => gravity;

    public ref readonly Ledge LedgeAt(int index) => ref ledges[index];

    /// <summary>How fast the platforms rise at this look, units per second.</summary>
    public float Rise { get; private set; } = Platform.RiseSpeed;

    /// <summary>Looks again: arena, platforms and this fighter; the projectiles only when <paramref name="withProjectiles"/>.</summary>
    public void Look(Character me, bool withProjectiles)
    {
        if (view is null || stage is null)
        {
            // Looked up once: the game's view, its platforms and its world's gravity stay for the fighter's life.
            view = FightView.Of(me.Runtime);
            stage = PlatformManager.Instance;
            worldGravity = PhysicsWorld.Of(me.Runtime).Gravity;
        }
        var arena = stage.arenaBound;
        Top = arena.Center.Y + arena.Extents.Y;
        Bottom = arena.Center.Y - arena.Extents.Y;
        Rise = stage.RiseSpeed;
        var position = me.Owner.Position;
        Centre = new Vector2(position.X, position.Y);
        Feet = new Vector2(position.X, position.Y + FeetOffset(me));
        if (me.rb is { } body)
        {
            Velocity = body.Velocity;
            gravity = MathF.Max(1f, MathF.Abs(worldGravity * body.GravityScale));
        }

        LedgeCount = 0;
        Standing = -1;
        // The fighter's own sensing keeps the platforms it can stand on, in list order.
        var sensed = me.physicsCheck?.platforms;
        var count = sensed is null ? 0 : Math.Min(sensed.Count, ledges.Length);
        var frame = me.Runtime.Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var platform = sensed![i];
            if (!platform.IsAlive() || platform.coll is not { } box)
                continue;
            ref var ledge = ref ledges[LedgeCount];
            view.Measure(platform, box, frame, i, ref ledge);
            ledge.Surface = platform.platformHeight;
            if (me.isGround && Standing < 0 && MathF.Abs(ledge.Surface - Feet.Y) < 0.35f && ledge.Holds(Feet.X, -0.45f))
                Standing = LedgeCount;
            LedgeCount++;
        }

        Fighters = view.Fighters;
        if (withProjectiles)
            projectiles = view.Projectiles;
    }

    /// <summary>Height of <paramref name="fighter"/>'s feet above its centre (negative): where its ground test looks.</summary>
    public static float FeetOffset(Character fighter) => fighter.physicsCheck?.DetectOffset.Y ?? -0.6f;

    /// <summary>Where <paramref name="fighter"/>'s feet are.</summary>
    public static Vector2 FeetOf(Character fighter)
    {
        var p = fighter.Owner.Position;
        return new Vector2(p.X, p.Y + FeetOffset(fighter));
    }

    /// <summary>Seconds until a body at the feet height, moving up at <paramref name="rise"/>, falls to <paramref name="surface"/> (a ledge rising at its own pace); infinity when it never gets there.</summary>
    public float SecondsToFall(float surface, float rise)
    {
        // Relative to the ledge, which rises at the platforms' speed, the drop is a fall with a smaller upward start.
        var drop = Feet.Y - surface;
        var v = rise - Rise;
        var d = v * v + 2f * gravity * drop;
        if (d < 0f)
            return float.PositiveInfinity;
        var t = (v + MathF.Sqrt(d)) / gravity;
        return t > 0f ? t : float.PositiveInfinity;
    }

    /// <summary>
    /// The ledge to land on from the air, or −1: below the feet, not so low it lies under the arena nor so high it
    /// carries the fighter out soon; the one that takes the shortest walk in the air, <paramref name="preferred"/> if it can be reached.
    /// </summary>
    public int LandingFor(float speed, float topMargin, int preferred, out float aimX)
    {
        aimX = Feet.X;
        var best = -1;
        var bestShort = float.MaxValue;
        for (var i = 0; i < LedgeCount; i++)
        {
            ref readonly var ledge = ref ledges[i];
            // A falling fighter still lands on a ledge just under the arena's floor, which carries it back in.
            if (ledge.Surface < Bottom - 0.2f || ledge.Surface > Top - topMargin - 0.5f || ledge.Surface > Feet.Y - 0.05f)
                continue;
            var t = SecondsToFall(ledge.Surface, Velocity.Y);
            if (float.IsInfinity(t))
                continue;
            var x = ledge.Nearest(Feet.X, 0.45f);
            var shortfall = MathF.Abs(x - Feet.X) - speed * t * 0.85f;
            // Reachable ledges all count as "no shortfall"; among them the preferred one, then the higher one wins.
            var score = shortfall <= 0f ? (i == preferred ? -2f : -1f - ledge.Surface * 0.001f) : shortfall;
            if (score < bestShort)
            {
                bestShort = score;
                best = i;
                aimX = x;
            }
        }
        return best;
    }

    /// <summary>
    /// A lower ledge to leave the standing one for, or −1: one straight below a spot of the standing ledge (drop there), or one
    /// reached by walking off an end; <paramref name="spotX"/> is where to drop or the end to walk off, and <paramref name="straightDown"/> says which.
    /// </summary>
    public int WayDown(float speed, float topMargin, float towardX, out float spotX, out bool straightDown)
    {
        spotX = Feet.X;
        straightDown = false;
        if (Standing < 0)
            return -1;
        ref readonly var own = ref ledges[Standing];
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < LedgeCount; i++)
        {
            if (i == Standing)
                continue;
            ref readonly var ledge = ref ledges[i];
            if (!Usable(ledge, topMargin) || ledge.Surface > own.Surface - 1f)
                continue;
            var overlapLeft = MathF.Max(own.Left, ledge.Left) + 0.45f;
            var overlapRight = MathF.Min(own.Right, ledge.Right) - 0.45f;
            float x;
            bool down;
            float cost;
            if (overlapLeft <= overlapRight)
            {
                x = Math.Clamp(Feet.X, overlapLeft, overlapRight);
                down = true;
                cost = MathF.Abs(x - Feet.X);
            }
            else
            {
                // Off the end that faces the lower ledge, if that ledge reaches past the end and the fall is long enough
                // to walk the rest of the gap in the air.
                var right = ledge.Left + ledge.Right > own.Left + own.Right;
                // Far enough past the end that the whole body has left it.
                var edge = right ? own.Right + 0.6f : own.Left - 0.6f;
                if (right ? ledge.Right - 0.45f < edge : ledge.Left + 0.45f > edge)
                    continue;
                var gap = MathF.Max(0f, right ? ledge.Left + 0.45f - edge : edge - (ledge.Right - 0.45f));
                var t = SecondsToFall(ledge.Surface, 0f);
                if (float.IsInfinity(t) || gap > speed * t * 0.7f)
                    continue;
                x = edge;
                down = false;
                cost = MathF.Abs(edge - Feet.X) + 1f;
            }
            // Lower ledges toward the foe a little preferred; mostly the nearest way down.
            cost += MathF.Abs(x - towardX) * 0.15f;
            if (cost < bestScore)
            {
                bestScore = cost;
                best = i;
                spotX = x;
                straightDown = down;
            }
        }
        return best;
    }

    /// <summary>True when a drop here lands on a usable ledge below.</summary>
    public bool DropIsSafe(float topMargin) => WayDown(0f, topMargin, Feet.X, out var spot, out var straight) >= 0 && straight && MathF.Abs(spot - Feet.X) < 0.05f;

    /// <summary>The ledge a fighter with feet at <paramref name="feet"/> stands on or is about to, or −1; <paramref name="overhang"/> widens each ledge by that much on either end.</summary>
    public int LedgeUnder(Vector2 feet, float overhang = 0.3f)
    {
        var best = -1;
        var bestGap = float.MaxValue;
        for (var i = 0; i < LedgeCount; i++)
        {
            ref readonly var ledge = ref ledges[i];
            var gap = feet.Y - ledge.Surface;
            if (gap > -0.35f && gap < bestGap && ledge.Holds(feet.X, -overhang))
            {
                bestGap = gap;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Whether a ledge is worth standing on: inside the arena, and far enough below the top to stay a while.</summary>
    public bool Usable(in Ledge ledge, float topMargin) => ledge.Surface > Bottom + 0.6f && ledge.Surface < Top - topMargin - 0.5f;

    /// <summary>Whether a projectile of another fighter is on a course that meets this fighter within <paramref name="seconds"/>, its fall under gravity counted.</summary>
    public bool ProjectileComing(Character me, float seconds)
    {
        var world = worldGravity;
        for (var i = 0; i < projectiles.Count; i++)
        {
            var shot = projectiles[i];
            if (shot.IsParked || ReferenceEquals(shot.Master, me) || shot.rb is not { } body)
                continue;
            var p = shot.Owner.Position;
            var from = new Vector2(p.X, p.Y) - Centre;
            var v = body.Velocity - Velocity;
            // Still shots (a lightning column) threaten where they stand.
            if (v.LengthSquared() < 0.01f)
            {
                if (MathF.Abs(from.X) < 0.9f && MathF.Abs(from.Y) < 1.4f)
                    return true;
                continue;
            }
            var fall = world * body.GravityScale;
            // Out of reach within the look-ahead, whatever its course: most shots are, and cost one test.
            var reach = (v.Length() * seconds) + (0.5f * MathF.Abs(fall) * seconds * seconds) + 1.3f;
            if (from.LengthSquared() > reach * reach)
                continue;
            for (var t = 0f; t <= seconds; t += ThreatStep)
            {
                var x = from.X + (v.X * t);
                var y = from.Y + (v.Y * t) + (0.5f * fall * t * t);
                if (MathF.Abs(x) < 0.7f && MathF.Abs(y) < 1f)
                    return true;
            }
        }
        return false;
    }

    /// <summary>Seconds between two looks along a projectile's course.</summary>
    private const float ThreatStep = 0.05f;
}
