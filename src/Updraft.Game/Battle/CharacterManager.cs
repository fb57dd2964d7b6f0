using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Battle;

/// <summary>
/// The roster and the stock of a match: one configuration record per player slot, the fighter templates, the fighters
/// still in play and the drop-out stack. It creates the fighters one after another, in a drawn order, once the stage is
/// ready and declares the match over when a single fighter is left. Its state outlives scenes: the menu fills the table,
/// the battle reads it.
/// </summary>
public sealed class CharacterManager : Singleton<CharacterManager>
{
    /// <summary>Where the fighter templates are: "Characters/" and the fighter's word, such as "Characters/vorla".</summary>
    public const string TemplateFolder = "Characters/";

    /// <summary>The resource path of <paramref name="character"/>'s fighter template, such as "Characters/vorla".</summary>
    public static string TemplatePathOf(CharacterName character) => TemplateFolder + Roster.Word(character);

    /// <summary>Stock bounds of a slot.</summary>
    public const int MinLifeTime = MatchSetup.MinLives;
    public const int MaxLifeTime = MatchSetup.MaxLives;

    /// <summary>Seconds between one fighter's creation and the next.</summary>
    public const float LoadInterval = 1.5f;

    /// <summary>Least sideways gap between one arrival's drop point and the next, where the platform is wide enough for it.</summary>
    public const float ArrivalSpacing = 1f;

    /// <summary>
    /// How far above the landing platform's surface the camera centres its zoom on an arriving fighter: the drop, the
    /// landing and the fighter standing there stay in the zoomed view while the camera drifts up until the next arrival.
    /// </summary>
    public const float ArrivalViewHeight = 1.5f;

    // A range too narrow for the minimum difference would never yield an acceptable draw; the last try is taken then.
    private const int MaxOffsetDraws = 64;

    private static readonly PlayerIndex[] SlotOrder = [PlayerIndex.P1, PlayerIndex.P2, PlayerIndex.P3, PlayerIndex.P4];

    /// <summary>The stock count last chosen or written; new records take it.</summary>
    public int configLifeTime = MatchSetup.DefaultLives;

    /// <summary>The configuration table, walked in slot order P1 … P4.</summary>
    public readonly Dictionary<PlayerIndex, PlayerConfig> playerConfigs = [];

    /// <summary>Fighter templates by character; a failed load is kept as absent so it is not tried again.</summary>
    public readonly Dictionary<CharacterName, ObjectTemplate?> characterTemplates = [];

    /// <summary>The drop-out stack: fighters in the order they left the match, the winner last (on top).</summary>
    public readonly Stack<Character> gameOverInfo = new();

    /// <summary>The fighters still in the match, in creation order.</summary>
    public readonly List<Character> exitedCharacters = [];

    /// <summary>The previous horizontal spawn offset; not a number until the first draw of a match.</summary>
    public float lastRandomOffset = float.NaN;

    /// <summary>Builds a fresh table for a new match: P1 human, P2 as asked, P3 and P4 computer, all without a character.</summary>
    public void InitializeCharacterConfig(bool p2IsPlayer)
    {
        playerConfigs.Clear();
        gameOverInfo.Clear();
        exitedCharacters.Clear();
        AddConfig(PlayerIndex.P1, true, new Vector3(-6, 0, 0));
        AddConfig(PlayerIndex.P2, p2IsPlayer, new Vector3(-2, 0, 0));
        AddConfig(PlayerIndex.P3, false, new Vector3(2, 0, 0));
        AddConfig(PlayerIndex.P4, false, new Vector3(6, 0, 0));
        PreloadCharacterTemplates();
    }

    /// <summary>Sets the character of a slot in the table; a slot not in the table is left alone.</summary>
    public void UpdatePlayerConfigName(PlayerIndex playerIndex, CharacterName newCharacterName)
    {
        if (playerConfigs.TryGetValue(playerIndex, out var config))
            config.configCharacterName = newCharacterName;
    }

    /// <summary>The stock count last chosen or written.</summary>
    public int GetLifeTime() => configLifeTime;

    /// <summary>The next stock count up, at most 15; stores nothing.</summary>
    public int AddLifeTime(int stock) => Math.Min(stock + 1, MaxLifeTime);

    /// <summary>The next stock count down, at least 1; stores nothing.</summary>
    public int MinusLifeTime(int stock) => Math.Max(stock - 1, MinLifeTime);

