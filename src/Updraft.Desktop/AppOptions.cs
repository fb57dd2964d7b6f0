using Updraft.Headless.Netplay;
using Updraft.Headless.Simulation;
using Updraft.Game.Core;

namespace Updraft.Desktop;

/// <summary>What the command line asked for: how to open the window and which game to start.</summary>
public sealed record AppOptions
{
    /// <summary>Game seconds that a screenshot run renders when <c>--seconds</c> is not given.</summary>
    public const double DefaultScreenshotSeconds = 3.0;

    public bool Fullscreen { get; init; }

    /// <summary>The seed of the game's random source; absent means a fresh one each run.</summary>
    public long? Seed { get; init; }

    /// <summary>The settings file to use instead of the one in the config folder.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>The fighters of a match to start straight away, in slot order (two to four); empty for the title screen.</summary>
    public IReadOnlyList<CharacterName> QuickMatch { get; init; } = [];

    /// <summary>How many of players 1 and 2 are human-driven: 0, 1 or 2.</summary>
    public int Humans { get; init; } = 1;

    /// <summary>How well the computer plays, 1 … 9 (<c>--cpu-level</c>).</summary>
    public int ComputerLevel { get; init; } = Game.Fighters.ComputerLevel.Default;

    /// <summary>Where a screenshot run writes its PNG; absent when the game is played.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Game seconds a screenshot run renders before it takes the picture.</summary>
    public double ScreenshotSeconds { get; init; } = DefaultScreenshotSeconds;

    /// <summary>Whether a screenshot run goes on after the picture to time its frames against clearing and swapping alone.</summary>
    public bool FrameStats { get; init; }

    public bool IsScreenshot => ScreenshotPath is not null;

    /// <summary>What <c>updraft replay</c> asked for; absent otherwise.</summary>
    public ReplayRequest? Replay { get; init; }

    /// <summary>What <c>updraft --host</c> or <c>updraft --join</c> asked for: the online screen hosting or joining a room; absent otherwise.</summary>
    public OnlineStart? Online { get; init; }

    /// <summary>What <c>updraft simulate</c> asked for; absent when a window is opened.</summary>
    public SimulateOptions? Simulation { get; init; }

    /// <summary>What <c>updraft netplay --headless</c> asked for; absent when a window is opened.</summary>
    public NetplayOptions? Netplay { get; init; }

    /// <summary>What <c>updraft art</c> or <c>updraft music</c> asked for; absent when a window is opened.</summary>
    public Export? Export { get; init; }
}
