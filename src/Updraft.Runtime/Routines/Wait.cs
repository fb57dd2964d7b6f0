namespace Updraft.Runtime.Routines;

/// <summary>
/// What a routine waits for before its next step, yielded by value (<c>yield return Wait.Seconds(0.5f)</c>),
/// so waiting never allocates.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;
    internal readonly Routine? Other;

    private Wait(WaitKind kind, float duration = 0, Func<bool>? condition = null, Routine? other = null)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Other = other;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame);

    /// <summary>Resume in the first frame after <paramref name="seconds"/> of scaled game time; a paused game holds the wait.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, float.IsFinite(seconds) ? Math.Max(0, seconds) : 0);

    /// <summary>Resume in the first later frame in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);

    /// <summary>Resume in the first later frame after <paramref name="routine"/> has ended (at once if it is absent).</summary>
    public static Wait For(Routine? routine) => new(WaitKind.Routine, other: routine);
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    Until,
    Routine,
}
