using System.Globalization;
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Randomness;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Headless.Simulation;

/// <summary>
/// Random keys, mouse, touch, pen, joystick and gamepad input through the scripted devices, across the menu and matches
/// with two human-driven fighters, for a given span of simulated time. The fuzzer follows whatever screen the game is
/// on, however it got there: the random input itself may start a match from the selection screen, leave one from the
/// pause screen or press the ranking's "Continue", and then the fuzzer simply goes on from there. Where random input
/// seldom gets further (the menu after a while, a match that runs on, a long pause, the ranking) it does what a player
/// would. Any exception, any error line the game logs, or a screen that never leads on fails the run. Its own random
/// source is seeded apart from the game's, so the input replays with the seed.
/// </summary>
public sealed class InputFuzzer
{
    /// <summary>Longest a fuzzed match may run (unscaled seconds) before the fuzzer leaves it as the pause screen's "BackToMainMenu" does.</summary>
    public const double MatchLimitSeconds = 240;

    /// <summary>Longest a pause may last before the fuzzer resumes as the pause screen's "Cancel" does, since random clicks seldom find it.</summary>
    public const double PauseLimitSeconds = 20;

    /// <summary>
    /// Longest the way from game over back to the menu may take (unscaled seconds): the fade, the ranking and its
    /// "Continue" take a few seconds, and a pause on the way is resumed after <see cref="PauseLimitSeconds"/>.
    /// </summary>
    public const double RankingLimitSeconds = 60;

    /// <summary>Longest the battle may take to load after "Begin" (unscaled seconds); it takes a frame.</summary>
    public const double LoadLimitSeconds = 10;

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
    private double pausedSince = double.NaN;

    // What the fuzzer knows of the screen it is on; see Follow.
    private Scene? scene;
    private double sceneSince;
    private double menuStretch;
    private bool beginAsked;
    private long matchSeed;
    private int gameOversAtStart;
    private double gameOverAt = double.NaN;
    private double continueAfter;
    private bool leaving;

    public InputFuzzer(SimulatedGame game, long seed)
    {
        this.game = game;
        // Apart from the game's source, so the game's own draws are the same whether or not input is fuzzed.
        chance = new RandomSource(seed * 7919 + 17);
    }

    /// <summary>Frames of fuzzed input so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Unscaled seconds played so far: what the run really covered, whether or not it failed.</summary>
    public double SecondsPlayed { get; private set; }

    /// <summary>Matches begun so far, by the fuzzer or by the random input on the selection screen.</summary>
    public int Matches { get; private set; }

    /// <summary>Of <see cref="Matches"/>, those the random input began itself through the selection screen.</summary>
    public int MatchesBegunByInput { get; private set; }

    /// <summary>Matches that reached game over.</summary>
    public int Finished { get; private set; }

    /// <summary>Matches the fuzzer left at <see cref="MatchLimitSeconds"/>.</summary>
    public int LeftUnfinished { get; private set; }

    /// <summary>Matches the random input left before game over (the pause screen's "BackToMainMenu").</summary>
    public int LeftByInput { get; private set; }

