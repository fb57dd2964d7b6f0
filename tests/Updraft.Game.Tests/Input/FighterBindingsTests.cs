/*
 * Checks the rules for changing bindings in memory, without a host or a settings file. TryBind
 * takes a device, an action, a slot and a control name, and answers with a bool and a line of text
 * for the player; Changed is raised only when something really changed. The later tests cover
 * putting one device back to its defaults and the words used to show controls and movement to the
 * player.
 */
using Updraft.Game.Core;
using Updraft.Game.Input;

namespace Updraft.Game.Tests.Input;

public sealed class FighterBindingsTests
{
    /// <summary>
    /// A clash names the control by its label, so comma becomes "," and ButtonSouth becomes
    /// "South". A control that does not belong to the device is quoted as it was passed in. The
    /// plain "7" is refused because digit keys go by names such as Digit4.
    /// </summary>
    [Theory]
    [InlineData(SeatDeviceKind.KeysLeft, FighterAction.Attack, "K", "K is already used for Skill on keys left")]
    [InlineData(SeatDeviceKind.KeysLeft, FighterAction.Attack, "comma", ", is already used for Attack on keys right")]
    [InlineData(SeatDeviceKind.KeysRight, FighterAction.Jump, "W", "W is already used for Jump on keys left")]
    [InlineData(SeatDeviceKind.Gamepad, FighterAction.Attack, "ButtonSouth", "South is already used for Jump on gamepads")]
    [InlineData(SeatDeviceKind.KeysLeft, FighterAction.Attack, "Escape", "Escape cannot be bound on keys left")]
    [InlineData(SeatDeviceKind.KeysLeft, FighterAction.Attack, "ButtonSouth", "ButtonSouth cannot be bound on keys left")]
    [InlineData(SeatDeviceKind.Gamepad, FighterAction.Attack, "J", "J cannot be bound on gamepads")]
    [InlineData(SeatDeviceKind.KeysLeft, FighterAction.Attack, "7", "7 cannot be bound on keys left")]
    public void A_bind_that_clashes_or_names_no_control_is_refused_with_one_line(SeatDeviceKind kind, FighterAction action, string control, string message)
    {
        var bindings = new FighterBindings();
        var changes = 0;
        bindings.Changed += () => changes++;
        Assert.False(bindings.TryBind(kind, action, 0, control, out var said));
        Assert.Equal(message, said);
        Assert.Equal(0, changes);
        // Comparing with a fresh set covers every action on every device, so a refused bind cannot
        // have cleared or moved some other slot unnoticed.
        Assert.True(bindings.SameAs(new FighterBindings()));
    }

    [Fact]
    public void An_accepted_bind_replaces_its_slot_and_frees_the_old_key()
    {
        var bindings = new FighterBindings();
        var changes = 0;
        bindings.Changed += () => changes++;
        // Names are matched without case: "f" goes in, "F" is stored and shown.
        Assert.True(bindings.TryBind(SeatDeviceKind.KeysLeft, FighterAction.Attack, 0, "f", out var said));
        Assert.Equal("Attack on keys left: F", said);
        Assert.Equal(1, changes);
        Assert.Equal(["F"], bindings.Bound(SeatDeviceKind.KeysLeft, FighterAction.Attack));
        // J is free now, so another action may take it.
        Assert.True(bindings.TryBind(SeatDeviceKind.KeysRight, FighterAction.Pause, 1, "J", out _));
        // Slots are shown in order: Backspace stays in slot 0 and J fills slot 1.
        Assert.Equal("Backspace / J", bindings.Describe(SeatDeviceKind.KeysRight, FighterAction.Pause));
    }

    [Fact]
    public void Binding_a_slot_to_what_it_holds_changes_nothing()
    {
        var bindings = new FighterBindings();
        var changes = 0;
        bindings.Changed += () => changes++;
        // The call succeeds, since the slot ends up holding what was asked for, but listeners are
        // not told because nothing differs.
        Assert.True(bindings.TryBind(SeatDeviceKind.KeysLeft, FighterAction.Attack, 0, "J", out var said));
        Assert.Equal("J is already Attack", said);
        Assert.Equal(0, changes);
        // The same key in the action's other slot would bind it twice: refused.
        Assert.False(bindings.TryBind(SeatDeviceKind.KeysLeft, FighterAction.Attack, 1, "J", out _));
    }

