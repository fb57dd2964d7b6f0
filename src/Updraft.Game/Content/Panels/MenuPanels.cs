using System.Globalization;
using System.Numerics;
using Updraft.Game.Content.Art;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Input;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Panels;

/// <summary>The menu scene's screens: title, settings button, selection, guide and settings, each built as a detached tree.</summary>
internal static class MenuPanels
{
    /// <summary>Canvas x of the four slot columns; the menu scene puts the preview stands under them.</summary>
    public static readonly float[] SlotColumns = [-600f, -200f, 200f, 600f];

    /// <summary>Canvas y of the slot buttons.</summary>
    public const float SlotRow = 330f;

    /// <summary>Canvas y of the line that says a slot sits the match out: over its stand, where its fighter would stand.</summary>
    public const float SitOutRow = -20f;

    /// <summary>How a fighter loses a life, in one line: the title and the guide both say it.</summary>
    public const string LivesLine = "Carried out over the top, or fallen out at the bottom: either costs a life.";

    /// <summary>The guide's heading, and the caption of the title's and the settings' buttons that open it.</summary>
    public const string GuideHeading = "How to play";

    /// <summary>The window keys, for the guide.</summary>
    public const string WindowKeysLine = "F11  -  fullscreen          F3  -  debug view";

    /// <summary>Size of the guide's page.</summary>
    public static readonly Vector2 GuideFrameSize = new(1760f, 940f);

    /// <summary>Size of the settings dialog's page, in the menu and in the pause.</summary>
    public static readonly Vector2 SettingsFrameSize = new(1200f, 880f);

    /// <summary>Middle of the guide's page: low enough that its top edge stays under the battle's HUD strip and its pause button.</summary>
    public static readonly Vector2 GuideFrameCentre = new(0f, -60f);

    /// <summary>The title screen's controls on <paramref name="root"/>; the panel component is the caller's to add afterwards.</summary>
    public static void BuildMainMenu(PanelKit kit, SceneObject root)
    {
        PanelKit.Heading(root, "Title", "UPDRAFT", new Vector2(0f, 300f), 180f);
        // The backdrop's platforms drift under these two lines, their pale tops too: the rim keeps them readable.
        PanelKit.OutlinedLabel(root, "Tagline", "Climb the rising platforms. Knock the others out.", new Vector2(0f, 160f), 44f, PanelKit.Sky);
        // The one rule a newcomer cannot guess: the top edge is as deadly as the bottom.
        PanelKit.OutlinedLabel(root, "Lives", LivesLine, new Vector2(0f, 100f), 36f, PanelKit.Cream);
        kit.Button(root, "StartGame", "Start", new Vector2(0f, -140f), new Vector2(460f, 130f), 58f);
        // Under Start, where a newcomer looks first and Down from Start lands: the guide was only found through Settings.
        kit.Button(root, MainMenuPanel.GuideButton, GuideHeading, new Vector2(0f, -295f), new Vector2(400f, 100f));
        kit.Button(root, "Single", MainMenuPanel.LocalCaption, new Vector2(0f, -90f), new Vector2(460f, 120f));
        var duo = kit.Button(root, "Double", MainMenuPanel.OnlineCaption, new Vector2(0f, -240f), new Vector2(460f, 120f));
        // The mode choice has a way back to the title, by this button or by Escape.
        kit.Button(root, "Back", "Back", new Vector2(0f, -395f), new Vector2(320f, 88f));
        // "Double" has no function yet: the keys pass over it, and a veil says so. The veil rides on the button, so it
        // shows and hides with it.
        duo.Navigable = false;
        var mask = PanelKit.Fill(duo.Owner, "Mask").AddComponent<UiImage>();
        // The plate's own shape, darkened, so the veil keeps the rounded corners.
        mask.Sprite = kit.Art.Sprite("button_normal");
        mask.Color = PanelKit.Veil;
        mask.CatchesPointer = false;
        // Under the veil the plate's dark caption could not be read at all; the name goes on the veil instead, pale
        // and muted, so the player can still see what is coming.
        duo.Owner.FindChild("Caption")!.GetComponent<UiText>()!.Color = Rgba.Clear;
        PanelKit.Label(mask.Owner, "Name", MainMenuPanel.OnlineCaption, Vector2.Zero, PanelKit.ButtonTextSize, PanelKit.Sky.WithAlpha(0.6f), width: 440f);
        PanelKit.Label(mask.Owner, "Soon", "coming later", new Vector2(0f, -80f), 34f, PanelKit.Sky, width: 400f);
        // The hint sits on the pale clouds of the backdrop, so it is dark.
        PanelKit.Label(root, "Hint", "Mouse, touch, or arrows / W A S D and Enter", new Vector2(0f, -470f), 36f, PanelKit.Ink.WithAlpha(0.9f));
        // As the hint promises, Enter starts: without a focus the first Enter would land on the settings button.
        root.AddComponent<FocusOnShow>().controlName = "StartGame";
    }

