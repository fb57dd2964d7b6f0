/*
 * Builds a fixed test picture out of two independent layers. Setup registers Build under the scene
 * name and asks for that scene to be loaded, then adds a CheckCaption to the draw list builder.
 * Build places the world objects, and the Bob components it attaches move the balls on each frame.
 * CheckCaption belongs to no scene object and adds its screen-space commands whenever Contribute
 * is called. Both layers read the same options, but only to print them: neither starts a match.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Desktop.BackendCheck;

/// <summary>
/// What the window shows until the game's own start-up is wired in: a small scene that exercises every part of the
/// backend (sprites in order, mirroring, scaling, world text, screen text in the letterbox) and says plainly what it is.
/// </summary>
internal static class BackendCheckScene
{
    public const string SceneName = "BackendCheck";

    /// <summary>Registers the check scene and loads it; it appears at the end of the first frame.</summary>
    public static void Setup(GameRuntime runtime, AppOptions options)
    {
        // Load receives only the name, so this registration comes first; the lambda ties the name
        // to Build and carries the options into it.
        runtime.Scenes.Register(SceneName, scene => Build(scene, options));
        runtime.Scenes.Load(SceneName);
        runtime.GetService<DrawListBuilder>().AddContributor(new CheckCaption(options));
    }

    private static void Build(Scene scene, AppOptions options)
    {
        var camera = scene.CreateObject("Main Camera").AddComponent<ViewCamera>();
        camera.Size = 5f;
        camera.Background = new Rgba(0.16f, 0.2f, 0.32f);

        var ground = scene.CreateObject("Ground");
        ground.LocalPosition = new Vector3(0, -3.5f, 0);
        ground.LocalScale = new Vector3(1f, 1f, 1f);
        // The strip's 256 by 16 pixels and the area's 16 by 1 units share one 16:1 shape; change
        // them together to keep picture and collision area in proportion.
        ground.AddComponent<SpriteView>().Sprite = CheckArt.Strip(256, 16, new Rgba(0.25f, 0.55f, 0.35f), new Rgba(0.2f, 0.35f, 0.6f));
        ground.AddComponent<BoxArea>().Size = new Vector2(16f, 1f);

        var board = scene.CreateObject("Checker");
        board.LocalPosition = new Vector3(-4.5f, 0.5f, 0);
        board.LocalScale = new Vector3(3f, 3f, 1f);
        var boardView = board.AddComponent<SpriteView>();
        boardView.Sprite = CheckArt.Checker(32, 4, new Rgba(0.95f, 0.9f, 0.8f), new Rgba(0.35f, 0.3f, 0.45f));
        // Sort orders in this scene run from -1 here, through 0 to 2 for the balls, up to 5 for
        // the input marker.
        boardView.SortOrder = -1;

        // One sprite serves all three balls; the middle one differs only by the tint set on its
        // view.
        var disc = CheckArt.Disc(48, new Rgba(1f, 0.85f, 0.4f), new Rgba(0.85f, 0.25f, 0.2f));
        for (var i = 0; i < 3; i++)
        {
            var ball = scene.CreateObject($"Ball{i + 1}");
            // Centres fall at x = -0.5, 1.3 and 3.1. With a radius of 0.75 the circles stay 0.3
            // apart sideways, so they never touch however their heights differ.
            ball.LocalPosition = new Vector3(-0.5f + (i * 1.8f), 0, 0);
            var view = ball.AddComponent<SpriteView>();
            view.Sprite = disc;
            view.Color = i == 1 ? new Rgba(0.6f, 0.9f, 1f) : Rgba.White;
            view.SortOrder = i;
            var area = ball.AddComponent<CircleArea>();
            area.Radius = 0.75f;
            area.IsTrigger = true;
            var bob = ball.AddComponent<Bob>();
            bob.Phase = i * 0.9f;
            // As a child of the ball, the label follows the bobbing without code of its own.
            var label = ball.CreateChild("Label");
            label.LocalPosition = new Vector3(0, 1.0f, 0);
            var text = label.AddComponent<TextView>();
            text.Text = $"P{i + 1}";
            text.Size = 0.45f;
        }

        var arrow = CheckArt.Arrow(64, 24, new Rgba(0.95f, 0.45f, 0.7f));
        var right = scene.CreateObject("ArrowRight");
        right.LocalPosition = new Vector3(5.2f, 2.6f, 0);
        right.AddComponent<SpriteView>().Sprite = arrow;
        var left = scene.CreateObject("ArrowLeft");
        left.LocalPosition = new Vector3(5.2f, 1.6f, 0);
        var mirrored = left.AddComponent<SpriteView>();
        mirrored.Sprite = arrow;
        // Shares the sprite of the arrow one unit above, so any difference between the two comes
        // from the flip.
        mirrored.FlipX = true;

        var probe = scene.CreateObject("InputProbe");
        probe.LocalPosition = new Vector3(0, -2.4f, 0);
        var marker = probe.AddComponent<SpriteView>();
        marker.Sprite = CheckArt.Checker(16, 8, new Rgba(1f, 1f, 1f), new Rgba(0.9f, 0.3f, 0.3f));
        marker.SortOrder = 5;
        var held = probe.CreateChild("Held");
        held.LocalPosition = new Vector3(0, 0.55f, 0);
        var heldText = held.AddComponent<TextView>();
        heldText.Text = "keys: none held (A/D or arrows move me)";
        heldText.Size = 0.3f;
        probe.AddComponent<InputProbe>().HeldLabel = heldText;

        var caption = scene.CreateObject("WorldCaption");
        caption.LocalPosition = new Vector3(0, -4.4f, 0);
        var world = caption.AddComponent<TextView>();
        world.Text = options.QuickMatch.Count > 0
            ? $"quick match asked for: {string.Join(", ", options.QuickMatch)} ({options.Humans} human)"
            : "world text: this line moves with the camera";
        world.Size = 0.35f;
        world.Color = new Rgba(0.9f, 0.95f, 1f, 0.9f);
    }

    /// <summary>Moves a ball up and down on a sine wave of game time, so frames visibly advance.</summary>
    private sealed class Bob : Component
    {
        /// <summary>
        /// The resting position, captured once. OnFrame offsets from it rather than from the
        /// current position, so the motion cannot drift.
        /// </summary>
        private Vector3 home;

        /// <summary>
        /// Radians added to the sine's angle. At time 0 a phase of 0.9 lifts the ball by sin(0.9) ×
        /// 1.2, about 0.94 units; a full cycle takes about 2.86 seconds.
        /// </summary>
        public float Phase { get; set; }

        /// <summary>Runs once before this ball's first frame callback: its placement is final by then.</summary>
        protected override void OnFirstFrame() => home = Owner.LocalPosition;

        /// <summary>Runs every frame after the physics steps.</summary>
        protected override void OnFrame() =>
            Owner.LocalPosition = home + new Vector3(0, MathF.Sin(((float)Time.Time * 2.2f) + Phase) * 1.2f, 0);
    }

    /// <summary>The screen-space caption: what this is, in the 1920 × 1080 reference space.</summary>
    private sealed class CheckCaption(AppOptions options) : IDrawContributor
    {
        /// <summary>
        /// Fixed at construction. Only an absent seed gives the second wording; a seed of 0 is
        /// printed as "seed 0".
        /// </summary>
        private readonly string seedLine = options.Seed is { } seed ? $"seed {seed}" : "seed chosen at start";

        public void Contribute(DrawList list)
        {
            list.AddScreen(new DrawCommand
            {
                Kind = DrawKind.FilledRect,
                Position = new Vector2(960, 70),
                Size = new Vector2(1920, 140),
                Color = new Rgba(0f, 0f, 0f, 0.45f),
            });
            Line(list, "Updraft - desktop backend check", new Vector2(960, 50), 56f, Rgba.White);
            Line(list, "The title screen hooks in here once the game's start-up lands.   F3 debug overlay   F11 fullscreen", new Vector2(960, 110), 30f, new Rgba(0.8f, 0.85f, 0.95f));
            Line(list, seedLine, new Vector2(1900, 1050), 26f, new Rgba(0.7f, 0.75f, 0.85f), TextAlign.Right);
            // Centred on the reference space and 8 units smaller each way, so the outline sits 4
            // units inside every edge and shows where the picture ends.
            list.AddScreen(new DrawCommand
            {
                Kind = DrawKind.RectOutline,
                Position = new Vector2(960, 540),
                Size = new Vector2(1912, 1072),
                Thickness = 4f,
                Color = new Rgba(1f, 1f, 1f, 0.25f),
            });
        }

        /// <summary>
        /// Only the height of Size is given, with the width left at 0. The meaning of the x
        /// position follows the alignment: the seed line ends at 1900, while the others are centred
        /// on 960.
        /// </summary>
        private static void Line(DrawList list, string text, Vector2 at, float height, Rgba color, TextAlign align = TextAlign.Center) =>
            list.AddScreen(new DrawCommand { Kind = DrawKind.Text, Text = text, Position = at, Size = new Vector2(0, height), Color = color, Align = align });
    }
}