    /// <summary>Clamps the stock to 1 … 15, writes it into every record and into <see cref="configLifeTime"/>, and returns it.</summary>
    public int InitPlayerConfigLifeTime(int newLifeTime)
    {
        var stock = Math.Clamp(newLifeTime, MinLifeTime, MaxLifeTime);
        foreach (var config in playerConfigs.Values)
            config.lifeTime = stock;
        configLifeTime = stock;
        return stock;
    }

    /// <summary>A fighter's new stock after losing a life; not clamped, since 0 means the last life is gone.</summary>
    public void UpdatePlayerConfigLifeTime(PlayerIndex playerIndex, int newLifeTime)
    {
        if (playerConfigs.TryGetValue(playerIndex, out var config))
            config.lifeTime = newLifeTime;
        configLifeTime = newLifeTime;
    }

    /// <summary>The slot's stock, or 0 for a slot not in the table.</summary>
    public int GetPlayerLifeTime(PlayerIndex playerIndex) =>
        playerConfigs.TryGetValue(playerIndex, out var config) ? config.lifeTime : 0;

    private bool isLoadingPlayers;

    /// <summary>Creates the fighters of the table in a drawn order, 1.5 s apart, then raises <see cref="EventNames.BeginFight"/>; the routine runs on the frame hub.</summary>
    public void LoadAllPlayers() => MonoManager.Instance.StartRoutine(WaitToLoadPlayer());

    /// <summary>A fighter has lost its last life: off the in-play list, onto the drop-out stack, and the match may be over.</summary>
    public void FighterOut(Character fighter)
    {
        exitedCharacters.Remove(fighter);
        gameOverInfo.Push(fighter);
        Runtime.Log.Info($"{fighter.currentPlayerIndex} is out of the match ({gameOverInfo.Count} out so far)");
        CheckExitedCharactersCount(fighter);
    }

    /// <summary>
    /// Ends a match that cannot go on (an online match whose host has gone) where it stands: the fighters still in play
    /// join the ranking above those already out, more lives left ranked higher and, between equal lives, the lower seat,
    /// and leave the stage as the last one standing does at a match's end.
    /// </summary>
    public void RankThoseStillIn()
    {
        var stillIn = new List<Character>(exitedCharacters);
        // The stack's top is first place, so the lowest-ranked of them goes on first.
        stillIn.Sort(static (a, b) => a.LifeTime != b.LifeTime
            ? a.LifeTime.CompareTo(b.LifeTime)
            : b.currentPlayerIndex.CompareTo(a.currentPlayerIndex));
        exitedCharacters.Clear();
        foreach (var fighter in stillIn)
        {
            gameOverInfo.Push(fighter);
            fighter.dontRepeat = true;
            fighter.DestroyMe();
        }
        Runtime.Log.Info($"The match ends where it stands; {gameOverInfo.Count} fighter(s) ranked");
    }

    /// <summary>
    /// Called by a fighter that has just left the match (it has already left <see cref="exitedCharacters"/> and joined
    /// <see cref="gameOverInfo"/>). With one fighter left, that survivor goes on top of the stack and the match ends.
    /// </summary>
    public void CheckExitedCharactersCount(Character? deadCharacter)
    {
        // While fighters are still being brought in, one left standing is no winner: the others have yet to arrive.
        // The loading routine looks again once the last one is in.
        if (exitedCharacters.Count != 1 || isLoadingPlayers)
            return;
        var survivor = exitedCharacters[0];
        gameOverInfo.Push(survivor);
        Runtime.Log.Info($"{survivor.currentPlayerIndex} is the last fighter standing; {gameOverInfo.Count} fighter(s) ranked");
        survivor.dontRepeat = true;
        survivor.DestroyMe();
        exitedCharacters.Clear();
        GameManager.Instance.GameOver();
    }

    /// <summary>
    /// A float from [<paramref name="min"/>, <paramref name="max"/>] at least <paramref name="minDifference"/> away from
    /// the previous one (any value the first time); it becomes the previous one.
    /// </summary>
    public float GetUniqueRandomOffset(float min, float max, float minDifference)
    {
        var draw = Runtime.Random.Range(min, max);
        for (var tries = 1; !float.IsNaN(lastRandomOffset) && MathF.Abs(draw - lastRandomOffset) < minDifference; tries++)
        {
            if (tries >= MaxOffsetDraws)
            {
                Runtime.Log.Warning($"No spawn offset in [{min}, {max}] lies {minDifference} away from {lastRandomOffset}; {draw} is taken");
                break;
            }
            draw = Runtime.Random.Range(min, max);
        }
        lastRandomOffset = draw;
        return draw;
    }

