/*
 * Opens the Controls screen the way a player would, from the guide, and rebinds keys and pad
 * controls on it. Clicking a slot makes the panel wait; the next tapped key or control is then
 * bound, refused with a status line, or ignored if it belongs to the wrong kind of device. The
 * tests compare the panel's Status and captions with the binding table that InputManager shares
 * with the rest of the game. A slot is named by device, action and position, where 0 is the first
 * binding and 1 the second.
 */
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Tests.Content;
using Updraft.Game.Ui;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The Controls screen in the real menus: choose a slot, press, and the binding is made, refused or left alone.</summary>
public sealed class ControlsPanelTests : IDisposable
{
    private readonly StartedGame game = new();

    public ControlsPanelTests()
    {
        // The guide has to be open first, since its "Keys" button leads to the Controls screen. It
        // also stays registered behind it, and two tests read it there.
        UIManager.Instance.ShowPanel<BasePanel>(GuidePanel.PanelName, null, UILayer.Middle);
        game.WaitForPanel<GuidePanel>(GuidePanel.PanelName);
        game.Host.RunFrames(1);
        game.Click("Keys");
        Panel = game.WaitForPanel<ControlsPanel>(ControlsPanel.PanelName);
        game.Host.RunFrames(1);
    }

    public void Dispose() => game.Dispose();

    private ControlsPanel Panel { get; }

    /// <summary>
    /// Reads the table from the shared InputManager each time, so a test sees what the game would
    /// use and not a copy held by the panel.
    /// </summary>
    private static FighterBindings Bindings => InputManager.Instance.Bindings;



    /// <summary>
    /// Needs a direct child named "Caption" under the button; First throws if there is none.
    /// </summary>
    private string Caption(string button) =>
        game.FindButton(button)!.Owner.Children.First(c => c.Name == "Caption").GetComponent<UiText>()!.Text;

    [Fact]
    public void A_chosen_slot_takes_the_next_key_and_the_guide_and_the_table_show_it_at_once()
    {
        // Position 1 is the second binding, so "Numpad1" at position 0 has to survive and the
        // table ends as "Numpad1", "M".
        game.Click(ControlsPanel.SlotName(SeatDeviceKind.KeysRight, FighterAction.Attack, 1));
        Assert.Equal("Press a key for Attack on keys right (Escape cancels)", Panel.Status);
        game.TapKey(InputKey.M);

        Assert.Null(Panel.Waiting);
        Assert.Equal("Attack on keys right: Numpad 1 / M", Panel.Status);
        Assert.Equal("M", Caption(ControlsPanel.SlotName(SeatDeviceKind.KeysRight, FighterAction.Attack, 1)));
        Assert.Equal(["Numpad1", "M"], Bindings.Bound(SeatDeviceKind.KeysRight, FighterAction.Attack));
        var guide = UIManager.Instance.GetPanel<GuidePanel>(GuidePanel.PanelName)!;
        Assert.Equal("Numpad 1 or M  -  attack", guide.GetControl<UiText>(GuideLines.LabelName(SeatDeviceKind.KeysRight, 3))!.Text);
    }

    [Fact]
    public void A_key_in_use_by_the_other_half_is_refused_with_one_line_and_nothing_changes()
    {
        game.Click(ControlsPanel.SlotName(SeatDeviceKind.KeysRight, FighterAction.Jump, 1));
        // J is the default Attack key of the left half. Both halves share one keyboard, so a key
        // may not serve both at once.
        game.TapKey(InputKey.J);
        Assert.Equal("J is already used for Attack on keys left", Panel.Status);
        // Comparing with a newly made table shows that nothing at all moved, not just the slot
        // that was clicked; "-" is the caption of a position without a binding.
        Assert.True(Bindings.SameAs(new FighterBindings()));
        Assert.Equal("-", Caption(ControlsPanel.SlotName(SeatDeviceKind.KeysRight, FighterAction.Jump, 1)));
    }

    [Fact]
    public void Escape_cancels_the_wait_and_only_a_second_escape_closes_the_screen()
    {
        game.Click(ControlsPanel.SlotName(SeatDeviceKind.KeysLeft, FighterAction.Attack, 0));
        // The waiting slot uses up this Escape, so the screen must not also take it as a request
        // to close.
        game.TapKey(InputKey.Escape);
        Assert.Null(Panel.Waiting);
        Assert.Equal("Nothing changed.", Panel.Status);
        Assert.True(Panel.IsActive);
        Assert.True(Bindings.SameAs(new FighterBindings()));

        game.TapKey(InputKey.Escape);
        // A closed panel may be destroyed or only inactive; IsAlive is asked first, so that
        // IsActive is not read on a destroyed one.
        Assert.False(Panel.IsAlive() && Panel.IsActive);
        Assert.True(UIManager.Instance.GetPanel<GuidePanel>(GuidePanel.PanelName)!.IsActive);
    }

