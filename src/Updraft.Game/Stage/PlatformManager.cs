using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Stage;

/// <summary>
/// Generates the stage: one platform at a time in a self-renewing spawn chain, the list of live platforms (oldest, and
/// so highest, first) with the box each had when it was added, a collision layer per list position, and the start of
/// the fighters' creation two seconds after a platform enters an empty list. It also keeps the arena's box and picks
/// the platform an arriving or reborn fighter is dropped over.
/// </summary>
/// <remarks>
/// A stage opens as the chain would have left it after <see cref="OpeningSeconds"/> of rising and spawning, and then
/// holds still, chain and all, until the fight begins: while the fighters arrive nobody can act yet, so nobody may be
/// carried toward the top or stand on a platform still below the arena.
/// </remarks>
public sealed class PlatformManager : Singleton<PlatformManager>
{
    /// <summary>Spawn parameters of one platform kind.</summary>
    public struct PlatformInfo
    {
        /// <summary>True for a platform that starts on the left and is mirrored horizontally.</summary>
        public bool isLeft;

        /// <summary>Seconds from the spawn of a platform of this kind to the next spawn.</summary>
        public float spawnInterval;

        /// <summary>0 for every kind; kept for the record's shape, nothing reads it.</summary>
        public float platformHeight;

        /// <summary>Where a platform of this kind is created.</summary>
        public Vector3 spawnPos;
    }

    /// <summary>The platform kinds, in the order a random draw picks them.</summary>
    public static readonly string[] PlatformNames = ["white_2", "white_3", "blue_2", "blue_3"];

    /// <summary>Tag of every platform.</summary>
    public const string PlatformTag = "platform";

    /// <summary>Tag of the object whose box is the arena.</summary>
    public const string ArenaTag = "arena";

    /// <summary>Platforms the fighters can sense and stand on at once; later ones wait on an overflow layer.</summary>
    public const int MaxSensedPlatforms = 10;

    /// <summary>Seconds from a platform entering an empty list to <see cref="EventNames.GeneratePlayer"/>.</summary>
    public const float BeginDelay = 2f;

    /// <summary>Seconds of rising and spawning the opening stage shows: its oldest platform stands near the middle.</summary>
    public const float OpeningSeconds = 7f;

    /// <summary>Seconds of fighting after which the stage starts to rise faster: long enough for nearly every match to end at the usual pace.</summary>
    public const float SpeedUpAfter = 240f;

    /// <summary>Seconds between one quickening of the stage and the next.</summary>
    public const float SpeedUpEvery = 20f;

    /// <summary>Units per second each quickening adds to the rise.</summary>
    public const float SpeedUpStep = 0.25f;

    /// <summary>
    /// The fastest the stage rises, reached seven minutes into a fight. A jump begins from standstill, so it loses the
    /// platform's rise: at 3 units per second a jump lifts a fighter less than a row over its own platform, and late in
    /// a long fight the only way away from the top is down, past the others.
    /// </summary>
    public const float FastestRise = 3f;

    /// <summary>How far above its standing surface a fighter is dropped when it arrives or is reborn.</summary>
    public const float DropHeight = 4f;

    /// <summary>Half the widest fighter's body and a little more: how far from a platform's end a drop clears it.</summary>
    public const float DropClearance = 0.5f;

    /// <summary>A little over the tallest fighter's height: the least room a drop begins in.</summary>
    public const float BodyHeight = 1.3f;

    /// <summary>Room kept between a platform chosen for a landing and the arena's lower edge, and between the drop point and its upper edge.</summary>
    public const float LandingMargin = 1f;

    /// <summary>Room kept between a fighter dropped over a platform and that platform's ends.</summary>
    public const float EdgeMargin = 0.6f;

    private const string MenuSceneName = "MenuScene";

    /// <summary>The live platforms, oldest first.</summary>
    public readonly List<SceneObject> currentPlatforms = [];

