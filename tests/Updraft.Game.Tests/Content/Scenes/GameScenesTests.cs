/*
 * Starts the real menu and battle scenes and checks that the objects the game finds by tag, name
 * or component exist and stand in the right places. The menu is there as soon as the game starts,
 * while the battle tests start a quick match and run until its scene is active. Two further tests
 * let time pass to follow the scrolling sky, and both scene tests share one check of the canvas
 * order.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>The two scenes hold what the game looks up in them, by tag, name and kind.</summary>
public sealed class GameScenesTests
{
    private static readonly CharacterName[] Duel = [CharacterName.vorla, CharacterName.pimsy];

    [Fact]
    public void The_menu_scene_holds_camera_canvases_title_settings_button_and_four_stands_with_four_previews()
    {
        using var game = new StartedGame();

        Assert.Equal(MenuScene.Name, game.ActiveScene);
        AssertCanvasesInDrawOrder(game);
        Assert.NotNull(game.Host.Scenes.MainCamera);
        var title = game.Host.Scenes.FindComponent<MainMenuPanel>();
        Assert.NotNull(title);
        // The title has to hang directly under the tagged canvas, not merely somewhere below it.
        Assert.Same(game.Host.Scenes.FindWithTag("Canvas"), title!.Owner.Parent);
        Assert.NotNull(game.Host.Scenes.FindComponent<PersistentPanel>());
        Assert.NotNull(game.FindButton("Setting"));
        Assert.NotNull(game.FindButton("StartGame"));
        // The mode buttons must stay away until "StartGame" has been pressed.
        Assert.Null(game.FindButton("Single"));

        var show = game.Host.Scenes.FindComponent<CharacterShowController>()!;
        Assert.Equal(4, show.positionDict.Count);
        Assert.Equal(4, show.templateNameDict.Count);
        // Goes through the controller's own table, so a character added there without a preview
        // template in the store fails by name.
        foreach (var (character, template) in show.templateNameDict)
            Assert.True(game.Store.Contains(CharacterShowController.PreviewFolder + template), $"no preview template for {character}");
        // The X positions are taken in slot order and must already be sorted, so the stands run
        // from left to right by player.
        var stands = show.positionDict.OrderBy(p => p.Key).Select(p => p.Value!.Position.X).ToArray();
        Assert.Equal(stands.Order(), stands);
        Assert.NotNull(game.Host.Scenes.Find("Background")?.GetComponent<SpriteView>()?.Sprite);
        Assert.Empty(game.Host.Capture.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void The_battle_scene_holds_controller_arena_the_size_of_the_view_platform_exit_podium_canvases_and_stick()
    {
        using var game = new StartedGame(new GameStartOptions { QuickMatch = Duel });
        game.Host.RunUntil(() => game.ActiveScene == BattleScene.Name, 2, "the battle scene");
        game.Host.RunFrames(2);

        Assert.NotNull(game.Host.Scenes.FindComponent<GameManager>());
        var camera = game.Host.Scenes.MainCamera!;
        Assert.Equal(CameraController.NormalSize, camera.Size);
        var arena = game.Host.Scenes.FindWithTag(PlatformManager.ArenaTag)!;
        Assert.NotNull(arena.GetComponent<BattlePlace>());
        var box = arena.GetComponent<BoxArea>()!.WorldBox;
        Assert.Equal(12f, box.Size.Y, 3);
        // The view is 16:9, so a height of 12 gives a width of 12 * 16 / 9, about 21.33.
        Assert.Equal(12f * 16f / 9f, box.Size.X, 3);
        Assert.Equal(Vector2.Zero, new Vector2(box.Center.X, box.Center.Y));
        // The platform manager keeps its own copy of the bounds, which must agree with the arena's
        // box.
        Assert.Equal(box, PlatformManager.Instance.arenaBound);

        var exit = game.Host.Scenes.FindComponent<PlatformDestroyArea>()!;
        var exitBox = exit.Owner.GetComponent<BoxArea>()!.WorldBox;
        // Y grows upwards: the exit's lower side must lie at or above the arena's upper side, or
        // platforms would vanish in view.
        Assert.True(exitBox.Min.Y >= box.Max.Y, "platforms must leave out of sight, above the view");
        Assert.True(exitBox.Size.X >= box.Size.X, "the exit must span every platform column");

        var podium = game.Host.Scenes.Find("CharacterShow")!;
        for (var i = 1; i <= 4; i++)
            Assert.NotNull(podium.FindChild("Point" + i));
        Assert.True(podium.FindChild("Point1")!.Position.Y > podium.FindChild("Point2")!.Position.Y, "the winner stands highest");
        AssertCanvasesInDrawOrder(game);
        var stick = game.Host.Scenes.FindComponent<OnScreenJoystick>()!;
        Assert.Same(game.Host.Scenes.FindWithTag("SettingCanvas"), stick.Owner.Parent!.Parent);
        // Canvas X is 0 in the middle, so this keeps the stick's right side more than 320 units to
        // the left of it.
        Assert.True(UiRect.FrameOf(stick.Owner).Max.X < -320f, "the stick keeps to the lower left");
        Assert.NotNull(game.Host.Scenes.FindComponent<ScrollingSky>());
        Assert.Empty(game.Host.Capture.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void The_sky_slides_down_while_the_match_runs_and_stands_still_while_it_is_paused()
    {
        using var game = new StartedGame(new GameStartOptions { QuickMatch = Duel });
        game.Host.RunUntil(() => game.ActiveScene == BattleScene.Name, 2, "the battle scene");
        var sky = game.Host.Scenes.FindComponent<ScrollingSky>()!;
        var tile = sky.tiles[4];

        var before = tile.Position.Y;
        game.Host.RunFor(1);
        // Taken as before minus after, so sliding down gives a positive distance.
        var moved = before - tile.Position.Y;
        // Allows a fifth either way, as the run is made of whole frames: a speed of 0.5 may move
        // the tile 0.4 to 0.6 in the second.
        Assert.InRange(moved, sky.speed * 0.8f, sky.speed * 1.2f);

        game.Runtime.Time.TimeScale = 0f;
        var paused = tile.Position.Y;
        // Frames still run while the time scale is 0, so a sky that ignored the scale would move
        // here.
        game.Host.RunFor(1);
        Assert.Equal(paused, tile.Position.Y, 4);
    }

    [Fact]
    public void The_tiles_of_the_sky_cover_the_whole_view_however_far_it_has_slid()
    {
        using var game = new StartedGame(new GameStartOptions { QuickMatch = Duel });
        game.Host.RunUntil(() => game.ActiveScene == BattleScene.Name, 2, "the battle scene");
        var sky = game.Host.Scenes.FindComponent<ScrollingSky>()!;
        var half = BattleScene.ViewSize / 2f;
        // Twenty looks 2.5 seconds apart follow the sky for 50 seconds, catching it at different
        // offsets.
        for (var step = 0; step < 20; step++)
        {
            game.Host.RunFor(2.5);
            // Read at each look, so the corners follow the camera if it has moved.
            var camera = game.Host.Scenes.MainCamera!.Owner.Position;
            foreach (var corner in new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y), new Vector2(half.X, -half.Y) })
            {
                var point = new Vector2(camera.X, camera.Y) + corner;
                // A tile covers half its size to each side of its position: one 20 wide at X 0
                // reaches from -10 to 10. Each corner of the view needs at least one such tile.
                Assert.Contains(sky.tiles, t => MathF.Abs(t.Position.X - point.X) <= sky.tileSize.X / 2f && MathF.Abs(t.Position.Y - point.Y) <= sky.tileSize.Y / 2f);
            }
        }
    }

    private static void AssertCanvasesInDrawOrder(StartedGame game)
    {
        // A missing tag or canvas gives null here instead of throwing, and the next line then
        // reports it.
        var orders = new[] { "Canvas", "SettingCanvas", "FadeCanvas" }.Select(tag => game.Host.Scenes.FindWithTag(tag)?.GetComponent<UiCanvas>()?.SortOrder).ToArray();
        Assert.All(orders, order => Assert.NotNull(order));
        Assert.True(orders[0] < orders[1] && orders[1] < orders[2], "screens, then dialogs, then the fade on top");
    }
}
