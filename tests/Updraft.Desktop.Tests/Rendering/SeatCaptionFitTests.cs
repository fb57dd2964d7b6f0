using Raylib_cs;
using Updraft.Desktop.Rendering;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Input;

namespace Updraft.Desktop.Tests.Rendering;

/// <summary>The selection's seat captions measured in the font the window draws them with, at the window sizes the game allows.</summary>
public sealed class SeatCaptionFitTests
{
    /// <summary>Every caption a seat button can show: a person on each device, a computer, nobody.</summary>
    private static IEnumerable<string> Captions()
    {
        yield return SeatPlan.Describe(SeatKind.Person, SeatDevice.KeysLeft);
        yield return SeatPlan.Describe(SeatKind.Person, SeatDevice.KeysRight);
        for (var pad = 0; pad < InputFrame.MaxGamepads; pad++)
            yield return SeatPlan.Describe(SeatKind.Person, SeatDevice.Gamepad(pad));
        yield return SeatPlan.Describe(SeatKind.Computer, default);
        yield return SeatPlan.Describe(SeatKind.Nobody, default);
    }

    [Theory]
    // The smallest window the game lets one make, its first window, a screen with bars beside the view, full HD, 4K.
    [InlineData(320, 180)]
    [InlineData(1280, 720)]
    [InlineData(1600, 1000)]
    [InlineData(1000, 1000)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    public async Task Every_seat_caption_fits_its_box_with_room_on_both_sides(int windowWidth, int windowHeight)
    {
        var prepared = await TextFont.Prepare();
        Assert.True(prepared is not null, "no TrueType font to measure with (install fonts-dejavu-core)");
        try
        {
            var scale = Letterbox.Fit(windowWidth, windowHeight).Scale;
            var box = ChooseMenuPanel.SeatCaptionWidth * scale;
            foreach (var caption in Captions())
            {
                var width = Raylib.MeasureTextEx(prepared.Font, caption, ChooseMenuPanel.SeatCaptionSize * scale, 0f).X;
                // A tenth of the box free on each side, so no caption runs into the icon or reaches the button's rim.
                var room = (box - width) / 2f;
                Assert.True(room >= box * 0.1f, $"'{caption}' is {width:0.0} px wide in a {box:0.0} px box at {windowWidth}×{windowHeight}: {room:0.0} px on each side");
            }
        }
        finally
        {
            Release(prepared);
        }
    }

    private static unsafe void Release(TextFont.PreparedFont prepared)
    {
        var font = prepared.Font;
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
        Raylib.UnloadImage(prepared.Atlas);
    }
}
