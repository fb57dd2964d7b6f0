using System.Numerics;
using Updraft.Game.Content.Panels;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Scenes;

/// <summary>
/// "MenuScene": the dusk backdrop, the camera, the three canvases with the title screen and the settings button, and
/// the four preview stands of the selection, one under each slot button.
/// </summary>
public static class MenuScene
{
    public const string Name = "MenuScene";

    /// <summary>Half the visible height in world units.</summary>
    public const float CameraSize = 5f;

    /// <summary>Where the previews' feet stand, in world units.</summary>
    public const float StandY = -1.45f;

    /// <summary>Canvas units per world unit at this camera: 1080 canvas units span the view's height.</summary>
    public static float CanvasPerWorld => 1080f / (2f * CameraSize);

    /// <summary>The world position of a slot's stand: under its slot button.</summary>
    public static Vector3 StandPosition(int slot) => new(MenuPanels.SlotColumns[slot] / CanvasPerWorld, StandY, 0f);

    /// <summary>Registers the scene with the runtime's scene catalogue.</summary>
    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, scene => Build(runtime, scene));

    private static void Build(GameRuntime runtime, Scene scene)
    {
        var art = SpriteResources.Of(runtime);
        var camera = scene.CreateObject("Main Camera");
        camera.Position = new Vector3(0f, 0f, -10f);
        var view = camera.AddComponent<ViewCamera>();
        view.Size = CameraSize;
        view.Background = new Rgba(0.1f, 0.09f, 0.24f);

        var backdrop = scene.CreateObject("Background");
        var sprite = art.Sprite("menu_backdrop");
        var height = 2f * CameraSize;
        // Slightly taller than the view, so no window shape shows an edge.
        backdrop.LocalScale = new Vector3(height * 1.02f / sprite.WorldHeight);
        var backdropView = backdrop.AddComponent<SpriteView>();
        backdropView.Sprite = sprite;
        backdropView.SortOrder = -100;

        var (canvas, _, _) = SceneParts.Canvases(scene);
        PanelTemplates.MainMenu(runtime).SetParent(canvas);
        PanelTemplates.Persistent(runtime).SetParent(canvas);

        scene.CreateObject("MenuMusic").AddComponent<MenuMusic>();

        var show = scene.CreateObject("CharacterShow");
        var stands = show.CreateChild("Stands");
        var positions = new List<CharacterShowController.PositionEntry>();
        for (var i = 0; i < 4; i++)
        {
            var stand = show.CreateChild("Stand" + (i + 1));
            stand.Position = StandPosition(i);
            positions.Add(new CharacterShowController.PositionEntry { index = (PlayerIndex)i, position = stand });
            // The stand's look: a small floating platform under the feet.
            var look = stands.CreateChild("StandLook" + (i + 1));
            look.Position = StandPosition(i) - new Vector3(0f, 0.22f, 0f);
            var lookView = look.AddComponent<SpriteView>();
            lookView.Sprite = art.Sprite("white_3");
            lookView.SortOrder = -5;
        }
        var entries = new List<CharacterShowController.CharacterEntry>();
        foreach (var name in Roster.Characters)
            entries.Add(new CharacterShowController.CharacterEntry { name = name, templateName = Art.ArtCatalogue.ShowName(name) });
        show.AddComponent(new CharacterShowController { characterEntries = entries, positionEntries = positions });
        var reveal = show.AddComponent<ShowWhilePanel>();
        reveal.panelName = ChooseMenuPanel.PanelName;
        reveal.scenery = stands;
    }
}
