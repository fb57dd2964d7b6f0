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

    public InputControl Control => Manager.inputControl!;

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

/// <summary>Stands in for a fighter: one handler per action name, each counting its calls.</summary>
internal sealed class FighterHandlers
{
    public static readonly string[] Names = ["Jump", "Fall", "Attack", "Parry", "ParryCanceled", "Skill", "Pause"];

    public Dictionary<string, int> Calls { get; } = Names.ToDictionary(n => n, _ => 0);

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

    public void SubscribeAll(InputManager manager, Updraft.Game.Core.PlayerIndex player)
    {
        foreach (var name in Names)
            manager.AddPlayerListener(player, name, Handler(name));
    }

    public void UnsubscribeAll(InputManager manager, Updraft.Game.Core.PlayerIndex player)
    {
        foreach (var name in Names)
            manager.RemovePlayerListener(player, name, Handler(name));
    }
}
