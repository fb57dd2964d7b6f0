using Updraft.Runtime.Input;
using Updraft.Runtime.Randomness;

namespace Updraft.Headless.Tests.Replays;

/// <summary>
/// Two people on the two keyboard halves, played by a seeded script: each walks one way or the other for a while,
/// now and then jumps, drops, attacks, fires or parries. Runs before every frame of a simulated match.
/// </summary>
internal sealed class ScriptedPeople(ScriptedInput keys, long seed)
{
    private static readonly InputKey[][] Moves = [[InputKey.A, InputKey.D], [InputKey.LeftArrow, InputKey.RightArrow]];
    private static readonly InputKey[][] Actions =
    [
        [InputKey.W, InputKey.S, InputKey.J, InputKey.K, InputKey.L],
        [InputKey.UpArrow, InputKey.DownArrow, InputKey.Numpad1, InputKey.Numpad2, InputKey.Numpad3],
    ];

    private readonly RandomSource chance = new(seed);
    private readonly int[] untilChange = new int[2];
    private readonly InputKey?[] held = new InputKey?[2];
    private readonly InputKey?[] action = new InputKey?[2];

    public void Step()
    {
        for (var person = 0; person < 2; person++)
        {
            if (action[person] is { } pressed)
            {
                keys.Release(pressed);
                action[person] = null;
            }
            if (--untilChange[person] <= 0)
            {
                if (held[person] is { } walking)
                    keys.Release(walking);
                var roll = chance.Range(0, 3);
                held[person] = roll == 2 ? null : Moves[person][roll];
                if (held[person] is { } next)
                    keys.Press(next);
                untilChange[person] = chance.Range(20, 90);
            }
            if (chance.Range(0, 25) == 0)
            {
                var key = Actions[person][chance.Range(0, Actions[person].Length)];
                keys.Press(key);
                action[person] = key;
            }
        }
    }
}
