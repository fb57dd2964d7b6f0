using System.Numerics;

namespace Updraft.Game.Input;

/// <summary>The fight actions a seat can press in a frame; <see cref="ParryRelease"/> is letting go of a held parry.</summary>
[Flags]
public enum FightButtons : byte
{
    None = 0,
    Jump = 1 << 0,
    Fall = 1 << 1,
    Attack = 1 << 2,
    Skill = 1 << 3,
    Parry = 1 << 4,
    ParryRelease = 1 << 5,
    Pause = 1 << 6,

    /// <summary>Every action a seat has; anything else in a stored frame is damage.</summary>
    All = Jump | Fall | Attack | Skill | Parry | ParryRelease | Pause,
}

/// <summary>
/// One seat's fight actions in one frame: its movement, in steps of 1/127 on each axis, and the actions pressed (or the
/// parry let go) in the frame. This is all a fighter learns from its person, so it is also all a replay needs to keep.
/// </summary>
public readonly record struct SeatActions(sbyte MoveX, sbyte MoveY, FightButtons Pressed)
{
    /// <summary>Steps of movement per unit of a stick's travel.</summary>
    public const float MoveSteps = 127f;

    /// <summary>The movement as the fighter reads it.</summary>
    public Vector2 Move => new(MoveX / MoveSteps, MoveY / MoveSteps);

    /// <summary>The actions with <paramref name="move"/> rounded to the nearest step (a key's full press stays exactly 1).</summary>
    public static SeatActions Of(Vector2 move, FightButtons pressed) => new(Step(move.X), Step(move.Y), pressed);

    private static sbyte Step(float value) =>
        float.IsFinite(value) ? (sbyte)Math.Clamp(MathF.Round(value * MoveSteps), -MoveSteps, MoveSteps) : (sbyte)0;
}

/// <summary>What happened to the fight's input in one frame: whether the match stood paused, and each seat's actions (slot order).</summary>
public readonly record struct FightFrame(bool Paused, SeatActions P1, SeatActions P2, SeatActions P3, SeatActions P4)
{
    public const int Seats = 4;

    /// <summary>The actions of the seat in <paramref name="slot"/> (0 … 3).</summary>
    public SeatActions this[int slot] => slot switch
    {
        0 => P1,
        1 => P2,
        2 => P3,
        3 => P4,
        _ => default,
    };

    /// <summary>This frame with the seat in <paramref name="slot"/> doing <paramref name="actions"/>.</summary>
    public FightFrame With(int slot, SeatActions actions) => slot switch
    {
        0 => this with { P1 = actions },
        1 => this with { P2 = actions },
        2 => this with { P3 = actions },
        3 => this with { P4 = actions },
        _ => this,
    };
}

/// <summary>A run of identical frames: the way the recorded input is kept, in memory and in the file.</summary>
public readonly record struct FrameRun(FightFrame Frame, int Count);
