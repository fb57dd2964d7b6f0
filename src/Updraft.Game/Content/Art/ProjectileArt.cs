/*
 * Paints each projectile on its own small canvas with fixed pixel coordinates and turns the result
 * into a sprite. Build picks the painter by name, and the painters work back to front, so the
 * order of the drawing calls decides what covers what. Outline usually comes near the end, after
 * the solid shapes, and what is drawn later adds no edge of its own. DrawStar is shared by the
 * magic bolt and the pillar of light.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Art;

/// <summary>The projectiles, each facing right with its pivot at its centre, at the fighters' 64 pixels per unit.</summary>
public static class ProjectileArt
{
    /// <summary>The projectile names, as their templates under "SkillBullet/" are named.</summary>
    private static readonly Rgba Glow = Palette.Hex(0xfff8d0);

    /// <summary>
    /// Each name here except "light" needs its own arm in Build, or it would be drawn as the pillar
    /// of light.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = ["vorlaBullet", "bullet", "basketBall", "basketBall2", "cat", "shell", "light"];

    /// <summary>
    /// The default arm serves "light" and also catches an unknown name, which gives a pillar of
    /// light and not an exception.
    /// </summary>
    internal static Sprite Build(string name) => name switch
    {
        "vorlaBullet" => VorlaBullet(),
        "bullet" => Bullet(),
        "basketBall" => Ball(name, false),
        "basketBall2" => Ball(name, true),
        "cat" => Cat(),
        "shell" => Shell(),
        _ => Light(),
    };

    private static Sprite VorlaBullet()
    {
        var c = new PixelCanvas(48, 28);
        // A comet of magic: a tapering tail behind a bright star-cored orb.
        ReadOnlySpan<Vector2> tail = [new(4, 14), new(30, 5), new(30, 23)];
        // The tail fades in from its tip at x = 4. Its blunt end at x = 30 is 18 pixels tall and
        // vanishes under the orb, which is about 19 tall there.
        c.FillPolygon(tail, Paint.Linear(new(4, 14), Palette.Violet.WithAlpha(0f), new(30, 14), Palette.Violet.WithAlpha(0.85f)));
        c.FillCircle(33, 14, 10, Paint.RadialGradient(new(31, 11), 11, Palette.White, Palette.Cyan));
        c.Outline(Palette.Ink, 2f, 0.6f);
        // Drawn after the outline so that the star stays a plain white glint.
        DrawStar(c, new Vector2(33, 14), 6f, 2.4f, Palette.White);
        return c.ToSprite("vorlaBullet", CharacterArt.PixelsPerUnit);
    }

    private static Sprite Bullet()
    {
        var c = new PixelCanvas(36, 20);
        c.FillRoundedRect(4, 5, 28, 10, 5, Paint.Linear(new(4, 0), Palette.Ember.WithAlpha(0.5f), new(32, 0), Palette.Gold));
        c.FillCircle(26, 10, 5, Paint.RadialGradient(new(25, 9), 5, Palette.White, Palette.Gold));
        c.Outline(Palette.Ink, 2f, 0.6f);
        return c.ToSprite("bullet", CharacterArt.PixelsPerUnit);
    }

    /// <summary>
    /// Both balls share this drawing; charged only adds a ring and a halo, and name goes through to
    /// the sprite.
    /// </summary>
    private static Sprite Ball(string name, bool charged)
    {
        var c = new PixelCanvas(36, 36);
        const float cx = 18, cy = 18, r = 13;
        c.FillCircle(cx, cy, r, Paint.RadialGradient(new(cx - 4, cy - 5), 17, Palette.Hex(0xffa24a), Palette.Hex(0xd4541a)));
        // Seams are painted atop the ball, so they end exactly at its edge.
        var seam = Palette.Hex(0x3a1a10);
        c.Blend = BlendMode.Atop;
        c.DrawLine(cx, cy - r, cx, cy + r, 1.8f, seam);
        c.DrawLine(cx - r, cy, cx + r, cy, 1.8f, seam);
        // These ellipses are centred on the ball's left and right edges, x = 5 and x = 31, so only
        // their inner halves land on it, as curved seams reaching x = 12 and x = 24.
        c.StrokeEllipse(cx - 13, cy, 7, 11, 1.8f, seam);
        c.StrokeEllipse(cx + 13, cy, 7, 11, 1.8f, seam);
        // The blend mode stays set on the canvas, so it is put back before the highlight and
        // outline are drawn.
        c.Blend = BlendMode.Normal;
        c.FillEllipse(cx - 5, cy - 6, 4, 2.5f, Palette.White.WithAlpha(0.55f));
        c.Outline(Palette.Ink, 2f);
        if (charged)
        {
            c.StrokeCircle(cx, cy, r + 2.5f, 2f, Palette.Volt.WithAlpha(0.9f));
            // The halo comes last but goes under the finished ball. Its radius of 18 is half the
            // canvas, so it fades to nothing just at the border.
            c.Blend = BlendMode.Behind;
            c.FillCircle(cx, cy, 18, Paint.RadialGradient(new(cx, cy), 18, Palette.Volt.WithAlpha(0.8f), Palette.Volt.WithAlpha(0f)));
            c.Blend = BlendMode.Normal;
        }

        return c.ToSprite(name, CharacterArt.PixelsPerUnit);
    }

    private static Sprite Cat()
    {
        // A startled cat dropping from the sky, paws spread.
        var c = new PixelCanvas(52, 52);
        var fur = Palette.Hex(0xffb347);
        var dark = Palette.Hex(0xd9822b);
        // Tail and paws come before the body, and ears before the head, so that the larger shapes
        // cover the joints.
        c.DrawPolyline([new(14, 34), new(8, 40), new(6, 47)], 4.5f, dark);
        foreach (var (x, y) in new[] { (12f, 27f), (40f, 27f), (16f, 42f), (36f, 42f) })
            c.FillCircle(x, y, 4, fur);
        c.FillEllipse(26, 35, 12, 10, Paint.Vertical(25, fur, 45, dark));
        ReadOnlySpan<Vector2> earLeft = [new(14, 16), new(19, 4), new(25, 13)];
        ReadOnlySpan<Vector2> earRight = [new(27, 13), new(33, 4), new(38, 16)];
        c.FillPolygon(earLeft, fur);
        c.FillPolygon(earRight, fur);
        c.FillCircle(26, 19, 12, Paint.Vertical(7, Palette.Light(fur, 0.2f), 31, fur));
        c.DrawLine(20, 9, 21, 14, 2, dark);
        c.DrawLine(26, 8, 26, 13, 2, dark);
        c.DrawLine(32, 9, 31, 14, 2, dark);
        c.FillEllipse(26, 36, 6, 6, Palette.Cream);
        c.FillCircle(21, 19, 3.2f, Palette.White);
        c.FillCircle(31, 19, 3.2f, Palette.White);
        c.FillCircle(21, 19, 1.6f, Palette.Eye);
        c.FillCircle(31, 19, 1.6f, Palette.Eye);
        c.FillEllipse(26, 25, 2.5f, 2, Palette.Hex(0xd9487a));
        c.Outline(Palette.Ink, 2f);
        return c.ToSprite("cat", CharacterArt.PixelsPerUnit);
    }

    private static Sprite Shell()
    {
        // A spiral seashell rolling forward.
        var c = new PixelCanvas(40, 36);
        c.FillEllipse(20, 18, 15, 14, Paint.RadialGradient(new(16, 13), 17, Palette.Light(Palette.Coral, 0.55f), Palette.Coral));
        Span<Vector2> spiral = stackalloc Vector2[28];
        for (var i = 0; i < spiral.Length; i++)
        {
            // Dividing by Length - 1 makes t run from 0 to exactly 1. The line then winds 1.7
            // turns inward while its radius shrinks from 12 to 1.8, and the 0.92 flattens it to
            // suit the oval shell.
            var t = i / (float)(spiral.Length - 1);
            var angle = t * MathF.PI * 3.4f;
            var r = 12f * (1f - t * 0.85f);
            spiral[i] = new Vector2(20 + MathF.Cos(angle) * r, 18 + MathF.Sin(angle) * r * 0.92f);
        }

        c.DrawPolyline(spiral, 2.2f, Palette.Dark(Palette.Coral, 0.35f));
        c.FillEllipse(31, 27, 6, 3.5f, Palette.Cream);
        c.Outline(Palette.Ink, 2f);
        return c.ToSprite("shell", CharacterArt.PixelsPerUnit);
    }

    private static Sprite Light()
    {
        // A pillar of light: soft at the sides, white in the core, with a few motes.
        var c = new PixelCanvas(48, 160);
        // Two mirrored halves meet at x = 24 with the same alpha of 0.6, so the glow shows no seam
        // in the middle.
        c.FillRect(4, 0, 20, 160, Paint.Linear(new(4, 0), Glow.WithAlpha(0f), new(24, 0), Glow.WithAlpha(0.6f)));
        c.FillRect(24, 0, 20, 160, Paint.Linear(new(24, 0), Glow.WithAlpha(0.6f), new(44, 0), Glow.WithAlpha(0f)));
        c.FillRoundedRect(16, 0, 16, 160, 8, Paint.Linear(new(16, 0), Palette.White.WithAlpha(0.3f), new(24, 0), Palette.White.WithAlpha(0.95f)));
        c.FillRoundedRect(22, 0, 6, 160, 3, Palette.White.WithAlpha(0.9f));
        // The remainder scatters the motes without random numbers, so each build gives the same
        // picture: x runs 10, 27, 16, 33, 22, 11 while y steps by 25 from 14 to 139.
        for (var i = 0; i < 6; i++)
            DrawStar(c, new Vector2(10 + (i * 17 % 28), 14 + i * 25), 3.5f, 1.2f, Palette.White);
        // No outline here, unlike the other projectiles, since an ink edge would spoil the soft
        // sides.
        return c.ToSprite("light", CharacterArt.PixelsPerUnit);
    }

    /// <summary>
    /// Four long points alternate with four short ones. The first angle is -π/2, which points up
    /// because y grows downward; i = 1 then lies 45 degrees on, at the inner radius.
    /// </summary>
    private static void DrawStar(PixelCanvas c, Vector2 at, float outer, float inner, Rgba color)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            var angle = MathF.PI * i / 4 - MathF.PI / 2;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }

        c.FillPolygon(pts, color);
    }
}
