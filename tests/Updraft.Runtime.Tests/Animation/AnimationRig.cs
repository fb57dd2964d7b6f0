using Updraft.Runtime.Animation;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Tests.Animation;

/// <summary>A headless game with one animated object: a sprite view and a state machine playing the given set.</summary>
internal sealed class AnimationRig : IDisposable
{
    private AnimationRig(AnimationSet set)
    {
        Host = new HeadlessHost();
        Body = Host.Scenes.ActiveScene.CreateObject("Crate");
        View = Body.AddComponent<SpriteView>();
        Machine = Body.AddComponent<SpriteStateMachine>();
        Machine.Set = set;
        Machine.ClipEnded += (_, info) => Ends.Add(info);
    }

    public HeadlessHost Host { get; }

    public SceneObject Body { get; }

    public SpriteView View { get; }

    public SpriteStateMachine Machine { get; }

    /// <summary>Every clip end the machine raised, in order.</summary>
    public List<ClipStateInfo> Ends { get; } = [];

    public string? Shown => View.Sprite?.Name;

    public float StateTime => Machine.TryGetCurrentState(out var info) ? info.Time : float.NaN;

    public static AnimationRig Playing(AnimationSet set) => new(set);

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>Asks for a state and runs the frame in which the machine enters it.</summary>
    public void Enter(string state)
    {
        Machine.Play(state);
        Host.RunFrames(1);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Small clips whose sprites are named after the clip and the frame ("attack2").</summary>
internal static class TestClips
{
    public static SpriteClip Frames(string name, int count, float frameRate = 4f, bool looping = true, float? length = null)
    {
        var sprites = new Sprite[count];
        for (var i = 0; i < count; i++)
            sprites[i] = new Sprite($"{name}{i}", 1, 1, new byte[4]);
        return new SpriteClip(name, sprites, frameRate, looping, length);
    }
}

/// <summary>Writes down every hook call it gets, with the frame it came in.</summary>
internal sealed class RecordingHook(List<string> journal) : IClipStateHook
{
    public List<ClipStateInfo> Entered { get; } = [];

    public List<ClipStateInfo> EndedClips { get; } = [];

    public void OnStateEntered(SpriteStateMachine machine, ClipStateInfo state, int layer)
    {
        Entered.Add(state);
        journal.Add($"enter {state.Name} @{machine.Runtime.Time.FrameCount}");
    }

    public void OnClipEnded(SpriteStateMachine machine, ClipStateInfo state, int layer)
    {
        EndedClips.Add(state);
        journal.Add($"end {state.Name} @{machine.Runtime.Time.FrameCount}");
    }

    public void OnStateExited(SpriteStateMachine machine, ClipStateInfo state, int layer) =>
        journal.Add($"exit {state.Name} @{machine.Runtime.Time.FrameCount}");
}

/// <summary>A component with a gate like a character's, counting how often a track wrote to it.</summary>
internal sealed class Gate : Component
{
    public bool canTransition = true;

    public int writes;

    public static ClipKeyTrack<Gate, bool> Track() => ClipKeys.Field<Gate, bool>("", static (g, open) =>
    {
        g.canTransition = open;
        g.writes++;
    });
}
