/*
 * Pins how the game's keys and pad buttons become Raylib's, and how raw stick, trigger and
 * pad-name readings are cleaned up before use. Two tests walk the lookup tables over each enum
 * value, so a newly added key or button fails here until it has an entry of its own. Single
 * entries are then checked by value, because uniqueness alone would accept two swapped keys.
 */
using Raylib_cs;
using Updraft.Desktop.Devices;
using Updraft.Runtime.Input;

namespace Updraft.Desktop.Tests.Devices;

public sealed class RaylibKeysTests
{
    [Fact]
    public void Every_game_key_has_its_own_raylib_key()
    {
        var seen = new HashSet<KeyboardKey>();
        foreach (var key in Enum.GetValues<InputKey>())
        {
            // The enum value is the table index: one past the end throws here, and an entry left
            // at its default is KeyboardKey.Null, which the next assertion rejects.
            var mapped = RaylibKeys.ByInputKey[(int)key];
            Assert.NotEqual(KeyboardKey.Null, mapped);
            Assert.True(seen.Add(mapped), $"{key} shares {mapped} with another key");
        }
    }

    [Theory]
    [InlineData(InputKey.W, KeyboardKey.W)]
    [InlineData(InputKey.Digit0, KeyboardKey.Zero)]
    [InlineData(InputKey.Digit9, KeyboardKey.Nine)]
    [InlineData(InputKey.Numpad1, KeyboardKey.Kp1)]
    [InlineData(InputKey.Numpad3, KeyboardKey.Kp3)]
    [InlineData(InputKey.UpArrow, KeyboardKey.Up)]
    [InlineData(InputKey.F12, KeyboardKey.F12)]
    [InlineData(InputKey.Quote, KeyboardKey.Apostrophe)]
    public void The_players_keys_map_to_their_places(InputKey key, KeyboardKey expected) =>
        Assert.Equal(expected, RaylibKeys.ToRaylib(key));

    [Fact]
    public void Every_pad_button_has_its_own_raylib_button()
    {
        var seen = new HashSet<Raylib_cs.GamepadButton>();
        foreach (var button in Enum.GetValues<Runtime.Input.GamepadButton>())
        {
            var mapped = RaylibKeys.ByPadButton[(int)button];
            Assert.NotEqual(Raylib_cs.GamepadButton.Unknown, mapped);
            Assert.True(seen.Add(mapped), $"{button} shares {mapped}");
        }
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, RaylibKeys.ToRaylib(Runtime.Input.GamepadButton.ButtonSouth));
    }

    /// <summary>
    /// Raw Y grows downwards, so its sign is turned: 0.25 becomes -0.25. Each axis is held within
    /// one by itself, so (3, -7) gives (1, 1), and NaN or infinity counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 1f)]
    [InlineData(0.5f, 0.25f, 0.5f, -0.25f)]
    [InlineData(3f, -7f, 1f, 1f)]
    [InlineData(float.NaN, float.PositiveInfinity, 0f, 0f)]
    public void Sticks_point_up_and_stay_inside_one(float x, float rawY, float expectedX, float expectedY)
    {
        var stick = RaylibInputBackend.Stick(x, rawY);

        Assert.Equal(expectedX, stick.X);
        Assert.Equal(expectedY, stick.Y);
    }

    /// <summary>
    /// Raw -1 to 1 maps to 0 to 1 as (raw + 1) / 2, so 0 gives 0.5, and 5 is held at 1. A reading
    /// just off rest, -0.9999, still counts as released, and NaN comes out like a raw 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(-0.9999f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(float.NaN, 0.5f)]
    public void Triggers_run_from_released_at_0_to_pulled_at_1(float raw, float expected) =>
        Assert.Equal(expected, RaylibInputBackend.Trigger(raw), precision: 4);

    /// <summary>
    /// Losing the escape character leaves its printable tail "[31m" behind. A name with nothing
    /// printable becomes "unnamed pad", and a long one is cut after 40 characters and ends in an
    /// ellipsis.
    /// </summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", "Xbox Wireless Controller")]
    [InlineData("  Pad\nwith\u001b[31m codes\t ", "Padwith[31m codes")]
    [InlineData("\u0007\u0008", "unnamed pad")]
    [InlineData("A name far longer than any pad has a reason to report to us", "A name far longer than any pad has a rea…")]
    public void A_pads_own_name_goes_on_screen_without_control_characters_and_short(string reported, string shown) =>
        Assert.Equal(shown, RaylibInputBackend.Printable(reported));
}
