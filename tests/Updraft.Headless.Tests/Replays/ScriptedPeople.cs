using Updraft.Game.Battle;
using Updraft.Game.Stage;
using Updraft.Runtime.Input;
using Updraft.Runtime.Randomness;

namespace Updraft.Headless.Tests.Replays;

/// <summary>
/// Two people on the two keyboard halves, played by a seeded script: each walks one way or the other for a while,
/// now and then jumps, drops, attacks, fires or parries. A careful pair also drops through its platform whenever it
/// rides near the top edge, as a player would, so a match of many lives lasts minutes. Runs before every frame of a
/// simulated match.
/// </summary>
internal sealed class ScriptedPeople(ScriptedInput keys, long seed, bool careful = false)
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
                // A careful person takes short steps and mostly stands.
                var roll = chance.Range(0, careful ? 6 : 3);
                held[person] = roll >= 2 ? null : Moves[person][roll];
                if (held[person] is { } next)
                    keys.Press(next);
                untilChange[person] = held[person] is not null && careful ? chance.Range(4, 12) : chance.Range(20, 90);
            }
            if (careful && NearTheTop(person))
            {
                keys.Press(Actions[person][1]);
                action[person] = Actions[person][1];
            }
            else if (chance.Range(0, 25) == 0)
            {
                // A careful person fights but never jumps or drops at random.
                var key = Actions[person][careful ? chance.Range(2, Actions[person].Length) : chance.Range(0, Actions[person].Length)];
                keys.Press(key);
                action[person] = key;
            }
        }
    }

    private static bool NearTheTop(int person)
    {
        var arena = PlatformManager.Instance.arenaBound;
        var top = arena.Center.Y + arena.Extents.Y;
        foreach (var fighter in CharacterManager.Instance.exitedCharacters)
        {
            if ((int)fighter.currentPlayerIndex == person && fighter.Owner.Position.Y > top - 3f)
                return true;
        }
        return false;
    }
}
