using Updraft.Runtime.Hosting;

namespace Updraft.Game.Ui;

/// <summary>
/// The seats as the players last set them on the selection screen in this process, so the next visit (after a match,
/// a rematch or a way back to the title) starts from them rather than from the start-up's people. Never saved.
/// </summary>
public sealed class KeptSeats
{
    private SeatPlan? kept;

    /// <summary>The runtime's kept seats, made the first time they are asked for.</summary>
    public static KeptSeats Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryGetService<KeptSeats>() is { } seats)
            return seats;
        seats = new KeptSeats();
        runtime.AddService(seats);
        return seats;
    }

    /// <summary>A fresh copy of the seats kept last, or absent before the selection screen was first shown.</summary>
    public SeatPlan? Copy() => kept?.Copy();

    /// <summary>Keeps a copy of <paramref name="seats"/> as they stand now.</summary>
    public void Keep(SeatPlan seats)
    {
        ArgumentNullException.ThrowIfNull(seats);
        kept = seats.Copy();
    }
}
