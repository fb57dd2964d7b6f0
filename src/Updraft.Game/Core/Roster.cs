namespace Updraft.Game.Core;

/// <summary>
/// The fighters a player can choose, in the order the selection screen, the art, the command line and the simulator
/// list them. Everything that goes through "every character" reads this list; a new fighter needs its name here and in
/// <see cref="CharacterName"/>, its tuning, its painter and its fall sound.
/// </summary>
public static class Roster
{
    /// <summary>Every fighter, in the order they are listed.</summary>
    public static IReadOnlyList<CharacterName> Characters { get; } =
        [CharacterName.vorla, CharacterName.pimsy, CharacterName.drokk, CharacterName.zelto];

    /// <summary>The names for a message or a help text: "vorla, pimsy, drokk, zelto".</summary>
    public static string Words { get; } = string.Join(", ", Characters);

    /// <summary>The names for a command line's value hint: "vorla,pimsy[,drokk[,zelto]]" (two at least, then optional ones).</summary>
    public static string ValueHint { get; } = BuildValueHint();

    /// <summary>True for a fighter of the roster; false for <see cref="CharacterName.non"/> and any other value.</summary>
    public static bool Contains(CharacterName character)
    {
        foreach (var known in Characters)
        {
            if (known == character)
                return true;
        }
        return false;
    }

    /// <summary>The fighter called <paramref name="word"/> (any case, spaces around ignored); false for any other word.</summary>
    public static bool TryParse(string? word, out CharacterName character)
    {
        var trimmed = word?.Trim() ?? "";
        foreach (var known in Characters)
        {
            if (string.Equals(Word(known), trimmed, StringComparison.OrdinalIgnoreCase))
            {
                character = known;
                return true;
            }
        }
        character = CharacterName.non;
        return false;
    }

    /// <summary>
    /// The word a fighter's names are made from ("vorla" gives "vorla_idle", "vorla_die", "Characters/vorla"); ""
    /// for a value outside the roster. Kept once per fighter, so asking costs nothing.
    /// </summary>
    public static string Word(CharacterName character)
    {
        var index = (int)character;
        return index >= 0 && index < WordsByValue.Length ? WordsByValue[index] : "";
    }

    /// <summary>A fighter's name as the screens write it, "Vorla"; "" for a value outside the roster.</summary>
    public static string Title(CharacterName character)
    {
        var word = Word(character);
        return word.Length == 0 ? "" : char.ToUpperInvariant(word[0]) + word[1..];
    }

    /// <summary>
    /// <paramref name="suffix"/> joined to every fighter's word, by fighter, such as "_die" giving "vorla_die": for a
    /// table of derived names built once.
    /// </summary>
    public static Dictionary<CharacterName, string> NamesWith(string suffix)
    {
        var names = new Dictionary<CharacterName, string>(Characters.Count);
        foreach (var character in Characters)
            names[character] = Word(character) + suffix;
        return names;
    }

    private static readonly string[] WordsByValue = BuildWords();

    private static string[] BuildWords()
    {
        var top = 0;
        foreach (var character in Characters)
            top = Math.Max(top, (int)character + 1);
        var words = new string[top];
        Array.Fill(words, "");
        foreach (var character in Characters)
            words[(int)character] = character.ToString();
        return words;
    }

    private static string BuildValueHint()
    {
        var hint = $"{Characters[0]},{Characters[1]}";
        for (var i = 2; i < Characters.Count; i++)
            hint += $"[,{Characters[i]}";
        return hint + new string(']', Characters.Count - 2);
    }
}
