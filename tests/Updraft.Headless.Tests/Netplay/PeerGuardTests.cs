using Updraft.Headless.Netplay;

namespace Updraft.Headless.Tests.Netplay;

public sealed class PeerGuardTests
{
    [Fact]
    public void A_peer_over_the_rate_is_dropped_until_its_allowance_refills()
    {
        var guard = new PeerGuard();
        var admitted = 0;
        for (var i = 0; i < 10_000; i++)
        {
            if (guard.Admit(1, 0.0))
                admitted++;
        }
        Assert.Equal((int)PeerGuard.MessagesPerSecond, admitted);
        Assert.False(guard.Admit(1, 0.0));

        // Another peer has its own allowance; half a second later the first has half of its own back.
        Assert.True(guard.Admit(2, 0.0));
        admitted = 0;
        for (var i = 0; i < 10_000; i++)
        {
            if (guard.Admit(1, 0.5))
                admitted++;
        }
        Assert.Equal((int)(PeerGuard.MessagesPerSecond / 2), admitted);
    }

    [Fact]
    public void A_clock_that_steps_back_does_not_shut_a_peer_out()
    {
        var guard = new PeerGuard();
        Assert.True(guard.Admit(1, 20.0));
        // The caller's clock began again: the peer keeps the allowance it had, and it fills again from there.
        for (var i = 0; i < 100; i++)
            Assert.True(guard.Admit(1, 0.001 * i));
        Assert.Equal(0, guard.Dropped);
    }

    [Fact]
    public void A_peer_is_sent_away_after_too_many_malformed_messages_and_others_are_not()
    {
        var guard = new PeerGuard();
        for (var i = 0; i < PeerGuard.MostMalformed; i++)
            Assert.False(guard.Malformed(3));
        Assert.True(guard.Malformed(3));
        Assert.False(guard.Malformed(4));
        Assert.Equal(PeerGuard.MostMalformed + 2, guard.Dropped);

        guard.Forget(3);
        Assert.Equal(0, guard.MalformedFrom(3));
    }
}
