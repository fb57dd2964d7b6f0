using Updraft.Game.Ui;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Panels;

/// <summary>Every panel of the game as a template under "UI/" + panel name, laid out for the 1920×1080 canvas.</summary>
public static class PanelTemplates
{
    public const string PathPrefix = "UI/";

    /// <summary>Every panel name with a template; "PersistentPanel" is placed in the menu scene instead.</summary>
    public static readonly IReadOnlyList<string> PanelNames =
    [
        MainMenuPanel.PanelName, ChooseMenuPanel.PanelName, OnlinePanel.PanelName, GuidePanel.PanelName, ControlsPanel.PanelName, SeatLostPanel.PanelName, SettingPanel.PanelName, SettingPanelInBattle.PanelName,
        CharacterLifeIcon.PanelName, GameOverPanel.PanelName, "MobileOperatePanel", "FadePanel", FightBanner.PanelName,
        QuickeningBanner.PanelName,
    ];

    /// <summary>The resource path of a panel's template, such as "UI/GuidePanel".</summary>
    public static string PathOf(string panelName) => PathPrefix + panelName;

    /// <summary>Registers the templates; each tree is built the first time it is loaded, with the sprites of <see cref="SpriteResources"/>.</summary>
    public static void Register(GameRuntime runtime, ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        var kit = new Lazy<PanelKit>(() => new PanelKit(SpriteResources.Of(runtime)));
        store.AddTemplate(PathOf(MainMenuPanel.PanelName), () => MainMenu(kit.Value));
        store.AddTemplate(PathOf(ChooseMenuPanel.PanelName), () => MenuPanels.ChooseMenu(kit.Value));
        store.AddTemplate(PathOf(OnlinePanel.PanelName), () => OnlinePage.Build(kit.Value));
        store.AddTemplate(PathOf(GuidePanel.PanelName), () => MenuPanels.Guide(kit.Value));
        store.AddTemplate(PathOf(ControlsPanel.PanelName), () => ControlsPage.Build(kit.Value));
        store.AddTemplate(PathOf(SeatLostPanel.PanelName), () => ControlsPage.SeatLost(kit.Value));
        store.AddTemplate(PathOf(SettingPanel.PanelName), () => MenuPanels.Setting(kit.Value));
        store.AddTemplate(PathOf(SettingPanelInBattle.PanelName), () => MenuPanels.SettingInBattle(kit.Value));
        store.AddTemplate(PathOf(CharacterLifeIcon.PanelName), () => BattlePanels.LifeIcons(kit.Value));
        store.AddTemplate(PathOf(GameOverPanel.PanelName), () => BattlePanels.Ranking(kit.Value));
        store.AddTemplate(PathOf("MobileOperatePanel"), () => BattlePanels.TouchLayer(kit.Value));
        store.AddTemplate(PathOf("FadePanel"), BattlePanels.Fade);
        store.AddTemplate(PathOf(FightBanner.PanelName), BattlePanels.FightBanner);
        store.AddTemplate(PathOf(QuickeningBanner.PanelName), BattlePanels.QuickeningBanner);
    }

    /// <summary>The title screen as the menu scene places it under its main canvas.</summary>
    public static SceneObject MainMenu(GameRuntime runtime) => MainMenu(new PanelKit(SpriteResources.Of(runtime)));

    /// <summary>The menu's settings button panel, placed in the menu scene.</summary>
    public static SceneObject Persistent(GameRuntime runtime)
    {
        var root = PanelKit.Root("PersistentPanel");
        MenuPanels.BuildPersistent(new PanelKit(SpriteResources.Of(runtime)), root);
        root.AddComponent<PersistentPanel>();
        return root;
    }

    private static SceneObject MainMenu(PanelKit kit)
    {
        var root = PanelKit.Root(MainMenuPanel.PanelName);
        MenuPanels.BuildMainMenu(kit, root);
        root.AddComponent<MainMenuPanel>();
        return root;
    }
}
