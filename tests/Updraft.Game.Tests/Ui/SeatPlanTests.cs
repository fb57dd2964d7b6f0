/*
 * Pins the rules of SeatPlan, which gives four slots to a person on a device, to the computer or
 * to nobody. The tests call the plan directly, with no game running, and read the outcome mostly
 * through the text of Describe. The number given to the constructor is how many people sit from
 * the start, on keys left and then keys right, while the other slots begin as computers. ToSetup
 * joins the plan with the chosen fighters and a number of lives to make the set-up of a match.
 */
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Ui;

public sealed class SeatPlanTests
{
    private static readonly SeatDevice[] KeyboardsAndTwoPads = [SeatDevice.KeysLeft, SeatDevice.KeysRight, SeatDevice.Gamepad(0), SeatDevice.Gamepad(1)];

    private static string All(SeatPlan plan) => string.Join(" | ", Enumerable.Range(0, 4).Select(i => plan.Describe((PlayerIndex)i)));

    [Fact]
    public void Joining_takes_the_first_slot_without_a_person_once_per_device_until_all_four_are_people()
    {
        var plan = new SeatPlan(1);
        // P1 already holds keys left, so the first slot open to a newcomer is P2. The two nulls
        // that follow are for devices that have a seat already.
        Assert.Equal(PlayerIndex.P2, plan.Join(SeatDevice.Gamepad(2)));
        Assert.Null(plan.Join(SeatDevice.Gamepad(2)));
        Assert.Null(plan.Join(SeatDevice.KeysLeft));
        Assert.Equal(PlayerIndex.P3, plan.Join(SeatDevice.KeysRight));
        Assert.Equal(PlayerIndex.P4, plan.Join(SeatDevice.Gamepad(0)));
        // This null has another reason: the pad is free, but all four slots are people. Pads count
        // from 0 in code and from 1 in the text, so Gamepad(2) reads "Pad 3".
        Assert.Null(plan.Join(SeatDevice.Gamepad(1)));
        Assert.Equal("Person · Keys left | Person · Pad 3 | Person · Keys right | Person · Pad 1", All(plan));
    }

    [Fact]
    public void Leaving_gives_the_slot_to_the_computer_and_frees_the_device_for_the_first_free_slot()
    {
        var plan = new SeatPlan(2);
        Assert.True(plan.Leave(SeatDevice.KeysLeft));
        // A device without a seat has nothing to leave, so the second call returns false and
        // changes nothing.
        Assert.False(plan.Leave(SeatDevice.KeysLeft));
        Assert.Equal("Computer | Person · Keys right | Computer | Computer", All(plan));
        Assert.Equal(PlayerIndex.P1, plan.Join(SeatDevice.Gamepad(3)));
        // A returning device does not get its old slot back: P1 now belongs to the pad and P2 to
        // keys right, which leaves P3.
        Assert.Equal(PlayerIndex.P3, plan.Join(SeatDevice.KeysLeft));
    }

    [Fact]
    public void Cycling_walks_through_each_free_device_then_the_computer_then_nobody()
    {
        var plan = new SeatPlan(2);
        var seen = new List<string>();
        // The round has five stops, since P1's own keys left counts as free to it. The sixth press
        // shows the round starting over at Pad 1.
        for (var i = 0; i < 6; i++)
        {
            plan.Cycle(PlayerIndex.P1, KeyboardsAndTwoPads);
            seen.Add(plan.Describe(PlayerIndex.P1));
        }
        // Keys right belongs to P2, so P1 skips it.
        Assert.Equal(["Person · Pad 1", "Person · Pad 2", "Computer", "Nobody", "Person · Keys left", "Person · Pad 1"], seen);
    }

    [Fact]
    public void Cycling_a_slot_when_every_device_is_taken_goes_from_nobody_to_the_computer()
    {
        var plan = new SeatPlan(2);
        // Both devices are held by P1 and P2, so the stop for a person drops out and P3 only swaps
        // between nobody and the computer.
        plan.Cycle(PlayerIndex.P3, [SeatDevice.KeysLeft, SeatDevice.KeysRight]);
        Assert.Equal("Nobody", plan.Describe(PlayerIndex.P3));
        plan.Cycle(PlayerIndex.P3, [SeatDevice.KeysLeft, SeatDevice.KeysRight]);
        Assert.Equal("Computer", plan.Describe(PlayerIndex.P3));
    }

