/*
 * Checks the text the guide gives for a device under fresh default bindings. Rows pick a line by
 * its index in the list, so adding or reordering lines in GuideLines.For shifts the numbers here
 * as well.
 */
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The guide's lines about one device, from the bindings as they stand.</summary>
public sealed class GuideLinesTests
{
    [Theory]
    [InlineData(SeatDeviceKind.KeysLeft, 3, "J  -  attack")]
    [InlineData(SeatDeviceKind.KeysRight, 3, "Numpad 1 or ,  -  attack")]
    [InlineData(SeatDeviceKind.KeysRight, 5, "Numpad 3 or /  -  parry (hold)")]
    [InlineData(SeatDeviceKind.KeysRight, 6, "Backspace  -  pause")]
    public void An_action_with_two_controls_names_them_joined_by_or_so_a_slash_key_reads_as_a_key(SeatDeviceKind kind, int line, string expected)
    {
        Assert.Equal(expected, GuideLines.For(new FighterBindings(), kind)[line]);
    }
}
