using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Input;
using Updraft.Game.Ui;
using Updraft.Runtime.Input;
using static Updraft.Headless.Tests.Netplay.OnlinePlayer;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>
/// The pause screen of an online match, in two real games on loopback: a pause by either person pauses both, Resume
/// (clicked, Escape, a pad's East) resumes both, and leaving from it leaves the room for that game alone.
/// </summary>
public sealed class OnlinePauseTests
{
    /// <summary>A host and a guest in one room, each with a person, in the fight (the fighters can act).</summary>
    internal static (OnlinePlayer Host, OnlinePlayer Guest) InTheFight(long seed)
    {
        var host = new OnlinePlayer(seed);
        var guest = new OnlinePlayer(seed + 1);
        Assert.True(host.Online.Host(0, "Ann"));
        Assert.True(guest.Online.Join($"127.0.0.1:{host.Online.Port}", host.Online.Code, "Bo"));
        RunUntil(() => guest.Online.Phase == OnlinePhase.Room && host.Online.SeatAt(1).Kind == OnlineSeatKind.Person, 10, "the guest in the room", host, guest);
        host.Online.Begin();
        RunUntil(() => Fighting(host) && Fighting(guest), 30, "both in the fight", host, guest);
        return (host, guest);
    }

    private static bool Fighting(OnlinePlayer player)
    {
        player.Runtime.MakeCurrent();
        // The touch layer's pause button is what Escape presses in the fight.
        return player.Online.Phase == OnlinePhase.Playing && InputManager.Instance.Seat(PlayerIndex.P1)?.Enabled == true
            && UIManager.Instance.GetPanel<MobileOperatePanel>(GameManager.MobileControlsPanel) is not null;
    }

    internal static bool Paused(OnlinePlayer player)
    {
        player.Runtime.MakeCurrent();
        return GameManager.Existing?.isPaused == true;
    }

    /// <summary>The fighters the results screen ranks, once it has built its ranking; null before the screen is up.</summary>
    private static List<Character>? Ranked(OnlinePlayer player)
    {
        player.Runtime.MakeCurrent();
        return UIManager.Instance.GetPanel<GameOverPanel>(GameOverPanel.PanelName)?.loadedCharacter;
    }

