using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Replays;
using Updraft.Headless.Replays;
using Updraft.Runtime.Hosting;

namespace Updraft.Headless.Netplay;

/// <summary>
/// Online play for a running game (the window's, or a headless one in a test): hosts or joins a room, keeps its seats,
/// and once the match begins steps it in lockstep, one game frame whenever every seat's input for it is there. The
/// match is the game's own, begun from the menu like any other; the people's actions reach it through the input's tape.
/// </summary>
public sealed class OnlineSession : IOnlinePlay, IDisposable
{
    /// <summary>What a guest's results say once the host has gone.</summary>
    public const string RoomClosed = "The host left: the room is closed";

    /// <summary>A wait shorter than this is a hiccup, not worth a sign.</summary>
    private const double SignAfterSeconds = 0.25;

    private const string CodeLetters = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const int CodeLength = 5;

    private readonly GameRuntime runtime;
    private readonly string build;
    private readonly Func<string, Task<IPAddress[]>> resolve;
    private readonly Func<int, uint> sample;
    private readonly Action step;
    private NetSession? session;
    private NetRoom? room;
    private LockstepFight? fight;
    private LockstepPeer? lockstep;
    private Action? runFrame;
    private bool beginAsked;
    private string? refused;
    private string? lost;
    private string? sign;
    private int signSeat = -1;
    private int signSeconds = -1;
    private Task<IPAddress[]>? lookup;
    private double lookupSince = -1;
    private int lookupPort;
    private string joinName = "";
    private int handOversTold;
    private bool conflictTold;

    /// <summary>How long a name's lookup may take before the join gives up on it.</summary>
    public const double MostLookupSeconds = 10;

    /// <param name="runtime">The game whose matches this session plays.</param>
    /// <param name="build">The build the peers compare; the real build's identity unless a test says otherwise.</param>
    /// <param name="resolve">Looks a machine's name up, off the frame's thread (the system's lookup unless a test gives one).</param>
    public OnlineSession(GameRuntime runtime, string? build = null, Func<string, Task<IPAddress[]>>? resolve = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
        this.build = build ?? BuildIdentity.Current;
        this.resolve = resolve ?? (static name => Dns.GetHostAddressesAsync(name));
        sample = seat => fight?.Sample(seat) ?? 0;
        step = () => runFrame?.Invoke();
    }

    public OnlinePhase Phase { get; private set; }

    public string? Problem { get; private set; }

    public bool IsHost => session?.IsHost == true;

    public string? LookingUp { get; private set; }

    public string Code { get; private set; } = "";

    public int Port => session?.LocalPort ?? 0;

    public IReadOnlyList<string> Addresses { get; private set; } = [];

    public int Lives => room?.Stock ?? 3;

    /// <summary>The lockstep once the match runs, for tests that look at its wait.</summary>
    public LockstepPeer? Lockstep => lockstep;

    /// <summary>The frames of the online match stepped so far.</summary>
    public long Frames => fight?.Frames ?? 0;

    /// <summary>The last state checksum of the match and the frame after which it was taken.</summary>
    public (uint Frame, uint Value) LastChecksum => lockstep?.LastChecksum ?? default;

    /// <summary>The input delay the host chose for the match, in frames; 0 before it begins.</summary>
    public int InputDelay => room?.Started?.InputDelay ?? 0;

    public bool CanBegin
    {
        get
        {
            if (!IsHost || Phase != OnlinePhase.Room || room is null || beginAsked)
                return false;
            return CountFighters() >= 2;
        }
    }

    public string? WaitingSign
    {
        get
        {
            if (Phase == OnlinePhase.Failed && fight is not null)
                return Problem;
            if (Phase != OnlinePhase.Playing || lockstep is not { State: LockstepState.Waiting, WaitingSeat: >= 0 } waiting
                || waiting.WaitingSeconds < SignAfterSeconds)
                return Phase == OnlinePhase.Playing && Notice is not null && wall - noticeAt < NoticeSeconds ? Notice : null;
            var seconds = (int)waiting.WaitingSeconds;
            // Built again only when the seat or the whole second changes, so a long wait costs no garbage a frame.
            if (sign is null || signSeat != waiting.WaitingSeat || signSeconds != seconds)
            {
                signSeat = waiting.WaitingSeat;
                signSeconds = seconds;
                sign = string.Create(CultureInfo.InvariantCulture, $"waiting for P{signSeat + 1} ({seconds} s)...");
            }
            return sign;
        }
    }