    /// <summary>The always-present settings button of the menu, top right.</summary>
    public static void BuildPersistent(PanelKit kit, SceneObject root) =>
        kit.Button(root, "Setting", "Settings", new Vector2(780f, 470f), new Vector2(300f, 96f), 40f);

    public static SceneObject ChooseMenu(PanelKit kit)
    {
        var root = PanelKit.Root(ChooseMenuPanel.PanelName);
        PanelKit.Heading(root, "Title", "Choose your fighters", new Vector2(0f, 488f), 68f);
        for (var i = 0; i < 4; i++)
        {
            var centre = new Vector2(SlotColumns[i], SlotRow);
            // The highlight goes first, so it is drawn behind its slot button.
            var highlight = kit.Picture(root, $"P{i + 1}BG", "button_focused", centre, new Vector2(330f, 130f));
            highlight.Color = PanelKit.Gold;
            kit.Button(root, $"P{i + 1}_point", $"P{i + 1}", centre, new Vector2(280f, 96f));
            SeatButton(kit, root, (PlayerIndex)i, centre + new Vector2(0f, -92f));
            LevelRow(kit, root, (PlayerIndex)i, centre + new Vector2(0f, -154f));
            UnpluggedLine(root, (PlayerIndex)i, centre + new Vector2(0f, -154f));
            SitOutLines(root, (PlayerIndex)i, new Vector2(SlotColumns[i], SitOutRow));
        }
        // Under the bottom row: between the seats and the stands the tallest fighters (Zelto's antenna, Vorla's hat)
        // reached into it. Down here it lies on the pale clouds and the platforms drifting past, hence the rim. Short, so
        // the line that says why "Fight!" did nothing fits beside it, under that button.
        PanelKit.OutlinedLabel(root, "Hint", "Pick a slot, then a fighter: two or more to begin", new Vector2(0f, -508f), 30f, PanelKit.Cream);
        // Under the heading, above the slots: lower down, the fighters on their stands would stand in front of it.
        PanelKit.Label(root, "JoinHint", ChooseMenuPanel.JoinHint, new Vector2(0f, 418f), 28f, PanelKit.Sky, width: 1800f);

        for (var i = 0; i < Roster.Characters.Count; i++)
        {
            var name = Roster.Characters[i];
            var centre = new Vector2(-555f + (370f * i), -250f);
            var button = kit.Button(root, ChooseMenuPanel.ButtonOf(name), Roster.Title(name), centre, new Vector2(340f, 120f));
            var caption = button.Owner.FindChild("Caption")!.GetComponent<UiRect>()!;
            caption.SizeDelta = new Vector2(-110f, 0f);
            caption.Owner.LocalPosition = new Vector3(50f, 0f, 0f);
            kit.Picture(button.Owner, "Face", ArtCatalogue.LifeIconName(name), new Vector2(-112f, 0f), new Vector2(96f, 96f));
        }

        PanelKit.Label(root, "StockLabel", "Lives", new Vector2(-330f, -420f), 46f, PanelKit.Gold, width: 200f);
        kit.Button(root, "MinusStock", "-", new Vector2(-160f, -420f), new Vector2(120f, 100f), 64f);
        var stockBack = kit.Picture(root, "StockPlate", "panel_frame", new Vector2(0f, -420f), new Vector2(150f, 100f));
        stockBack.Color = Rgba.White;
        PanelKit.Label(root, "StockNum", MatchSetup.DefaultLives.ToString(CultureInfo.InvariantCulture), new Vector2(0f, -420f), 60f, PanelKit.Cream, width: 150f);
        kit.Button(root, "AddStock", "+", new Vector2(160f, -420f), new Vector2(120f, 100f), 64f);

        kit.Button(root, "Back", "Back", new Vector2(-700f, -420f), new Vector2(320f, 110f));
        kit.Button(root, "Begin", "Fight!", new Vector2(700f, -420f), new Vector2(360f, 120f), 54f);
        // Says why "Fight!" did nothing, right under it, where the player is looking; empty until then. Over it the line
        // ran into the last fighter's button (and its focus frame) and into the frame of "Fight!" itself. Down here it
        // lies on the pale clouds and the platforms drifting past: the rim keeps it readable, and the panel writes the
        // line and its rim together (the group holds nothing else).
        var why = PanelKit.Node(root, ChooseMenuPanel.BeginHintName + "Group", new Vector2(690f, -512f), new Vector2(520f, 40f));
        PanelKit.OutlinedLabel(why, ChooseMenuPanel.BeginHintName, "", Vector2.Zero, 30f, new Rgba(1f, 0.78f, 0.55f), width: 520f);
        root.AddComponent<FocusOnShow>().controlName = ChooseMenuPanel.ButtonOf(Roster.Characters[0]);
        root.AddComponent<SeatAssignment>();
        root.AddComponent<ChooseMenuPanel>();
        return root;
    }

