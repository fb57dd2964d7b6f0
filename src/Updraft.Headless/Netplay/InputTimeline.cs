namespace Updraft.Headless.Netplay;

/// <summary>What <see cref="InputTimeline.Offer"/> made of one seat's value for one frame.</summary>
public enum OfferResult
{
    /// <summary>Stored: the frame had no value for that seat yet.</summary>
    Accepted,

    /// <summary>The same value again (a resend), or a frame already stepped: nothing changes.</summary>
    Repeated,

    /// <summary>Too far ahead of the frame being stepped, or a seat that sends no inputs: dropped.</summary>
    OutOfWindow,

    /// <summary>A different value for a frame that already has one: a peer that does this is not playing fair.</summary>
    Conflict,
}

/// <summary>
/// The lockstep's store of fight-action values: for every seat played by a person (here or on another machine) one
/// value a frame, and a frame may be stepped only once every such seat has its value. Values arrive out of order, twice,
/// or early; only a window of frames ahead of the one being stepped is kept, so a peer cannot make it grow.
/// </summary>
public sealed class InputTimeline
{
    /// <summary>How far ahead of the frame being stepped a value may be.</summary>
    public const int Window = 120;

    private const int Ring = 128;

    private readonly bool[] inputSeats;
    private readonly uint[,] values;
    private readonly bool[,] present;

    /// <param name="inputSeats">Per seat, whether a person plays it (computer and empty seats send nothing).</param>
    /// <param name="inputDelay">Frames between a press and the frame it counts for; the first ones are neutral.</param>
    public InputTimeline(IReadOnlyList<bool> inputSeats, int inputDelay)
    {
        ArgumentNullException.ThrowIfNull(inputSeats);
        if (inputSeats.Count is 0 or > WireLimits.Seats)
            throw new ArgumentOutOfRangeException(nameof(inputSeats), "One to four seats");
        ArgumentOutOfRangeException.ThrowIfNegative(inputDelay);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(inputDelay, WireLimits.MostInputDelay);
        this.inputSeats = [.. inputSeats];
        values = new uint[this.inputSeats.Length, Ring];
        present = new bool[this.inputSeats.Length, Ring];
        for (var frame = 0; frame < inputDelay; frame++)
        {
            for (var seat = 0; seat < this.inputSeats.Length; seat++)
                present[seat, frame] = this.inputSeats[seat];
        }
    }

    /// <summary>The next frame to step.</summary>
    public long NextFrame { get; private set; }

    public int SeatCount => inputSeats.Length;

    public OfferResult Offer(int seat, long frame, uint value)
    {
        if ((uint)seat >= (uint)inputSeats.Length || !inputSeats[seat] || frame >= NextFrame + Window)
            return OfferResult.OutOfWindow;
        if (frame < NextFrame)
            return OfferResult.Repeated;
        var slot = (int)(frame % Ring);
        if (present[seat, slot])
            return values[seat, slot] == value ? OfferResult.Repeated : OfferResult.Conflict;
        values[seat, slot] = value;
        present[seat, slot] = true;
        return OfferResult.Accepted;
    }

    /// <summary>
    /// Puts <paramref name="value"/> in place of the one held for a frame not stepped yet (the word that decides has
    /// come after another copy said otherwise); false, and nothing changes, for a frame stepped or out of the window.
    /// </summary>
    public bool Replace(int seat, long frame, uint value)
    {
        if ((uint)seat >= (uint)inputSeats.Length || !inputSeats[seat] || frame < NextFrame || frame >= NextFrame + Window)
            return false;
        var slot = (int)(frame % Ring);
        values[seat, slot] = value;
        present[seat, slot] = true;
        return true;
    }

    /// <summary>The first person seat whose value for <see cref="NextFrame"/> is still missing, or -1 when it can be stepped.</summary>
    public int WaitingFor()
    {
        var slot = (int)(NextFrame % Ring);
        for (var seat = 0; seat < inputSeats.Length; seat++)
        {
            if (inputSeats[seat] && !present[seat, slot])
                return seat;
        }
        return -1;
    }

    /// <summary>Whether a value for <paramref name="frame"/> of <paramref name="seat"/> is held.</summary>
    public bool Has(int seat, long frame) =>
        (uint)seat < (uint)inputSeats.Length && frame >= NextFrame && frame < NextFrame + Window && present[seat, (int)(frame % Ring)];

    /// <summary>
    /// Hands out every seat's value for <see cref="NextFrame"/> (0 for seats no person plays) and moves on a frame;
    /// false, and nothing moves, while a value is missing.
    /// </summary>
    public bool TryTake(Span<uint> into)
    {
        if (into.Length < inputSeats.Length)
            throw new ArgumentException("One value per seat", nameof(into));
        if (WaitingFor() >= 0)
            return false;
        var slot = (int)(NextFrame % Ring);
        for (var seat = 0; seat < inputSeats.Length; seat++)
        {
            into[seat] = inputSeats[seat] ? values[seat, slot] : (uint)0;
            present[seat, slot] = false;
            values[seat, slot] = 0;
        }
        NextFrame++;
        return true;
    }

    /// <summary>Lets go of the values held for <paramref name="seat"/> from <paramref name="fromFrame"/> on: they are to come again from elsewhere.</summary>
    public void Forget(int seat, long fromFrame)
    {
        if ((uint)seat >= (uint)inputSeats.Length)
            return;
        for (var frame = Math.Max(fromFrame, NextFrame); frame < NextFrame + Window; frame++)
        {
            present[seat, (int)(frame % Ring)] = false;
            values[seat, (int)(frame % Ring)] = 0;
        }
    }

    /// <summary>From now on nobody sends for this seat (its person left and a computer took it over).</summary>
    public void StopInputs(int seat)
    {
        if ((uint)seat >= (uint)inputSeats.Length)
            return;
        inputSeats[seat] = false;
        for (var slot = 0; slot < Ring; slot++)
            present[seat, slot] = false;
    }
}
