namespace Updraft.Game.Input;

/// <summary>What a person can do in a fight, in the order the Controls screen and the guide list it.</summary>
public enum FighterAction
{
    Left,
    Right,
    Jump,
    Drop,
    Attack,
    Skill,
    Parry,
    Pause,
}

/// <summary>Names and groupings of the fight actions.</summary>
public static class FighterActions
{
    /// <summary>Every action, in display order.</summary>
    public static readonly FighterAction[] All = Enum.GetValues<FighterAction>();

    /// <summary>Number of fight actions.</summary>
    public static int Count => All.Length;

    /// <summary>The word the Controls screen and the guide show for the action.</summary>
    public static string Label(FighterAction action) => action switch
    {
        FighterAction.Left => "Left",
        FighterAction.Right => "Right",
        FighterAction.Jump => "Jump",
        FighterAction.Drop => "Drop",
        FighterAction.Attack => "Attack",
        FighterAction.Skill => "Skill",
        FighterAction.Parry => "Parry",
        _ => "Pause",
    };

    /// <summary>The key of the action in the bindings section of the settings file.</summary>
    public static string StoredName(FighterAction action) => action.ToString().ToLowerInvariant();

    /// <summary>Whether the action is a button of its own (everything but the two directions, which only feed the movement).</summary>
    public static bool IsButton(FighterAction action) => action is not (FighterAction.Left or FighterAction.Right);
}
