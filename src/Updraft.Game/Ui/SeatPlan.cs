using Updraft.Game.Core;
using Updraft.Game.Fighters;

namespace Updraft.Game.Ui;

/// <summary>
/// The four seats as the selection screen edits them: each slot a person on a device, a computer, or nobody; the
/// fighters themselves stay in the character manager's table. A device seats at most one person. Joining puts a
/// device in the first slot without a person; leaving makes that slot the computer's again; cycling walks a slot
/// through person (each free device in turn), computer and nobody. Every slot keeps a computer level (1 … 9), which
/// only a computer's seat plays and shows; a slot that turns to a person and back keeps the level it had.
/// </summary>
public sealed class SeatPlan
{
    public const string KeysLeftIcon = "KeysLeft";
    public const string KeysRightIcon = "KeysRight";
    public const string PadIcon = "Pad";
    public const string ComputerIcon = "Computer";
    public const string NobodyIcon = "Nobody";

    /// <summary>Every icon a seat can show.</summary>
    public static readonly string[] Icons = [KeysLeftIcon, KeysRightIcon, PadIcon, ComputerIcon, NobodyIcon];

    private readonly SeatKind[] kinds = new SeatKind[MatchSetup.MaxSeats];
    private readonly SeatDevice[] devices = new SeatDevice[MatchSetup.MaxSeats];
    private readonly int[] levels = new int[MatchSetup.MaxSeats];

    /// <summary>The first <paramref name="people"/> slots people on keys left, keys right, pad 1 and pad 2; the rest computers; every slot at <paramref name="computerLevel"/> (0 or out of range: see <see cref="ComputerLevel.Resolve"/>).</summary>
    public SeatPlan(int people, int computerLevel = ComputerLevel.Default)
    {
        for (var i = 0; i < kinds.Length; i++)
        {
            kinds[i] = i < people ? SeatKind.Person : SeatKind.Computer;
            devices[i] = SeatDevice.InOrder(i);
            levels[i] = ComputerLevel.Resolve(computerLevel);
        }
    }

    /// <summary>A copy of these seats, kinds, devices and levels, without the listeners of <see cref="Changed"/>.</summary>
    public SeatPlan Copy()
    {
        var copy = new SeatPlan(0);
        kinds.CopyTo(copy.kinds, 0);
        devices.CopyTo(copy.devices, 0);
        levels.CopyTo(copy.levels, 0);
        return copy;
    }

    /// <summary>Raised after any change, with the slot that changed.</summary>
    public event Action<PlayerIndex>? Changed;

    public SeatKind KindOf(PlayerIndex slot) => kinds[(int)slot];

    /// <summary>The device of a person's seat; meaningless for the other kinds.</summary>
    public SeatDevice DeviceOf(PlayerIndex slot) => devices[(int)slot];

    /// <summary>The level the slot's computer plays at, 1 … 9; kept while the slot is a person's or nobody's.</summary>
    public int LevelOf(PlayerIndex slot) => levels[(int)slot];

    /// <summary>Moves the slot's level by <paramref name="step"/>, stopping at 1 and at 9; false when it stood there already.</summary>
    public bool StepLevel(PlayerIndex slot, int step) => SetLevel(slot, Math.Clamp(levels[(int)slot] + step, ComputerLevel.Lowest, ComputerLevel.Highest));

    /// <summary>Puts the slot's level to <paramref name="level"/> (0 or out of range: see <see cref="ComputerLevel.Resolve"/>); false when it was that already.</summary>
    public bool SetLevel(PlayerIndex slot, int level)
    {
        var resolved = ComputerLevel.Resolve(level);
        if (levels[(int)slot] == resolved)
            return false;
        levels[(int)slot] = resolved;
        Changed?.Invoke(slot);
        return true;
    }

