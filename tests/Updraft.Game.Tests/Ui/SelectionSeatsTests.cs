/*
 * Drives the real selection screen with simulated keys, pads and mouse, and checks who sits where,
 * which fighter each seat has picked and whether the match may begin. The constructor opens the
 * screen from the title, with P1 on keys left and three computers. Tests then press devices, let
 * the host run frames so that the presses take effect, and compare seat captions, player configs,
 * focus and drawn text. A pick is stored before its preview stands on the stage, so tests that
 * need the preview wait for it. Some go on into the fight to see that seats and devices carry
 * over.
 */
using System.Numerics;
using Updraft.Game.Content.Panels;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Input;
using Updraft.Game.Tests.Content;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Input;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>Seats on the real selection screen: devices join, pick and leave by pressing; the mouse cycles seats; the match takes them.</summary>
public sealed class SelectionSeatsTests : IDisposable
{
    private readonly StartedGame game = new();

    /// <summary>
    /// The field initializer has already started the game when this body runs, and xUnit builds a
    /// new instance for each test case, so no seats or picks carry over between them.
    /// </summary>
    public SelectionSeatsTests() => Panel = OpenSelection();

    /// <summary>From the title: Start, then the match on this machine; the selection screen, up for a frame.</summary>
    private ChooseMenuPanel OpenSelection()
    {
        game.Click("StartGame");
        game.Click("Single");
        var panel = game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);
        return panel;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Set once, to the first screen. A test that leaves the selection and returns has to hold the
    /// new panel itself.
    /// </summary>
    private ChooseMenuPanel Panel { get; }

    private string Seats => string.Join(" | ", Enumerable.Range(0, 4).Select(i => Panel.SeatCaption((PlayerIndex)i)));

    /// <summary>
    /// Reads the stored pick and not the stage, so it changes at once; `non` means that nothing has
    /// been picked.
    /// </summary>
    private static CharacterName FighterOf(PlayerIndex slot) => StartedGame.Characters.playerConfigs[slot].configCharacterName;



    /// <summary>With the mouse: the slot's button, then the fighter's.</summary>
    private void Pick(PlayerIndex slot, CharacterName character)
    {
        // The enum counts from 0 and the button names from 1, so P1 clicks "P1_point". The slot
        // must be chosen first, because the fighter's button applies to the slot last chosen.
        game.Click($"P{(int)slot + 1}_point");
        game.Click(ChooseMenuPanel.ButtonOf(character));
    }

    /// <summary>
    /// Matches the fighter as well as the slot, so an earlier preview on the same stand does not
    /// end the wait.
    /// </summary>
    private void WaitForPreview(PlayerIndex slot, CharacterName character)
    {
        var stands = game.Host.Scenes.FindComponent<CharacterShowController>()!;
        game.Host.RunUntil(() => stands.exitedCharacterDict.TryGetValue(slot, out var shown) && shown == character, 2, $"the {character} preview on {slot}'s stand");
    }