    /// <summary>Runs <paramref name="minutes"/> of simulated time of fuzzed input in a fresh game and reports; 0 when nothing failed.</summary>
    public static int Run(long seed, double minutes, TextWriter output, CancellationToken stop = default)
    {
        using var game = new SimulatedGame(seed);
        var fuzzer = new InputFuzzer(game, seed);
        var failure = fuzzer.Play(minutes * 60, stop);
        var played = fuzzer.SecondsPlayed / 60;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fuzz: {played:0.##} of {minutes:0.##} simulated minutes played, {fuzzer.Frames} frames, {fuzzer.Matches} matches begun ({fuzzer.MatchesBegunByInput} by the random input), {fuzzer.Finished} reached game over, {fuzzer.LeftByInput} left by the random input, {fuzzer.LeftUnfinished} left at the time limit, {game.Errors.Count} error lines"));
        if (failure is null)
            return MatchSimulator.Success;
        output.WriteLine($"FAILED: {failure}");
        return MatchSimulator.MatchFailure;
    }

    /// <summary>
    /// Fuzzes frame by frame until <paramref name="seconds"/> of unscaled time have passed (or <paramref name="stop"/>
    /// is asked for), following the game from screen to screen; the first failure, or absent.
    /// </summary>
    public string? Play(double seconds, CancellationToken stop = default)
    {
        var start = game.Host.Elapsed;
        // Counted in frames: summing 1/60 s steps drifts, and the last partial frame would run one too many.
        var frames = (long)Math.Round(seconds / HeadlessHost.FrameSeconds);
        try
        {
            for (var frame = 0L; frame < frames && !stop.IsCancellationRequested; frame++)
            {
                var failure = Follow();
                if (failure is not null)
                    return failure;
                Step();
                game.Host.Step();
                SecondsPlayed = game.Host.Elapsed - start;
                if (game.Errors.Count > 0)
                    return $"{Where()}: the game logged an error: {game.Errors[0]}";
            }
        }
        catch (AggregateException e)
        {
            return $"{Where()}: a callback threw: {e.InnerExceptions[0]}";
        }
        finally
        {
            SecondsPlayed = game.Host.Elapsed - start;
        }
        return null;
    }

    /// <summary>
    /// Runs between frames: notices a new screen, and where random input would not get on within a player's patience,
    /// does what the player would. A failure when a screen does not lead on within its limit.
    /// </summary>
    private string? Follow()
    {
        var now = game.Host.Elapsed;
        var active = game.Runtime.Scenes.ActiveScene;
        if (!ReferenceEquals(active, scene))
            Arrive(active, now);

        if (active.Name == BattleStart.MenuScene)
        {
            if (!beginAsked && now - sceneSince >= menuStretch)
            {
                // What "Begin" on the selection screen does, for a roster the random input seldom assembles.
                // Drawn in this order: seed, fighters, lives.
                matchSeed = chance.Range(1, int.MaxValue);
                var fighters = PickFighters();
                if (!game.BeginMatch(MatchSetup.Of(fighters, people: 2, lives: chance.Range(1, 4), seed: matchSeed)))
                    return $"the match with seed {matchSeed} could not be begun";
                beginAsked = true;
                sceneSince = now;
            }
            else if (beginAsked && now - sceneSince > LoadLimitSeconds)
            {
                return Invariant($"{LoadLimitSeconds} s after \"Begin\" the battle has not loaded (still on {active.Name})");
            }
            return null;
        }

        if (active.Name != BattleStart.BattleScene)
            return now - sceneSince > MatchLimitSeconds ? Invariant($"the game stayed {MatchLimitSeconds} s on scene '{active.Name}', which leads nowhere") : null;

        if (double.IsNaN(gameOverAt) && game.GameOvers > gameOversAtStart)
        {
            gameOverAt = now;
            Finished++;
            // The fade takes a few seconds and "Continue" shows 1.5 s after the ranking; a player reads it a moment.
            continueAfter = chance.Range(4f, 12f);
        }
        if (!double.IsNaN(gameOverAt))
        {
            if (now - gameOverAt >= continueAfter)
                BattleStart.Continue();
            if (now - gameOverAt > RankingLimitSeconds)
                return Invariant($"{Where()}: {RankingLimitSeconds} s after game over the ranking has not led back to the menu");
        }
        else if (now - sceneSince > MatchLimitSeconds)
        {
            LeftUnfinished++;
            leaving = true;
            LeaveMatch();
            // Counted from now: the way back is a frame or two, and a second leave must not follow.
            sceneSince = now;
        }
        return null;
    }

    /// <summary>A new scene is up: whatever began it (the fuzzer, the random input, a "Continue", a leave), the screen starts afresh.</summary>
    private void Arrive(Scene active, double now)
    {
        if (scene?.Name == BattleStart.BattleScene && double.IsNaN(gameOverAt) && !leaving)
            LeftByInput++;
        leaving = false;
        if (active.Name == BattleStart.BattleScene)
        {
            Matches++;
            if (!beginAsked)
            {
                MatchesBegunByInput++;
                matchSeed = 0;
            }
        }
        scene = active;
        sceneSince = now;
        beginAsked = false;
        gameOversAtStart = game.GameOvers;
        gameOverAt = double.NaN;
        // Mostly a short look before "Begin"; now and then long enough for the random input to find its own way
        // through the title and the selection screen (and begin a match there, or not).
        menuStretch = chance.Range(0, 8) == 0 ? chance.Range(20f, 90f) : chance.Range(0.5f, 4f);
        // The capture keeps every line of the game; from one screen to the next nothing needs the old ones.
        game.Host.Capture.Clear();
    }

    /// <summary>Where the run is, for a failure line.</summary>
    private string Where() => scene?.Name == BattleStart.BattleScene
        ? (matchSeed != 0 ? $"match {Matches} (seed {matchSeed})" : $"match {Matches} (begun by the random input)")
        : $"on {scene?.Name ?? "no scene"} after match {Matches}";

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private IReadOnlyList<CharacterName> PickFighters()
    {
        var count = chance.Range(2, 5);
        var picked = new CharacterName[count];
        for (var i = 0; i < count; i++)
            picked[i] = Roster.Characters[chance.Range(0, Roster.Characters.Count)];
        return picked;
    }

    /// <summary>What "BackToMainMenu" on the pause screen does; the menu comes up at the end of the next frame.</summary>
    private static void LeaveMatch()
    {
        CharacterManager.Instance.gameOverInfo.Clear();
        PoolManager.Instance.ClearDict();
        SceneMgr.Instance.LoadSceneAsync(BattleStart.MenuScene);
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
