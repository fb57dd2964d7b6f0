using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

/// <summary>
/// A fighter's ground and platform sensing. Each frame it picks the platform the fighter is above, lets the fighter
/// pass every platform above that one, and tests whether it stands on it. Collisions are switched per pair of this
/// fighter's own layer and one platform-position layer, so one fighter's switches never touch another's. Only the first
/// ten platforms of the list have a layer; any further ones are not sensed.
/// </summary>
/// <remarks>
/// The ground test is a strip as wide as the fighter's body box and as tall as the feet circle, and the platform it
/// finds must have its surface within that strip: whatever holds the body up is ground, also when the pivot is already
/// past the edge (a sliver of a corner holds a body up just as well), while a platform whose side the body brushes
/// below its surface is none. A fighter without a body box falls back to the feet circle.
/// </remarks>
public class PhysicsCheck : Component
{
    internal float detectRadius;
    internal Vector3 detectOffset;

    /// <summary>Radius of the ground-test circle, for the debug overlay.</summary>
    public float DetectRadius => detectRadius;

    /// <summary>Offset of the ground-test circle from the fighter's position, for the debug overlay.</summary>
    public Vector3 DetectOffset => detectOffset;
    internal uint targetLayer;
    internal PhysicsArea? coll;

    private BoxArea? footprint;

    /// <summary>Layer numbers of "Platform1" … "Platform10": entry i is the layer of platform position i.</summary>
    public int[] platform_layerIndex = [];

    /// <summary>Layer number of the fighter's own layer.</summary>
    public int playerLayerIndex;

    /// <summary>Position, in the platform list, of the platform the fighter is above.</summary>
    public int currentPlatformIndex;

    /// <summary>The current position after the last switch that was made.</summary>
    public int lastPlatformIndex;

    /// <summary>The arena's platforms, highest (oldest) first; taken before the first frame and renewed at every change of the list.</summary>
    public List<Platform>? platforms;

    private Action<string>? fallListener;
    private Action? platformListener;

    /// <summary>The platform collider found by the last ground test, or absent.</summary>
    public PhysicsArea? GroundCollider => coll;

    /// <summary>Runs once when the fighter is placed, before its activation: builds its listeners.</summary>
    protected override void OnCreate()
    {
        fallListener = FallPlatform;
        platformListener = UpdatePlatformArray;
    }

    /// <summary>Runs on each activation: listens to drops and to changes of the platform list.</summary>
    protected override void OnActivate()
    {
        var events = EventCenter.Instance;
        events.AddEventListener(EventNames.CharacterFall, fallListener!);
        events.AddEventListener(EventNames.UpdatePlatformArray, platformListener!);
    }

    /// <summary>Runs on each deactivation: stops listening.</summary>
    protected override void OnDeactivate()
    {
        var events = EventCenter.Instance;
        events.RemoveEventListener(EventNames.CharacterFall, fallListener!);
        events.RemoveEventListener(EventNames.UpdatePlatformArray, platformListener!);
    }

    /// <summary>
    /// Runs before the fighter's first frame, after its configuration in the frame of its creation (so it has its tag):
    /// reads the layer numbers and takes the current platform list.
    /// </summary>
    protected override void OnFirstFrame()
    {
        platform_layerIndex = new int[FighterLayers.PlatformLayerCount];
        GetPlayerLayerIndex();
        GetLayerIndex();
        // A fighter is made between two changes of the list; without this it would sense no ground until the next
        // spawn, seconds later, and could neither jump nor drop meanwhile.
        UpdatePlatformArray();
    }

    /// <summary>The switching step, then the ground test: true when the fighter stands on its current platform.</summary>
    public bool DetectTarget()
    {
        DetectTargetPlatform();
        if (!IsPosition(currentPlatformIndex))
        {
            targetLayer = 0;
            coll = null;
            return false;
        }
        targetLayer = LayerRegistry.MaskOf(platform_layerIndex[currentPlatformIndex]);
        var world = PhysicsWorld.Of(Runtime);
        if (GroundStrip(out var centre, out var halfSize))
        {
            coll = world.FindInBox(centre, halfSize, targetLayer);
            if (coll is not null && coll.WorldBox.Max.Y > centre.Y + halfSize.Y)
                coll = null;
        }
        else
        {
            coll = world.FindInCircle(centre, detectRadius, targetLayer);
        }
        return coll is not null;
    }

