using Updraft.Game.Core;

namespace Updraft.Game.Ui;

/// <summary>The menu's settings button: "Setting" opens the settings panel. Placed in the scene, so never registered by name.</summary>
public sealed class PersistentPanel : BasePanel
{
    public override void OnClick(string objName)
    {
        if (objName == "Setting")
            UIManager.Instance.ShowPanel<BasePanel>(SettingPanel.PanelName, null, UILayer.Middle);
    }
}
