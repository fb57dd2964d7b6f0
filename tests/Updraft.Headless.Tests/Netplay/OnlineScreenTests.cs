/*
 * Plays the online screen through the clicks and typed text a person would use, and reads back the
 * status line, the fields and the session's phase. OpenOnline takes a game from its title to the
 * screen, and TypeAndJoin fills in the form and presses Join. A click or a key often shows its
 * effect only some frames later, so the steps are parted by RunUntil waits that name the games
 * taking part. The tests of typed names give the guest a SlowLookup in place of the system's
 * resolver, which lets them look at the screen before, during and after the answer.
 */
using System.Net;
using System.Net.Sockets;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Ui;
using Updraft.Headless.Netplay;
using Updraft.Headless.Simulation;
using Updraft.Runtime.Ui;
using static Updraft.Headless.Tests.Netplay.OnlinePlayer;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>
/// The online screen of the real game, in two headless games with real sessions on loopback: one person hosts, the
/// other types the address and code and joins, the host seats a computer and starts, and both reach the fight.
/// </summary>
public sealed class OnlineScreenTests
{
    /// <summary>
    /// Takes the player from the title through the modes to the online screen. The player is passed
    /// a second time in all, because the waits run on the games listed there.
    /// </summary>
    private static void OpenOnline(OnlinePlayer player, params OnlinePlayer[] all)
    {
        player.Click("StartGame");
        RunUntil(() => player.Button("Double") is not null, 5, "the modes", all);
        // Several games can share the process, so this one is made current before its scene is
        // read directly.
        player.Runtime.MakeCurrent();
        // With online play at hand the button is a real one: no veil over it, and the keys reach it.
        Assert.False(player.Runtime.Scenes.FindComponent<MainMenuPanel>()!.duoMask!.Owner.ActiveSelf);
        Assert.True(player.Button("Double")!.Navigable);
        player.Click("Double");
        RunUntil(() => player.Runtime.Scenes.FindComponent<OnlinePanel>() is { IsActive: true }, 5, "the online screen", all);
        // The online screen has taken the place of the modes: their Single button is no longer
        // found.
        Assert.Null(player.Button("Single"));
    }

    [Fact]
    public void A_person_hosts_another_joins_by_typing_and_both_reach_the_fight()
    {
        using var host = new OnlinePlayer(21);
        using var guest = new OnlinePlayer(22);
        // The room goes on a port the system chooses: on the usual one, another run of the suite on this machine (or a
        // game left open) would take it first and "Host" would fail.
        host.Runtime.AddService(new OnlineStart { Port = 0 });
        OpenOnline(host, host, guest);
        OpenOnline(guest, host, guest);

        host.TypeInto(OnlinePanel.NameField, "Ann");
        RunUntil(() => host.FieldText(OnlinePanel.NameField) == "Ann", 2, "the name to be typed", host, guest);
        host.Click("Host");
        // There is no wait here: the room is open by the time Click returns, so its port and code
        // can be read below.
        Assert.Equal(OnlinePhase.Room, host.Online.Phase);
        // Passes when Start is missing and also when it is there but cannot be pressed. Only a
        // usable Start fails, as the host is still alone.
        Assert.Null(host.Button("Start") is { Interactable: true } ? host.Button("Start") : null);

        guest.TypeInto(OnlinePanel.NameField, "Bo");
        RunUntil(() => guest.FieldText(OnlinePanel.NameField) == "Bo", 2, "the name to be typed", host, guest);
        // A space or a semicolon is no part of an address: the field does not take it.
        guest.TypeInto(OnlinePanel.AddressField, $"127.0.0.1; :{host.Online.Port}");
        // Waits for some text rather than the expected text, so a wrongly filtered address fails
        // in the comparison below, which shows both strings, and not as a wait that runs out.
        RunUntil(() => guest.FieldText(OnlinePanel.AddressField).Length > 0, 2, "the address to be typed", host, guest);
        Assert.Equal($"127.0.0.1:{host.Online.Port}", guest.FieldText(OnlinePanel.AddressField));
        guest.TypeInto(OnlinePanel.CodeField, host.Online.Code);
        RunUntil(() => guest.FieldText(OnlinePanel.CodeField).Length > 0, 2, "the code to be typed", host, guest);
        guest.Click("Join");
        RunUntil(() => host.Online.SeatAt(1).Name == "Bo" && guest.Online.Phase == OnlinePhase.Room, 10, "the guest in the room", host, guest);
        RunUntil(() => host.Status().Contains("Fight!", StringComparison.Ordinal), 2, "the host's screen to show the guest", host, guest);

        // Worked out before the click, from the fighter the guest has now. The remainder wraps the
        // last fighter round to the first: in a roster of 4, fighter 3 is followed by 0.
        var next = (guest.Online.SeatAt(1).Character + 1) % Roster.Characters.Count;
        guest.Click("NextFighter");
        host.Click(OnlinePanel.SeatButton(2));
        // Each change is read on the other side, the guest's pick at the host and the host's
        // computer at the guest, so both must have crossed the link.
        RunUntil(() => host.Online.SeatAt(1).Character == next && guest.Online.SeatAt(2).Kind == OnlineSeatKind.Computer, 10, "the picks to reach everyone", host, guest);
        Assert.Null(guest.Button("Start"));
        Assert.True(host.Button("Start")!.Interactable);

        host.Click("Start");
        RunUntil(() => host.Online.Phase == OnlinePhase.Playing && guest.Online.Phase == OnlinePhase.Playing, 10, "both to begin", host, guest);
        // The Playing phase alone does not show a fight. The battle scene must be up in both
        // games, and the host must be past 120 match frames, which in lockstep it cannot reach
        // without the guest's inputs.
        RunUntil(() => host.ActiveScene == Match.BattleSceneName && guest.ActiveScene == Match.BattleSceneName && host.Online.Frames > 120,
            20, "both in the fight", host, guest);
        Assert.Null(host.Runtime.Scenes.FindComponent<OnlinePanel>() is { IsActive: true } ? "still up" : null);
        Assert.Equal(OnlinePhase.Playing, guest.Online.Phase);
    }

