using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Headless.Netplay;
using Updraft.Headless.Simulation;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Ui;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>
/// One person's game for the online tests: the real game in a headless host with a real online session on loopback,
/// started as the desktop starts it (<see cref="GameStart.Run"/>, on the title unless the options say otherwise), with
/// the online screen's fields and buttons at hand.
/// </summary>
internal sealed class OnlinePlayer : IDisposable
{
    public const string Build = "test-build-1";

    /// <param name="resolve">Looks machine names up in place of the system (a test's stand-in), when given.</param>
    public OnlinePlayer(long seed, GameStartOptions? start = null, Func<string, Task<System.Net.IPAddress[]>>? resolve = null)
    {
        Host = new HeadlessHost(seed, configure: runtime => BattleStart.Install(runtime, silent: true));
        Input = ScriptedInput.Install(Host.Runtime);
        // As the window does: the session is there before the game starts, so the title's Online match is a real button.
        Online = new OnlineSession(Host.Runtime, Build, resolve);
        Host.Runtime.AddService<IOnlinePlay>(Online);
        GameStart.Run(Host.Runtime, start ?? new GameStartOptions());
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }

    public ScriptedInput Input { get; }

    public OnlineSession Online { get; }

    public GameRuntime Runtime => Host.Runtime;

    public string ActiveScene => Runtime.Scenes.ActiveScene.Name;

    /// <summary>One shown frame: the session's tick, and the game's own frame when no match plays.</summary>
    public void Tick(double wall)
    {
        Runtime.MakeCurrent();
        if (!Online.Tick(wall, Host.Step))
            Host.Step();
    }

    /// <summary>The online screen when it is up, else absent.</summary>
    public OnlinePanel? Screen
    {
        get
        {
            Runtime.MakeCurrent();
            return Runtime.Scenes.FindComponent<OnlinePanel>() is { IsActive: true } panel ? panel : null;
        }
    }

    public UiButton? Button(string name)
    {
        Runtime.MakeCurrent();
        var buttons = new List<UiButton>();
        Runtime.Scenes.FindComponents(buttons);
        return buttons.Find(b => b.Owner.Name == name && b.IsActive);
    }

    public void Click(string name)
    {
        var button = Button(name);
        Assert.True(button is not null, $"no button \"{name}\" to click");
        button!.Click();
    }

    /// <summary>Puts the focus in a field and types into it, as the keyboard (or a paste) does.</summary>
    public void TypeInto(string field, string text)
    {
        var target = Field(field);
        Runtime.GetService<UiSystem>().Focus(target);
        Input.Type(text);
    }

    public string FieldText(string field) => Field(field).Text;

    /// <summary>Whether the field of that name is on the screen.</summary>
    public bool FieldShown(string field) => Field(field).IsActive;

    /// <summary>The text of the screen's line of that name ("Status", "RoomInfo", "Seat2").</summary>
    public string Line(string name)
    {
        Runtime.MakeCurrent();
        return Runtime.Scenes.FindComponent<OnlinePanel>()!.Owner.FindChild(name)!.GetComponent<UiText>()!.Text;
    }

    public string Status() => Line(OnlinePanel.StatusLine);

    public void Dispose()
    {
        Online.Dispose();
        Host.Dispose();
    }

    /// <summary>Runs rounds of every player's shown frame until the condition holds; fails with each one's state.</summary>
    public static void RunUntil(Func<bool> condition, double wallSeconds, string description, params OnlinePlayer[] players) =>
        PacedRounds.RunUntil(condition, wallSeconds, description,
            () => string.Join("; ", players.Select(p => $"{p.Online.Phase} in {p.ActiveScene} ({p.Online.Problem})")),
            [.. players.Select(p => (Action<double>)p.Tick)]);

    private UiTextField Field(string name)
    {
        Runtime.MakeCurrent();
        return Runtime.Scenes.FindComponent<OnlinePanel>()!.Owner.FindChild(name)!.GetComponent<UiTextField>()!;
    }
}