    private static bool PauseScreenUp(OnlinePlayer player)
    {
        player.Runtime.MakeCurrent();
        return UIManager.Instance.GetPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName) is not null;
    }

    private static void Hold(OnlinePlayer player, InputKey key, params OnlinePlayer[] all)
    {
        player.Input.Press(key);
        var until = player.Online.Frames + 3;
        RunUntil(() => player.Online.Frames >= until, 5, $"{key} to be held for three frames", all);
        player.Input.Release(key);
    }

    /// <summary>The leaver pauses with its pause key (both games pause) and leaves through "Main menu", which asks first.</summary>
    private static void LeaveFromThePauseScreen(OnlinePlayer leaver, OnlinePlayer other)
    {
        Hold(leaver, InputKey.P, leaver, other);
        RunUntil(() => Paused(other) && PauseScreenUp(leaver), 5, "both to pause", leaver, other);
        leaver.Click("BackToMainMenu");
        leaver.Click("BackToMainMenu");
    }

    public static TheoryData<string> WaysToResume() => ["click", "Escape", "pad East"];

    [Theory]
    [MemberData(nameof(WaysToResume))]
    public void A_pause_by_one_pauses_both_and_Resume_on_the_other_resumes_both(string way)
    {
        var (host, guest) = InTheFight(61);
        using var _ = host;
        using var __ = guest;

        Hold(host, InputKey.P, host, guest);
        RunUntil(() => Paused(host) && Paused(guest) && PauseScreenUp(host) && PauseScreenUp(guest), 5, "both to pause", host, guest);
        // Paused for good, not toggled back by the same press arriving twice.
        var pausedAt = host.Online.Frames;
        RunUntil(() => host.Online.Frames > pausedAt + 30, 5, "half a second of the pause", host, guest);
        Assert.True(Paused(host) && Paused(guest));

        switch (way)
        {
            case "click":
                guest.Click("Cancel");
                break;
            case "Escape":
                guest.Input.Tap(InputKey.Escape);
                break;
            default:
                guest.Input.PressButton(0, GamepadButton.ButtonEast);
                break;
        }
        RunUntil(() => !Paused(host) && !Paused(guest), 5, "both to resume", host, guest);
        guest.Input.ReleaseButton(0, GamepadButton.ButtonEast);
        RunUntil(() => !PauseScreenUp(host) && !PauseScreenUp(guest), 2, "both pause screens to close", host, guest);
        var resumedAt = host.Online.Frames;
        RunUntil(() => host.Online.Frames > resumedAt + 30, 5, "the match to run on", host, guest);
        Assert.False(Paused(host) || Paused(guest));
        Assert.Equal(OnlinePhase.Playing, guest.Online.Phase);
        Assert.Null(host.Online.Problem);
    }

    [Fact]
    public void Escape_in_the_fight_pauses_every_peer_and_a_second_click_on_Resume_before_it_lands_is_one_resume()
    {
        var (host, guest) = InTheFight(63);
        using var _ = host;
        using var __ = guest;

        guest.Input.Tap(InputKey.Escape);
        RunUntil(() => Paused(host) && Paused(guest) && host.Button("Cancel") is not null, 5, "both to pause", host, guest);

        host.Click("Cancel");
        host.Click("Cancel");
        RunUntil(() => !Paused(host) && !Paused(guest), 5, "both to resume", host, guest);
        var resumedAt = host.Online.Frames;
        RunUntil(() => host.Online.Frames > resumedAt + 30, 5, "the match to run on", host, guest);
        Assert.False(Paused(host) || Paused(guest));
    }

    [Fact]
    public void A_guest_leaving_from_the_pause_screen_is_back_on_the_title_and_a_computer_plays_its_seat_for_the_host()
    {
        var (host, guest) = InTheFight(65);
        using var _ = host;
        using var __ = guest;
        LeaveFromThePauseScreen(guest, host);
        RunUntil(() => guest.Button("StartGame") is not null && host.Online.Lockstep!.HandedOver.Count == 1, 10, "the guest on the title and its seat handed over", host, guest);
        Assert.Equal(OnlinePhase.Idle, guest.Online.Phase);
        Assert.Equal(1, host.Online.Lockstep!.HandedOver[0].Seat);

        // The host resumes alone and plays on against the computer. Its pause screen loads in the background, so on a
        // busy machine it can still be on its way when the guest is already back on the title.
        RunUntil(() => host.Button("Cancel") is not null, 5, "the host's pause screen", host, guest);
        host.Click("Cancel");
        RunUntil(() => !Paused(host), 5, "the host to resume", host, guest);
        var from = host.Online.Frames;
        RunUntil(() => host.Online.Frames > from + 60 || host.Online.Phase == OnlinePhase.Over, 10, "the host's match to go on", host, guest);
        Assert.Null(host.Online.Problem);
    }

    [Fact]
    public void The_host_leaving_from_the_pause_screen_ends_the_guests_match_with_a_line_and_its_ranking_follows()
    {
        var (host, guest) = InTheFight(67);
        using var _ = host;
        using var __ = guest;
        LeaveFromThePauseScreen(host, guest);
        RunUntil(() => guest.Online.Phase == OnlinePhase.Failed, 20, "the guest to hear", host, guest);
        Assert.StartsWith("the host ", guest.Online.Problem);
        // The pause the host left behind does not hold the way to the ranking.
        RunUntil(() => guest.Button("Continue") is not null, 15, "the guest's ranking", host, guest);
        Assert.False(Paused(guest));
        // Both fighters were still in: the ranking shows them where the match stood, not an empty podium.
        RunUntil(() => Ranked(guest) is { Count: > 0 }, 10, "the guest's results to rank the fighters", host, guest);
        var ranked = Ranked(guest)!;
        Assert.Equal(2, ranked.Count);
        Assert.Equal(2, ranked.Select(c => c.currentPlayerIndex).Distinct().Count());
        Assert.Equal(OnlinePhase.Idle, host.Online.Phase);
    }
}