    /// <summary>Platform templates by kind; a failed load is kept as absent so it is not tried again.</summary>
    public readonly Dictionary<string, ObjectTemplate?> platformTemplatesDict = new(StringComparer.Ordinal);

    /// <summary>Spawn parameters by kind.</summary>
    public readonly Dictionary<string, PlatformInfo> platformInfoDict = new(StringComparer.Ordinal);

    /// <summary>The arena's box, taken when the platform list is initialised.</summary>
    public AreaBox arenaBound;

    /// <summary>One box per entry of <see cref="currentPlatforms"/>, as it was when that platform was added.</summary>
    public readonly List<AreaBox> platformBounds = [];

    /// <summary>Whether the spawn chain may create platforms.</summary>
    public bool canCreatePlatform = true;

    /// <summary>Seconds the held chain still had to wait for its next spawn when the stage was laid out.</summary>
    private float heldSpawnDelay;

    /// <summary>Game time at which the stage was let go for the fight; not a number before it.</summary>
    private double fightBeganAt = double.NaN;

    /// <summary>The routine that raises <see cref="EventNames.StageQuickens"/> for the fight now under way, if any.</summary>
    private Routine? quickenings;

    private readonly PhysicsWorld physics;

    public PlatformManager()
    {
        physics = PhysicsWorld.Of(Runtime);
        // The layers are the game setup's to define; a runtime set up without it still gets them rather than layer 0.
        if (physics.Layers.IndexOf(GameLayers.PlatformLayers[0]) < 0 || physics.Layers.IndexOf(GameLayers.PlatformOverflow) < 0)
            GameLayers.Install(Runtime);
    }

    /// <summary>How many of the live platforms the fighters sense: the oldest ten at most.</summary>
    public int SensedPlatformCount => Math.Min(currentPlatforms.Count, MaxSensedPlatforms);

    /// <summary>True from the opening layout until <see cref="ReleaseStage"/>: the platforms stand still and none spawn.</summary>
    public bool IsStageHeld { get; private set; }

    /// <summary>Seconds of game time since the stage was let go for the fight; 0 before that.</summary>
    public double FightSeconds => double.IsNaN(fightBeganAt) ? 0d : Math.Max(0d, Runtime.Time.Time - fightBeganAt);

    /// <summary>How fast the platforms rise now, in units per second (see <see cref="RiseAfter"/>); a stopped platform does not rise at all.</summary>
    public float RiseSpeed => RiseAfter(FightSeconds);

    /// <summary>
    /// The rise after <paramref name="fightSeconds"/> of fighting: <see cref="Platform.RiseSpeed"/> for the first
    /// <see cref="SpeedUpAfter"/> seconds, then <see cref="SpeedUpStep"/> faster every <see cref="SpeedUpEvery"/>
    /// seconds, up to <see cref="FastestRise"/>. Fighters that neither fall nor get knocked out are carried toward the
    /// top ever sooner and must keep moving down past each other, so a match between two who shut each other out still
    /// ends; it comes only from the match's own clock, so replays and online peers see the same stage.
    /// </summary>
    public static float RiseAfter(double fightSeconds)
    {
        if (!(fightSeconds >= SpeedUpAfter))
            return Platform.RiseSpeed;
        var steps = 1 + Math.Floor((fightSeconds - SpeedUpAfter) / SpeedUpEvery);
        return (float)Math.Min(FastestRise, Platform.RiseSpeed + (steps * SpeedUpStep));
    }

    /// <summary>Loads the four platform templates and their spawn rows; kinds loaded before are skipped.</summary>
    public void PreLoadAllPlatformTemplates()
    {
        LoadPlatformTemplate("white_2", "Platforms/white_2");
        LoadPlatformTemplate("white_3", "Platforms/white_3");
        LoadPlatformTemplate("blue_2", "Platforms/blue_2");
        LoadPlatformTemplate("blue_3", "Platforms/blue_3");
    }

