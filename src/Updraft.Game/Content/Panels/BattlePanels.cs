using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Stage;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Panels;

/// <summary>The battle scene's screens: the life HUD, the touch layer, the fade and the ranking, each built as a detached tree.</summary>
internal static class BattlePanels
{
    /// <summary>How opaque the touch layer is: the stage stays visible through it.</summary>
    public const float TouchOpacity = 0.55f;

    /// <summary>
    /// Sort order of the pause button's own canvas: above the setting canvas (10), which holds the pause screen, and
    /// below the fade canvas (20), which must still cover everything.
    /// </summary>
    public const int PauseButtonOrder = 15;

    /// <summary>The touch layer's action images, their art and where they sit (lower right, within thumb reach).</summary>
    private static readonly (string Name, string Art, Vector2 Centre, float Size, string Shape)[] Actions =
    [
        ("MeleeAtk", "action_attack", new(820f, -410f), 170f, "Square"),
        ("RangedAtk", "action_skill", new(635f, -445f), 150f, "Triangle"),
        ("Parry", "action_parry", new(460f, -465f), 130f, "Circle"),
        ("Jump", "action_jump", new(845f, -225f), 150f, "Cross"),
        ("Fall", "action_fall", new(680f, -285f), 120f, "RightTriangle"),
    ];

    /// <summary>Canvas height of the HUD strip over the arena's top edge, where the life row and the pause button sit.</summary>
    public const float HudStripHeight = CameraController.HudShare * UiScreen.ReferenceHeight;

    /// <summary>Canvas height of the lower edge of the HUD strip: the arena's top edge in the normal view.</summary>
    public const float HudStripBottom = (UiScreen.ReferenceHeight / 2f) - HudStripHeight;

    /// <summary>Canvas height of the middle of the life row: the middle of the HUD strip.</summary>
    public const float LifeRowY = HudStripBottom + (HudStripHeight / 2f);

    /// <summary>Height of a life icon; it and its tab fit the HUD strip with a little air.</summary>
    public const float LifeIconSize = 86f;

    /// <summary>Canvas x of the first life icon.</summary>
    public const float LifeRowLeft = -880f;

    /// <summary>Distance from one life icon to the next: each slot's tab ends before the next icon.</summary>
    public const float LifeSlotSpacing = 250f;

    /// <summary>Where the tab behind a slot's tag and count sits, relative to the icon's middle.</summary>
    public static readonly Vector2 LifePlateCentre = new(117f, 0f);

    /// <summary>Size of the tab behind a slot's tag and count.</summary>
    public static readonly Vector2 LifePlateSize = new(154f, 90f);

    /// <summary>Where the pause button sits: the right end of the HUD strip.</summary>
    public static readonly Vector2 PauseButtonCentre = new(830f, LifeRowY);

    public static readonly Vector2 PauseButtonSize = new(200f, 80f);

    public static SceneObject LifeIcons(PanelKit kit)
    {
        var root = PanelKit.Root(CharacterLifeIcon.PanelName);
        for (var i = 0; i < 4; i++)
        {
            var slot = (PlayerIndex)i;
            // A compact row in the HUD strip, above the arena's top edge: no fighter in play is ever behind it.
            var icon = kit.Picture(root, $"P{i + 1}LifeIcon", "triangle", new Vector2(LifeRowLeft + (LifeSlotSpacing * i), LifeRowY), new Vector2(LifeIconSize, LifeIconSize));
            icon.Color = Rgba.White;
            icon.Owner.AddComponent<LifeIconLook>().slot = slot;
            // Platforms leave the stage through the top edge, so the tag and count need a backing of their own; it
            // comes first among the icon's children, so it is drawn under them.
            kit.Picture(icon.Owner, "Plate", "hud_plate", LifePlateCentre, LifePlateSize);
            // Tag, cross and count ride on the icon, so a slot without a fighter hides as one piece.
            // The player colours, lightened: pure blue is hard to read on the night sky.
            var tagColour = Rgba.Lerp(TriangleIconSprite.ColorOf(slot), Rgba.White, 0.4f);
            PanelKit.Label(icon.Owner, "Tag", $"P{i + 1}", new Vector2(122f, 24f), 30f, tagColour, TextAlign.Left, 80f);
            PanelKit.Label(icon.Owner, "Times", "x", new Vector2(96f, -22f), 30f, PanelKit.Cream, width: 24f);
            var count = PanelKit.Label(icon.Owner, $"P{i + 1}LifeText", "5", new Vector2(148f, -14f), 44f, PanelKit.Cream, TextAlign.Left, 76f);
            count.Owner.AddComponent<PlayerLifeTime>().thisPlayerIndex = slot;
        }
        root.AddComponent<CharacterLifeIcon>();
        // The HUD is up for the whole fight, so it is where the stage's quickenings are heard.
        root.AddComponent<QuickeningCue>();
        return root;
    }

