using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Animation;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Fighters;

/// <summary>
/// A headless match floor for fighter scenarios: the game's layers, small fighter templates (body, box, ground-test circle,
/// hit area, parry circle, clips with exit hooks), still platforms registered with the platform manager, an optional
/// arena, and projectile templates under "SkillBullet/".
/// </summary>
internal sealed class FighterArena : IDisposable
{
    /// <summary>Seconds the test attack clip plays; its hit area is live for all of it.</summary>
    public const float AttackClipLength = 0.5f;

    /// <summary>Seconds the test hurt clip plays.</summary>
    public const float HurtClipLength = 0.4f;

    /// <summary>Half the fighter box's height in world units: the feet are this far below the pivot.</summary>
    public const float HalfHeight = 0.6f;

    private readonly Dictionary<CharacterName, AnimationSet> sets = [];

    public FighterArena(long seed = 1)
    {
        Host = new HeadlessHost(seed);
        GameLayers.Install(Runtime);
        GameSingletons.LinkLayers(Runtime);
        Store.AddTemplate("SkillBullet/bullet", () => Projectile("bullet", speed: 8f, duration: 3f, gravity: 0f));
        Store.AddTemplate("SkillBullet/light", () => Projectile("light", speed: 0f, duration: 3f, width: 3f));
        Store.AddTemplate("SkillBullet/vorlaBullet", () => Projectile("vorlaBullet", speed: 2f, duration: 3f, gravity: 0f));
        Store.AddTemplate("SkillBullet/basketBall2", () => Projectile("basketBall2", speed: 3f, duration: 3f));
        Store.AddTemplate("SkillBullet/cat", () => Projectile("cat", speed: 4f, duration: 3f));
        Store.AddTemplate("SkillBullet/shell", () => Projectile("shell", speed: 4f, duration: 3f));
    }

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    public ResourceStore Store => Runtime.GetService<ResourceStore>();

    public PhysicsWorld Physics => PhysicsWorld.Of(Runtime);

    public Scene Scene => Runtime.Scenes.ActiveScene;

    public int LayerOf(string name) => Physics.Layers.IndexOf(name);

    /// <summary>A still platform whose standing surface is at <paramref name="surfaceY"/>, appended to the platform manager's list.</summary>
    public Platform AddPlatform(float x, float surfaceY, float width = 8f)
    {
        var obj = new SceneObject("platform") { Tag = PlatformManager.PlatformTag, LocalPosition = new Vector3(x, surfaceY - 0.25f, 0) };
        obj.AddComponent<PhysicsBody>();
        obj.AddComponent<BoxArea>().Size = new Vector2(width, 0.5f);
        var platform = obj.AddComponent<Platform>();
        platform.offSet = new Vector3(0, 0.25f, 0);
        platform.canMoveUp = false;
        Scene.Add(obj);
        PlatformManager.Instance.AddPlatformToList(obj);
        return platform;
    }

    /// <summary>The arena: a trigger box tagged "arena" that announces fighters leaving it; its box is the platform manager's arena bound.</summary>
    public SceneObject AddArena(Vector2 centre, Vector2 size)
    {
        var obj = new SceneObject("arena") { Tag = PlatformManager.ArenaTag, LocalPosition = new Vector3(centre, 0) };
        obj.Layer = LayerOf(GameLayers.Arena);
        var box = obj.AddComponent<BoxArea>();
        box.Size = size;
        box.IsTrigger = true;
        obj.AddComponent<BattlePlace>();
        Scene.Add(obj);
        PlatformManager.Instance.arenaBound = box.WorldBox;
        return obj;
    }

    /// <summary>A configured fighter at <paramref name="position"/>; it joins the character manager's in-play list as the manager would add it.</summary>
    public Character Spawn(PlayerIndex index, Vector2 position, CharacterName name = CharacterName.vorla, bool isPlayer = false,
        int lives = 3, Action<Character>? tune = null, int computerLevel = ComputerLevel.Default)
    {
        var template = new ObjectTemplate(FighterTree(name, tune));
        var obj = template.Instantiate(Scene, new Vector3(position, 0));
        var fighter = obj.GetComponent<Character>()!;
        var config = new PlayerConfig
        {
            isPlayer = isPlayer,
            lifeTime = lives,
            configPlayerIndex = index,
            configCharacterName = name,
            spawnPosition = new Vector3(position, 0),
            seat = isPlayer ? Seat.Person(name, SeatDevice.InOrder((int)index)) : Seat.Computer(name, computerLevel),
        };
        CharacterManager.Instance.playerConfigs[index] = config;
        fighter.LoadPlayerConfig(config);
        CharacterManager.Instance.exitedCharacters.Add(fighter);
        return fighter;
    }

