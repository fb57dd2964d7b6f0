/*
 * Paints one small winged, tailed fighter from a pose, layering shapes from back to front. Figure
 * draws the wings, tail and back arm in a space shifted to the hip and leaned, leaves it for the
 * legs, then enters it again for the body, head and front arm. It stores Head and FrontHand in
 * frame space for the effects that the base class paints afterwards. Flutter moves the wings, tail
 * and ears together, and Strike draws claw marks at fixed places.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Art;

/// <summary>Pimsy: a small, quick cat-eared sprite in a coral hood, with a curling tail and mint wings.</summary>
internal sealed class PimsyPainter : FighterPainter
{
    private const float HipHeight = 14f;

    public override string Word => "pimsy";

    public override Rgba Accent => Palette.Mint;

    protected override void Figure(PixelCanvas c, in Pose p)
    {
        // A positive Bob lowers the hip, and the body with it, but leaves the feet where the pose
        // puts them.
        var hip = V(0, -HipHeight + p.Bob);

        c.Save();
        c.Translate(hip.X, hip.Y);
        c.Rotate(p.Lean);

        // Wings flick with the flutter; the tail curls behind.
        var beat = p.Flutter * 0.5f;
        // The rear wing takes the full beat and the second one 0.6 of it, so they spread apart: at
        // Flutter 1 their angles are -1.4 and -0.65.
        DrawWing(c, V(-9, -22), -0.9f - beat, 7, 14);
        DrawWing(c, V(-7, -20), -0.35f - beat * 0.6f, 5, 10);
        // The first three tail points stay fixed and the last two swing, the tip furthest: at
        // Flutter 1 it moves from (-21, -29) to (-27, -30.8). The cream ball reads the tip from
        // the span, so it follows.
        var curl = p.Flutter * 6f;
        ReadOnlySpan<Vector2> tail = [V(-8, -4), V(-18, -2), V(-26, -10), V(-27 - curl * 0.5f, -22), V(-21 - curl, -29 - curl * 0.3f)];
        c.DrawPolyline(tail, 5.5f, Paint.Linear(V(-8, -4), Palette.Coral, V(-22, -28), Palette.Dark(Palette.Coral, 0.2f)));
        c.FillCircle(tail[^1].X, tail[^1].Y, 3.8f, Palette.Cream);

        var backShoulder = V(-5, -17);
        var backHand = Along(backShoulder, p.BackArm, 11);
        Limb(c, backShoulder, backHand, 6, Palette.Dark(Palette.Coral, 0.25f));
        c.FillCircle(backHand.X, backHand.Y, 3.6f, Palette.Dark(Palette.Cream, 0.15f));
        // Leaving the leaned space here keeps the feet on the ground whatever the Lean.
        c.Restore();

        Leg(c, hip + V(-4, 0), V(-6, 0) + p.BackFoot, true);
        Leg(c, hip + V(4, 0), V(6, 0) + p.FrontFoot, false);

        c.Save();
        c.Translate(hip.X, hip.Y);
        c.Rotate(p.Lean);

        c.FillRoundedRect(-11, -24, 22, 26, 10, Shade(Palette.Coral, -24, 2));
        c.FillEllipse(3, -9, 6.5f, 8, Palette.Cream);

        // The big hooded head with its ears.
        var head = V(2, -38);
        // Converted while the lean is still applied; the Impact effect places its stars from this
        // point.
        Head = InFrame(c, head);
        // Moves the ear tips and not their bases, which the head circle drawn next partly covers.
        var ear = p.Flutter * 2f;
        ReadOnlySpan<Vector2> backEar = [V(-15, -44), V(-4, -52), V(-14 - ear, -64)];
        ReadOnlySpan<Vector2> frontEar = [V(5, -53), V(17, -45), V(15 + ear * 0.5f, -65)];
        c.FillPolygon(backEar, Palette.Dark(Palette.Coral, 0.15f));
        c.FillPolygon(frontEar, Palette.Coral);
        c.FillCircle(head.X, head.Y, 17, Shade(Palette.Coral, -55, -21));
        ReadOnlySpan<Vector2> innerEar = [V(8, -52), V(14, -47), V(13.5f + ear * 0.4f, -59)];
        c.FillPolygon(innerEar, Palette.Light(Palette.Coral, 0.45f));
        c.FillEllipse(head.X + 4, head.Y + 2, 12, 11, Palette.Cream);
        Eyes(c, head + V(5, 0), 9, 4f, p.Face, Palette.Eye);
        c.FillEllipse(head.X + 14, head.Y + 6, 2.4f, 1.5f, Palette.Blush);
        c.FillCircle(head.X + 10, head.Y + 5, 1.4f, Palette.Hex(0xd9487a));

        var shoulder = V(5, -17);
        var hand = Along(shoulder, p.FrontArm, 11);
        Limb(c, shoulder, hand, 6, Palette.Coral);
        c.FillCircle(hand.X, hand.Y, 4, Palette.Cream);
        // Read by the Cast effect for its glow; this painter's Strike does not use it.
        FrontHand = InFrame(c, hand);
        c.Restore();
    }

    protected override void Strike(PixelCanvas c, in Pose p)
    {
        // Three claw marks raking down and forward.
        var fade = 1f - p.EffectPhase * 0.5f;
        // The marks slide down 8 pixels over the phase while fading to half strength.
        var drop = p.EffectPhase * 8f;
        for (var i = 0; i < 3; i++)
        {
            var x = 32 + i * 8f;
            ReadOnlySpan<Vector2> slash = [V(x, -54 + drop), V(x + 9, -38 + drop), V(x + 11, -20 + drop)];
            // A wide, faint mint stroke goes down first and a thin white one over it, giving each
            // mark a glowing edge.
            c.DrawPolyline(slash, 6f, Palette.Mint.WithAlpha(0.45f * fade));
            c.DrawPolyline(slash, 2.6f, Palette.White.WithAlpha(0.95f * fade));
        }
    }

    /// <summary>
    /// The ellipse is centred ry above the origin, so its lower end rests on the attachment point
    /// and the rotation swings the wing about its root.
    /// </summary>
    private static void DrawWing(PixelCanvas c, Vector2 at, float angle, float rx, float ry)
    {
        c.Save();
        c.Translate(at.X, at.Y);
        c.Rotate(angle);
        c.FillEllipse(0, -ry, rx, ry, Paint.Linear(V(0, -ry * 2), Palette.White.WithAlpha(0.9f), V(0, 0), Palette.Mint.WithAlpha(0.9f)));
        c.Restore();
    }

    /// <summary>
    /// The limb ends 3 pixels above the sole, at the height of the shoe's centre, so the shoe drawn
    /// afterwards covers the joint.
    /// </summary>
    private static void Leg(PixelCanvas c, Vector2 from, Vector2 foot, bool back)
    {
        Limb(c, from, foot + V(0, -3), 6, back ? Palette.Dark(Palette.Coral, 0.3f) : Palette.Dark(Palette.Coral, 0.1f));
        c.FillEllipse(foot.X + 1.5f, foot.Y - 3, 5, 3.5f, back ? Palette.Dark(Palette.Cream, 0.2f) : Palette.Cream);
    }
}
