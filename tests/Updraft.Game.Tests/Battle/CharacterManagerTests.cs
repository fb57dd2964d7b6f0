/*
 * Checks how the CharacterManager keeps the table of four player slots, steps and clamps the stock
 * of lives, loads fighter templates, and brings the fighters into the stage one at a time. Most
 * tests build the table with InitializeCharacterConfig, put characters into slots with
 * UpdatePlayerConfigName, add platforms, and then call LoadAllPlayers. Templates must be in the
 * store before the table is built, because they are loaded at that point. The first arrival
 * happens inside LoadAllPlayers, and the rest follow on game time as the host runs frames.
 * Recorded BeginFight times show when the last turn is over.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Battle;

public sealed class CharacterManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the platforms,
    /// templates or log lines of another.
    /// </summary>
    private readonly TestStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Looked up at each use instead of being stored, so a test that builds a further TestStage
    /// works with the instance that is current then.
    /// </summary>
    private static CharacterManager Manager => CharacterManager.Instance;

    /// <summary>A stand-in fighter template: an object without the fighter component, so it is created but not enrolled.</summary>
    private void AddDummyFighter(string path) => stage.Store.AddTemplate(path, () => new SceneObject(path[(path.LastIndexOf('/') + 1)..]));

    private void AddPlatformAt(Vector3 position)
    {
        // Creating the object is not enough: it must also be added to the platform list before the
        // manager can choose it as a place for an arrival.
        var platform = stage.Store.Load<ObjectTemplate>("Platforms/white_2")!.Instantiate(stage.Host.Scenes.ActiveScene, position);
        stage.Platforms.AddPlatformToList(platform);
    }

    /// <summary>
    /// The limit shows in the first two cases: 14 steps to 15, and 15 stays at 15.
    /// </summary>
    [Theory]
    [InlineData(14, 15)]
    [InlineData(15, 15)]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    public void AddLifeTime_steps_up_to_at_most_15(int stock, int expected) => Assert.Equal(expected, Manager.AddLifeTime(stock));

    /// <summary>
    /// The result is held at 1 even for a stock already below it: -4 gives 1, not -5.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(-4, 1)]
    [InlineData(5, 4)]
    public void MinusLifeTime_steps_down_to_at_least_1(int stock, int expected) => Assert.Equal(expected, Manager.MinusLifeTime(stock));

    [Fact]
    public void Stepping_the_stock_stores_nothing()
    {
        Manager.AddLifeTime(9);
        Manager.MinusLifeTime(9);
        // The chosen count is still its starting value of 5, not 10 or 8, because the step methods
        // only return the new number.
        Assert.Equal(5, Manager.GetLifeTime());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 15)]
    [InlineData(-7, 1)]
    [InlineData(8, 8)]
    public void InitPlayerConfigLifeTime_clamps_and_writes_every_record_and_the_chosen_count(int asked, int stored)
    {
        // The table must exist first, otherwise there would be no records to write and the check
        // over them would pass on an empty set.
        Manager.InitializeCharacterConfig(false);

        Assert.Equal(stored, Manager.InitPlayerConfigLifeTime(asked));

        Assert.Equal(stored, Manager.configLifeTime);
        Assert.All(Manager.playerConfigs.Values, c => Assert.Equal(stored, c.lifeTime));
    }

    [Fact]
    public void The_table_has_p1_human_p2_as_asked_p3_and_p4_computer_all_without_a_character_and_with_the_chosen_stock()
    {
        Manager.configLifeTime = 7;
        // The null is just something to clear: it makes the stack non-empty, so the check below
        // proves that building the table empties it.
        Manager.gameOverInfo.Push(null!);

        Manager.InitializeCharacterConfig(p2IsPlayer: true);

        Assert.Empty(Manager.gameOverInfo);
        Assert.Equal([PlayerIndex.P1, PlayerIndex.P2, PlayerIndex.P3, PlayerIndex.P4], Manager.playerConfigs.Keys);
        Assert.Equal([true, true, false, false], Manager.playerConfigs.Values.Select(c => c.isPlayer));
        Assert.All(Manager.playerConfigs.Values, c => Assert.Equal(CharacterName.non, c.configCharacterName));
        Assert.All(Manager.playerConfigs.Values, c => Assert.Equal(7, c.lifeTime));
        Assert.Equal(new Vector3(-6, 0, 0), Manager.playerConfigs[PlayerIndex.P1].spawnPosition);
        Assert.Equal(new Vector3(6, 0, 0), Manager.playerConfigs[PlayerIndex.P4].spawnPosition);
        Assert.All(Manager.playerConfigs, pair => Assert.Equal(pair.Key, pair.Value.configPlayerIndex));
    }

    [Fact]
    public void A_template_that_fails_to_load_is_logged_with_its_path_once_and_kept_as_empty()
    {
        // Only vorla gets a template, so the other three names fail to load. The second build must
        // add no errors, which works because a failed name stays in the dictionary with a null
        // value.
        AddDummyFighter(CharacterManager.TemplatePathOf(CharacterName.vorla));

        Manager.InitializeCharacterConfig(false);
        Manager.InitializeCharacterConfig(false);

        var errors = stage.Host.Capture.TextsAt(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("Characters/zelto", StringComparison.Ordinal));
        Assert.Equal(4, Manager.characterTemplates.Count);
        Assert.NotNull(Manager.characterTemplates[CharacterName.vorla]);
        Assert.Null(Manager.characterTemplates[CharacterName.pimsy]);
    }

    [Fact]
    public void A_stock_update_for_a_slot_not_in_the_table_changes_only_the_chosen_count()
    {
        // The 0 is stored as given. Unlike InitPlayerConfigLifeTime, this method does not raise it
        // to 1.
        Manager.UpdatePlayerConfigLifeTime(PlayerIndex.P3, 0);

        Assert.Equal(0, Manager.configLifeTime);
        Assert.Empty(Manager.playerConfigs);
        Assert.Equal(0, Manager.GetPlayerLifeTime(PlayerIndex.P3));

        // The new table takes over the chosen count of 0, so after P2 alone is set to 3, P1 still
        // reads 0.
        Manager.InitializeCharacterConfig(false);
        Manager.UpdatePlayerConfigLifeTime(PlayerIndex.P2, 3);
        Assert.Equal(3, Manager.GetPlayerLifeTime(PlayerIndex.P2));
        Assert.Equal(0, Manager.GetPlayerLifeTime(PlayerIndex.P1));
    }

    [Fact]
    public void A_name_update_for_a_slot_not_in_the_table_does_nothing()
    {
        Manager.UpdatePlayerConfigName(PlayerIndex.P4, CharacterName.zelto);
        Assert.Empty(Manager.playerConfigs);

        Manager.InitializeCharacterConfig(false);
        Manager.UpdatePlayerConfigName(PlayerIndex.P4, CharacterName.zelto);
        Assert.Equal(CharacterName.zelto, Manager.playerConfigs[PlayerIndex.P4].configCharacterName);
    }

    [Fact]
    public void A_table_of_four_empty_slots_creates_nobody_and_starts_the_fight_at_once()
    {
        Manager.InitializeCharacterConfig(false);
        var starts = stage.Record(EventNames.BeginFight);
        var objects = stage.Host.Scenes.ObjectCount;

        // No frame is run after this call, so the single recorded start shows that an empty table
        // waits for nothing.
        Manager.LoadAllPlayers();

        Assert.Single(starts);
        Assert.Equal(objects, stage.Host.Scenes.ObjectCount);
    }

    [Fact]
    public void Consecutive_spawn_offsets_differ_by_at_least_1_and_stay_within_3_of_the_centre()
    {
        // NaN marks that there is no earlier draw yet, so the first offset is checked for its
        // range only.
        var previous = float.NaN;
        for (var i = 0; i < 500; i++)
        {
            var offset = Manager.GetUniqueRandomOffset(-3f, 3f, 1f);
            Assert.InRange(offset, -3f, 3f);
            if (!float.IsNaN(previous))
                Assert.True(MathF.Abs(offset - previous) >= 1f, $"{previous} then {offset}");
            previous = offset;
        }
        Assert.Equal(previous, Manager.lastRandomOffset);
    }

    [Fact]
    public void An_impossible_offset_range_gives_a_logged_draw_instead_of_hanging()
    {
        // This leaves 0 as the last offset. The next call would need a value at least 1 away from
        // it, but the range holds only 0, so it must stop searching, log a warning and return 0.
        Manager.GetUniqueRandomOffset(0f, 0f, 1f);

        Assert.Equal(0f, Manager.GetUniqueRandomOffset(0f, 0f, 1f));
        Assert.Single(stage.Host.Capture.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void Fighters_are_created_1_5_s_apart_above_the_lowest_platform_that_fits_with_the_camera_zooming_onto_each()
    {
        AddDummyFighter(CharacterManager.TemplatePathOf(CharacterName.vorla));
        AddDummyFighter(CharacterManager.TemplatePathOf(CharacterName.drokk));
        // P2 and P4 keep no character, so two turns are taken in all.
        Manager.InitializeCharacterConfig(false);
        Manager.UpdatePlayerConfigName(PlayerIndex.P1, CharacterName.vorla);
        Manager.UpdatePlayerConfigName(PlayerIndex.P3, CharacterName.drokk);
        // The stage holds still while the fighters arrive; the one at 2, −3 is the lowest.
        AddPlatformAt(new Vector3(0, 2, 0));
        AddPlatformAt(new Vector3(2, -3, 0));
        stage.Platforms.StopPlatformMovement();
        // Half the platform's height above its centre is its top. The reach keeps an arrival
        // EdgeMargin inside either end, so X must lie within 2 plus or minus reach.
        var surface = -3f + (TestStage.PlatformSize.Y / 2f);
        var reach = (TestStage.PlatformSize.X / 2f) - PlatformManager.EdgeMargin;
        var starts = stage.Record(EventNames.BeginFight);
        var start = stage.Runtime.Time.Time;

        Manager.LoadAllPlayers();

        // One of the two arrives at once, the other 1.5 s later; which one comes first is drawn.
        var vorlaFirst = stage.Host.Scenes.Find("vorla") is not null;
        var (firstName, firstSlot, secondName, secondSlot) = vorlaFirst
            ? ("vorla", PlayerIndex.P1, "drokk", PlayerIndex.P3)
            : ("drokk", PlayerIndex.P3, "vorla", PlayerIndex.P1);
        var first = stage.Host.Scenes.Find(firstName);
        Assert.NotNull(first);
        var firstConfig = Manager.playerConfigs[firstSlot];
        // The slot's record is overwritten with the place actually used, so the starting positions
        // such as -6 for P1 no longer hold after an arrival.
        Assert.Equal(first.Position, firstConfig.spawnPosition);
        Assert.Equal(surface + PlatformManager.DropHeight, firstConfig.spawnPosition.Y, 4);
        Assert.InRange(firstConfig.spawnPosition.X, 2f - reach, 2f + reach);
        Assert.Null(stage.Host.Scenes.Find(secondName));
        // Without a fighter component the object takes no part in the roster.
        Assert.Empty(Manager.exitedCharacters);

        // One second is less than the 1.5 s between arrivals, so the camera is still on the first
        // fighter.
        stage.Host.RunFor(1);
        Assert.True(CameraController.Instance.isChasing);
        Assert.Equal(CameraController.Instance.zoomInSize, stage.Camera.Size);
        // The zoomed view shows the whole drop: where the fighter starts and the surface it lands on.
        var view = stage.Camera.Owner.Position.Y;
        // The camera's Size reaches from the middle of the view to its upper or lower edge, hence
        // the test of Size either side of the centre.
        Assert.InRange(firstConfig.spawnPosition.Y, view - stage.Camera.Size, view + stage.Camera.Size);
        Assert.InRange(surface, view - stage.Camera.Size, view + stage.Camera.Size);

        stage.Host.RunUntil(() => stage.Host.Scenes.Find(secondName) is not null, 2, "the second fighter");
        // Arrivals can only happen on a frame, so the time may be off by one frame of 1/60 s, plus
        // a little for rounding.
        Assert.Equal(1.5, stage.Runtime.Time.Time - start, 1.0 / 60 + 1e-6);
        Assert.False(CameraController.Instance.isChasing);
        var secondConfig = Manager.playerConfigs[secondSlot];
        Assert.Equal(surface + PlatformManager.DropHeight, secondConfig.spawnPosition.Y, 4);
        Assert.InRange(secondConfig.spawnPosition.X, 2f - reach, 2f + reach);
        Assert.True(MathF.Abs(secondConfig.spawnPosition.X - firstConfig.spawnPosition.X) >= CharacterManager.ArrivalSpacing);

        stage.Host.RunUntil(() => starts.Count > 0, 2, "the fight to start");
        // Two turns of 1.5 s make 3.0 s: the last fighter's turn is also waited out before the
        // fight starts.
        Assert.Equal(3.0, starts[0] - start, 1.0 / 60 + 1e-6);
        Assert.False(CameraController.Instance.isChasing);
        stage.Host.RunFor(1);
        Assert.Equal(CameraController.HomePosition, stage.Camera.Owner.Position);
    }

    [Fact]
    public void A_character_without_a_template_is_logged_and_skipped_and_the_fight_still_starts_on_time()
    {
        // Only zelto has a template, while P2 is given pimsy, whose loading fails. The order of
        // the two is drawn, so the checks below must hold whichever comes first.
        AddDummyFighter(CharacterManager.TemplatePathOf(CharacterName.zelto));
        Manager.InitializeCharacterConfig(false);
        Manager.UpdatePlayerConfigName(PlayerIndex.P2, CharacterName.pimsy);
        Manager.UpdatePlayerConfigName(PlayerIndex.P4, CharacterName.zelto);
        AddPlatformAt(new Vector3(0, -6, 0));
        var starts = stage.Record(EventNames.BeginFight);
        var start = stage.Runtime.Time.Time;

        Manager.LoadAllPlayers();
        // At 1.6 s both turns have begun, at 0 s and 1.5 s, so the error and zelto are both there
        // in either order. The fight is not due until 3.0 s.
        stage.Host.RunFor(1.6);
        Assert.Contains("No fighter template for pimsy; the fighter is not created", stage.Host.Capture.TextsAt(LogLevel.Error));
        Assert.NotNull(stage.Host.Scenes.Find("zelto"));
        Assert.Empty(starts);

        // The failed slot still takes its 1.5 s turn.
        stage.Host.RunUntil(() => starts.Count > 0, 2, "the fight to start");
        Assert.Equal(3.0, starts[0] - start, 1.0 / 60 + 1e-6);
    }

    /// <summary>
    /// The seats of each case must be listed in ascending order, because they are compared with the
    /// drawn seats after sorting.
    /// </summary>
    [Theory]
    [InlineData(new[] { PlayerIndex.P1, PlayerIndex.P2 })]
    [InlineData(new[] { PlayerIndex.P2, PlayerIndex.P4 })]
    [InlineData(new[] { PlayerIndex.P1, PlayerIndex.P2, PlayerIndex.P3 })]
    [InlineData(new[] { PlayerIndex.P1, PlayerIndex.P2, PlayerIndex.P3, PlayerIndex.P4 })]
    public void Every_seat_arrives_first_about_equally_often_and_every_order_occurs(PlayerIndex[] seats)
    {
        const int Draws = 1200;
        Manager.InitializeCharacterConfig(false);
        // The same character in each seat is allowed, so the seats are told apart by
        // configPlayerIndex and not by name.
        foreach (var seat in seats)
            Manager.UpdatePlayerConfigName(seat, CharacterName.pimsy);
        var firsts = new Dictionary<PlayerIndex, int>();
        var orders = new HashSet<string>();

        for (var i = 0; i < Draws; i++)
        {
            var order = Manager.DrawArrivalOrder();
            // Each seat that plays comes exactly once, and a seat without a character not at all.
            Assert.Equal(seats, order.Select(c => c.configPlayerIndex).Order());
            firsts[order[0].configPlayerIndex] = firsts.GetValueOrDefault(order[0].configPlayerIndex) + 1;
            orders.Add(string.Join(",", order.Select(c => c.configPlayerIndex)));
        }

        // Over 4 standard deviations of a fair draw either side; seat order, or a draw that leans, falls outside.
        var expected = (double)Draws / seats.Length;
        // The standard deviation of a count is the root of n·p·(1 − p). With two seats that is
        // √(1200 · 0.5 · 0.5) ≈ 17.3, so each may come first 600 ± 78 times; with four seats it is
        // 15, giving 300 ± 67.5.
        var band = 4.5 * Math.Sqrt(Draws * (1.0 / seats.Length) * (1 - (1.0 / seats.Length)));
        Assert.All(seats, seat => Assert.InRange(firsts.GetValueOrDefault(seat), expected - band, expected + band));
        // This is the factorial of the number of seats: 2, 6 or 24. Even with 24 orders, each is
        // expected about 50 times in 1200 draws, so a missing one points to the draw and not to
        // chance.
        var permutations = Enumerable.Range(1, seats.Length).Aggregate(1, (product, k) => product * k);
        Assert.Equal(permutations, orders.Count);
    }

    [Fact]
    public void The_older_higher_platform_of_the_first_arrival_does_not_always_fall_to_the_same_seat()
    {
        // A platform appears below between the two arrivals: the first to arrive stands above the older platform, the
        // second above the new one. That must not always be the same seat.
        var higherSeats = new HashSet<PlayerIndex>();
        // One run shows only one order, so several seeds are tried and the seat that ended up
        // higher is gathered from each.
        for (var seed = 1; seed <= 12; seed++)
        {
            using var seeded = new TestStage(seed);
            seeded.Store.AddTemplate(CharacterManager.TemplatePathOf(CharacterName.pimsy), () => new SceneObject("pimsy"));
            Manager.InitializeCharacterConfig(false);
            Manager.UpdatePlayerConfigName(PlayerIndex.P1, CharacterName.pimsy);
            Manager.UpdatePlayerConfigName(PlayerIndex.P2, CharacterName.pimsy);
            AddPlatformTo(seeded, new Vector3(0, -2, 0));
            var starts = seeded.Record(EventNames.BeginFight);

            Manager.LoadAllPlayers();
            // Stops between the first arrival at 0 s and the second at 1.5 s, so the new platform
            // affects the second fighter only.
            seeded.Host.RunFor(1);
            AddPlatformTo(seeded, new Vector3(0, -7.5f, 0));
            seeded.Platforms.StopPlatformMovement();
            seeded.Host.RunUntil(() => starts.Count > 0, 3, "the fight to start");

            var p1 = Manager.playerConfigs[PlayerIndex.P1].spawnPosition.Y;
            var p2 = Manager.playerConfigs[PlayerIndex.P2].spawnPosition.Y;
            // Both drop from the same height above their platforms, so the spawn heights differ as
            // the platforms do: -2 − (-7.5) = 5.5.
            Assert.Equal(5.5f, MathF.Abs(p1 - p2), 4);
            higherSeats.Add(p1 > p2 ? PlayerIndex.P1 : PlayerIndex.P2);
        }

        Assert.Equal([PlayerIndex.P1, PlayerIndex.P2], higherSeats.Order());
    }

    private static void AddPlatformTo(TestStage where, Vector3 position)
    {
        // Takes the stage as a parameter because AddPlatformAt works on the class's own stage, not
        // on the one made for a seed.
        var platform = where.Store.Load<ObjectTemplate>("Platforms/white_2")!.Instantiate(where.Host.Scenes.ActiveScene, position);
        where.Platforms.AddPlatformToList(platform);
    }

    [Fact]
    public void Loading_waits_on_game_time_so_a_pause_holds_it()
    {
        Manager.InitializeCharacterConfig(false);
        Manager.UpdatePlayerConfigName(PlayerIndex.P1, CharacterName.vorla);
        AddPlatformAt(new Vector3(0, -6, 0));
        var starts = stage.Record(EventNames.BeginFight);

        Manager.LoadAllPlayers();
        // Set after loading has begun, so it is the 1.5 s wait of the only turn that is held.
        // Vorla has no template here, but a failed slot takes its turn all the same.
        stage.Runtime.Time.TimeScale = 0;
        stage.Host.RunFor(3);
        Assert.Empty(starts);

        stage.Runtime.Time.TimeScale = 1;
        // Just over the 1.5 s of one turn: the paused 3 s counted for nothing, and the wait goes
        // on from where it stood.
        stage.Host.RunFor(1.6);
        Assert.Single(starts);
    }
}
