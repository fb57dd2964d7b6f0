using Updraft.Game.Core;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Fighters;

/// <summary>The animation state names of every character and fighter state, such as "vorla_idle", and each character's invulnerability animation.</summary>
public static class CharacterAnimation
{
    private static readonly Dictionary<CharacterName, Dictionary<PlayerState, string>> AnimTable = BuildTable();

    /// <summary>
    /// The state name for <paramref name="characterName"/> in <paramref name="state"/>. A character without a map
    /// (<see cref="CharacterName.non"/>) or a state without an animation (<see cref="PlayerState.parry"/>) is logged as an
    /// error on <paramref name="log"/> and gives "".
    /// </summary>
    public static string GetAnimString(CharacterName characterName, PlayerState state, Log? log = null)
    {
        if (!AnimTable.TryGetValue(characterName, out var states))
        {
            log?.Error($"No animations for the character {characterName}");
            return "";
        }
        if (!states.TryGetValue(state, out var name))
        {
            log?.Error($"The character {characterName} has no animation for the {state} state");
            return "";
        }
        return name;
    }

    /// <summary>The invulnerability animation of <paramref name="characterName"/>, such as "vorla_invulnerable"; "" for any other value. Never logs.</summary>
    public static string GetInvulnerableAnim(CharacterName characterName) => InvulnerableAnims.GetValueOrDefault(characterName, "");

    private static readonly Dictionary<CharacterName, string> InvulnerableAnims = Roster.NamesWith("_invulnerable");

    private static Dictionary<CharacterName, Dictionary<PlayerState, string>> BuildTable()
    {
        var table = new Dictionary<CharacterName, Dictionary<PlayerState, string>>();
        foreach (var character in Roster.Characters)
            Add(table, character, Roster.Word(character));
        return table;
    }

    // There is no parry animation: the shrinking circle shows the parry, and the fighter plays its idle animation.
    private static void Add(Dictionary<CharacterName, Dictionary<PlayerState, string>> table, CharacterName character, string word) =>
        table[character] = new Dictionary<PlayerState, string>
        {
            [PlayerState.idle] = word + "_idle",
            [PlayerState.move] = word + "_move",
            [PlayerState.fall] = word + "_fall",
            [PlayerState.hurt] = word + "_hurt",
            [PlayerState.meleeAtk] = word + "_attack",
            [PlayerState.rangedAtk] = word + "_rangedAtk",
            [PlayerState.finisher] = word + "_finisher",
        };
}
