/*
 * Drives an on-screen touch panel and joystick with scripted fingers and checks what reaches
 * player 1 through InputManager. The constructor builds the panel template and the stick, switches
 * touch controls on, registers listeners and shows the panel, so a test begins with the layer
 * already up. Button events are collected as text in one shared list, while movement is polled
 * through Player1Move. Input is set first and frames are run before the result is read.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Ui;
using Updraft.Runtime.Input;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

public sealed class MobileOperatePanelTests : IDisposable
{
    /// <summary>
    /// Canvas points of the three widgets the tests touch; Pixel turns them into screen positions.
    /// Attack and parry are 150 wide with centres 200 apart, so a touch at one centre cannot land
    /// on the other.
    /// </summary>
    private static readonly Vector2 AttackAt = new(700f, -300f);
    private static readonly Vector2 ParryAt = new(500f, -300f);
    private static readonly Vector2 StickAt = new(-700f, -300f);

    private readonly UiTestStage stage = new();
    /// <summary>
    /// Filled by the listeners in order of arrival. xUnit makes a new instance of the class for
    /// each test, so entries do not carry over.
    /// </summary>
    private readonly List<string> heard = [];

    public MobileOperatePanelTests()
    {
        stage.AddPanelTemplate<MobileOperatePanel>("MobileOperatePanel", root =>
        {
            // The eight images no test touches sit in a row at y 400, from x 0 to 700. At 80 wide
            // and 100 apart they leave gaps of 20, and they stay well above the touched widgets at
            // y -300.
            var place = 0f;
            foreach (var name in new[] { "RangedAtk", "Jump", "Fall", "Square", "Triangle", "Cross", "RightTriangle", "Circle" })
            {
                UiTestStage.Widget(root, name, new Vector2(place, 400f), new Vector2(80f, 80f)).AddComponent<UiImage>();
                place += 100f;
            }
            UiTestStage.Widget(root, "MeleeAtk", AttackAt, new Vector2(150f, 150f)).AddComponent<UiImage>();
            UiTestStage.Widget(root, "Parry", ParryAt, new Vector2(150f, 150f)).AddComponent<UiImage>();
            UiTestStage.Button(root, "Setting", new Vector2(800f, 450f));
        }, stretch: true);
        // The stick lives in the battle scene, beside the panel.
        var stick = UiTestStage.Widget(stage.Canvas("SettingCanvas"), "JoyStick", StickAt, new Vector2(300f, 300f));
        stick.AddComponent<UiImage>();
        stick.AddComponent<OnScreenJoystick>();

        // These check what the layer does when it is drawn.
        TouchControls.Of(stage.Host.Runtime).Mode = TouchControlsMode.On;
        InputManager.Instance.InitInputControl();
        InputManager.Instance.EnableInputControl();
        // Attack has no release listener, so lifting a finger from it adds nothing to the list;
        // parry has one for each edge.
        InputManager.Instance.AddPlayerListener(PlayerIndex.P1, FighterAction.Attack, e => heard.Add("Attack " + e.Phase));
        InputManager.Instance.AddPlayerListener(PlayerIndex.P1, FighterAction.Parry, e => heard.Add("Parry " + e.Phase));
        InputManager.Instance.AddPlayerListener(PlayerIndex.P1, FighterAction.Parry, e => heard.Add("ParryCanceled " + e.Phase), onRelease: true);
        // Shown last, so that the stick, the touch mode and the listeners are in place when the
        // panel comes up.
        UiTestStage.Ui.ShowPanel<BasePanel>("MobileOperatePanel");
        Panel = stage.WaitForPanel<MobileOperatePanel>("MobileOperatePanel");
    }

    private MobileOperatePanel Panel { get; }

    public void Dispose() => stage.Dispose();

    private static Vector2 Player1Move()
    {
        InputManager.Instance.ReadMove(PlayerIndex.P1, out var move);
        return move;
    }

    [Fact]
    public void Showing_the_panel_switches_mobile_mode_on_and_takes_every_image_and_the_stick()
    {
        Assert.True(InputManager.Instance.isMobile);
        Assert.NotNull(InputManager.Instance.joyStick);
        Assert.Equal("JoyStick", Panel.joyStick!.Name);
        // The null-forgiving access throws on a field that was not filled, so this checks that
        // each image was found as well as active.
        Assert.All(new[] { Panel.meleeAtk, Panel.rangedAtk, Panel.jump, Panel.fall, Panel.parry, Panel.square, Panel.triangle, Panel.cross, Panel.rightTriangle, Panel.circle },
            o => Assert.True(o!.ActiveSelf));
    }

    [Fact]
    public void A_touch_on_the_attack_image_starts_player_1s_attack_once_as_a_key_press_would()
    {
        stage.Input.Touch(0, stage.Pixel(AttackAt));
        // Held for three frames, yet one entry is expected: an attack is reported per press, not
        // per frame.
        stage.Host.RunFrames(3);
        stage.Input.Lift(0);
        stage.Host.RunFrames(2);

        Assert.Equal(["Attack Started"], heard);
    }

    [Fact]
    public void Holding_parry_starts_it_on_the_press_and_cancels_it_on_the_release()
    {
        stage.Input.Touch(3, stage.Pixel(ParryAt));
        stage.Host.RunFrames(10);
        Assert.Equal(["Parry Started"], heard);

        stage.Input.Lift(3);
        stage.Host.RunFrames(2);

        Assert.Equal(["Parry Started", "ParryCanceled Canceled"], heard);
    }

    [Fact]
    public void A_finger_on_the_stick_and_another_on_attack_work_at_the_same_time()
    {
        stage.Input.Touch(0, stage.Pixel(StickAt));
        stage.Host.RunFrames(1);
        // The same finger id moves the touch that began at the centre. The stick is 300 wide, so
        // 150 to the left is full deflection, and the 40 upwards is expected to read as no
        // vertical movement.
        stage.Input.Touch(0, stage.Pixel(StickAt + new Vector2(-150f, 40f)));
        stage.Input.Touch(1, stage.Pixel(AttackAt));
        stage.Host.RunFrames(2);

        Assert.Equal(new Vector2(-1f, 0f), Player1Move());
        Assert.Equal(["Attack Started"], heard);
    }

    [Fact]
    public void After_the_panel_is_up_the_keyboard_and_the_pad_still_move_player_1_and_the_stick_takes_over_while_deflected()
    {
        stage.Input.Press(InputKey.D);
        stage.Host.RunFrames(1);
        Assert.Equal(new Vector2(1f, 0f), Player1Move());
        stage.Input.Release(InputKey.D);

        // Player 1 moves to the first pad; the touch layer stays player 1's.
        InputManager.Instance.SetSeatDevice(PlayerIndex.P1, SeatDevice.Gamepad(0));

        // The pad stays deflected to the end of the test, which lets the last check see it again.
        stage.Input.SetLeftStick(0, new Vector2(-1f, 0.8f));
        stage.Host.RunFrames(1);
        Assert.True(Player1Move().X < -0.5f);
        Assert.Equal(0f, Player1Move().Y);

        stage.Input.Touch(0, stage.Pixel(StickAt));
        stage.Host.RunFrames(1);
        // 75 of the 150 half-width gives 0.5. The nearest steps, 63/127 (0.496) and 64/127
        // (0.504), both round to 0.50 at two decimals.
        stage.Input.Touch(0, stage.Pixel(StickAt + new Vector2(75f, 0f)));
        stage.Host.RunFrames(1);
        // Movement is read in steps of 1/127, the grain a replay keeps.
        Assert.Equal(0.5f, Player1Move().X, 2);

        stage.Input.Lift(0);
        stage.Host.RunFrames(1);
        Assert.True(Player1Move().X < -0.5f, "back to the pad once the stick is let go");
    }

    [Fact]
    public void Hiding_the_panel_while_parry_is_held_lets_go_of_it()
    {
        stage.Input.Touch(0, stage.Pixel(ParryAt));
        stage.Host.RunFrames(2);

        // The finger is never lifted here, so the cancel can only come from hiding the panel.
        UiTestStage.Ui.HidePanel("MobileOperatePanel");
        stage.Host.RunFrames(2);

        Assert.Equal(["Parry Started", "ParryCanceled Canceled"], heard);
        Assert.False(InputManager.Instance.Seat(PlayerIndex.P1)!.Button(FighterAction.Parry)!.IsPressed());
    }
}
