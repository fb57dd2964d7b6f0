using Updraft.Game.Replays;
using Updraft.Runtime.Hosting;

namespace Updraft.Headless.Replays;

/// <summary>
/// Keeps every replay a game's recorder hands over in a <see cref="ReplayStore"/> and says where in the log. A service
/// of the game, so whoever ends a match the unusual way (an online match whose peers went out of step) can have its
/// recording kept at once, marked for what happened, and tell the players where it went.
/// </summary>
public sealed class ReplayKeeper
{
    private readonly GameRuntime runtime;
    private readonly ReplayStore store;
    private readonly Func<DateTimeOffset> now;
    private bool desync;

    private ReplayKeeper(GameRuntime runtime, ReplayStore store, Func<DateTimeOffset> now)
    {
        this.runtime = runtime;
        this.store = store;
        this.now = now;
    }

    /// <summary>The file the last replay was written to, or absent (none yet, or it could not be written).</summary>
    public string? LastPath { get; private set; }

    /// <summary>Keeps the replays of <paramref name="recorder"/>'s matches in <paramref name="store"/>, timed by <paramref name="now"/>.</summary>
    public static ReplayKeeper Install(GameRuntime runtime, ReplayRecorder recorder, ReplayStore store, Func<DateTimeOffset> now)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(now);
        var keeper = new ReplayKeeper(runtime, store, now);
        recorder.Kept += keeper.Keep;
        runtime.AddService(keeper);
        return keeper;
    }

    /// <summary>
    /// Ends the match being recorded as unfinished because the peers' states differed, and keeps it marked so; the path
    /// written, or absent when nothing was being recorded or it could not be written.
    /// </summary>
    public string? KeepOutOfStep(ReplayRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        if (!recorder.IsRecording)
            return null;
        LastPath = null;
        desync = true;
        try
        {
            recorder.Abandon();
        }
        finally
        {
            desync = false;
        }
        return LastPath;
    }

    private void Keep(Replay replay)
    {
        LastPath = store.Keep(replay, now(), desync);
        if (LastPath is { } path)
            runtime.Log.Info($"Replay kept: {path}");
    }
}