    [Fact]
    public void The_set_up_seats_people_on_their_devices_and_leaves_out_slots_without_a_fighter_or_with_nobody()
    {
        var plan = new SeatPlan(1);
        plan.Join(SeatDevice.Gamepad(1));
        // One press takes P4 from computer to nobody. The level is then set on a slot that has no
        // computer, and must be kept until one returns.
        plan.Cycle(PlayerIndex.P4, KeyboardsAndTwoPads);
        plan.SetLevel(PlayerIndex.P4, 4);
        var setup = plan.ToSetup([CharacterName.vorla, CharacterName.pimsy, CharacterName.non, CharacterName.zelto], lives: 3);
        // P3 is still a computer in the plan, but without a fighter it counts as nobody in the
        // set-up.
        Assert.Equal("vorla (person, Keys left), pimsy (person, Pad 2), nobody, nobody; 3 lives", setup.ToString());
        // Three presses: nobody to a person on keys right, then on Pad 1, then back to the
        // computer. Keys left and Pad 2 are skipped because P1 and P2 hold them.
        plan.Cycle(PlayerIndex.P4, KeyboardsAndTwoPads);
        plan.Cycle(PlayerIndex.P4, KeyboardsAndTwoPads);
        plan.Cycle(PlayerIndex.P4, KeyboardsAndTwoPads);
        // Through a person and nobody and back: the slot's computer still plays at the level it was given.
        Assert.Equal("zelto (computer, level 4)", plan.ToSetup([CharacterName.vorla, CharacterName.pimsy, CharacterName.non, CharacterName.zelto], lives: 3).Seats[3].ToString());
        Assert.Null(setup.Problem);
        // The set-up made earlier still counts two fighters, although P4 has since become a
        // computer with a fighter.
        Assert.Equal(2, setup.FighterCount);
    }

    [Theory]
    [InlineData(0, "Computer")]
    [InlineData(1, "KeysLeft")]
    public void Each_seat_shows_the_icon_of_its_kind_and_device(int people, string icon)
    {
        var plan = new SeatPlan(people);
        Assert.Equal(icon, plan.IconOf(PlayerIndex.P1));
        plan.Join(SeatDevice.Gamepad(0));
        // With no people at the start the pad takes P1; with one person there it takes P2.
        Assert.Equal(SeatPlan.PadIcon, plan.IconOf(people == 0 ? PlayerIndex.P1 : PlayerIndex.P2));
        plan.Cycle(PlayerIndex.P3, []);
        Assert.Equal(SeatPlan.NobodyIcon, plan.IconOf(PlayerIndex.P3));
    }

    /// <summary>
    /// The last row starts from 0, which resolves to level 5, so one step down gives 4. The third
    /// row presses up four times from 8 but gets no further than 9.
    /// </summary>
    [Theory]
    [InlineData(5, +1, 3, 8)]
    [InlineData(5, -1, 3, 2)]
    [InlineData(8, +1, 4, 9)]
    [InlineData(2, -1, 4, 1)]
    [InlineData(0, -1, 1, 4)]
    public void Levels_step_one_at_a_time_and_stop_at_one_and_nine(int start, int step, int presses, int expected)
    {
        var plan = new SeatPlan(1, start);
        var changes = new List<PlayerIndex>();
        plan.Changed += changes.Add;
        for (var i = 0; i < presses; i++)
            plan.StepLevel(PlayerIndex.P3, step);
        Assert.Equal(expected, plan.LevelOf(PlayerIndex.P3));
        // P2 was never stepped, so it still has the starting level: each slot keeps its own.
        Assert.Equal(ComputerLevel.Resolve(start), plan.LevelOf(PlayerIndex.P2));
        // A press at the end changes nothing and says nothing.
        Assert.Equal(Math.Abs(expected - ComputerLevel.Resolve(start)), changes.Count);
        Assert.All(changes, slot => Assert.Equal(PlayerIndex.P3, slot));
    }
}
