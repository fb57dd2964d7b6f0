/*
 * Checks the energy mark over a fighter, first the bolt's colour as a plain function of the fill
 * and then the whole mark on a spawned fighter. Energy events sent through the EventCenter reach
 * the mark by the fighter's tag, and the tests read number, colours and readiness back from it.
 * The pulse of a ready mark needs frames to run, whereas numbers and colours are read straight
 * after the event.
 */
using System.Numerics;
using Updraft.Game.Content.Templates;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Tests.Content.Templates;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Tests.Ui;

/// <summary>The energy mark of a real fighter: a whole number with a bolt that fills, and a glow when the finisher is ready.</summary>
public sealed class EnergyMarkTests : IDisposable
{
    private readonly TemplateStage stage = new();

    public void Dispose() => stage.Dispose();

    private Character Fighter()
    {
        // The floor has to exist before the fighter is spawned above it, or there would be nothing
        // to settle on.
        stage.AddFloor(0f);
        var fighter = stage.Spawn(CharacterName.pimsy, PlayerIndex.P2, new Vector2(0f, 1f));
        stage.Settle(fighter);
        stage.Host.Step();
        return fighter;
    }

    /// <summary>
    /// Uses the fighter's own tag as the address, so the event always fits the mark under test.
    /// </summary>
    private static void Send(Character fighter, float energy) =>
        EventCenter.Instance.EventTrigger(EventNames.UpdatePlayerEnergy, new EnergyInfo(fighter.Owner.Tag, energy, true));

    [Fact]
    public void The_bolt_brightens_step_by_step_as_the_energy_fills_and_turns_full_gold_only_at_the_finisher()
    {
        // The list stops at 0.99 because the full colour is kept for exactly 1; each step must
        // raise both alpha and green, yet never equal FullBolt.
        float[] fills = [0f, 0.25f, 0.5f, 0.75f, 0.99f];
        for (var i = 1; i < fills.Length; i++)
        {
            var before = PlayerEnergyText.BoltColour(fills[i - 1]);
            var after = PlayerEnergyText.BoltColour(fills[i]);
            Assert.True(after.A > before.A && after.G > before.G, $"{fills[i]} is no brighter than {fills[i - 1]}");
            Assert.NotEqual(PlayerEnergyText.FullBolt, after);
        }
        Assert.Equal(PlayerEnergyText.FullBolt, PlayerEnergyText.BoltColour(1f));
        // A fill that is not a number is drawn as an empty bolt.
        Assert.Equal(PlayerEnergyText.BoltColour(0f), PlayerEnergyText.BoltColour(float.NaN));
    }

    [Fact]
    public void A_fighter_carries_a_bolt_left_of_its_energy_number_that_fills_glows_at_the_finisher_and_calms_when_it_is_spent()
    {
        var fighter = Fighter();
        var mark = fighter.Owner.FindChild(FighterTemplates.EnergyName)!.GetComponent<PlayerEnergyText>()!;
        var bolt = mark.bolt!;
        var text = mark.energyTmp!;
        Assert.True(bolt.Owner.Position.X < text.Owner.Position.X - 0.2f, "the bolt stands left of the number");
        // Kept from before the first event, so the end of the test can show that the number
        // returns to this colour.
        var calmText = text.Color;

        Send(fighter, 41.7f);
        Assert.Equal("41", text.Text);
        Assert.False(mark.FinisherReady);
        // The number drops the fraction, but the bolt does not: 41.7 is written as "41" and
        // coloured for a fill of 0.417.
        Assert.Equal(PlayerEnergyText.BoltColour(0.417f), bolt.Color);

        Send(fighter, Character.FinisherEnergy);
        Assert.True(mark.FinisherReady);
        Assert.Equal(PlayerEnergyText.ReadyText, text.Color);
        var scales = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            stage.Host.Step();
            // The sign is dropped and the size rounded to three decimals, so only real changes in
            // size count. More than three different sizes in 20 steps means that the bolt keeps
            // moving and did not just grow once.
            scales.Add(MathF.Round(MathF.Abs(bolt.Owner.LocalScale.Y), 3));
        }
        Assert.True(scales.Count > 3, "a ready finisher's bolt pulses");

        // Spending the energy must undo all of it: readiness, the text's colour and the bolt's
        // colour.
        Send(fighter, 0f);
        stage.Host.Step();
        Assert.False(mark.FinisherReady);
        Assert.Equal(calmText, text.Color);
        Assert.Equal(PlayerEnergyText.BoltColour(0f), bolt.Color);
    }
}
