using System.Globalization;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Ui;

/// <summary>The energy number over a fighter; of every energy event it takes only the one for the fighter carrying it.</summary>
public sealed class PlayerEnergyText : PlayerIcon
{
    /// <summary>The world-space text on this object.</summary>
    public TextView? energyTmp;

    private Action<EnergyInfo>? energyListener;

    /// <summary>Runs once, inside the add: takes its own text.</summary>
    protected override void OnCreate()
    {
        energyTmp = GetComponent<TextView>();
        energyListener = OnEnergy;
    }

    /// <summary>Runs each time the mark becomes active, after its creation: listens for <see cref="EventNames.UpdatePlayerEnergy"/> and starts at "0".</summary>
    protected override void OnActivate()
    {
        EventCenter.Instance.AddEventListener(EventNames.UpdatePlayerEnergy, energyListener!);
        Write("0");
    }

    /// <summary>Runs each time the mark stops being active: stops listening.</summary>
    protected override void OnDeactivate() => EventCenter.Instance.RemoveEventListener(EventNames.UpdatePlayerEnergy, energyListener!);

    /// <summary>
    /// An energy as the mark writes it: a whole number, rounded down (37.5 → "37", 99.9 → "99"), so "100" shows only
    /// once the finisher is really ready; a value that is no number reads as "0".
    /// </summary>
    public static string Format(float energy) =>
        float.IsFinite(energy) ? MathF.Floor(MathF.Max(energy, 0f)).ToString("0", CultureInfo.InvariantCulture) : "0";

    private void OnEnergy(EnergyInfo info)
    {
        // From the parent up: the mark's own object is never the fighter.
        if (info.currentPlayerTag is { } tag && ComponentFinder.FindInParentWithTag(Owner, tag) is not null)
            Write(Format(info.currentEnergyProcess));
    }

    private void Write(string text)
    {
        if (energyTmp is not null)
            energyTmp.Text = text;
    }
}
