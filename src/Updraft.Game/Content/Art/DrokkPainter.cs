/*
 * Paints one heavy fighter from a pose, using simple shapes layered from back to front. The base
 * class's PaintFigure calls Figure, which draws the back arm, the legs, the torso and head, and
 * finally the front arm, so later parts cover earlier ones. Along the way it stores Head and
 * FrontHand in frame space. PaintEffect later calls Strike, which centres its burst near
 * FrontHand, so the figure must be painted first with the same pose.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Art;

/// <summary>Drokk: a broad armoured brute in steel and ember plate, horned helmet, huge gauntlets.</summary>
internal sealed class DrokkPainter : FighterPainter
{
    /// <summary>
    /// Height of the hip above the feet, which sit at y 0; the torso, head and arm coordinates
    /// below are relative to the hip.
    /// </summary>
    private const float HipHeight = 22f;

    public override string Word => "drokk";

    public override Rgba Accent => Palette.Ember;

    protected override void Figure(PixelCanvas c, in Pose p)
    {
        // Y runs down, so a positive Bob lowers the hip while the feet stay put and the legs
        // shorten.
        var hip = V(0, -HipHeight + p.Bob);

        c.Save();
        c.Translate(hip.X, hip.Y);
        c.Rotate(p.Lean);
        var backShoulder = V(-20, -38);
        var backHand = Along(backShoulder, p.BackArm, 18);
        Limb(c, backShoulder, backHand, 12, Palette.Dark(Palette.Iron, 0.2f));
        c.FillCircle(backHand.X, backHand.Y, 9, Shade(Palette.Dark(Palette.Steel, 0.25f), backHand.Y - 9, backHand.Y + 9));
        c.FillEllipse(-18, -42, 13, 10, Palette.Dark(Palette.Ember, 0.25f));
        // The legs are drawn outside the leaned space, so Lean tilts the upper body without
        // sliding the feet along the ground.
        c.Restore();

        Leg(c, hip + V(-9, 0), V(-11, 0) + p.BackFoot, true);
        Leg(c, hip + V(9, 0), V(11, 0) + p.FrontFoot, false);

        c.Save();
        c.Translate(hip.X, hip.Y);
        c.Rotate(p.Lean);

        // The barrel of a chest, with plate, belt and a glowing core.
        c.FillRoundedRect(-24, -50, 48, 54, 14, Shade(Palette.Steel, -50, 4));
        c.FillRoundedRect(-13, -22, 30, 15, 5, Palette.Iron);
        c.FillRoundedRect(-25, -5, 50, 8, 3, Shade(Palette.Ember, -5, 3));
        c.FillRoundedRect(-4, -6, 10, 10, 2, Palette.Gold);
        c.FillCircle(5, -34, 6.5f, Palette.Dark(Palette.Ember, 0.2f));
        c.FillCircle(5, -34, 4, Palette.Light(Palette.Ember, 0.35f));

        // A small helmet sunk between the shoulders makes him look heavier; horns give the silhouette.
        var head = V(3, -57);
        // Must run while the hip shift and lean are still applied. With no bob or lean, (3, -57)
        // becomes (3, -79) in frame space.
        Head = InFrame(c, head);
        ReadOnlySpan<Vector2> backHorn = [V(-7, -60), V(-13, -66), V(-19, -76), V(-14, -64), V(-3, -55)];
        ReadOnlySpan<Vector2> frontHorn = [V(10, -60), V(17, -67), V(24, -78), V(20, -63), V(8, -54)];
        c.FillPolygon(backHorn, Palette.Dark(Palette.Bone, 0.15f));
        c.FillPolygon(frontHorn, Palette.Bone);
        c.FillRoundedRect(-9, -70, 24, 24, 9, Shade(Palette.Steel, -70, -46));
        c.DrawLine(3, -70, 3, -62, 3, Palette.Light(Palette.Steel, 0.35f));
        var visorColor = p.Face == Expression.Hurt ? Palette.White : Palette.Gold;
        // Blink gives the thinnest visor slit, Fierce a narrowed one, and other faces, Hurt
        // included, the full 4.2. Half the height is subtracted below, so the slit closes around y
        // -59.
        var slit = p.Face == Expression.Blink ? 1.6f : p.Face == Expression.Fierce ? 3f : 4.2f;
        c.FillRoundedRect(3, -59 - slit * 0.5f, 12, slit, slit * 0.5f, visorColor);

        c.FillEllipse(17, -42, 13, 10, Shade(Palette.Ember, -52, -32));

        var shoulder = V(20, -37);
        var hand = Along(shoulder, p.FrontArm, 18);
        Limb(c, shoulder, hand, 12, Palette.Iron);
        c.FillCircle(hand.X, hand.Y, 10, Shade(Palette.Steel, hand.Y - 10, hand.Y + 10));
        c.DrawLine(hand.X - 4, hand.Y - 4, hand.X + 4, hand.Y - 4, 2, Palette.Dark(Palette.Steel, 0.4f));
        FrontHand = InFrame(c, hand);
        c.Restore();
    }

    protected override void Strike(PixelCanvas c, in Pose p)
    {
        // A shockwave bursting from the fist.
        var at = FrontHand + V(8 + p.EffectPhase * 6, 0);
        // As EffectPhase goes from 0 to 1, the ring's radius grows from 20 to 28 while fade drops
        // from 1 to 0.45.
        var grow = 1f + p.EffectPhase * 0.4f;
        var fade = 1f - p.EffectPhase * 0.55f;
        c.StrokeCircle(at.X, at.Y, 20 * grow, 2.5f, Palette.White.WithAlpha(0.7f * fade));
        Star(c, at, 19 * grow, 9 * grow, 7, Palette.Ember.WithAlpha(0.85f * fade));
        Star(c, at, 11 * grow, 5 * grow, 7, Palette.Gold.WithAlpha(fade));
        c.FillCircle(at.X, at.Y, 4, Palette.White.WithAlpha(fade));
    }

    /// <summary>
    /// Takes foot as the sole's position. The limb stops 5 pixels above it and the boot, drawn
    /// afterwards, hides that end; the boot reaches 8 pixels back and 11 forward, so it points
    /// ahead.
    /// </summary>
    private static void Leg(PixelCanvas c, Vector2 from, Vector2 foot, bool back)
    {
        Limb(c, from, foot + V(0, -5), 12, back ? Palette.Dark(Palette.Iron, 0.3f) : Palette.Iron);
        c.FillRoundedRect(foot.X - 8, foot.Y - 9, 19, 9, 4, back ? Palette.Dark(Palette.Steel, 0.35f) : Shade(Palette.Steel, foot.Y - 9, foot.Y));
    }
}
