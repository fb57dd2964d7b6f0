using System.Buffers.Binary;
using System.IO.Compression;
using Updraft.Game.Content.Art;
using Updraft.Runtime.Graphics;
using Updraft.Game.Core;

namespace Updraft.Game.Tests.Content.Art;

public class ContactSheetTests
{
    [Fact]
    public void Every_sprite_goes_onto_a_contact_sheet_that_decodes_back_to_the_same_pixels()
    {
        var catalogue = ArtCatalogue.Shared;
        var sheet = new ContactSheet(1400, Palette.SkyMid);
        var zoomed = new ContactSheet(1400, Palette.SkyMid);
        foreach (var character in Roster.Characters)
        {
            foreach (var clip in catalogue.ClipsOf(character))
            {
                foreach (var frame in clip.Frames)
                    sheet.Add(frame);
                zoomed.Add(clip.Frames[clip.StrikeFrom >= 0 ? clip.StrikeFrom : 0], 2);
            }

            sheet.NewRow();
            zoomed.NewRow();
        }

        var detail = new ContactSheet(1100, Palette.SkyMid);
        foreach (var name in (Environment.GetEnvironmentVariable("ART_DETAIL") ?? "vorla_attack,pimsy_idle").Split(','))
        {
            var clip = catalogue.Clip(name);
            var single = catalogue.Find(name);
            if (clip is not null)
                foreach (var f in clip.Frames) detail.Add(f, 3);
            else if (single is not null)
                detail.Add(single, single.Width < 100 ? 6 : 3);
        }

        var detailRgba = detail.ToRgba(out var detailHeight);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "art-detail.png"), PngFile.Encode(1100, detailHeight, detailRgba));

        var zoomRgba = zoomed.ToRgba(out var zoomHeight);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "art-zoom.png"), PngFile.Encode(1400, zoomHeight, zoomRgba));

        var pieces = new ContactSheet(1400, Palette.SkyMid);
        foreach (var name in catalogue.SpriteNames.Order(StringComparer.Ordinal))
        {
            var sprite = catalogue.Find(name)!;
            sheet.Add(sprite);
            if (sprite.Name != "battle_sky")
                pieces.Add(sprite, sprite.Width < 80 ? 2 : 1);
        }

        var piecesRgba = pieces.ToRgba(out var piecesHeight);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "art-pieces.png"), PngFile.Encode(1400, piecesHeight, piecesRgba));

        var rgba = sheet.ToRgba(out var height);
        var png = PngFile.Encode(1400, height, rgba);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "art-sheet.png"), png);

        Assert.Equal(rgba, DecodeUnfiltered(png, 1400, height));
    }

    [Fact]
    public void A_mock_battle_and_menu_screen_can_be_composed_from_the_catalogue()
    {
        // Not a check of the renderer: a picture to judge the art together, at the battle camera's scale.
        var art = ArtCatalogue.Shared;
        var view = new SceneMock(1280, 720);
        var sky = art.Find("battle_sky")!;
        for (var x = 0; x < 1280; x += sky.Width)
        {
            view.Place(sky, x + sky.Width / 2f, 200, 1f);
            view.Place(sky, x + sky.Width / 2f, 200 + sky.Height, 1f);
        }

        (string Name, float X, float Y)[] platforms = [("white_3", 300, 560), ("blue_2", 700, 440), ("white_2", 1020, 600), ("blue_3", 560, 250)];
        foreach (var (name, x, y) in platforms)
            view.Place(art.Find(name)!, x, y);
        var surface = StageArt.SurfaceAbovePivot * CharacterArt.PixelsPerUnit;
        (string Clip, int Frame, float X, float Y, bool Flip, Rgba Player)[] fighters =
        [
            ("vorla_attack", 1, 270, 560 - surface, false, new Rgba(1, 0, 0)),
            ("pimsy_move", 0, 380, 560 - surface, true, new Rgba(0, 0, 1)),
            ("drokk_rangedAtk", 1, 700, 440 - surface, false, new Rgba(0, 1, 0)),
            ("zelto_fall", 0, 1000, 480, true, new Rgba(1, 0.92f, 0.016f)),
        ];
        foreach (var (clip, frame, x, y, flip, player) in fighters)
        {
            view.Place(art.Clip(clip)!.Frames[frame], x, y, 1f, null, flip);
            view.Place(art.Find("triangle")!, x, y - 118, 2.5f, player.WithAlpha(0.8f));
        }

        view.Place(art.Find("vorlaBullet")!, 840, 400);
        view.Place(art.Find("basketBall2")!, 900, 300);
        view.Place(art.Find("cat")!, 520, 120);
        view.Place(art.Find("shell")!, 470, 520, 1f, null, true);
        view.Place(art.Find("light")!, 1150, 560);
        var icons = Roster.Characters.Select(c => art.Find(ArtCatalogue.LifeIconName(c))!).ToArray();
        for (var i = 0; i < icons.Length; i++)
            view.Place(icons[i], 80 + i * 110, 96, 1f);
        view.Place(art.Find("joystick_base")!, 150, 620, 0.6f);
        view.Place(art.Find("joystick_knob")!, 150, 590, 0.6f);
        view.Place(art.Find("action_attack")!, 1180, 680, 0.6f);
        view.Place(art.Find("action_skill")!, 1090, 690, 0.6f);
        view.Place(art.Find("action_jump")!, 1200, 590, 0.6f);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "art-battle.png"), PngFile.Encode(1280, 720, view.ToRgba()));

        var menu = new SceneMock(960, 540);
        menu.Place(art.Find("menu_backdrop")!, 480, 270);
        menu.Place(art.Find("panel_frame")!, 480, 500, 0.7f);
        menu.Place(art.Find("button_focused")!, 480, 250, 0.6f);
        menu.Place(art.Find("button_normal")!, 480, 320, 0.6f);
        menu.Place(art.Find("button_pressed")!, 480, 390, 0.6f);
        for (var i = 0; i < 4; i++)
            menu.Place(art.Find(ArtCatalogue.ShowName(Roster.Characters[i]))!, 150 + i * 220, 520, 0.6f);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "art-menu.png"), PngFile.Encode(960, 540, menu.ToRgba()));

        Assert.True(File.Exists(Path.Combine(Path.GetTempPath(), "art-battle.png")));
    }

    [Fact]
    public void Png_chunks_carry_the_standard_crc()
    {
        // The CRC-32 of "IEND" with no body is fixed by the format.
        var png = PngFile.Encode(1, 1, [1, 2, 3, 4]);
        var tail = png.AsSpan(png.Length - 4);
        Assert.Equal(0xAE426082u, BinaryPrimitives.ReadUInt32BigEndian(tail));
    }

    private static byte[] DecodeUnfiltered(byte[] png, int width, int height)
    {
        var offset = 8;
        using var packed = new MemoryStream();
        while (offset < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            var body = png.AsSpan(offset + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            Assert.Equal(PngFile.Crc32(png.AsSpan(offset + 4, length + 4)) ^ 0xFFFFFFFFu, crc);
            if (type == "IDAT")
                packed.Write(body);
            offset += length + 12;
        }

        packed.Position = 0;
        using var zlib = new ZLibStream(packed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (width * 4 + 1)]);
            Array.Copy(rows, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }

        return rgba;
    }
}
