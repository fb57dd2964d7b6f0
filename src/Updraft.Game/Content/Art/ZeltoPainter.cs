/*
 * Draws the robot for one Pose in layers: back arm, legs, then chassis, head and front arm. As the
 * arms and body hang from a hip frame that leans, and the legs do not, each body layer has its own
 * Save and Restore around the legs. Strike starts its lightning at FrontHand, which Figure sets,
 * so Figure must have run for the same pose first. Forearm, Claw, Leg and ScreenEyes shape the
 * jointed parts and the face.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Art;

/// <summary>Zelto: a lanky electric robot in teal with a screen face, a spark antenna and a lightning emblem.</summary>
internal sealed class ZeltoPainter : FighterPainter
{
    private const float HipHeight = 32f;

    public override string Word => "zelto";

    public override Rgba Accent => Palette.Volt;

    protected override void Figure(PixelCanvas c, in Pose p)
    {
        var hip = V(0, -HipHeight + p.Bob);

        c.Save();
        c.Translate(hip.X, hip.Y);
        c.Rotate(p.Lean);
        var backShoulder = V(-7, -30);
        var backElbow = Along(backShoulder, p.BackArm, 14);
        // The forearm takes its own angle from the upper arm's: 0.2 gives 0.24, a slight
        // follow-through, while a raised 3.0 gives 2.65. The claw must be given the same angle to
        // stay in line with it.
        var backHand = Along(backElbow, Forearm(p.BackArm), 14);
        c.DrawPolyline([backShoulder, backElbow, backHand], 5, Palette.Dark(Palette.DeepTeal, 0.2f));
        // The disc is drawn over the bend, so the elbow looks like a joint.
        c.FillCircle(backElbow.X, backElbow.Y, 3.5f, Palette.Iron);
        Claw(c, backHand, Forearm(p.BackArm), Palette.Dark(Palette.Volt, 0.3f));
        c.Restore();

        Leg(c, hip + V(-4, 0), V(-7, 0) + p.BackFoot, true);
        Leg(c, hip + V(4, 0), V(7, 0) + p.FrontFoot, false);

        c.Save();
        c.Translate(hip.X, hip.Y);
        c.Rotate(p.Lean);

        // Pelvis, narrow chassis and the bolt emblem.
        c.FillRoundedRect(-8, -4, 16, 8, 3, Palette.Iron);
        c.FillRoundedRect(-11, -36, 23, 34, 7, Shade(Palette.Teal, -36, -2));
        c.DrawLine(-6, -10, 7, -10, 2, Palette.DeepTeal);
        ReadOnlySpan<Vector2> bolt = [V(3, -31), V(-4, -20), V(1, -20), V(-3, -11), V(6, -23), V(1, -23), V(5, -31)];
        c.FillPolygon(bolt, Palette.Volt);

        c.DrawLine(0, -36, 1, -42, 5, Palette.Iron);

        // Head: a monitor with glowing eyes; the antenna sways with the flutter.
        var head = V(3, -52);
        Head = InFrame(c, head);
        var sway = p.Flutter * 5f;
        c.DrawLine(-2, -61, -5 - sway, -73, 2.5f, Palette.Iron);
        // The ball uses the same sway as the rod's upper end, so they stay joined; at Flutter 1
        // both move from x = -5 to x = -10.
        c.FillCircle(-5 - sway, -75, 4.2f, Paint.RadialGradient(V(-6 - sway, -76), 5, Palette.White, Palette.Volt));
        c.FillRoundedRect(-13, -63, 32, 22, 6, Shade(Palette.Light(Palette.Teal, 0.2f), -63, -41));
        c.FillRoundedRect(-8, -59, 24, 14, 3.5f, Palette.Screen);
        // The eyes centre on x = 6, two pixels ahead of the screen's middle at x = 4, which makes
        // the face look forward.
        ScreenEyes(c, V(6, -52), p.Face);
        c.FillCircle(-11, -52, 2.5f, Palette.DeepTeal);

        var shoulder = V(6, -30);
        var elbow = Along(shoulder, p.FrontArm, 14);
        var hand = Along(elbow, Forearm(p.FrontArm), 14);
        c.DrawPolyline([shoulder, elbow, hand], 5, Palette.DeepTeal);
        c.FillCircle(elbow.X, elbow.Y, 3.5f, Palette.Iron);
        c.FillCircle(shoulder.X, shoulder.Y, 4.5f, Palette.Teal);
        Claw(c, hand, Forearm(p.FrontArm), Palette.Volt);
        // Taken before Restore, while the lean still applies, so the lightning leaves the claw
        // wherever the arm has swung.
        FrontHand = InFrame(c, hand);
        c.Restore();
    }

    protected override void Strike(PixelCanvas c, in Pose p)
    {
        // A forked arc of lightning jumping from the claw.
        var start = FrontHand + V(4, 0);
        // Past phase 0.3 the zigzag turns upside down, which reads as a flicker: the first bend
        // goes from 7 above the start to 7 below. The last point has no jitter, so the spark at
        // the end stays put.
        var jitter = p.EffectPhase > 0.3f ? -1f : 1f;
        ReadOnlySpan<Vector2> arc = [start, start + V(9, -7 * jitter), start + V(16, 4 * jitter), start + V(25, -6 * jitter), start + V(33, 3 * jitter), start + V(40, -2)];
        // The fork's first point repeats the arc's third; change both together or the branch comes
        // loose.
        ReadOnlySpan<Vector2> fork = [start + V(16, 4 * jitter), start + V(23, 13 * jitter), start + V(30, 10 * jitter)];
        var fade = 1f - p.EffectPhase * 0.5f;
        // A wide faint stroke under a narrow bright one gives the bolt its glow.
        c.DrawPolyline(arc, 9, Palette.Volt.WithAlpha(0.35f * fade));
        c.DrawPolyline(arc, 3.2f, Palette.White.WithAlpha(fade));
        c.DrawPolyline(fork, 2.2f, Palette.Volt.WithAlpha(fade));
        c.FillCircle(start.X + 40, start.Y - 2, 6, Paint.RadialGradient(start + V(40, -2), 7, Palette.White.WithAlpha(fade), Palette.Volt.WithAlpha(0)));
    }

    /// <summary>The forearm follows through a little on a swing, but a raised arm bends outward, clear of the head.</summary>
    private static float Forearm(float arm) => MathF.Abs(arm) < 1.6f ? arm * 1.2f : arm - MathF.Sign(arm) * 0.35f;

    /// <summary>
    /// Draws both eyes, 5 pixels either side of the given point. Calm has no case of its own and
    /// takes the default, a tall rounded block.
    /// </summary>
    private static void ScreenEyes(PixelCanvas c, Vector2 at, Expression face)
    {
        var glow = Palette.Cyan;
        for (var i = 0; i < 2; i++)
        {
            var x = at.X + (i == 0 ? -5f : 5f);
            switch (face)
            {
                case Expression.Blink:
                    c.FillRoundedRect(x - 3, at.Y, 6, 1.8f, 0.9f, glow);
                    break;
                case Expression.Hurt:
                    c.DrawLine(x - 2.5f, at.Y - 2.5f, x + 2.5f, at.Y + 2.5f, 1.8f, Palette.Coral);
                    c.DrawLine(x - 2.5f, at.Y + 2.5f, x + 2.5f, at.Y - 2.5f, 1.8f, Palette.Coral);
                    break;
                case Expression.Fierce:
                    // The two eyes mirror each other: the left one's top runs from 3 above the
                    // centre line to 1 above, and the right one's from 1 to 3, so the brows dip
                    // toward the middle in a frown.
                    ReadOnlySpan<Vector2> slant = [V(x - 3, at.Y - (i == 0 ? 3 : 1)), V(x + 3, at.Y - (i == 0 ? 1 : 3)), V(x + 3, at.Y + 2), V(x - 3, at.Y + 2)];
                    c.FillPolygon(slant, glow);
                    break;
                default:
                    c.FillRoundedRect(x - 2.5f, at.Y - 3.5f, 5, 7, 2, glow);
                    break;
            }
        }
    }

    /// <summary>
    /// Two prongs of length 6 open half a radian to either side of the given angle, and the hub
    /// comes last to cover the point where they meet.
    /// </summary>
    private static void Claw(PixelCanvas c, Vector2 at, float angle, Rgba color)
    {
        var a = Along(at, angle - 0.5f, 6);
        var b = Along(at, angle + 0.5f, 6);
        c.DrawLine(at.X, at.Y, a.X, a.Y, 2.5f, color);
        c.DrawLine(at.X, at.Y, b.X, b.Y, 2.5f, color);
        c.FillCircle(at.X, at.Y, 3.2f, Palette.Iron);
    }

    private static void Leg(PixelCanvas c, Vector2 from, Vector2 foot, bool back)
    {
        // The knee is the midpoint of hip and foot pushed 2.5 pixels forward, so the leg stretches
        // or folds to fit and has no fixed length. For the front leg at rest, (4, -32) and (7, 0)
        // give a knee at (8, -16).
        var knee = (from + foot) * 0.5f + V(2.5f, 0);
        c.DrawPolyline([from, knee, foot + V(0, -3)], 5, back ? Palette.Dark(Palette.DeepTeal, 0.3f) : Palette.DeepTeal);
        c.FillCircle(knee.X, knee.Y, 3.2f, Palette.Iron);
        // The foot's block runs from 5 pixels above the foot point down to it, so the sole rests
        // on the ground line and the leg's end is hidden.
        c.FillRoundedRect(foot.X - 5, foot.Y - 5, 13, 5, 2.5f, back ? Palette.Dark(Palette.Teal, 0.35f) : Palette.Teal);
    }
}
