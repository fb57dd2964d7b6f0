using System.Buffers.Binary;
using System.IO.Compression;
using Updraft.Game.Content.Art;

namespace Updraft.Game.Tests.Content.Art;

public class ContactSheetTests
{
    [Fact]
    public void Every_sprite_goes_onto_a_contact_sheet_that_decodes_back_to_the_same_pixels()
    {
        var catalogue = ArtCatalogue.Shared;
        var sheet = new ContactSheet(1400, Palette.SkyMid);
        var zoomed = new ContactSheet(1400, Palette.SkyMid);
        foreach (var character in CharacterArt.Characters)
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
