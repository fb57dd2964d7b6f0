using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Art;

/// <summary>The platforms and the two backgrounds.</summary>
public static class StageArt
{
    /// <summary>Platform art height in pixels; the standing surface is the top edge of the slab.</summary>
    public const int PlatformHeight = 36;

    /// <summary>Rows of transparent margin above the standing surface (room for the outline).</summary>
    public const int PlatformTopMargin = 3;

    /// <summary>Distance from a platform sprite's pivot (its centre) up to its standing surface, in world units.</summary>
    public const float SurfaceAbovePivot = (PlatformHeight / 2f - PlatformTopMargin) / CharacterArt.PixelsPerUnit;

    /// <summary>The battle sky's size; its top and bottom rows match so it tiles when stacked.</summary>
    public const int SkyWidth = 512;

    public const int SkyHeight = 1024;

    /// <summary>The platform kinds, as their templates under "Platforms/" are named.</summary>
    public static readonly IReadOnlyList<string> PlatformNames = ["white_2", "white_3", "blue_2", "blue_3"];

    /// <summary>"white_2" and the like: a slab <paramref name="units"/> wide with a bright top to stand on.</summary>
    public static Sprite Platform(PlatformColor color, int units)
    {
        var width = (int)(units * CharacterArt.PixelsPerUnit);
        var c = new PixelCanvas(width + 4, PlatformHeight);
        var (top, body, under, trim) = color == PlatformColor.blue
            ? (Palette.Hex(0xb8f1ff), Palette.Hex(0x3d8df0), Palette.Hex(0x1f4fb8), Palette.Hex(0x7fd8ff))
            : (Palette.Hex(0xffffff), Palette.Hex(0xdfe6f5), Palette.Hex(0x9aa6c8), Palette.Hex(0xf4f7ff));
        const float y = PlatformTopMargin;
        // Body tapering to a rounded underside, so the slab reads as floating rock.
        ReadOnlySpan<Vector2> hull = [new(2, y + 6), new(width + 2, y + 6), new(width - 6, y + 22), new(width * 0.5f + 2, y + 30), new(10, y + 22)];
        c.FillPolygon(hull, Paint.Vertical(y + 6, body, y + 30, under));
        c.FillRoundedRect(2, y, width, 12, 6, Paint.Vertical(y, top, y + 12, trim));
        c.DrawLine(8, y + 2.5f, width - 4, y + 2.5f, 1.5f, Palette.White.WithAlpha(0.9f));
        var seed = color == PlatformColor.blue ? 11 : 3;
        for (var i = 0; i < units * 3; i++)
        {
            var px = 12 + Noise.Unit(i, seed) * (width - 24);
            var py = y + 15 + Noise.Unit(i, seed + 1) * 7;
            c.FillEllipse(px, py, 3 + Noise.Unit(i, seed + 2) * 3, 1.6f, Palette.Dark(body, 0.18f));
        }

        c.Outline(Palette.Ink, 2f);
        return c.ToSprite($"{color}_{units}", CharacterArt.PixelsPerUnit);
    }

    /// <summary>
    /// "battle_sky": deep blue night with stars and drifting cloud bands; everything near an edge is drawn again one
    /// height away, so stacked copies join without a seam while the stage rises.
    /// </summary>
    public static Sprite BattleSky()
    {
        var c = new PixelCanvas(SkyWidth, SkyHeight);
        // One even night blue, so the sky tiles sideways as well as upward; soft nebulae and clouds give it depth.
        c.FillRect(0, 0, SkyWidth, SkyHeight, Rgba.Lerp(Palette.SkyTop, Palette.SkyMid, 0.6f));
        for (var i = 0; i < 6; i++)
        {
            var nx = Noise.Unit(i, 50) * SkyWidth;
            var ny = Noise.Unit(i, 51) * SkyHeight;
            var nr = 120 + Noise.Unit(i, 52) * 140;
            var tone = i % 2 == 0 ? Palette.Hex(0x3b3f9e, 0.35f) : Palette.Hex(0x1d5a8f, 0.3f);
            Wrapped(nx, ny, nr, (x, y) => c.FillCircle(x, y, nr, Paint.RadialGradient(new(x, y), nr, tone, tone.WithAlpha(0f))));
        }

        for (var i = 0; i < 9; i++)
        {
            var cy = i * SkyHeight / 9f + Noise.Unit(i, 40) * 60;
            var cx = Noise.Unit(i, 41) * SkyWidth;
            var size = 70 + Noise.Unit(i, 42) * 60;
            Wrapped(cx, cy, size * 1.1f, (x, y) => Cloud(c, x, y, size, Palette.SkyLow.WithAlpha(0.35f)));
        }

        for (var i = 0; i < 140; i++)
        {
            var size = 0.6f + Noise.Unit(i, 9) * Noise.Unit(i, 10) * 1.8f;
            var alpha = 0.35f + Noise.Unit(i, 11) * 0.5f;
            Wrapped(Noise.Unit(i, 7) * SkyWidth, Noise.Unit(i, 8) * SkyHeight, size + 2, (x, y) => c.FillCircle(x, y, size, Palette.White.WithAlpha(alpha)));
        }

        return c.ToSprite("battle_sky", CharacterArt.PixelsPerUnit);
    }

