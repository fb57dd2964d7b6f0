using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;
using EngineSettings = nkast.Aether.Physics2D.Settings;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;
using EngineVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Updraft.Runtime.Physics;

/// <summary>
/// The runtime's 2D physics: bodies and areas of the loaded scenes, the collision layers and the table of which layers
/// meet, the fixed-step simulation, trigger reports and overlap tests. One per runtime, reached with <see cref="Of"/>.
/// Each physics step runs after the components' physics-step callbacks: code moves are taken over, gravity is added,
/// the engine steps, positions are written back to the objects, and then the trigger callbacks of that step run.
/// </summary>
public sealed class PhysicsWorld : IFrameStage
{
    /// <summary>Gravity in units per second squared, before each body's gravity scale.</summary>
    public const float StandardGravity = -9.81f;

    /// <summary>Contacts whose normal leans further from vertical than this (as |normal.y|) count as side contacts and get no friction.</summary>
    private const float SideContactLimit = 0.7071f;

    /// <summary>Shapes closer than this count as touching, and touching counts as overlapping.</summary>
    private const float TouchTolerance = 1e-5f;

    private readonly GameRuntime runtime;
    private World engine;
    private readonly List<PhysicsBody> bodies = [];
    private readonly List<PhysicsArea> areas = [];
    private readonly List<Component> deferred = [];
    private readonly List<PhysicsArea> candidates = [];
    private readonly QueryReportFixtureDelegate collectCandidate;
    private readonly TriggerTracker triggers;
    private readonly CircleShape pointShape = new(1f, 0f);
    private readonly DistanceProxy pointProxy;
    private SolverIterations iterations;
    private int nextAreaId;
    private bool stale = true;
    private long flushedTransforms = -1;
    private int flushedMatrix = -1;

    public PhysicsWorld(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
        engine = MakeEngine();
        iterations = new SolverIterations
        {
            VelocityIterations = EngineSettings.VelocityIterations,
            PositionIterations = EngineSettings.PositionIterations,
            TOIVelocityIterations = EngineSettings.TOIVelocityIterations,
            TOIPositionIterations = EngineSettings.TOIPositionIterations,
            AutoClearForces = true,
        };
        collectCandidate = CollectCandidate;
        pointProxy = new DistanceProxy(pointShape, 0);
        Layers = new LayerRegistry(runtime.Log);
        triggers = new TriggerTracker(this, runtime);
    }

    private World MakeEngine()
    {
        var made = new World(new EngineVector2(0f, 0f));
        made.ContactManager.PreSolve = DropSideFriction;
        // Everything runs on the game thread; keep the engine from spreading its solver over worker threads.
        made.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        made.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        made.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        return made;
    }

    /// <summary>
    /// Once the last body and area have left, the engine is made anew. The engine reuses its inner slots in the order
    /// they were freed, and that order decides which contacts it solves first; an emptied engine would solve the next
    /// scene's bodies differently from a fresh one, so a match would depend on the matches played before it.
    /// </summary>
    private void StartAfreshWhenEmpty()
    {
        if (bodies.Count == 0 && areas.Count == 0 && deferred.Count == 0 && !engine.IsLocked && engine.BodyList.Count == 0)
            engine = MakeEngine();
    }

    /// <summary>Makes a world for <paramref name="runtime"/>, registers it as a service and steps it in the physics phase.</summary>
    public static PhysicsWorld Install(GameRuntime runtime)
    {
        var world = new PhysicsWorld(runtime);
        runtime.AddService(world);
        runtime.AddStage(world);
        return world;
    }

    /// <summary>The physics world of <paramref name="runtime"/>.</summary>
    public static PhysicsWorld Of(GameRuntime runtime) => runtime.GetService<PhysicsWorld>();

    /// <summary>Names and numbers of the collision layers.</summary>
    public LayerRegistry Layers { get; }

    /// <summary>Which layers meet; switches take effect from the next step or query on.</summary>
    public CollisionMatrix Collisions { get; } = new();

    /// <summary>Vertical gravity in units per second squared; each dynamic body gets it times its gravity scale.</summary>
    public float Gravity { get; set; } = StandardGravity;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the world, active or suspended.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>The areas taking part, for outlines in a debug view.</summary>
    public IReadOnlyList<PhysicsArea> Areas => areas;

