using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;

namespace Updraft.Game.Tests.Input;

/// <summary>A headless game with scripted devices and the input manager's set built (and enabled unless asked not to).</summary>
internal sealed class InputGame : IDisposable
{
    public InputGame(bool enable = true)
    {
        Host = new HeadlessHost();
        Devices = ScriptedInput.Install(Host.Runtime);
        Manager = InputManager.Instance;
        Manager.InitInputControl();
        if (enable)
            Manager.EnableInputControl();
    }

    public HeadlessHost Host { get; }

    public ScriptedInput Devices { get; }

    public InputManager Manager { get; }

    /// <summary>A player's seat input (built by the constructor).</summary>
    public SeatInput Seat(PlayerIndex player) => Manager.Seat(player)!;

    public void Frame(int frames = 1) => Host.RunFrames(frames);

    /// <summary>Holds a key for one frame.</summary>
    public void Hold(InputKey key)
    {
        Devices.Press(key);
        Frame();
    }

    public void Let(InputKey key)
    {
        Devices.Release(key);
        Frame();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Stands in for a fighter: one handler per listener a fighter subscribes, each counting its calls.</summary>
internal sealed class FighterHandlers
{
    /// <summary>A fighter's seven listeners: a name, the action, and whether it hears the release.</summary>
    public static readonly (string Name, FighterAction Action, bool OnRelease)[] Listeners =
    [
        ("Jump", FighterAction.Jump, false),
        ("Fall", FighterAction.Drop, false),
        ("Attack", FighterAction.Attack, false),
        ("Parry", FighterAction.Parry, false),
        ("ParryCanceled", FighterAction.Parry, true),
        ("Skill", FighterAction.Skill, false),
        ("Pause", FighterAction.Pause, false),
    ];

    public Dictionary<string, int> Calls { get; } = Listeners.ToDictionary(l => l.Name, _ => 0);

    public int Total => Calls.Values.Sum();

    public void Jump(ActionEvent e) => Calls["Jump"]++;

    public void Fall(ActionEvent e) => Calls["Fall"]++;

    public void Attack(ActionEvent e) => Calls["Attack"]++;

    public void Parry(ActionEvent e) => Calls["Parry"]++;

    public void ParryCanceled(ActionEvent e) => Calls["ParryCanceled"]++;

    public void Skill(ActionEvent e) => Calls["Skill"]++;

    public void Pause(ActionEvent e) => Calls["Pause"]++;

    /// <summary>A freshly built handler for <paramref name="name"/>, as a fighter builds one for removal.</summary>
    public Action<ActionEvent> Handler(string name) => name switch
    {
        "Jump" => Jump,
        "Fall" => Fall,
        "Attack" => Attack,
        "Parry" => Parry,
        "ParryCanceled" => ParryCanceled,
        "Skill" => Skill,
        _ => Pause,
    };

    public void SubscribeAll(InputManager manager, PlayerIndex player)
    {
        foreach (var (name, action, onRelease) in Listeners)
            manager.AddPlayerListener(player, action, Handler(name), onRelease);
    }

    public void UnsubscribeAll(InputManager manager, PlayerIndex player)
    {
        foreach (var (name, action, onRelease) in Listeners)
            manager.RemovePlayerListener(player, action, Handler(name), onRelease);
    }
}
