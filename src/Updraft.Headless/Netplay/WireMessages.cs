using System.Net;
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
    Mesh = 11,
    MeshHello = 12,
    Progress = 13,
    Hold = 14,
    Held = 15,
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

/// <summary>A guest of the room and where the host hears it from, for the others to reach it directly.</summary>
public readonly record struct MeshPeer(byte Number, IPEndPoint EndPoint);

/// <summary>
/// The host tells its guests where the others are: each guest links straight to the others too, so an input from one
/// guest reaches another in one leg rather than through the host. Sent whenever the guests change and at each start.
/// </summary>
public sealed record MeshMessage(IReadOnlyList<MeshPeer> Peers) : WireMessage
{
    public override MessageKind Kind => MessageKind.Mesh;
}

/// <summary>A guest asks another guest for a direct link: sent inside the connection request, checked as a host checks a hello.</summary>
public sealed record MeshHelloMessage(ushort Protocol, string Build, string Code, byte Number) : WireMessage
{
    public override MessageKind Kind => MessageKind.MeshHello;
}

/// <summary>
/// The host's next frame to step, sent to its guests every display frame in a room of linked guests: a guest steps at
/// most <see cref="LockstepPeer.MostLead"/> frames beyond it, which bounds what a hand-over has to gather.
/// </summary>
public sealed record ProgressMessage(uint Frame) : WireMessage
{
    public override MessageKind Kind => MessageKind.Progress;
}

/// <summary>
/// The host is handing <see cref="Seat"/> to a computer and lacks its inputs from <see cref="Frame"/> on: each guest
/// answers with what it holds of them (<see cref="HeldMessage"/>) and takes that seat's inputs only from the host after.
/// </summary>
public sealed record HoldMessage(byte Seat, uint Frame) : WireMessage
{
    public override MessageKind Kind => MessageKind.Hold;
}

/// <summary>
/// A guest's answer to <see cref="HoldMessage"/>: the values it holds (stepped or not) of one seat for the
/// <see cref="WireLimits.HeldFrames"/> frames from <see cref="FirstFrame"/> on; bit i of <see cref="Present"/> says frame
/// FirstFrame + i is held, and <see cref="Values"/> has one value per bit set, in order.
/// </summary>
public sealed record HeldMessage(byte Seat, uint FirstFrame, ulong Present, uint[] Values) : WireMessage
{
    public override MessageKind Kind => MessageKind.Held;
}

/// <summary>The bounds every message is held to.</summary>
public static class WireLimits
{
    /// <summary>The version of this protocol; peers of different versions do not play together.</summary>
    public const ushort Protocol = 2;

    // A room's seats and the lengths of its code and of a player's name are the game's; the wire holds to them.
    public const int Seats = IOnlinePlay.Seats;
    public const int CodeChars = IOnlinePlay.CodeChars;
    public const int NameChars = IOnlinePlay.NameChars;
    public const int BuildChars = 96;
    public const int DetailChars = 120;

    /// <summary>At most this many frames of one seat in one message (a peer resends recent frames to cover loss).</summary>
    public const int InputsPerMessage = 16;

    /// <summary>Frames of one seat a guest's answer to a hand-over covers (one bit each in <see cref="HeldMessage.Present"/>).</summary>
    public const int HeldFrames = 64;

    /// <summary>The largest message any kind can make; anything longer is dropped unread.</summary>
    public const int MessageBytes = 512;

    /// <summary>Characters and computer levels are small numbers; the room checks them against the roster.</summary>
    public const byte MostCharacter = 31;
    public const byte MostLevel = 10;

    public const byte MostStock = 99;
    public const byte MostInputDelay = 15;
}
