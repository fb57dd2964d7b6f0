using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Animation;

/// <summary>
/// Plays an <see cref="AnimationSet"/> on its object: one named state at a time, its clip's frames shown on the
/// object's <see cref="SpriteView"/> and its keyed fields written as the clip plays. Switches asked for during a frame
/// take effect in that frame's animation update (the late phase, after the routines); the last request wins. The
/// machine runs on scaled time, so at time scale 0 it is frozen whole: no time passes, no frame changes, no keyed
/// field changes and no switch is made until time runs again.
/// </summary>
public sealed class SpriteStateMachine : Component
{
    // Clip ends are matched with the same tolerance as timed waits, so a hook that waits a clip's length and the
    // clip's own end land in the same frame.
    private const double Tolerance = 1e-6;

    // A tiny looping clip under a long frame could come round many times; past this the extra rounds are dropped.
    private const int MaxRoundsPerUpdate = 16;

    private AnimationSet? set;
    private object? tablesOwner;
    private IClipStateHook[][] hookTable = [];
    private object?[][] targets = [];
    private bool[][] warnedMissing = [];
    private int[] keyCursors = [];
    private int current = -1;
    private double time;
    private bool ended;
    private int loops;
    private int pending = -1;
    private float pendingFraction;
    private int outgoing = -1;
    private double outgoingTime;
    private double transitionLeft;
    private int version;
    private SpriteView? view;
    private bool warnedNoSystem;
    internal int systemSlot = -1;

    /// <summary>The states this machine plays. Setting another set starts over: the set's default state is entered at the next update.</summary>
    public AnimationSet? Set
    {
        get => set;
        set
        {
            if (ReferenceEquals(set, value))
                return;
            set = value;
            BuildTables();
        }
    }

    /// <summary>Where the frames go; unless set, the first sprite view on this object or, failing that, below it.</summary>
    public SpriteView? View
    {
        get => view;
        set => view = value;
    }

    /// <summary>Runs on real time instead of game time, for animations that must keep moving while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Raised each time the current state's clip reaches its end, after the state's own hooks heard it.</summary>
    public event Action<SpriteStateMachine, ClipStateInfo>? ClipEnded;

    /// <summary>The state being played, or absent before the first update.</summary>
    public string? CurrentStateName => set is not null && current >= 0 ? set.States[current].Name : null;

    /// <summary>The state asked for that the next update will enter, or absent.</summary>
    public string? PendingStateName => set is not null && pending >= 0 ? set.States[pending].Name : null;

    /// <summary>True while a cross-fade still shows the state that was left.</summary>
    public bool IsInTransition => outgoing >= 0;

    /// <summary>True once the current clip, one that does not loop, has reached its end and holds its last frame.</summary>
    public bool IsFinished => current >= 0 && ended;

    public bool HasState(string stateName) => set is not null && set.IndexOf(stateName) >= 0;

    /// <summary>True when <paramref name="stateName"/> is the state being played (ordinal comparison).</summary>
    public bool IsPlaying(string stateName) => current >= 0 && set is not null && set.IndexOf(stateName) == current;

    /// <summary>What the current state looks like now; false before the first update.</summary>
    public bool TryGetCurrentState(out ClipStateInfo info)
    {
        if (set is null || current < 0)
        {
            info = default;
            return false;
        }
        info = Info(current);
        return true;
    }

