namespace Updraft.Headless.Netplay;

/// <summary>
/// The room before a match: four seats, the lives, and who is in it. The host holds the truth and sends the whole room
/// to everyone whenever it changes; a person who joins takes the first empty seat (or else the first computer's); each person picks the
/// fighter of their own seat on their own machine; the host sets the computers and the lives, and begins.
/// </summary>
public sealed class NetRoom
{
    /// <summary>Room numbers of joined peers run from 1; 0 is the host.</summary>
    public const byte HostNumber = 0;

    private readonly NetSession session;
    private readonly NetSeat[] seats;
    private readonly int rosterSize;
    private readonly Dictionary<int, byte> numbers = [];

    private NetRoom(NetSession session, NetSeat[] seats, byte stock, int rosterSize)
    {
        this.session = session;
        this.seats = seats;
        this.rosterSize = rosterSize;
        Stock = stock;
        session.Received += OnReceived;
        session.InputsReceived += OnInputs;
        session.PeerJoined += OnPeerJoined;
        session.PeerLeft += OnPeerLeft;
    }

    /// <summary>The seats as the room stands.</summary>
    public IReadOnlyList<NetSeat> Seats => seats;

    public byte Stock { get; private set; }

    /// <summary>This peer's number in the room: 0 on the host, the host's word on a guest (absent until it comes).</summary>
    public byte? LocalNumber { get; private set; }

    /// <summary>On the host, each connected session peer's room number (what the lockstep checks seats against).</summary>
    public IReadOnlyDictionary<int, byte> Numbers => numbers;

    /// <summary>The match as the host began it; absent until then.</summary>
    public StartMessage? Started { get; private set; }

    /// <summary>
    /// The match's own messages (inputs, checksums, hand-overs) that came in after the start and before the match was
    /// set up to hear them, for the lockstep to take; they often arrive in the same batch as the start itself.
    /// </summary>
    public IReadOnlyList<(int Peer, WireMessage Message)> Early => early;

    private readonly List<(int Peer, WireMessage Message)> early = [];

    /// <summary>Something in the room changed: a seat, the lives, the start.</summary>
    public event Action? Changed;

    public bool IsHost => session.IsHost;

