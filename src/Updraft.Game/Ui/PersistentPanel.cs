using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>The menu's settings button: "Setting" opens the settings panel. Placed in the scene, so never registered by name.</summary>
public sealed class PersistentPanel : BasePanel
{
    /// <summary>The menu's settings button, top right, if the scene has one.</summary>
    public static UiButton? SettingsButton(GameRuntime runtime) =>
        runtime.Scenes.FindComponent<PersistentPanel>()?.GetControl<UiButton>("Setting");

    public override void OnClick(string objName)
    {
        if (objName == "Setting")
            UIManager.Instance.ShowPanel<BasePanel>(SettingPanel.PanelName, null, UILayer.Middle);
    }
}
