using Updraft.Game.Core;
using Updraft.Game.Input;

namespace Updraft.Game.Ui;

/// <summary>What the guide says about one kind of device: seven lines written from the current bindings.</summary>
public static class GuideLines
{
    /// <summary>Lines per device column.</summary>
    public const int Count = 7;

    /// <summary>The column's heading.</summary>
    public static string Heading(SeatDeviceKind kind) => kind switch
    {
        SeatDeviceKind.KeysLeft => "Keys left",
        SeatDeviceKind.KeysRight => "Keys right",
        _ => "Gamepad",
    };

    /// <summary>Move, jump, drop, attack, skill, parry and pause with the controls bound to them now.</summary>
    public static string[] For(FighterBindings bindings, SeatDeviceKind kind)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return
        [
            $"{Movement(bindings, kind)}  -  move",
            $"{Either(bindings, kind, FighterAction.Jump)}  -  jump",
            $"{Either(bindings, kind, FighterAction.Drop)}  -  drop",
            $"{Either(bindings, kind, FighterAction.Attack)}  -  attack",
            $"{Either(bindings, kind, FighterAction.Skill)}  -  skill",
            $"{Either(bindings, kind, FighterAction.Parry)}  -  parry (hold)",
            $"{Either(bindings, kind, FighterAction.Pause)}  -  pause",
        ];
    }

    /// <summary>
    /// The controls bound to <paramref name="action"/>, alternatives joined by "or" as the movement line joins them:
    /// "Numpad 3 or /" reads where "Numpad 3 / /" looks like a slip.
    /// </summary>
    public static string Either(FighterBindings bindings, SeatDeviceKind kind, FighterAction action)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var bound = bindings.Bound(kind, action);
        if (bound.Count == 0)
            return "(none)";
        var labels = new string[bound.Count];
        for (var i = 0; i < labels.Length; i++)
            labels[i] = BindableControls.Label(kind, bound[i]);
        return string.Join(" or ", labels);
    }

    /// <summary>Left and right in few words: "A / D", "Left / Right" for the arrows, "Stick or D-pad" for a pad.</summary>
    public static string Movement(FighterBindings bindings, SeatDeviceKind kind)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var pairs = new List<string>();
        for (var slot = 0; slot < FighterBindings.SlotsPerAction; slot++)
        {
            var left = bindings.Get(kind, FighterAction.Left, slot);
            var right = bindings.Get(kind, FighterAction.Right, slot);
            if (left.Length > 0 && right.Length > 0)
                pairs.Add(Pair(BindableControls.Label(kind, left), BindableControls.Label(kind, right)));
            else if (left.Length + right.Length > 0)
                pairs.Add(BindableControls.Label(kind, left.Length > 0 ? left : right));
        }
        return pairs.Count == 0 ? "(none)" : string.Join(" or ", pairs);
    }

    private static string Pair(string left, string right)
    {
        // "Stick left" and "Stick right" are one stick; "Left arrow" and "Right arrow" read well as "Left / Right".
        if (left.EndsWith(" left", StringComparison.Ordinal) && right.EndsWith(" right", StringComparison.Ordinal) && left[..^5] == right[..^6])
            return left[..^5];
        if (left.StartsWith("Left ", StringComparison.Ordinal) && right.StartsWith("Right ", StringComparison.Ordinal) && left[5..] == right[6..])
            return "Left / Right";
        return $"{left} / {right}";
    }

    /// <summary>The name of a line's label in the guide: "KeysLeftLine1" … "GamepadLine7".</summary>
    public static string LabelName(SeatDeviceKind kind, int line) => $"{kind}Line{line + 1}";
}
