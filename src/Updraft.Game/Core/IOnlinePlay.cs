namespace Updraft.Game.Core;

/// <summary>Where an online session stands.</summary>
public enum OnlinePhase
{
    /// <summary>No room: neither hosting nor joined.</summary>
    Idle,

    /// <summary>Asked to join; the host has not answered yet.</summary>
    Connecting,

    /// <summary>In a room, before the match (or between matches).</summary>
    Room,

    /// <summary>The match runs in lockstep with the other peers.</summary>
    Playing,

    /// <summary>The match reached its end on every peer; the ranking is the game's own.</summary>
    Over,

    /// <summary>Something went wrong (a refusal, a lost host, states out of step); <see cref="IOnlinePlay.Problem"/> says what.</summary>
    Failed,
}

/// <summary>Who sits in a seat of an online room.</summary>
public enum OnlineSeatKind
{
    Nobody,
    Person,
    Computer,
}

/// <summary>One seat of an online room as the screen shows it; <see cref="Name"/> came from the network and is plain text.</summary>
public readonly record struct OnlineSeat(OnlineSeatKind Kind, string Name, int Character, int Level, bool Mine);

/// <summary>
/// Online play as the game sees it: a room hosted or joined, its seats, and the match stepped in lockstep. The app
/// provides it as a runtime service (the network lives outside the game); a game without one has no online play.
/// </summary>
public interface IOnlinePlay
{
    /// <summary>The port a host listens on unless told otherwise.</summary>
    const int DefaultPort = 7777;

    /// <summary>How many seats a room has.</summary>
    const int Seats = 4;

    /// <summary>The most characters a room code has (letters and digits).</summary>
    const int CodeChars = 8;

    /// <summary>The most characters of a player's name in a room.</summary>
    const int NameChars = 16;

    OnlinePhase Phase { get; }

    /// <summary>What went wrong, in one line for the players; absent while all is well.</summary>
    string? Problem { get; }

    bool IsHost { get; }

    /// <summary>While a join waits for a typed machine name to be looked up, that name; else absent.</summary>
    string? LookingUp { get; }

    /// <summary>The room's code: made by the host, typed by a joining person.</summary>
    string Code { get; }

    /// <summary>The port the host listens on.</summary>
    int Port { get; }

    /// <summary>The machine's addresses a friend can join, as text.</summary>
    IReadOnlyList<string> Addresses { get; }

    int Lives { get; }

    /// <summary>The room's seat <paramref name="seat"/> as it stands.</summary>
    OnlineSeat SeatAt(int seat);

    /// <summary>True on the host while the room seats two or more fighters.</summary>
    bool CanBegin { get; }

    /// <summary>The sign to show over the match while it waits for a peer ("waiting for P3 (4 s)..."), else absent.</summary>
    string? WaitingSign { get; }

    /// <summary>Opens a room on <paramref name="port"/>; false (and <see cref="Problem"/>) when the port cannot be had.</summary>
    bool Host(int port, string name);

    /// <summary>Asks the host at <paramref name="address"/> ("host:port") to take us; a bad address fails at once.</summary>
    bool Join(string address, string code, string name);

    /// <summary>The host seats a computer or nobody in a seat no remote person holds.</summary>
    void SetSeat(int seat, OnlineSeatKind kind);

    /// <summary>The host sets the lives of the match.</summary>
    void SetLives(int lives);

    /// <summary>Picks the fighter of this peer's own seat.</summary>
    void Pick(int character);

    /// <summary>The host begins the match on every peer.</summary>
    void Begin();

    /// <summary>
    /// While the match plays, pauses or resumes it for everybody: the wish goes to every peer with this peer's next
    /// inputs, as its pause key would, and the pause changes on all of them at the same frame.
    /// </summary>
    void AskPause();

    /// <summary>A line about the room for the players ("Bo left the room"), plain text; absent when there is none.</summary>
    string? Notice { get; }

    /// <summary>
    /// After a match: true while a rematch in this room can be had (on the host, with two or more fighters seated; on a
    /// guest, while the host is still there).
    /// </summary>
    bool CanRematch { get; }

    /// <summary>On a guest after a match: the host has begun the rematch, and this game should follow (<see cref="Rematch"/>).</summary>
    bool RematchBegun { get; }

    /// <summary>
    /// Called on the menu after a match: the host begins the next match of the room, with the same seats and a seed of
    /// its choosing; a guest follows the one the host began. The match begins with the next tick.
    /// </summary>
    void Rematch();

    /// <summary>Leaves the room (a host closes it); back to <see cref="OnlinePhase.Idle"/>.</summary>
    void Leave();

    /// <summary>
    /// Once a shown frame, with the wall clock: reads the network, and while the match plays lets the lockstep run
    /// at most one game frame through <paramref name="runFrame"/>. False when no match plays, so the caller runs its
    /// frame as usual.
    /// </summary>
    bool Tick(double wallSeconds, Action runFrame);
}
