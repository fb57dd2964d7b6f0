/*
 * Turns tables of poses into finished sprites. BuildClips picks the character's painter and sends
 * each pose table through Render, which paints one canvas per pose; BuildFigure does the same for
 * a single picture at a chosen scale. The catalogue calls both on first request and keeps the
 * results. Painters supply the figure and its effects, while poses, timing, outline and pivot are
 * common to the fighters.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Art;

/// <summary>
/// The fighters' animation frames. Every frame of a character shares one frame size with the feet centre at the
/// pivot, so switching clips never makes the figure jump.
/// </summary>
public static class CharacterArt
{
    /// <summary>
    /// At this scale a 192 by 128 frame covers 3 by 2 world units. ArtSheets also uses it to turn a
    /// platform's surface height into pixels.
    /// </summary>
    public const float PixelsPerUnit = 64f;
    public const int FrameWidth = 192;
    public const int FrameHeight = 128;
    /// <summary>
    /// The feet centre, in pixels from the frame's top left: halfway across and 8 pixels above the
    /// bottom edge. Render derives both the drawing origin and the sprite pivot from it, so the two
    /// move together.
    /// </summary>
    public const int FeetX = 96;
    public const int FeetY = 120;

    /// <summary>The clip words of every character, in the order of the fighter states.</summary>
    public static readonly IReadOnlyList<string> ClipWords = ["idle", "move", "fall", "attack", "rangedAtk", "finisher", "hurt", "invulnerable"];

    /// <summary>
    /// RenderInvulnerable reuses these poses and BuildFigure takes the first for its calm figure,
    /// so an edit here changes those pictures too.
    /// </summary>
    private static readonly Pose[] Idle =
    [
        new(Bob: 0, FrontArm: 0.25f, BackArm: -0.25f),
        new(Bob: 1, FrontArm: 0.22f, BackArm: -0.22f, Flutter: 0.2f),
        new(Bob: 2, FrontArm: 0.18f, BackArm: -0.18f, Flutter: 0.3f, Face: Expression.Blink),
        new(Bob: 1, FrontArm: 0.22f, BackArm: -0.22f, Flutter: 0.2f),
    ];

    /// <summary>
    /// Poses 0 and 2 swap the feet and reverse the arms. In each pose one foot keeps a y of 0 while
    /// the other's is negative. At 0.1 s a pose, the cycle lasts 0.4 s.
    /// </summary>
    private static readonly Pose[] Move =
    [
        new(Bob: 0, Lean: 0.12f, FrontFoot: new(9, 0), BackFoot: new(-9, -4), FrontArm: -0.6f, BackArm: 0.6f, Flutter: 0.6f),
        new(Bob: -2, Lean: 0.12f, FrontFoot: new(2, -7), BackFoot: new(5, 0), FrontArm: 0f, BackArm: 0f, Flutter: 0.9f),
        new(Bob: 0, Lean: 0.12f, FrontFoot: new(-9, -4), BackFoot: new(9, 0), FrontArm: 0.6f, BackArm: -0.6f, Flutter: 0.6f),
        new(Bob: -2, Lean: 0.12f, FrontFoot: new(-5, 0), BackFoot: new(2, -7), FrontArm: 0f, BackArm: 0f, Flutter: 0.9f),
    ];

    private static readonly Pose[] Fall =
    [
        new(Bob: -3, Lean: -0.05f, FrontFoot: new(5, -9), BackFoot: new(4, 0), FrontArm: 2.3f, BackArm: -2.4f, ToolAngle: 2.6f, Flutter: 1f),
        new(Bob: -4, Lean: -0.08f, FrontFoot: new(4, -7), BackFoot: new(3, -1), FrontArm: 2.5f, BackArm: -2.6f, ToolAngle: 2.8f, Flutter: 0.7f),
    ];

    /// <summary>
    /// The two middle poses carry the strike effect, and BuildClips gives them as strike frames 1
    /// to 2. Adding or moving a pose means changing those numbers too, or the hit area and the
    /// picture drift apart.
    /// </summary>
    private static readonly Pose[] Attack =
    [
        new(Bob: 1, Lean: -0.15f, FrontFoot: new(4, 0), BackFoot: new(-6, 0), FrontArm: -1.0f, BackArm: 0.5f, ToolAngle: 3.7f, Face: Expression.Fierce),
        new(Bob: 1, Lean: 0.25f, FrontFoot: new(12, 0), BackFoot: new(-8, 0), FrontArm: 1.6f, BackArm: -0.8f, ToolAngle: 1.8f, Face: Expression.Fierce, Effect: FrameEffect.Strike),
        new(Bob: 1, Lean: 0.22f, FrontFoot: new(12, 0), BackFoot: new(-8, 0), FrontArm: 1.5f, BackArm: -0.7f, ToolAngle: 1.35f, Face: Expression.Fierce, Effect: FrameEffect.Strike, EffectPhase: 0.7f),
        new(Bob: 0, Lean: 0.06f, FrontFoot: new(6, 0), BackFoot: new(-6, 0), FrontArm: 0.7f, BackArm: -0.3f, ToolAngle: 2.6f),
    ];

    private static readonly Pose[] Ranged =
    [
        new(Bob: 1, Lean: -0.05f, FrontFoot: new(4, 0), BackFoot: new(-5, 0), FrontArm: 1.1f, BackArm: -0.5f, ToolAngle: 2.4f, Face: Expression.Fierce),
        new(Bob: 0, Lean: 0.1f, FrontFoot: new(6, 0), BackFoot: new(-6, 0), FrontArm: 1.57f, BackArm: -0.9f, ToolAngle: 1.7f, Face: Expression.Fierce, Effect: FrameEffect.Cast),
        new(Bob: 0, Lean: 0.06f, FrontFoot: new(6, 0), BackFoot: new(-6, 0), FrontArm: 1.45f, BackArm: -0.7f, ToolAngle: 1.8f, Effect: FrameEffect.Cast, EffectPhase: 0.8f),
    ];

    /// <summary>
    /// Two charging poses, then two bursting ones; within each pair, EffectPhase sets the second
    /// apart from the first.
    /// </summary>
    private static readonly Pose[] Finisher =
    [
        new(Bob: 2, Lean: -0.05f, FrontFoot: new(6, 0), BackFoot: new(-6, 0), FrontArm: 2.7f, BackArm: -2.7f, ToolAngle: 3.1f, Flutter: 0.5f, Face: Expression.Fierce, Effect: FrameEffect.Charge),
        new(Bob: 3, Lean: -0.08f, FrontFoot: new(7, 0), BackFoot: new(-7, 0), FrontArm: 2.9f, BackArm: -2.9f, ToolAngle: 3.1f, Flutter: 1f, Face: Expression.Fierce, Effect: FrameEffect.Charge, EffectPhase: 1f),
        new(Bob: 0, Lean: 0.18f, FrontFoot: new(10, 0), BackFoot: new(-9, 0), FrontArm: 1.6f, BackArm: -1.6f, ToolAngle: 1.6f, Flutter: 1f, Face: Expression.Fierce, Effect: FrameEffect.Burst),
        new(Bob: 0, Lean: 0.1f, FrontFoot: new(8, 0), BackFoot: new(-8, 0), FrontArm: 1.2f, BackArm: -1.0f, ToolAngle: 2.0f, Flutter: 0.5f, Effect: FrameEffect.Burst, EffectPhase: 1f),
    ];

    private static readonly Pose[] Hurt =
    [
        new(Bob: 1, Lean: -0.3f, FrontFoot: new(2, 0), BackFoot: new(-8, 0), FrontArm: -0.9f, BackArm: 1.0f, ToolAngle: 3.6f, Flutter: 0.8f, Face: Expression.Hurt, Effect: FrameEffect.Impact),
        new(Bob: 2, Lean: -0.2f, FrontFoot: new(3, 0), BackFoot: new(-7, 0), FrontArm: -0.5f, BackArm: 0.7f, ToolAngle: 3.4f, Flutter: 0.5f, Face: Expression.Hurt),
    ];

    /// <summary>All eight clips of a character, named "{word}_{clip}"; <see cref="CharacterName.non"/> has none.</summary>
    public static IReadOnlyList<ArtClip> BuildClips(CharacterName character)
    {
        var painter = PainterFor(character);
        if (painter is null)
            return [];
        var w = painter.Word;
        // The catalogue finds clips by exact name and lists them from ClipWords, so the suffixes
        // here must match that list. Only attack has strike frames: at 0.08 s each, frames 1 and 2
        // run from 0.08 s to 0.24 s of a 0.32 s clip.
        return
        [
            new($"{w}_idle", Render(painter, "idle", Idle), 0.2f, true),
            new($"{w}_move", Render(painter, "move", Move), 0.1f, true),
            new($"{w}_fall", Render(painter, "fall", Fall), 0.15f, true),
            new($"{w}_attack", Render(painter, "attack", Attack), 0.08f, false, 1, 2),
            new($"{w}_rangedAtk", Render(painter, "rangedAtk", Ranged), 0.1f, false),
            new($"{w}_finisher", Render(painter, "finisher", Finisher), 0.12f, false),
            new($"{w}_hurt", Render(painter, "hurt", Hurt, tint: Palette.Hex(0xff4060), tintAmount: 0.22f), 0.15f, false),
            new($"{w}_invulnerable", RenderInvulnerable(painter), 0.1f, true),
        ];
    }

    /// <summary>
    /// One calm standing figure at <paramref name="scale"/> times the battle size, for the selection stands and the
    /// podium; still 64 pixels per unit, so it stands <paramref name="scale"/> times as tall in the world.
    /// </summary>
    public static Sprite BuildFigure(CharacterName character, string spriteName, float scale, bool cheer = false)
    {
        // A sprite must come back, so a character without a painter is drawn as vorla, whereas
        // BuildClips returns an empty list.
        var painter = PainterFor(character) ?? new VorlaPainter();
        var pose = cheer
            ? new Pose(Bob: -1, FrontArm: 2.8f, BackArm: -0.5f, ToolAngle: 3.0f, Flutter: 0.6f, Face: Expression.Calm)
            : Idle[0];
        return Render(painter, spriteName, pose, scale);
    }

    /// <summary>
    /// Makes a new painter on each call, so builds on different loading threads share no painter.
    /// </summary>
    internal static FighterPainter? PainterFor(CharacterName character) => character switch
    {
        CharacterName.vorla => new VorlaPainter(),
        CharacterName.pimsy => new PimsyPainter(),
        CharacterName.drokk => new DrokkPainter(),
        CharacterName.zelto => new ZeltoPainter(),
        _ => null,
    };

    private static Sprite[] Render(FighterPainter painter, string clip, Pose[] poses, Rgba tint = default, float tintAmount = 0f)
    {
        var frames = new Sprite[poses.Length];
        for (var i = 0; i < poses.Length; i++)
            frames[i] = Render(painter, $"{painter.Word}_{clip}_{i}", poses[i], 1f, tint, tintAmount);
        return frames;
    }

    private static Sprite[] RenderInvulnerable(FighterPainter painter)
    {
        // The idle cycle, flickering between a bright glowing frame and a plain one.
        var frames = new Sprite[Idle.Length];
        for (var i = 0; i < Idle.Length; i++)
        {
            // Even frames are bright. With four idle poses the loop runs from plain frame 3 back
            // to bright frame 0; an odd count would put two bright frames together.
            var bright = i % 2 == 0;
            frames[i] = Render(painter, $"{painter.Word}_invulnerable_{i}", Idle[i], 1f, Palette.White, bright ? 0.45f : 0.12f, glow: bright ? 0.75f : 0.35f);
        }

        return frames;
    }

    private static Sprite Render(FighterPainter painter, string name, in Pose pose, float scale, Rgba tint = default, float tintAmount = 0f, float glow = 0f)
    {
        var width = (int)MathF.Round(FrameWidth * scale);
        var height = (int)MathF.Round(FrameHeight * scale);
        var canvas = new PixelCanvas(width, height);
        // The origin moves to the feet before scaling, so painters work in battle-size units at
        // any scale, with negative y above the feet. At scale 2 the canvas is 384 by 256 and the
        // origin lies at (192, 240).
        canvas.Translate(FeetX * scale, FeetY * scale);
        canvas.Scale(scale);
        painter.PaintFigure(canvas, pose);
        // The order matters: tinting before the outline keeps the ink's own colour, and painting
        // the effect last leaves it untinted and without an outline.
        if (tintAmount > 0f)
            canvas.TintToward(tint, tintAmount);
        canvas.Outline(Palette.Ink, 2f * scale);
        painter.PaintEffect(canvas, pose);
        if (glow > 0f)
        {
            canvas.Blend = BlendMode.Behind;
            var centre = new Vector2(0, -48);
            canvas.FillEllipse(0, -48, 40, 60, Paint.RadialGradient(centre, 60, Palette.White.WithAlpha(glow), Palette.Cyan.WithAlpha(0f)));
            canvas.Blend = BlendMode.Normal;
        }

        // The pivot is a fraction of the frame, with y counted from the bottom: 96 / 192 = 0.5 and
        // 8 / 128 = 0.0625. Scale cancels out, so the base sizes serve for every figure.
        return canvas.ToSprite(name, PixelsPerUnit, FeetX / (float)FrameWidth, (FrameHeight - FeetY) / (float)FrameHeight);
    }
}
