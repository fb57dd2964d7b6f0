using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Templates;

/// <summary>
/// The seven projectile templates under "SkillBullet/": the projectile's art, a body with the row's mass and gravity,
/// a trigger on the projectile layer (it meets fighters and untagged scenery only), <see cref="RangedAtk"/> with the
/// row's values from <see cref="Tuning"/>, and an <see cref="AudioDefinition"/> that plays its launch effect as it appears.
/// </summary>
public static class ProjectileTemplates
{
    /// <summary>Projectiles are drawn over the fighters.</summary>
    public const int SortOrder = 20;

    /// <summary>The resource path of projectile <paramref name="name"/>.</summary>
    public static string PathOf(string name) => RangedAtk.PathPrefix + name;

    /// <summary>Registers a template for every projectile row; each is built the first time it is loaded.</summary>
    public static void Register(GameRuntime runtime, ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        var art = SpriteResources.Of(runtime);
        foreach (var row in Tuning.Projectiles)
            store.AddTemplate(PathOf(row.Name), () => Build(runtime, art, row));
    }

    private static SceneObject Build(GameRuntime runtime, SpriteResources art, ProjectileTuning row)
    {
        var layers = FighterLayers.Ensure(runtime);
        var root = new SceneObject(row.Name)
        {
            Layer = Math.Max(0, layers.IndexOf(GameLayers.Projectile)),
            LocalScale = new Vector3(row.Scale, 1f),
        };
        var view = root.AddComponent<SpriteView>();
        view.Sprite = art.Sprite(row.Name);
        view.SortOrder = SortOrder;
        root.AddComponent<ProjectileFacing>();

        var body = root.AddComponent<PhysicsBody>();
        body.Mass = row.Mass;
        body.GravityScale = row.GravityScale;
        body.FixedRotation = true;
        body.CanSleep = false;

        // Sizes in the row are world units; the areas measure in the object's scaled units.
        if (row.Round)
        {
            var circle = root.AddComponent<CircleArea>();
            circle.Radius = row.HitSize.X / 2f / MathF.Max(MathF.Abs(row.Scale.X), MathF.Abs(row.Scale.Y));
            circle.IsTrigger = true;
        }
        else
        {
            var box = root.AddComponent<BoxArea>();
            box.Size = row.HitSize / Vector2.Abs(row.Scale);
            box.IsTrigger = true;
        }

        var ranged = root.AddComponent<RangedAtk>();
        ranged.speed = row.Speed;
        ranged.spawnOffset = row.SpawnOffset;
        ranged.delayTime = row.DelayTime;
        ranged.duration = row.Duration;
        ranged.rangedForce = row.RangedForce;

        var sound = root.AddComponent<AudioDefinition>();
        sound.audioClipName = SoundResources.LaunchEffect(row.Name);
        sound.playOnAwake = true;
        return root;
    }
}
