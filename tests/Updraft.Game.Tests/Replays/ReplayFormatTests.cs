/*
 * Checks that ReplayFormat writes a replay it can read back unchanged, and that it refuses a
 * damaged, foreign or impossible file with a named problem instead of an exception. The tests take
 * Sample, turn it into bytes with ReplayFormat.Write, alter the replay before that step or the
 * bytes after it, and look at what ReplayFormat.Read returns. The offsets used come from one
 * layout: an eight-byte mark, a two-byte version at 8, a four-byte body length at 10, the body
 * from 14 and a 32-byte SHA-256 at the end. The hash covers header and body, so a change meant to
 * reach the checks behind it has to go through Rehashed.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Replays;

namespace Updraft.Game.Tests.Replays;

public sealed class ReplayFormatTests
{
    /// <summary>
    /// The header is 8 + 2 + 4 bytes. A field added to it would move this value and the literal
    /// offsets 8 and 10 in the helpers.
    /// </summary>
    private const int BodyStart = 14;

    /// <summary>A small replay: a person on keys left against a computer, three runs of input, two marks, a ranking.</summary>
    private static Replay Sample(Func<Replay, Replay>? change = null)
    {
        // One push is a full 127 and the other has a negative part, so both the sign and the size
        // of a movement have to survive the trip.
        var walking = new FightFrame { P1 = new SeatActions(127, 0, FightButtons.None) };
        var jumping = new FightFrame { P1 = new SeatActions(-64, 127, FightButtons.Jump | FightButtons.Parry) };
        // The seed is negative and too large for 32 bits, and the seats skip P2, so a narrowed
        // field or a seat stored by its position would show up as a difference. The runs make 70 +
        // 300 + 1 = 371 frames, and both marks, at 60 and 120, fall inside them.
        var replay = new Replay
        {
            Build = "1.0.0 0123456789abcdef",
            Seed = -4_000_000_123,
            Stock = 3,
            Seats =
            [
                new ReplaySeat(PlayerIndex.P1, SeatKind.Person, ReplayDevice.KeysLeft, 0, CharacterName.drokk),
                new ReplaySeat(PlayerIndex.P3, SeatKind.Computer, ReplayDevice.None, 7, CharacterName.zelto),
            ],
            Frames = [new FrameRun(default, 70), new FrameRun(walking, 300), new FrameRun(jumping with { Paused = true }, 1)],
            Marks =
            [
                new StateMark(60, FighterMark.Absent, FighterMark.Absent, FighterMark.Absent, FighterMark.Absent, 0, 0),
                new StateMark(120, new FighterMark(true, 1, 2, 3, 3, 1), FighterMark.Absent, new FighterMark(true, 65535, 0, 9, 2, 7), FighterMark.Absent, 2, 4242),
            ],
            Ranking = [PlayerIndex.P3, PlayerIndex.P1],
            Finished = true,
        };
        return change is null ? replay : change(replay);
    }

    /// <summary>
    /// A null argument keeps the value of r, so an empty list has to be passed explicitly to clear
    /// something, as the case without a ranking does. Takeovers are not carried over; Taken builds
    /// the replays that have them.
    /// </summary>
    private static Replay With(Replay r, string? build = null, int? stock = null, IReadOnlyList<ReplaySeat>? seats = null,
        IReadOnlyList<FrameRun>? frames = null, IReadOnlyList<StateMark>? marks = null, IReadOnlyList<PlayerIndex>? ranking = null, bool? finished = null) =>
        new()
        {
            Build = build ?? r.Build, Seed = r.Seed, Stock = stock ?? r.Stock, Seats = seats ?? r.Seats, Frames = frames ?? r.Frames,
            Marks = marks ?? r.Marks, Ranking = ranking ?? r.Ranking, Finished = finished ?? r.Finished,
        };

    /// <summary>Recomputes the trailing hash, as someone crafting a file would.</summary>
    private static byte[] Rehashed(byte[] file)
    {
        // The body's length is worked out from the array's size, so the caller may have lengthened
        // or shortened the body first. Fewer than 46 bytes (14 of header, 32 of hash) would make
        // it negative.
        var length = file.Length - BodyStart - 32;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), (uint)length);
        // This must follow the write of the length, because the hash covers the header too. The
        // array is changed in place, so callers hand in one of their own.
        SHA256.HashData(file.AsSpan(0, BodyStart + length), file.AsSpan(BodyStart + length));
        return file;
    }

    [Fact]
    public void A_written_replay_reads_back_as_it_was()
    {
        var replay = Sample();
        var read = ReplayFormat.Read(ReplayFormat.Write(replay));

        Assert.True(read.Ok, read.Message);
        var back = read.Replay!;
        Assert.Equal(replay.Build, back.Build);
        Assert.Equal(replay.Seed, back.Seed);
        Assert.Equal(replay.Stock, back.Stock);
        // The lists are compared element by element, which works only while seats, runs, marks and
        // takeovers compare by value.
        Assert.Equal(replay.Seats, back.Seats);
        Assert.Equal(replay.Frames, back.Frames);
        Assert.Equal(replay.Marks, back.Marks);
        Assert.Equal(replay.Ranking, back.Ranking);
        Assert.True(back.Finished);
        Assert.Equal(371, back.FrameCount);
    }

    /// <summary>
    /// The seat entry has the same size for a person and a computer, so the whole difference in
    /// length is input: 3 runs × 3 bytes = 9.
    /// </summary>
    [Fact]
    public void Only_the_people_seats_take_room_in_the_input()
    {
        var one = ReplayFormat.Write(Sample()).Length;
        var two = ReplayFormat.Write(Sample(r => With(r, seats: [r.Seats[0], r.Seats[1] with { Kind = SeatKind.Person, Device = ReplayDevice.Pad1, Level = 0 }]))).Length;
        // Three runs, three bytes each for the second person.
        Assert.Equal(one + 9, two);
    }

    /// <summary>
    /// Each entry holds a name for the failure text, a change to the bytes and the expected
    /// problem. A file shorter than its header claims is Truncated, while a longer one is Corrupt.
    /// The last three entries get a matching length and hash, so only the reading of the body can
    /// refuse them. The final one keeps 30 body bytes: one for the build's length, 22 of build text
    /// and seven of the eight-byte field after it, so it ends inside a field.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, ReplayProblem> DamagedFiles => new()
    {
        { "empty", _ => [], ReplayProblem.Truncated },
        { "only the mark", f => f[..8], ReplayProblem.Truncated },
        { "cut inside the header", f => f[..11], ReplayProblem.Truncated },
        { "cut in the middle", f => f[..(f.Length / 2)], ReplayProblem.Truncated },
        { "last byte missing", f => f[..^1], ReplayProblem.Truncated },
        { "a byte of the body flipped", f => Flip(f, BodyStart + 12), ReplayProblem.Corrupt },
        { "a byte of the hash flipped", f => Flip(f, f.Length - 1), ReplayProblem.Corrupt },
        { "a byte more at the end", f => [.. f, 0], ReplayProblem.Corrupt },
        { "length says more than there is", f => SetLength(f, 1_000_000), ReplayProblem.Truncated },
        { "format version 0", f => SetVersion(f, 0), ReplayProblem.Corrupt },
        { "format version from the future", f => SetVersion(f, Replay.CurrentVersion + 1), ReplayProblem.NewerVersion },
        { "a picture", _ => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13], ReplayProblem.Foreign },
        { "a text file", _ => "seed 12 stock 3\n"u8.ToArray(), ReplayProblem.Foreign },
        { "the mark in lower case", f => Lower(f), ReplayProblem.Foreign },
        { "trailing bytes inside a rehashed body", f => Rehashed([.. f[..^32], 7, .. f[^32..]]), ReplayProblem.Corrupt },
        { "a build identity that is not text, rehashed", f => Rehashed(Flip(f, BodyStart + 1, 0xFF)), ReplayProblem.Corrupt },
        { "a body cut short but rehashed", f => Rehashed([.. f[..(BodyStart + 30)], .. f[^32..]]), ReplayProblem.Corrupt },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_is_refused_with_its_problem(string what, Func<byte[], byte[]> damage, ReplayProblem problem)
    {
        // Write gives a fresh array for each case, so a change to the bytes cannot leak into the
        // next one.
        var read = ReplayFormat.Read(damage(ReplayFormat.Write(Sample())));
        Assert.False(read.Ok, what);
        Assert.Equal(problem, read.Problem);
        Assert.False(string.IsNullOrWhiteSpace(read.Message));
        Assert.DoesNotContain('\n', read.Message);
    }

    /// <summary>
    /// These replays go through Write itself, so length and hash are right and only the values can
    /// be refused. The last item is a word the message must contain, which shows that the intended
    /// check spoke. The case with one seat shortens the ranking as well, so the missing player is
    /// not a second error. The two cases with a single run of 5 frames also leave the marks at 60
    /// and 120 past the end, so they need the run to be reported before the marks.
    /// </summary>
    public static TheoryData<string, Func<Replay, Replay>, string> WellFormedButImpossible => new()
    {
        { "stock 0", r => With(r, stock: 0), "stock" },
        { "stock 16", r => With(r, stock: 16), "stock" },
        { "one seat", r => With(r, seats: [r.Seats[0]], ranking: [PlayerIndex.P1]), "seats" },
        { "five seats", r => With(r, seats: [.. r.Seats, .. r.Seats, r.Seats[0]]), "seats" },
        { "seats out of order", r => With(r, seats: [r.Seats[1], r.Seats[0]]), "slot order" },
        { "a seat of nobody", r => With(r, seats: [r.Seats[0], r.Seats[1] with { Kind = SeatKind.Nobody }]), "kind" },
        { "an unknown character", r => With(r, seats: [r.Seats[0], r.Seats[1] with { Character = CharacterName.non }]), "character" },
        { "computer level 10", r => With(r, seats: [r.Seats[0], r.Seats[1] with { Level = 10 }]), "level" },
        { "an unknown device", r => With(r, seats: [r.Seats[0] with { Device = (ReplayDevice)200 }, r.Seats[1]]), "device" },
        { "an empty run", r => With(r, frames: [.. r.Frames, new FrameRun(default, 0)]), "empty run" },
        { "an unknown button", r => With(r, frames: [new FrameRun(new FightFrame { P1 = new SeatActions(0, 0, (FightButtons)0x80) }, 5)]), "no device" },
        { "movement past a full stick", r => With(r, frames: [new FrameRun(new FightFrame { P1 = new SeatActions(-128, 0, FightButtons.None) }, 5)]), "no device" },
        { "marks out of order", r => With(r, marks: [r.Marks[1], r.Marks[0]]), "out of order" },
        { "a mark past the end", r => With(r, marks: [r.Marks[0] with { Frame = 6000 }]), "out of order" },
        { "a ranking naming one player twice", r => With(r, ranking: [PlayerIndex.P1, PlayerIndex.P1]), "twice" },
        { "a ranking naming a player who did not play", r => With(r, ranking: [PlayerIndex.P1, PlayerIndex.P2]), "twice" },
        { "a finished match without a ranking", r => With(r, ranking: []), "ranking" },
        { "an unfinished match with a ranking", r => With(r, finished: false), "ranking" },
        { "a computer's seat handed to the computer", r => Taken(r, new SeatTakeover(PlayerIndex.P3, 100, 5)), "no person played" },
        { "a seat handed over twice", r => Taken(r, new SeatTakeover(PlayerIndex.P1, 100, 5), new SeatTakeover(PlayerIndex.P1, 200, 5)), "twice" },
        { "a takeover after the last frame", r => Taken(r, new SeatTakeover(PlayerIndex.P1, 372, 5)), "out of range" },
        { "a takeover at computer level 10", r => Taken(r, new SeatTakeover(PlayerIndex.P1, 100, 10)), "out of range" },
    };

    /// <summary>
    /// The two numbers of a takeover are its frame and the computer's level. The cases accept frame
    /// 371, which is the sample's frame count, and refuse 372; level 5 is accepted and level 10
    /// refused.
    /// </summary>
    private static Replay Taken(Replay r, params SeatTakeover[] takeovers) => new()
    {
        Build = r.Build, Seed = r.Seed, Stock = r.Stock, Seats = r.Seats, Frames = r.Frames, Marks = r.Marks, Ranking = r.Ranking,
        Finished = r.Finished, Takeovers = takeovers,
    };

    [Fact]
    public void A_seat_the_computer_took_over_reads_back_and_a_file_of_the_format_before_reads_with_none()
    {
        // Frame 371 is the highest the sample allows, so this also pins the upper end of the range
        // as included.
        var taken = Taken(Sample(), new SeatTakeover(PlayerIndex.P1, 371, 5));
        var read = ReplayFormat.Read(ReplayFormat.Write(taken));
        Assert.True(read.Ok, read.Message);
        Assert.Equal([new SeatTakeover(PlayerIndex.P1, 371, 5)], read.Replay!.Takeovers);

        // Format 1 ended with the ranking: the same file without the takeovers' count, marked version 1.
        var file = ReplayFormat.Write(Sample());
        // Cutting at ^33 and going on from ^32 drops the one byte before the hash, which is the
        // takeovers' count of zero. Rehashed has to come last, since both the version and the
        // body's length have changed by then.
        var older = Rehashed(SetVersion([.. file[..^33], .. file[^32..]], 1));
        var old = ReplayFormat.Read(older);
        Assert.True(old.Ok, old.Message);
        Assert.Empty(old.Replay!.Takeovers);
        Assert.Equal(Sample().Ranking, old.Replay.Ranking);
    }

    [Theory]
    [MemberData(nameof(WellFormedButImpossible))]
    public void A_file_whose_values_no_match_could_have_is_damaged(string what, Func<Replay, Replay> change, string named)
    {
        var read = ReplayFormat.Read(ReplayFormat.Write(change(Sample())));
        Assert.False(read.Ok, what);
        Assert.Equal(ReplayProblem.Corrupt, read.Problem);
        Assert.Contains(named, read.Message);
    }

    [Fact]
    public void A_frame_count_that_the_runs_do_not_reach_is_damaged()
    {
        var file = ReplayFormat.Write(Sample());
        // The frame total sits right after the two seats (five bytes each).
        var build = file[BodyStart];
        // With the sample's 22-byte build this gives 14 + 1 + 22 + 8 + 3 + 10 = 58. The build's
        // length is read from the file, so a different build text does not break the sum.
        var total = BodyStart + 1 + build + 8 + 1 + 1 + 1 + 2 * 5;
        // The runs still make 371 frames, so the claim is wrong by just one.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(total), 372);
        var read = ReplayFormat.Read(Rehashed(file));
        Assert.Equal(ReplayProblem.Corrupt, read.Problem);
        Assert.Contains("add up", read.Message);
    }

    [Fact]
    public void A_claim_of_more_runs_than_the_file_holds_is_refused_before_anything_is_made_for_them()
    {
        var file = ReplayFormat.Write(Sample());
        var build = file[BodyStart];
        var runs = BodyStart + 1 + build + 8 + 1 + 1 + 1 + 2 * 5 + 4;
        // The frame total is raised together with the run count, so the two claims agree with each
        // other and only the size of the file contradicts them. A reader that reserved room by the
        // count first would do so for MaxFrames runs.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(runs - 4), (uint)ReplayFormat.MaxFrames);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(runs), (uint)ReplayFormat.MaxFrames);
        var read = ReplayFormat.Read(Rehashed(file));
        Assert.Equal(ReplayProblem.Corrupt, read.Problem);
        Assert.Contains("more runs", read.Message);
    }

    [Fact]
    public void Every_cut_of_a_file_and_every_flipped_bit_of_its_header_is_refused_without_throwing()
    {
        var file = ReplayFormat.Write(Sample());
        // Length 0 is tried too, and the full length is left out because that file is valid.
        for (var length = 0; length < file.Length; length++)
            Assert.False(ReplayFormat.Read(file.AsSpan(0, length)).Ok, $"cut at {length}");
        // That is 14 × 8 = 112 flips, one at a time. The hash is not renewed, so a flip that
        // happens to give a plausible header still fails against it.
        for (var bit = 0; bit < BodyStart * 8; bit++)
        {
            var flipped = (byte[])file.Clone();
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.False(ReplayFormat.Read(flipped).Ok, $"bit {bit}");
        }
    }

    /// <summary>
    /// With the default of 0 the byte is XORed with a value other than zero, which changes it
    /// whatever it was. For that reason this helper cannot set a byte to 0.
    /// </summary>
    private static byte[] Flip(byte[] file, int at, byte to = 0)
    {
        var copy = (byte[])file.Clone();
        copy[at] = to == 0 ? (byte)(copy[at] ^ 0x5A) : to;
        return copy;
    }

    /// <summary>
    /// Works on a copy and leaves the hash as it was, so the file is wrong in both places.
    /// </summary>
    private static byte[] SetLength(byte[] file, uint length)
    {
        var copy = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(10), length);
        return copy;
    }

    /// <summary>
    /// Leaves the hash stale; wrap the result in Rehashed when the version alone should decide.
    /// </summary>
    private static byte[] SetVersion(byte[] file, ushort version)
    {
        var copy = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(8), version);
        return copy;
    }

    /// <summary>
    /// The mark is the first eight bytes. Only its letters change, so the file differs from a real
    /// one by case alone.
    /// </summary>
    private static byte[] Lower(byte[] file)
    {
        var copy = (byte[])file.Clone();
        for (var i = 0; i < 8; i++)
            copy[i] = (byte)char.ToLowerInvariant((char)copy[i]);
        return copy;
    }
}