    /// <summary>This machine's hook of type <typeparamref name="T"/> on the state <paramref name="stateName"/>, or absent.</summary>
    public T? GetHook<T>(string stateName) where T : class, IClipStateHook
    {
        var index = set?.IndexOf(stateName) ?? -1;
        if (index < 0 || index >= hookTable.Length)
            return null;
        foreach (var hook in hookTable[index])
        {
            if (hook is T found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Switches to <paramref name="stateName"/>. The new state starts from its beginning, with its entry hooks, unless it
    /// is already being played, in which case it goes on undisturbed. <paramref name="fraction"/> is the cross-fade
    /// time as a fraction of the new clip's length (0 to 1): for that long the frames of the state that was left keep
    /// showing, while the new state's time, keyed fields and hooks already run. An unknown name is logged and ignored.
    /// </summary>
    public void CrossFade(string stateName, float fraction) => Request(stateName, fraction, restart: false);

    /// <summary>Switches to <paramref name="stateName"/> at once, as <see cref="CrossFade"/> with no fade.</summary>
    public void Play(string stateName) => Request(stateName, 0f, restart: false);

    /// <summary>Enters <paramref name="stateName"/> from its beginning even when it is already being played.</summary>
    public void Replay(string stateName) => Request(stateName, 0f, restart: true);

    /// <summary>Runs when the machine is placed in a scene, before activation: a copy made from a template gets tables of its own here.</summary>
    protected internal override void OnCreate()
    {
        if (!ReferenceEquals(tablesOwner, this))
            BuildTables();
    }

    /// <summary>Runs on each activation, after <see cref="OnCreate"/>: joins the animation update; the state and its time carry on where they were.</summary>
    protected internal override void OnActivate()
    {
        var system = Runtime.TryGetService<AnimationSystem>();
        if (system is null)
        {
            if (!warnedNoSystem)
                Log.Error($"Sprite animation on '{Owner.Name}' cannot play: the runtime has no animation system installed");
            warnedNoSystem = true;
            return;
        }
        system.Register(this);
    }

    /// <summary>Runs on each deactivation, before the destroy hook when destroyed: leaves the animation update.</summary>
    protected internal override void OnDeactivate() => Runtime.TryGetService<AnimationSystem>()?.Unregister(this);

    private void Request(string stateName, float fraction, bool restart)
    {
        if (set is null)
        {
            LogWarning($"'{OwnerName}' was asked for animation state '{stateName}' but has no animation set");
            return;
        }
        var index = set.IndexOf(stateName);
        if (index < 0)
        {
            LogWarning($"'{OwnerName}' has no animation state '{stateName}' in set '{set.Name}'; it keeps playing '{CurrentStateName}'");
            return;
        }
        if (!restart && index == current)
        {
            // Already playing: a request made earlier in this frame for another state is dropped with it.
            pending = -1;
            return;
        }
        pending = index;
        pendingFraction = float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 0f;
    }

    /// <summary>One animation update: called by the animation system in the late phase with the frame's deltas.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        var delta = UseUnscaledTime ? unscaledDelta : scaledDelta;
        if (set is null || delta <= 0)
            return;

        if (pending >= 0)
        {
            var next = pending;
            pending = -1;
            Enter(next, pendingFraction);
        }
        else if (current < 0)
        {
            var first = set.IndexOf(set.DefaultState);
            if (first < 0)
                return;
            Enter(first, 0f);
        }
        else
        {
            // A state entered in this update starts at time 0; time runs for it from the next update on.
            AdvanceTransition(delta);
            AdvanceCurrent(delta);
        }
        if (IsActive)
            ShowFrame();
    }

    private void Enter(int index, float fraction)
    {
        var states = set!.States;
        var leaving = current;
        var leftAt = time;
        var startVersion = ++version;
        if (leaving >= 0)
        {
            Exit(leaving);
            if (!IsActive || version != startVersion)
                return;
        }

        outgoing = -1;
        if (fraction > 0 && leaving >= 0 && leaving != index && states[leaving].Clip.Frames.Count > 0)
        {
            transitionLeft = fraction * states[index].Length;
            if (transitionLeft > Tolerance)
            {
                outgoing = leaving;
                outgoingTime = leftAt;
            }
        }

        current = index;
        time = 0;
        ended = false;
        loops = 0;
        ResolveTargets(index);
        ResetCursors();
        ApplyKeys(0);
        if (!IsActive || version != startVersion)
            return;

        var info = Info(index);
        var stateHooks = hookTable[index];
        for (var i = 0; i < stateHooks.Length; i++)
        {
            try
            {
                stateHooks[i].OnStateEntered(this, info, 0);
            }
            catch (Exception e)
            {
                Runtime.ReportCallbackException(e, $"entry hook {stateHooks[i].GetType().Name} of state '{info.Name}' on '{OwnerName}'");
            }
            if (!IsActive || version != startVersion)
                return;
        }
    }

    private void Exit(int index)
    {
        var tracks = set!.States[index].Clip.Tracks;
        var stateTargets = targets[index];
        for (var k = 0; k < tracks.Count; k++)
        {
            var target = stateTargets[k];
            if (!tracks[k].HasExitValue || target is null || !ClipKeyTrack.IsTargetAlive(target))
                continue;
            try
            {
                tracks[k].ApplyExitValue(target);
            }
            catch (Exception e)
            {
                Runtime.ReportCallbackException(e, $"exit value of {tracks[k].TargetDescription} in clip '{set.States[index].Clip.Name}' on '{OwnerName}'");
            }
        }

        var info = Info(index);
        var stateHooks = hookTable[index];
        for (var i = 0; i < stateHooks.Length; i++)
        {
            try
            {
                stateHooks[i].OnStateExited(this, info, 0);
            }
            catch (Exception e)
            {
                Runtime.ReportCallbackException(e, $"exit hook {stateHooks[i].GetType().Name} of state '{info.Name}' on '{OwnerName}'");
            }
        }
    }

    private void AdvanceTransition(float delta)
    {
        if (outgoing < 0)
            return;
        var state = set!.States[outgoing];
        outgoingTime = Wrap(state.Clip, outgoingTime + (delta * state.Speed));
        transitionLeft -= delta;
        if (transitionLeft <= Tolerance)
            outgoing = -1;
    }

    private void AdvanceCurrent(float delta)
    {
        if (ended)
            return;
        var state = set!.States[current];
        var clip = state.Clip;
        var length = clip.Length;
        var startVersion = version;
        time += delta * state.Speed;

        if (length <= 0)
        {
            // A clip of no length has nothing to play: one that holds ends at once, a looping one simply stays.
            if (!clip.Looping)
            {
                time = 0;
                ended = true;
                RaiseEnded();
            }
            return;
        }

        if (!clip.Looping)
        {
            if (time + Tolerance >= length)
            {
                time = length;
                ApplyKeys(length);
                if (!IsActive || version != startVersion)
                    return;
                ended = true;
                RaiseEnded();
            }
            else
            {
                ApplyKeys(time);
            }
            return;
        }

        var rounds = 0;
        while (time + Tolerance >= length)
        {
            ApplyKeys(length);
            if (!IsActive || version != startVersion)
                return;
            time = Math.Max(0, time - length);
            loops++;
            RaiseEnded();
            if (!IsActive || version != startVersion)
                return;
            ResetCursors();
            if (++rounds >= MaxRoundsPerUpdate)
            {
                time %= length;
                break;
            }
        }
        ApplyKeys(time);
    }

    private void RaiseEnded()
    {
        var info = Info(current);
        var startVersion = version;
        var stateHooks = hookTable[current];
        for (var i = 0; i < stateHooks.Length; i++)
        {
            try
            {
                stateHooks[i].OnClipEnded(this, info, 0);
            }
            catch (Exception e)
            {
                Runtime.ReportCallbackException(e, $"clip-end hook {stateHooks[i].GetType().Name} of state '{info.Name}' on '{OwnerName}'");
            }
            if (!IsActive || version != startVersion)
                return;
        }
        try
        {
            ClipEnded?.Invoke(this, info);
        }
        catch (Exception e)
        {
            Runtime.ReportCallbackException(e, $"clip-end listener of state '{info.Name}' on '{OwnerName}'");
        }
    }

    private void ApplyKeys(double at)
    {
        var tracks = set!.States[current].Clip.Tracks;
        var stateTargets = targets[current];
        var startVersion = version;
        for (var k = 0; k < tracks.Count; k++)
        {
            var target = stateTargets[k];
            if (target is null)
                continue;
            var track = tracks[k];
            var key = track.KeyIndexAt(at, keyCursors[k]);
            if (key == keyCursors[k] || key < 0)
                continue;
            keyCursors[k] = key;
            if (!ClipKeyTrack.IsTargetAlive(target))
                continue;
            try
            {
                track.ApplyKey(target, key);
            }
            catch (Exception e)
            {
                Runtime.ReportCallbackException(e, $"key of {track.TargetDescription} in clip '{set.States[current].Clip.Name}' on '{OwnerName}'");
            }
            if (!IsActive || version != startVersion)
                return;
        }
    }

    private void ResolveTargets(int index)
    {
        var tracks = set!.States[index].Clip.Tracks;
        var stateTargets = targets[index];
        for (var k = 0; k < tracks.Count; k++)
        {
            var known = stateTargets[k];
            if (known is not null && ClipKeyTrack.IsTargetAlive(known))
                continue;
            stateTargets[k] = tracks[k].ResolveTarget(Owner);
            if (stateTargets[k] is null && !warnedMissing[index][k])
            {
                warnedMissing[index][k] = true;
                LogWarning($"Clip '{set.States[index].Clip.Name}' on '{OwnerName}' keys {tracks[k].TargetDescription}, which is not there; that track is skipped");
            }
        }
    }

    private void ResetCursors()
    {
        for (var k = 0; k < keyCursors.Length; k++)
            keyCursors[k] = -1;
    }

    private void ShowFrame()
    {
        var states = set!.States;
        var sprite = outgoing >= 0
            ? states[outgoing].Clip.FrameAt(outgoingTime)
            : states[current].Clip.FrameAt(time);
        if (sprite is null)
            return;
        if (view is null || view.IsDestroyed)
            view = Owner.GetComponent<SpriteView>() ?? Owner.GetComponentInChildren<SpriteView>(includeInactive: true);
        if (view is not null && !ReferenceEquals(view.Sprite, sprite))
            view.Sprite = sprite;
    }

    private ClipStateInfo Info(int index)
    {
        var state = set!.States[index];
        return new ClipStateInfo(state.Name, state.Length, state.Clip.Looping, (float)(time / state.Speed), loops);
    }

    private static double Wrap(SpriteClip clip, double at)
    {
        var length = clip.Length;
        if (length <= 0)
            return 0;
        if (!clip.Looping)
            return Math.Min(at, length);
        return at + Tolerance >= length ? at % length : at;
    }

    private void BuildTables()
    {
        tablesOwner = this;
        version++;
        current = pending = outgoing = -1;
        time = outgoingTime = transitionLeft = 0;
        ended = false;
        loops = 0;
        if (set is null)
        {
            hookTable = [];
            targets = [];
            warnedMissing = [];
            keyCursors = [];
            return;
        }

        set.MarkInUse();
        var states = set.States;
        hookTable = new IClipStateHook[states.Count][];
        targets = new object?[states.Count][];
        warnedMissing = new bool[states.Count][];
        var mostTracks = 0;
        for (var s = 0; s < states.Count; s++)
        {
            var factories = states[s].HookFactories;
            hookTable[s] = new IClipStateHook[factories.Count];
            for (var i = 0; i < factories.Count; i++)
                hookTable[s][i] = factories[i]() ?? throw new InvalidOperationException($"A hook factory of state '{states[s].Name}' made no hook");
            var trackCount = states[s].Clip.Tracks.Count;
            targets[s] = new object?[trackCount];
            warnedMissing[s] = new bool[trackCount];
            mostTracks = Math.Max(mostTracks, trackCount);
        }
        keyCursors = new int[mostTracks];
    }

    private string OwnerName => Owner.Name;

    private void LogWarning(string text)
    {
        if (Owner.Runtime is { } runtime)
            runtime.Log.Warning(text);
    }
}