    public static SceneObject Guide(PanelKit kit)
    {
        var root = PanelKit.Root(GuidePanel.PanelName);
        PanelKit.Dim(root);
        // The guide opens over the settings dialog, whose heading and sliders showed through one see-through plate;
        // a second one under it makes the page solid and keeps the rounded corners.
        kit.Frame(root, "Backing", GuideFrameCentre, GuideFrameSize);
        kit.Frame(root, "Frame", GuideFrameCentre, GuideFrameSize);
        PanelKit.Heading(root, "Title", GuideHeading, new Vector2(0f, 352f), 64f);
        PanelKit.Label(root, "Goal", "Knock the others off the stage. Last fighter standing wins.", new Vector2(0f, 285f), 40f, PanelKit.Sky);
        PanelKit.Label(root, "Lives", LivesLine, new Vector2(0f, 236f), 36f, PanelKit.Cream);

        // The device columns show the defaults here; the guide writes the bindings of the moment whenever it is shown.
        var defaults = new FighterBindings();
        var x = -660f;
        foreach (var kind in Enum.GetValues<SeatDeviceKind>())
        {
            Column(root, kind.ToString(), x, GuideLines.Heading(kind), GuideLines.For(defaults, kind));
            x += 440f;
        }
        Column(root, "Touch", 660f, "Touch screen",
        [
            "Stick, lower left  -  move",
            "Up arrow  -  jump",
            "Down arrow  -  drop",
            "Sword  -  attack",
            "Star  -  skill",
            "Shield  -  parry (hold)",
            "Pause, top right",
        ]);
        PanelKit.Label(root, "Energy", "Hits fill your energy: at 100 the skill becomes your finisher.", new Vector2(0f, -320f), 38f, PanelKit.Gold);
        PanelKit.Label(root, "WindowKeys", WindowKeysLine, new Vector2(0f, -372f), 34f, PanelKit.Sky);
        kit.Button(root, "Back", "Back", new Vector2(0f, -445f), new Vector2(340f, 90f));
        kit.Button(root, "Keys", "Change keys", new Vector2(520f, -445f), new Vector2(400f, 90f));
        // It opens over the settings or the pause screen on their canvas: the keys must not reach through to them.
        root.AddComponent<UiFocusScope>();
        root.AddComponent<FocusOnShow>().controlName = "Back";
        root.AddComponent<GuidePanel>();
        return root;
    }

