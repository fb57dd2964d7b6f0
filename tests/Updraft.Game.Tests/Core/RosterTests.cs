/*
 * Checks Roster as a plain lookup that needs no game host: words are parsed into characters,
 * characters turn back into words, and the derived names and texts keep the order of
 * Roster.Characters.
 */
using Updraft.Game.Core;

namespace Updraft.Game.Tests.Core;

/// <summary>The roster list: what counts as a fighter, and the words and names made from it.</summary>
public sealed class RosterTests
{
    [Theory]
    [InlineData("vorla", CharacterName.vorla)]
    [InlineData(" Zelto ", CharacterName.zelto)]
    [InlineData("DROKK", CharacterName.drokk)]
    public void A_fighter_is_found_by_its_word_in_any_case(string word, CharacterName expected)
    {
        Assert.True(Roster.TryParse(word, out var found));
        Assert.Equal(expected, found);
    }

    /// <summary>
    /// "non" is a member of the enum but no fighter, and "0" is a number that Enum.TryParse would
    /// accept; both must be refused.
    /// </summary>
    [Theory]
    [InlineData("non")]
    [InlineData("bob")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("0")]
    public void A_word_that_names_no_fighter_is_refused(string? word)
    {
        Assert.False(Roster.TryParse(word, out var found));
        Assert.Equal(CharacterName.non, found);
    }

    [Fact]
    public void Every_fighter_is_listed_once_and_no_slot_filler_is()
    {
        Assert.Equal(Roster.Characters.Count, Roster.Characters.Distinct().Count());
        Assert.All(Roster.Characters, c => Assert.True(Roster.Contains(c)));
        Assert.False(Roster.Contains(CharacterName.non));
        // Values outside the enum get a plain answer, false or an empty word, instead of an
        // exception.
        Assert.False(Roster.Contains((CharacterName)99));
        Assert.Equal("", Roster.Word(CharacterName.non));
        Assert.Equal("", Roster.Word((CharacterName)(-1)));
    }

    [Fact]
    public void The_derived_names_and_texts_follow_the_list()
    {
        var dies = Roster.NamesWith("_die");
        // The sequences are compared in order, so the keys must also come out in roster order.
        Assert.Equal(Roster.Characters, dies.Keys);
        Assert.Equal("pimsy_die", dies[CharacterName.pimsy]);
        Assert.Equal("vorla, pimsy, drokk, zelto", Roster.Words);
        // The brackets nest: two words are required, and a fourth is possible only after a third.
        Assert.Equal("vorla,pimsy[,drokk[,zelto]]", Roster.ValueHint);
    }
}