    /// <summary>Loads one platform template and fills its spawn row; a kind already cached is left alone.</summary>
    public void LoadPlatformTemplate(string platformName, string platformPath)
    {
        if (platformTemplatesDict.ContainsKey(platformName))
            return;
        var template = Runtime.GetService<ResourceStore>().Load<ObjectTemplate>(platformPath);
        if (template is null)
            Runtime.Log.Error($"Platform template failed to load: {platformPath}");
        else if (template.GetComponentInChildren<BoxArea>() is null)
            Runtime.Log.Error($"Platform template {platformPath} has no box area; fighters cannot stand on it");
        platformTemplatesDict[platformName] = template;
        platformInfoDict[platformName] = default;
        ModifyPlatformInfo(platformName);
    }

    /// <summary>
    /// Starts a stage: empties the lists, lays out the opening stage and holds it (see <see cref="ReleaseStage"/>), and
    /// takes the arena's box.
    /// </summary>
    public void InitializePlatformList()
    {
        currentPlatforms.Clear();
        platformBounds.Clear();
        fightBeganAt = double.NaN;
        StopQuickenings();
        LayOutOpeningStage();
        var arena = Runtime.Scenes.FindWithTag(ArenaTag);
        var box = arena?.GetComponentInChildren<BoxArea>(includeInactive: true);
        if (box is null)
        {
            Runtime.Log.Error($"No object tagged \"{ArenaTag}\" with a box area in the scene; the arena box stays empty");
            return;
        }
        arenaBound = box.WorldBox;
    }

    /// <summary>Spawns one random platform and schedules the next; nothing in the menu or while spawning is refused.</summary>
    public void CreateNewPlatform()
    {
        if (!MaySpawn())
            return;
        // The rows keep their spacing on a quicker stage: the next one comes as much sooner as the stage rises faster.
        var interval = SpawnPlatform(0f, out _) / RiseSpeed;
        MonoManager.Instance.StartRoutine(CreataNewAndUpdate(interval));
        if (currentPlatforms.Count == 1)
            MonoManager.Instance.StartRoutine(WaitToBegin());
    }

    /// <summary>
    /// Lets a held stage go: the platforms rise, and the chain spawns its next platform when the wait it had left at
    /// the layout is over. A stage not held, or one whose match is over, is left alone.
    /// </summary>
    public void ReleaseStage()
    {
        if (!IsStageHeld)
            return;
        IsStageHeld = false;
        if (!canCreatePlatform)
            return;
        fightBeganAt = Runtime.Time.Time;
        foreach (var obj in currentPlatforms)
        {
            if (obj.IsAlive() && obj.GetComponent<Platform>() is { } platform)
                platform.canMoveUp = true;
        }
        MonoManager.Instance.StartRoutine(CreataNewAndUpdate(heldSpawnDelay));
        StopQuickenings();
        quickenings = MonoManager.Instance.StartRoutine(AnnounceQuickenings());
    }

    /// <summary>The fight second of the stage's quickening number <paramref name="step"/> (0 for the first).</summary>
    public static double QuickeningAt(int step) => SpeedUpAfter + (step * (double)SpeedUpEvery);

    /// <summary>How many times the stage quickens in a fight: the last one reaches <see cref="FastestRise"/>.</summary>
    public static int QuickeningCount => (int)Math.Round((FastestRise - Platform.RiseSpeed) / SpeedUpStep);

    // Seconds before a quickening from which the announcing routine watches the clock frame by frame.
    private const float QuickeningLookout = 0.1f;

    private void StopQuickenings()
    {
        if (quickenings is null)
            return;
        MonoManager.Instance.StopRoutine(quickenings);
        quickenings = null;
    }

    /// <summary>
    /// Raises <see cref="EventNames.StageQuickens"/> in the first frame of each quickening, with the new pace, until the
    /// fastest; a match that is over (no more platforms) or left for the menu hears no more of it.
    /// </summary>
    private IEnumerator<Wait> AnnounceQuickenings()
    {
        var pace = RiseSpeed;
        for (var step = 0; step < QuickeningCount; step++)
        {
            // Scaled time, so a pause holds the wait. It ends a little early and the clock has the last word, as it
            // has for the rise itself: the event comes in the very frame the platforms speed up.
            yield return Wait.Seconds((float)(QuickeningAt(step) - FightSeconds) - QuickeningLookout);
            while (RiseSpeed <= pace && MaySpawn())
                yield return Wait.NextFrame;
            if (!MaySpawn())
                break;
            pace = RiseSpeed;
            EventCenter.Instance.EventTrigger(EventNames.StageQuickens, pace);
        }
        quickenings = null;
    }

