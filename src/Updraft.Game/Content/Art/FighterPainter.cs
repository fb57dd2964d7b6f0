using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Art;

/// <summary>
/// Draws one character in any <see cref="Pose"/>: the figure (which gets the shared outline) and the effects that sit
/// over it. Drawing space is frame pixels with the feet at the origin, x forward, y down.
/// </summary>
internal abstract class FighterPainter
{
    private Affine frame;

    /// <summary>The character's word, as in "vorla_idle".</summary>
    public abstract string Word { get; }

    /// <summary>The signature colour of the character's effects and life icon.</summary>
    public abstract Rgba Accent { get; }

    /// <summary>Where the front hand was in the last painted figure, in drawing space.</summary>
    public Vector2 FrontHand { get; protected set; }

    /// <summary>Where the head was in the last painted figure, in drawing space.</summary>
    public Vector2 Head { get; protected set; }

    /// <summary>Draws the figure; runs before the outline pass, so everything here gets a rim.</summary>
    public void PaintFigure(PixelCanvas c, in Pose pose)
    {
        frame = c.Transform;
        Figure(c, pose);
        c.Transform = frame;
    }

    /// <summary>Draws the frame's effect; runs after the outline pass, so glows and swooshes stay soft.</summary>
    public void PaintEffect(PixelCanvas c, in Pose pose)
    {
        var t = pose.EffectPhase;
        switch (pose.Effect)
        {
            case FrameEffect.Strike:
                Strike(c, pose);
                break;
            case FrameEffect.Cast:
                var glow = 13f + 6f * t;
                c.FillCircle(FrontHand.X + 4, FrontHand.Y, glow, Paint.RadialGradient(new Vector2(FrontHand.X + 4, FrontHand.Y), glow, Accent.WithAlpha(0.85f), Accent.WithAlpha(0f)));
                c.FillCircle(FrontHand.X + 4, FrontHand.Y, 4.5f - 1.5f * t, Palette.White);
                Sparkle(c, FrontHand.X + 16 + 8 * t, FrontHand.Y - 8, 4f, Palette.White);
                break;
            case FrameEffect.Charge:
                c.Blend = BlendMode.Behind;
                var centre = new Vector2(0, -50);
                c.FillEllipse(centre.X, centre.Y, 40, 58, Paint.RadialGradient(centre, 58, Accent.WithAlpha(0.7f), Accent.WithAlpha(0f)));
                c.Blend = BlendMode.Normal;
                Sparkle(c, -30 + 6 * t, -80 + 10 * t, 5f, Palette.White);
                Sparkle(c, 30 - 4 * t, -30 - 14 * t, 4f, Accent);
                Sparkle(c, 24, -92 + 8 * t, 3.5f, Palette.White);
                break;
            case FrameEffect.Burst:
                // The ring bursts out from behind the fighter, so the pose stays readable through it.
                var r = 34f + 18f * t;
                c.Blend = BlendMode.Behind;
                c.StrokeCircle(0, -48, r, 6f - 3f * t, Accent.WithAlpha(0.9f - 0.4f * t));
                c.StrokeCircle(0, -48, r - 8, 2f, Palette.White.WithAlpha(0.8f - 0.5f * t));
                c.Blend = BlendMode.Normal;
                Sparkle(c, r * 0.8f, -48 - r * 0.6f, 6f, Palette.White);
                Sparkle(c, -r * 0.8f, -48 + r * 0.3f, 5f, Accent);
                break;
            case FrameEffect.Impact:
                var at = Head + new Vector2(12, -12);
                Star(c, at, 9f, 4f, 5, Palette.White);
                Star(c, at, 5f, 2.5f, 5, Palette.Gold);
                break;
        }
    }

    protected abstract void Figure(PixelCanvas c, in Pose pose);

    /// <summary>The character's own melee swoosh, drawn over the figure.</summary>
    protected abstract void Strike(PixelCanvas c, in Pose pose);

    protected static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The point <paramref name="length"/> away from <paramref name="from"/> at a limb angle (0 down, π/2 forward, π up).</summary>
    protected static Vector2 Along(Vector2 from, float angle, float length)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return from + new Vector2(sin, cos) * length;
    }

    /// <summary>Maps a point of the current (leaned, shifted) drawing space back into frame space.</summary>
    protected Vector2 InFrame(PixelCanvas c, Vector2 local) => frame.Inverse().Apply(c.Transform.Apply(local));

    /// <summary>A limb from <paramref name="a"/> to <paramref name="b"/>, lit at the root and shaded at the tip.</summary>
    protected static void Limb(PixelCanvas c, Vector2 a, Vector2 b, float width, Rgba color) =>
        c.DrawLine(a.X, a.Y, b.X, b.Y, width, Paint.Linear(a, Palette.Light(color, 0.12f), b, Palette.Dark(color, 0.18f)));

    /// <summary>A vertical shading from lit top to shaded bottom over the rows <paramref name="top"/>…<paramref name="bottom"/>.</summary>
    protected static Paint Shade(Rgba color, float top, float bottom) =>
        Paint.Vertical(top, Palette.Light(color, 0.18f), bottom, Palette.Dark(color, 0.25f));

    /// <summary>Two eyes looking forward, centred on <paramref name="at"/>.</summary>
    protected static void Eyes(PixelCanvas c, Vector2 at, float spacing, float size, Expression face, Rgba color)
    {
        for (var i = 0; i < 2; i++)
        {
            var x = at.X + (i == 0 ? -spacing * 0.5f : spacing * 0.5f);
            var y = at.Y;
            switch (face)
            {
                case Expression.Blink:
                    c.DrawLine(x - size * 0.8f, y + 0.5f, x + size * 0.8f, y + 0.5f, 1.8f, color);
                    break;
                case Expression.Hurt:
                    // Squeezed shut: > < .
                    var dir = i == 0 ? 1f : -1f;
                    ReadOnlySpan<Vector2> chevron = [V(x - dir * size * 0.7f, y - size * 0.8f), V(x + dir * size * 0.7f, y), V(x - dir * size * 0.7f, y + size * 0.8f)];
                    c.DrawPolyline(chevron, 1.8f, color);
                    break;
                default:
                    c.FillEllipse(x, y, size * 0.62f, size, color);
                    c.FillCircle(x + size * 0.2f, y - size * 0.4f, size * 0.3f, Palette.White);
                    if (face == Expression.Fierce)
                        c.DrawLine(x - size * 0.9f, y - size * (i == 0 ? 1.7f : 1.3f), x + size * 0.9f, y - size * (i == 0 ? 1.3f : 1.7f), 1.8f, color);
                    break;
            }
        }
    }

    /// <summary>A pointed star of <paramref name="points"/> tips.</summary>
    protected static void Star(PixelCanvas c, Vector2 at, float outer, float inner, int points, Paint paint)
    {
        Span<Vector2> pts = stackalloc Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var angle = MathF.PI * i / points - MathF.PI / 2;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }

        c.FillPolygon(pts, paint);
    }

    /// <summary>A four-pointed twinkle.</summary>
    protected static void Sparkle(PixelCanvas c, float x, float y, float size, Rgba color) =>
        Star(c, new Vector2(x, y), size, size * 0.28f, 4, color);
}