    /// <summary>How long a line about the room stays over the match.</summary>
    private const double NoticeSeconds = 5;

    public string? Notice => Phase == OnlinePhase.Playing ? noticeInMatch : notice;

    // The same news said two ways, made once: over the match, and on the ranking or in the room.
    private string? notice;
    private string? noticeInMatch;

    public bool CanRematch => Phase == OnlinePhase.Over && room is not null && (IsHost ? CountFighters() >= 2 : lost is null);

    public bool RematchBegun => !IsHost && Phase == OnlinePhase.Over && lost is null && room?.Started is { } start && !ReferenceEquals(start, played);

    /// <summary>The seed of the match begun last in this room (the host's choice), or 0 before one.</summary>
    public long Seed => played?.Seed ?? 0;

    public void Rematch()
    {
        if (session is null || room is null || !CanRematch || (!IsHost && !RematchBegun))
            return;
        // The match before lets go of the input and of the session; the room, its seats and its people stay.
        lockstep?.Dispose();
        lockstep = null;
        fight?.Detach();
        fight = null;
        notice = noticeInMatch = null;
        Phase = OnlinePhase.Room;
        if (IsHost)
        {
            room.Reopen();
            beginAsked = true;
        }
        runtime.Log.Info("Online: rematch in the same room");
    }

    private void OnLeft(string name)
    {
        notice = $"{name} left the room";
        noticeInMatch = $"{name} left: a computer plays on";
        noticeAt = wall;
        runtime.Log.Info($"Online: {name} left the room");
    }

    private double wall;
    private double noticeAt;
    private StartMessage? played;

    private int CountFighters()
    {
        var fighters = 0;
        foreach (var seat in room!.Seats)
        {
            if (seat.Kind != NetSeatKind.Nobody)
                fighters++;
        }
        return fighters;
    }

    public OnlineSeat SeatAt(int seat)
    {
        if (room is null || (uint)seat >= (uint)room.Seats.Count)
            return new OnlineSeat(OnlineSeatKind.Nobody, "", 0, 0, false);
        var net = room.Seats[seat];
        var kind = net.Kind switch
        {
            NetSeatKind.Person => OnlineSeatKind.Person,
            NetSeatKind.Computer => OnlineSeatKind.Computer,
            _ => OnlineSeatKind.Nobody,
        };
        var mine = net.Kind == NetSeatKind.Person && room.LocalNumber is { } me && net.Owner == me;
        return new OnlineSeat(kind, net.Name, net.Character, net.Level, mine);
    }

    public bool Host(int port, string name)
    {
        Leave();
        // Port 0 lets the system choose (tests); a person types 1 to 65535.
        if (port is < 0 or > 65535)
            return Fail($"port {port} is not one a room can use (1 to 65535)");
        Code = NewCode();
        try
        {
            session = NetSession.Host(IPAddress.Any, port, Code, build);
        }
        catch (SocketException e)
        {
            return Fail($"cannot open a room on port {port}: {e.Message}");
        }
        var seats = new NetSeat[WireLimits.Seats];
        seats[0] = new NetSeat(NetSeatKind.Person, NetRoom.HostNumber, 0, 0, CleanName(name));
        for (var i = 1; i < seats.Length; i++)
            seats[i] = new NetSeat(NetSeatKind.Nobody, NetRoom.HostNumber, (byte)(i % Roster.Characters.Count), 0, "");
        room = NetRoom.Open(session, seats, 3, Roster.Characters.Count);
        room.Left += OnLeft;
        Addresses = MachineAddresses();
        Phase = OnlinePhase.Room;
        // The terminal that started a room (updraft --host) shows what to pass on, as the screen does.
        runtime.Log.Info($"Online: room code {Code}, friends join {string.Join(" or ", Addresses)} on port {Port}");
        return true;
    }

    public bool Join(string address, string code, string name)
    {
        Leave();
        if (!ReadAddress(address, out var endPoint, out var hostName, out var port, out var problem))
            return Fail(problem!);
        var cleanCode = (code ?? "").Trim();
        if (cleanCode.Length is 0 or > WireLimits.CodeChars)
            return Fail($"a room code has 1 to {WireLimits.CodeChars} characters");
        Code = cleanCode.ToUpperInvariant();
        joinName = CleanName(name);
        Phase = OnlinePhase.Connecting;
        if (endPoint is not null)
        {
            Connect(endPoint);
            return true;
        }
        // A name is looked up off the frame's thread: a slow resolver must not hold the window still.
        LookingUp = hostName;
        lookupPort = port;
        lookupSince = -1;
        try
        {
            lookup = resolve(hostName!);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            lookup = Task.FromException<IPAddress[]>(e);
        }
        return true;
    }

