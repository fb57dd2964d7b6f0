/*
 * Draws the mage for one Pose, from back to front: cape and back arm, legs, then robe, head, hat
 * and staff arm. The upper body is drawn in coordinates centred on the hip and turned by the lean,
 * while the legs use frame coordinates, so the feet stay planted when the body sinks or tilts.
 * Figure also records Head and FrontHand for use outside it. Strike paints the swing from fixed
 * positions and depends on EffectPhase alone.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Art;

/// <summary>Vorla: a small caped mage in violet with a crooked pointed hat and a staff tipped with a glowing orb.</summary>
internal sealed class VorlaPainter : FighterPainter
{
    private const float HipHeight = 18f;
    private static readonly Rgba Wood = Palette.Hex(0x9a6236);
    private static readonly Rgba Boot = Palette.Hex(0x35245e);

    public override string Word => "vorla";

    public override Rgba Accent => Palette.Cyan;

    protected override void Figure(PixelCanvas c, in Pose p)
    {
        // The feet are at y = 0 and y grows downward, so a Bob of 4 lowers the hip from -18 to -14
        // and shortens the legs.
        var hip = V(0, -HipHeight + p.Bob);

        // Cape and back arm hang behind the legs.
        c.Save();
        c.Translate(hip.X, hip.Y);
        c.Rotate(p.Lean);
        var sway = p.Flutter * 7f;
        // Only the two trailing corners answer to Flutter, so the cape stays fixed at the
        // shoulders. At Flutter 1 the corner (-18, 14) moves to (-25, 8), back and up.
        ReadOnlySpan<Vector2> cape = [V(-4, -31), V(7, -30), V(2, 8), V(-18 - sway, 14 - p.Flutter * 6), V(-24 - sway * 1.3f, 6 - p.Flutter * 10), V(-12, -14)];
        c.FillPolygon(cape, Paint.Linear(V(0, -30), Palette.Plum, V(-20, 12), Palette.Dark(Palette.Plum, 0.3f)));
        var backShoulder = V(-5, -25);
        var backHand = Along(backShoulder, p.BackArm, 15);
        Limb(c, backShoulder, backHand, 8, Palette.Dark(Palette.Violet, 0.25f));
        c.FillCircle(backHand.X, backHand.Y, 3.8f, Palette.Dark(Palette.Skin, 0.15f));
        c.Restore();

        // The pose's feet are offsets from a resting stance at x = -6 and x = 6, so a default pose
        // stands with its feet 12 pixels apart.
        Leg(c, hip + V(-4, 0), V(-6, 0) + p.BackFoot, true);
        Leg(c, hip + V(4, 0), V(6, 0) + p.FrontFoot, false);

        c.Save();
        c.Translate(hip.X, hip.Y);
        c.Rotate(p.Lean);

        // Robe: a flared bell with a gold hem and belt.
        ReadOnlySpan<Vector2> robe = [V(-9, -31), V(10, -31), V(17, 6), V(10, 9), V(-10, 9), V(-16, 6)];
        c.FillPolygon(robe, Shade(Palette.Violet, -31, 9));
        c.DrawLine(-14, 6.5f, 15, 6.5f, 3f, Palette.Gold);
        c.FillRoundedRect(-12, -13, 25, 5, 2, Palette.Gold);
        c.FillCircle(3, -10.5f, 3, Palette.Light(Palette.Gold, 0.4f));

        // Head and face, looking forward.
        var head = V(2, -43);
        // Recorded before Restore, because head is measured from the hip and still needs the shift
        // and lean.
        Head = InFrame(c, head);
        c.FillCircle(head.X, head.Y, 14, Paint.Linear(head + V(6, -8), Palette.Light(Palette.Skin, 0.2f), head + V(-8, 10), Palette.Dark(Palette.Skin, 0.12f)));
        c.FillEllipse(head.X - 9, head.Y - 3, 6, 9, Palette.Hex(0xc9a0ff));
        Eyes(c, head + V(5, 0), 8, 3.4f, p.Face, Palette.Eye);
        c.FillEllipse(head.X + 11, head.Y + 6, 2.6f, 1.6f, Palette.Blush);

        // The crooked hat: its tip trails behind and flutters in the air.
        var tip = p.Flutter * 5f;
        ReadOnlySpan<Vector2> hat = [V(-12, -52), V(15, -52), V(8, -63), V(2, -72), V(-7 - tip, -83 + tip * 0.4f), V(-4, -70), V(-9, -60)];
        c.FillPolygon(hat, Shade(Palette.Violet, -84, -52));
        c.FillEllipse(1.5f, -52, 20, 4.5f, Palette.Dark(Palette.Violet, 0.2f));
        c.DrawLine(-9, -56, 12, -56, 3.5f, Palette.Gold);
        Star(c, V(2, -64), 4.2f, 1.8f, 5, Palette.Gold);

        // Front arm with the staff.
        var shoulder = V(6, -25);
        var hand = Along(shoulder, p.FrontArm, 15);
        // The negative length puts the butt 8 pixels behind the hand, opposite the tip, so the
        // staff is 48 long and turns about the grip.
        var staffBack = Along(hand, p.ToolAngle, -8);
        var staffTip = Along(hand, p.ToolAngle, 40);
        c.DrawLine(staffBack.X, staffBack.Y, staffTip.X, staffTip.Y, 3.6f, Paint.Linear(staffBack, Wood, staffTip, Palette.Light(Wood, 0.25f)));
        c.FillCircle(staffTip.X, staffTip.Y, 6, Paint.RadialGradient(staffTip + V(-1.5f, -1.5f), 7, Palette.White, Palette.Cyan));
        // The arm and hand follow the staff so that the fist closes over the shaft.
        Limb(c, shoulder, hand, 8, Palette.Violet);
        c.FillCircle(hand.X, hand.Y, 4, Palette.Skin);
        // FrontHand holds the tip of the staff here, not the hand itself.
        FrontHand = InFrame(c, staffTip);
        c.Restore();
    }

    protected override void Strike(PixelCanvas c, in Pose p)
    {
        // Opacity falls from full at phase 0 to 0.4 at phase 1, so the swing is still visible at
        // its end.
        var fade = 1f - p.EffectPhase * 0.6f;
        c.FillCrescent(14, -48, 41, 2 - p.EffectPhase * 6, -44, 35, Paint.Linear(V(20, -90), Palette.White.WithAlpha(0.95f * fade), V(50, -10), Palette.Cyan.WithAlpha(0.55f * fade)));
        Sparkle(c, 56, -44 + p.EffectPhase * 20, 5, Palette.White);
        Sparkle(c, 40, -82 + p.EffectPhase * 10, 3.5f, Palette.Cyan);
    }

    private static void Leg(PixelCanvas c, Vector2 from, Vector2 foot, bool back)
    {
        var color = back ? Palette.Dark(Palette.Plum, 0.25f) : Palette.Plum;
        // The leg stops 3 pixels above the foot point, at the height of the boot's centre, so the
        // boot hides its end.
        Limb(c, from, foot + V(0, -3), 7, color);
        c.FillEllipse(foot.X + 2, foot.Y - 3, 6.5f, 3.8f, back ? Palette.Dark(Boot, 0.2f) : Boot);
    }
}