    private void AddConfig(PlayerIndex index, bool isPlayer, Vector3 spawnPosition) =>
        playerConfigs[index] = new PlayerConfig
        {
            isPlayer = isPlayer,
            lifeTime = configLifeTime,
            configPlayerIndex = index,
            configCharacterName = CharacterName.non,
            spawnPosition = spawnPosition,
        };

    private void PreloadCharacterTemplates()
    {
        foreach (var character in Roster.Characters)
            LoadCharacterTemplate(character, TemplatePathOf(character));
    }

    private void LoadCharacterTemplate(CharacterName name, string path)
    {
        if (characterTemplates.ContainsKey(name))
            return;
        var template = Runtime.GetService<ResourceStore>().Load<ObjectTemplate>(path);
        if (template is null)
            Runtime.Log.Error($"Character template failed to load: {path}");
        characterTemplates[name] = template;
    }

    /// <summary>
    /// The records that take part, in the order their fighters arrive: a fresh draw from the runtime's random source
    /// each time, every order equally likely, so no slot is always the first to be shown and to land.
    /// </summary>
    public List<PlayerConfig> DrawArrivalOrder()
    {
        var order = new List<PlayerConfig>(SlotOrder.Length);
        foreach (var index in SlotOrder)
        {
            if (playerConfigs.TryGetValue(index, out var config) && config.configCharacterName != CharacterName.non)
                order.Add(config);
        }
        for (var i = order.Count - 1; i > 0; i--)
        {
            var j = Runtime.Random.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order;
    }

    private IEnumerator<Wait> WaitToLoadPlayer()
    {
        isLoadingPlayers = true;
        var order = DrawArrivalOrder();
        for (var i = 0; i < order.Count; i++)
        {
            LoadPlayer(order[i]);
            yield return Wait.Seconds(LoadInterval);
        }
        isLoadingPlayers = false;
        CameraController.Instance.BackToNormalSize();
        EventCenter.Instance.EventTrigger(EventNames.BeginFight);
        // Someone left the match while the others were still arriving, and only one fighter is in play now.
        if (gameOverInfo.Count > 0)
            CheckExitedCharactersCount(null);
    }

    private void LoadPlayer(PlayerConfig config)
    {
        var platforms = PlatformManager.Instance;
        // The stage holds still while the fighters arrive, so the fall's length rarely matters; for a stage that moves,
        // unscaled gravity gives a longer fall than any fighter takes.
        var platform = platforms.PickLandingPlatform(platforms.FallSeconds(1f));
        if (platform is null)
        {
            Runtime.Log.Error($"No platform to place {config.configCharacterName} above; the fighter is not created");
            return;
        }
        // Arrivals land apart from each other, within the platform's standing width.
        var reach = PlatformManager.StandingReach(platform);
        config.spawnPosition = platforms.DropPointOver(platform, GetUniqueRandomOffset(-reach, reach, ArrivalSpacing));
        var created = CreatePlayer(config);
        if (created is null)
            return;
        // The camera frames where the fighter lands, which lies further below the drop point when a platform was in the way.
        CameraController.Instance.MoveToTarget(config.spawnPosition with { Y = platform.StandingSurface + ArrivalViewHeight });
        InitializePlayer(created, config);
    }

    private SceneObject? CreatePlayer(PlayerConfig config)
    {
        if (!characterTemplates.TryGetValue(config.configCharacterName, out var template) || template is null)
        {
            Runtime.Log.Error($"No fighter template for {config.configCharacterName}; the fighter is not created");
            return null;
        }
        return template.Instantiate(Runtime.Scenes.ActiveScene, config.spawnPosition);
    }

    private void InitializePlayer(SceneObject created, PlayerConfig config)
    {
        var character = created.GetComponentInChildren<Character>(includeInactive: true);
        if (character is null)
            return;
        character.LoadPlayerConfig(config);
        exitedCharacters.Add(character);
    }
}
