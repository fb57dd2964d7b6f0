/*
 * Drives a Masher frame by frame against a scripted input and a hand-moved clock, and checks from
 * the input's side which keys are down. The first test simulates a minute at 60 frames a second,
 * collecting the length of each completed hold and the set of keys pressed, then judges both after
 * the masher has stopped. The second checks which seats are refused.
 */
using Updraft.Game.Core;
using Updraft.Headless.Simulation;
using Updraft.Runtime.Input;

namespace Updraft.Headless.Tests.Simulation;

public class MasherTests
{
    private static readonly InputKey[] Player1Keys = [InputKey.A, InputKey.D, InputKey.W, InputKey.S, InputKey.J, InputKey.K, InputKey.L];
    private static readonly InputKey[] Player2Keys =
        [InputKey.LeftArrow, InputKey.RightArrow, InputKey.UpArrow, InputKey.DownArrow, InputKey.Numpad1, InputKey.Numpad2, InputKey.Numpad3];

    [Theory]
    [InlineData(PlayerIndex.P1)]
    [InlineData(PlayerIndex.P2)]
    public void It_holds_one_of_its_seats_keys_at_a_time_for_a_fifth_to_half_a_second(PlayerIndex seat)
    {
        var input = new ScriptedInput();
        var now = 0.0;
        // The lambda reads the loop's own variable, so each increment of now is the time the
        // masher sees at its next step.
        var masher = new Masher(input, seat, () => now, seed: 11);
        var own = seat == PlayerIndex.P1 ? Player1Keys : Player2Keys;
        var others = seat == PlayerIndex.P1 ? Player2Keys : Player1Keys;
        var holds = new List<double>();
        var pressed = new HashSet<InputKey>();
        InputKey? last = null;
        var since = 0.0;

        for (var frame = 0; frame < 60 * 60; frame++, now += 1.0 / 60)
        {
            masher.Step();
            var held = Array.FindAll(own, input.IsHeld);
            Assert.Single(held);
            Assert.DoesNotContain(others, input.IsHeld);
            if (held[0] != last)
            {
                // The first key has no predecessor to time, and the key still down when the loop
                // ends is not recorded either.
                if (last is not null)
                    holds.Add(now - since);
                since = now;
            }
            // Taken from the masher's own report: if that disagreed with the input, the next frame
            // would record a one-frame hold and fail the range check.
            last = masher.Held;
            pressed.Add(held[0]);
        }
        masher.Stop();

        Assert.DoesNotContain(own, input.IsHeld);
        Assert.Equal(own.Length, pressed.Count);
        // A hold ends on the first frame after its time is up.
        Assert.All(holds, h => Assert.InRange(h, Masher.ShortestHold, Masher.LongestHold + (1.0 / 60) + 1e-9));
        // With holds of 0.2 to 0.5 s, as the test's name has it, this allows 60 to 300 holds in
        // the minute.
        Assert.InRange(holds.Count, 60 / Masher.LongestHold / 2, 60 / Masher.ShortestHold);
    }

    [Theory]
    [InlineData(PlayerIndex.P3)]
    [InlineData(PlayerIndex.P4)]
    public void Seats_without_keys_cannot_be_mashed(PlayerIndex seat) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Masher(new ScriptedInput(), seat, () => 0, 1));
}