    /// <summary>
    /// When true, overlap tests and the trigger pass always search the engine's tree, also where going over the areas
    /// directly gives the answer; the results are the same either way, and tests compare the two.
    /// </summary>
    internal bool AlwaysSearchTree { get; set; }

    /// <summary>Contacts the engine is tracking between solid areas.</summary>
    public int ContactCount => engine.ContactCount;

    FramePhase IFrameStage.Phase => FramePhase.PhysicsStep;

    void IFrameStage.Run(GameRuntime runtime, float deltaTime) => Step(deltaTime);

    /// <summary>
    /// Runs one physics step of <paramref name="deltaTime"/> seconds: takes over objects moved by code, adds gravity,
    /// steps the engine, writes positions back, then delivers the trigger callbacks of the step.
    /// The frame loop calls this once per fixed 1/60 s step; a step of 0 seconds does nothing.
    /// </summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0) || !float.IsFinite(deltaTime))
            return;
        Flush();
        var settled = !stale && runtime.Scenes.TransformVersion == flushedTransforms;
        AddGravity(deltaTime);
        engine.Step(deltaTime, ref iterations);
        RunDeferred();
        WriteBack();
        // Writing the step's positions back moves objects only to where the engine already has them.
        if (settled && !stale)
            flushedTransforms = runtime.Scenes.TransformVersion;
        StepCount++;
        triggers.Update(areas);
        triggers.Deliver();
    }

    // ---- overlap tests ----

    /// <summary>
    /// The first area on one of the layers in <paramref name="layerMask"/> that overlaps (or touches) the circle, or
    /// absent. The test is exact for boxes and circles, corners included. Objects moved by code since the last step are
    /// tested where they are now.
    /// </summary>
    public PhysicsArea? FindInCircle(Vector2 centre, float radius, uint layerMask, bool includeTriggers = true)
    {
        if (!CircleIsValid(centre, radius))
            return null;
        return First(new Probe(centre, new Vector2(radius), Round: true), layerMask, includeTriggers);
    }

    /// <summary>Adds every area that <see cref="FindInCircle"/> would accept to <paramref name="results"/> and returns how many were added.</summary>
    public int FindAllInCircle(Vector2 centre, float radius, uint layerMask, List<PhysicsArea> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!CircleIsValid(centre, radius))
            return 0;
        var probe = new Probe(centre, new Vector2(radius), Round: true);
        var found = Measure(probe, layerMask, includeTriggers, out var only);
        if (found < 2)
        {
            if (only is not null)
                results.Add(only);
            return found;
        }
        SearchTree(probe);
        var added = 0;
        for (var i = 0; i < candidates.Count; i++)
        {
            var area = candidates[i];
            if (Accepts(area, layerMask, includeTriggers) && Overlaps(area, probe))
            {
                results.Add(area);
                added++;
            }
        }
        return added;
    }

    /// <summary>
    /// The first area on one of the layers in <paramref name="layerMask"/> that overlaps (or touches) the axis-aligned
    /// box around <paramref name="centre"/> reaching <paramref name="halfSize"/> each way, or absent: a ground test
    /// as wide as a body's base. Objects moved by code since the last step are tested where they are now.
    /// </summary>
    public PhysicsArea? FindInBox(Vector2 centre, Vector2 halfSize, uint layerMask, bool includeTriggers = true)
    {
        if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(halfSize.X) || !float.IsFinite(halfSize.Y) || halfSize.X < 0 || halfSize.Y < 0)
        {
            runtime.Log.Error($"Overlap test refused: box at {centre} reaching {halfSize}");
            return null;
        }
        return First(new Probe(centre, halfSize, Round: false), layerMask, includeTriggers);
    }

    private bool CircleIsValid(Vector2 centre, float radius)
    {
        if (float.IsFinite(centre.X) && float.IsFinite(centre.Y) && float.IsFinite(radius) && radius >= 0)
            return true;
        runtime.Log.Error($"Overlap test refused: circle at {centre} with radius {radius}");
        return false;
    }

    /// <summary>A circle (the reach's x is its radius) or an axis-aligned box that areas are tested against.</summary>
    private readonly record struct Probe(Vector2 Centre, Vector2 Reach, bool Round)
    {
        /// <summary>The box the engine's tree is searched in.</summary>
        public AABB Box => new(
            new EngineVector2(Centre.X - Reach.X, Centre.Y - Reach.Y),
            new EngineVector2(Centre.X + Reach.X, Centre.Y + Reach.Y));
    }

    private bool Overlaps(PhysicsArea area, in Probe probe) =>
        probe.Round ? CircleOverlaps(area, probe.Centre, probe.Reach.X) : BoxOverlaps(area, probe.Centre, probe.Reach);

    /// <summary>The first accepted area overlapping the probe in the engine's tree order, or absent.</summary>
    private PhysicsArea? First(in Probe probe, uint layerMask, bool includeTriggers)
    {
        if (Measure(probe, layerMask, includeTriggers, out var only) < 2)
            return only;
        SearchTree(probe);
        for (var i = 0; i < candidates.Count; i++)
        {
            var area = candidates[i];
            if (Accepts(area, layerMask, includeTriggers) && Overlaps(area, probe))
                return area;
        }
        return null;
    }

    /// <summary>Up to this many areas, going over them all is quicker than searching the engine's tree.</summary>
    internal const int DirectLookLimit = 64;

    // The areas an overlap test accepts are those the engine's tree hands out for the probe's box that pass the layer
    // mask and overlap exactly; the tree only narrows the search, and its order says which comes first. So the areas are
    // first gone over directly: when at most one is found, that is the answer, and only two or more (or a world too
    // large to go over) need the tree. Gives 0, 1, or 2 for "2 or more".
    private int Measure(in Probe probe, uint layerMask, bool includeTriggers, out PhysicsArea? only)
    {
        Flush();
        var look = new ProbeLook(this, probe, layerMask, includeTriggers);
        var box = probe.Box;
        return LookDirectly(ref look, ref box, out only);
    }

    /// <summary>
    /// Goes over the look's areas without the engine's tree: each candidate is tested against the box the tree keeps
    /// for it (so exactly the areas a search of the tree in <paramref name="box"/> would hand out are considered), then
    /// by the look itself. Gives 0 or 1 (with <paramref name="only"/> the one found, in which case the tree's order does
    /// not matter), or 2 for "two or more, or too many areas to go over, or the tree is always searched": then only the
    /// tree gives the order the answers come in.
    /// </summary>
    internal int LookDirectly<TLook>(ref TLook look, ref AABB box, out PhysicsArea? only)
        where TLook : struct, IDirectLook
    {
        only = null;
        var count = look.Count;
        if (AlwaysSearchTree || count > DirectLookLimit)
            return 2;
        var found = 0;
        for (var i = 0; i < count; i++)
        {
            var area = look.Candidate(i);
            if (area is null || !InTreeNear(area, ref box) || !look.Answers(area))
                continue;
            if (++found == 2)
                return found;
            only = area;
        }
        return found;
    }

    /// <summary>An overlap test's direct look: every area, by the test's layer mask and triggers rule, overlapping the probe.</summary>
    private readonly struct ProbeLook(PhysicsWorld world, Probe probe, uint layerMask, bool includeTriggers) : IDirectLook
    {
        public int Count => world.areas.Count;

        public PhysicsArea? Candidate(int index)
        {
            var area = world.areas[index];
            return Accepts(area, layerMask, includeTriggers) ? area : null;
        }

        public bool Answers(PhysicsArea area) => world.Overlaps(area, probe);
    }

    /// <summary>Fills the candidate list with the areas whose boxes in the engine's tree meet the probe's box, in the tree's order.</summary>
    private void SearchTree(in Probe probe)
    {
        candidates.Clear();
        var box = probe.Box;
        engine.QueryAABB(collectCandidate, ref box);
    }

    private static bool Accepts(PhysicsArea area, uint layerMask, bool includeTriggers) =>
        area.WantsSimulation && (includeTriggers || !area.IsTrigger) && (layerMask & LayerRegistry.MaskOf(area.Owner.Layer)) != 0;

    private bool CollectCandidate(Fixture fixture)
    {
        if (fixture.Tag is PhysicsArea area)
            candidates.Add(area);
        return true;
    }

    private bool CircleOverlaps(PhysicsArea area, Vector2 centre, float radius)
    {
        area.EngineBody!.GetTransform(out var own);
        if (Unrotated(own))
        {
            // Boxes and circles that do not turn (upright bodies, moving floors and triggers) are measured directly.
            var at = own.p.ToNumerics() + area.BuiltKey.Centre;
            var extent = area.BuiltKey.Extent;
            if (area.IsRound)
                return Vector2.Distance(at, centre) < extent.X + radius + TouchTolerance;
            var nearest = Vector2.Clamp(centre, at - extent, at + extent);
            return Vector2.Distance(nearest, centre) < radius + TouchTolerance;
        }
        var input = new DistanceInput
        {
            ProxyA = area.Proxy,
            ProxyB = pointProxy,
            TransformA = own,
            TransformB = new EngineTransform(centre.ToEngine(), 0f),
            UseRadii = false,
        };
        var cache = new SimplexCache();
        Distance.ComputeDistance(out var output, out cache, input);
        return output.Distance < area.ProxyRadius + radius + TouchTolerance;
    }

    private static bool BoxOverlaps(PhysicsArea area, Vector2 centre, Vector2 halfSize)
    {
        area.EngineBody!.GetTransform(out var own);
        if (!Unrotated(own))
        {
            // Nothing in the game turns; a turned shape is measured by the box around it.
            area.Fixture!.Shape.ComputeAABB(out var bounds, ref own, 0);
            var boundsCentre = bounds.Center.ToNumerics();
            var boundsGap = Vector2.Max(Vector2.Abs(boundsCentre - centre) - bounds.Extents.ToNumerics() - halfSize, Vector2.Zero);
            return boundsGap.Length() < TouchTolerance;
        }
        var at = own.p.ToNumerics() + area.BuiltKey.Centre;
        var extent = area.BuiltKey.Extent;
        if (area.IsRound)
        {
            var nearest = Vector2.Clamp(at, centre - halfSize, centre + halfSize);
            return Vector2.Distance(nearest, at) < extent.X + TouchTolerance;
        }
        var gap = Vector2.Max(Vector2.Abs(at - centre) - extent - halfSize, Vector2.Zero);
        return gap.Length() < TouchTolerance;
    }

    /// <summary>Exact overlap of two built areas, touching included.</summary>
    internal bool Overlaps(PhysicsArea a, PhysicsArea b)
    {
        a.EngineBody!.GetTransform(out var ta);
        b.EngineBody!.GetTransform(out var tb);
        if (Unrotated(ta) && Unrotated(tb))
            return UnrotatedOverlap(a, ta.p.ToNumerics() + a.BuiltKey.Centre, b, tb.p.ToNumerics() + b.BuiltKey.Centre);
        var input = new DistanceInput
        {
            ProxyA = a.Proxy,
            ProxyB = b.Proxy,
            TransformA = ta,
            TransformB = tb,
            UseRadii = false,
        };
        var cache = new SimplexCache();
        Distance.ComputeDistance(out var output, out cache, input);
        return output.Distance < a.ProxyRadius + b.ProxyRadius + TouchTolerance;
    }

    private static bool Unrotated(in EngineTransform t) => t.q.i == 0f && t.q.R == 1f;

    /// <summary>The distance test the engine's measure makes, for two shapes that keep their axes: boxes and circles.</summary>
    private static bool UnrotatedOverlap(PhysicsArea a, Vector2 centreA, PhysicsArea b, Vector2 centreB)
    {
        var ea = a.BuiltKey.Extent;
        var eb = b.BuiltKey.Extent;
        if (a.IsRound && b.IsRound)
            return Vector2.Distance(centreA, centreB) < ea.X + eb.X + TouchTolerance;
        if (a.IsRound || b.IsRound)
        {
            var (circle, radius, box, extent) = a.IsRound ? (centreA, ea.X, centreB, eb) : (centreB, eb.X, centreA, ea);
            var nearest = Vector2.Clamp(circle, box - extent, box + extent);
            return Vector2.Distance(nearest, circle) < radius + TouchTolerance;
        }
        var gap = Vector2.Max(Vector2.Abs(centreA - centreB) - ea - eb, Vector2.Zero);
        return gap.Length() < TouchTolerance;
    }

    /// <summary>Fills the candidate list with the built areas whose boxes meet the area's box, in the engine's tree order.</summary>
    internal List<PhysicsArea> CandidatesNear(PhysicsArea area)
    {
        candidates.Clear();
        if (area.Fixture is null)
            return candidates;
        SearchBox(area, out var box);
        engine.QueryAABB(collectCandidate, ref box);
        return candidates;
    }

    /// <summary>The box a built area's partners are looked for in: its engine shape's bounds at its body's transform of now.</summary>
    internal static void SearchBox(PhysicsArea area, out AABB box)
    {
        // The fixture's own stored box is not kept up to date while its body moves, so a moving trigger would look for
        // partners where it was built; measure the box at the body's transform of now instead.
        area.EngineBody!.GetTransform(out var transform);
        area.Fixture!.Shape.ComputeAABB(out box, ref transform, 0);
    }

    /// <summary>
    /// Whether a search of the engine's tree in <paramref name="box"/> would hand out <paramref name="area"/>: whether
    /// the enlarged box the tree keeps for its shape meets the box. (A moving shape may reach exactly to the edge of its
    /// enlarged box, so this can refuse an area that overlaps within the touching tolerance; the tree's search refuses it too.)
    /// </summary>
    internal bool InTreeNear(PhysicsArea area, ref AABB box)
    {
        var fixture = area.Fixture;
        if (fixture is null)
            return false;
        var broadPhase = engine.ContactManager.BroadPhase;
        for (var i = 0; i < fixture.ProxyCount; i++)
        {
            broadPhase.GetFatAABB(fixture.Proxies[i].ProxyId, out var kept);
            if (AABB.TestOverlap(ref kept, ref box))
                return true;
        }
        return false;
    }

    // ---- bodies ----

    internal void Attach(PhysicsBody body)
    {
        body.World = this;
        body.WantsSimulation = true;
        Reconcile(body);
    }

    internal void Suspend(PhysicsBody body)
    {
        body.WantsSimulation = false;
        Reconcile(body);
    }

    internal void Release(PhysicsBody body)
    {
        body.WantsSimulation = false;
        Reconcile(body);
    }

    private void Reconcile(PhysicsBody body)
    {
        stale = true;
        if (engine.IsLocked)
        {
            // Never touch the engine's bodies from inside its own step; catch up right after it.
            deferred.Add(body);
            return;
        }
        if (body.IsDestroyed)
        {
            RemoveEngineBody(body);
            return;
        }
        if (body.WantsSimulation)
        {
            var position = Flat(body.Owner.Position);
            if (body.Engine is null)
            {
                var made = engine.CreateBody(position.ToEngine(), 0f, BodyType.Dynamic);
                made.Tag = body;
                body.ApplySettings(made);
                body.ApplyStartVelocity(made);
                body.Engine = made;
                bodies.Add(body);
            }
            else
            {
                body.Engine.Enabled = true;
                body.Engine.SetTransform(position.ToEngine(), body.Engine.Rotation);
            }
            body.SyncedPosition = position;
        }
        else if (body.Engine is { Enabled: true })
        {
            body.Engine.Enabled = false;
        }
    }

    private void RemoveEngineBody(PhysicsBody body)
    {
        if (body.Engine is null)
            return;
        // The engine drops the fixtures with their body; forget them so the areas rebuild elsewhere if they live on.
        for (var i = 0; i < areas.Count; i++)
        {
            if (ReferenceEquals(areas[i].EngineBody, body.Engine))
                ForgetFixture(areas[i]);
        }
        engine.Remove(body.Engine);
        body.Engine = null;
        bodies.Remove(body);
        StartAfreshWhenEmpty();
    }

    // ---- areas ----

    internal void Attach(PhysicsArea area)
    {
        area.World = this;
        area.WantsSimulation = true;
        if (area.Id == 0)
            area.Id = ++nextAreaId;
        Reconcile(area);
    }

    internal void Detach(PhysicsArea area)
    {
        area.WantsSimulation = false;
        triggers.EndPairsOf(area);
        Reconcile(area);
    }

    internal void RefreshFilter(PhysicsArea area)
    {
        stale = true;
        if (area.Fixture is not null && !engine.IsLocked)
            ApplyFilter(area);
    }

    /// <summary>The area is gone for good: its shape leaves the engine even where a switched-off area would keep it.</summary>
    internal void Release(PhysicsArea area)
    {
        area.WantsSimulation = false;
        area.Released = true;
        Reconcile(area);
    }

    private void Reconcile(PhysicsArea area)
    {
        stale = true;
        if (engine.IsLocked)
        {
            deferred.Add(area);
            return;
        }
        if (area.WantsSimulation)
        {
            // Built lazily by the next flush: the body it belongs to may not have started yet.
            if (!areas.Contains(area))
                areas.Add(area);
            return;
        }
        if (!area.Released && area.Fixture is { } fixture && area.Host is { IsDestroyed: false }
            && area.EngineBody is { World: not null } && !ReferenceEquals(area.EngineBody.Tag, area))
        {
            // A switched-off area of a living body (an attack's hit area between swings, a parked projectile) keeps its
            // shape on the body, meeting nothing; every query skips it, and switching it on again needs no rebuild.
            fixture.CollisionCategories = Category.None;
            fixture.CollidesWith = Category.None;
            area.BuiltLayer = -1;
        }
        else
        {
            RemoveFixture(area);
        }
        areas.Remove(area);
        StartAfreshWhenEmpty();
    }

    private void RemoveFixture(PhysicsArea area)
    {
        if (area.Fixture is null || area.EngineBody is null)
        {
            ForgetFixture(area);
            return;
        }
        if (ReferenceEquals(area.EngineBody.Tag, area))
            engine.Remove(area.EngineBody);
        else if (area.EngineBody.World is not null)
            area.EngineBody.Remove(area.Fixture);
        ForgetFixture(area);
    }

    private static void ForgetFixture(PhysicsArea area)
    {
        area.Fixture = null;
        area.EngineBody = null;
        area.QueryShape = null;
        area.BuiltKey = default;
        area.BuiltLayer = -1;
    }

    private void RunDeferred()
    {
        if (deferred.Count == 0)
            return;
        for (var i = 0; i < deferred.Count; i++)
        {
            switch (deferred[i])
            {
                case PhysicsBody body:
                    Reconcile(body);
                    break;
                case PhysicsArea area:
                    Reconcile(area);
                    break;
            }
        }
        deferred.Clear();
    }

    // ---- keeping the engine in step with the scene ----

    /// <summary>Something the mirrored shapes depend on changed (an area's or body's settings, a body or area came or went).</summary>
    internal void MarkStale() => stale = true;

    /// <summary>Brings the engine up to date with the scene: bodies follow objects moved by code, and areas are built, rebuilt or re-filtered as needed.</summary>
    // Takes over what code changed since the last look: moved objects, changed shapes, layers and collision rules. When
    // none of that changed, as between the ground tests of one frame, there is nothing to walk.
    private void Flush()
    {
        var moved = runtime.Scenes.TransformVersion;
        if (!stale && moved == flushedTransforms && Collisions.Version == flushedMatrix)
            return;
        // With only moves since the last look, just the bodies and areas whose objects (or their ancestors) moved can
        // need anything: the rest are skipped.
        var onlyMoves = !stale && Collisions.Version == flushedMatrix;
        var since = flushedTransforms;
        stale = false;
        flushedTransforms = moved;
        flushedMatrix = Collisions.Version;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.WantsSimulation || body.Engine is null || (onlyMoves && !body.Owner.MovedSince(since)))
                continue;
            var position = Flat(body.Owner.Position);
            if (position != body.SyncedPosition)
            {
                body.Engine.SetTransform(position.ToEngine(), body.Engine.Rotation);
                body.SyncedPosition = position;
            }
        }
        for (var i = 0; i < areas.Count; i++)
        {
            if (!onlyMoves || areas[i].Owner.MovedSince(since))
                UpdateArea(areas[i]);
        }
    }

    private void UpdateArea(PhysicsArea area)
    {
        var owner = area.Owner;
        var host = FindHost(owner);
        var scale = owner.WorldScale;
        var offset = area.Offset;
        var centre = new Vector2(scale.X * offset.X, scale.Y * offset.Y);
        if (host is not null)
            centre += PositionWithin(owner, host.Owner);
        var extent = area.Extent(new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        var key = new ShapeKey(host, centre, extent, area.IsTrigger, area.Friction);
        if (area.Fixture is null || key != area.BuiltKey)
        {
            Rebuild(area, key);
        }
        else if (host is null)
        {
            var position = Flat(owner.Position);
            if (position != area.SyncedPosition)
            {
                area.EngineBody!.SetTransform(position.ToEngine(), 0f);
                area.SyncedPosition = position;
            }
        }
        if (area.BuiltLayer != owner.Layer || area.BuiltMatrixVersion != Collisions.Version)
            ApplyFilter(area);
    }

    /// <summary>The nearest body, on the object or an ancestor, that is taking part in the simulation.</summary>
    private static PhysicsBody? FindHost(SceneObject owner)
    {
        for (var node = owner; node is not null; node = node.Parent)
        {
            var body = node.GetComponent<PhysicsBody>();
            if (body is { WantsSimulation: true, Engine.Enabled: true })
                return body;
        }
        return null;
    }

    /// <summary>
    /// Where <paramref name="node"/> sits relative to its ancestor <paramref name="ancestor"/>, summed along the chain of
    /// local positions rather than as a difference of world positions, so a moving body does not shift it by rounding.
    /// </summary>
    private static Vector2 PositionWithin(SceneObject node, SceneObject ancestor)
    {
        var sum = Vector2.Zero;
        for (var n = node; !ReferenceEquals(n, ancestor) && n.Parent is not null; n = n.Parent)
        {
            var parentScale = n.Parent.WorldScale;
            var local = n.LocalPosition;
            sum += new Vector2(parentScale.X * local.X, parentScale.Y * local.Y);
        }
        return sum;
    }

    private void Rebuild(PhysicsArea area, ShapeKey key)
    {
        RemoveFixture(area);
        Body target;
        if (key.Host?.Engine is { } hostBody)
        {
            target = hostBody;
        }
        else
        {
            var position = Flat(area.Owner.Position);
            target = engine.CreateBody(position.ToEngine(), 0f, BodyType.Static);
            target.Tag = area;
            area.SyncedPosition = position;
        }
        var fixture = target.CreateFixture(area.CreateEngineShape(key.Centre, key.Extent));
        fixture.Tag = area;
        fixture.IsSensor = key.Trigger;
        fixture.Friction = key.Trigger ? 0f : key.Friction;
        fixture.Restitution = 0f;
        var query = area.CreateQueryShape(key.Centre, key.Extent, out var radius);
        area.QueryShape = query;
        area.Proxy = new DistanceProxy(query, 0);
        area.ProxyRadius = radius;
        area.Fixture = fixture;
        area.EngineBody = target;
        area.Host = key.Host;
        area.BuiltKey = key;
        area.BuiltLayer = -1;
    }

    private void ApplyFilter(PhysicsArea area)
    {
        var fixture = area.Fixture!;
        var layer = area.Owner.Layer;
        var category = ToCategory(LayerRegistry.MaskOf(layer));
        // Triggers are matched by the world's own overlap pass, so the engine never makes contacts for them.
        var collidesWith = area.IsTrigger ? Category.None : ToCategory(Collisions.MaskFor(layer));
        if (fixture.CollisionCategories != category)
            fixture.CollisionCategories = category;
        if (fixture.CollidesWith != collidesWith)
            fixture.CollidesWith = collidesWith;
        area.BuiltLayer = layer;
        area.BuiltMatrixVersion = Collisions.Version;
    }

    // The engine's category enumeration is a signed 32-bit value whose "All" stops at 31 bits; the cast keeps bit 31.
    private static Category ToCategory(uint mask) => (Category)unchecked((int)mask);

    private void AddGravity(float deltaTime)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var made = body.Engine;
            if (made is null || !body.WantsSimulation || made.BodyType != BodyType.Dynamic || !made.Awake || body.GravityScale == 0f)
                continue;
            var v = made.LinearVelocity;
            v.Y += Gravity * body.GravityScale * deltaTime;
            made.LinearVelocity = v;
        }
    }

    private void WriteBack()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.WantsSimulation || body.Engine is null || body.IsDestroyed)
                continue;
            var p = body.Engine.Position;
            var obj = body.Owner;
            obj.Position = new Vector3(p.X, p.Y, obj.Position.Z);
            // Keep what the object reports back (a parent's scale may round it), so only a real move by code counts as one.
            body.SyncedPosition = Flat(obj.Position);
        }
    }

    private static void DropSideFriction(Contact contact, ref Manifold oldManifold)
    {
        contact.GetWorldManifold(out var normal, out _);
        if (MathF.Abs(normal.Y) < SideContactLimit)
            contact.Friction = 0f;
        else
            contact.ResetFriction();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
