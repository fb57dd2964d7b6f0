/*
 * Encodes one small clip and reads the bytes back at fixed offsets, header first and samples
 * after, to check the WAV layout and the conversion to 16 bits.
 */
using System.Buffers.Binary;
using System.Text;
using Updraft.Game.Content.Audio;

namespace Updraft.Game.Tests.Content.Audio;

public class WavWriterTests
{
    [Fact]
    public void A_clip_becomes_a_16_bit_stereo_wav_with_clamped_samples()
    {
        // Six interleaved samples in two channels are three frames, or 12 bytes after the 44-byte
        // header.
        var clip = new PcmClip("probe", [0f, 1f, -1f, 0.5f, 2f, -3f], 44100, 2);

        var bytes = WavWriter.Encode(clip);

        Assert.Equal(44 + 12, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        // The RIFF size leaves out its own 8 bytes of tag and size.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(44100 * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        // As the game's own 16-bit sound: −1 is the lowest step, beyond ±1 clamped.
        short[] expected = [0, 32767, -32768, 16384, 32767, -32768];
        // With -1 at -32768, +1 would need 32768, one more than a short holds, so it stops at
        // 32767 just as 2 does.
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)));
    }
}
