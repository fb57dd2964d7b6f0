using Updraft.Game.Core;
using Updraft.Game.Stage;

namespace Updraft.Game.Ui;

/// <summary>
/// Rides on the battle HUD and tells the players when the stage quickens (<see cref="EventNames.StageQuickens"/>):
/// the first quickening with the loud <see cref="QuickeningBanner"/>, the last (the fastest) with its quiet form, the
/// steps between with nothing, so a long fight is not interrupted every 20 s. The event comes from the match's own
/// clock, so a replay shows the same lines at the same moments.
/// </summary>
public sealed class QuickeningCue : Runtime.Scenes.Component
{
    public const string QuickensLine = "The updraft quickens!";

    public const string FastestLine = "The updraft is at its fastest";

    private readonly Action<float> quickens;
    private readonly Action<QuickeningBanner> announce;
    private string? pending;
    private bool listening;

    public QuickeningCue()
    {
        quickens = Quickens;
        announce = Announce;
    }

    /// <summary>The line for a quickening to <paramref name="pace"/> units per second and whether it is the quiet form; absent for the steps between.</summary>
    public static string? LineFor(float pace, out bool quiet)
    {
        quiet = pace >= PlatformManager.FastestRise;
        if (quiet)
            return FastestLine;
        // The first step: the pace is one step over the usual one.
        return pace <= Platform.RiseSpeed + (PlatformManager.SpeedUpStep * 1.5f) ? QuickensLine : null;
    }

    /// <summary>Runs each time the HUD becomes active, after its creation: it starts hearing the stage's quickenings.</summary>
    protected override void OnActivate()
    {
        listening = true;
        EventCenter.Instance.AddEventListener(EventNames.StageQuickens, quickens);
    }

    /// <summary>Runs each time the HUD stops being active (with its scene at the latest): it stops hearing them.</summary>
    protected override void OnDeactivate()
    {
        if (!listening)
            return;
        listening = false;
        EventCenter.Instance.RemoveEventListener(EventNames.StageQuickens, quickens);
    }

    private void Quickens(float pace)
    {
        if (LineFor(pace, out _) is not { } line)
            return;
        pending = line;
        // A line still up from before gives way to the new one.
        UIManager.Instance.HidePanel(QuickeningBanner.PanelName);
        UIManager.Instance.ShowPanel(QuickeningBanner.PanelName, announce);
    }

    private void Announce(QuickeningBanner banner)
    {
        if (pending is { } line)
            banner.Announce(line, line == FastestLine);
        pending = null;
    }
}
