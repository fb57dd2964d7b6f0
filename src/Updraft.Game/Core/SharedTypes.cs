namespace Updraft.Game.Core;

/// <summary>The four characters, and <see cref="non"/> for a slot that takes no part.</summary>
public enum CharacterName
{
    vorla = 0,
    pimsy = 1,
    drokk = 2,
    zelto = 3,
    non = 4,
}

/// <summary>The four player slots.</summary>
public enum PlayerIndex
{
    P1 = 0,
    P2 = 1,
    P3 = 2,
    P4 = 3,
}

/// <summary>A fighter's state.</summary>
public enum PlayerState
{
    idle = 0,
    move = 1,
    fall = 2,
    meleeAtk = 3,
    rangedAtk = 4,
    finisher = 5,
    parry = 6,
    hurt = 7,
}

/// <summary>The computer control's state.</summary>
public enum EnemyState
{
    idle = 0,
    chase = 1,
}

/// <summary>How a hit was delivered.</summary>
public enum AttackType
{
    melee = 0,
    ranged = 1,
}

/// <summary>The two platform looks.</summary>
public enum PlatformColor
{
    white = 0,
    blue = 1,
}

/// <summary>The layers of a canvas that panels are placed on.</summary>
public enum UILayer
{
    Bottom = 0,
    Middle = 1,
    Top = 2,
    System = 3,
}
