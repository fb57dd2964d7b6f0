/*
 * Tests the sheet that packs sprites into one picture and the PNG encoder that stores it.
 * DecodeUnfiltered is a small independent reader that undoes the encoding, and ArtSheetsTests uses
 * it too.
 */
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
        foreach (var character in Roster.Characters)
        {
            foreach (var clip in catalogue.ClipsOf(character))
            {
                foreach (var frame in clip.Frames)
                    sheet.Add(frame);
            }
            sheet.NewRow();
        }
        foreach (var name in catalogue.SpriteNames.Order(StringComparer.Ordinal))
            sheet.Add(catalogue.Find(name)!);

        var rgba = sheet.ToRgba(out var height);
        var png = PngFile.Encode(1400, height, rgba);

        Assert.Equal(rgba, DecodeUnfiltered(png, 1400, height));
    }

    [Fact]
    public void A_sprite_wider_than_the_sheet_is_refused_and_the_sheet_can_be_made_wide_enough()
    {
        var sky = ArtCatalogue.Shared.Find("battle_sky")!;
        var narrow = new ContactSheet(sky.Width, Palette.SkyMid);

        // A sheet exactly as wide as the sprite is still too narrow, because the gaps at the sides
        // need room; WidthFor includes them.
        Assert.Throws<ArgumentException>(() => narrow.Add(sky));
        Assert.Throws<ArgumentOutOfRangeException>(() => narrow.Add(sky, zoom: 0));
        var wide = new ContactSheet(ContactSheet.WidthFor(sky, 2), Palette.SkyMid);
        wide.Add(sky, 2);
        // The doubled height plus a gap of 6 above and 6 below.
        Assert.Equal((sky.Height * 2) + 12, wide.Height);
    }

    [Fact]
    public void Png_chunks_carry_the_standard_crc()
    {
        // The CRC-32 of "IEND" with no body is fixed by the format.
        var png = PngFile.Encode(1, 1, [1, 2, 3, 4]);
        var tail = png.AsSpan(png.Length - 4);
        Assert.Equal(0xAE426082u, BinaryPrimitives.ReadUInt32BigEndian(tail));
    }

    /// <summary>
    /// Reads only 8-bit RGBA files whose rows use no filter, and asserts the checksum of each chunk
    /// on the way.
    /// </summary>
    internal static byte[] DecodeUnfiltered(byte[] png, int width, int height)
    {
        var offset = 8;
        using var packed = new MemoryStream();
        while (offset < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            var body = png.AsSpan(offset + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            // The checksum covers type and body but not the length. Crc32 returns the running
            // value, so the final inversion is done here.
            Assert.Equal(PngFile.Crc32(png.AsSpan(offset + 4, length + 4)) ^ 0xFFFFFFFFu, crc);
            // The compressed stream may be split over several IDAT chunks, so their bodies are
            // joined before unpacking.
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
            // Each row is preceded by a filter byte, where 0 means plain pixels. At width 2 rows
            // lie 9 bytes apart, so row 1's pixels are copied from byte 10 to byte 8.
            Assert.Equal(0, rows[y * (width * 4 + 1)]);
            Array.Copy(rows, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }

        return rgba;
    }
}
