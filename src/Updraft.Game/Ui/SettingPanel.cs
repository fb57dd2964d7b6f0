using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Settings;

namespace Updraft.Game.Ui;

/// <summary>The menu's settings: the two volumes, the guide, "Cancel" to close, and "Quit" to end the application.</summary>
public sealed class SettingPanel : VolumePanel
{
    public const string PanelName = "SettingPanel";

    protected override void OnOwnClick(string objName)
    {
        switch (objName)
        {
            case "Cancel":
                UIManager.Instance.HidePanel(PanelName);
                break;
            case "Quit":
                Quit();
                break;
        }
    }

    protected override void OnVolumeChanged(bool music) => Log.Info(music ? "修改音乐音量成功！" : "修改音效音量成功！");

    private void Quit()
    {
        CharacterManager.Instance.gameOverInfo.Clear();
        PoolManager.Instance.ClearDict();
        // Saved now, so the volumes survive even a host that cannot shut down in order.
        Runtime.TryGetService<SettingsStore>()?.Flush();
        if (Runtime.TryGetService<QuitRequest>() is { } quit)
            quit.RequestQuit();
        else
            Log.Error("This host offers no way to end the application; \"Quit\" changes nothing more");
    }
}
