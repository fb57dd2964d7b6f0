using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>The pause screen of a match: the two volumes, the guide, "Cancel" to resume, and "BackToMainMenu" to leave the match.</summary>
public sealed class SettingPanelInBattle : VolumePanel
{
    public const string PanelName = "SettingPanelInBattle";

    /// <summary>The scene "BackToMainMenu" loads.</summary>
    public const string MenuSceneName = "MenuScene";

    // One press starts one scene load; a second before the switch would start another.
    private bool leaving;

    protected override void OnOwnClick(string objName)
    {
        switch (objName)
        {
            case "Cancel":
                // Online, Resume is everybody's: the screen stays until the resume comes back to every peer and closes it.
                if (Runtime.TryGetService<IOnlinePlay>() is not { Phase: OnlinePhase.Playing })
                    UIManager.Instance.HidePanel(PanelName);
                GameManager.Instance.TogglePause();
                break;
            case "BackToMainMenu":
                // The first press only asks; the second, within a few seconds, leaves the match.
                if (leaving || !ConfirmPress.Granted(GetControl<UiButton>("BackToMainMenu")))
                    return;
                leaving = true;
                // Leaving an online match leaves its room: the others' lockstep hands this seat to a computer.
                Runtime.TryGetService<IOnlinePlay>()?.Leave();
                EventCenter.Instance.EventTrigger(EventNames.MatchLeft);
                CharacterManager.Instance.gameOverInfo.Clear();
                PoolManager.Instance.ClearDict();
                // The loader's clean-up ends the pause, so the menu runs at normal speed.
                SceneMgr.Instance.LoadSceneAsync(MenuSceneName);
                break;
        }
    }
}
