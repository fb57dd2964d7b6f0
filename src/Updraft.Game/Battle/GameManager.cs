using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Stage;
using Updraft.Game.Ui;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Battle;

/// <summary>
/// The battle controller: drives one match from entering the battle scene to the fade into the ranking, and toggles the
/// pause. It holds no match state beyond the pause flag and dies with its scene.
/// </summary>
public sealed class GameManager : SingletonMono<GameManager>
{
    /// <summary>True while the match is paused by <see cref="TogglePause"/>.</summary>
    public bool isPaused;

    /// <summary>Seconds of game time from game over to the fade into black.</summary>
    public const float FadeDelay = 2f;

    public const string LifeIconPanel = "CharacterLifeIcon";
    public const string MobileControlsPanel = "MobileOperatePanel";
    public const string PauseSettingsPanel = "SettingPanelInBattle";
    public const string FadePanelName = "FadePanel";

    /// <summary>The line written when a match ends; tools that watch the log for the end of a match look for it.</summary>
    public const string GameOverLine = "Game over";

    private bool listening;

    /// <summary>Runs inside the add, right after the singleton registration: the platform templates are loaded (once per process).</summary>
    protected override void OnSingletonCreate() => PlatformManager.Instance.PreLoadAllPlatformTemplates();

    /// <summary>
    /// Runs each time the controller becomes active, after its creation: it listens for "开始战斗" and "生成角色" and
    /// asks for a random, non-looping music track. Registering here, before any fighter exists, puts the fight start
    /// ahead of the computer fighters' own handlers of the same event.
    /// </summary>
    protected override void OnActivate()
    {
        // A second controller awaits its destruction at the end of the frame; it must not double the listeners or the music.
        if (!IsInstance)
            return;
        listening = true;
        EventCenter.Instance.AddEventListener(EventNames.BeginFight, BeginFight);
        EventCenter.Instance.AddEventListener(EventNames.GeneratePlayer, GeneratePlayer);
        var audio = AudioManager.Instance;
        audio.PlayBGM(audio.GetBGMName(), false);
    }

    /// <summary>Runs once before the controller's first frame callback, after activation: a fresh input action set replaces any earlier match's.</summary>
    protected override void OnFirstFrame()
    {
        if (IsInstance)
            InputManager.Instance.InitInputControl();
    }

    /// <summary>Runs each time the controller stops being active (with its scene at the latest): input off, listeners removed.</summary>
    protected override void OnDeactivate()
    {
        if (!listening)
            return;
        listening = false;
        DisableInputControl();
        EventCenter.Instance.RemoveEventListener(EventNames.BeginFight, BeginFight);
        EventCenter.Instance.RemoveEventListener(EventNames.GeneratePlayer, GeneratePlayer);
    }

    /// <summary>Prepares a match before the battle scene exists: fighter–platform collisions reset, pause off, time running.</summary>
    public void InitBeforeFight()
    {
        PlatformManager.Instance.SetUpAllPlatformsColl();
        isPaused = false;
        Runtime.Time.TimeScale = 1f;
    }

    /// <summary>Pauses (time stopped, in-battle settings shown) or resumes (time running, settings hidden); a second call undoes the first.</summary>
    public void TogglePause()
    {
        if (isPaused)
        {
            Runtime.Time.TimeScale = 1f;
            isPaused = false;
            UIManager.Instance.HidePanel(PauseSettingsPanel);
        }
        else
        {
            Runtime.Time.TimeScale = 0f;
            isPaused = true;
            UIManager.Instance.ShowPanel<BasePanel>(PauseSettingsPanel, null, UILayer.Middle);
        }
    }

    /// <summary>Resumes without touching any panel; the scene loader's clean-up uses it.</summary>
    public void StopPause()
    {
        Runtime.Time.TimeScale = 1f;
        isPaused = false;
    }

    /// <summary>Ends the match: no more platforms, the live ones stand still, and the fade panel comes up to lead into the ranking.</summary>
    public void GameOver()
    {
        Log.Info(GameOverLine);
        var platforms = PlatformManager.Instance;
        platforms.canCreatePlatform = false;
        platforms.StopPlatformMovement();
        UIManager.Instance.ShowPanel<BasePanel>(FadePanelName, FadeInBlack, UILayer.Middle);
    }

    /// <summary>The fade panel's arrival: two seconds of game time later the screen fades to black. Runs on this component, so leaving the battle cancels it.</summary>
    public void FadeInBlack(BasePanel panel) => StartRoutine(WaitToFadeInBlack(panel));

    private void GeneratePlayer() => CharacterManager.Instance.LoadAllPlayers();

    private void BeginFight()
    {
        EnableInputControl();
        EventCenter.Instance.EventTrigger(EventNames.InitPlayerInput);
        UIManager.Instance.ShowPanel<BasePanel>(LifeIconPanel, null, UILayer.Middle);
        UIManager.Instance.ShowPanel<BasePanel>(MobileControlsPanel, null, UILayer.Middle);
        // The intro is over: say so, so a newcomer knows the fighters answer now.
        UIManager.Instance.ShowPanel<BasePanel>(FightBanner.PanelName, null, UILayer.Middle);
    }

    private IEnumerator<Wait> WaitToFadeInBlack(BasePanel panel)
    {
        // Game time: a pause during these seconds holds the fade back.
        yield return Wait.Seconds(FadeDelay);
        if (panel is FadePanel fade)
            fade.FadeIn();
        else
            Log.Error($"The panel '{NameOf(panel)}' handed to the fade is no fade panel; the screen does not fade");
    }

    private static string NameOf(BasePanel? panel) => panel is null ? "(none)" : panel.IsAlive() ? panel.Owner.Name : panel.ToString();

    private static void EnableInputControl() => InputManager.Instance.EnableInputControl();

    private static void DisableInputControl() => InputManager.Instance.DisableInputControl();
}