    /// <summary>"menu_backdrop": a 16:9 dusk sky over floating islands, a big moon and floating islands.</summary>
    public static Sprite MenuBackdrop()
    {
        const int w = 960, h = 540;
        var c = new PixelCanvas(w, h);
        c.FillRect(0, 0, w, h, Paint.Vertical(0, Palette.SkyTop, h, Palette.Hex(0x5b3a8e)));
        c.FillRect(0, h * 0.55f, w, h * 0.45f, Paint.Vertical(h * 0.55f, Palette.Hex(0x5b3a8e, 0f), h, Palette.Hex(0xff8fa3, 0.55f)));
        for (var i = 0; i < 120; i++)
        {
            var x = Noise.Unit(i, 21) * w;
            var y = Noise.Unit(i, 22) * h * 0.7f;
            c.FillCircle(x, y, 0.6f + Noise.Unit(i, 23) * 1.4f, Palette.White.WithAlpha(0.3f + Noise.Unit(i, 24) * 0.6f));
        }

        c.FillCircle(760, 130, 90, Paint.RadialGradient(new(760, 130), 90, Palette.Hex(0xfff3c4, 0.35f), Palette.Hex(0xfff3c4, 0f)));
        c.FillCircle(760, 130, 56, Paint.RadialGradient(new(740, 110), 64, Palette.Hex(0xfffbe8), Palette.Hex(0xffe49a)));
        c.FillCircle(742, 118, 9, Palette.Hex(0xf5d98a));
        c.FillCircle(778, 150, 6, Palette.Hex(0xf5d98a));

        // Floating islands at three depths: far ones paler and smaller.
        for (var i = 0; i < 7; i++)
        {
            var depth = i / 6f;
            var x = 60 + Noise.Unit(i, 31) * (w - 120);
            var y = 150 + depth * 300 + Noise.Unit(i, 32) * 40;
            var size = 40 + depth * 70;
            var color = Rgba.Lerp(Palette.Hex(0x3c3f8f), Palette.Hex(0x1d1b4a), depth);
            Island(c, x, y, size, color, Rgba.Lerp(Palette.Hex(0x9fb0ff), Palette.Hex(0x5f7ae0), depth), i * 7 + 1);
        }

        for (var copy = 0; copy < 4; copy++)
            Cloud(c, 120 + copy * 260, 500 + (copy % 2) * 20, 150, Palette.Hex(0xffd3e0, 0.35f));
        return c.ToSprite("menu_backdrop", 1f);
    }

    /// <summary>Pixels per world unit of the danger bands: coarse, since they are long and their stripes are broad.</summary>
    public const float DangerPixelsPerUnit = 32f;

    /// <summary>The danger bands' length in world units: wider than the widest view we support.</summary>
    public const float DangerBandLength = 32f;

    /// <summary>World height of the striped part of a band: the top band's reaches up to where platforms leave.</summary>
    public const float DangerStripeHeight = 0.5f;