    /// <summary>A stand-in for the system's name lookup that answers only when the test says so.</summary>
    private sealed class SlowLookup
    {
        /// <summary>
        /// All calls to Resolve share this one task, so a lookup can be answered or failed once; a
        /// second try would throw. Continuations run asynchronously so that the waiting join does
        /// not carry on inside the test's own call to Answer or Fail.
        /// </summary>
        private readonly TaskCompletionSource<IPAddress[]> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The names in the order they were asked for, which shows both what was looked up and how
        /// often.
        /// </summary>
        public List<string> Asked { get; } = [];

        public Task<IPAddress[]> Resolve(string name)
        {
            Asked.Add(name);
            return answer.Task;
        }

        /// <summary>
        /// Called with no arguments it gives an empty array: a lookup that succeeds but finds no
        /// address.
        /// </summary>
        public void Answer(params IPAddress[] addresses) => answer.SetResult(addresses);

        /// <summary>
        /// A failed lookup surfaces as a SocketException, as it does from the system's resolver for
        /// an unknown host.
        /// </summary>
        public void Fail() => answer.SetException(new SocketException((int)SocketError.HostNotFound));
    }

    /// <summary>
    /// The address must hold only characters the field accepts, since the wait is for exactly that
    /// text. It returns right after the click, leaving the caller to check how the join goes.
    /// </summary>
    private static void TypeAndJoin(OnlinePlayer guest, string address, string code, params OnlinePlayer[] all)
    {
        guest.TypeInto(OnlinePanel.AddressField, address);
        RunUntil(() => guest.FieldText(OnlinePanel.AddressField) == address, 2, "the address to be typed", all);
        guest.TypeInto(OnlinePanel.CodeField, code);
        RunUntil(() => guest.FieldText(OnlinePanel.CodeField).Length > 0, 2, "the code to be typed", all);
        guest.Click("Join");
    }