    /// <summary>
    /// The platform to drop a fighter over, <see cref="DropHeight"/> above its surface: the lowest sensed one whose
    /// surface is still <see cref="LandingMargin"/> inside the arena's lower edge after <paramref name="fallSeconds"/>
    /// of rising (if it rises), with the drop point as far inside its upper edge. When none qualifies, the one that misses by least.
    /// Absent only when no platform is sensed.
    /// </summary>
    public Platform? PickLandingPlatform(float fallSeconds)
    {
        var fall = Math.Max(0f, fallSeconds);
        var riseSpeed = RiseSpeed;
        var hasArena = arenaBound.Extents.Y > 0;
        var lowest = hasArena ? arenaBound.Min.Y + LandingMargin : float.NegativeInfinity;
        var highest = hasArena ? arenaBound.Max.Y - LandingMargin - DropHeight : float.PositiveInfinity;
        Platform? best = null;
        var bestMiss = float.PositiveInfinity;
        var bestSurface = float.PositiveInfinity;
        for (var i = 0; i < currentPlatforms.Count && i < MaxSensedPlatforms; i++)
        {
            if (!currentPlatforms[i].IsAlive() || currentPlatforms[i].GetComponent<Platform>() is not { } platform)
                continue;
            var surface = platform.StandingSurface;
            var rise = platform.canMoveUp ? riseSpeed * fall : 0f;
            var miss = Math.Max(0f, lowest - (surface + rise)) + Math.Max(0f, surface - highest);
            // The lowest of those that fit gives the fighter the longest time before the stage carries it out.
            if (miss < bestMiss || (miss == bestMiss && surface <= bestSurface))
            {
                best = platform;
                bestMiss = miss;
                bestSurface = surface;
            }
        }
        return best;
    }

    /// <summary>How far from its middle a fighter may be dropped over <paramref name="platform"/>: <see cref="EdgeMargin"/> short of its ends.</summary>
    public static float StandingReach(Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        return platform.coll is { } box ? Math.Max(0f, box.WorldBox.Extents.X - EdgeMargin) : 0f;
    }

