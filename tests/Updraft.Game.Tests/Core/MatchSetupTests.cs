/*
 * Covers how MatchSetup describes its seats and how its Problem property judges them. Problem is
 * null for a playable match and otherwise holds a text giving the reason. The setups come either
 * from the Of shortcut, which fills in people first and computers after, or from an explicit list
 * of seats.
 */
using Updraft.Game.Core;

namespace Updraft.Game.Tests.Core;

/// <summary>What a match set-up says about its seats, and which set-ups cannot be played.</summary>
public sealed class MatchSetupTests
{
    [Theory]
    [InlineData(0, new[] { SeatKind.Computer, SeatKind.Computer, SeatKind.Computer })]
    [InlineData(1, new[] { SeatKind.Person, SeatKind.Computer, SeatKind.Computer })]
    [InlineData(2, new[] { SeatKind.Person, SeatKind.Person, SeatKind.Computer })]
    public void A_quick_set_up_seats_people_first_on_their_own_slots_controls(int people, SeatKind[] kinds)
    {
        var setup = MatchSetup.Of([CharacterName.drokk, CharacterName.vorla, CharacterName.zelto], people, lives: 3, seed: 8);

        Assert.Equal(kinds, setup.Seats.Select(s => s.Kind));
        Assert.Equal([CharacterName.drokk, CharacterName.vorla, CharacterName.zelto], setup.Seats.Select(s => s.Character));
        // The seat's position in the list picks its device, so the person in slot 0 gets
        // InOrder(0) and the one in slot 1 gets InOrder(1).
        Assert.All(setup.Seats.Where(s => s.Kind == SeatKind.Person), s => Assert.Equal(SeatDevice.InOrder(setup.Seats.ToList().IndexOf(s)), s.Device));
        Assert.Equal(3, setup.Lives);
        Assert.Equal(8, setup.Seed);
        Assert.Equal(3, setup.FighterCount);
        Assert.Null(setup.Problem);
    }

    [Fact]
    public void A_slot_past_the_seats_is_nobody()
    {
        var setup = MatchSetup.Of([CharacterName.drokk, CharacterName.vorla], people: 0);

        Assert.Equal(CharacterName.vorla, setup.SeatOf(PlayerIndex.P2).Character);
        Assert.Same(Seat.Nobody, setup.SeatOf(PlayerIndex.P3));
        // A negative index is answered like one past the end: with the shared Nobody seat, not an
        // exception.
        Assert.Same(Seat.Nobody, setup.SeatOf((PlayerIndex)(-1)));
        Assert.Equal(MatchSetup.DefaultLives, setup.Lives);
        Assert.Null(setup.Seed);
    }

    /// <summary>
    /// Pairs seats with a fragment of the expected reason. A seat counts as a fighter when it is
    /// occupied and has a roster character, so a person with non, or a Nobody seat with pimsy,
    /// still leaves one fighter. Gamepad indexes start at zero while the text counts from one, so
    /// Gamepad(1) is reported as "Pad 2".
    /// </summary>
    public static TheoryData<Seat[], string> Unplayable => new()
    {
        { [], "two to four fighters" },
        { [Seat.Computer(CharacterName.vorla)], "two to four fighters" },
        { [Seat.Computer(CharacterName.vorla), Seat.Nobody, Seat.Nobody], "two to four fighters" },
        // A seat with someone in it but no fighter of the roster plays no part.
        { [Seat.Computer(CharacterName.vorla), Seat.Person(CharacterName.non)], "two to four fighters" },
        { [Seat.Computer(CharacterName.vorla), new Seat { Kind = SeatKind.Nobody, Character = CharacterName.pimsy }], "two to four fighters" },
        {
            [Seat.Computer(CharacterName.vorla), Seat.Computer(CharacterName.vorla), Seat.Computer(CharacterName.vorla),
             Seat.Computer(CharacterName.vorla), Seat.Computer(CharacterName.vorla)],
            "at most 4 seats"
        },
        { [Seat.Person(CharacterName.vorla, SeatDevice.Gamepad(1)), Seat.Computer(CharacterName.zelto), Seat.Person(CharacterName.drokk, SeatDevice.Gamepad(1))], "both play on Pad 2" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_set_up_without_two_to_four_fighters_or_with_a_shared_device_says_why_it_cannot_be_played(Seat[] seats, string reason)
    {
        var problem = new MatchSetup { Seats = seats }.Problem;

        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void The_same_fighter_twice_and_an_empty_slot_between_are_a_playable_match()
    {
        var setup = new MatchSetup { Seats = [Seat.Person(CharacterName.pimsy, SeatDevice.KeysRight), Seat.Nobody, Seat.Computer(CharacterName.pimsy, level: 4)] };

        Assert.Null(setup.Problem);
        // Three seats but two fighters, since the empty middle slot is not counted.
        Assert.Equal(2, setup.FighterCount);
        // Empty slots keep their place in the text, and the five lives come from the default
        // because the setup names none.
        Assert.Equal("pimsy (person, Keys right), nobody, pimsy (computer, level 4); 5 lives", setup.ToString());
    }
}