    public static SceneObject TouchLayer(PanelKit kit)
    {
        var root = PanelKit.Root(GameManager.MobileControlsPanel);
        foreach (var (name, art, centre, size, shape) in Actions)
        {
            var image = kit.Picture(root, name, art, centre, new Vector2(size), catchesPointer: true);
            image.Color = Rgba.White.WithAlpha(TouchOpacity);
            var glyph = PanelKit.Node(image.Owner, shape, new Vector2(-size * 0.36f, size * 0.36f), new Vector2(36f, 36f)).AddComponent<UiImage>();
            glyph.Sprite = ShapeGlyphs.Find(shape);
            glyph.Color = PanelKit.Gold.WithAlpha(0.8f);
            glyph.CatchesPointer = false;
        }
        // The pause screen's dim covers the whole setting canvas, so the button lives on a canvas of its own above it
        // (and below the fade): the press that paused the match must reach the button again to resume it. A nested
        // canvas is laid out over the whole reference area, as this panel is.
        var pauseLayer = root.CreateChild("PauseButtonLayer");
        pauseLayer.AddComponent<UiCanvas>().SortOrder = PauseButtonOrder;
        var setting = kit.Button(pauseLayer, "Setting", PauseCaption.PauseText, PauseButtonCentre, PauseButtonSize, 38f);
        setting.Owner.AddComponent<PauseCaption>();
        // Player 1's W/A/S/D also move the widgets' focus; the pause button must never take it, or a fighter's steps
        // would land on it.
        setting.Navigable = false;
        setting.Owner.GetComponent<UiImage>()!.Color = Rgba.White.WithAlpha(0.8f);
        root.AddComponent<MobileOperatePanel>();
        return root;
    }

    /// <summary>"Fight!" over the middle of the stage; it draws nothing that catches a pointer, so it never blocks a touch.</summary>
    public static SceneObject FightBanner()
    {
        var root = PanelKit.Root(Ui.FightBanner.PanelName);
        PanelKit.Label(root, "WordShadow", "Fight!", new Vector2(8f, 52f), 220f, PanelKit.Ink.WithAlpha(0.85f), width: 1200f);
        PanelKit.Label(root, "Word", "Fight!", new Vector2(0f, 60f), 220f, PanelKit.Gold, width: 1200f);
        root.AddComponent<Ui.FightBanner>();
        return root;
    }

    /// <summary>Canvas height of the quickening line: near the arena's top edge, under the HUD strip, clear of the fighters' usual ground.</summary>
    public const float QuickeningLineY = HudStripBottom - 100f;

    /// <summary>The stage's quickening, in gold with a dark rim over the top of the arena; like "Fight!" it catches no pointer.</summary>
    public static SceneObject QuickeningBanner()
    {
        var root = PanelKit.Root(Ui.QuickeningBanner.PanelName);
        PanelKit.OutlinedLabel(root, Ui.QuickeningBanner.LineName, QuickeningCue.QuickensLine, new Vector2(0f, QuickeningLineY), 92f, PanelKit.Gold, width: 1800f);
        root.AddComponent<Ui.QuickeningBanner>();
        return root;
    }

    public static SceneObject Fade()
    {
        var root = PanelKit.Root(GameManager.FadePanelName);
        var image = PanelKit.Fill(root, "FadeImage").AddComponent<UiImage>();
        image.Color = Rgba.Clear;
        image.CatchesPointer = false;
        root.AddComponent<FadePanel>();
        return root;
    }

    public static SceneObject Ranking(PanelKit kit)
    {
        // Placed with its pivot at the main canvas's lower-left corner, it covers the canvas from there.
        var root = new SceneObject(GameOverPanel.PanelName);
        var rect = root.AddComponent<UiRect>();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(1920f, 1080f);
        kit.Frame(root, "TitlePlate", new Vector2(960f, 975f), new Vector2(760f, 150f));
        PanelKit.Heading(root, "Title", "Results", new Vector2(960f, 975f), 84f);
        // Three ways on, centred under the podium: the same match again, the title, or a look back at this one. The
        // panel centres the row again for the ones it shows.
        kit.Button(root, "Rematch", "Rematch", new Vector2(GameOverPanel.ButtonX(3, 0), GameOverPanel.ButtonRowY), new Vector2(420f, 120f), 52f);
        // "Continue" leads to the title, and says so, as the pause screen's way out does.
        kit.Button(root, "Continue", "Main menu", new Vector2(GameOverPanel.ButtonX(3, 1), GameOverPanel.ButtonRowY), new Vector2(420f, 120f), 52f);
        kit.Button(root, GameOverPanel.WatchReplayButton, "Watch replay", new Vector2(GameOverPanel.ButtonX(3, 2), GameOverPanel.ButtonRowY), new Vector2(420f, 120f), 44f);
        // Who won, in words, right under the heading: the podium's labels name seats only.
        PanelKit.Label(root, GameOverPanel.WinnerLine, "", new Vector2(960f, 845f), 56f, PanelKit.Cream, width: 1600f);
        // After an online match: who left the room, or that the rematch waits for the host.
        PanelKit.Label(root, GameOverPanel.RoomLine, "", new Vector2(960f, 775f), 40f, PanelKit.Gold, width: 1600f);
        root.AddComponent<GameOverPanel>();
        return root;
    }
}
