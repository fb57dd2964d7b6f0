using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;

namespace Updraft.Runtime.Tests.Input;

/// <summary>A headless game with scripted devices and one action set built from a small description.</summary>
internal sealed class InputScenario : IDisposable
{
    public InputScenario(string description)
    {
        Host = new HeadlessHost();
        System = Host.Runtime.GetService<InputSystem>();
        Devices = ScriptedInput.Install(Host.Runtime);
        Set = System.CreateSet(description);
    }

    public HeadlessHost Host { get; }

    public InputSystem System { get; }

    public ScriptedInput Devices { get; }

    public ActionSet Set { get; }

    public MappedAction this[string path] => Set.FindAction(path, throwIfNotFound: true)!;

    /// <summary>Counts each phase an action reports.</summary>
    public PhaseLog Watch(string path) => new(this[path]);

    public void Frame(int frames = 1) => Host.RunFrames(frames);

    public void Dispose() => Host.Dispose();

    /// <summary>One map "Game" with one action per type and a few bindings each.</summary>
    public static string Description(string actions, string bindings, string schemes = "") => $$"""
        {
          "version": 1, "name": "Test",
          "maps": [ { "name": "Game", "id": "m1",
            "actions": [ {{actions}} ],
            "bindings": [ {{bindings}} ] } ],
          "schemes": [ {{schemes}} ]
        }
        """;
}

/// <summary>The phases one action reported, in order.</summary>
internal sealed class PhaseLog
{
    public PhaseLog(MappedAction action)
    {
        action.Started += Record;
        action.Performed += Record;
        action.Canceled += Record;
    }

    public List<ActionPhase> Phases { get; } = [];

    public List<ActionEvent> Events { get; } = [];

    public int Count(ActionPhase phase) => Phases.Count(p => p == phase);

    public void Clear()
    {
        Phases.Clear();
        Events.Clear();
    }

    private void Record(ActionEvent e)
    {
        Phases.Add(e.Phase);
        Events.Add(e);
    }
}