    private void Connect(IPEndPoint endPoint)
    {
        session = NetSession.Join(endPoint, Code, build, joinName);
        session.Refused += r => refused = NetplayPeer.DescribeRefusal(r);
        session.PeerLeft += (_, reason) => lost ??= $"the host {reason}";
        room = NetRoom.Enter(session, Roster.Characters.Count);
        room.Left += OnLeft;
    }

    /// <summary>Once the name's lookup is done, joins the address it gave (an IPv4 one first), or fails with the reason.</summary>
    private void FinishLookup(double now)
    {
        if (lookupSince < 0)
            lookupSince = now;
        var name = LookingUp;
        if (!lookup!.IsCompleted)
        {
            if (now - lookupSince >= MostLookupSeconds)
            {
                Forget(lookup);
                lookup = null;
                LookingUp = null;
                Fail($"looking {name} up took more than {MostLookupSeconds:0} s");
            }
            return;
        }
        var done = lookup;
        lookup = null;
        LookingUp = null;
        if (done.IsCompletedSuccessfully && Pick(done.Result, lookupPort) is { } endPoint)
        {
            Connect(endPoint);
            return;
        }
        _ = done.Exception;
        Fail("no machine of that name was found");
    }

    /// <summary>A lookup given up on may still fail later; its failure is seen here, so nothing reports it as unnoticed.</summary>
    private static void Forget(Task<IPAddress[]> task) =>
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    public void SetSeat(int seat, OnlineSeatKind kind)
    {
        if (room is null || !IsHost || (uint)seat >= (uint)room.Seats.Count || SeatAt(seat).Mine || kind == OnlineSeatKind.Person)
            return;
        var character = room.Seats[seat].Character;
        room.SetSeat(seat, kind == OnlineSeatKind.Computer
            ? new NetSeat(NetSeatKind.Computer, NetRoom.HostNumber, character, (byte)LockstepFight.TakeoverLevel, "")
            : new NetSeat(NetSeatKind.Nobody, NetRoom.HostNumber, character, 0, ""));
    }

    public void SetLives(int lives) => room?.SetStock((byte)Math.Clamp(lives, 1, WireLimits.MostStock));

    public void Pick(int character)
    {
        if (room is null || (uint)character >= (uint)Roster.Characters.Count)
            return;
        for (var seat = 0; seat < room.Seats.Count; seat++)
        {
            if (SeatAt(seat).Mine)
                room.Pick(seat, (byte)character);
        }
    }

    public void Begin()
    {
        // Begun between frames, in the next tick, as a joining peer begins when the start arrives: every peer's
        // first lockstep frame is then the first whole game frame after the match began.
        if (CanBegin)
        {
            beginAsked = true;
            beginAskedAt = -1;
        }
    }

    public void AskPause()
    {
        if (Phase == OnlinePhase.Playing)
            fight?.AskPause();
    }

    public void Leave()
    {
        if (lookup is not null)
            Forget(lookup);
        lookup = null;
        LookingUp = null;
        fight?.Detach();
        lockstep?.Dispose();
        session?.Dispose();
        session = null;
        room = null;
        fight = null;
        lockstep = null;
        played = null;
        notice = noticeInMatch = null;
        beginAsked = false;
        refused = lost = null;
        sign = null;
        Problem = null;
        Code = "";
        Addresses = [];
        Phase = OnlinePhase.Idle;
    }

    public bool Tick(double wallSeconds, Action runFrame)
    {
        ArgumentNullException.ThrowIfNull(runFrame);
        if (lookup is not null)
            FinishLookup(wallSeconds);
        if (session is null)
            return false;
        wall = wallSeconds;
        this.runFrame = runFrame;
        try
        {
            switch (Phase)
            {
                case OnlinePhase.Connecting:
                case OnlinePhase.Room:
                    Gather(wallSeconds);
                    return false;
                case OnlinePhase.Playing:
                    Play(wallSeconds);
                    return true;
                default:
                    // The match is over here, but the host still relays the last inputs others may lack.
                    if (lockstep is not null)
                        lockstep.Tick(wallSeconds, sample);
                    else
                        session.Poll(wallSeconds);
                    if (Phase == OnlinePhase.Over && lost is not null && notice != RoomClosed)
                    {
                        notice = noticeInMatch = RoomClosed;
                        runtime.Log.Info($"Online: {lost}; the room is closed");
                    }
                    return false;
            }
        }
        finally
        {
            this.runFrame = null;
        }
    }

