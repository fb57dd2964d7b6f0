/*
 * Converts a Replay to the bytes of a replay file and back, and reports unreadable bytes as a
 * problem with a message instead of an exception. Write builds the body in memory first, because
 * the header in front of it holds its length, and then hashes header and body together. Read
 * checks that envelope from the outside in and only then lets ReadBody walk the body through a
 * BodyReader, field by field in the order Write put them down. The body has no field names or
 * tags, so a change to one side needs the same change on the other, and a new layout needs a new
 * version number with a branch for the old one.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Updraft.Game.Core;
using Updraft.Game.Input;

namespace Updraft.Game.Replays;

/// <summary>Why a replay file could not be read.</summary>
public enum ReplayProblem
{
    None = 0,

    /// <summary>The file ends before its own length says it should.</summary>
    Truncated,

    /// <summary>The bytes do not add up: wrong checksum, values out of range, or bytes past the end.</summary>
    Corrupt,

    /// <summary>Bigger than any replay could be (<see cref="ReplayFormat.MaxFileBytes"/>).</summary>
    TooLarge,

    /// <summary>Not a replay of this game at all.</summary>
    Foreign,

    /// <summary>A replay written by a later version of the game, in a format this build does not know.</summary>
    NewerVersion,
}

/// <summary>A replay read from bytes, or the problem with them in one line.</summary>
public sealed record ReplayReadResult(Replay? Replay, ReplayProblem Problem, string Message)
{
    /// <summary>
    /// Read returns either a replay with the problem None and an empty message, or no replay with a
    /// problem and its message, so testing the replay is enough.
    /// </summary>
    public bool Ok => Replay is not null;
}

/// <summary>
/// The replay file: an 8-byte mark, the format version, the length of the body, the body, and a SHA-256 over all that
/// comes before it. The body holds the set-up, the input as runs of identical frames (only the recorded seats' bytes),
/// the state marks and the ranking, little-endian throughout. Reading checks every length and range before it trusts
/// a value, so no file, however made, can make it allocate more than the file's own size suggests or throw.
/// </summary>
public static class ReplayFormat
{
    /// <summary>Largest file accepted: far above any real match (an hour of four people is well under 1 MB).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Most frames a replay may hold: a day of play.</summary>
    public const long MaxFrames = 60L * 60 * 60 * 24;

    /// <summary>The file name ending of a replay.</summary>
    public const string Extension = ".updraft-replay";

    /// <summary>
    /// Mark at offset 0, version at 8, body length at 10, so the body starts at offset 14. Read and
    /// Write use the offsets 8 and 10 directly and must change along with this sum.
    /// </summary>
    private const int HeaderBytes = 8 + 2 + 4;
    private const int HashBytes = 32;
    /// <summary>
    /// The value of a run's flag byte when its frames are paused; 0 is the only other value the
    /// reader accepts.
    /// </summary>
    private const byte Paused = 1;

    /// <summary>Highest computer level a seat can have.</summary>
    public const int MaxLevel = 9;

    private static ReadOnlySpan<byte> Mark => "UPDRPLAY"u8;

    /// <summary>The file's bytes for <paramref name="replay"/>.</summary>
    public static byte[] Write(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        using var body = new MemoryStream();
        // The writer is closed at the end of this block so that everything is flushed before the
        // body's length is taken, and leaveOpen keeps the stream usable after that.
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            var build = Encoding.UTF8.GetBytes(replay.Build);
            // The limit counts UTF-8 bytes, not characters, and at 80 it also guarantees that the
            // length fits the single byte written for it.
            if (build.Length > Replay.MaxBuildLength)
                throw new ArgumentException($"A build identity is at most {Replay.MaxBuildLength} bytes", nameof(replay));
            w.Write((byte)build.Length);
            w.Write(build);
            w.Write(replay.Seed);
            w.Write((byte)replay.Stock);
            w.Write(replay.Finished ? (byte)1 : (byte)0);
            w.Write((byte)replay.Seats.Count);
            foreach (var seat in replay.Seats)
            {
                w.Write((byte)seat.Player);
                w.Write((byte)seat.Kind);
                w.Write((byte)seat.Device);
                w.Write(seat.Level);
                w.Write((byte)seat.Character);
            }
            // The slot list itself is not stored. The reader works it out again from the seats, so
            // both sides must use RecordedSlots or the input bytes would be assigned to the wrong
            // seats.
            var recorded = RecordedSlots(replay.Seats);
            // The total repeats what the run counts add up to, which lets the reader bound its
            // allocation before the runs and compare the sum after them.
            w.Write((uint)replay.FrameCount);
            w.Write((uint)replay.Frames.Count);
            foreach (var run in replay.Frames)
            {
                // One run costs its count (one byte up to 127 frames), a flag byte and three bytes
                // per recorded slot: with two people, 100 identical frames take 1 + 1 + 6 = 8
                // bytes.
                WriteCount(w, (uint)run.Count);
                w.Write(run.Frame.Paused ? Paused : (byte)0);
                foreach (var slot in recorded)
                {
                    var actions = run.Frame[slot];
                    w.Write(actions.MoveX);
                    w.Write(actions.MoveY);
                    w.Write((byte)actions.Pressed);
                }
            }
            w.Write((uint)replay.Marks.Count);
            foreach (var mark in replay.Marks)
            {
                // The mark's number is stored rather than its frame, which keeps it short: at an
                // interval of 60, frame 120 is written as 2. The division drops any remainder, so
                // only frames on the interval come back unchanged.
                WriteCount(w, (uint)(mark.Frame / StateMark.Interval));
                byte present = 0;
                for (var slot = 0; slot < FightFrame.Seats; slot++)
                {
                    // One bit per slot tells the reader which fighters follow: slots 0 and 2 give
                    // 1 + 4 = 5. Absent fighters take no further bytes, present ones eight each.
                    if (mark[slot].Present)
                        present |= (byte)(1 << slot);
                }
                w.Write(present);
                for (var slot = 0; slot < FightFrame.Seats; slot++)
                {
                    var fighter = mark[slot];
                    if (!fighter.Present)
                        continue;
                    w.Write(fighter.Position);
                    w.Write(fighter.Velocity);
                    w.Write(fighter.Energy);
                    w.Write(fighter.Lives);
                    w.Write(fighter.State);
                }
                w.Write(mark.Projectiles);
                w.Write(mark.ProjectileHash);
            }
            w.Write((byte)replay.Ranking.Count);
            foreach (var player in replay.Ranking)
                w.Write((byte)player);
            // Takeovers come last because format 1 ends with the ranking; its files can then be
            // read by the same code up to this point.
            w.Write((byte)replay.Takeovers.Count);
            foreach (var takeover in replay.Takeovers)
            {
                w.Write((byte)takeover.Player);
                WriteCount(w, (uint)takeover.Frame);
                w.Write(takeover.Level);
            }
        }

        var length = (int)body.Length;
        var file = new byte[HeaderBytes + length + HashBytes];
        Mark.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), Replay.CurrentVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), (uint)length);
        // GetBuffer returns the stream's whole backing array, which may be longer than what was
        // written, so it is cut to the body's length.
        body.GetBuffer().AsSpan(0, length).CopyTo(file.AsSpan(HeaderBytes));
        // The hash covers the header too, so a changed version or length is noticed as well as a
        // changed body.
        Sha256.HashData(file.AsSpan(0, HeaderBytes + length), file.AsSpan(HeaderBytes + length));
        return file;
    }

    /// <summary>Reads a replay from the whole content of a file; never throws for bad bytes.</summary>
    public static ReplayReadResult Read(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileBytes)
            return Fail(ReplayProblem.TooLarge, Invariant($"is {data.Length} bytes, more than a replay can be ({MaxFileBytes} bytes)"));
        // Only as much of the mark as the data can hold is compared, so an empty file or one that
        // stops after "UPDR" is reported as truncated below, not as foreign.
        var markLength = Math.Min(data.Length, Mark.Length);
        if (!data[..markLength].SequenceEqual(Mark[..markLength]))
            return Fail(ReplayProblem.Foreign, "is not an Updraft replay");
        if (data.Length < HeaderBytes)
            return Fail(ReplayProblem.Truncated, "is cut short: it ends inside its header");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
        if (version == 0)
            return Fail(ReplayProblem.Corrupt, "is damaged: its format version is 0");
        // Tested before the length and the checksum, since a later format need not keep anything
        // beyond the version where this one has it.
        if (version > Replay.CurrentVersion)
            return Fail(ReplayProblem.NewerVersion, Invariant($"was written by a newer version of Updraft (replay format {version}; this build reads up to {Replay.CurrentVersion})"));
        // Widened to long so that a claimed length near 4 GB cannot overflow the sum below.
        var length = (long)BinaryPrimitives.ReadUInt32LittleEndian(data[10..]);
        var expected = HeaderBytes + length + HashBytes;
        if (data.Length < expected)
            return Fail(ReplayProblem.Truncated, Invariant($"is cut short: {data.Length} of its {expected} bytes are there"));
        // From here the data is exactly as long as expected, and that is at most MaxFileBytes, so
        // the casts to int below lose nothing.
        if (data.Length > expected)
            return Fail(ReplayProblem.Corrupt, Invariant($"is damaged: {data.Length - expected} bytes follow its end"));
        Span<byte> hash = stackalloc byte[HashBytes];
        Sha256.HashData(data[..(int)(HeaderBytes + length)], hash);
        if (!hash.SequenceEqual(data.Slice((int)(HeaderBytes + length), HashBytes)))
            return Fail(ReplayProblem.Corrupt, "is damaged: its checksum does not match its content");
        // A matching checksum only shows that the bytes are those that were hashed, so ReadBody
        // still checks each value. Its one way to refuse is DamagedReplayException, whose text
        // completes the message here.
        try
        {
            var replay = ReadBody(new BodyReader(data.Slice(HeaderBytes, (int)length)), version);
            return new ReplayReadResult(replay, ReplayProblem.None, "");
        }
        catch (DamagedReplayException e)
        {
            return Fail(ReplayProblem.Corrupt, $"is damaged: {e.Message}");
        }
    }

    private static Replay ReadBody(BodyReader r, int version)
    {
        var buildLength = r.Byte();
        if (buildLength > Replay.MaxBuildLength)
            throw new DamagedReplayException("its build identity is too long");
        var build = r.Text(buildLength);
        var seed = r.Long();
        var stock = r.Byte();
        if (stock is < MatchSetup.MinLives or > MatchSetup.MaxLives)
            throw new DamagedReplayException(Invariant($"its stock {stock} is not between {MatchSetup.MinLives} and {MatchSetup.MaxLives}"));
        var finished = r.Byte() switch
        {
            0 => false,
            1 => true,
            _ => throw new DamagedReplayException("its end flag is neither finished nor unfinished"),
        };
        var seatCount = r.Byte();
        if (seatCount is < 2 or > FightFrame.Seats)
            throw new DamagedReplayException(Invariant($"it has {seatCount} seats, not two to four"));
        var seats = new ReplaySeat[seatCount];
        for (var i = 0; i < seatCount; i++)
        {
            var player = r.Byte();
            // Slots must strictly rise, which rules out duplicates too: 0, 2, 3 passes, 0, 2, 2
            // does not. The first seat has no predecessor to compare with.
            if (player >= FightFrame.Seats || (i > 0 && player <= (byte)seats[i - 1].Player))
                throw new DamagedReplayException("its seats are not in slot order");
            var kind = (SeatKind)r.Byte();
            if (kind is not (SeatKind.Person or SeatKind.Computer))
                throw new DamagedReplayException(Invariant($"seat {i + 1} has an unknown kind"));
            var device = (ReplayDevice)r.Byte();
            if (!Enum.IsDefined(device))
                throw new DamagedReplayException(Invariant($"seat {i + 1} has an unknown device"));
            var level = r.Byte();
            if (level > MaxLevel)
                throw new DamagedReplayException(Invariant($"seat {i + 1} has computer level {level}"));
            var character = (CharacterName)r.Byte();
            if (!Roster.Contains(character))
                throw new DamagedReplayException(Invariant($"seat {i + 1} has an unknown character"));
            seats[i] = new ReplaySeat((PlayerIndex)player, kind, device, level, character);
        }
        var recorded = RecordedSlots(seats);

        var total = r.UInt();
        // This cap also keeps every later run count within an int, as no run may exceed the total.
        if (total > MaxFrames)
            throw new DamagedReplayException(Invariant($"it claims {total} frames, more than a day of play"));
        var runCount = r.UInt();
        // The smallest a run can be: one count byte, one flag byte and three bytes per recorded
        // slot.
        var runBytes = 2 + 3 * recorded.Length;
        // Checked before the array is allocated. Each run holds at least one frame, and with two
        // recorded seats 100 bytes left have room for 100 / 8 = 12 runs at most.
        if (runCount > total || runCount > r.Remaining / runBytes)
            throw new DamagedReplayException("its input holds more runs than it has room for");
        var runs = new FrameRun[runCount];
        long sum = 0;
        for (var i = 0; i < runCount; i++)
        {
            var count = r.Count();
            if (count == 0)
                throw new DamagedReplayException("its input has an empty run");
            sum += count;
            // Tested inside the loop, so a run that overshoots is refused before it is cast to int
            // and stored.
            if (sum > total)
                throw new DamagedReplayException("its input runs add up to more frames than it claims");
            var flags = r.Byte();
            if (flags > Paused)
                throw new DamagedReplayException("a frame of its input has unknown flags");
            var frame = new FightFrame { Paused = flags == Paused };
            foreach (var slot in recorded)
            {
                var x = r.SByte();
                var y = r.SByte();
                var pressed = (FightButtons)r.Byte();
                // An axis runs from −127 to 127, so −128, which an sbyte could also hold, is
                // refused along with any button bit outside FightButtons.All.
                if (x < -127 || y < -127 || (pressed & ~FightButtons.All) != 0)
                    throw new DamagedReplayException("a frame of its input holds values no device gives");
                frame = frame.With(slot, new SeatActions(x, y, pressed));
            }
            runs[i] = new FrameRun(frame, (int)count);
        }
        // The loop has already refused a larger sum, so this catches runs that fall short of the
        // total.
        if (sum != total)
            throw new DamagedReplayException("its input runs do not add up to the frames it claims");

        var markCount = r.UInt();
        // The extra one is for a mark at frame 0: at an interval of 60, 150 frames allow 150 / 60
        // + 1 = 3 marks, at 0, 60 and 120. A mark takes more than five bytes even without
        // fighters, so the second test bounds the allocation by the bytes left.
        if (markCount > total / StateMark.Interval + 1 || markCount > r.Remaining / 5)
            throw new DamagedReplayException("it holds more state marks than its frames allow");
        var marks = new StateMark[markCount];
        // Starts below zero so that a first mark at frame 0 passes the strict comparison.
        long lastFrame = -1;
        for (var i = 0; i < markCount; i++)
        {
            var frame = (long)r.Count() * StateMark.Interval;
            if (frame <= lastFrame || frame > total)
                throw new DamagedReplayException("its state marks are out of order");
            lastFrame = frame;
            var present = r.Byte();
            // Only the low four bits stand for slots.
            if (present > 0xF)
                throw new DamagedReplayException("a state mark names a fifth fighter");
            var fighters = new FighterMark[FightFrame.Seats];
            for (var slot = 0; slot < FightFrame.Seats; slot++)
            {
                // C# evaluates arguments from left to right, so these reads happen in the order
                // Write used; rearranging them would swap the values. The same goes for the two
                // reads that end each mark.
                if ((present & (1 << slot)) != 0)
                    fighters[slot] = new FighterMark(true, r.UShort(), r.UShort(), r.UShort(), r.Byte(), r.Byte());
            }
            marks[i] = new StateMark(frame, fighters[0], fighters[1], fighters[2], fighters[3], r.UShort(), r.UShort());
        }

        var rankCount = r.Byte();
        // A finished match ranks each seat and an unfinished one ranks nobody. Together with the
        // check for repeats below, a finished ranking is an exact reordering of the seats.
        if (rankCount > seatCount || (finished && rankCount != seatCount) || (!finished && rankCount != 0))
            throw new DamagedReplayException("its ranking does not fit its seats");
        var ranking = new PlayerIndex[rankCount];
        for (var i = 0; i < rankCount; i++)
        {
            var player = (PlayerIndex)r.Byte();
            // Only the first i entries are searched. The rest still hold the default value, which
            // equals slot 0 and would make that player look like a repeat.
            if (Array.FindIndex(seats, s => s.Player == player) < 0 || Array.IndexOf(ranking, player, 0, i) >= 0)
                throw new DamagedReplayException("its ranking names a player twice or one who did not play");
            ranking[i] = player;
        }
        // Format 1 has no takeovers, so its list is empty. The reader is passed by reference
        // because a copy would advance on its own and leave Remaining below unchanged.
        var takeovers = version >= 2 ? ReadTakeovers(ref r, seats, total) : [];
        if (r.Remaining != 0)
            throw new DamagedReplayException("bytes are left over after its ranking");
        return new Replay
        {
            Build = build,
            Seed = seed,
            Stock = stock,
            Seats = seats,
            Frames = runs,
            Marks = marks,
            Ranking = ranking,
            Finished = finished,
            Takeovers = takeovers,
        };
    }

    /// <summary>The seats the computer took over: each a recorded person's, at most once, in frame order within the match.</summary>
    private static SeatTakeover[] ReadTakeovers(ref BodyReader r, ReplaySeat[] seats, long total)
    {
        var count = r.Byte();
        if (count > seats.Length)
            throw new DamagedReplayException("it hands more seats to the computer than it has");
        var takeovers = new SeatTakeover[count];
        // Starting at 0 and refusing only smaller frames lets several seats be taken over in the
        // same frame.
        long last = 0;
        for (var i = 0; i < count; i++)
        {
            var player = (PlayerIndex)r.Byte();
            var frame = (long)r.Count();
            var level = r.Byte();
            // As with the ranking, only the entries already filled are searched for a repeat.
            if (Array.FindIndex(seats, s => s.Player == player && s.IsRecorded) < 0 || Array.FindIndex(takeovers, 0, i, t => t.Player == player) >= 0)
                throw new DamagedReplayException("it hands to the computer a seat no person played, or one twice");
            if (frame < last || frame > total || level > MaxLevel)
                throw new DamagedReplayException("a computer takeover in it is out of order or out of range");
            last = frame;
            takeovers[i] = new SeatTakeover(player, frame, level);
        }
        return takeovers;
    }

    /// <summary>The slots whose actions the input holds, in slot order.</summary>
    private static int[] RecordedSlots(IReadOnlyList<ReplaySeat> seats)
    {
        // Keeps the order of the seats it is given, which ReadBody has checked to be slot order.
        var slots = new List<int>(FightFrame.Seats);
        foreach (var seat in seats)
        {
            if (seat.IsRecorded)
                slots.Add((int)seat.Player);
        }
        return [.. slots];
    }

    /// <summary>
    /// Writes seven bits a byte, lowest first, with the high bit set while more follow: 300 becomes
    /// 0xAC, 0x02, and 0 is a single zero byte. BodyReader.Count is the inverse.
    /// </summary>
    private static void WriteCount(BinaryWriter w, uint value)
    {
        while (value >= 0x80)
        {
            w.Write((byte)(value | 0x80));
            value >>= 7;
        }
        w.Write((byte)value);
    }

    /// <summary>
    /// Messages are predicates without a subject ("is cut short…"), to be put after the name of
    /// whatever was read.
    /// </summary>
    private static ReplayReadResult Fail(ReplayProblem problem, string message) => new(null, problem, message);

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, so numbers in messages look the
    /// same under every system culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Carries damage found anywhere in the body up to Read, the only place that catches it; code
    /// that calls ReadBody from elsewhere would have to catch it too.
    /// </summary>
    private sealed class DamagedReplayException(string message) : Exception(message);

    /// <summary>Reads the body front to back; running past its end is damage, never an index error.</summary>
    private ref struct BodyReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        /// <summary>
        /// The offset of the next unread byte. It lives in a struct, so a copy of the reader moves
        /// separately from the one it was made from.
        /// </summary>
        private int at;

        public readonly int Remaining => data.Length - at;

        public byte Byte() => Take(1)[0];

        public sbyte SByte() => (sbyte)Take(1)[0];

        public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        public string Text(int length)
        {
            var bytes = Take(length);
            try
            {
                // A strict decoder throws on malformed UTF-8, where the default one would quietly
                // put in replacement characters.
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new DamagedReplayException("its build identity is not text");
            }
        }

        /// <summary>A count of at most 32 bits, seven bits a byte.</summary>
        public uint Count()
        {
            uint value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                // Four bytes supply 28 bits, so the fifth may add only the top four of a 32-bit
                // value; a larger one, or one with its continuation bit set, is refused.
                if (shift == 28 && b > 0x0F)
                    throw new DamagedReplayException("a count in it is too large");
                // For 0xAC, 0x02 this adds 44 and then 2 << 7 = 256, which gives 300.
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    return value;
            }
            throw new DamagedReplayException("a count in it never ends");
        }

        /// <summary>
        /// The other reads all go through here, so this one test keeps them inside the body. It
        /// comes before the position moves, and the result is a view of the data, not a copy.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > Remaining)
                throw new DamagedReplayException("it ends in the middle of a value");
            var span = data.Slice(at, count);
            at += count;
            return span;
        }
    }
}