    [Fact]
    public void Enter_that_confirms_in_menus_is_bound_like_any_key_once_a_slot_waits()
    {
        game.Click(ControlsPanel.SlotName(SeatDeviceKind.KeysLeft, FighterAction.Pause, 1));
        // While a slot waits, Enter must not press the focused button as well; it becomes the
        // second Pause key next to P.
        game.TapKey(InputKey.Enter);
        Assert.Equal(["P", "Enter"], Bindings.Bound(SeatDeviceKind.KeysLeft, FighterAction.Pause));
    }

    [Fact]
    public void A_pad_slot_takes_a_pad_button_and_the_pads_east_binds_rather_than_backs_out()
    {
        game.Click(ControlsPanel.SlotName(SeatDeviceKind.Gamepad, FighterAction.Skill, 1));
        game.TapPad(2, GamepadButton.RightShoulder);
        Assert.Equal(["ButtonNorth", "RightShoulder"], Bindings.Bound(SeatDeviceKind.Gamepad, FighterAction.Skill));

        game.Click(ControlsPanel.SlotName(SeatDeviceKind.Gamepad, FighterAction.Attack, 1));
        // East is already the pad's Parry control, so it is refused. The panel staying active
        // shows that the press was treated as an answer and not as a way out.
        game.TapPad(2, GamepadButton.ButtonEast);
        Assert.Equal("East is already used for Parry on gamepads", Panel.Status);
        Assert.True(Panel.IsActive);

        // A key is no pad control: the wait goes on until a pad answers (or Escape).
        game.Click(ControlsPanel.SlotName(SeatDeviceKind.Gamepad, FighterAction.Attack, 1));
        game.TapKey(InputKey.K);
        Assert.NotNull(Panel.Waiting);
        // A stick pushed to 0.9 upwards counts as a control of its own, stored as "LeftStick/Up".
        // It comes from pad 0, although pad 2 answered before: the slot belongs to gamepads in
        // general.
        game.Input.SetLeftStick(0, new System.Numerics.Vector2(0f, 0.9f));
        game.Host.RunFrames(2);
        Assert.Equal(["ButtonWest", "LeftStick/Up"], Bindings.Bound(SeatDeviceKind.Gamepad, FighterAction.Attack));
    }

    [Fact]
    public void Reset_puts_only_its_own_device_back()
    {
        // These bindings are made on the table and not through the screen, so the caption "F"
        // after one frame shows that the panel follows outside changes too.
        Assert.True(Bindings.TryBind(SeatDeviceKind.KeysLeft, FighterAction.Attack, 0, "F", out _));
        Assert.True(Bindings.TryBind(SeatDeviceKind.KeysRight, FighterAction.Attack, 0, "M", out _));
        game.Host.RunFrames(1);
        Assert.Equal("F", Caption(ControlsPanel.SlotName(SeatDeviceKind.KeysLeft, FighterAction.Attack, 0)));

        game.Click(ControlsPanel.ResetName(SeatDeviceKind.KeysLeft));
        Assert.Equal("Keys left: back to the default keys.", Panel.Status);
        Assert.Equal("J", Caption(ControlsPanel.SlotName(SeatDeviceKind.KeysLeft, FighterAction.Attack, 0)));
        // The right half keeps its "M", and its second key, "Comma", was never touched.
        Assert.Equal(["M", "Comma"], Bindings.Bound(SeatDeviceKind.KeysRight, FighterAction.Attack));
    }

    [Fact]
    public void Connected_pads_are_listed_by_name_and_a_silent_one_says_so_until_it_sends()
    {
        Assert.Equal("No gamepad connected.", Panel.PadLine);
        // Pads are numbered from zero in the input but from one on the screen, so pad 1 is listed
        // as "Pad 2".
        game.Input.ConnectGamepad(1);
        game.Input.NameGamepad(1, "Test Pad");
        game.Host.RunFrames(1);
        Assert.StartsWith("Pad 2: Test Pad (sends nothing yet", Panel.PadLine, StringComparison.Ordinal);
        Assert.Contains("gamecontrollerdb.txt", Panel.PadLine, StringComparison.Ordinal);

        // One button press is enough to drop the note about a silent pad; disconnecting it
        // afterwards brings back the line for no pads.
        game.TapPad(1, GamepadButton.ButtonSouth);
        Assert.Equal("Pad 2: Test Pad", Panel.PadLine);
        game.Input.ConnectGamepad(1, false);
        game.Host.RunFrames(1);
        Assert.Equal("No gamepad connected.", Panel.PadLine);
    }
}
