using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Input;
using Updraft.Runtime.Randomness;
using Updraft.Runtime.Ui;

namespace Updraft.Headless.Simulation;

/// <summary>
/// Random keys, mouse, touch, pen, joystick and gamepad input through the scripted devices, across the menu and matches
/// with two human-driven fighters, for a given span of simulated time. Any exception, or any error line the game logs,
/// fails the run. Its own random source is seeded apart from the game's, so the input replays with the seed.
/// </summary>
public sealed class InputFuzzer
{
    /// <summary>Longest a fuzzed match may run (unscaled seconds) before the fuzzer leaves it as the pause screen's "BackToMainMenu" does.</summary>
    public const double MatchLimitSeconds = 240;

    /// <summary>Longest a pause may last before the fuzzer resumes as the pause screen's "Cancel" does, since random clicks seldom find it.</summary>
    public const double PauseLimitSeconds = 20;

    private static readonly InputKey[] AllKeys = Enum.GetValues<InputKey>();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();
    private static readonly MouseButton[] AllMouseButtons = Enum.GetValues<MouseButton>();
    // The keys the game binds: played far more often than the rest, so the fighters really move.
    private static readonly InputKey[] GameKeys =
    [
        InputKey.W, InputKey.A, InputKey.S, InputKey.D, InputKey.J, InputKey.K, InputKey.L,
        InputKey.UpArrow, InputKey.DownArrow, InputKey.LeftArrow, InputKey.RightArrow,
        InputKey.Numpad1, InputKey.Numpad2, InputKey.Numpad3, InputKey.Space, InputKey.Enter,
    ];

    private readonly SimulatedGame game;
    private readonly RandomSource chance;
    private readonly Action step;
    private double pausedSince = double.NaN;

    public InputFuzzer(SimulatedGame game, long seed)
    {
        this.game = game;
        // Apart from the game's source, so the game's own draws are the same whether or not input is fuzzed.
        chance = new RandomSource(seed * 7919 + 17);
        step = Step;
    }

    /// <summary>Frames of fuzzed input so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Matches begun so far.</summary>
    public int Matches { get; private set; }

    /// <summary>Matches that reached game over.</summary>
    public int Finished { get; private set; }

    /// <summary>Runs <paramref name="minutes"/> of simulated time of fuzzed input in a fresh game and reports; 0 when nothing failed.</summary>
    public static int Run(long seed, double minutes, TextWriter output)
    {
        using var game = new SimulatedGame(seed);
        var fuzzer = new InputFuzzer(game, seed);
        var failure = fuzzer.Play(minutes * 60);
        output.WriteLine($"fuzz: {minutes:0.##} simulated minutes, {fuzzer.Frames} frames, {fuzzer.Matches} matches begun, {fuzzer.Finished} reached game over, {game.Errors.Count} error lines");
        if (failure is null)
            return MatchSimulator.Success;
        output.WriteLine($"FAILED: {failure}");
        return MatchSimulator.MatchFailure;
    }

    /// <summary>Plays menu stretches and matches until <paramref name="seconds"/> of unscaled time have passed; the first failure, or absent.</summary>
    public string? Play(double seconds)
    {
        var end = game.Host.Elapsed + seconds;
        try
        {
            while (game.Host.Elapsed < end)
            {
                // A stretch of the menu with random presses before the next "Begin".
                var menuEnd = game.Host.Elapsed + chance.Range(0.5f, 4f);
                while (game.Host.Elapsed < menuEnd)
                {
                    Step();
                    game.Host.Step();
                }
                if (game.Host.Elapsed >= end)
                    break;
                // Drawn in this order: seed, fighters, lives.
                long seed = chance.Range(1, int.MaxValue);
                var fighters = PickFighters();
                var setup = MatchSetup.Of(fighters, people: 2, lives: chance.Range(1, 4), seed: seed);
                var result = game.PlayMatch(setup, MatchLimitSeconds, step);
                Matches++;
                if (result.Failure is not null)
                    return $"match {Matches} (seed {result.Seed}): {result.Failure}";
                if (result.Finished)
                {
                    Finished++;
                    game.ReturnToMenu(step);
                }
                else
                {
                    LeaveMatch();
                }
                if (game.Errors.Count > 0)
                    return $"the game logged an error: {game.Errors[0]}";
            }
        }
        catch (Exception e) when (e is AggregateException or TimeoutException)
        {
            return e.ToString();
        }
        return game.Errors.Count > 0 ? $"the game logged an error: {game.Errors[0]}" : null;
    }

    private IReadOnlyList<CharacterName> PickFighters()
    {
        var count = chance.Range(2, 5);
        var picked = new CharacterName[count];
        for (var i = 0; i < count; i++)
            picked[i] = Roster.Characters[chance.Range(0, Roster.Characters.Count)];
        return picked;
    }

