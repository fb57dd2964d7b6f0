/*
 * Pins down how EventCenter registers, removes and raises listeners by event name, with and
 * without a payload. A name's first listener creates a holder in eventDict, and that holder fixes
 * the payload kind the name accepts from then on. Most tests register Ear objects that write to
 * one shared transcript, raise events, and compare the transcript to see who ran, in what order
 * and with which value. Errors that are logged instead of thrown are read from the host's Capture.
 * The last two tests check the strings in EventNames through reflection.
 */
using BindingFlags = System.Reflection.BindingFlags;
using Updraft.Game.Core;
using Updraft.Game.Tests.TestSupport;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Core;

public sealed class EventCenterTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Shared by the ears of a test, so the order of entries shows the order of calls across
    /// different listeners and events.
    /// </summary>
    private readonly List<string> transcript = [];

    /// <summary>
    /// Tests that check for an empty eventDict or an exact ListenerCount depend on this instance
    /// holding no listeners from an earlier test.
    /// </summary>
    private static EventCenter Events => EventCenter.Instance;

    public void Dispose() => host.Dispose();

    [Fact]
    public void Raising_an_event_nobody_listened_to_does_nothing_and_reports_nothing()
    {
        Events.EventTrigger(EventNames.BeginFight);
        Events.EventTrigger(EventNames.CharacterFall, "player1");

        Assert.Empty(host.Capture.Lines);
        // Raising must not create a holder as a side effect, whether or not a payload is passed;
        // adding a listener does that.
        Assert.Empty(Events.eventDict);
    }

    [Fact]
    public void After_its_only_listener_is_removed_the_holder_stays_and_raising_does_nothing()
    {
        var ear = new Ear(transcript, "fight");
        Events.AddEventListener(EventNames.BeginFight, ear.Heard);

        Events.RemoveEventListener(EventNames.BeginFight, ear.Heard);
        Events.EventTrigger(EventNames.BeginFight);

        Assert.Empty(transcript);
        // Removing the last listener empties the holder but leaves it in the dictionary, so the
        // name is still known as a plain event.
        Assert.IsType<EventInfo>(Events.eventDict[EventNames.BeginFight]);
        Assert.Empty(host.Capture.Lines);
    }

    [Fact]
    public void Removing_a_listener_that_was_never_added_changes_nothing()
    {
        var added = new Ear(transcript, "added");
        var stranger = new Ear(transcript, "stranger");
        Events.AddEventListener(EventNames.UpdatePlatformArray, added.Heard);

        Events.RemoveEventListener(EventNames.UpdatePlatformArray, stranger.Heard);
        // This name has no holder at all, unlike the line before, where a holder exists but lacks
        // the listener. Removal must not create one.
        Events.RemoveEventListener(EventNames.GeneratePlayer, stranger.Heard);
        Events.EventTrigger(EventNames.UpdatePlatformArray);

        Assert.Equal(["added"], transcript);
        Assert.False(Events.eventDict.ContainsKey(EventNames.GeneratePlayer));
    }

    [Fact]
    public void Listeners_run_at_once_in_the_order_added_all_with_the_same_payload()
    {
        var first = new Ear(transcript, "first");
        var second = new Ear(transcript, "second");
        Events.AddEventListener<string>(EventNames.CharacterFall, first.HeardText);
        Events.AddEventListener<string>(EventNames.CharacterFall, second.HeardText);

        Events.EventTrigger(EventNames.CharacterFall, "player3");
        // Written by the caller after the raise, so its place at the end proves that both
        // listeners ran inside EventTrigger and were not queued for later.
        transcript.Add("raise returned");

        Assert.Equal(["first:player3", "second:player3", "raise returned"], transcript);
    }

    [Fact]
    public void A_listener_added_twice_runs_twice_and_one_removal_with_a_fresh_callback_leaves_one()
    {
        var ear = new Ear(transcript, "twice");
        Events.AddEventListener(EventNames.GeneratePlayer, ear.Heard);
        Events.AddEventListener(EventNames.GeneratePlayer, ear.Heard);
        Events.EventTrigger(EventNames.GeneratePlayer);
        Assert.Equal(["twice", "twice"], transcript);

        // Delegates are equal when receiver and method are equal, so a newly built Action matches
        // the registered one. One call takes out one of the two entries.
        Events.RemoveEventListener(EventNames.GeneratePlayer, new Action(ear.Heard));
        transcript.Clear();
        Events.EventTrigger(EventNames.GeneratePlayer);

        Assert.Equal(["twice"], transcript);
    }

    [Fact]
    public void A_listener_removed_by_an_earlier_one_during_a_raise_still_runs_in_that_raise_but_not_the_next()
    {
        var later = new Ear(transcript, "later");
        // The P3 raise gives "remover" and "later:P3", because the removal does not affect a raise
        // already under way. The P4 raise gives "remover" alone, and its repeated removal finds
        // nothing to take out.
        Events.AddEventListener<PlayerIndex>(EventNames.LifeMinusOne, _ =>
        {
            transcript.Add("remover");
            Events.RemoveEventListener<PlayerIndex>(EventNames.LifeMinusOne, later.HeardPlayer);
        });
        Events.AddEventListener<PlayerIndex>(EventNames.LifeMinusOne, later.HeardPlayer);

        Events.EventTrigger(EventNames.LifeMinusOne, PlayerIndex.P3);
        Events.EventTrigger(EventNames.LifeMinusOne, PlayerIndex.P4);

        Assert.Equal(["remover", "later:P3", "remover"], transcript);
    }

    [Fact]
    public void A_listener_added_during_a_raise_runs_from_the_next_raise_on()
    {
        var late = new Ear(transcript, "late");
        // Limits the registration to the first raise, so a single entry of late exists. The first
        // raise then writes "adder", and the second writes "adder" and "late".
        var added = false;
        Events.AddEventListener(EventNames.UpdatePlatformArray, () =>
        {
            transcript.Add("adder");
            if (!added)
            {
                added = true;
                Events.AddEventListener(EventNames.UpdatePlatformArray, late.Heard);
            }
        });

        Events.EventTrigger(EventNames.UpdatePlatformArray);
        Events.EventTrigger(EventNames.UpdatePlatformArray);

        Assert.Equal(["adder", "adder", "late"], transcript);
    }

    [Fact]
    public void A_payload_raise_under_a_plain_holder_writes_the_name_followed_by_cannot_find_event_and_calls_nothing()
    {
        var ear = new Ear(transcript, "platforms");
        Events.AddEventListener(EventNames.UpdatePlatformArray, ear.Heard);

        // A payload raise that does not fit the holder logs an error and returns, whereas the uses
        // listed in MismatchedUses throw to the caller.
        Events.EventTrigger(EventNames.UpdatePlatformArray, 5);

        Assert.Empty(transcript);
        var line = Assert.Single(host.Capture.Lines);
        // The logged text is the event's string value followed directly by the English words, with
        // no space between them.
        Assert.Equal(new LogLine(LogLevel.Error, "更新平台数组cannot find event"), line);
    }

    [Fact]
    public void A_payload_raise_under_a_holder_of_another_payload_type_writes_the_same_line_and_calls_nothing()
    {
        var ear = new Ear(transcript, "fall");
        Events.AddEventListener<string>(EventNames.CharacterFall, ear.HeardText);

        // The holder exists and takes a payload, but of type string, so a PlayerIndex is handled
        // just like a payload sent to a plain holder.
        Events.EventTrigger(EventNames.CharacterFall, PlayerIndex.P2);

        Assert.Empty(transcript);
        Assert.True(host.Capture.Contains(LogLevel.Error, "角色下落cannot find event"));
    }

    /// <summary>
    /// Each misuse runs against a CharacterDead holder that was created for string. Raising with a
    /// wrong payload type is left out because that case logs an error and does not throw.
    /// </summary>
    public static TheoryData<string, Action<EventCenter, Ear>> MismatchedUses => new()
    {
        { "add plain under payload", (events, ear) => events.AddEventListener(EventNames.CharacterDead, ear.Heard) },
        { "add other payload", (events, ear) => events.AddEventListener<int>(EventNames.CharacterDead, ear.HeardNumber) },
        { "remove plain under payload", (events, ear) => events.RemoveEventListener(EventNames.CharacterDead, ear.Heard) },
        { "remove other payload", (events, ear) => events.RemoveEventListener<int>(EventNames.CharacterDead, ear.HeardNumber) },
        { "raise plain under payload", (events, _) => events.EventTrigger(EventNames.CharacterDead) },
    };

    [Theory]
    [MemberData(nameof(MismatchedUses))]
    public void Using_a_name_with_the_wrong_payload_kind_fails_to_the_caller_and_changes_nothing(string use, Action<EventCenter, Ear> misuse)
    {
        var ear = new Ear(transcript, use);
        var registered = new Ear(transcript, "registered");
        // Must come before the misuse: this registration creates the string holder that the misuse
        // then conflicts with.
        Events.AddEventListener<string>(EventNames.CharacterDead, registered.HeardText);

        var error = Assert.Throws<InvalidOperationException>(() => misuse(Events, ear));

        Assert.Contains(EventNames.CharacterDead, error.Message, StringComparison.Ordinal);
        Assert.Empty(transcript);
        // A refused add must leave no entry behind and a refused removal must take none out, so
        // the count stays at one. The raise that follows shows the holder still delivers.
        Assert.Equal(1, Events.ListenerCount);
        Events.EventTrigger(EventNames.CharacterDead, "still works");
        Assert.Equal(["registered:still works"], transcript);
    }

    [Fact]
    public void A_plain_holder_refuses_a_payload_listener_and_keeps_its_own()
    {
        var ear = new Ear(transcript, "plain");
        Events.AddEventListener(EventNames.BeginFight, ear.Heard);

        // The reverse of the mismatches above: here the plain holder came first, so the payload
        // listener is the one turned away.
        Assert.Throws<InvalidOperationException>(() => Events.AddEventListener<string>(EventNames.BeginFight, ear.HeardText));
        Events.EventTrigger(EventNames.BeginFight);

        Assert.Equal(["plain"], transcript);
        Assert.IsType<EventInfo>(Events.eventDict[EventNames.BeginFight]);
    }

    [Fact]
    public void A_listener_may_raise_another_event_and_the_inner_raise_completes_before_the_outer_goes_on()
    {
        var after = new Ear(transcript, "outer second");
        var inner = new Ear(transcript, "inner");
        Events.AddEventListener<string>(EventNames.CharacterDead, _ =>
        {
            transcript.Add("outer first");
            // Raised while the CharacterDead raise is still in progress. It runs to its end here,
            // so "inner:P1" lands before "outer first done", and the second outer listener comes
            // last.
            Events.EventTrigger(EventNames.LifeMinusOne, PlayerIndex.P1);
            transcript.Add("outer first done");
        });
        Events.AddEventListener<string>(EventNames.CharacterDead, after.HeardText);
        Events.AddEventListener<PlayerIndex>(EventNames.LifeMinusOne, inner.HeardPlayer);

        Events.EventTrigger(EventNames.CharacterDead, "p1");

        Assert.Equal(["outer first", "inner:P1", "outer first done", "outer second:p1"], transcript);
    }

    [Fact]
    public void Names_are_compared_exactly()
    {
        var ear = new Ear(transcript, "exact");
        Events.AddEventListener("Jump", ear.Heard);

        // One raise differs in case and the other by a trailing space. Neither may reach the
        // listener on "Jump".
        Events.EventTrigger("jump");
        Events.EventTrigger("Jump ");

        Assert.Empty(transcript);
    }

    [Fact]
    public void Listeners_stay_registered_across_a_scene_change()
    {
        host.Scenes.Register("BattleScene", _ => { });
        var ear = new Ear(transcript, "kept");
        Events.AddEventListener(EventNames.BeginFight, ear.Heard);

        host.Scenes.Load("BattleScene");
        // Lets the requested scene take over before the raise, so the listener is tested after the
        // switch and not merely after the request.
        host.RunFrames(2);
        Events.EventTrigger(EventNames.BeginFight);

        Assert.Equal(["kept"], transcript);
    }

    [Fact]
    public void Events_with_listeners_that_are_never_raised_and_raised_events_without_listeners_are_harmless()
    {
        var ear = new Ear(transcript, "energy");
        Events.AddEventListener<int>(EventNames.AddEnergy, ear.HeardNumber);
        Events.AddEventListener(EventNames.FindCanvas, ear.Heard);

        Events.EventTrigger(EventNames.CharacterInArena, "arena");

        Assert.Empty(transcript);
        // The count adds up listeners across names and payload kinds: one for int and one plain.
        Assert.Equal(2, Events.ListenerCount);
        Assert.Empty(host.Capture.Lines);
    }

    [Theory]
    [InlineData(nameof(EventNames.GeneratePlayer), "生成角色")]
    [InlineData(nameof(EventNames.BeginFight), "开始战斗")]
    [InlineData(nameof(EventNames.InitPlayerInput), "初始化玩家的输入")]
    [InlineData(nameof(EventNames.UpdatePlatformArray), "更新平台数组")]
    [InlineData(nameof(EventNames.DestroyPlatform), "销毁平台")]
    [InlineData(nameof(EventNames.FindCanvas), "寻找canvas组件")]
    [InlineData(nameof(EventNames.DesignatePlayerIndex), "指定player标识")]
    [InlineData(nameof(EventNames.UpdatePlayerEnergy), "更新玩家的能量")]
    [InlineData(nameof(EventNames.CharacterHurt), "角色受伤")]
    [InlineData(nameof(EventNames.AddEnergy), "添加能量")]
    [InlineData(nameof(EventNames.CharacterFall), "角色下落")]
    [InlineData(nameof(EventNames.CharacterInArena), "角色在场")]
    [InlineData(nameof(EventNames.CharacterDead), "角色死亡")]
    [InlineData(nameof(EventNames.LifeMinusOne), "角色生命减一")]
    [InlineData(nameof(EventNames.TargetDie), "追击目标死亡")]
    [InlineData(nameof(EventNames.DesignateRankPlayerIndex), "指定排行榜player标识")]
    [InlineData(nameof(EventNames.HitParried), "攻击被格挡")]
    [InlineData(nameof(EventNames.SkillUsed), "角色使用技能")]
    public void Every_catalogue_name_is_the_games_own_string_character_for_character(string constant, string expected)
    {
        // The row passes the constant's field name, and reflection reads its compiled value. A
        // missing field yields null and fails the comparison, so renaming the value or dropping
        // the constant is caught.
        var field = typeof(EventNames).GetField(constant, BindingFlags.Public | BindingFlags.Static);

        Assert.Equal(expected, field?.GetRawConstantValue());
    }

    [Fact]
    public void The_catalogue_holds_twenty_three_distinct_names()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in typeof(EventNames).GetFields(BindingFlags.Public | BindingFlags.Static))
            names.Add((string)field.GetRawConstantValue()!);

        Assert.Equal(23, names.Count);
        // The set counts distinct values and this line counts fields. If two of 24 constants
        // shared a string, the set would still hold 23 and just this check would fail. Adding a
        // name means raising both numbers.
        Assert.Equal(23, typeof(EventNames).GetFields(BindingFlags.Public | BindingFlags.Static).Length);
    }
}