    /// <summary>Opens a room on a hosting session with the host's own seats as they are set up here.</summary>
    public static NetRoom Open(NetSession session, IReadOnlyList<NetSeat> seats, byte stock, int rosterSize)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(seats);
        if (!session.IsHost)
            throw new InvalidOperationException("Only the host opens a room");
        if (seats.Count != WireLimits.Seats)
            throw new ArgumentException("A room has four seats", nameof(seats));
        return new NetRoom(session, [.. seats], stock, rosterSize) { LocalNumber = HostNumber };
    }

    /// <summary>Enters the room of the host a joining session is connected to; the room fills as the host's word arrives.</summary>
    public static NetRoom Enter(NetSession session, int rosterSize)
    {
        ArgumentNullException.ThrowIfNull(session);
        var empty = new NetSeat[WireLimits.Seats];
        Array.Fill(empty, new NetSeat(NetSeatKind.Nobody, 0, 0, 0, ""));
        return new NetRoom(session, empty, 3, rosterSize);
    }

    /// <summary>Picks the fighter of one of this peer's own seats; anything else is ignored.</summary>
    public void Pick(int seat, byte character)
    {
        if ((uint)seat >= (uint)seats.Length || LocalNumber is not { } me || seats[seat].Owner != me || seats[seat].Kind != NetSeatKind.Person
            || character >= rosterSize || Started is not null)
            return;
        if (IsHost)
        {
            seats[seat] = seats[seat] with { Character = character };
            Broadcast();
        }
        else
        {
            session.SendToAll(new PickMessage((byte)seat, character));
        }
    }

    /// <summary>The host sets a seat that no remote person holds: a computer, nobody, or one of its own people.</summary>
    public bool SetSeat(int seat, NetSeat value)
    {
        if (!IsHost || (uint)seat >= (uint)seats.Length || Started is not null || IsRemote(seats[seat]) || value.Owner != HostNumber
            || value.Character >= rosterSize)
            return false;
        seats[seat] = value;
        Broadcast();
        return true;
    }

    public void SetStock(byte stock)
    {
        if (!IsHost || stock is < 1 or > WireLimits.MostStock || Started is not null)
            return;
        Stock = stock;
        Broadcast();
    }

    /// <summary>
    /// The host begins the match: the input delay follows the slowest way an input travels (to the host, or through
    /// it to another guest), and every peer builds the same match from the one message.
    /// </summary>
    public StartMessage Begin(long seed)
    {
        if (!IsHost)
            throw new InvalidOperationException("Only the host begins");
        // Guests hear each other through the host, and each other directly once linked: the slowest path an input takes
        // through the host is the two slowest guests' halves of their round trips added up, so it counts as a round trip
        // of their sum (of the one, with one guest). Linked guests hear each other sooner than that.
        var slowest = 0;
        var next = 0;
        foreach (var peer in session.Peers)
        {
            var trip = session.RoundTripMs(peer);
            if (trip > slowest)
                (slowest, next) = (trip, slowest);
            else if (trip > next)
                next = trip;
        }
        Started = new StartMessage(seed, Stock, LockstepPeer.InputDelayFor(slowest + next), [.. seats]);
        // Told again at each start, so a link between guests that could not be made before is tried once more.
        AnnounceGuests();
        session.SendToAll(Started);
        Changed?.Invoke();
        return Started;
    }

    /// <summary>The lockstep has taken the early messages and hears the rest itself.</summary>
    public IReadOnlyList<(int Peer, WireMessage Message)> TakeEarly()
    {
        holding = false;
        var taken = early.ToArray();
        early.Clear();
        return taken;
    }

    /// <summary>More than a few seconds of inputs before the match is set up is not a peer of ours.</summary>
    private const int MostEarly = 2048;

    private bool holding = true;

    /// <summary>A person other than this peer left the room, by the name the room showed (plain text).</summary>
    public event Action<string>? Left;

    // Whether a match has been played in this room: a person leaving after one hands the seat to a computer.
    private bool played;

    /// <summary>Back to the room after a match, keeping everyone in it (a rematch).</summary>
    public void Reopen()
    {
        played = true;
        Started = null;
        holding = true;
        if (IsHost)
            Broadcast();
    }

    private static bool IsRemote(NetSeat seat) => seat.Kind == NetSeatKind.Person && seat.Owner != HostNumber;

    private void OnPeerJoined(int peer, string name)
    {
        if (!IsHost)
            return;
        // An empty seat first, so the computers the host set up keep playing; a computer's seat only when none is empty.
        var seat = Array.FindIndex(seats, s => s.Kind == NetSeatKind.Nobody);
        if (seat < 0)
            seat = Array.FindIndex(seats, s => s.Kind == NetSeatKind.Computer);
        if (seat < 0 || Started is not null)
        {
            session.Disconnect(peer, Started is null ? "the room is full" : "the match has begun");
            return;
        }
        byte number = 1;
        while (numbers.ContainsValue(number))
            number++;
        numbers[peer] = number;
        seats[seat] = new NetSeat(NetSeatKind.Person, number, seats[seat].Character, 0, name);
        session.Send(peer, new WelcomeMessage(number));
        Broadcast();
        AnnounceGuests();
    }

    /// <summary>
    /// The host tells every guest where the others are, as it hears them, so guests link to each other directly and an
    /// input between two of them takes one leg instead of two (the host's relay stays for when a link cannot be made).
    /// </summary>
    private void AnnounceGuests()
    {
        if (!IsHost || numbers.Count < 2)
            return;
        var guests = new List<MeshPeer>(numbers.Count);
        foreach (var (peer, number) in numbers)
        {
            if (session.EndPointOf(peer) is { } at)
                guests.Add(new MeshPeer(number, at));
        }
        session.SendToAll(new MeshMessage(guests));
    }

    private void OnPeerLeft(int peer, string reason)
    {
        if (!IsHost || !numbers.Remove(peer, out var number))
            return;
        // Before any match the seat is free again; once one has begun, the match gave it to a computer, and the room
        // keeps it so for the rematch.
        var computer = Started is not null || played;
        for (var i = 0; i < seats.Length; i++)
        {
            if (seats[i].Kind != NetSeatKind.Person || seats[i].Owner != number)
                continue;
            Left?.Invoke(seats[i].Name);
            seats[i] = computer
                ? new NetSeat(NetSeatKind.Computer, HostNumber, seats[i].Character, (byte)LockstepFight.TakeoverLevel, "")
                : new NetSeat(NetSeatKind.Nobody, HostNumber, seats[i].Character, 0, "");
        }
        Broadcast();
    }

    private void OnInputs(int peer, ReceivedInputs inputs)
    {
        // Frames this far on are no match's first frames but the last ones of the match before (a rematch's room).
        if (Started is not null && holding && early.Count < MostEarly && inputs.FirstFrame < InputTimeline.Window)
            early.Add((peer, inputs.ToMessage()));
    }

    private void OnReceived(int peer, WireMessage message)
    {
        if (!IsHost && message is MeshMessage mesh)
        {
            if (LocalNumber is { } me)
                session.LinkGuests(me, mesh.Peers);
            return;
        }
        if (!IsHost && Started is not null)
        {
            switch (message)
            {
                case LobbyMessage lobby when lobby.Seats.Count == WireLimits.Seats:
                    TakeLobby(lobby);
                    return;
                case StartMessage start when start.Seats.Count == WireLimits.Seats:
                    // The host begins a rematch: what was held for the match before is no part of it.
                    early.Clear();
                    holding = true;
                    Started = start;
                    Changed?.Invoke();
                    return;
            }
        }
        if (Started is not null)
        {
            if (holding && message is ChecksumMessage or TakeoverMessage or RefusalMessage or HoldMessage && early.Count < MostEarly)
                early.Add((peer, message));
            return;
        }
        if (IsHost)
        {
            if (message is PickMessage pick)
            {
                if (Started is null && numbers.TryGetValue(peer, out var number) && pick.Seat < seats.Length
                    && seats[pick.Seat].Kind == NetSeatKind.Person && seats[pick.Seat].Owner == number && pick.Character < rosterSize)
                {
                    seats[pick.Seat] = seats[pick.Seat] with { Character = pick.Character };
                    Broadcast();
                }
                else
                {
                    session.CountBroken(peer);
                }
            }
            return;
        }
        switch (message)
        {
            case WelcomeMessage welcome:
                LocalNumber = welcome.Peer;
                Changed?.Invoke();
                break;
            case LobbyMessage lobby when lobby.Seats.Count == WireLimits.Seats:
                TakeLobby(lobby);
                break;
            case StartMessage start when start.Seats.Count == WireLimits.Seats:
                Started = start;
                Changed?.Invoke();
                break;
        }
    }

    private void TakeLobby(LobbyMessage lobby)
    {
        for (var i = 0; i < seats.Length; i++)
        {
            // Another person's seat that is no person's any more: they left the room.
            var was = seats[i];
            if (was.Kind == NetSeatKind.Person && was.Owner != LocalNumber && was.Owner != HostNumber
                && (lobby.Seats[i].Kind != NetSeatKind.Person || lobby.Seats[i].Owner != was.Owner))
                Left?.Invoke(was.Name);
            seats[i] = lobby.Seats[i];
        }
        Stock = lobby.Stock;
        Changed?.Invoke();
    }

    private void Broadcast()
    {
        session.SendToAll(new LobbyMessage([.. seats], Stock));
        Changed?.Invoke();
    }
}
