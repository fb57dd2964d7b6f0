namespace Updraft.Game.Core;

/// <summary>Every event name of the game, with its payload. The strings are the game's own and never change.</summary>
public static class EventNames
{
    /// <summary>Create the fighters. No payload.</summary>
    public const string GeneratePlayer = "生成角色";

    /// <summary>Start the fight. No payload.</summary>
    public const string BeginFight = "开始战斗";

    /// <summary>
    /// The stage rises faster from now on: raised once at each of its quickenings late in a long fight, from the fight's
    /// own clock. Payload: the new rise speed (a <c>float</c>, units per second).
    /// </summary>
    public const string StageQuickens = "平台加速";

    /// <summary>Initialise the players' input. No payload.</summary>
    public const string InitPlayerInput = "初始化玩家的输入";

    /// <summary>The platform list changed. No payload.</summary>
    public const string UpdatePlatformArray = "更新平台数组";

    /// <summary>A platform leaves the game. Payload: the platform's scene object.</summary>
    public const string DestroyPlatform = "销毁平台";

    /// <summary>Look the canvases up again: the scene loader raises it once a new scene has run its first frame. No payload.</summary>
    public const string FindCanvas = "寻找canvas组件";

    /// <summary>Assign the player marker. Payload: the fighter's <c>PlayerConfig</c>.</summary>
    public const string DesignatePlayerIndex = "指定player标识";

    /// <summary>A player's energy changed. Payload: <c>EnergyInfo</c>.</summary>
    public const string UpdatePlayerEnergy = "更新玩家的能量";

    /// <summary>A fighter is hit. Payload: <c>AttackInfo</c>.</summary>
    public const string CharacterHurt = "角色受伤";

    /// <summary>Add energy. Payload: <c>AttackInfo</c>; nothing raises it.</summary>
    public const string AddEnergy = "添加能量";

    /// <summary>A fighter drops through its platform. Payload: the fighter's tag.</summary>
    public const string CharacterFall = "角色下落";

    /// <summary>Something entered the arena. Payload: the arena's box area.</summary>
    public const string CharacterInArena = "角色在场";

    /// <summary>A fighter left the arena. Payload: its <c>Character</c>, absent if it has none.</summary>
    public const string CharacterDead = "角色死亡";

    /// <summary>A parry stopped a hit. Payload: the <c>AttackInfo</c> the hit would have carried.</summary>
    public const string HitParried = "攻击被格挡";

    /// <summary>A fighter used its skill: a projectile volley or, in the <c>finisher</c> state, its finisher. Payload: its <c>Character</c>.</summary>
    public const string SkillUsed = "角色使用技能";

    /// <summary>A fighter lost one life. Payload: its <c>PlayerIndex</c>.</summary>
    public const string LifeMinusOne = "角色生命减一";

    /// <summary>A fighter is out of the match. Payload: its <c>Character</c>.</summary>
    public const string TargetDie = "追击目标死亡";

    /// <summary>Assign the player marker of a ranking figure. Payload: <c>PlayerIndex</c>.</summary>
    public const string DesignateRankPlayerIndex = "指定排行榜player标识";

    /// <summary>A match begins: the random source has just been seeded for it. Payload: its <c>MatchSetup</c>, seed included.</summary>
    public const string MatchBegins = "比赛开始";

    /// <summary>The match is over and its drop-out stack is complete. No payload.</summary>
    public const string MatchOver = "比赛结束";

    /// <summary>A person's fighter is played by the computer from now on (its person left). Payload: a <c>ComputerTakeover</c>.</summary>
    public const string HandedToComputer = "电脑接管";

    /// <summary>The players left the match before its end (the pause screen's "BackToMainMenu"). No payload.</summary>
    public const string MatchLeft = "中途退出比赛";
}
