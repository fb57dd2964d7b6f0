using Updraft.Game.Core;
using Updraft.Runtime.Hosting;

namespace Updraft.Game.Battle;

/// <summary>
/// The set-up of the last match begun in this process, for a rematch from the results and for the selection screen,
/// which starts from the last picks and lives. It lives as long as the runtime and is never saved.
/// </summary>
public sealed class MatchHistory
{
    /// <summary>The last match's set-up without its seed (a rematch draws a fresh one), or absent before the first match.</summary>
    public MatchSetup? Last { get; private set; }

    /// <summary>The runtime's history, made the first time it is asked for.</summary>
    public static MatchHistory Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryGetService<MatchHistory>() is { } history)
            return history;
        history = new MatchHistory();
        runtime.AddService(history);
        return history;
    }

    /// <summary>Notes a match that has just begun.</summary>
    public void Began(MatchSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        Last = setup with { Seed = null };
    }

    /// <summary>True when the last match had no person in it: a computer-only demo.</summary>
    public bool LastWasDemo
    {
        get
        {
            if (Last is null)
                return false;
            foreach (var seat in Last.Seats)
            {
                if (seat.Kind == SeatKind.Person)
                    return false;
            }
            return true;
        }
    }
}
