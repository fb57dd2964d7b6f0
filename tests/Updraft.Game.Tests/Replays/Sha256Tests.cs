/*
 * Holds Sha256, the game's own hash, to published values and to the platform's SHA256, whose name
 * differs only in case, and checks that it refuses a destination that is too short.
 */
using System.Security.Cryptography;
using System.Text;
using Updraft.Game.Replays;

namespace Updraft.Game.Tests.Replays;

public sealed class Sha256Tests
{
    /// <summary>
    /// The longest message has 56 bytes, one too many for the padding and length to fit in its
    /// 64-byte block.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Known_messages_hash_to_their_published_values(string message, string hash)
    {
        var found = new byte[Sha256.HashBytes];
        Sha256.HashData(Encoding.ASCII.GetBytes(message), found);
        Assert.Equal(hash, Convert.ToHexStringLower(found));
    }

    // Lengths around the block (64 bytes) and the room its tail leaves for the length (55/56), and a replay-sized one.
    [Theory]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(40_000)]
    public void Every_length_hashes_as_the_platforms_sha256(int length)
    {
        var data = new byte[length];
        // Seeding with the length gives the same bytes on each run, so a failing length can be
        // repeated.
        new Random(length).NextBytes(data);
        var found = new byte[Sha256.HashBytes];

        Sha256.HashData(data, found);

        Assert.Equal(SHA256.HashData(data), found);
    }

    /// <summary>
    /// A hash takes 32 bytes, so 31 is the closest size that must fail.
    /// </summary>
    [Fact]
    public void Too_small_a_place_for_the_hash_is_refused() =>
        Assert.Throws<ArgumentException>(() => Sha256.HashData([1, 2, 3], new byte[31]));
}