    /// <summary>Runs frames until every given fighter stands on its platform.</summary>
    public void Settle(params Character[] fighters) =>
        Host.RunUntil(() => Array.TrueForAll(fighters, f => f.IsGround && f.Body!.Velocity.LengthSquared() < 1e-4f), 3, "the fighters to land");

    /// <summary>Everything raised under <paramref name="name"/> from now on.</summary>
    public List<T> Record<T>(string name)
    {
        var seen = new List<T>();
        EventCenter.Instance.AddEventListener<T>(name, seen.Add);
        return seen;
    }

    /// <summary>The live projectiles in the scene.</summary>
    public List<RangedAtk> Projectiles()
    {
        var found = new List<RangedAtk>();
        Runtime.Scenes.FindComponents(found);
        return found;
    }

    public void Dispose() => Host.Dispose();

    private SceneObject FighterTree(CharacterName name, Action<Character>? tune)
    {
        // The template starts at the fighter's own scale, so its areas keep their size when the first frame sets it.
        var root = new SceneObject(name.ToString()) { LocalScale = new Vector3(0.15f) };
        root.AddComponent<PhysicsBody>();
        // No friction, so a walking fighter moves at exactly its speed and the numbers read plainly.
        var box = root.AddComponent<BoxArea>();
        box.Size = new Vector2(6f, 8f);
        box.Friction = 0f;
        root.AddComponent<SpriteView>();
        root.AddComponent<SpriteStateMachine>().Set = SetFor(name);
        root.AddComponent<AnimationPlayer>();
        // The ground test is a circle query at the feet, not an area: a second area on the root would be hit twice per swing.
        var sensing = root.AddComponent<PhysicsCheck>();
        sensing.detectRadius = 0.1f;
        sensing.detectOffset = new Vector3(0f, -HalfHeight, 0f);
        var fighter = root.AddComponent<Character>();

        var hitArea = root.CreateChild("HitArea");
        hitArea.LocalPosition = new Vector3(5f, 0f, 0f);
        hitArea.Layer = LayerOf(GameLayers.HitArea);
        var hitBox = hitArea.AddComponent<BoxArea>();
        hitBox.Size = new Vector2(6f, 8f);
        hitBox.IsTrigger = true;
        hitArea.AddComponent<Attack>();
        hitArea.SetActive(false);

        var circle = root.CreateChild("RedCircle");
        circle.AddComponent<SpriteView>();
        circle.SetActive(false);
        fighter.redCircle = circle;
        fighter.beginScale = 3f;
        tune?.Invoke(fighter);
        return root;
    }

    private AnimationSet SetFor(CharacterName name)
    {
        if (sets.TryGetValue(name, out var known))
            return known;
        var word = name.ToString();
        var set = new AnimationSet(word);
        set.Add(word + "_idle", Clip(word + "_idle", 1f, looping: true));
        set.Add(word + "_move", Clip(word + "_move", 1f, looping: true));
        set.Add(word + "_fall", Clip(word + "_fall", 1f, looping: true));
        set.Add(word + "_invulnerable", Clip(word + "_invulnerable", 1f, looping: true));
        var attack = Clip(word + "_attack", AttackClipLength, looping: false)
            .Key(ClipKeys.Active("HitArea").At(0f, true).OnExit(false));
        set.Add(word + "_attack", attack).WithHook(() => new OnFinished(name, PlayerState.idle));
        set.Add(word + "_rangedAtk", Clip(word + "_rangedAtk", 0.4f, looping: false)).WithHook(() => new OnFinished(name, PlayerState.idle));
        set.Add(word + "_finisher", Clip(word + "_finisher", 0.5f, looping: false)).WithHook(() => new OnFinished(name, PlayerState.idle));
        set.Add(word + "_hurt", Clip(word + "_hurt", HurtClipLength, looping: false)).WithHook(() => new OnFinished(name, PlayerState.idle));
        sets[name] = set;
        return set;
    }

    private static SpriteClip Clip(string name, float length, bool looping)
    {
        var frame = new Sprite(name, 1, 1, new byte[4]);
        return new SpriteClip(name, [frame], frameRate: 1f / length, looping: looping, length: length);
    }

    private SceneObject Projectile(string name, float speed, float duration, float width = 0.3f, float gravity = 1f)
    {
        var root = new SceneObject(name);
        root.Layer = LayerOf(GameLayers.Projectile);
        root.AddComponent<PhysicsBody>().GravityScale = gravity;
        var box = root.AddComponent<BoxArea>();
        box.Size = new Vector2(width, 0.3f);
        box.IsTrigger = true;
        var ranged = root.AddComponent<RangedAtk>();
        ranged.speed = speed;
        ranged.duration = duration;
        ranged.spawnOffset = new Vector3(0.5f, 0f, 0f);
        return root;
    }
}
