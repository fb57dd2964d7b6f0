using Updraft.Game.Core;

namespace Updraft.Headless.Netplay;

/// <summary>The first byte of every message between peers.</summary>
public enum MessageKind : byte
{
    Hello = 1,
    Refusal = 2,
    Welcome = 3,
    Lobby = 4,
    Pick = 5,
    Start = 6,
    Inputs = 7,
    Checksum = 8,
    Pause = 9,
    Takeover = 10,
}

/// <summary>Why a host turned a joining peer away.</summary>
public enum RefusalReason : byte
{
    WrongCode = 1,
    OtherBuild = 2,
    RoomFull = 3,
    OtherProtocol = 4,
    MatchRunning = 5,

    /// <summary>The peers' states differ: the match cannot go on (sent to every peer by the host).</summary>
    OutOfStep = 6,
}

/// <summary>Who plays a seat of an online room.</summary>
public enum NetSeatKind : byte
{
    Nobody = 0,
    Computer = 1,
    Person = 2,
}

/// <summary>
/// A seat as the room shows it: its kind, the peer that plays it (0 is the host; only that peer's inputs count for
/// it), the fighter picked, the computer level, and the person's name (plain text, at most
/// <see cref="WireLimits.NameChars"/> characters).
/// </summary>
public readonly record struct NetSeat(NetSeatKind Kind, byte Owner, byte Character, byte Level, string Name);

/// <summary>One decoded message. Each kind below carries only values already checked against <see cref="WireLimits"/>.</summary>
public abstract record WireMessage
{
    public abstract MessageKind Kind { get; }
}

/// <summary>A joining peer introduces itself: sent inside the connection request, checked before it is accepted.</summary>
public sealed record HelloMessage(ushort Protocol, string Build, string Code, string Name) : WireMessage
{
    public override MessageKind Kind => MessageKind.Hello;
}

/// <summary>The host's answer to a peer it will not take, with the host's build when that is the reason.</summary>
public sealed record RefusalMessage(RefusalReason Reason, string Detail) : WireMessage
{
    public override MessageKind Kind => MessageKind.Refusal;
}

/// <summary>The host tells a new peer its number in the room.</summary>
public sealed record WelcomeMessage(byte Peer) : WireMessage
{
    public override MessageKind Kind => MessageKind.Welcome;
}

/// <summary>The room as the host holds it: every seat and the lives, sent whenever either changes.</summary>
public sealed record LobbyMessage(IReadOnlyList<NetSeat> Seats, byte Stock) : WireMessage
{
    public override MessageKind Kind => MessageKind.Lobby;
}

/// <summary>A person picks the fighter of one of its own seats.</summary>
public sealed record PickMessage(byte Seat, byte Character) : WireMessage
{
    public override MessageKind Kind => MessageKind.Pick;
}

/// <summary>The host begins the match: every peer builds the same match from this.</summary>
public sealed record StartMessage(long Seed, byte Stock, byte InputDelay, IReadOnlyList<NetSeat> Seats) : WireMessage
{
    public override MessageKind Kind => MessageKind.Start;
}

/// <summary>One seat's packed fight-action values (movement and buttons, see the match) for <see cref="Values"/>.Length frames from <see cref="FirstFrame"/> on.</summary>
public sealed record InputsMessage(byte Seat, uint FirstFrame, uint[] Values) : WireMessage
{
    public override MessageKind Kind => MessageKind.Inputs;
}

/// <summary>
/// An inputs message as it arrives, decoded into buffers kept for the next one, since one comes every frame for every
/// seat played elsewhere: read it while it is handed over and keep nothing of it (<see cref="ToMessage"/> makes a copy).
/// </summary>
public sealed class ReceivedInputs
{
    private readonly uint[] values = new uint[WireLimits.InputsPerMessage];

    public byte Seat { get; private set; }

    public uint FirstFrame { get; private set; }

    /// <summary>The values of the frames from <see cref="FirstFrame"/> on, one a frame.</summary>
    public ReadOnlySpan<uint> Values => values.AsSpan(0, Count);

    public int Count { get; private set; }

    /// <summary>A message of its own with the same content, for keeping.</summary>
    public InputsMessage ToMessage() => new(Seat, FirstFrame, Values.ToArray());

    internal void Begin(byte seat, uint firstFrame)
    {
        Seat = seat;
        FirstFrame = firstFrame;
        Count = 0;
    }

    internal void Add(uint value) => values[Count++] = value;
}

/// <summary>A peer's checksum of the fight's state after a frame.</summary>
public sealed record ChecksumMessage(uint Frame, uint Value) : WireMessage
{
    public override MessageKind Kind => MessageKind.Checksum;
}

/// <summary>A person paused or resumed the match; every peer follows.</summary>
public sealed record PauseMessage(byte Seat, bool Paused) : WireMessage
{
    public override MessageKind Kind => MessageKind.Pause;
}

/// <summary>
/// The host hands a seat whose person is gone to a computer from <see cref="Frame"/> on; every peer does it at that
/// frame, so the match stays the same everywhere.
/// </summary>
public sealed record TakeoverMessage(byte Seat, uint Frame) : WireMessage
{
    public override MessageKind Kind => MessageKind.Takeover;
}

/// <summary>The bounds every message is held to.</summary>
public static class WireLimits
{
    /// <summary>The version of this protocol; peers of different versions do not play together.</summary>
    public const ushort Protocol = 1;

    // A room's seats and its code's length are the game's; the wire holds to them.
    public const int Seats = IOnlinePlay.Seats;
    public const int CodeChars = IOnlinePlay.CodeChars;
    public const int NameChars = 16;
    public const int BuildChars = 96;
    public const int DetailChars = 120;

    /// <summary>At most this many frames of one seat in one message (a peer resends recent frames to cover loss).</summary>
    public const int InputsPerMessage = 16;

    /// <summary>The largest message any kind can make; anything longer is dropped unread.</summary>
    public const int MessageBytes = 512;

    /// <summary>Characters and computer levels are small numbers; the room checks them against the roster.</summary>
    public const byte MostCharacter = 31;
    public const byte MostLevel = 10;

    public const byte MostStock = 99;
    public const byte MostInputDelay = 15;
}