    /// <summary>What "BackToMainMenu" on the pause screen does, then frames until the menu is up.</summary>
    private void LeaveMatch()
    {
        CharacterManager.Instance.gameOverInfo.Clear();
        PoolManager.Instance.ClearDict();
        SceneMgr.Instance.LoadSceneAsync(BattleStart.MenuScene);
        var limit = game.Host.Elapsed + 10;
        while (game.ActiveScene != BattleStart.MenuScene)
        {
            if (game.Host.Elapsed >= limit)
                throw new TimeoutException("Gave up waiting for the menu after leaving a match");
            Step();
            game.Host.Step();
        }
        // The loader re-binds the canvases a frame after the switch.
        for (var i = 0; i < 3; i++)
        {
            Step();
            game.Host.Step();
        }
    }

    /// <summary>One frame's worth of random input: a few changes, most frames none.</summary>
    private void Step()
    {
        Frames++;
        var input = game.Input;
        ResumeLongPause();
        var roll = chance.Range(0, 100);
        if (roll < 30)
            ToggleKey(GameKeys[chance.Range(0, GameKeys.Length)]);
        else if (roll < 33)
            ToggleKey(AllKeys[chance.Range(0, AllKeys.Length)]);
        else if (roll < 34)
            input.Tap(InputKey.P);
        else if (roll < 40)
            input.MoveMouse(RandomPoint());
        else if (roll < 43)
            ToggleMouse(AllMouseButtons[chance.Range(0, AllMouseButtons.Length)]);
        else if (roll < 48)
            FuzzTouch();
        else if (roll < 55)
            FuzzGamepad();
        else if (roll < 56)
            input.SetJoystick(RandomStick(), chance.Range(0, 2) == 0);
        else if (roll < 57)
            input.SetPen(RandomPoint(), chance.Range(0, 2) == 0);
        else if (roll < 58)
            input.SetScroll(chance.Range(0, 3) == 0 ? Vector2.Zero : RandomStick());
        else if (roll == 99 && chance.Range(0, 10) == 0)
            input.ReleaseAll();
    }

    private void ToggleKey(InputKey key)
    {
        if (game.Input.IsHeld(key))
            game.Input.Release(key);
        else
            game.Input.Press(key);
    }

    private void ToggleMouse(MouseButton button)
    {
        if (chance.Range(0, 2) == 0)
            game.Input.PressMouse(button);
        else
            game.Input.ReleaseMouse(button);
    }

    private void FuzzTouch()
    {
        var slot = chance.Range(0, 3);
        if (chance.Range(0, 3) == 0)
            game.Input.Lift(slot);
        else
            game.Input.Touch(slot, RandomPoint());
    }

    private void FuzzGamepad()
    {
        var pad = chance.Range(0, 2);
        switch (chance.Range(0, 6))
        {
            case 0:
                game.Input.SetLeftStick(pad, RandomStick());
                break;
            case 1:
                game.Input.SetRightStick(pad, RandomStick());
                break;
            case 2:
                game.Input.SetTriggers(pad, chance.Range(0f, 1f), chance.Range(0f, 1f));
                break;
            case 3:
                game.Input.PressButton(pad, AllButtons[chance.Range(0, AllButtons.Length)]);
                break;
            case 4:
                game.Input.ReleaseButton(pad, AllButtons[chance.Range(0, AllButtons.Length)]);
                break;
            default:
                game.Input.ConnectGamepad(pad, chance.Range(0, 4) != 0);
                break;
        }
    }

    /// <summary>A point anywhere in the window, now and then a little outside it.</summary>
    private Vector2 RandomPoint()
    {
        var screen = game.Runtime.GetService<UiSystem>().Screen;
        return new Vector2(chance.Range(-20f, screen.WindowWidth + 20f), chance.Range(-20f, screen.WindowHeight + 20f));
    }

    private Vector2 RandomStick() => new(chance.Range(-1f, 1f), chance.Range(-1f, 1f));

    private void ResumeLongPause()
    {
        // Only a match pauses; asking for the battle controller elsewhere would make one.
        if (game.Runtime.Time.TimeScale > 0f || game.ActiveScene != BattleStart.BattleScene)
        {
            pausedSince = double.NaN;
            return;
        }
        if (double.IsNaN(pausedSince))
            pausedSince = game.Host.Elapsed;
        else if (game.Host.Elapsed - pausedSince > PauseLimitSeconds)
        {
            UIManager.Instance.HidePanel(GameManager.PauseSettingsPanel);
            GameManager.Instance.TogglePause();
            pausedSince = double.NaN;
        }
    }
}
