/*
 * Draws the sprites for buttons, panels, sliders, toggles and touch controls in code. Each factory
 * method opens its own PixelCanvas, layers shapes from back to front and ends with ToSprite, which
 * gets the sprite's name and a scale of 1. The methods share no changing state, so they can be
 * called in any order. A flag, PlateState or action name picks the variant, and the variants of
 * one piece keep a common canvas size except for the joystick's base and knob.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Art;

/// <summary>The look of a button plate.</summary>
public enum PlateState
{
    Normal,
    Focused,
    Pressed,
}

/// <summary>
/// Interface pieces at one pixel per layout pixel of the 1920×1080 screen. Plates and frames keep their corners in
/// the outer <see cref="SliceBorder"/> pixels, so a panel can stretch the middle.
/// </summary>
public static class InterfaceArt
{
    /// <summary>Width in pixels of the corner band of plates and frames that must not be stretched.</summary>
    public const int SliceBorder = 32;

    /// <summary>The glyphs of the touch-layer action buttons, by action name.</summary>
    public static readonly IReadOnlyList<string> ActionNames = ["Attack", "Skill", "Parry", "Jump", "Fall", "Pause"];

    /// <summary>"button_normal", "button_focused", "button_pressed": a 320×96 rounded plate.</summary>
    public static Sprite Button(PlateState state)
    {
        // The 104 rows leave room for the shadow, which ends at row 98, and for the ink outline
        // beneath it.
        const int w = 320, h = 104;
        var c = new PixelCanvas(w, h);
        // Pressing moves the plate from rows 6–90 down to 12–96 while the shadow stays at 14–98,
        // so the visible strip of shadow shrinks from 8 pixels to 2 and the button seems to sink.
        var sink = state == PlateState.Pressed ? 6f : 0f;
        c.FillRoundedRect(6, 14, w - 12, 84, 26, Palette.Hex(0x0a0a24, 0.6f));
        // Pressed darkens the lower colour of the gradient and Focused brightens the upper one;
        // Normal uses both palette colours unchanged.
        var face = state == PlateState.Pressed ? Palette.Dark(Palette.UiFace, 0.2f) : Palette.UiFace;
        var light = state == PlateState.Focused ? Palette.Light(Palette.UiFaceLight, 0.15f) : Palette.UiFaceLight;
        // The gradient's rows move with sink, so the shading stays fixed to the plate. Inset 6
        // plus radius 26 ends the corner curves at column 32, which matches SliceBorder; a larger
        // radius would carry the curve into the columns that stretch.
        c.FillRoundedRect(6, 6 + sink, w - 12, 84, 26, Paint.Vertical(6 + sink, light, 90 + sink, face));
        c.FillRoundedRect(20, 12 + sink, w - 40, 24, 12, Palette.White.WithAlpha(state == PlateState.Pressed ? 0.06f : 0.16f));
        var edge = state == PlateState.Focused ? Palette.UiFocus : Palette.UiEdge;
        c.StrokeRoundedRect(6, 6 + sink, w - 12, 84, 26, state == PlateState.Focused ? 6f : 3f, edge);
        c.Outline(Palette.Ink, 2f);
        // The sprite name comes from the enum member, so renaming PlateState.Normal would also
        // change "button_normal", which FirstFrameArt looks up by that text.
        return c.ToSprite($"button_{state.ToString().ToLowerInvariant()}", 1f);
    }

    /// <summary>"panel_frame": a 640×480 translucent night-blue panel with a bright double rim.</summary>
    public static Sprite PanelFrame()
    {
        const int w = 640, h = 480;
        var c = new PixelCanvas(w, h);
        c.FillRoundedRect(4, 4, w - 8, h - 8, 36, Paint.Vertical(0, Palette.Hex(0x1b2a66, 0.92f), h, Palette.Hex(0x0e1538, 0.92f)));
        c.StrokeRoundedRect(4, 4, w - 8, h - 8, 36, 5, Palette.UiEdge);
        // The second rim runs 12 pixels inside the first with a smaller radius, so the two curves
        // stay roughly parallel round the corners.
        c.StrokeRoundedRect(16, 16, w - 32, h - 32, 26, 2, Palette.UiEdge.WithAlpha(0.45f));
        // One stud per corner, each centred 30 pixels in from both edges.
        foreach (var (x, y) in new[] { (30f, 30f), (w - 30f, 30f), (30f, h - 30f), (w - 30f, h - 30f) })
            c.FillCircle(x, y, 4, Palette.UiFocus);
        return c.ToSprite("panel_frame", 1f);
    }

    /// <summary>"slider_track" (empty groove) and "slider_fill" (the filled part), 400×28.</summary>
    public static Sprite SliderBar(bool fill)
    {
        const int w = 400, h = 28;
        var c = new PixelCanvas(w, h);
        // Both variants fill the same rounded rectangle on the same canvas, so the fill covers the
        // groove exactly when laid over it. Change the geometry in both branches together.
        if (fill)
            c.FillRoundedRect(3, 4, w - 6, h - 8, 10, Paint.Vertical(4, Palette.Light(Palette.UiFocus, 0.3f), h - 4, Palette.Ember));
        else
            c.FillRoundedRect(3, 4, w - 6, h - 8, 10, Paint.Vertical(4, Palette.Hex(0x0a1030), h - 4, Palette.Hex(0x25326e)));
        c.Outline(Palette.Ink, 2f);
        return c.ToSprite(fill ? "slider_fill" : "slider_track", 1f);
    }

    /// <summary>"slider_knob": a 48×48 jewel.</summary>
    public static Sprite SliderKnob()
    {
        var c = new PixelCanvas(48, 48);
        // The gradient's centre lies up and left of the disc's centre at (24, 24), which makes the
        // knob look lit from that side.
        c.FillCircle(24, 24, 19, Paint.RadialGradient(new(18, 17), 24, Palette.White, Palette.UiEdge));
        c.StrokeCircle(24, 24, 19, 3, Palette.UiFocus);
        c.Outline(Palette.Ink, 2f);
        return c.ToSprite("slider_knob", 1f);
    }

    /// <summary>"toggle_off" and "toggle_on": a 56×56 box, with a tick when on.</summary>
    public static Sprite Toggle(bool on)
    {
        var c = new PixelCanvas(56, 56);
        c.FillRoundedRect(5, 5, 46, 46, 12, Paint.Vertical(5, Palette.Hex(0x25326e), 51, Palette.Hex(0x0e1538)));
        // The on state shows in both the rim colour and the tick, while the box keeps its size and
        // place.
        c.StrokeRoundedRect(5, 5, 46, 46, 12, 3, on ? Palette.UiFocus : Palette.UiEdge);
        if (on)
            c.DrawPolyline([new Vector2(16, 29), new Vector2(25, 38), new Vector2(41, 17)], 6, Palette.UiFocus);
        c.Outline(Palette.Ink, 2f);
        return c.ToSprite(on ? "toggle_on" : "toggle_off", 1f);
    }

    /// <summary>"joystick_base" (a 240×240 ring) and "joystick_knob" (a 112×112 thumb pad), see-through so the stage shows.</summary>
    public static Sprite Joystick(bool knob)
    {
        // The knob has its own smaller canvas and returns early; the rest of the method draws the
        // base.
        if (knob)
        {
            var k = new PixelCanvas(112, 112);
            k.FillCircle(56, 56, 50, Paint.RadialGradient(new(44, 42), 64, Palette.White.WithAlpha(0.85f), Palette.UiEdge.WithAlpha(0.7f)));
            k.StrokeCircle(56, 56, 50, 3, Palette.White.WithAlpha(0.9f));
            return k.ToSprite("joystick_knob", 1f);
        }

        var c = new PixelCanvas(240, 240);
        // More opaque at the rim than in the middle, so the stage shows best through the centre of
        // the ring.
        c.FillCircle(120, 120, 114, Paint.RadialGradient(new(120, 120), 114, Palette.UiFace.WithAlpha(0.15f), Palette.UiFace.WithAlpha(0.45f)));
        c.StrokeCircle(120, 120, 114, 4, Palette.UiEdge.WithAlpha(0.7f));
        // Draws a left and then a right arrow, mirrored by dir: the tips land at x 20 and 220 and
        // the flat ends at 36 and 204.
        for (var i = 0; i < 2; i++)
        {
            var dir = i == 0 ? -1f : 1f;
            ReadOnlySpan<Vector2> arrow = [new(120 + dir * 100, 120), new(120 + dir * 84, 108), new(120 + dir * 84, 132)];
            c.FillPolygon(arrow, Palette.White.WithAlpha(0.6f));
        }

        return c.ToSprite("joystick_base", 1f);
    }

    /// <summary>"action_attack" and the like: a 140×140 see-through disc with a white glyph.</summary>
    public static Sprite ActionButton(string action)
    {
        const float m = 70;
        var c = new PixelCanvas(140, 140);
        // Matching is case-sensitive. Jump and Fall have no entry and share the blue default, as
        // would an unlisted name.
        var tone = action switch
        {
            "Attack" => Palette.Hex(0xe8475f),
            "Skill" => Palette.Hex(0x8a5cf0),
            "Parry" => Palette.Hex(0x2fb8d0),
            "Pause" => Palette.Hex(0x6b7390),
            _ => Palette.Hex(0x3f8ff0),
        };
        c.FillCircle(m, m, 64, Paint.RadialGradient(new(m - 16, m - 20), 80, Palette.Light(tone, 0.3f).WithAlpha(0.8f), Palette.Dark(tone, 0.2f).WithAlpha(0.7f)));
        c.StrokeCircle(m, m, 64, 4, Palette.White.WithAlpha(0.85f));
        var ink = Palette.White;
        switch (action)
        {
            case "Attack":
                // A sword, point up and to the right.
                c.Save();
                // Shifting the origin to the disc's centre before rotating makes the sword turn
                // about that centre. The blade is defined pointing straight up, and the eighth
                // turn takes its tip from (0, -46) to about (33, -33) from the centre.
                c.Translate(m, m);
                c.Rotate(MathF.PI / 4);
                ReadOnlySpan<Vector2> blade = [new(-6, -8), new(6, -8), new(6, -38), new(0, -46), new(-6, -38)];
                c.FillPolygon(blade, ink);
                c.FillRoundedRect(-18, -8, 36, 8, 4, ink);
                c.FillRoundedRect(-4, 0, 8, 22, 3, ink);
                c.FillCircle(0, 26, 6, ink);
                c.Restore();
                break;
            case "Skill":
                Span<Vector2> star = stackalloc Vector2[10];
                for (var i = 0; i < 10; i++)
                {
                    // Steps of 36 degrees starting straight up, with even points as tips and odd
                    // ones as notches. A five-pointed star reaches 38 pixels up but only about 31
                    // down, so its centre sits 3 pixels low to look balanced in the disc.
                    var angle = MathF.PI * i / 5 - MathF.PI / 2;
                    var r = i % 2 == 0 ? 38f : 16f;
                    star[i] = new Vector2(m + MathF.Cos(angle) * r, m + 3 + MathF.Sin(angle) * r);
                }

                c.FillPolygon(star, ink);
                break;
            case "Parry":
                ReadOnlySpan<Vector2> shield = [new(m - 32, m - 34), new(m + 32, m - 34), new(m + 30, m + 2), new(m, m + 40), new(m - 30, m + 2)];
                c.FillPolygon(shield, ink);
                ReadOnlySpan<Vector2> inner = [new(m - 20, m - 24), new(m + 20, m - 24), new(m + 18, m), new(m, m + 26), new(m - 18, m)];
                // Painted over the white shield in the disc's own tone, which leaves a white
                // border instead of cutting a hole.
                c.FillPolygon(inner, tone.WithAlpha(0.9f));
                break;
            case "Jump":
            case "Fall":
                // The sign mirrors the arrow about the centre row, 70. Jump has its tip at 30 and
                // its shaft on rows 70–104; Fall has its tip at 110 and its shaft on rows 36–70.
                var up = action == "Jump" ? -1f : 1f;
                ReadOnlySpan<Vector2> head = [new(m, m + up * 40), new(m + 34, m + up * 4), new(m - 34, m + up * 4)];
                c.FillPolygon(head, ink);
                c.FillRoundedRect(m - 11, up < 0 ? m : m - 34, 22, 34, 5, ink);
                break;
            default:
                // Pause has no case of its own and gets its two bars here. An unlisted action
                // would get them too, so a new action needs a case above.
                c.FillRoundedRect(m - 24, m - 30, 16, 60, 5, ink);
                c.FillRoundedRect(m + 8, m - 30, 16, 60, 5, ink);
                break;
        }

        return c.ToSprite($"action_{action.ToLowerInvariant()}", 1f);
    }
}