    [Fact]
    public void Reset_puts_one_device_back_and_leaves_the_others()
    {
        var bindings = new FighterBindings();
        Assert.True(bindings.TryBind(SeatDeviceKind.KeysLeft, FighterAction.Attack, 0, "F", out _));
        // A change on a second device is needed here, otherwise a reset that wiped all devices
        // would pass as well.
        Assert.True(bindings.TryBind(SeatDeviceKind.Gamepad, FighterAction.Attack, 1, "RightShoulder", out _));
        bindings.ResetToDefaults(SeatDeviceKind.KeysLeft);
        Assert.Equal(["J"], bindings.Bound(SeatDeviceKind.KeysLeft, FighterAction.Attack));
        Assert.Equal("West / Right bumper", bindings.Describe(SeatDeviceKind.Gamepad, FighterAction.Attack));
    }

    [Fact]
    public void Resetting_a_half_leaves_out_a_default_key_the_other_half_has_taken()
    {
        var bindings = new FighterBindings();
        // Keys right takes J once keys left has given it up; then keys left goes back to its defaults.
        Assert.True(bindings.TryBind(SeatDeviceKind.KeysLeft, FighterAction.Attack, 0, "F", out _));
        // Slot 1 of this action held Comma by default, so J replaces it and Numpad1 stays.
        Assert.True(bindings.TryBind(SeatDeviceKind.KeysRight, FighterAction.Attack, 1, "J", out _));
        bindings.ResetToDefaults(SeatDeviceKind.KeysLeft);
        // The reset does not take J back from keys right, because a key may serve only one action
        // across both halves. Attack has no other default on keys left, so it ends up with no key
        // at all.
        Assert.Empty(bindings.Bound(SeatDeviceKind.KeysLeft, FighterAction.Attack));
        Assert.Equal("(none)", bindings.Describe(SeatDeviceKind.KeysLeft, FighterAction.Attack));
        Assert.Equal(["Numpad1", "J"], bindings.Bound(SeatDeviceKind.KeysRight, FighterAction.Attack));
    }

    /// <summary>
    /// The stored name is what TryBind and the settings file use; the label is only for display,
    /// and the two can differ widely, as with Select and "Back".
    /// </summary>
    [Theory]
    [InlineData(SeatDeviceKind.KeysRight, "UpArrow", "Up arrow")]
    [InlineData(SeatDeviceKind.KeysRight, "Numpad1", "Numpad 1")]
    [InlineData(SeatDeviceKind.KeysRight, "Slash", "/")]
    [InlineData(SeatDeviceKind.KeysLeft, "Digit4", "4")]
    [InlineData(SeatDeviceKind.Gamepad, "LeftStick/Left", "Stick left")]
    [InlineData(SeatDeviceKind.Gamepad, "DpadDown", "D-pad down")]
    [InlineData(SeatDeviceKind.Gamepad, "Select", "Back")]
    public void Controls_are_shown_by_names_a_player_reads(SeatDeviceKind kind, string control, string label) =>
        Assert.Equal(label, BindableControls.Label(kind, control));

    /// <summary>
    /// The wording is shorter than the joined labels: the arrow pair loses the word "arrow", and
    /// the gamepad's stick and D-pad are named as wholes, not by direction.
    /// </summary>
    [Theory]
    [InlineData(SeatDeviceKind.KeysLeft, "A / D")]
    [InlineData(SeatDeviceKind.KeysRight, "Left / Right")]
    [InlineData(SeatDeviceKind.Gamepad, "Stick or D-pad")]
    public void The_guide_names_the_movement_in_few_words(SeatDeviceKind kind, string words) =>
        Assert.Equal(words, Updraft.Game.Ui.GuideLines.Movement(new FighterBindings(), kind));

    [Fact]
    public void The_guide_names_a_movement_rebound_to_two_unrelated_keys_by_both()
    {
        var bindings = new FighterBindings();
        Assert.True(bindings.TryBind(SeatDeviceKind.KeysLeft, FighterAction.Left, 1, "Q", out _));
        // Left now holds A and Q while Right still holds only D. A and D form the pair from slot
        // 0, and Q, which has no partner, follows after "or".
        Assert.Equal("A / D or Q", Updraft.Game.Ui.GuideLines.Movement(bindings, SeatDeviceKind.KeysLeft));
    }
}
