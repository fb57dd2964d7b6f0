using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Stage;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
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
    public const string FightBannerPanel = "FightBanner";
    public const string SeatLostPanel = "SeatLostPanel";

    /// <summary>The line written when a match ends; tools that watch the log for the end of a match look for it.</summary>
    public const string GameOverLine = "Game over";

    private bool listening;
    private bool hearingPause;
    private Action<ActionEvent>? pausePressed;

    // The panel layer, registered at start-up. A bare battle without one shows no panels and says so once.
    private IPanels? Panels
    {
        get
        {
            var panels = Runtime.TryGetService<IPanels>();
            if (panels is null && !saidNoPanels)
            {
                saidNoPanels = true;
                Log.Warning("No panel layer is registered; the battle's panels are not shown");
            }
            return panels;
        }
    }

    private bool saidNoPanels;

    /// <summary>Runs inside the add, right after the singleton registration: the platform templates are loaded (once per process).</summary>
    protected override void OnSingletonCreate() => PlatformManager.Instance.PreLoadAllPlatformTemplates();

    /// <summary>
    /// Runs each time the controller becomes active, after its creation: it listens for <see cref="EventNames.BeginFight"/> and <see cref="EventNames.GeneratePlayer"/> and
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
        if (!IsInstance)
            return;
        InputManager.Instance.InitInputControl();
        if (Owner.GetComponent<SeatWatch>() is null)
            Owner.AddComponent<SeatWatch>();
    }

    /// <summary>True while the match holds for a person's lost pad.</summary>
    public bool IsWaitingForPad { get; private set; }

    // Whether the hold for a lost pad is what paused the match (rather than a player before it).
    private bool heldForPad;

    /// <summary>Holds the match for a lost pad: time stops and the lost-pad screen comes up over whatever is shown.</summary>
    public void HoldForLostPad()
    {
        if (IsWaitingForPad)
            return;
        IsWaitingForPad = true;
        heldForPad = !isPaused;
        Runtime.Time.TimeScale = 0f;
        isPaused = true;
        Panels?.Show(SeatLostPanel);
    }

    /// <summary>Ends the hold: the lost-pad screen goes, and the match runs again unless a player had paused it before.</summary>
    public void ReleaseLostPad()
    {
        if (!IsWaitingForPad)
            return;
        IsWaitingForPad = false;
        Panels?.Hide(SeatLostPanel);
        if (!heldForPad)
            return;
        heldForPad = false;
        Runtime.Time.TimeScale = 1f;
        isPaused = false;
    }

    /// <summary>Runs each time the controller stops being active (with its scene at the latest): input off, listeners removed.</summary>
    protected override void OnDeactivate()
    {
        if (!listening)
            return;
        listening = false;
        HearPause(false);
        DisableInputControl();
        EventCenter.Instance.RemoveEventListener(EventNames.BeginFight, BeginFight);
        EventCenter.Instance.RemoveEventListener(EventNames.GeneratePlayer, GeneratePlayer);
    }

    /// <summary>
    /// Prepares a match before the battle scene exists: fighter–platform collisions reset, any pause off, time running.
    /// It needs no controller (the battle scene brings its own), and makes none.
    /// </summary>
    public static void InitBeforeFight(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        PlatformManager.Instance.SetUpAllPlatformsColl();
        Existing?.StopPause();
        runtime.Time.TimeScale = 1f;
    }

    /// <summary>
    /// Pauses (time stopped, in-battle settings shown) or resumes (time running, settings hidden); a second call undoes
    /// the first. While a tape drives the match the pause is not this machine's alone: in an online match the wish
    /// goes to every peer first, and the pause changes everywhere when it comes back as a press; while a replay plays,
    /// only the replay pauses and resumes, and anything else asking is ignored.
    /// </summary>
    public void TogglePause()
    {
        // While a pad is lost only its return (or the computer taking over) resumes the match. Once the screen fades
        // into the ranking there is nothing left to pause: the pause screen would only stand in front of the results.
        if (IsWaitingForPad || IsFadingToRanking)
            return;
        // A press the fighters hear, live or handed out by a tape (a recorded pause, an online pause come back from
        // every peer), comes here with IsPlayingBack false.
        if (!InputManager.Instance.IsPlayingBack)
            Toggle();
        else if (OnlineMatchPlaying is { } online)
            online.AskPause();
    }

    /// <summary>The online match being played here (its tape is the one driving the match), or absent.</summary>
    private IOnlinePlay? OnlineMatchPlaying =>
        Runtime.TryGetService<IOnlinePlay>() is { Phase: OnlinePhase.Playing } online ? online : null;

    /// <summary>Pauses or resumes as a replay says; nothing when the match already is so.</summary>
    public void SetPausedByReplay(bool paused)
    {
        if (paused != isPaused)
            Toggle();
    }

    private void Toggle()
    {
        if (isPaused)
        {
            Runtime.Time.TimeScale = 1f;
            isPaused = false;
            Panels?.Hide(PauseSettingsPanel);
        }
        else
        {
            Runtime.Time.TimeScale = 0f;
            isPaused = true;
            Panels?.Show(PauseSettingsPanel);
        }
    }

    /// <summary>Resumes without touching any panel; the scene loader's clean-up uses it.</summary>
    public void StopPause()
    {
        IsWaitingForPad = heldForPad = false;
        Runtime.Time.TimeScale = 1f;
        isPaused = false;
    }

    /// <summary>
    /// True from the moment the screen starts fading into the ranking (two seconds of game time after
    /// <see cref="GameOver"/>) on: from then the pause controls do nothing. A pause in those two seconds still holds the fade back.
    /// </summary>
    public bool IsFadingToRanking { get; private set; }

    /// <summary>Ends the match: no more platforms, the live ones stand still, and the fade panel comes up to lead into the ranking.</summary>
    public void GameOver()
    {
        Log.Info(GameOverLine);
        EventCenter.Instance.EventTrigger(EventNames.MatchOver);
        var platforms = PlatformManager.Instance;
        platforms.canCreatePlatform = false;
        platforms.StopPlatformMovement();
        Panels?.Show(FadePanelName, FadeInBlack);
    }

    /// <summary>The fade panel's arrival: two seconds of game time later the screen fades to black. Runs on this component, so leaving the battle cancels it.</summary>
    public void FadeInBlack(object panel) => StartRoutine(WaitToFadeInBlack(panel));

    private void GeneratePlayer() => CharacterManager.Instance.LoadAllPlayers();

    private void BeginFight()
    {
        // The stage stood still while the fighters arrived; it rises from the moment they can act.
        PlatformManager.Instance.ReleaseStage();
        EnableInputControl();
        HearPause(true);
        EventCenter.Instance.EventTrigger(EventNames.InitPlayerInput);
        Panels?.Show(LifeIconPanel);
        Panels?.Show(MobileControlsPanel);
        // The intro is over: say so, so a newcomer knows the fighters answer now.
        Panels?.Show(FightBannerPanel);
    }

    private IEnumerator<Wait> WaitToFadeInBlack(object panel)
    {
        // Game time: a pause during these seconds holds the fade back.
        yield return Wait.Seconds(FadeDelay);
        if (panel is IFadesToBlack fade)
        {
            IsFadingToRanking = true;
            fade.FadeIn();
        }
        else
            Log.Error($"The panel '{NameOf(panel)}' handed to the fade is no fade panel; the screen does not fade");
    }

    private static string NameOf(object? panel) => panel switch
    {
        null => "(none)",
        Component component when component.IsAlive() => component.Owner.Name,
        _ => panel.ToString() ?? "(unnamed)",
    };

    /// <summary>
    /// Runs every frame after the first, also while paused: Start on a pad that no seat reads pauses too. The seats'
    /// own pause controls come through their listeners (see <see cref="HearPause"/>).
    /// </summary>
    protected override void OnFrame()
    {
        if (hearingPause && UnseatedPadPressedStart())
            TogglePause();
    }

    private bool UnseatedPadPressedStart()
    {
        if (Runtime.TryGetService<InputSystem>() is not { } input)
            return false;
        var seats = InputManager.Instance;
        for (var pad = 0; pad < InputFrame.MaxGamepads; pad++)
        {
            if (!IsSeated(seats, pad) && DevicePresses.WentDown(input, SeatDevice.Gamepad(pad), GamepadButton.Start))
                return true;
        }
        return false;
    }

    private static bool IsSeated(InputManager seats, int pad)
    {
        for (var seat = 0; seat < InputManager.SeatCount; seat++)
        {
            var device = seats.DeviceOf((PlayerIndex)seat);
            if (device.IsGamepad && device.Pad == pad)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Pause belongs to the match, not to a fighter: the pause control of every seat (a keyboard half's P or Backspace,
    /// a pad's Start) toggles it, whether that seat's fighter plays, is out already, or is the computer's.
    /// </summary>
    private void HearPause(bool hear)
    {
        if (hear == hearingPause)
            return;
        hearingPause = hear;
        pausePressed ??= _ => TogglePause();
        var input = InputManager.Instance;
        for (var seat = 0; seat < InputManager.SeatCount; seat++)
        {
            if (hear)
                input.AddPlayerListener((PlayerIndex)seat, FighterAction.Pause, pausePressed);
            else
                input.RemovePlayerListener((PlayerIndex)seat, FighterAction.Pause, pausePressed);
        }
    }

    private static void EnableInputControl() => InputManager.Instance.EnableInputControl();

    private static void DisableInputControl() => InputManager.Instance.DisableInputControl();
}
