/*
 * Builds one picture from many sprites. Add only records a position and moves a cursor, starting a
 * new row when the current one is full; ToRgba then paints the recorded sprites over the
 * background. The height follows from the rows so far, so read it after the last Add.
 */
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Content.Art;

/// <summary>Lays sprites out in rows on the battle sky colour, each at a whole-number zoom, for a look at the art.</summary>
public sealed class ContactSheet(int width, Rgba background)
{
    private readonly List<(Sprite Sprite, int X, int Y, int Zoom)> placed = [];
    private int cursorX = Gap;
    private int cursorY = Gap;
    private int rowHeight;

    private const int Gap = 6;

    public int Width => width;

    public int Height => cursorY + rowHeight + Gap;

    /// <summary>The width a sheet needs for <paramref name="sprite"/> at <paramref name="zoom"/>, gaps included.</summary>
    public static int WidthFor(Sprite sprite, int zoom = 1) => (sprite.Width * zoom) + (2 * Gap);

    public void NewRow()
    {
        // At the start of a row there is nothing to close, so repeated calls leave no empty rows.
        if (cursorX == Gap)
            return;
        cursorX = Gap;
        cursorY += rowHeight + Gap;
        rowHeight = 0;
    }

    public void Add(Sprite sprite, int zoom = 1)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentOutOfRangeException.ThrowIfLessThan(zoom, 1);
        var w = sprite.Width * zoom;
        var h = sprite.Height * zoom;
        // Refuses a sprite too wide even for an empty row, so the wrap below is sure to make room.
        // On a 1400 wide sheet, 192 wide frames start at 6, 204 and so on, and the eighth wraps.
        if (w + (2 * Gap) > width)
            throw new ArgumentException($"'{sprite.Name}' at zoom {zoom} is {w} pixels wide; the sheet is {width}", nameof(sprite));
        if (cursorX + w + Gap > width)
            NewRow();
        placed.Add((sprite, cursorX, cursorY, zoom));
        cursorX += w + Gap;
        rowHeight = Math.Max(rowHeight, h);
    }

    public byte[] ToRgba(out int height)
    {
        height = Height;
        var pixels = new byte[width * height * 4];
        var bg = new[] { ToByte(background.R), ToByte(background.G), ToByte(background.B) };
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = bg[0];
            pixels[i + 1] = bg[1];
            pixels[i + 2] = bg[2];
            pixels[i + 3] = 255;
        }

        foreach (var (sprite, ox, oy, zoom) in placed)
        {
            for (var y = 0; y < sprite.Height * zoom; y++)
            {
                for (var x = 0; x < sprite.Width * zoom; x++)
                {
                    // Integer division repeats source pixels: at zoom 2, x of 0 and 1 both read
                    // column 0.
                    var s = ((y / zoom) * sprite.Width + x / zoom) * 4;
                    var d = ((oy + y) * width + ox + x) * 4;
                    var a = sprite.Pixels[s + 3] / 255f;
                    // Blends colour by the sprite's alpha and leaves the sheet's alpha at 255.
                    // With alpha 51 (0.2), 200 over 100 gives 120.
                    for (var k = 0; k < 3; k++)
                        pixels[d + k] = (byte)MathF.Round(sprite.Pixels[s + k] * a + pixels[d + k] * (1 - a));
                }
            }
        }

        return pixels;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
