/*
 * Puts computer fighters of different levels into small staged fights and checks when and how they
 * act: reaction time, care at edges, parries and choice of target. Stage builds a seeded
 * TemplateStage and sets the arena bound; a test then adds platforms, runs a frame, spawns and
 * settles the fighters, and raises BeginFight last. That order matters, because a levelled
 * computer gives no input before the event. Results are read from fighter states, feet heights and
 * recorded events.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Stage;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Tests.Content.Templates;
using Updraft.Runtime.Physics;

namespace Updraft.Game.Tests.Fighters;

public class ComputerControlTests
{
    /// <summary>The arena's top edge in these scenarios; its box is 24 wide and 12 high around the origin.</summary>
    private const float Top = 6f;

    /// <summary>
    /// Sets the bound on the shared PlatformManager after the stage is made, so each scenario here
    /// gets the same arena. AreaBox takes a centre and half sizes, which is why 12 and Top stand
    /// for a box of 24 by 12.
    /// </summary>
    private static TemplateStage Stage(long seed = 1)
    {
        var stage = new TemplateStage(seed);
        PlatformManager.Instance.arenaBound = new AreaBox(Vector3.Zero, new Vector3(12f, Top, 0f));
        return stage;
    }

    private static void BeginFight() => EventCenter.Instance.EventTrigger(EventNames.BeginFight);

    [Theory]
    [InlineData(1, typeof(AIControl))]
    [InlineData(2, typeof(ComputerControl))]
    [InlineData(9, typeof(ComputerControl))]
    public void Level_1_keeps_the_original_computer_and_the_others_play_at_their_level(int level, Type control)
    {
        var made = ComputerLevel.ControlFor(level);

        // IsType demands the exact type, so a subclass of the expected control would not pass.
        Assert.IsType(control, made);
        if (made is ComputerControl levelled)
            Assert.Equal(level, levelled.Level.Level);
    }

    [Fact]
    public void The_levels_react_sooner_and_choose_well_more_often_from_1_to_9()
    {
        // Starts one above the lowest level so that each level has a lower neighbour; comparing
        // neighbours settles the order of the whole range. Reaction and good choices must change
        // strictly, while the parry chance may stay level.
        for (var level = ComputerLevel.Lowest + 1; level <= ComputerLevel.Highest; level++)
        {
            var lower = ComputerLevel.Of(level - 1);
            var higher = ComputerLevel.Of(level);
            Assert.True(higher.ReactionSeconds < lower.ReactionSeconds, $"level {level} reacts sooner than {level - 1}");
            Assert.True(higher.GoodActionChance > lower.GoodActionChance, $"level {level} chooses well more often than {level - 1}");
            Assert.True(higher.ParryChance >= lower.ParryChance, $"level {level} parries at least as often as {level - 1}");
        }
        // EdgeSafeFrom is the first level with full care at edges: care is 1 there and below 1 one
        // level down.
        Assert.Equal(1f, ComputerLevel.Of(ComputerLevel.EdgeSafeFrom).EdgeCare);
        Assert.True(ComputerLevel.Of(ComputerLevel.EdgeSafeFrom - 1).EdgeCare < 1f);
    }

    [Theory]
    [InlineData(4, 0f)]
    [InlineData(9, 0f)]
    [InlineData(9, 5.5f)]
    [InlineData(9, -5.5f)]
    public void Near_the_top_edge_an_edge_safe_computer_leaves_for_the_platform_below(int level, float lowerX)
    {
        // The upper platform stands 2 units under the top; the lower one is straight below or off to the side.
        using var stage = Stage();
        var upper = stage.AddPlatform("white_2", new Vector2(0f, Top - 2.3f));
        var lower = stage.AddPlatform("white_3", new Vector2(lowerX, -1f));
        stage.Host.RunFrames(1);
        var computer = stage.Spawn(CharacterName.vorla, PlayerIndex.P1, new Vector2(-1f, upper.platformHeight + 1f), computerLevel: level);
        stage.Settle(computer);
        BeginFight();

        // Both conditions are needed: standing on the upper platform fails the height check, and
        // falling past the lower one fails the ground check.
        stage.Host.RunUntil(() => computer.IsGround && MathF.Abs(TemplateStage.FeetOf(computer) - lower.platformHeight) < 0.1f, 4,
            "the computer to stand on the lower platform");
        // One more second shows that the computer stays below and does not jump straight back
        // towards the top edge.
        stage.Host.RunFor(1);
        Assert.Equal(lower.platformHeight, TemplateStage.FeetOf(computer), precision: 1);
    }

    [Fact]
    public void A_level_9_computer_does_not_walk_off_into_nothing_to_reach_a_foe_across_a_gap()
    {
        using var stage = Stage();
        // The game's platforms never stand level with each other; the far one is a little higher.
        stage.AddPlatform("white_2", new Vector2(6f, 1f));
        var left = stage.AddPlatform("white_2", new Vector2(-6f, 0f));
        stage.Host.RunFrames(1);
        var computer = stage.Spawn(CharacterName.drokk, PlayerIndex.P1, new Vector2(-5f, 1.5f), computerLevel: 9);
        var foe = stage.Spawn(CharacterName.vorla, PlayerIndex.P3, new Vector2(6f, 1.5f), isPlayer: true);
        foe.HasPressedAnything = true; // a person at the keys already, whom the computer goes after
        stage.Host.RunUntil(() => computer.IsGround && foe.IsGround, 3, $"both fighters to land ({string.Join(", ", PlatformManager.Instance.platformBounds)})");
        BeginFight();

        stage.Host.RunFor(4);

        Assert.True(computer.IsGround, "the computer stays on its platform");
        // The far platform was placed 1 unit higher, so this height, compared to one decimal, also
        // rules out that the computer crossed the gap.
        Assert.Equal(left.platformHeight, TemplateStage.FeetOf(computer), precision: 1);
    }

    [Theory]
    [InlineData(CharacterName.drokk)]
    [InlineData(CharacterName.zelto)]
    public void A_level_9_computer_on_a_platform_edge_parries_a_swing_in_time(CharacterName attacker)
    {
        using var stage = Stage(seed: 3);
        stage.AddPlatform("white_2", new Vector2(0f, 0f));
        stage.Host.RunFrames(1);
        // At the platform's right end, with nothing below to step back to: just beyond the computer's short reach,
        // within the attacker's longer one.
        var computer = stage.Spawn(CharacterName.pimsy, PlayerIndex.P1, new Vector2(2.8f, 1.5f), computerLevel: 9);
        var foe = stage.Spawn(attacker, PlayerIndex.P3, new Vector2(1.8f, 1.5f), isPlayer: true);
        stage.Settle(computer, foe);
        // Recording must start before the swing, since only events raised from here on are kept.
        var hits = TemplateStage.Record<AttackInfo>(EventNames.CharacterHurt);
        var parried = TemplateStage.Record<AttackInfo>(EventNames.HitParried);
        // The foe at 1.8 has to swing right to reach the computer at 2.8, so its facing is set by
        // hand, both in the field and through FlipTo.
        foe.faceDir = 1;
        foe.FlipTo(1);
        BeginFight();
        // The swing starts in the same frame as the fight, so the computer has no lead: it must
        // notice the attack and raise its parry before the blow lands.
        foe.Attack();
        stage.Host.RunFor(1);

        Assert.DoesNotContain(hits, h => h.hitedPlayerIndex == PlayerIndex.P1);
        // The absence of a hit would also fit a swing that missed. Exactly one parried event shows
        // that the blow arrived and was stopped.
        var stopped = Assert.Single(parried);
        Assert.Equal(PlayerIndex.P1, stopped.hitedPlayerIndex);
        Assert.Equal(PlayerIndex.P3, stopped.attackerPlayerIndex);
    }

    /// <summary>
    /// The two ranges do not overlap (0.6 to 2.0 s against 0 to 0.25 s), so passing both rows
    /// proves that level 1 is the slower one.
    /// </summary>
    [Theory]
    [InlineData(1, 0.6, 2.0)]
    [InlineData(9, 0.0, 0.25)]
    public void With_a_foe_in_reach_as_the_fight_begins_level_1_acts_later_than_level_9(int level, double earliest, double latest)
    {
        using var stage = Stage(seed: 5);
        stage.AddPlatform("white_3", new Vector2(0f, 0f));
        stage.Host.RunFrames(1);
        var computer = stage.Spawn(CharacterName.vorla, PlayerIndex.P1, new Vector2(0f, 1.5f), computerLevel: level);
        var foe = stage.Spawn(CharacterName.drokk, PlayerIndex.P3, new Vector2(0.8f, 1.5f), isPlayer: true);
        foe.HasPressedAnything = true;
        stage.Settle(computer, foe);
        // Taken after settling, so the time needed to land does not count towards the reaction.
        var start = stage.Runtime.Time.Time;
        BeginFight();

        // An attack or a parry counts as acting, but movement does not. The limit of 3 s lies
        // beyond both upper bounds, so a moderately late action fails on its time and not as a
        // timeout.
        stage.Host.RunUntil(() => computer.currentPlayerState is PlayerState.meleeAtk or PlayerState.parry or PlayerState.rangedAtk, 3,
            "the computer's first fight action");

        Assert.InRange(stage.Runtime.Time.Time - start, earliest, latest);
    }

    [Theory]
    [InlineData(false, false)] // pressed nothing yet: left alone
    [InlineData(true, true)] // at the keys: fair game
    public void A_levelled_computer_goes_after_a_person_only_once_they_have_pressed_something(bool pressed, bool hunted)
    {
        using var stage = Stage(seed: 5);
        stage.AddPlatform("white_3", new Vector2(0f, 0f));
        stage.Host.RunFrames(1);
        var computer = stage.Spawn(CharacterName.vorla, PlayerIndex.P1, new Vector2(0f, 1.5f), computerLevel: 9);
        var person = stage.Spawn(CharacterName.drokk, PlayerIndex.P3, new Vector2(0.8f, 1.5f), isPlayer: true);
        person.HasPressedAnything = pressed;
        stage.Settle(computer, person);
        var hits = TemplateStage.Record<AttackInfo>(EventNames.CharacterHurt);
        BeginFight();

        stage.Host.RunFor(2);

        // The same flag decides both checks: an idle person is neither the target nor hit in two
        // seconds, an active one is both. The cast holds because level 9 is played by a
        // ComputerControl.
        Assert.Equal(hunted, ((ComputerControl)computer.ControlStrategy!).Target == person);
        Assert.Equal(hunted, hits.Exists(h => h.hitedPlayerIndex == PlayerIndex.P3));
    }

    [Fact]
    public void Before_the_fight_begins_a_levelled_computer_gives_no_input()
    {
        using var stage = Stage();
        stage.AddPlatform("white_3", new Vector2(0f, 0f));
        stage.Host.RunFrames(1);
        var computer = stage.Spawn(CharacterName.zelto, PlayerIndex.P1, new Vector2(0f, 1.5f), computerLevel: 9);
        var foe = stage.Spawn(CharacterName.drokk, PlayerIndex.P3, new Vector2(2f, 1.5f), isPlayer: true);
        stage.Settle(computer, foe);
        // A marker value: any input the computer wrote, even zero, would replace it.
        computer.inputDirection = new Vector2(0.25f, 0f);

        stage.Host.RunFor(1.5);

        Assert.Equal(0.25f, computer.inputDirection.X);
        Assert.False(((ComputerControl)computer.ControlStrategy!).Fighting);
    }
}