    public static SceneObject Setting(PanelKit kit) =>
        Volumes(kit, SettingPanel.PanelName, "Settings", "Close", "Quit", "Quit game", "Really quit?", root => root.AddComponent<SettingPanel>());

    public static SceneObject SettingInBattle(PanelKit kit) =>
        Volumes(kit, SettingPanelInBattle.PanelName, "Paused", "Resume", "BackToMainMenu", "Main menu", "Really leave?", root => root.AddComponent<SettingPanelInBattle>());

    private static SceneObject Volumes(PanelKit kit, string name, string heading, string cancelCaption, string leaveName, string leaveCaption, string leaveQuestion, Action<SceneObject> addPanel)
    {
        var root = PanelKit.Root(name);
        PanelKit.Dim(root);
        // Two plates, as under the guide: one alone let the title screen's big words show through the dialog.
        kit.Frame(root, "Backing", Vector2.Zero, SettingsFrameSize);
        kit.Frame(root, "Frame", Vector2.Zero, SettingsFrameSize);
        PanelKit.Heading(root, "Title", heading, new Vector2(0f, 345f), 76f, 1000f);
        PanelKit.Label(root, "MusicLabel", "Music", new Vector2(-390f, 235f), 44f, PanelKit.Gold, TextAlign.Left, 320f);
        kit.Slider(root, "BGMSlider", new Vector2(130f, 235f), 640f);
        PanelKit.Label(root, "EffectsLabel", "Effects", new Vector2(-390f, 135f), 44f, PanelKit.Gold, TextAlign.Left, 320f);
        kit.Slider(root, "FXSlider", new Vector2(130f, 135f), 640f);
        PanelKit.Label(root, "TouchLabel", "Touch controls", new Vector2(-390f, 35f), 44f, PanelKit.Gold, TextAlign.Left, 320f);
        kit.Button(root, VolumePanel.TouchModeButton, "Auto", new Vector2(130f, 35f), new Vector2(300f, 84f), 40f);
        PanelKit.Label(root, "FullscreenLabel", "Fullscreen", new Vector2(-390f, -65f), 44f, PanelKit.Gold, TextAlign.Left, 320f);
        kit.Button(root, VolumePanel.FullscreenButton, "Off", new Vector2(130f, -65f), new Vector2(300f, 84f), 40f);
        PanelKit.Label(root, "Hint", "Drag a slider, or focus it and use Left / Right", new Vector2(0f, -170f), 32f, PanelKit.Sky, width: 1100f);
        kit.Button(root, "Cancel", cancelCaption, new Vector2(-370f, -300f), new Vector2(330f, 110f));
        // Named as the page it opens is headed; that page's "Change keys" opens the one headed "Controls".
        kit.Button(root, "Guide", GuideHeading, new Vector2(0f, -300f), new Vector2(330f, 110f));
        // Leaving ends the match or the game: one stray key must not do it.
        var leave = kit.Button(root, leaveName, leaveCaption, new Vector2(370f, -300f), new Vector2(330f, 110f));
        leave.Owner.AddComponent<ConfirmPress>().question = leaveQuestion;
        root.AddComponent<UiFocusScope>();
        root.AddComponent<FocusOnShow>().controlName = "Cancel";
        addPanel(root);
        return root;
    }

    /// <summary>A slot's seat: a button that cycles it (person, computer, nobody), its caption and one icon per kind of seat, of which the panel shows one.</summary>
    private static void SeatButton(PanelKit kit, SceneObject root, PlayerIndex slot, Vector2 centre)
    {
        const float Width = 360f;
        var button = kit.Button(root, ChooseMenuPanel.SeatButtonOf(slot), "Computer", centre, new Vector2(Width, 68f), ChooseMenuPanel.SeatCaptionSize);
        var caption = button.Owner.FindChild("Caption")!.GetComponent<UiRect>()!;
        caption.SizeDelta = new Vector2(ChooseMenuPanel.SeatCaptionWidth - Width, 0f);
        caption.Owner.LocalPosition = new Vector3(30f, 0f, 0f);
        foreach (var name in SeatPlan.Icons)
        {
            var icon = PanelKit.Node(button.Owner, ChooseMenuPanel.SeatIconOf(slot, name), new Vector2(-146f, 0f), new Vector2(52f, 52f)).AddComponent<UiImage>();
            icon.Sprite = DeviceIcons.Find(name);
            icon.Color = PanelKit.Ink;
            icon.CatchesPointer = false;
        }
    }