    [Fact]
    public void A_typed_name_is_looked_up_while_the_frames_go_on_and_the_join_goes_ahead_when_the_answer_comes()
    {
        var lookup = new SlowLookup();
        using var host = new OnlinePlayer(24);
        using var guest = new OnlinePlayer(25, resolve: lookup.Resolve);
        host.Runtime.AddService(new OnlineStart { Port = 0 });
        OpenOnline(host, host, guest);
        OpenOnline(guest, host, guest);
        host.Click("Host");

        TypeAndJoin(guest, $"friends-pc:{host.Online.Port}", host.Online.Code, host, guest);
        // Both checks come straight after the click: the join is already under way, and the lookup
        // was asked for the name alone, with the colon and port cut off.
        Assert.Equal(OnlinePhase.Connecting, guest.Online.Phase);
        Assert.Equal(["friends-pc"], lookup.Asked);
        // The window's frames run on while the answer is out: the screen says what it waits for.
        var frame = guest.Runtime.Time.FrameCount;
        RunUntil(() => guest.Runtime.Time.FrameCount > frame + 30, 5, "frames while the name is looked up", host, guest);
        Assert.Equal("Looking up friends-pc...", guest.Status());
        Assert.Equal(OnlinePhase.Connecting, guest.Online.Phase);
        // Until the name has an address nothing of the guest has reached the host, so the seat has
        // no name yet.
        Assert.Empty(host.Online.SeatAt(1).Name);

        // An IPv6 answer alone would do too; an IPv4 one is taken first.
        lookup.Answer(IPAddress.IPv6Loopback, IPAddress.Loopback);
        // The IPv6 address is first in the answer, so simply taking the first entry would pick ::1
        // and not 127.0.0.1.
        RunUntil(() => guest.Online.Phase == OnlinePhase.Room && host.Online.SeatAt(1).Kind == OnlineSeatKind.Person, 10, "the guest in the room", host, guest);
        RunUntil(() => guest.Status() == "Pick your fighter; the host starts the match", 2, "the room's line", host, guest);
        Assert.Null(guest.Online.LookingUp);
        Assert.Single(lookup.Asked);
    }

    /// <summary>
    /// A lookup can come to nothing in two ways, by an exception or by an empty list, and both must
    /// end in the same line on the screen.
    /// </summary>
    [Theory]
    [InlineData("fails")]
    [InlineData("no addresses")]
    public void A_name_that_is_not_found_says_so_with_the_fields_as_typed(string answer)
    {
        var lookup = new SlowLookup();
        using var guest = new OnlinePlayer(26, resolve: lookup.Resolve);
        OpenOnline(guest, guest);
        TypeAndJoin(guest, "nobody-here:7777", "ABCDE", guest);
        RunUntil(() => guest.Status() == "Looking up nobody-here...", 2, "the lookup on the screen", guest);

        if (answer == "fails")
            lookup.Fail();
        else
            lookup.Answer();
        RunUntil(() => guest.Online.Phase == OnlinePhase.Failed, 5, "the join to fail", guest);

        RunUntil(() => guest.Status() == "no machine of that name was found", 2, "the reason on the screen", guest);
        // The form is back after the failure with the port still in the address, so a typing slip
        // can be corrected without starting over.
        Assert.True(guest.FieldShown(OnlinePanel.AddressField));
        Assert.Equal("nobody-here:7777", guest.FieldText(OnlinePanel.AddressField));
        Assert.Equal("ABCDE", guest.FieldText(OnlinePanel.CodeField));
    }

    [Fact]
    public void Back_while_a_name_is_looked_up_gives_the_form_back_and_a_late_answer_changes_nothing()
    {
        var lookup = new SlowLookup();
        using var guest = new OnlinePlayer(27, resolve: lookup.Resolve);
        OpenOnline(guest, guest);
        TypeAndJoin(guest, "slow-dns:7777", "ABCDE", guest);
        Assert.Equal("slow-dns", guest.Online.LookingUp);

        guest.Click("Back");
        RunUntil(() => guest.Online.Phase == OnlinePhase.Idle && guest.FieldShown(OnlinePanel.AddressField), 5, "the form again", guest);
        // The late answer is a usable address, so a join that had not really been dropped would
        // have somewhere to go.
        lookup.Answer(IPAddress.Loopback);
        var frame = guest.Runtime.Time.FrameCount;
        // The answer is delivered asynchronously; without these frames the checks below could pass
        // before the session had any chance to act on it.
        RunUntil(() => guest.Runtime.Time.FrameCount > frame + 10, 5, "a few frames after the answer", guest);

        Assert.Equal(OnlinePhase.Idle, guest.Online.Phase);
        Assert.Null(guest.Online.LookingUp);
    }

    [Fact]
    public void A_join_with_nothing_typed_says_so_on_the_screen_and_Back_returns_to_the_title()
    {
        using var guest = new OnlinePlayer(23);
        OpenOnline(guest, guest);
        guest.Click("Join");
        RunUntil(() => guest.Status().StartsWith("type the host's address", StringComparison.Ordinal), 2, "the problem on the screen", guest);
        // With no lookup under way, Back leaves the online screen altogether; during a lookup it
        // only gives the form back.
        guest.Click("Back");
        RunUntil(() => guest.Button("StartGame") is not null, 5, "the title", guest);
        Assert.Equal(OnlinePhase.Idle, guest.Online.Phase);
    }
}
