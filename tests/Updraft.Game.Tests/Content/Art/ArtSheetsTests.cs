/*
 * Writes the contact sheets and mock screens into a temporary folder, which Dispose removes, and
 * checks the files, the layout of the fighter sheets and the content of the mock battle. Decoding
 * the files is left to ContactSheetTests.DecodeUnfiltered.
 */
using System.Buffers.Binary;
using Updraft.Game.Content.Art;
using Updraft.Game.Core;

namespace Updraft.Game.Tests.Content.Art;

/// <summary>The contact sheets an artist asks for: one per fighter, one of every other sprite and two mock screens.</summary>
public sealed class ArtSheetsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("art-sheets-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Every_sheet_is_written_as_a_png_that_decodes_to_its_own_size()
    {
        // Neither "made" nor "here" exists yet, so WriteAll has to create the nested folders
        // itself.
        var files = ArtSheets.WriteAll(Path.Combine(folder, "made", "here"));

        var expected = Roster.Characters.Select(c => $"fighter-{c}.png").Concat(["sprites.png", "mock-battle.png", "mock-menu.png"]);
        Assert.Equal(expected, files.Select(Path.GetFileName));
        foreach (var file in files)
        {
            var png = File.ReadAllBytes(file);
            var (width, height) = SizeOf(png);
            Assert.True(width >= 900 && height >= 100, $"{file} is {width}×{height}");
            Assert.Equal(width * height * 4, ContactSheetTests.DecodeUnfiltered(png, width, height).Length);
        }
    }

    [Fact]
    public void A_fighter_sheet_holds_a_row_per_animation_and_every_frame_of_it()
    {
        var catalogue = ArtCatalogue.Shared;
        foreach (var character in Roster.Characters)
        {
            var clips = catalogue.ClipsOf(character);
            var sheet = ArtSheets.FighterSheet(catalogue, character);
            // A row is as tall as its tallest frame plus a gap of 6. Clips 100 and 120 high give
            // 106 + 126 = 232, and the sheet is then 244 high.
            var rows = clips.Sum(c => c.Frames.Max(f => f.Height) + 6);

            Assert.NotEmpty(clips);
            // A gap above the first row, one under each row, and one more at the bottom.
            Assert.Equal(6 + rows + 6, sheet.Height);
        }
    }

    [Fact]
    public void The_mock_battle_shows_fighters_platforms_and_controls_over_the_sky_not_the_sky_alone()
    {
        var art = ArtCatalogue.Shared;
        var battle = ArtSheets.BattleMock(art).ToRgba();
        // Repeats the mock's sky tiling without anything on top, so that pixels differing from it
        // count as added content. The tiling here has to stay in step with BattleMock.
        var skyOnly = new SceneMock(1280, 720);
        var sky = art.Find("battle_sky")!;
        for (var x = 0; x < 1280; x += sky.Width)
        {
            skyOnly.Place(sky, x + (sky.Width / 2f), 200, 1f);
            skyOnly.Place(sky, x + (sky.Width / 2f), 200 + sky.Height, 1f);
        }
        var plain = skyOnly.ToRgba();

        // Counts pixels, not bytes, and ignores alpha. Between 46,080 and 460,800 of the 921,600
        // pixels must differ.
        var changed = 0;
        for (var i = 0; i < battle.Length; i += 4)
        {
            if (battle[i] != plain[i] || battle[i + 1] != plain[i + 1] || battle[i + 2] != plain[i + 2])
                changed++;
        }
        // Four fighters, four platforms, icons and the touch controls cover a good part of the view.
        Assert.InRange(changed, 1280 * 720 / 20, 1280 * 720 / 2);
    }

    /// <summary>
    /// A PNG starts with an 8-byte signature, then the first chunk's 4-byte length and 4-byte type,
    /// so the big-endian width lies at byte 16 and the height at 20.
    /// </summary>
    private static (int Width, int Height) SizeOf(byte[] png) =>
        (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
}
