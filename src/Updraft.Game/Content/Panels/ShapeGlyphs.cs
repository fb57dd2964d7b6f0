using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Panels;

/// <summary>The five small shape marks of the touch layer ("Square", "Triangle", "Cross", "RightTriangle", "Circle"), drawn once per process.</summary>
internal static class ShapeGlyphs
{
    private const int Size = 48;

    private static readonly Dictionary<string, Lazy<Sprite>> Glyphs = new(StringComparer.Ordinal)
    {
        ["Square"] = new(() => Draw("Square", static c => c.StrokeRect(10, 10, 28, 28, 5, Rgba.White))),
        ["Triangle"] = new(() => Draw("Triangle", static c => c.StrokePolygon([new(24, 8), new(41, 38), new(7, 38)], 5, Rgba.White))),
        ["Cross"] = new(() => Draw("Cross", static c =>
        {
            c.DrawLine(11, 11, 37, 37, 5, Rgba.White);
            c.DrawLine(37, 11, 11, 37, 5, Rgba.White);
        })),
        ["RightTriangle"] = new(() => Draw("RightTriangle", static c => c.StrokePolygon([new(10, 8), new(40, 24), new(10, 40)], 5, Rgba.White))),
        ["Circle"] = new(() => Draw("Circle", static c => c.StrokeCircle(24, 24, 14, 5, Rgba.White))),
    };

    /// <summary>The glyph of that name; absent for a name that is not one of the five.</summary>
    public static Sprite? Find(string name) => Glyphs.TryGetValue(name, out var glyph) ? glyph.Value : null;

    private static Sprite Draw(string name, Action<PixelCanvas> draw)
    {
        var canvas = new PixelCanvas(Size, Size);
        draw(canvas);
        return canvas.ToSprite("glyph_" + name, 1f);
    }
}
