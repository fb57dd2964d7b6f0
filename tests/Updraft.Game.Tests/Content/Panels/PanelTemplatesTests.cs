/*
 * Checks the game's UI templates at two depths. The template tests load each by name from the
 * store and walk its object tree without showing it, so a missing or renamed control is caught by
 * name. The other tests drive the started game by clicks, key taps and frames, then read back
 * which panel is up, what holds the key focus and where things lie. All of them work through one
 * game held by the test instance, and frames must be run after an action before its outcome is
 * read.
 */
using Updraft.Game.Content.Panels;
using Updraft.Game.Ui;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Content.Panels;

/// <summary>Every panel template of the game: it loads, carries its panel, and holds each control its panel looks up by name.</summary>
public sealed class PanelTemplatesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, every theory row included, so no case sees
    /// panels or focus left by another.
    /// </summary>
    private readonly StartedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Each row gives the template's name below "UI/", the exact panel type and the control names
    /// to find. Only the names listed are checked, so a control newly looked up by a panel needs
    /// adding here.
    /// </summary>
    public static TheoryData<string, Type, string[]> Panels => new()
    {
        { "MainMenuPanel", typeof(MainMenuPanel), ["StartGame", "Single", "Double", "Mask"] },
        {
            "ChooseMenuPanel", typeof(ChooseMenuPanel),
            ["Back", "Begin", "AddStock", "MinusStock", "P1_point", "P2_point", "P3_point", "P4_point", "vorla_pos", "zelto_pos", "drokk_pos", "pimsy_pos", "P1BG", "P2BG", "P3BG", "P4BG", "StockNum"]
        },
        {
            "OnlinePanel", typeof(OnlinePanel),
            ["NameField", "AddressField", "CodeField", "Host", "Join", "Back", "Start", "Seat1", "SeatKind4", "PrevFighter", "NextFighter", "MinusLives", "AddLives", "Status"]
        },
        { "GuidePanel", typeof(GuidePanel), ["Back"] },
        { "SettingPanel", typeof(SettingPanel), ["FXSlider", "BGMSlider", "Cancel", "Guide", "Quit"] },
        { "SettingPanelInBattle", typeof(SettingPanelInBattle), ["FXSlider", "BGMSlider", "Cancel", "Guide", "BackToMainMenu"] },
        { "CharacterLifeIcon", typeof(CharacterLifeIcon), ["P1LifeIcon", "P2LifeIcon", "P3LifeIcon", "P4LifeIcon", "P1LifeText", "P2LifeText", "P3LifeText", "P4LifeText"] },
        { "GameOverPanel", typeof(GameOverPanel), ["Continue"] },
        {
            "MobileOperatePanel", typeof(MobileOperatePanel),
            ["MeleeAtk", "RangedAtk", "Jump", "Fall", "Parry", "Square", "Triangle", "Cross", "RightTriangle", "Circle", "Setting"]
        },
        { "FadePanel", typeof(FadePanel), ["FadeImage"] },
        { "FightBanner", typeof(FightBanner), ["Word", "WordShadow"] },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_template_loads_with_its_panel_and_every_named_control(string panelName, Type panelType, string[] controls)
    {
        var template = game.Store.Load<ObjectTemplate>("UI/" + panelName);

        Assert.NotNull(template);
        var panel = template!.Root.GetComponent<BasePanel>();
        Assert.NotNull(panel);
        // IsType accepts only the exact type, so a template carrying a class derived from the
        // expected panel fails as well.
        Assert.IsType(panelType, panel);
        foreach (var control in controls)
            Assert.True(Find(template.Root, control) is not null, $"\"{panelName}\" has no control \"{control}\"");
        // Read last, so an error logged during the load fails the case even when the template came
        // back with all its controls.
        Assert.Empty(game.Host.Capture.TextsAt(Updraft.Runtime.Logging.LogLevel.Error));
    }

    [Fact]
    public void Every_listed_panel_name_has_a_template_under_UI()
    {
        // Pins the length of the list: adding or removing a panel name fails here until the number
        // is changed too.
        Assert.Equal(14, PanelTemplates.PanelNames.Count);
        foreach (var name in PanelTemplates.PanelNames)
            Assert.True(game.Store.Contains("UI/" + name), name);
    }

    [Fact]
    public void A_shown_panel_finds_its_controls_the_way_its_panel_looks_them_up()
    {
        UIManager.Instance.ShowPanel<BasePanel>(SettingPanel.PanelName);
        var settings = game.WaitForPanel<SettingPanel>(SettingPanel.PanelName);
        game.Host.RunFrames(1);

        Assert.NotNull(settings.FXslider);
        Assert.NotNull(settings.BGMslider);
        Assert.NotNull(settings.GetControl<UiButton>("Quit"));
        // On the setting canvas with zero corner offsets, as the manager places dialogs.
        Assert.Same(game.Host.Scenes.FindWithTag("SettingCanvas"), settings.Owner.Parent);
    }

    [Fact]
    public void A_dialog_takes_the_key_focus_as_it_opens_and_the_guide_takes_it_from_the_settings_below()
    {
        game.Click("Setting");
        game.WaitForPanel<SettingPanel>(SettingPanel.PanelName);
        game.Host.RunFrames(1);
        Assert.Equal("Cancel", game.Widgets.Focused?.Owner.Name);

        game.Click("Guide");
        game.WaitForPanel<GuidePanel>(GuidePanel.PanelName);
        game.Host.RunFrames(1);
        Assert.Equal("Back", game.Widgets.Focused?.Owner.Name);
        // Other panels also have a control named "Back", so the name alone would not prove that
        // focus moved to the guide; its parent must be the guide's own root.
        Assert.Same(UIManager.Instance.GetPanel<GuidePanel>(GuidePanel.PanelName)!.Owner, game.Widgets.Focused!.Owner.Parent);

        // The keys alone close the guide again.
        game.Input.Tap(Runtime.Input.InputKey.Enter);
        // Enter acts on the focused "Back", so this step relies on the focus checked above.
        game.Host.RunFrames(3);
        Assert.Null(UIManager.Instance.GetPanel<GuidePanel>(GuidePanel.PanelName));
    }

    [Fact]
    public void The_touch_layer_keeps_to_the_lower_corners_is_see_through_and_its_pause_button_takes_no_key_focus()
    {
        var root = game.Store.Load<ObjectTemplate>("UI/MobileOperatePanel")!.CreateCopy();
        var canvas = game.Host.Scenes.FindWithTag("SettingCanvas")!;
        root.SetParent(canvas);
        game.Host.RunFrames(1);

        foreach (var name in new[] { "MeleeAtk", "RangedAtk", "Jump", "Fall", "Parry" })
        {
            var image = Find(root, name)!.GetComponent<UiImage>()!;
            // Positions count from the canvas middle with y upwards: a button whose left edge is
            // at 400 and top at -50 passes, while a top at 10 fails.
            var frame = UiRect.FrameOf(image.Owner);
            // Right of the stage's middle third and in its lower half.
            Assert.True(frame.Min.X > 320f, $"{name} reaches into the middle of the stage ({frame.Min.X})");
            Assert.True(frame.Max.Y < 0f, $"{name} reaches above the middle ({frame.Max.Y})");
            Assert.True(image.Color.A < 1f, $"{name} is opaque");
            Assert.True(image.CatchesPointer, $"{name} cannot be touched");
        }
        var setting = Find(root, "Setting")!.GetComponent<UiButton>()!;
        Assert.False(setting.Navigable);
    }

    [Fact]
    public void The_stands_of_the_selection_are_hidden_on_the_title_screen_and_shown_with_the_selection()
    {
        var stands = game.Host.Scenes.Find("CharacterShow")!.FindChild("Stands")!;
        // Checked before the clicks, so that the later check proves a change and not a state that
        // held all along.
        Assert.False(stands.ActiveSelf);

        game.Click("StartGame");
        game.Click("Single");
        game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);

        Assert.True(stands.ActiveSelf);
    }

    /// <summary>
    /// Searches depth first, starting with the root itself, and returns the first match or null.
    /// "Mask" is thus found although it lies below "Double"; with duplicate names, the earliest in
    /// tree order wins.
    /// </summary>
    private static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name)
            return root;
        foreach (var child in root.Children)
        {
            if (Find(child, name) is { } found)
                return found;
        }
        return null;
    }
}
