using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Content.Templates;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Content.Templates;

/// <summary>
/// A headless game with the real content installed (the game's layers, then every sprite, sound and template), a
/// camera, and helpers that place platforms from their templates and fighters from theirs as the character manager does.
/// Fighters are computer-steered unless asked otherwise, and the fight starts only when a test raises it, so until then they only do what a test tells them.
/// </summary>
internal sealed class TemplateStage : IDisposable
{
    public TemplateStage(long seed = 1)
    {
        Host = new HeadlessHost(seed, configure: runtime =>
        {
            GameLayers.Install(runtime);
            GameContent.Install(runtime);
            GameSingletons.LinkLayers(runtime);
        });
        var camera = Scene.CreateObject("Main Camera");
        camera.Position = CameraController.HomePosition;
        camera.AddComponent<ViewCamera>().Size = CameraController.NormalSize;
        CameraController.Instance.GetCurrentSceneMainCamera();
    }

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    public ResourceStore Store => Runtime.GetService<ResourceStore>();

    public Scene Scene => Runtime.Scenes.ActiveScene;

    /// <summary>Lines logged as warnings or errors so far.</summary>
    public List<string> Complaints()
    {
        var found = new List<string>();
        foreach (var line in Host.Capture.Lines)
        {
            if (line.Level is LogLevel.Warning or LogLevel.Error)
                found.Add($"{line.Level}: {line.Text}");
        }
        return found;
    }

    /// <summary>A platform from its template with its pivot at <paramref name="position"/>, appended to the platform manager's list.</summary>
    public Platform AddPlatform(string kind, Vector2 position, bool rising = false)
    {
        var obj = Store.Load<ObjectTemplate>(PlatformTemplates.PathOf(kind))!.Instantiate(Scene, new Vector3(position, 0f));
        var platform = obj.GetComponent<Platform>()!;
        platform.canMoveUp = rising;
        PlatformManager.Instance.AddPlatformToList(obj);
        return platform;
    }

    /// <summary>A still floor much wider than any platform, for scenarios about reach rather than platforms.</summary>
    public Platform AddFloor(float surfaceY, float width = 30f)
    {
        var obj = new SceneObject("floor") { Tag = PlatformManager.PlatformTag, LocalPosition = new Vector3(0f, surfaceY - 0.25f, 0f) };
        obj.AddComponent<PhysicsBody>();
        obj.AddComponent<BoxArea>().Size = new Vector2(width, 0.5f);
        var platform = obj.AddComponent<Platform>();
        platform.offSet = new Vector3(0f, 0.25f, 0f);
        platform.canMoveUp = false;
        Scene.Add(obj);
        PlatformManager.Instance.AddPlatformToList(obj);
        return platform;
    }

    /// <summary>A fighter from <paramref name="character"/>'s template at <paramref name="position"/>, configured for <paramref name="index"/> and listed as in play.</summary>
    public Character Spawn(CharacterName character, PlayerIndex index, Vector2 position, int lives = 3, bool isPlayer = false,
        int computerLevel = ComputerLevel.Default)
    {
        var obj = Store.Load<ObjectTemplate>(FighterTemplates.PathOf(character))!.Instantiate(Scene, new Vector3(position, 0f));
        var fighter = obj.GetComponent<Character>()!;
        var config = new PlayerConfig
        {
            isPlayer = isPlayer,
            lifeTime = lives,
            configPlayerIndex = index,
            configCharacterName = character,
            spawnPosition = new Vector3(position, 0f),
            seat = isPlayer ? Seat.Person(character, SeatDevice.InOrder((int)index)) : Seat.Computer(character, computerLevel),
        };
        CharacterManager.Instance.playerConfigs[index] = config;
        fighter.LoadPlayerConfig(config);
        CharacterManager.Instance.exitedCharacters.Add(fighter);
        // The spawn chain would hand the new fighter the platform list within one interval; a still stage does it now.
        EventCenter.Instance.EventTrigger(EventNames.UpdatePlatformArray);
        return fighter;
    }

    /// <summary>Runs frames until every given fighter stands on its platform, moving up and down only as the platform does.</summary>
    public void Settle(params Character[] fighters) =>
        Host.RunUntil(() => Array.TrueForAll(fighters, Stands), 4, "the fighters to land and stand");

    private static bool Stands(Character fighter)
    {
        var ground = fighter.GetComponent<PhysicsCheck>()!.GroundCollider?.Body;
        return fighter.IsGround && MathF.Abs(fighter.Body!.Velocity.Y - (ground?.Velocity.Y ?? 0f)) < 0.05f;
    }

    /// <summary>The lowest point of the fighter's body box: its feet.</summary>
    public static float FeetOf(Character fighter)
    {
        var box = fighter.GetComponent<BoxArea>()!.WorldBox;
        return box.Center.Y - box.Extents.Y;
    }

    /// <summary>The live projectiles named <paramref name="name"/>.</summary>
    public List<RangedAtk> Projectiles(string name)
    {
        var all = new List<RangedAtk>();
        Runtime.Scenes.FindComponents(all);
        return all.FindAll(p => !p.IsDestroyed && p.Owner.Name == name);
    }

    /// <summary>Everything raised under <paramref name="name"/> from now on.</summary>
    public static List<T> Record<T>(string name)
    {
        var seen = new List<T>();
        EventCenter.Instance.AddEventListener<T>(name, seen.Add);
        return seen;
    }

    public void Dispose() => Host.Dispose();
}