    public void Dispose() => Leave();

    private void Gather(double now)
    {
        session!.Poll(now);
        if (refused is not null)
        {
            Fail($"the host refused: {refused}");
            return;
        }
        if (lost is not null)
        {
            Fail(lost);
            return;
        }
        if (Phase == OnlinePhase.Connecting && room!.LocalNumber is not null)
        {
            Phase = OnlinePhase.Room;
            runtime.Log.Info($"Online: in room {Code}");
        }
        if (IsHost && beginAsked && RoundTripsKnown(now))
        {
            beginAsked = false;
            StartMatch(room!.Begin(NewSeed()));
        }
        else if (!IsHost && room!.Started is { } start)
        {
            StartMatch(start);
        }
    }

    /// <summary>
    /// The input delay follows the round trips, so a host begins once each has been measured (a moment after the last
    /// join), or after <see cref="MostRoundTripWait"/> seconds whatever they are.
    /// </summary>
    private bool RoundTripsKnown(double now)
    {
        if (beginAskedAt < 0)
            beginAskedAt = now;
        if (now - beginAskedAt >= MostRoundTripWait)
            return true;
        foreach (var peer in session!.Peers)
        {
            if (!session.RoundTripKnown(peer))
                return false;
        }
        return true;
    }

    private const double MostRoundTripWait = 3;

    private double beginAskedAt = -1;

    private void StartMatch(StartMessage start)
    {
        var local = room!.LocalNumber ?? NetRoom.HostNumber;
        var localSeat = -1;
        for (var i = 0; i < start.Seats.Count; i++)
        {
            if (start.Seats[i].Kind == NetSeatKind.Person && start.Seats[i].Owner == local)
            {
                localSeat = i;
                break;
            }
        }
        played = start;
        fight = new LockstepFight(runtime, start, localSeat, step);
        fight.Begin();
        handOversTold = 0;
        conflictTold = false;
        lockstep = new LockstepPeer(session!, start, local, fight, IsHost ? room.Numbers : null)
        {
            IsValidInput = static value => SeatActionsWire.TryUnpack(value, out _),
        };
        lockstep.Replay(room.TakeEarly());
        Phase = OnlinePhase.Playing;
        runtime.Log.Info($"Online match begins: seed {start.Seed}, input delay {start.InputDelay} frames, this peer plays seat {localSeat + 1}");
    }

    private void Play(double now)
    {
        var state = lockstep!.Tick(now, sample);
        // Said once per seat, in the terminal too: a person who stopped answering is played by the computer now.
        while (handOversTold < lockstep.HandedOver.Count)
        {
            var (seat, frame) = lockstep.HandedOver[handOversTold++];
            runtime.Log.Info($"Online: the computer plays P{seat + 1} from frame {frame} on");
        }
        // Said once a match: a value that came two ways and differed (a link that lies); the checksums judge the rest.
        if (!conflictTold && lockstep.Conflict is { } conflict)
        {
            conflictTold = true;
            runtime.Log.Warning($"Online: {conflict}; any more are only counted");
        }
        if (state == LockstepState.Over)
        {
            Phase = OnlinePhase.Over;
            fight!.Finish();
        }
        else if (state == LockstepState.Stopped)
        {
            var problem = lockstep.Problem ?? "the match stopped";
            if (lockstep.OutOfStep)
                problem += KeepOutOfStep();
            Fail(problem);
            fight!.Finish();
            // The match cannot go on without the others: it ends here, and the ranking follows as after any match.
            runtime.MakeCurrent();
            if (runtime.Scenes.FindComponent<GameManager>() is { } controller)
            {
                // A pause left standing (by a peer that then went) would hold the way to the ranking back for good.
                controller.SetPausedByReplay(false);
                // Kept as the unfinished match it is before the fighters still in are ranked where they stand: a replay
                // cannot reach that ranking again.
                runtime.TryGetService<ReplayRecorder>()?.Abandon();
                CharacterManager.Instance.RankThoseStillIn();
                controller.GameOver();
            }
        }
    }