    /// <summary>
    /// Where the ground test looks now: the strip at the feet as wide as the body box (true), or, for a fighter without
    /// one, the feet circle's centre (false). The debug overlay draws the same.
    /// </summary>
    public bool GroundStrip(out Vector2 centre, out Vector2 halfSize)
    {
        var position = Owner.Position;
        centre = new Vector2(position.X + detectOffset.X, position.Y + detectOffset.Y);
        footprint ??= FindFootprint();
        if (footprint is not { IsActive: true } body)
        {
            halfSize = new Vector2(detectRadius);
            return false;
        }
        var box = body.WorldBox;
        centre = new Vector2(box.Center.X, centre.Y);
        halfSize = new Vector2(box.Extents.X, detectRadius);
        return true;
    }

    /// <summary>The solid box on the fighter's own object: the body the platforms hold up.</summary>
    private BoxArea? FindFootprint()
    {
        var components = Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxArea { IsTrigger: false } box)
                return box;
        }
        return null;
    }

    /// <summary>Makes the first platform below the fighter's pivot current, and lets the fighter through every platform above it.</summary>
    public void DetectTargetPlatform()
    {
        var list = platforms;
        if (list is not null)
        {
            var height = Owner.Position.Y;
            var count = Math.Min(list.Count, FighterLayers.PlatformLayerCount);
            for (var i = 0; i < count; i++)
            {
                if (list[i] is { } platform && platform.platformHeight < height)
                {
                    currentPlatformIndex = i;
                    break;
                }
            }
        }

        if (lastPlatformIndex < currentPlatformIndex)
            IgnorePlatform(lastPlatformIndex);
        else if (currentPlatformIndex < lastPlatformIndex)
            SetupPlatform(currentPlatformIndex);

        for (var j = currentPlatformIndex - 1; j >= 0; j--)
            IgnorePlatform(j);
    }

    /// <summary>Lets the fighter pass through the platform at list position <paramref name="platformIndex"/>.</summary>
    public void IgnorePlatform(int platformIndex)
    {
        lastPlatformIndex = currentPlatformIndex;
        if (IsPosition(platformIndex))
            PhysicsWorld.Of(Runtime).Collisions.Ignore(playerLayerIndex, platform_layerIndex[platformIndex]);
    }

    /// <summary>Makes the fighter collide with the platform at list position <paramref name="platformIndex"/> again.</summary>
    public void SetupPlatform(int platformIndex)
    {
        lastPlatformIndex = currentPlatformIndex;
        if (IsPosition(platformIndex))
            PhysicsWorld.Of(Runtime).Collisions.Restore(playerLayerIndex, platform_layerIndex[platformIndex]);
    }

    /// <summary>Listener of <see cref="EventNames.CharacterFall"/>: when the drop is this fighter's, it stops colliding with the platform it stands on.</summary>
    public void FallPlatform(string objTag)
    {
        if (objTag != Owner.Tag || !IsPosition(lastPlatformIndex))
            return;
        PhysicsWorld.Of(Runtime).Collisions.Ignore(playerLayerIndex, platform_layerIndex[lastPlatformIndex]);
    }

    /// <summary>Fills <see cref="platform_layerIndex"/> from the layer names "Platform1" … "Platform10".</summary>
    public void GetLayerIndex()
    {
        var layers = FighterLayers.Ensure(Runtime);
        if (platform_layerIndex.Length < FighterLayers.PlatformLayerCount)
            platform_layerIndex = new int[FighterLayers.PlatformLayerCount];
        for (var i = 0; i < FighterLayers.PlatformLayerCount; i++)
            platform_layerIndex[i] = layers.IndexOf(FighterLayers.PlatformLayerNames[i]);
    }

    private void GetPlayerLayerIndex()
    {
        if (!FighterLayers.TryGetPlayerIndex(Owner.Tag, out var index))
            return;
        var layers = FighterLayers.Ensure(Runtime);
        playerLayerIndex = layers.IndexOf(FighterLayers.PlayerLayerNames[(int)index]);
    }

    private void UpdatePlatformArray()
    {
        var list = platforms;
        PlatformManager.Instance.UpdatePlatformList(out list);
        platforms = list;
    }

    // Positions past the ten-entry table have no layer, and the table is empty until the first frame.
    private bool IsPosition(int index) => index >= 0 && index < platform_layerIndex.Length;
}
