namespace Updraft.Headless.Netplay;

/// <summary>
/// Keeps each remote peer to the rules: at most <see cref="MessagesPerSecond"/> messages a second (a burst of one
/// second's worth is allowed), and at most <see cref="MostMalformed"/> malformed messages before it is sent away.
/// Time comes from the caller, in seconds, so tests can drive it.
/// </summary>
public sealed class PeerGuard
{
    /// <summary>
    /// A peer sends one inputs message a frame per seat it plays, plus a checksum a second. A window plays 60 frames a
    /// second, but headless peers step as fast as the inputs come, several hundred a second: the bound leaves them room,
    /// since what it drops is lost for good and stalls the match.
    /// </summary>
    public const double MessagesPerSecond = 2400;

    public const int MostMalformed = 20;

    private readonly Dictionary<int, State> peers = [];

    /// <summary>Malformed or refused messages counted so far, over all peers.</summary>
    public int Dropped { get; private set; }

    /// <summary>Whether a message from <paramref name="peer"/> at <paramref name="now"/> may be read at all.</summary>
    public bool Admit(int peer, double now)
    {
        var state = For(peer, now);
        // A clock that steps back (a caller's clock begun again) gives nothing back, and takes nothing either.
        state.Tokens = Math.Min(MessagesPerSecond, state.Tokens + Math.Max(0, now - state.Last) * MessagesPerSecond);
        state.Last = now;
        if (state.Tokens < 1)
        {
            Dropped++;
            return false;
        }
        state.Tokens -= 1;
        return true;
    }

    /// <summary>Counts a message of <paramref name="peer"/> that was dropped; true when the peer should be sent away.</summary>
    public bool Malformed(int peer)
    {
        Dropped++;
        var state = For(peer, 0);
        state.Malformed++;
        return state.Malformed > MostMalformed;
    }

    /// <summary>How many malformed messages <paramref name="peer"/> has sent.</summary>
    public int MalformedFrom(int peer) => peers.TryGetValue(peer, out var state) ? state.Malformed : 0;

    public void Forget(int peer) => peers.Remove(peer);

    private State For(int peer, double now)
    {
        if (!peers.TryGetValue(peer, out var state))
        {
            state = new State { Tokens = MessagesPerSecond, Last = now };
            peers[peer] = state;
        }
        return state;
    }

    private sealed class State
    {
        public double Tokens;
        public double Last;
        public int Malformed;
    }
}
