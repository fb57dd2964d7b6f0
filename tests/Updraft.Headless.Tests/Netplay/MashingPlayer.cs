using Updraft.Game.Core;
using Updraft.Headless.Simulation;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>An online player whose keys a masher plays while the match runs, and lets go of the moment it ends.</summary>
internal sealed class MashingPlayer : IDisposable
{
    private readonly Masher masher;
    private bool mashing;

    public MashingPlayer(long seed)
    {
        Player = new OnlinePlayer(seed);
        masher = new Masher(Player.Input, PlayerIndex.P1, () => Player.Runtime.Time.Time, seed);
    }

    public OnlinePlayer Player { get; }

    public void Tick(double wall)
    {
        Player.Runtime.MakeCurrent();
        var playing = Player.Online.Phase == OnlinePhase.Playing;
        if (playing)
            masher.Step();
        else if (mashing)
            Player.Input.ReleaseAll();
        mashing = playing;
        Player.Tick(wall);
    }

    public void Dispose() => Player.Dispose();

    public static void RunUntil(Func<bool> condition, double seconds, string what, params MashingPlayer[] all) =>
        PacedRounds.RunUntil(condition, seconds, what,
            () => string.Join("; ", all.Select(r => $"{r.Player.Online.Phase} frame {r.Player.Online.Frames} in {r.Player.ActiveScene} ({r.Player.Online.Problem})")),
            [.. all.Select(r => (Action<double>)r.Tick)]);

    /// <summary>
    /// A room with a person on each game and a computer, <paramref name="lives"/> each, begun;
    /// <paramref name="prepare"/> runs on each game before it joins the room.
    /// </summary>
    public static (MashingPlayer Host, MashingPlayer Guest) Begun(long seed, int lives, Action<MashingPlayer, string>? prepare = null)
    {
        var host = new MashingPlayer(seed);
        var guest = new MashingPlayer(seed + 1);
        prepare?.Invoke(host, "host");
        prepare?.Invoke(guest, "guest");
        var (h, g) = (host.Player.Online, guest.Player.Online);
        Assert.True(h.Host(0, "Ann"));
        Assert.True(g.Join($"127.0.0.1:{h.Port}", h.Code, "Bo"));
        RunUntil(() => g.Phase == OnlinePhase.Room && h.SeatAt(1).Kind == OnlineSeatKind.Person, 10, "the guest in the room", host, guest);
        h.SetSeat(2, OnlineSeatKind.Computer);
        h.SetLives(lives);
        RunUntil(() => g.SeatAt(2).Kind == OnlineSeatKind.Computer && g.Lives == lives, 10, "the room to agree", host, guest);
        h.Begin();
        RunUntil(() => h.Phase == OnlinePhase.Playing && g.Phase == OnlinePhase.Playing, 10, "both to begin", host, guest);
        return (host, guest);
    }
}