    [Fact]
    public void Player_one_starts_on_keys_left_and_the_others_are_computers_with_their_icons()
    {
        Assert.Equal("Person · Keys left | Computer | Computer | Computer", Seats);
        var seat = game.FindButton(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P1))!;
        // The seat button holds an icon child for the device and one for the computer at the same
        // time; only the one that fits is active.
        Assert.True(seat.Owner.FindChild(ChooseMenuPanel.SeatIconOf(PlayerIndex.P1, SeatPlan.KeysLeftIcon))!.ActiveSelf);
        Assert.False(seat.Owner.FindChild(ChooseMenuPanel.SeatIconOf(PlayerIndex.P1, SeatPlan.ComputerIcon))!.ActiveSelf);
    }

    [Fact]
    public void A_pad_plugged_in_during_the_selection_joins_with_south_picks_with_its_stick_and_leaves_with_east()
    {
        game.Input.ConnectGamepad(2);
        game.Host.RunFrames(1);
        var focusBefore = game.Widgets.Focused;
        // Pad index 2 is shown as "Pad 3". It takes P2, the first slot without a person.
        game.TapPad(2, GamepadButton.ButtonSouth);
        Assert.Equal("Person · Keys left | Person · Pad 3 | Computer | Computer", Seats);
        // The South that joined pressed no menu button.
        Assert.Equal(focusBefore, game.Widgets.Focused);
        Assert.Equal(CharacterName.non, FighterOf(PlayerIndex.P1));

        // One push held for a frame and then let go is one step. With nothing picked yet, a step
        // to the right lands on the first fighter, and the D-pad's next step on the second.
        game.Input.SetLeftStick(2, new Vector2(1f, 0f));
        game.Host.RunFrames(1);
        game.Input.SetLeftStick(2, Vector2.Zero);
        game.Host.RunFrames(1);
        Assert.Equal(Roster.Characters[0], FighterOf(PlayerIndex.P2));
        game.TapPad(2, GamepadButton.DpadRight);
        Assert.Equal(Roster.Characters[1], FighterOf(PlayerIndex.P2));
        WaitForPreview(PlayerIndex.P2, Roster.Characters[1]);

        // East gives the seat back to the computer and goes no further: the selection screen
        // itself stays open.
        game.TapPad(2, GamepadButton.ButtonEast);
        Assert.Equal("Person · Keys left | Computer | Computer | Computer", Seats);
        Assert.True(Panel.IsActive);
    }

    [Fact]
    public void A_seated_pad_pulled_out_keeps_its_seat_and_says_so()
    {
        game.Input.ConnectGamepad(0);
        game.Host.RunFrames(1);
        game.TapPad(0, GamepadButton.ButtonSouth);
        // Passing false unplugs the pad. The seat is kept for it, and only the wording changes.
        game.Input.ConnectGamepad(0, false);
        game.Host.RunFrames(2);
        Assert.Equal("Person · Pad 1 (unplugged)", Panel.SeatCaption(PlayerIndex.P2));
        // The button keeps its one line; "unplugged" is a line of its own under it.
        Assert.Equal("Person · Pad 1", SeatButtonText(PlayerIndex.P2));
        Assert.True(Panel.SaysUnplugged(PlayerIndex.P2));
        Assert.False(Panel.SaysUnplugged(PlayerIndex.P1));
        var button = UiRect.FrameOf(game.FindButton(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P2))!.Owner);
        var line = UiRect.FrameOf(Panel.GetControl<UiText>(ChooseMenuPanel.UnpluggedOf(PlayerIndex.P2))!.Owner);
        // Y grows upward, so a top edge at or below the button's bottom edge means that the line
        // lies wholly under the button.
        Assert.True(line.Max.Y <= button.Min.Y, "the unplugged line reaches into its seat button");
        Assert.InRange(line.Center.X, button.Min.X, button.Max.X);
        // The same pad index gets its seat back by being connected again, without another press of
        // South.
        game.Input.ConnectGamepad(0);
        game.Host.RunFrames(2);
        Assert.Equal("Person · Pad 1", Panel.SeatCaption(PlayerIndex.P2));
        Assert.False(Panel.SaysUnplugged(PlayerIndex.P2));
    }

    /// <summary>
    /// Reads the text on the button itself, unlike SeatCaption, which adds "(unplugged)" to the
    /// same words.
    /// </summary>
    private string SeatButtonText(PlayerIndex slot) =>
        game.FindButton(ChooseMenuPanel.SeatButtonOf(slot))!.Owner.FindChild("Caption")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_seat_buttons_caption_box_and_size_are_those_the_captions_are_measured_against()
    {
        var caption = game.FindButton(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P1))!.Owner.FindChild("Caption")!;

        // The constants have to agree with the button as built. If the layout changes without
        // them, captions are measured against a box that no longer exists; half a unit is allowed
        // for rounding.
        Assert.Equal(ChooseMenuPanel.SeatCaptionWidth, UiRect.FrameOf(caption).Size.X, 0.5f);
        Assert.Equal(ChooseMenuPanel.SeatCaptionSize, caption.GetComponent<UiText>()!.FontSize);
    }

    [Fact]
    public void Two_people_on_the_keyboard_halves_join_pick_and_fight_each_on_their_own_keys()
    {
        // P is the leave key of keys left, so P1 falls back to a computer. J must come before the
        // comma afterwards: the first to join takes P1, the second P2.
        game.TapKey(InputKey.P);
        Assert.Equal("Computer | Computer | Computer | Computer", Seats);
        game.TapKey(InputKey.J);
        game.TapKey(InputKey.Comma);
        Assert.Equal("Person · Keys left | Person · Keys right | Computer | Computer", Seats);
        game.TapKey(InputKey.D);
        // With nothing picked, a step to the left starts from the end of the roster, just as D
        // started from its beginning.
        game.TapKey(InputKey.LeftArrow);
        Assert.Equal(Roster.Characters[0], FighterOf(PlayerIndex.P1));
        Assert.Equal(Roster.Characters[^1], FighterOf(PlayerIndex.P2));
        WaitForPreview(PlayerIndex.P1, Roster.Characters[0]);
        WaitForPreview(PlayerIndex.P2, Roster.Characters[^1]);

        game.Click("Begin");
        game.WaitForFight();
        var fighters = StartedGame.Characters.exitedCharacters.OrderBy(f => f.currentPlayerIndex).ToList();
        // P3 and P4 are computers without a fighter, so they are not in the match and both of
        // those present are people.
        Assert.All(fighters, f => Assert.IsType<PlayerControl>(f._controlStrategy));
        // The keys are held down, not tapped, so both directions are still set after three frames.
        // A gives P1 -1 and the right arrow gives P2 +1, so neither half steers the other's
        // fighter.
        game.Input.Press(InputKey.A);
        game.Input.Press(InputKey.RightArrow);
        game.Host.RunFrames(3);
        Assert.Equal([-1f, 1f], fighters.Select(f => f.inputDirection.X));
    }

    [Fact]
    public void A_seated_keyboard_half_begins_with_its_attack_pressed_again_but_only_once_it_has_a_fighter_of_its_own()
    {
        // P1 sits on keys left; two computers have fighters, so the match could begin, only without P1.
        Pick(PlayerIndex.P2, Roster.Characters[1]);
        Pick(PlayerIndex.P3, Roster.Characters[2]);
        WaitForPreview(PlayerIndex.P3, Roster.Characters[2]);

        // J seated keys left when it had no seat; now that it has one, the same key asks to begin.
        // Without a pick for P1 the press must do nothing, and must not move the seat either.
        game.TapKey(InputKey.J);
        game.Host.RunFrames(1);
        Assert.False(Panel.IsBattleLoading, "P1's attack began a match that P1 would sit out");
        Assert.Equal("Person · Keys left | Computer | Computer | Computer", Seats);

        game.TapKey(InputKey.D);
        WaitForPreview(PlayerIndex.P1, Roster.Characters[0]);
        game.TapKey(InputKey.J);

        Assert.True(Panel.IsBattleLoading);
        game.WaitForFight();
        // P1, P2 and P3 have fighters; P4 has none and stays out.
        Assert.Equal(3, StartedGame.Characters.exitedCharacters.Count);
    }

    [Fact]
    public void A_seated_halfs_left_and_right_pick_its_fighter_without_moving_the_focus_and_an_unseated_halfs_move_it()
    {
        // The focused widget is kept as an object, so the checks below compare identity and not
        // just a name.
        var first = game.Widgets.Focused;
        Assert.NotNull(first);

        // Keys left is seated (P1): D picks and the focus stays; keys right is not: its right arrow moves the focus.
        game.TapKey(InputKey.D);
        Assert.Equal(Roster.Characters[0], FighterOf(PlayerIndex.P1));
        Assert.Same(first, game.Widgets.Focused);
        // Keys right has no seat, so its arrow is an ordinary menu key: the focus moves and P2
        // gets no fighter.
        game.TapKey(InputKey.RightArrow);
        var second = game.Widgets.Focused;
        Assert.NotSame(first, second);
        Assert.Equal(CharacterName.non, FighterOf(PlayerIndex.P2));

        // Once keys right has joined, its arrows pick for P2 and the focus stays.
        game.TapKey(InputKey.Comma);
        game.TapKey(InputKey.LeftArrow);
        Assert.Equal(Roster.Characters[^1], FighterOf(PlayerIndex.P2));
        Assert.Same(second, game.Widgets.Focused);

        // Keys left leaves: its A moves the focus again and picks nothing.
        game.TapKey(InputKey.P);
        // A steps the focus back to where it began. P1's earlier pick outlives the person's
        // leaving, since only the seat changed hands.
        game.TapKey(InputKey.A);
        Assert.Same(first, game.Widgets.Focused);
        Assert.Equal(Roster.Characters[0], FighterOf(PlayerIndex.P1));
    }

    [Fact]
    public void A_key_no_longer_bound_to_a_seated_halfs_right_moves_the_focus_again_and_the_selection_left_gives_every_key_back()
    {
        var first = game.Widgets.Focused;
        // The message is handed to the assert so that a refused binding shows its reason.
        Assert.True(InputManager.Instance.Bindings.TryBind(SeatDeviceKind.KeysLeft, FighterAction.Right, 0, "E", out var message), message);
        // A frame has to pass before the keys kept from the menus match the new binding.
        game.Host.RunFrames(1);

        game.TapKey(InputKey.E);
        Assert.Equal(Roster.Characters[0], FighterOf(PlayerIndex.P1));
        Assert.Same(first, game.Widgets.Focused);
        // D no longer picks for P1, so it is a menu key again: the focus moves and the pick stays
        // the first fighter. A is still bound to the seated half and therefore still muted.
        game.TapKey(InputKey.D);
        Assert.NotSame(first, game.Widgets.Focused);
        Assert.Equal(Roster.Characters[0], FighterOf(PlayerIndex.P1));
        Assert.Contains(InputKey.A, UIManager.Instance.MutedMenuKeys);

        game.Click("Back");
        game.Host.RunFrames(1);
        // Any key left in this set would stay dead in the menus that come after the selection.
        Assert.Empty(UIManager.Instance.MutedMenuKeys);
    }

    [Fact]
    public void With_the_mouse_alone_every_slot_cycles_and_four_people_on_pads_and_halves_can_begin()
    {
        game.Input.ConnectGamepad(0);
        game.Input.ConnectGamepad(1);
        game.Host.RunFrames(1);
        // Computer, nobody, then a person on the first free device.
        game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P2));
        Assert.Equal("Nobody", Panel.SeatCaption(PlayerIndex.P2));
        game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P2));
        Assert.Equal("Person · Keys right", Panel.SeatCaption(PlayerIndex.P2));
        // Order matters here: P3 goes first and gets Pad 1, so P4 finds Pad 2 as the next free
        // device. Two clicks are enough for each, through nobody to a person.
        foreach (var slot in new[] { PlayerIndex.P3, PlayerIndex.P4 })
        {
            game.Click(ChooseMenuPanel.SeatButtonOf(slot));
            game.Click(ChooseMenuPanel.SeatButtonOf(slot));
        }
        Assert.Equal("Person · Keys left | Person · Keys right | Person · Pad 1 | Person · Pad 2", Seats);
        for (var i = 0; i < 4; i++)
        {
            game.Click(((PlayerIndex)i) + "_point");
            game.Click(ChooseMenuPanel.ButtonOf(Roster.Characters[i]));
            WaitForPreview((PlayerIndex)i, Roster.Characters[i]);
        }
        // A null Problem is what allows the match to begin.
        Assert.Null(Panel.CurrentSetup().Problem);

        // Pad index 1 sits at P4, so the match can be started from a seat other than P1's.
        game.TapPad(1, GamepadButton.Start);
        Assert.True(Panel.IsBattleLoading);
        game.WaitForFight();
        // The input manager must hold the same device for each slot as the screen showed, or
        // people would steer one another's fighters.
        Assert.Equal([SeatDevice.KeysLeft, SeatDevice.KeysRight, SeatDevice.Gamepad(0), SeatDevice.Gamepad(1)],
            Enumerable.Range(0, 4).Select(i => InputManager.Instance.DeviceOf((PlayerIndex)i)));
    }

    [Fact]
    public void A_match_of_one_fighter_does_not_begin_and_nobody_takes_no_part()
    {
        // Only these two slots get a fighter. P3 and P4 are computers, but without a pick they do
        // not count towards the match.
        Pick(PlayerIndex.P1, Roster.Characters[0]);
        Pick(PlayerIndex.P2, Roster.Characters[1]);
        WaitForPreview(PlayerIndex.P2, Roster.Characters[1]);
        // P2 goes computer → nobody: one fighter left, so "Fight!" does nothing.
        game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P2));
        Assert.Equal("Nobody", Panel.SeatCaption(PlayerIndex.P2));
        game.Click("Begin");
        Assert.False(Panel.IsBattleLoading);
        // The click is ignored and the set-up carries the reason in words.
        Assert.Contains("two to four fighters", Panel.CurrentSetup().Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fighter_picked_for_a_seat_set_to_nobody_stays_on_its_stand_faded_and_comes_back_whole_with_a_player()
    {
        var stands = game.Host.Scenes.FindComponent<CharacterShowController>()!;
        // Looks the stand up on each call, so it sees a preview that has since changed. It needs a
        // preview on that stand, which is why the waits come before it.
        float AlphaOf(PlayerIndex slot) => stands.characterDict[slot].GetComponent<SpriteView>()!.Color.A;
        Pick(PlayerIndex.P2, Roster.Characters[1]);
        WaitForPreview(PlayerIndex.P2, Roster.Characters[1]);
        Assert.Equal(1f, AlphaOf(PlayerIndex.P2));

        // Computer → nobody: the pick stays, faded; → a person on keys right: whole again.
        game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P2));
        Assert.Equal("Nobody", Panel.SeatCaption(PlayerIndex.P2));
        // Sitting out alters only how the preview is drawn; the stored pick is still there for
        // when the seat plays again.
        Assert.Equal(CharacterShowController.SittingOutAlpha, AlphaOf(PlayerIndex.P2));
        Assert.Equal(Roster.Characters[1], FighterOf(PlayerIndex.P2));
        game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P2));
        Assert.Equal(1f, AlphaOf(PlayerIndex.P2));

        // A pick for a seat that is nobody's already arrives faded; the others stay whole.
        game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P3));
        Pick(PlayerIndex.P3, Roster.Characters[2]);
        WaitForPreview(PlayerIndex.P3, Roster.Characters[2]);
        Assert.Equal(CharacterShowController.SittingOutAlpha, AlphaOf(PlayerIndex.P3));
        Assert.Equal(1f, AlphaOf(PlayerIndex.P2));
    }

    [Fact]
    public void The_pads_work_the_menus_again_once_the_selection_is_left()
    {
        // While the selection is up, pad buttons join, pick and leave, so they are kept from
        // working the menus as well. Leaving must hand them back.
        Assert.False(UIManager.Instance.PadsWorkMenus);
        game.Click("Back");
        game.Host.RunFrames(1);
        Assert.True(UIManager.Instance.PadsWorkMenus);
    }
    /// <summary>How many lines the frame draws now that read <paramref name="text"/>, each rim copy counted as well.</summary>
    private int DrawnLines(string text)
    {
        // A new list for each call, so only what the widgets draw now is counted, not what earlier
        // calls collected.
        var list = new DrawList();
        game.Widgets.Contribute(list);
        var count = 0;
        for (var i = 0; i < list.ScreenCount; i++)
        {
            // The whole text must match, so a longer line that merely contains these words is not
            // counted.
            if (list.Screen(i).Text == text)
                count++;
        }
        return count;
    }

    private static readonly PlayerIndex[] Slots = [PlayerIndex.P1, PlayerIndex.P2, PlayerIndex.P3, PlayerIndex.P4];

    /// <summary>
    /// A missing fighter is asked about first, because such a seat also says that it sits out and
    /// would otherwise lose its reason.
    /// </summary>
    private string SaidOverTheStands() =>
        string.Join(" | ", Slots.Select(s => Panel.SaysNoFighter(s) ? "no fighter" : Panel.SaysSitsOut(s) ? "sits out" : "plays"));

    // P2 starts as a computer; each press of its seat button moves it on: computer → nobody → a person on keys right.
    [Theory]
    [InlineData(0, false, "sits out, no fighter")]
    [InlineData(0, true, "plays")]
    [InlineData(1, false, "sits out")]
    [InlineData(1, true, "sits out")]
    [InlineData(2, false, "sits out, no fighter")]
    [InlineData(2, true, "plays")]
    public void A_seat_that_will_not_play_says_so_over_its_stand_and_why_when_it_lacks_a_fighter(int seatPresses, bool picked, string said)
    {
        // No press leaves P2 a computer, one makes it nobody and two a person on keys right. A
        // computer or a person plays once it has a pick; nobody sits out with or without one, and
        // so never gives a missing fighter as the reason.
        for (var i = 0; i < seatPresses; i++)
            game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P2));
        if (picked)
        {
            Pick(PlayerIndex.P2, Roster.Characters[1]);
            WaitForPreview(PlayerIndex.P2, Roster.Characters[1]);
        }
        game.Host.RunFrames(1);

        var shown = Panel.SaysNoFighter(PlayerIndex.P2) ? "sits out, no fighter" : Panel.SaysSitsOut(PlayerIndex.P2) ? "sits out" : "plays";
        Assert.Equal(said, shown);
        // Saying so is what the match does: the seat is out of it exactly when the screen says it sits out.
        Assert.Equal(said == "plays", Panel.CurrentSetup().SeatOf(PlayerIndex.P2).Plays);
        // The others have no fighter yet, and say so; every line is drawn (each with its rim) or not at all.
        Assert.Equal("no fighter", SaidOverTheStands().Split(" | ")[0]);
        var sittingOut = Slots.Count(Panel.SaysSitsOut);
        var lacking = Slots.Count(Panel.SaysNoFighter);
        // A line is drawn once for itself and once for each outline direction. With P2 as nobody
        // and no picks, all four stands say that they sit out but only three that they lack a
        // fighter, so the two counts differ.
        Assert.Equal(sittingOut * (PanelKit.OutlineDirections.Length + 1), DrawnLines(ChooseMenuPanel.SitOutText));
        Assert.Equal(lacking * (PanelKit.OutlineDirections.Length + 1), DrawnLines(ChooseMenuPanel.NoFighterText));
    }

    [Fact]
    public void The_sit_out_line_goes_as_a_fighter_is_picked_and_comes_back_on_every_stand_once_back_clears_the_picks()
    {
        Assert.Equal("no fighter | no fighter | no fighter | no fighter", SaidOverTheStands());

        Pick(PlayerIndex.P1, Roster.Characters[0]);
        // Said at once, not when the preview arrives: the pick is what decides.
        Assert.Equal("plays | no fighter | no fighter | no fighter", SaidOverTheStands());
        Pick(PlayerIndex.P3, Roster.Characters[2]);
        WaitForPreview(PlayerIndex.P3, Roster.Characters[2]);
        // P1 and P3 have picks while P2 and P4 lack them, so the lines go stand by stand and not
        // all together.
        Assert.Equal("plays | no fighter | plays | no fighter", SaidOverTheStands());

        game.Click("Back");
        game.Host.RunFrames(2);
        // Held in a local because Panel still points to the screen that Back closed.
        var again = OpenSelection();

        Assert.NotSame(Panel, again);
        Assert.All(Slots, s => Assert.True(again.SaysNoFighter(s), $"{s} has no fighter after Back, yet does not say so"));
        // Four stands, each with its line and rim copies. Exactly that number also shows that the
        // closed screen draws nothing more.
        Assert.Equal(4 * (PanelKit.OutlineDirections.Length + 1), DrawnLines(ChooseMenuPanel.SitOutText));
    }
}
