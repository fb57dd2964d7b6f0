using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Ui;
using Updraft.TestSupport;

namespace Updraft.Game.Tests.Content;

/// <summary>
/// The real game in the headless host, started as the desktop starts it: standard modules, scripted devices, the
/// game's content, then <see cref="GameStart.Run"/>. Widgets are pressed with the scripted mouse at their middle.
/// </summary>
internal sealed class StartedGame : IDisposable
{
    public StartedGame(GameStartOptions? options = null, long seed = 5)
    {
        ScriptedInput? input = null;
        Host = new HeadlessHost(seed, configure: runtime =>
        {
            input = ScriptedInput.Install(runtime);
            GameContent.Install(runtime);
        });
        Input = input!;
        GameStart.Run(Runtime, options ?? new GameStartOptions());
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }

    public ScriptedInput Input { get; }

    public GameRuntime Runtime => Host.Runtime;

    public ResourceStore Store => Runtime.GetService<ResourceStore>();

    public UiSystem Widgets => Runtime.GetService<UiSystem>();

    public string ActiveScene => Host.Scenes.ActiveScene.Name;

    public static CharacterManager Characters => CharacterManager.Instance;

    public void Dispose() => Host.Dispose();

    /// <summary>The active button named <paramref name="name"/>, or absent.</summary>
    public UiButton? FindButton(string name) => WidgetPress.FindButton(Host, name);

    /// <summary>Clicks the active button named <paramref name="name"/> with the mouse; fails when there is none.</summary>
    public void Click(string name) => WidgetPress.Click(Host, Input, name);

    /// <summary>Holds a key for one frame, then lets it go for one.</summary>
    public void TapKey(InputKey key)
    {
        Input.Press(key);
        Host.RunFrames(1);
        Input.Release(key);
        Host.RunFrames(1);
    }

    /// <summary>Holds a pad button for one frame, then lets it go for one (plugging the pad in if it was not).</summary>
    public void TapPad(int pad, GamepadButton button)
    {
        Input.PressButton(pad, button);
        Host.RunFrames(1);
        Input.ReleaseButton(pad, button);
        Host.RunFrames(1);
    }

    /// <summary>Presses and releases the left button over a canvas point, a frame each.</summary>
    public void ClickAt(Vector2 canvasPoint) => WidgetPress.ClickAt(Host, Input, canvasPoint);

    /// <summary>Runs frames until the panel of that name is registered, and returns it.</summary>
    public T WaitForPanel<T>(string name, double maxSeconds = 2) where T : BasePanel
    {
        Host.RunUntil(() => UIManager.Instance.GetPanel<T>(name) is not null, maxSeconds, $"panel {name} shown");
        return UIManager.Instance.GetPanel<T>(name)!;
    }

    /// <summary>Waits for the fight to begin: every fighter made and "开始战斗" raised.</summary>
    public void WaitForFight(double maxSeconds = 20)
    {
        var started = false;
        void Begin() => started = true;
        EventCenter.Instance.AddEventListener(EventNames.BeginFight, Begin);
        Host.RunUntil(() => started, maxSeconds, "the fight to begin");
        EventCenter.Instance.RemoveEventListener(EventNames.BeginFight, Begin);
    }
    /// <summary>
    /// Ends the match now and waits until the ranking is up for two frames; with <paramref name="rankEveryone"/> every
    /// fighter still in it goes on the drop-out stack first (the last of them the winner), as a finished match leaves them.
    /// </summary>
    public GameOverPanel EndAndRank(bool rankEveryone = true)
    {
        if (rankEveryone)
        {
            foreach (var fighter in CharacterManager.Instance.exitedCharacters)
                CharacterManager.Instance.gameOverInfo.Push(fighter);
        }
        GameManager.Instance.GameOver();
        var panel = WaitForPanel<GameOverPanel>(GameOverPanel.PanelName, maxSeconds: 6);
        Host.RunFrames(2);
        return panel;
    }
}
