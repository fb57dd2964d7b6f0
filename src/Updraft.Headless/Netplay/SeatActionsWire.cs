using Updraft.Game.Input;

namespace Updraft.Headless.Netplay;

/// <summary>
/// A seat's fight actions of one frame as one 32-bit value on the wire: movement across in the low byte, up and down
/// in the next, the pressed actions in the third, the top byte always 0.
/// </summary>
public static class SeatActionsWire
{
    public static uint Pack(SeatActions actions) =>
        (byte)actions.MoveX | ((uint)(byte)actions.MoveY << 8) | ((uint)(actions.Pressed & FightButtons.All) << 16);

    /// <summary>
    /// The actions in <paramref name="value"/>, or false for a value no peer of ours sends (bits above the actions,
    /// movement past a full stick): the sender breaks the rules and the value is not used.
    /// </summary>
    public static bool TryUnpack(uint value, out SeatActions actions)
    {
        actions = default;
        var x = (sbyte)(value & 0xFF);
        var y = (sbyte)((value >> 8) & 0xFF);
        var pressed = (FightButtons)((value >> 16) & 0xFF);
        if ((value >> 24) != 0 || (pressed & ~FightButtons.All) != 0 || x < -SeatActions.MoveSteps || y < -SeatActions.MoveSteps)
            return false;
        actions = new SeatActions(x, y, pressed);
        return true;
    }
}