    /// <summary>
    /// "Sits out" over a slot's stand and, under it, why: each line in its own group with its rim, so the panel shows
    /// and hides a line whole. The backdrop's platforms drift behind the stands, hence the rims.
    /// </summary>
    private static void SitOutLines(SceneObject root, PlayerIndex slot, Vector2 centre)
    {
        var line = PanelKit.Node(root, ChooseMenuPanel.SitOutOf(slot) + "Group", centre, new Vector2(380f, 60f));
        PanelKit.OutlinedLabel(line, ChooseMenuPanel.SitOutOf(slot), ChooseMenuPanel.SitOutText, Vector2.Zero, 44f, PanelKit.Cream, width: 380f);
        var why = PanelKit.Node(root, ChooseMenuPanel.NoFighterOf(slot) + "Group", centre + new Vector2(0f, -50f), new Vector2(380f, 42f));
        PanelKit.OutlinedLabel(why, ChooseMenuPanel.NoFighterOf(slot), ChooseMenuPanel.NoFighterText, Vector2.Zero, 30f, PanelKit.Sky, width: 380f);
    }

    /// <summary>
    /// "unplugged" under a person's seat button whose device is not plugged in, in the level row's place (a person's
    /// seat has none), warm and ringed, as the backdrop's platforms drift behind it; in a group the panel shows and hides
    /// (shown in the template, so the panel finds it; it hides it at once where the device is there).
    /// </summary>
    private static void UnpluggedLine(SceneObject root, PlayerIndex slot, Vector2 centre)
    {
        var line = PanelKit.Node(root, ChooseMenuPanel.UnpluggedOf(slot) + "Group", centre, new Vector2(300f, 52f));
        PanelKit.OutlinedLabel(line, ChooseMenuPanel.UnpluggedOf(slot), ChooseMenuPanel.UnpluggedText, Vector2.Zero, 32f, new Rgba(1f, 0.78f, 0.55f), width: 300f);
    }

    /// <summary>
    /// A computer seat's level under its seat button: "-", "Lv 5", "+"; the panel shows the row for computers only. The
    /// mouse presses the two buttons; the keys focus the plate in the middle (right under the seat button, where Down
    /// lands) and step it with Left and Right, so the buttons stay out of the arrows' way.
    /// </summary>
    private static void LevelRow(PanelKit kit, SceneObject root, PlayerIndex slot, Vector2 centre)
    {
        var row = PanelKit.Node(root, ChooseMenuPanel.LevelRowOf(slot), centre, new Vector2(300f, 52f));
        kit.Button(row, ChooseMenuPanel.LevelButtonOf(slot, -1), "-", new Vector2(-115f, 0f), new Vector2(70f, 52f), 40f).Navigable = false;
        var plate = kit.Picture(row, "Plate", "panel_frame", Vector2.Zero, new Vector2(140f, 52f));
        plate.Color = Rgba.White;
        var text = PanelKit.Label(row, ChooseMenuPanel.LevelTextOf(slot), ChooseMenuPanel.LevelCaption(ComputerLevel.Default), Vector2.Zero, 32f, PanelKit.Cream, width: 140f);
        text.Owner.AddComponent<LevelPlate>();
        kit.Button(row, ChooseMenuPanel.LevelButtonOf(slot, +1), "+", new Vector2(115f, 0f), new Vector2(70f, 52f), 40f).Navigable = false;
    }

    private static void Column(SceneObject root, string name, float x, string heading, string[] lines)
    {
        PanelKit.Label(root, name + "Heading", heading, new Vector2(x, 172f), 44f, PanelKit.Gold, width: 430f);
        for (var i = 0; i < lines.Length; i++)
            PanelKit.Label(root, $"{name}Line{i + 1}", lines[i], new Vector2(x, 105f - (i * 57f)), 32f, PanelKit.Cream, width: 430f);
    }
}
