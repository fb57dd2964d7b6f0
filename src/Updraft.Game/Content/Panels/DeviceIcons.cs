using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Panels;

/// <summary>
/// The small marks of a seat on the selection screen, drawn once per process: a keyboard with its left or right half
/// lit, a gamepad, a screen for the computer and a crossed circle for nobody.
/// </summary>
internal static class DeviceIcons
{
    public const string KeysLeft = SeatPlan.KeysLeftIcon;
    public const string KeysRight = SeatPlan.KeysRightIcon;
    public const string Pad = SeatPlan.PadIcon;
    public const string Computer = SeatPlan.ComputerIcon;
    public const string Nobody = SeatPlan.NobodyIcon;

    private const int Size = 64;
    private static readonly Rgba Dim = new(1f, 1f, 1f, 0.35f);

    // Black: tinted with the button's ink it stays the darkest mark, so the pad's buttons read against its body.
    private static readonly Rgba Hole = new(0f, 0f, 0f);

    private static readonly Dictionary<string, Lazy<Sprite>> Icons = new(StringComparer.Ordinal)
    {
        [KeysLeft] = new(() => Draw(KeysLeft, static c => Keyboard(c, litLeft: true))),
        [KeysRight] = new(() => Draw(KeysRight, static c => Keyboard(c, litLeft: false))),
        [Pad] = new(() => Draw(Pad, static c =>
        {
            c.FillRoundedRect(6, 20, 52, 28, 13, Rgba.White);
            c.FillCircle(14, 44, 9, Rgba.White);
            c.FillCircle(50, 44, 9, Rgba.White);
            // The D-pad and the four face buttons, cut out of the body.
            c.FillRect(14, 31, 12, 4, Hole);
            c.FillRect(18, 27, 4, 12, Hole);
            c.FillCircle(45, 29, 2.5f, Hole);
            c.FillCircle(45, 39, 2.5f, Hole);
            c.FillCircle(40, 34, 2.5f, Hole);
            c.FillCircle(50, 34, 2.5f, Hole);
        })),
        [Computer] = new(() => Draw(Computer, static c =>
        {
            c.StrokeRoundedRect(8, 10, 48, 34, 4, 5, Rgba.White);
            c.FillRect(28, 44, 8, 8, Rgba.White);
            c.FillRect(18, 52, 28, 5, Rgba.White);
        })),
        [Nobody] = new(() => Draw(Nobody, static c =>
        {
            c.StrokeCircle(32, 32, 22, 5, Dim);
            c.DrawLine(17, 47, 47, 17, 5, Dim);
        })),
    };

    /// <summary>The icon of that name; absent for a name that is none of them.</summary>
    public static Sprite? Find(string name) => Icons.TryGetValue(name, out var icon) ? icon.Value : null;

    private static void Keyboard(PixelCanvas c, bool litLeft)
    {
        c.StrokeRoundedRect(4, 16, 56, 34, 5, 4, Rgba.White);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 6; column++)
            {
                var lit = litLeft ? column < 3 : column >= 3;
                c.FillRect(10 + (column * 8), 22 + (row * 8), 6, 6, lit ? Rgba.White : Dim);
            }
        }
    }

    private static Sprite Draw(string name, Action<PixelCanvas> draw)
    {
        var canvas = new PixelCanvas(Size, Size);
        draw(canvas);
        return canvas.ToSprite("seat_" + name, 1f);
    }
}
