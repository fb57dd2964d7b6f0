using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Settings;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>The menu's settings: the two volumes, the guide, "Cancel" to close, and "Quit" to end the application.</summary>
public sealed class SettingPanel : VolumePanel
{
    public const string PanelName = "SettingPanel";

    /// <summary>The lines written when a slider changes a volume.</summary>
    public const string MusicVolumeLine = "Music volume changed";
    public const string EffectsVolumeLine = "Effects volume changed";

    protected override void OnOwnClick(string objName)
    {
        switch (objName)
        {
            case "Cancel":
                UIManager.Instance.HidePanel(PanelName);
                break;
            case "Quit":
                // The first press only asks; the second, within a few seconds, quits.
                if (ConfirmPress.Granted(GetControl<UiButton>("Quit")))
                    Quit();
                break;
        }
    }

    protected override void OnVolumeChanged(bool music) => Log.Info(music ? MusicVolumeLine : EffectsVolumeLine);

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