    /// <summary>
    /// Where to drop a fighter over <paramref name="platform"/>: <see cref="DropHeight"/> above its surface and
    /// <paramref name="sideways"/> from its middle, held within its <see cref="StandingReach"/> and inside the arena.
    /// Where another platform lies in the way down, the nearest spot within that reach past its end is taken instead:
    /// the fighter lands on the platform picked for it, not on one higher up that the rise would carry out sooner.
    /// A platform covered across its whole reach keeps the spot asked for, and the drop begins under the lowest
    /// platform in the way (<see cref="DropClearance"/> and a body's height below it, never nearer the surface than a body).
    /// </summary>
    public Vector3 DropPointOver(Platform platform, float sideways)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var middle = platform.coll?.WorldBox.Center.X ?? platform.Owner.Position.X;
        var reach = StandingReach(platform);
        var low = middle - reach;
        var high = middle + reach;
        if (arenaBound.Extents.X > EdgeMargin)
        {
            low = Math.Clamp(low, arenaBound.Min.X + EdgeMargin, arenaBound.Max.X - EdgeMargin);
            high = Math.Clamp(high, arenaBound.Min.X + EdgeMargin, arenaBound.Max.X - EdgeMargin);
        }
        var surface = platform.StandingSurface;
        var x = ClearOfPlatformsAbove(platform, Math.Clamp(middle + sideways, low, high), low, high, surface);
        var y = surface + DropHeight;
        for (var i = 0; i < currentPlatforms.Count && i < MaxSensedPlatforms; i++)
        {
            if (InTheWayDown(currentPlatforms[i], platform, surface, out var left, out var right, out var underside)
                && x > left - DropClearance && x < right + DropClearance)
                y = Math.Min(y, underside - DropClearance - BodyHeight);
        }
        return new Vector3(x, Math.Max(y, surface + BodyHeight), 0f);
    }

    /// <summary>The spot in [<paramref name="low"/>, <paramref name="high"/>] nearest <paramref name="wanted"/> from which a drop onto <paramref name="surface"/> meets no other platform.</summary>
    private float ClearOfPlatformsAbove(Platform target, float wanted, float low, float high, float surface)
    {
        if (IsClearDown(target, wanted, surface))
            return wanted;
        var best = wanted;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < currentPlatforms.Count && i < MaxSensedPlatforms; i++)
        {
            if (!InTheWayDown(currentPlatforms[i], target, surface, out var left, out var right, out _))
                continue;
            // Just past either end of a platform in the way is where a clear drop may begin.
            for (var side = 0; side < 2; side++)
            {
                var candidate = side == 0 ? left - DropClearance : right + DropClearance;
                if (candidate < low || candidate > high || MathF.Abs(candidate - wanted) >= bestDistance || !IsClearDown(target, candidate, surface))
                    continue;
                best = candidate;
                bestDistance = MathF.Abs(candidate - wanted);
            }
        }
        return best;
    }

    private bool IsClearDown(Platform target, float x, float surface)
    {
        for (var i = 0; i < currentPlatforms.Count && i < MaxSensedPlatforms; i++)
        {
            if (InTheWayDown(currentPlatforms[i], target, surface, out var left, out var right, out _)
                && x > left - DropClearance && x < right + DropClearance)
                return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="obj"/> is a platform other than <paramref name="target"/> between its surface and the drop height, and its ends and underside if so.</summary>
    private static bool InTheWayDown(SceneObject obj, Platform target, float surface, out float left, out float right, out float underside)
    {
        left = right = underside = 0f;
        if (!obj.IsAlive() || obj.GetComponent<Platform>() is not { coll: { } box } other || ReferenceEquals(other, target))
            return false;
        var height = other.StandingSurface;
        if (height <= surface || height > surface + DropHeight)
            return false;
        var world = box.WorldBox;
        left = world.Min.X;
        right = world.Max.X;
        underside = world.Min.Y;
        return true;
    }

    /// <summary>
    /// About how long a fighter dropped <see cref="DropHeight"/> takes to land with <paramref name="gravityScale"/>;
    /// the rising platform shortens it, so this errs long.
    /// </summary>
    public float FallSeconds(float gravityScale)
    {
        var pull = MathF.Abs(physics.Gravity) * gravityScale;
        return pull > 0f ? MathF.Sqrt(2f * DropHeight / pull) : 0f;
    }

    private bool MaySpawn() => Runtime.Scenes.ActiveScene.Name != MenuSceneName && canCreatePlatform;

    /// <summary>
    /// The opening stage: the platforms the chain would have spawned over <see cref="OpeningSeconds"/>, each risen as
    /// far as it would have, all standing still, and the time the chain still had to wait kept for the release.
    /// </summary>
    private void LayOutOpeningStage()
    {
        IsStageHeld = false;
        if (!MaySpawn())
            return;
        var elapsed = 0f;
        while (elapsed < OpeningSeconds)
        {
            var interval = SpawnPlatform((OpeningSeconds - elapsed) * Platform.RiseSpeed, out var platform);
            if (platform is not null)
                platform.canMoveUp = false;
            if (!(interval > 0f))
                break;
            elapsed += interval;
        }
        heldSpawnDelay = elapsed - OpeningSeconds;
        if (currentPlatforms.Count == 0)
        {
            // No kind could be made: the chain keeps trying as it always does, and the first platform it makes starts the arrivals.
            MonoManager.Instance.StartRoutine(CreataNewAndUpdate(heldSpawnDelay));
            return;
        }
        IsStageHeld = true;
        MonoManager.Instance.StartRoutine(WaitToBegin());
    }

    /// <summary>Spawns one random platform <paramref name="risenBy"/> above its kind's spawn point; returns the seconds until the chain's next spawn.</summary>
    private float SpawnPlatform(float risenBy, out Platform? spawned)
    {
        spawned = null;
        var name = PlatformNames[Runtime.Random.Range(0, PlatformNames.Length)];
        platformInfoDict.TryGetValue(name, out var info);
        if (!platformTemplatesDict.TryGetValue(name, out var template) || template is null)
        {
            // Keep the chain alive: the next draw may pick a kind that loaded.
            Runtime.Log.Error($"No template for platform \"{name}\"; this spawn is skipped");
            return info.spawnInterval > 0 ? info.spawnInterval : RowFor(name).spawnInterval;
        }
        var copy = template.Instantiate(Runtime.Scenes.ActiveScene, info.spawnPos + new Vector3(0f, risenBy, 0f));
        if (info.isLeft)
        {
            var scale = copy.LocalScale;
            copy.LocalScale = scale with { X = -scale.X };
        }
        AddPlatformToList(copy);
        spawned = copy.GetComponent<Platform>();
        return info.spawnInterval;
    }

    /// <summary>Sets whether the spawn chain may create platforms.</summary>
    public void CreatePlatformOrNot(bool flag) => canCreatePlatform = flag;

    /// <summary>Appends a platform with its current box, relabels the list and raises <see cref="EventNames.UpdatePlatformArray"/>.</summary>
    public void AddPlatformToList(SceneObject newPlatform)
    {
        currentPlatforms.Add(newPlatform);
        platformBounds.Add(BoxOf(newPlatform));
        UpdatePlatformLayer();
        EventCenter.Instance.EventTrigger(EventNames.UpdatePlatformArray);
    }

    /// <summary>
    /// Takes a listed platform off the stage: <see cref="EventNames.DestroyPlatform"/> first (the platform destroys itself on it), then the entry
    /// leaves both lists, the rest are relabelled and <see cref="EventNames.UpdatePlatformArray"/> is raised. An unlisted object changes nothing.
    /// </summary>
    public void RemovePlatformFromList(SceneObject exitedPlatform)
    {
        var index = currentPlatforms.IndexOf(exitedPlatform);
        if (index < 0)
            return;
        EventCenter.Instance.EventTrigger(EventNames.DestroyPlatform, exitedPlatform);
        currentPlatforms.RemoveAt(index);
        platformBounds.RemoveAt(index);
        UpdatePlatformLayer();
        EventCenter.Instance.EventTrigger(EventNames.UpdatePlatformArray);
    }

    /// <summary>
    /// A new list of the <see cref="Platform"/> components of the live platforms the fighters sense, in list order.
    /// Only the oldest ten are handed out: the sensing has a layer for ten positions, and later platforms wait on the
    /// overflow layer until older ones leave.
    /// </summary>
    public void UpdatePlatformList(out List<Platform> platformArray)
    {
        platformArray = new List<Platform>(SensedPlatformCount);
        for (var i = 0; i < currentPlatforms.Count && platformArray.Count < MaxSensedPlatforms; i++)
        {
            var obj = currentPlatforms[i];
            if (obj.IsAlive() && obj.GetComponent<Platform>() is { } platform)
                platformArray.Add(platform);
        }
    }

    /// <summary>Gives every live platform the layer of its list position; vanished entries are skipped.</summary>
    public void UpdatePlatformLayer()
    {
        for (var p = 0; p < currentPlatforms.Count; p++)
        {
            var obj = currentPlatforms[p];
            if (!obj.IsAlive())
                continue;
            var layer = ChangeLayer(p);
            obj.Layer = layer;
            // The standing surface may sit on a child; it must carry the position's layer too.
            if (obj.GetComponent<Platform>()?.coll is { } coll && coll.Owner != obj && coll.Owner.IsAlive())
                coll.Owner.Layer = layer;
        }
    }

    /// <summary>Lets every fighter layer collide with every platform layer again, whatever the sensing switched off.</summary>
    public void SetUpAllPlatformsColl()
    {
        for (var player = 1; player <= GameLayers.PlayerLayers.Length; player++)
        {
            for (var platform = 1; platform <= GameLayers.PlatformLayers.Length; platform++)
                physics.Collisions.SetIgnored(GetPlayerLayerIndex(player), GetLayerIndex(platform), false);
        }
    }

    /// <summary>Stops every live platform where it is.</summary>
    public void StopPlatformMovement()
    {
        foreach (var obj in currentPlatforms)
        {
            if (obj.IsAlive() && obj.GetComponent<Platform>() is { } platform)
                platform.canMoveUp = false;
        }
    }

    /// <summary>The spawn row of a kind, as its name gives it: colour picks the side, the digit the interval and row.</summary>
    private static PlatformInfo RowFor(string name) => name switch
    {
        "white_2" => new PlatformInfo { isLeft = false, spawnInterval = 3.2f, spawnPos = new Vector3(4.0f, -7.5f, 0) },
        "white_3" => new PlatformInfo { isLeft = false, spawnInterval = 4.0f, spawnPos = new Vector3(1.8f, -7.88f, 0) },
        "blue_2" => new PlatformInfo { isLeft = true, spawnInterval = 3.2f, spawnPos = new Vector3(-4.5f, -7.5f, 0) },
        "blue_3" => new PlatformInfo { isLeft = true, spawnInterval = 4.0f, spawnPos = new Vector3(-2.5f, -7.88f, 0) },
        _ => default,
    };

    private void ModifyPlatformInfo(string name)
    {
        var row = RowFor(name);
        if (row.spawnInterval <= 0)
        {
            Runtime.Log.Error($"No spawn row for platform kind \"{name}\"");
            return;
        }
        platformInfoDict[name] = row;
    }

    /// <summary>Layer number of "Platform1" … "Platform10" for 1 … 10; 0 for anything else.</summary>
    private int GetLayerIndex(int n) =>
        n >= 1 && n <= GameLayers.PlatformLayers.Length ? Math.Max(0, physics.Layers.IndexOf(GameLayers.PlatformLayers[n - 1])) : 0;

    /// <summary>Layer number of "Player1" … "Player4" for 1 … 4; 0 for anything else.</summary>
    private int GetPlayerLayerIndex(int n) =>
        n >= 1 && n <= GameLayers.PlayerLayers.Length ? Math.Max(0, physics.Layers.IndexOf(GameLayers.PlayerLayers[n - 1])) : 0;

    /// <summary>The layer of list position <paramref name="position"/>: "Platform1" … "Platform10", then the overflow layer.</summary>
    private int ChangeLayer(int position) =>
        position < MaxSensedPlatforms ? GetLayerIndex(position + 1) : Math.Max(0, physics.Layers.IndexOf(GameLayers.PlatformOverflow));

    private AreaBox BoxOf(SceneObject platform)
    {
        var box = platform.GetComponent<Platform>()?.coll ?? platform.GetComponentInChildren<BoxArea>(includeInactive: true);
        if (box is not null)
            return box.WorldBox;
        Runtime.Log.Error($"Platform '{platform.Name}' has no box area; its position stands in for its box");
        return new AreaBox(platform.Position, Vector3.Zero);
    }

    private IEnumerator<Wait> CreataNewAndUpdate(float spawnInterval)
    {
        yield return Wait.Seconds(spawnInterval);
        CreateNewPlatform();
        UpdatePlatformLayer();
        EventCenter.Instance.EventTrigger(EventNames.UpdatePlatformArray);
    }

    private IEnumerator<Wait> WaitToBegin()
    {
        yield return Wait.Seconds(BeginDelay);
        EventCenter.Instance.EventTrigger(EventNames.GeneratePlayer);
    }
}