    /// <summary>The slot a device seats as a person, if any.</summary>
    public PlayerIndex? SlotOf(SeatDevice device)
    {
        for (var i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == SeatKind.Person && devices[i] == device)
                return (PlayerIndex)i;
        }
        return null;
    }

    /// <summary>What the slot shows: "Person · Keys left", "Computer", "Nobody".</summary>
    public string Describe(PlayerIndex slot) => Describe(KindOf(slot), DeviceOf(slot));

    /// <summary>What a seat of <paramref name="kind"/> on <paramref name="device"/> (a person's only) shows.</summary>
    public static string Describe(SeatKind kind, SeatDevice device) => kind switch
    {
        SeatKind.Person => $"Person · {device.Label}",
        SeatKind.Computer => "Computer",
        _ => "Nobody",
    };

    /// <summary>The icon the slot shows.</summary>
    public string IconOf(PlayerIndex slot) => KindOf(slot) switch
    {
        SeatKind.Person => DeviceOf(slot).Kind switch
        {
            SeatDeviceKind.KeysLeft => KeysLeftIcon,
            SeatDeviceKind.KeysRight => KeysRightIcon,
            _ => PadIcon,
        },
        SeatKind.Computer => ComputerIcon,
        _ => NobodyIcon,
    };

    /// <summary>Seats <paramref name="device"/> as a person in the first slot without one; the slot, or absent when it is seated already or every slot has a person.</summary>
    public PlayerIndex? Join(SeatDevice device)
    {
        if (SlotOf(device) is not null)
            return null;
        for (var i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == SeatKind.Person)
                continue;
            Set(i, SeatKind.Person, device);
            return (PlayerIndex)i;
        }
        return null;
    }

    /// <summary>Takes <paramref name="device"/>'s person out: the slot goes to the computer. False when the device had no seat.</summary>
    public bool Leave(SeatDevice device)
    {
        if (SlotOf(device) is not { } slot)
            return false;
        Set((int)slot, SeatKind.Computer, devices[(int)slot]);
        return true;
    }

    /// <summary>
    /// The next seat of the slot: a person goes on to the next free device of <paramref name="available"/> (in its order),
    /// after the last one to the computer; the computer to nobody; nobody to a person on the first free device (or
    /// straight to the computer when every device is taken).
    /// </summary>
    public void Cycle(PlayerIndex slot, IReadOnlyList<SeatDevice> available)
    {
        ArgumentNullException.ThrowIfNull(available);
        var i = (int)slot;
        switch (kinds[i])
        {
            case SeatKind.Person:
                var at = IndexOf(available, devices[i]);
                if (NextFree(available, at + 1, i) is { } next)
                    Set(i, SeatKind.Person, next);
                else
                    Set(i, SeatKind.Computer, devices[i]);
                break;
            case SeatKind.Computer:
                Set(i, SeatKind.Nobody, devices[i]);
                break;
            default:
                if (NextFree(available, 0, i) is { } first)
                    Set(i, SeatKind.Person, first);
                else
                    Set(i, SeatKind.Computer, devices[i]);
                break;
        }
    }

    /// <summary>Puts a slot straight to a kind (the device is kept for a person; a device another person has is refused).</summary>
    public bool TrySet(PlayerIndex slot, SeatKind kind, SeatDevice device)
    {
        if (kind == SeatKind.Person && SlotOf(device) is { } taken && taken != slot)
            return false;
        Set((int)slot, kind, device);
        return true;
    }

    /// <summary>The match these seats play, with their computers' levels, the table's fighters and the lives.</summary>
    public MatchSetup ToSetup(IReadOnlyList<CharacterName> characters, int lives)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var seats = new Seat[MatchSetup.MaxSeats];
        for (var i = 0; i < seats.Length; i++)
        {
            var character = i < characters.Count ? characters[i] : CharacterName.non;
            seats[i] = !Roster.Contains(character) ? Seat.Nobody : kinds[i] switch
            {
                SeatKind.Person => Seat.Person(character, devices[i]),
                SeatKind.Computer => Seat.Computer(character, levels[i]),
                _ => Seat.Nobody,
            };
        }
        return new MatchSetup { Seats = seats, Lives = lives };
    }

    private SeatDevice? NextFree(IReadOnlyList<SeatDevice> available, int from, int slot)
    {
        for (var k = from; k < available.Count; k++)
        {
            var owner = SlotOf(available[k]);
            if (owner is null || (int)owner == slot)
                return available[k];
        }
        return null;
    }

    private static int IndexOf(IReadOnlyList<SeatDevice> list, SeatDevice device)
    {
        for (var k = 0; k < list.Count; k++)
        {
            if (list[k] == device)
                return k;
        }
        return -1;
    }

    private void Set(int slot, SeatKind kind, SeatDevice device)
    {
        kinds[slot] = kind;
        devices[slot] = device;
        Changed?.Invoke((PlayerIndex)slot);
    }
}
