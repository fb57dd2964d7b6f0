using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Scenes;

/// <summary>
/// The battle's backdrop: the seamless night sky tiled around the camera and sliding slowly down, so the whole stage
/// seems to climb. It moves in scaled time, so it stands still while the match is paused.
/// </summary>
public sealed class ScrollingSky : Component
{
    /// <summary>
    /// Columns and rows of tiles: enough to cover the widest view with a tile to spare as it slides. The normal view is a
    /// little over three tiles wide, so the outer columns cover its side edges.
    /// </summary>
    public const int Columns = 5;

    public const int Rows = 3;

    /// <summary>World units per second the sky slides down; well below the platforms' rise, so it reads as far away.</summary>
    public float speed = 0.3f;

    /// <summary>Set in the scene: the tiles, row by row.</summary>
    public SceneObject[] tiles = [];

    /// <summary>Set in the scene: one tile's size in world units.</summary>
    public Vector2 tileSize = new(8f, 16f);

    private float offset;

    /// <summary>How far the sky has slid, within one tile height.</summary>
    public float Offset => offset;

    /// <summary>Runs once before the first frame, after activation: the tiles take their places.</summary>
    protected override void OnFirstFrame() => Place();

    /// <summary>Runs every frame: slides the sky and keeps it centred on the camera.</summary>
    protected override void OnFrame()
    {
        offset = (offset + (speed * Time.DeltaTime)) % tileSize.Y;
        Place();
    }

    private void Place()
    {
        var camera = Runtime.Scenes.MainCamera;
        var centre = camera is null ? Vector3.Zero : camera.Owner.Position;
        Owner.Position = new Vector3(centre.X, centre.Y, 0f);
        for (var i = 0; i < tiles.Length; i++)
        {
            var column = (i % Columns) - (Columns / 2);
            var row = (i / Columns) - (Rows / 2);
            tiles[i].LocalPosition = new Vector3(column * tileSize.X, (row * tileSize.Y) - offset + (tileSize.Y / 2f), 0f);
        }
    }

    /// <summary>Builds the tiles of <paramref name="sprite"/> under <paramref name="owner"/> and the sky that moves them.</summary>
    public static ScrollingSky Build(SceneObject owner, Sprite sprite, int sortOrder)
    {
        var tiles = new SceneObject[Columns * Rows];
        for (var i = 0; i < tiles.Length; i++)
        {
            tiles[i] = owner.CreateChild("SkyTile" + (i + 1));
            var view = tiles[i].AddComponent<SpriteView>();
            view.Sprite = sprite;
            view.SortOrder = sortOrder;
        }
        var sky = owner.AddComponent<ScrollingSky>();
        sky.tiles = tiles;
        sky.tileSize = new Vector2(sprite.WorldWidth, sprite.WorldHeight);
        return sky;
    }
}