    /// <summary>Keeps this side's replay of a match whose peers went out of step, marked so; where it went, for the players.</summary>
    private string KeepOutOfStep()
    {
        runtime.MakeCurrent();
        if (runtime.TryGetService<ReplayRecorder>() is not { IsRecording: true } recorder)
            return "";
        if (runtime.TryGetService<ReplayKeeper>() is not { } keeper)
        {
            recorder.Abandon();
            return "";
        }
        return keeper.KeepOutOfStep(recorder) is { } path ? $"; this side's replay: {path}" : "; this side's replay could not be kept";
    }

    private bool Fail(string problem)
    {
        Problem = problem;
        Phase = OnlinePhase.Failed;
        runtime.Log.Warning($"Online: {problem}");
        return false;
    }

    /// <summary>A name as the room shows it: at most 16 characters, no control characters, never empty.</summary>
    public static string CleanName(string? name)
    {
        var text = new StringBuilder();
        foreach (var c in (name ?? "").Trim())
        {
            if (char.IsControl(c) || char.IsSurrogate(c))
                continue;
            if (text.Length == WireLimits.NameChars)
                break;
            text.Append(c);
        }
        return text.Length == 0 ? "player" : text.ToString();
    }

    /// <summary>
    /// "host:port" (a name, an IPv4 address or a bracketed IPv6 one; the port 7777 when left out), a name looked up at
    /// once, waiting for the answer; or a reason it is not one. The screen's join looks names up without waiting.
    /// </summary>
    public static IPEndPoint? ParseAddress(string? text, out string? problem)
    {
        if (!ReadAddress(text, out var direct, out var hostName, out var port, out problem))
            return null;
        if (direct is not null)
            return direct;
        try
        {
            if (Pick(Dns.GetHostAddresses(hostName!), port) is { } found)
                return found;
        }
        catch (SocketException)
        {
        }
        problem = "no machine of that name was found";
        return null;
    }

    /// <summary>
    /// Reads "host:port" as <see cref="JoinAddress"/> says (the port 7777 when left out) without looking anything up:
    /// an address gives <paramref name="endPoint"/>, a name gives <paramref name="hostName"/> and
    /// <paramref name="port"/>; false, with the reason, for anything else.
    /// </summary>
    public static bool ReadAddress(string? text, out IPEndPoint? endPoint, out string? hostName, out int port, out string? problem)
    {
        endPoint = null;
        hostName = null;
        var value = (text ?? "").Trim();
        var fault = JoinAddress.Read(value, IOnlinePlay.DefaultPort, out var machine, out _, out port);
        problem = fault switch
        {
            JoinAddressFault.None => null,
            JoinAddressFault.Empty => "type the host's address, like 192.168.1.20:7777",
            JoinAddressFault.BadPort => "the port after ':' must be a number from 1 to 65535",
            _ => "that is not an address: type it like 192.168.1.20:7777",
        };
        if (problem is not null)
            return false;
        if (IPAddress.TryParse(machine, out var address))
            endPoint = new IPEndPoint(address, port);
        else
            hostName = machine;
        return true;
    }

    /// <summary>The address to join among a name's: an IPv4 one first (every host listens there), else an IPv6 one.</summary>
    private static IPEndPoint? Pick(IPAddress[]? addresses, int port)
    {
        IPEndPoint? v6 = null;
        foreach (var address in addresses ?? [])
        {
            if (address.AddressFamily == AddressFamily.InterNetwork)
                return new IPEndPoint(address, port);
            if (address.AddressFamily == AddressFamily.InterNetworkV6 && v6 is null)
                v6 = new IPEndPoint(address, port);
        }
        return v6;
    }

    private static string NewCode()
    {
        Span<char> code = stackalloc char[CodeLength];
        for (var i = 0; i < code.Length; i++)
            code[i] = CodeLetters[RandomNumberGenerator.GetInt32(CodeLetters.Length)];
        return new string(code);
    }

    private static long NewSeed() => RandomNumberGenerator.GetInt32(1, int.MaxValue);

    private static string[] MachineAddresses()
    {
        var found = new List<string>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    continue;
                foreach (var address in nic.GetIPProperties().UnicastAddresses)
                {
                    if (address.Address.AddressFamily == AddressFamily.InterNetwork)
                        found.Add(address.Address.ToString());
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        if (found.Count == 0)
            found.Add(IPAddress.Loopback.ToString());
        return [.. found];
    }
}
