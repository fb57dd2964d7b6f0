using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Art;

/// <summary>The battle HUD marks: the triangle over a fighter and the life icons.</summary>
public static class HudArt
{
    /// <summary>"triangle": white with an ink rim, since the HUD tints it with the player's colour.</summary>
    public static Sprite Triangle()
    {
        var c = new PixelCanvas(20, 16);
        ReadOnlySpan<Vector2> shape = [new(3, 3), new(17, 3), new(10, 13)];
        c.FillPolygon(shape, Rgba.White);
        c.Outline(Palette.Ink, 1.5f);
        return c.ToSprite("triangle", CharacterArt.PixelsPerUnit, 0.5f, 0f);
    }

    /// <summary>
    /// "energy_bolt": a small lightning bolt beside a fighter's energy number, which says "energy" without a word. White
    /// inside an ink outline, so the mark tints it: dim while the energy builds, bright gold once the finisher is ready.
    /// </summary>
    public static Sprite EnergyBolt()
    {
        var c = new PixelCanvas(18, 26);
        ReadOnlySpan<Vector2> bolt = [new(11, 2), new(3, 14), new(8.5f, 14), new(6, 24), new(15, 10), new(9.5f, 10), new(13, 2)];
        c.FillPolygon(bolt, Rgba.White);
        c.Outline(Palette.Ink, 1.5f);
        return c.ToSprite("energy_bolt", CharacterArt.PixelsPerUnit);
    }

    /// <summary>"vorla_lifeIcon" and the like: the character's head in a round badge of its accent colour.</summary>
    public static Sprite LifeIcon(CharacterName character)
    {
        const int size = 72;
        var painter = CharacterArt.PainterFor(character) ?? new VorlaPainter();

        // A first pass finds where the head sits, so the badge can frame it.
        var probe = new PixelCanvas(CharacterArt.FrameWidth, CharacterArt.FrameHeight);
        probe.Translate(CharacterArt.FeetX, CharacterArt.FeetY);
        painter.PaintFigure(probe, default(Pose) with { FrontArm = 0.2f, BackArm = -0.2f });
        var head = painter.Head;

        var c = new PixelCanvas(size, size);
        const float centre = size / 2f;
        c.FillCircle(centre, centre, 30, Paint.RadialGradient(new(centre - 8, centre - 10), 40, Palette.Light(painter.Accent, 0.4f), Palette.Dark(painter.Accent, 0.35f)));
        c.Blend = BlendMode.Atop;
        c.Translate(centre - head.X * 1.3f, centre + 8 - head.Y * 1.3f);
        c.Scale(1.3f);
        painter.PaintFigure(c, default(Pose) with { FrontArm = 0.2f, BackArm = -0.2f });
        c.Transform = Affine.Identity;
        c.Blend = BlendMode.Normal;
        c.StrokeCircle(centre, centre, 30, 3.5f, Palette.White);
        c.Outline(Palette.Ink, 2f);
        return c.ToSprite(ArtCatalogue.LifeIconName(character), 1f);
    }

    /// <summary>
    /// "hud_plate": a 154×96 dark rounded tab that sits right of a life icon, under the player tag and the life count,
    /// so they stay readable whatever rises behind them. Dark but not black, so the night sky still shows through a little.
    /// </summary>
    public static Sprite HudPlate()
    {
        const int w = 154, h = 96;
        var c = new PixelCanvas(w, h);
        c.FillRoundedRect(2, 2, w - 4, h - 4, 24, Paint.Vertical(2, Palette.Hex(0x16204d, 0.92f), h - 2, Palette.Hex(0x0a0f2c, 0.92f)));
        c.StrokeRoundedRect(2, 2, w - 4, h - 4, 24, 2.5f, Palette.UiEdge.WithAlpha(0.55f));
        return c.ToSprite("hud_plate", 1f);
    }
}
