/*
 * Tests the fighter templates from their stored parts to their behaviour in a running scene:
 * landing, jumping, striking, parrying, marks, and the preview and podium figures. Most tests put
 * a floor or platform on the stage, spawn a fighter above it, let it settle, trigger one action
 * and step the host before asserting. Settling comes first so that the fall does not mix with what
 * is measured. Expected values come from the tuning row and the art catalogue rather than from
 * literals, so retuning a fighter moves the expectations with it.
 */
using System.Numerics;
using Updraft.Game.Content;
using Updraft.Game.Content.Art;
using Updraft.Game.Content.Templates;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Ui;
using Updraft.Runtime.Animation;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Content.Templates;

public sealed class FighterTemplatesTests : IDisposable
{
    /// <summary>
    /// Length of one host step in seconds, used below both to add up elapsed time and as the unit
    /// of tolerance.
    /// </summary>
    private const float Frame = (float)HeadlessHost.FrameSeconds;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case gets its own
    /// stage and Dispose ends it.
    /// </summary>
    private readonly TemplateStage stage = new();

    public void Dispose() => stage.Dispose();

    public static TheoryData<CharacterName> Characters => [.. Roster.Characters];

    /// <summary>
    /// Pairs each character with each platform kind, so a new entry in either list adds its cases
    /// without a change here.
    /// </summary>
    public static TheoryData<CharacterName, string> FightersOnPlatforms()
    {
        var data = new TheoryData<CharacterName, string>();
        foreach (var character in Roster.Characters)
        {
            foreach (var kind in StageArt.PlatformNames)
                data.Add(character, kind);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_fighter_template_carries_its_rows_values_and_every_part_the_fighter_needs(CharacterName character)
    {
        var row = Tuning.For(character)!;
        // The template's root is read directly, without instantiating it, so the values are those
        // the template stores before any scene has run.
        var template = stage.Store.Load<ObjectTemplate>(FighterTemplates.PathOf(character))!;
        var root = template.Root;

        var fighter = root.GetComponent<Character>()!;
        Assert.Equal(row.MoveSpeed, fighter.moveSpeed);
        Assert.Equal(row.JumpForce, fighter.jumpForce);
        Assert.Equal(row.SkillBulletName, fighter.skillBulletName);
        Assert.Equal(row.ShootNum, fighter.shootNum);
        var body = root.GetComponent<PhysicsBody>()!;
        Assert.Equal(BodyKind.Dynamic, body.Kind);
        Assert.True(body.FixedRotation);
        Assert.False(body.CanSleep);
        Assert.Equal(row.Mass, body.Mass);
        Assert.NotNull(root.GetComponent<AnimationPlayer>());
        Assert.NotNull(root.GetComponent<PhysicsCheck>());

        var hitArea = root.FindChild(FighterTemplates.HitAreaName)!;
        // The hit area must start switched off; otherwise a fighter could strike from the moment
        // it is spawned.
        Assert.False(hitArea.ActiveSelf);
        Assert.True(hitArea.GetComponent<BoxArea>()!.IsTrigger);
        Assert.Equal(row.MeleeForce, hitArea.GetComponent<Attack>()!.meleeForce);
        // The fighter's field must point at the ring inside its own template, not at some other
        // object of the same look.
        Assert.Same(root.FindChild(FighterTemplates.RedCircleName), fighter.redCircle);
        Assert.False(fighter.redCircle!.ActiveSelf);
        Assert.NotNull(root.FindChild(FighterTemplates.TriangleName)!.GetComponent<SpriteView>());
        Assert.NotNull(root.FindChild(FighterTemplates.LabelName)!.GetComponent<TextView>());
        Assert.NotNull(root.FindChild(FighterTemplates.EnergyName)!.GetComponent<TextView>());

        // Every state the fighter asks for exists, and the action states end through their hook.
        var set = root.GetComponent<SpriteStateMachine>()!.Set!;
        foreach (var state in new[] { PlayerState.idle, PlayerState.move, PlayerState.fall, PlayerState.meleeAtk, PlayerState.rangedAtk, PlayerState.finisher, PlayerState.hurt })
            Assert.NotNull(set.Find(CharacterAnimation.GetAnimString(character, state)));
        // The invulnerable animation has a name lookup of its own and is not reached through the
        // states listed above.
        Assert.NotNull(set.Find(CharacterAnimation.GetInvulnerableAnim(character)));
    }

    [Theory]
    [MemberData(nameof(FightersOnPlatforms))]
    public void A_fighter_dropped_above_a_platform_lands_on_its_surface_and_stands_idle(CharacterName character, string kind)
    {
        var platform = stage.AddPlatform(kind, new Vector2(0f, -2f));
        var fighter = stage.Spawn(character, PlayerIndex.P2, new Vector2(0.3f, 2f));

        stage.Settle(fighter);
        // The extra half second shows that the fighter stays at rest on the surface, not just that
        // it touched it once.
        stage.Host.RunFor(0.5);

        Assert.True(fighter.IsGround);
        Assert.Equal(PlayerState.idle, fighter.currentPlayerState);
        Assert.Equal($"{character}_idle", fighter.GetComponent<AnimationPlayer>()!.CurrentAnimation);
        Assert.Equal(platform.platformHeight, TemplateStage.FeetOf(fighter), 2);
        Assert.Equal(Character.characterScale, fighter.Owner.LocalScale.Y);
        Assert.Empty(stage.Complaints());
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_later_match_draws_the_marks_with_the_sprites_of_the_first(CharacterName character)
    {
        // A new sprite per fighter per match was a new texture for the renderer every match, and a new place on its atlas.
        var first = MarksOf(stage.Spawn(character, PlayerIndex.P1, new Vector2(0f, 2f)));
        // A second stage with another seed, player and position stands in the place of the later
        // match. Sprites can only be the same objects if they are kept outside the stage. The
        // player's colour is no obstacle, because it is set on the view and not drawn into the
        // sprite.
        using var rematch = new TemplateStage(seed: 2);
        var later = MarksOf(rematch.Spawn(character, PlayerIndex.P2, new Vector2(1f, 2f)));

        Assert.Same(first.Triangle, later.Triangle);
        Assert.Same(first.Bolt, later.Bolt);
        Assert.NotSame(first.Triangle, first.Bolt);
        Assert.Equal("triangle_mark", first.Triangle.Name);
        Assert.Equal("energy_bolt_mark", first.Bolt.Name);
    }

    /// <summary>
    /// Finds the two mark sprites under a fighter; the bolt sits one level deeper, as a child of
    /// the energy text, so it needs a path.
    /// </summary>
    private static (Sprite Triangle, Sprite Bolt) MarksOf(Character fighter)
    {
        var root = fighter.Owner;
        var triangle = root.FindChild(FighterTemplates.TriangleName)!.GetComponent<SpriteView>()!.Sprite!;
        var bolt = root.FindByPath($"{FighterTemplates.EnergyName}/{FighterTemplates.EnergyIconName}")!.GetComponent<SpriteView>()!.Sprite!;
        return (triangle, bolt);
    }

    [Fact]
    public void A_fighter_standing_on_a_rising_platform_rides_it_up()
    {
        var platform = stage.AddPlatform("blue_3", new Vector2(0f, -4f), rising: true);
        var fighter = stage.Spawn(CharacterName.drokk, PlayerIndex.P1, new Vector2(0f, -2f));
        stage.Settle(fighter);
        // The height is taken after settling, so the drop onto the platform is not counted as part
        // of the ride.
        var start = fighter.Owner.Position.Y;

        stage.Host.RunFor(2);

        Assert.True(fighter.IsGround);
        // Two units in two seconds, to one decimal, means the fighter keeps up with a platform
        // that rises one unit a second.
        Assert.Equal(2f, fighter.Owner.Position.Y - start, 1);
        Assert.Equal(platform.platformHeight, TemplateStage.FeetOf(fighter), tolerance: 0.05);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_jump_carries_every_fighter_up_through_the_next_platform_row_while_both_rise(CharacterName character)
    {
        // Four units is the widest gap between two platforms that spawn one after the other.
        var upper = stage.AddPlatform("white_3", new Vector2(0.5f, 1.5f), rising: true);
        // Added second, so this lower platform has index 1 and the upper one index 0. Their
        // heights are 1.5 and -2.5, which makes the gap of four units.
        stage.AddPlatform("white_3", new Vector2(0f, -2.5f), rising: true);
        var fighter = stage.Spawn(character, PlayerIndex.P3, new Vector2(-0.4f, -1f));
        stage.Settle(fighter);
        Assert.Equal(1, fighter.GetComponent<PhysicsCheck>()!.currentPlatformIndex);

        fighter.Jump();
        // The index tells which platform is sensed and IsGround that the fighter stands; waiting
        // for both keeps a fighter still in the air from passing.
        stage.Host.RunUntil(() => fighter.GetComponent<PhysicsCheck>()!.currentPlatformIndex == 0 && fighter.IsGround, 3, $"{character} to stand on the upper platform");

        stage.Host.RunFor(0.5);
        Assert.True(fighter.IsGround);
        Assert.Equal(upper.platformHeight, TemplateStage.FeetOf(fighter), tolerance: 0.05);
    }

    /// <summary>
    /// Steps through a whole attack frame by frame, noting when the hit area is active and how long
    /// transitions are barred, then compares both with the strike frames in the art, scaled by the
    /// character's attack speed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Characters))]
    public void The_hit_area_is_live_only_during_the_attack_clips_strike_frames(CharacterName character)
    {
        var row = Tuning.For(character)!;
        var clip = ArtCatalogue.Shared.Clip($"{character}_attack")!;
        stage.AddFloor(0f);
        var fighter = stage.Spawn(character, PlayerIndex.P1, new Vector2(0f, 1f));
        stage.Settle(fighter);
        var hitArea = fighter.Owner.FindChild(FighterTemplates.HitAreaName)!;
        var player = fighter.GetComponent<AnimationPlayer>()!;

        fighter.Attack();
        var live = new List<float>();
        var gateClosed = 0;
        var elapsed = 0f;
        // Attack speed divides the clip's time: a clip of 0.6 seconds at speed 1.5 would last 0.4
        // seconds.
        var length = clip.Length / row.AttackSpeed;
        // Runs 0.3 seconds past the end so that the return to idle is seen as well.
        while (elapsed < length + 0.3f)
        {
            stage.Host.Step();
            elapsed += Frame;
            if (hitArea.ActiveSelf)
                live.Add(elapsed);
            if (!player.canTransition)
                gateClosed++;
        }

        // The state is entered in the first frame's animation update, so clip time trails the frames by one.
        var strikeStart = clip.StrikeFrom * clip.FrameSeconds / row.AttackSpeed;
        // StrikeTo is inclusive, hence the added one. With strike frames 2 to 3 of 0.1 seconds at
        // speed 1, the window would run from 0.2 to 0.4 seconds.
        var strikeEnd = (clip.StrikeTo + 1) * clip.FrameSeconds / row.AttackSpeed;
        Assert.NotEmpty(live);
        Assert.InRange(live[0] - Frame, strikeStart - Frame, strikeStart + Frame);
        Assert.InRange(live[^1] - Frame, strikeEnd - (2 * Frame), strikeEnd);
        // Shows that the window has no gaps: live from step 5 to step 9 gives a rounded distance
        // of 4, plus 1, so five entries are needed. Rounding absorbs the float error of the summed
        // frame times.
        Assert.Equal(live.Count, (int)MathF.Round((live[^1] - live[0]) / Frame) + 1);
        // Transitions must stay barred for about the whole clip, not only for its strike frames.
        Assert.InRange(gateClosed * Frame, length - (2 * Frame), length + Frame);
        Assert.True(player.canTransition);
        Assert.Equal(PlayerState.idle, fighter.currentPlayerState);
        Assert.False(hitArea.ActiveSelf);
    }

    [Fact]
    public void A_hit_that_cuts_an_attack_short_switches_the_hit_area_off_at_once()
    {
        stage.AddFloor(0f);
        var fighter = stage.Spawn(CharacterName.drokk, PlayerIndex.P1, new Vector2(0f, 1f));
        stage.Settle(fighter);
        var hitArea = fighter.Owner.FindChild(FighterTemplates.HitAreaName)!;
        fighter.Attack();
        // Waits for the strike to be live, since a hit before that would find the area still off
        // and prove nothing.
        stage.Host.RunUntil(() => hitArea.ActiveSelf, 1, "the strike to come out");

        fighter.TakeDamage(new AttackInfo(AttackType.melee, PlayerIndex.P1, 1, 0));
        // Only one step is allowed, so the area cannot be left to close when the attack clip would
        // have ended.
        stage.Host.Step();

        Assert.Equal(PlayerState.hurt, fighter.currentPlayerState);
        Assert.False(hitArea.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_melee_strike_reaches_a_fighter_standing_at_the_hit_areas_centre(CharacterName character)
    {
        var row = Tuning.For(character)!;
        stage.AddFloor(0f);
        var attacker = stage.Spawn(character, PlayerIndex.P1, new Vector2(0f, 1f));
        // The victim stands a tenth beyond the hit area's centre on the attacker's right, so the
        // distance follows each character's own reach.
        var victim = stage.Spawn(CharacterName.vorla, PlayerIndex.P2, new Vector2(row.HitCentre.X + 0.1f, 1f));
        stage.Settle(attacker, victim);
        // Recording begins after settling, so only what follows the attack is in the list.
        var hurt = TemplateStage.Record<AttackInfo>(EventNames.CharacterHurt);

        attacker.Attack();
        stage.Host.RunFor(0.5);

        // The area is live for several frames, yet one swing must raise a single hurt event per
        // victim.
        var hit = Assert.Single(hurt);
        Assert.Equal(PlayerIndex.P2, hit.hitedPlayerIndex);
        Assert.Equal(-1, hit.hitedDir);
        // A melee hit carries force only for characters whose row sets DontPlusEnergy, cut down to
        // a whole number; for the others it is 0.
        Assert.Equal(row.DontPlusEnergy ? (int)row.MeleeForce : 0, hit.attackForce);
        // One hit fills a fixed share of the energy: with a row value of 4 it would be 100 / 4 =
        // 25.
        Assert.Equal(100f / row.PerEnergyInMeleeAtk, attacker.EnergyProcess);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_facing_left_fighter_strikes_to_its_left(CharacterName character)
    {
        var row = Tuning.For(character)!;
        stage.AddFloor(0f);
        var attacker = stage.Spawn(character, PlayerIndex.P1, new Vector2(0f, 1f));
        var behind = stage.Spawn(CharacterName.vorla, PlayerIndex.P2, new Vector2(row.HitCentre.X + 0.1f, 1f));
        // Mirrors the other victim's position, so each side has a target at equal reach and only
        // the facing decides which is hit.
        var ahead = stage.Spawn(CharacterName.vorla, PlayerIndex.P3, new Vector2(-row.HitCentre.X - 0.1f, 1f));
        stage.Settle(attacker, behind, ahead);
        // One step of left input turns the fighter; the input is then cleared and another step
        // run, so that it attacks without still being told to walk.
        attacker.inputDirection = new Vector2(-1f, 0f);
        stage.Host.Step();
        attacker.inputDirection = Vector2.Zero;
        stage.Host.Step();
        var hurt = TemplateStage.Record<AttackInfo>(EventNames.CharacterHurt);

        attacker.Attack();
        stage.Host.RunFor(0.5);

        Assert.Equal(PlayerIndex.P3, Assert.Single(hurt).hitedPlayerIndex);
    }

    [Fact]
    public void The_parry_ring_shows_around_the_fighter_and_shrinks_away()
    {
        stage.AddFloor(0f);
        var fighter = stage.Spawn(CharacterName.zelto, PlayerIndex.P1, new Vector2(0f, 1f));
        stage.Settle(fighter);
        var ring = fighter.redCircle!;

        fighter.Parry();
        stage.Host.Step();
        var sprite = ring.GetComponent<SpriteView>()!.Sprite!;
        // Half the ring's width in the world. The absolute value is needed because a mirrored
        // object has a negative X scale.
        var radius = sprite.WorldWidth * MathF.Abs(ring.WorldScale.X) / 2f;
        // The head height is the feet plus the drawn top of the first idle frame above its pivot,
        // scaled from art size to world size.
        var head = TemplateStage.FeetOf(fighter) + FighterArt.TopAbovePivot(ArtCatalogue.Shared.Clip("zelto_idle")!.Frames[0]) * Tuning.ArtScale;

        Assert.True(ring.ActiveSelf);
        Assert.True(ring.Position.Y + radius > head, "the ring encloses the head");
        Assert.True(ring.Position.Y - radius < TemplateStage.FeetOf(fighter), "the ring encloses the feet");
        // The extra tenth of a second carries the check past the end of the parry, when the ring
        // must be gone and the fighter idle.
        stage.Host.RunFor(fighter.parryDuration + 0.1f);
        Assert.False(ring.ActiveSelf);
        Assert.Equal(PlayerState.idle, fighter.currentPlayerState);
    }

    [Fact]
    public void The_marks_float_above_the_head_and_the_art_is_drawn_at_the_tuned_size()
    {
        stage.AddFloor(0f);
        var fighter = stage.Spawn(CharacterName.vorla, PlayerIndex.P1, new Vector2(0f, 1f));
        stage.Settle(fighter);
        var visual = fighter.Owner.FindChild(FighterTemplates.VisualName)!;
        var frame = visual.GetComponent<SpriteView>()!.Sprite!;

        // The sprite height is on both sides, so this really checks that the visual's world scale
        // is the tuned art scale, whatever the scale of its parents.
        Assert.Equal(frame.WorldHeight * Tuning.ArtScale, frame.WorldHeight * MathF.Abs(visual.WorldScale.Y), 3);
        // The floor is at 0 and so is the visual's pivot, which is why the head height below needs
        // no feet height added.
        Assert.Equal(0f, visual.Position.Y, 1);
        var head = FighterArt.TopAbovePivot(frame) * Tuning.ArtScale;
        var triangle = fighter.Owner.FindChild(FighterTemplates.TriangleName)!;
        var energy = fighter.Owner.FindChild(FighterTemplates.EnergyName)!;
        var label = fighter.Owner.FindChild(FighterTemplates.LabelName)!;
        // From the head upwards the order must be triangle, energy, label, so that the marks do
        // not change places.
        Assert.True(triangle.Position.Y > head);
        Assert.True(energy.Position.Y > triangle.Position.Y);
        Assert.True(label.Position.Y > energy.Position.Y);
        var mark = triangle.GetComponent<SpriteView>()!.Sprite!;
        Assert.Equal(FighterTemplates.TriangleWorldWidth, mark.WorldWidth * MathF.Abs(triangle.WorldScale.X), 3);
    }

    [Theory]
    [InlineData(PlayerIndex.P1, "P1", 1f, 0f, 0f)]
    [InlineData(PlayerIndex.P2, "P2", 0f, 0f, 1f)]
    [InlineData(PlayerIndex.P4, "P4", 1f, 235f / 255f, 4f / 255f)]
    public void The_marks_name_and_colour_their_player_and_follow_the_energy(PlayerIndex index, string text, float r, float g, float b)
    {
        stage.AddFloor(0f);
        var fighter = stage.Spawn(CharacterName.zelto, index, new Vector2(0f, 1f));
        stage.Settle(fighter);
        var label = fighter.Owner.FindChild(FighterTemplates.LabelName)!.GetComponent<TextView>()!;
        var energy = fighter.Owner.FindChild(FighterTemplates.EnergyName)!.GetComponent<TextView>()!;
        var triangle = fighter.Owner.FindChild(FighterTemplates.TriangleName)!.GetComponent<SpriteView>()!;

        Assert.Equal(text, label.Text);
        // Seen in the world at their tuned height, whatever the fighter's own scale.
        Assert.Equal(FighterTemplates.LabelSize, label.Size * MathF.Abs(label.Owner.WorldScale.Y), 3);
        Assert.Equal(FighterTemplates.EnergySize, energy.Size * MathF.Abs(energy.Owner.WorldScale.Y), 3);
        // The player's colour tints the triangle at 0.8 opacity, which lets a single sprite serve
        // every player.
        Assert.Equal(new Rgba(r, g, b, 0.8f), triangle.Color);
        Assert.Equal("0", energy.Text);
        // Energy is added directly, without a fight, and no step is run before the text is read,
        // so the text must follow the change at once.
        fighter.AddUpEnergy(new AttackInfo { atkType = AttackType.ranged });
        Assert.True(fighter.EnergyProcess > 0);
        Assert.Equal(PlayerEnergyText.Format(fighter.EnergyProcess), energy.Text);
        // The energy may be a fraction, but the text shows whole numbers only.
        Assert.DoesNotContain(".", energy.Text);
    }

    [Fact]
    public void A_reborn_fighter_flickers_while_invulnerable_and_shows_whole_afterwards()
    {
        stage.AddFloor(0f);
        var fighter = stage.Spawn(CharacterName.pimsy, PlayerIndex.P1, new Vector2(0f, 1f));
        stage.Settle(fighter);
        var view = fighter.Owner.FindChild(FighterTemplates.VisualName)!.GetComponent<SpriteView>()!;

        fighter.StartInvulnerable(1f);
        var alphas = new HashSet<float>();
        // Samples the opacity at each step while the fighter is invulnerable; the set keeps the
        // distinct values, and both the dim and the full one must turn up.
        for (var i = 0; i < 30; i++)
        {
            stage.Host.Step();
            alphas.Add(view.Color.A);
        }
        // Together with the thirty steps above, this second outlasts the one second of
        // invulnerability, so the final opacity is read after it has ended.
        stage.Host.RunFor(1);

        Assert.Contains(InvulnerableBlink.DimAlpha, alphas);
        Assert.Contains(1f, alphas);
        Assert.Equal(1f, view.Color.A);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void The_preview_and_podium_templates_show_the_characters_figure(CharacterName character)
    {
        var show = stage.Store.Load<ObjectTemplate>(FighterTemplates.ShowPathOf(character))!.Instantiate(stage.Scene);
        var rank = stage.Store.Load<ObjectTemplate>(FighterTemplates.RankPathOf(character))!.Instantiate(stage.Scene);
        // Both figures are live objects by now, and two frames are run so that errors from their
        // first updates would show among the complaints.
        stage.Host.RunFrames(2);

        Assert.Equal(ArtCatalogue.ShowName(character), show.GetComponent<SpriteView>()!.Sprite!.Name);
        Assert.Equal(ArtCatalogue.RankName(character), rank.GetComponent<SpriteView>()!.Sprite!.Name);
        var label = rank.FindChild(FighterTemplates.LabelName)!;
        Assert.Equal(SceneObject.Untagged, label.Tag);
        Assert.NotNull(label.GetComponent<TextView>());
        // The margin of two units is measured from the figure's own position, so the label has to
        // clear the body and not merely sit above its origin.
        Assert.True(label.Position.Y > rank.Position.Y + 2f, "the label floats over the podium figure's head");
        Assert.Empty(stage.Complaints());
    }
}
