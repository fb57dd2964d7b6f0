using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Tests.TestSupport;

/// <summary>An ordered record of what happened, shared by the probes of one test.</summary>
public sealed class Journal
{
    private readonly List<string> entries = [];

    public IReadOnlyList<string> Entries => entries;

    public void Write(string entry) => entries.Add(entry);

    public void Clear() => entries.Clear();

    /// <summary>The entries written since the journal was cleared, without those starting with any of <paramref name="ignoredPrefixes"/>.</summary>
    public List<string> Without(params string[] ignoredPrefixes)
    {
        var kept = new List<string>();
        foreach (var e in entries)
        {
            var ignored = false;
            foreach (var prefix in ignoredPrefixes)
                ignored |= e.StartsWith(prefix, StringComparison.Ordinal);
            if (!ignored)
                kept.Add(e);
        }
        return kept;
    }
}

/// <summary>
/// A component that writes every lifecycle hook to a journal as "label.hook" and can run an extra action in each.
/// Build it with its journal and hand it to <see cref="SceneObject.AddComponent(Component)"/>, so even the creation
/// hook that runs inside the add is recorded.
/// </summary>
public class Probe(Journal journal, string label) : Component
{
    public string Label { get; } = label;

    public Action<Probe>? WhenCreated { get; set; }

    public Action<Probe>? WhenActivated { get; set; }

    public Action<Probe>? WhenFirstFrame { get; set; }

    public Action<Probe>? WhenFrame { get; set; }

    public Action<Probe>? WhenPhysicsStep { get; set; }

    public Action<Probe>? WhenDeactivated { get; set; }

    public Action<Probe>? WhenDestroyed { get; set; }

    public int Frames { get; private set; }

    public int PhysicsSteps { get; private set; }

    /// <summary>Exposes the protected clock for assertions made from inside hooks.</summary>
    public double GameSeconds => Time.Time;

    protected internal override void OnCreate() => Record("create", WhenCreated);

    protected internal override void OnActivate() => Record("activate", WhenActivated);

    protected internal override void OnFirstFrame() => Record("first", WhenFirstFrame);

    protected internal override void OnFrame()
    {
        Frames++;
        Record("frame", WhenFrame);
    }

    protected internal override void OnPhysicsStep()
    {
        PhysicsSteps++;
        Record("physics", WhenPhysicsStep);
    }

    protected internal override void OnDeactivate() => Record("deactivate", WhenDeactivated);

    protected internal override void OnDestroy() => Record("destroy", WhenDestroyed);

    protected internal override void OnLayerChanged() => journal.Write($"{Label}.layer{Owner.Layer}");

    private void Record(string hook, Action<Probe>? extra)
    {
        journal.Write($"{Label}.{hook}");
        extra?.Invoke(this);
    }
}

/// <summary>A component without per-frame hooks, for hosting routines.</summary>
public sealed class RoutineHost : Component;

/// <summary>Routine bodies used by several tests.</summary>
public static class RoutineBodies
{
    /// <summary>Writes "label.step{n}" on each step and waits one frame between steps, <paramref name="steps"/> times.</summary>
    public static IEnumerator<Wait> CountFrames(Journal journal, string label, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            journal.Write($"{label}.step{i}");
            yield return Wait.NextFrame;
        }
        journal.Write($"{label}.end");
    }

    /// <summary>Writes "label.start", waits <paramref name="seconds"/> of game time, writes "label.end".</summary>
    public static IEnumerator<Wait> WaitSeconds(Journal journal, string label, float seconds)
    {
        journal.Write($"{label}.start");
        yield return Wait.Seconds(seconds);
        journal.Write($"{label}.end");
    }
}

/// <summary>Small builders for the scenes the tests need.</summary>
public static class Build
{
    /// <summary>A root object named <paramref name="label"/> carrying one probe, placed in <paramref name="scene"/>; <paramref name="configure"/> runs before the probe's creation hook.</summary>
    public static Probe ProbeIn(Scene scene, Journal journal, string label, Action<Probe>? configure = null)
    {
        var probe = DetachedProbe(journal, label, configure);
        scene.Add(probe.Owner);
        return probe;
    }

    /// <summary>A probe on a new detached object named <paramref name="label"/>; nothing has run yet.</summary>
    public static Probe DetachedProbe(Journal journal, string label, Action<Probe>? configure = null)
    {
        var obj = new SceneObject(label);
        var probe = new Probe(journal, label);
        configure?.Invoke(probe);
        obj.AddComponent(probe);
        return probe;
    }

    /// <summary>A probe on a new child named <paramref name="label"/> of <paramref name="parent"/>.</summary>
    public static Probe ChildProbe(SceneObject parent, Journal journal, string label, Action<Probe>? configure = null)
    {
        var probe = DetachedProbe(journal, label, configure);
        probe.Owner.SetParent(parent);
        return probe;
    }
}
