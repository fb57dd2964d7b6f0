using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;

namespace Updraft.Desktop.Diagnostics;

/// <summary>
/// An opt-in log of what the window delivers and what it does to the match, for window tests and for chasing input
/// faults: every key going down or up ("Input trace: key W down"), the first touch and its release, and four times a
/// second where each person's fighter stands ("Input trace: P1 at -3.20,1.05"). Switched on by the environment variable
/// <see cref="EnvironmentVariable"/> = 1, so players never see it.
/// </summary>
internal sealed class InputTrace : IFrameStage
{
    public const string EnvironmentVariable = "UPDRAFT_INPUT_TRACE";

    /// <summary>Seconds of unscaled time between two rounds of lines about the people's fighters.</summary>
    public const double PlayerInterval = 0.25;

    private static readonly InputKey[] AllKeys = Enum.GetValues<InputKey>();
    private static readonly string[] KeyNames = Array.ConvertAll(AllKeys, static k => k.ToString());

    private readonly InputSystem input;
    private bool touching;
    private double sincePlayerLine;

    private InputTrace(InputSystem input) => this.input = input;

    /// <summary>Runs after the game's own per-frame work, so the positions are this frame's.</summary>
    public FramePhase Phase => FramePhase.Late;

    public int Order => 1000;

    /// <summary>Whether this process was asked to trace.</summary>
    public static bool Wanted => Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    /// <summary>Adds the trace to <paramref name="runtime"/> when <see cref="Wanted"/>.</summary>
    public static void InstallIfWanted(GameRuntime runtime)
    {
        if (!Wanted || runtime.TryGetService<InputSystem>() is not { } input)
            return;
        runtime.AddStage(new InputTrace(input));
        runtime.MakeCurrent();
        // The player's keys steer a fighter only from this event on.
        EventCenter.Instance.AddEventListener(EventNames.BeginFight, () => runtime.Log.Info("Input trace: the fight begins"));
    }

    public void Run(GameRuntime runtime, float deltaTime)
    {
        for (var i = 0; i < AllKeys.Length; i++)
        {
            var now = input.CurrentFrame.IsKeyDown(AllKeys[i]);
            if (now != input.PreviousFrame.IsKeyDown(AllKeys[i]))
                runtime.Log.Info(now ? $"Input trace: key {KeyNames[i]} down" : $"Input trace: key {KeyNames[i]} up");
        }

        var touch = input.CurrentFrame.Touches[0];
        if (touch.Pressed != touching)
        {
            touching = touch.Pressed;
            runtime.Log.Info(touching ? $"Input trace: touch at {touch.Position.X:0},{touch.Position.Y:0}" : "Input trace: touch lifted");
        }

        sincePlayerLine += runtime.Time.UnscaledDeltaTime;
        if (sincePlayerLine < PlayerInterval)
            return;
        sincePlayerLine = 0;
        foreach (var fighter in CharacterManager.Instance.exitedCharacters)
        {
            if (fighter.IsAlive() && fighter.ControlStrategy is PlayerControl)
            {
                var at = fighter.Owner.Position;
                runtime.Log.Info($"Input trace: P{(int)fighter.currentPlayerIndex + 1} at {at.X:0.00},{at.Y:0.00}");
            }
        }
    }
}
