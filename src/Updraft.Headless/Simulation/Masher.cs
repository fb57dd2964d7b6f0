using Updraft.Game.Core;
using Updraft.Runtime.Input;
using Updraft.Runtime.Randomness;

namespace Updraft.Headless.Simulation;

/// <summary>
/// Stands in for a newcomer at a human seat: it holds one of the seat's fight keys at a time (a step left or right, a
/// jump, a drop, an attack, the skill or a parry), each for 0.2 to 0.5 s, drawn at random and never the same key twice running. It presses the keys on the
/// scripted keyboard, the same way into the game as a person's fingers, so whatever records a seat's input records it.
/// </summary>
public sealed class Masher
{
    /// <summary>Shortest and longest hold of one key, in seconds.</summary>
    public const float ShortestHold = 0.2f;
    public const float LongestHold = 0.5f;

    // Player 1's half of the keyboard and player 2's: left, right, jump, drop, attack, skill, parry.
    private static readonly InputKey[] Player1Keys = [InputKey.A, InputKey.D, InputKey.W, InputKey.S, InputKey.J, InputKey.K, InputKey.L];
    private static readonly InputKey[] Player2Keys =
    [
        InputKey.LeftArrow, InputKey.RightArrow, InputKey.UpArrow, InputKey.DownArrow, InputKey.Numpad1, InputKey.Numpad2, InputKey.Numpad3,
    ];

    private readonly ScriptedInput input;
    private readonly Func<double> clock;
    private readonly RandomSource chance;
    private readonly InputKey[] keys;
    private InputKey? held;
    private double releaseAt;

    /// <param name="seat">Player 1 or player 2: the seats with keys.</param>
    /// <param name="clock">Game time in seconds, to time the holds.</param>
    /// <param name="seed">Seeds the masher's own draws, apart from the game's, so the game draws the same with or without it.</param>
    public Masher(ScriptedInput input, PlayerIndex seat, Func<double> clock, long seed)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!HasKeys(seat))
            throw new ArgumentOutOfRangeException(nameof(seat), seat, "Only players 1 and 2 have keys to mash");
        this.input = input;
        this.clock = clock;
        keys = seat == PlayerIndex.P1 ? Player1Keys : Player2Keys;
        chance = new RandomSource((seed * 6151) + 29 + (int)seat);
    }

    /// <summary>True for the seats a masher can play: those with keys of their own.</summary>
    public static bool HasKeys(PlayerIndex seat) => seat is PlayerIndex.P1 or PlayerIndex.P2;

    /// <summary>The key held now, or absent between holds.</summary>
    public InputKey? Held => held;

    /// <summary>Runs before each frame: lets a key go when its hold is over and presses the next.</summary>
    public void Step()
    {
        var now = clock();
        if (held is { } key)
        {
            if (now < releaseAt)
                return;
            input.Release(key);
        }
        // Never the same key twice running: a key held on would be one long press, not a second one.
        var next = keys[chance.Range(0, keys.Length)];
        if (held == next)
            next = keys[(Array.IndexOf(keys, next) + chance.Range(1, keys.Length)) % keys.Length];
        input.Press(next);
        held = next;
        releaseAt = now + chance.Range(ShortestHold, LongestHold);
    }

    /// <summary>Lets go of the key held, at the end of a match.</summary>
    public void Stop()
    {
        if (held is { } key)
            input.Release(key);
        held = null;
    }
}
