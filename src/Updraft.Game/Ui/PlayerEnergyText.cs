using System.Globalization;
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Ui;

/// <summary>
/// The energy number over a fighter, with its bolt; of every energy event it takes only the one for the fighter carrying
/// it. The bolt brightens as the energy fills; once the finisher is ready, bolt and number glow and pulse.
/// </summary>
public sealed class PlayerEnergyText : PlayerIcon
{
    /// <summary>The bolt's tint with no energy, and the number's and the bolt's colours once the finisher is ready.</summary>
    public static readonly Rgba EmptyBolt = new(0.55f, 0.52f, 0.45f, 0.7f);

    public static readonly Rgba FullBolt = new(1f, 0.94f, 0.29f);

    public static readonly Rgba ReadyText = new(1f, 0.97f, 0.55f);

    /// <summary>Pulses per second of a ready finisher's bolt.</summary>
    public const float ReadyPulseRate = 2.5f;

    /// <summary>The world-space text on this object.</summary>
    public TextView? energyTmp;

    /// <summary>The bolt beside the number ("EnergyIcon"), absent on a mark built without one.</summary>
    public SpriteView? bolt;

    private Rgba restText = Rgba.White;
    private Vector3 boltScale = Vector3.One;

    /// <summary>The share of the finisher's energy shown now, 0 … 1.</summary>
    public float Fill { get; private set; }

    /// <summary>True while the finisher is ready: the mark glows.</summary>
    public bool FinisherReady => Fill >= 1f;

    private Action<EnergyInfo>? energyListener;

    /// <summary>Runs once, inside the add: takes its own text.</summary>
    protected override void OnCreate()
    {
        energyTmp = GetComponent<TextView>();
        restText = energyTmp?.Color ?? Rgba.White;
        bolt = Owner.FindChild("EnergyIcon")?.GetComponent<SpriteView>();
        boltScale = bolt?.Owner.LocalScale ?? Vector3.One;
        energyListener = OnEnergy;
    }

    /// <summary>Runs each time the mark becomes active, after its creation: listens for <see cref="EventNames.UpdatePlayerEnergy"/> and starts at "0".</summary>
    protected override void OnActivate()
    {
        EventCenter.Instance.AddEventListener(EventNames.UpdatePlayerEnergy, energyListener!);
        Write("0");
        Show(0f);
    }

    /// <summary>Runs every frame after the first: the mirroring undone, and a ready finisher's pulse.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (!FinisherReady || bolt is null)
            return;
        // Scaled time: a paused match holds the pulse still.
        var beat = 0.5f + (0.5f * MathF.Sin((float)(Time.Time * ReadyPulseRate * 2.0 * Math.PI)));
        bolt.Color = Rgba.Lerp(FullBolt, Rgba.White, beat * 0.6f);
        bolt.Owner.LocalScale = boltScale * (1f + (0.25f * beat));
    }

    /// <summary>The bolt's tint for an energy share <paramref name="fill"/> (0 … 1) short of ready.</summary>
    public static Rgba BoltColour(float fill) =>
        fill >= 1f ? FullBolt : Rgba.Lerp(EmptyBolt, FullBolt.WithAlpha(0.9f), Math.Clamp(float.IsFinite(fill) ? fill : 0f, 0f, 1f) * 0.7f);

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
        {
            Write(Format(info.currentEnergyProcess));
            Show(info.currentEnergyProcess / Character.FinisherEnergy);
        }
    }

    private void Show(float fill)
    {
        Fill = float.IsFinite(fill) ? Math.Clamp(fill, 0f, 1f) : 0f;
        if (energyTmp is not null)
            energyTmp.Color = FinisherReady ? ReadyText : restText;
        if (bolt is null)
            return;
        bolt.Color = BoltColour(Fill);
        if (!FinisherReady)
            bolt.Owner.LocalScale = boltScale;
    }

    private void Write(string text)
    {
        if (energyTmp is not null)
            energyTmp.Text = text;
    }
}