    /// <summary>
    /// "danger_top" and "danger_bottom": the arena's top and bottom edge as a glowing red line with warning stripes
    /// on the deadly side and a soft glow on the safe side. The sprite's pivot lies on the middle of the line, so a
    /// band placed at an edge's height draws the line exactly on it.
    /// </summary>
    public static Sprite DangerBand(bool top)
    {
        var width = (int)(DangerBandLength * DangerPixelsPerUnit);
        var stripes = (int)(DangerStripeHeight * DangerPixelsPerUnit);
        const int line = 4, glow = 6;
        var height = stripes + line + glow;
        var c = new PixelCanvas(width, height);
        // Rows from the top of the picture: stripes, line, glow for the top edge; glow, line, stripes for the bottom.
        var stripeTop = top ? 0 : glow + line;
        var lineTop = top ? stripes : glow;
        var glowTop = top ? stripes + line : 0;
        var hot = Palette.Hex(0xff3b3b);
        var deep = Palette.Hex(0x5a0b1e);
        // The deadly side: dark red, fading away from the line, crossed by broad diagonal warning stripes.
        var (near, far) = top ? (stripeTop + stripes, stripeTop) : (stripeTop, stripeTop + stripes);
        c.FillRect(0, stripeTop, width, stripes, Paint.Vertical(near, deep.WithAlpha(0.55f), far, deep.WithAlpha(0.25f)));
        const int period = 24;
        for (var x = -stripes; x < width + stripes; x += period)
        {
            ReadOnlySpan<Vector2> band = [new(x, stripeTop + stripes), new(x + (period / 2f), stripeTop + stripes), new(x + (period / 2f) + stripes, stripeTop), new(x + stripes, stripeTop)];
            c.FillPolygon(band, Paint.Vertical(near, hot.WithAlpha(0.5f), far, hot.WithAlpha(0.15f)));
        }
        // The safe side: a short glow that says "the line is here" without hiding the stage.
        var (glowNear, glowFar) = top ? (glowTop, glowTop + glow) : (glowTop + glow, glowTop);
        c.FillRect(0, glowTop, width, glow, Paint.Vertical(glowNear, hot.WithAlpha(0.45f), glowFar, hot.WithAlpha(0f)));
        c.FillRect(0, lineTop, width, line, Paint.Vertical(lineTop, Palette.Hex(0xffb08a), lineTop + line, hot));
        // The pivot is measured from the bottom of the picture.
        var pivotY = (height - (lineTop + (line / 2f))) / height;
        return c.ToSprite(top ? "danger_top" : "danger_bottom", DangerPixelsPerUnit, 0.5f, pivotY);
    }

    /// <summary>Draws at (x, y) and again one sky size away wherever a shape of that reach crosses an edge.</summary>
    private static void Wrapped(float x, float y, float reach, Action<float, float> draw)
    {
        for (var dy = -1; dy <= 1; dy++)
        {
            var ty = y + dy * SkyHeight;
            if (ty + reach < 0 || ty - reach > SkyHeight)
                continue;
            for (var dx = -1; dx <= 1; dx++)
            {
                var tx = x + dx * SkyWidth;
                if (tx + reach >= 0 && tx - reach <= SkyWidth)
                    draw(tx, ty);
            }
        }
    }

    private static void Island(PixelCanvas c, float x, float y, float size, Rgba rock, Rgba top, int seed)
    {
        // A ragged rock cone under a flat, bright top, with a crystal or two catching the moonlight.
        Span<Vector2> hull = stackalloc Vector2[9];
        for (var i = 0; i < hull.Length; i++)
        {
            var t = i / (float)(hull.Length - 1);
            var depth = MathF.Sin(t * MathF.PI) * size * (0.55f + Noise.Unit(i, seed) * 0.35f);
            hull[i] = new Vector2(x + size * (1 - 2 * t) * 0.98f, y + depth);
        }

        c.FillPolygon(hull, Paint.Vertical(y, rock, y + size * 0.9f, Palette.Dark(rock, 0.45f)));
        c.FillRoundedRect(x - size, y - size * 0.12f, size * 2, size * 0.24f, size * 0.12f, Paint.Vertical(y - size * 0.12f, Palette.Light(top, 0.35f), y + size * 0.12f, top));
        c.DrawLine(x - size * 0.85f, y - size * 0.07f, x + size * 0.8f, y - size * 0.07f, MathF.Max(1f, size * 0.03f), Palette.White.WithAlpha(0.5f));
        var crystal = Palette.Cyan.WithAlpha(0.85f);
        var cx = x + (Noise.Unit(seed, 3) - 0.5f) * size;
        ReadOnlySpan<Vector2> shard = [new(cx, y - size * 0.1f), new(cx + size * 0.08f, y - size * 0.32f), new(cx + size * 0.16f, y - size * 0.1f)];
        c.FillPolygon(shard, crystal);
        c.FillCircle(cx + size * 0.08f, y - size * 0.22f, size * 0.3f, Paint.RadialGradient(new(cx + size * 0.08f, y - size * 0.22f), size * 0.3f, Palette.Cyan.WithAlpha(0.25f), Palette.Cyan.WithAlpha(0f)));
    }

    private static void Cloud(PixelCanvas c, float x, float y, float size, Rgba color)
    {
        c.FillEllipse(x, y, size, size * 0.28f, color);
        c.FillEllipse(x - size * 0.35f, y - size * 0.12f, size * 0.45f, size * 0.25f, color);
        c.FillEllipse(x + size * 0.3f, y - size * 0.16f, size * 0.5f, size * 0.3f, color);
    }
}
