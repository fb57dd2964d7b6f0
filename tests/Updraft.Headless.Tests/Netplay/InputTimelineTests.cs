/*
 * Checks how InputTimeline gathers inputs per seat and frame and releases whole frames in order.
 * Offer files one seat's value under a frame and reports what became of it; TryTake fills a span
 * with one slot per seat, and succeeds only when no person's value for the next frame is missing.
 * Each test builds its own timeline from a flag per seat (true for a person) and an input delay,
 * so the tests share no state.
 */
using Updraft.Headless.Netplay;

namespace Updraft.Headless.Tests.Netplay;

public sealed class InputTimelineTests
{
    [Fact]
    public void The_first_frames_of_the_delay_are_neutral_and_then_a_frame_waits_for_every_person()
    {
        // Seat 1 is no person, so its slot reads 0 and it is not waited for. With a delay of 2,
        // frames 0 and 1 need no offers; frame 2 is the first that does.
        var timeline = new InputTimeline([true, false, true], inputDelay: 2);
        Span<uint> frame = stackalloc uint[3];

        Assert.True(timeline.TryTake(frame));
        Assert.True(timeline.TryTake(frame));
        Assert.Equal([0, 0, 0], frame.ToArray());
        Assert.False(timeline.TryTake(frame));
        Assert.Equal(0, timeline.WaitingFor());

        Assert.Equal(OfferResult.Accepted, timeline.Offer(0, 2, 5));
        Assert.Equal(2, timeline.WaitingFor());
        Assert.False(timeline.TryTake(frame));
        Assert.Equal(OfferResult.Accepted, timeline.Offer(2, 2, 9));

        Assert.True(timeline.TryTake(frame));
        Assert.Equal([5, 0, 9], frame.ToArray());
        // Only the three successful takes (frames 0, 1 and 2) advance the timeline; the two
        // refused ones leave frame 2 next.
        Assert.Equal(3, timeline.NextFrame);
    }

    [Fact]
    public void Values_arriving_out_of_order_are_stepped_in_order()
    {
        var timeline = new InputTimeline([true], inputDelay: 0);
        Span<uint> frame = stackalloc uint[1];
        foreach (var f in new[] { 3, 1, 0, 2 })
            Assert.Equal(OfferResult.Accepted, timeline.Offer(0, f, (uint)(10 + f)));

        var seen = new List<uint>();
        while (timeline.TryTake(frame))
            seen.Add(frame[0]);

        Assert.Equal([10, 11, 12, 13], seen);
    }

    [Theory]
    [InlineData(0, 5, 7, OfferResult.Repeated)] // the same value again
    [InlineData(0, 5, 8, OfferResult.Conflict)] // another value for a frame already held
    [InlineData(1, 5, 7, OfferResult.OutOfWindow)] // a seat nobody plays
    [InlineData(4, 5, 7, OfferResult.OutOfWindow)] // no such seat
    [InlineData(-1, 5, 7, OfferResult.OutOfWindow)]
    [InlineData(0, 2, 7, OfferResult.Repeated)] // a frame already stepped
    [InlineData(0, 3 + InputTimeline.Window, 7, OfferResult.OutOfWindow)] // too far ahead
    public void What_a_second_offer_makes_of_a_value(int seat, long frame, uint value, OfferResult expected)
    {
        // Three neutral takes leave frame 3 next, which makes frame 2 already stepped and is where
        // the row with Window counts from.
        var timeline = new InputTimeline([true, false], inputDelay: 3);
        Span<uint> values = stackalloc uint[2];
        for (var i = 0; i < 3; i++)
            Assert.True(timeline.TryTake(values));
        // Frames 3 and 4 are still missing, so this value is held, not stepped, when the second
        // offer comes.
        Assert.Equal(OfferResult.Accepted, timeline.Offer(0, 5, 7));

        Assert.Equal(expected, timeline.Offer(seat, frame, value));
    }

    [Fact]
    public void The_ring_is_reused_without_old_values_leaking_into_new_frames()
    {
        var timeline = new InputTimeline([true], inputDelay: 0);
        Span<uint> frame = stackalloc uint[1];
        for (var f = 0; f < 1_000; f++)
        {
            Assert.Equal(OfferResult.Accepted, timeline.Offer(0, f, (uint)f));
            // A value left in the slot from an earlier lap would show here, before its new frame
            // is offered.
            Assert.False(timeline.Has(0, f + 1));
            Assert.True(timeline.TryTake(frame));
            Assert.Equal((uint)f, frame[0]);
        }
    }

    [Fact]
    public void A_seat_handed_to_a_computer_no_longer_holds_frames_back()
    {
        var timeline = new InputTimeline([true, true], inputDelay: 0);
        Span<uint> frame = stackalloc uint[2];
        timeline.Offer(0, 0, 1);
        Assert.Equal(1, timeline.WaitingFor());

        // Frame 0 is already waiting on seat 1; stopping its inputs must release that frame too,
        // with 0 in its slot.
        timeline.StopInputs(1);

        Assert.True(timeline.TryTake(frame));
        Assert.Equal([1, 0], frame.ToArray());
        Assert.Equal(OfferResult.OutOfWindow, timeline.Offer(1, 1, 3));
    }
}
