/*
 * Drives the widget layer from pointer, touch and keys to clicks, focus, values and draw entries.
 * Tests build widgets on a UiScene, feed scripted input and run frames, then look at the recorded
 * clicks, the focused widget or the sorted draw list. Canvas points have their origin in the
 * middle with y up, while draw entries use screen units from the top left with y down. Many
 * expected results follow from widget extents, so moving or resizing a widget can change what a
 * test proves.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Tests.TestSupport;
using Updraft.Runtime.Ui;
using Updraft.TestSupport;

namespace Updraft.Runtime.Tests.Ui;

/// <summary>
/// Joins the allocation-sensitive collection because one test here counts allocated bytes, which
/// parallel tests could disturb.
/// </summary>
[Collection(Allocations.Collection)]
public sealed class UiSystemTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class per test, so neither the scene nor the click list
    /// carries over.
    /// </summary>
    private readonly UiScene scene = new();
    private readonly List<string> clicks = [];

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Across, Below spans -100 to 100, Above -50 to 150 and Top -190 to 10. At 20 the later
    /// sibling Above wins over Below, at -60 the canvas with the higher order wins, and at -150 Top
    /// is alone.
    /// </summary>
    [Fact]
    public void A_click_reaches_the_topmost_button_under_the_pointer_only()
    {
        UiScene.Button(scene.Canvas, "Below", Vector2.Zero, clicks);
        UiScene.Button(scene.Canvas, "Above", new Vector2(50f, 0f), clicks);
        var overlay = scene.AddCanvas("Overlay", 5);
        UiScene.Button(overlay, "Top", new Vector2(-90f, 0f), clicks);

        scene.ClickAt(new Vector2(20f, 0f));
        scene.ClickAt(new Vector2(-60f, 0f));
        scene.ClickAt(new Vector2(-150f, 0f));

        Assert.Equal(["Above", "Top", "Top"], clicks);
    }

    [Fact]
    public void A_press_finds_the_widgets_as_they_stand_in_its_frame_after_quiet_frames_moved_and_added_them()
    {
        var moving = UiScene.Button(scene.Canvas, "Moving", new Vector2(-500f, 0f), clicks);
        // The pointer waits where the button will arrive, so the later press comes without any
        // mouse movement.
        scene.MouseTo(new Vector2(300f, 0f));
        scene.Host.RunFrames(3);

        // Nothing touches the widgets in these frames, so no layout is walked; the press must not see a stale one.
        moving.Owner.LocalPosition = new Vector3(300f, 0f, 0f);
        scene.Host.RunFrames(2);
        scene.MouseDown();
        scene.MouseUp();
        // Late lies exactly over Moving and no frame runs before the press, so a layout kept from
        // the last frame would give the click to Moving again.
        UiScene.Button(scene.Canvas, "Late", new Vector2(300f, 0f), clicks);
        scene.MouseDown();
        scene.MouseUp();

        Assert.Equal(["Moving", "Late"], clicks);
        Assert.Same(scene.Ui.HitAt(new Vector2(300f, 0f)), scene.Canvas.FindChild("Late"));
    }

    [Fact]
    public void An_image_that_lets_the_pointer_through_does_not_block_and_one_that_catches_it_does()
    {
        UiScene.Button(scene.Canvas, "Play", Vector2.Zero, clicks);
        // Added after Play and as large as the canvas, so it lies on top of the button and
        // swallows the first click until it lets the pointer through.
        var cover = UiScene.Widget(scene.Canvas, "Cover", Vector2.Zero, new Vector2(1920f, 1080f)).AddComponent<UiImage>();

        scene.ClickAt(Vector2.Zero);
        cover.CatchesPointer = false;
        scene.ClickAt(Vector2.Zero);

        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void A_press_that_is_let_go_off_the_button_is_no_click_and_a_touch_is_one()
    {
        UiScene.Button(scene.Canvas, "Play", Vector2.Zero, clicks);
        scene.MouseTo(Vector2.Zero);
        scene.MouseDown();
        // The button ends at x 100, so the release at 500 is well outside although the press began
        // on it.
        scene.MouseTo(new Vector2(500f, 0f));
        scene.MouseUp();
        Assert.Empty(clicks);

        scene.Input.Touch(2, scene.Pixel(new Vector2(10f, 10f)));
        scene.Host.RunFrames(1);
        scene.Input.Lift(2);
        scene.Host.RunFrames(1);
        Assert.Equal(["Play"], clicks);
    }

    /// <summary>
    /// The press and the touch arrive in the same frame at the same pixel, and so do both releases.
    /// Counting the two pointers separately would give two clicks.
    /// </summary>
    [Fact]
    public void A_mouse_click_that_the_desktop_also_reports_as_a_finger_at_the_same_spot_clicks_once()
    {
        var clicks = new List<string>();
        UiScene.Button(scene.Canvas, "Once", Vector2.Zero, clicks);
        scene.Host.RunFrames(1);
        var pixel = scene.Pixel(new Vector2(5f, 5f));

        scene.Input.MoveMouse(pixel);
        scene.Host.RunFrames(1);
        scene.Input.PressMouse(MouseButton.Left);
        scene.Input.Touch(0, pixel);
        scene.Host.RunFrames(1);
        scene.Input.ReleaseMouse(MouseButton.Left);
        scene.Input.Lift(0);
        scene.Host.RunFrames(1);

        Assert.Single(clicks);
    }

    [Fact]
    public void A_click_on_the_label_of_a_button_reaches_the_button_and_a_disabled_button_stays_quiet()
    {
        var button = UiScene.Button(scene.Canvas, "Play", Vector2.Zero, clicks);
        var label = UiScene.Widget(button.Owner, "Label", Vector2.Zero, new Vector2(150f, 40f)).AddComponent<UiText>();
        // Makes the text itself the thing that is hit, so the click has to travel from the label
        // up to the button on its parent.
        label.CatchesPointer = true;

        scene.ClickAt(Vector2.Zero);
        button.Interactable = false;
        scene.ClickAt(Vector2.Zero);

        Assert.Equal(["Play"], clicks);
    }

    /// <summary>
    /// The slider spans x -200 to 200, so -100 gives 100 / 400 = 0.25 and 100 gives 0.75. The
    /// height of 300 is far off the bar and does not matter once the drag has begun; 900 is held at
    /// 1. The release reports no further value.
    /// </summary>
    [Fact]
    public void Dragging_a_slider_follows_the_pointer_across_its_width_and_stops_at_the_ends()
    {
        var obj = UiScene.Widget(scene.Canvas, "Volume", Vector2.Zero, new Vector2(400f, 40f));
        obj.AddComponent<UiImage>();
        var slider = obj.AddComponent<UiSlider>();
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        scene.MouseTo(new Vector2(-100f, 0f));
        scene.MouseDown();
        scene.MouseTo(new Vector2(100f, 300f));
        scene.MouseTo(new Vector2(900f, 0f));
        scene.MouseUp();

        Assert.Equal([0.25f, 0.75f, 1f], values);
    }

    [Fact]
    public void The_joystick_deflects_with_a_drag_from_its_base_snaps_when_asked_and_springs_back_on_release()
    {
        var obj = UiScene.Widget(scene.Canvas, "Stick", new Vector2(-600f, -300f), new Vector2(200f, 200f));
        obj.AddComponent<UiImage>();
        var stick = obj.AddComponent<OnScreenJoystick>();

        // The touch lands on the middle of the stick, so it is held without being deflected yet.
        scene.Input.Touch(0, scene.Pixel(new Vector2(-600f, -300f)));
        scene.Host.RunFrames(1);
        Assert.True(stick.IsHeld);
        // Full deflection is half the width, 100 units: 50 to the left gives -0.5. The 100 units
        // upward do not reduce that, so the two axes are not scaled down together.
        scene.Input.Touch(0, scene.Pixel(new Vector2(-650f, -200f)));
        scene.Host.RunFrames(1);
        Assert.Equal(-0.5f, stick.Horizontal, 4);

        // 600 units right of the base is far past full deflection and is held at 1.
        scene.Input.Touch(0, scene.Pixel(new Vector2(0f, -300f)));
        scene.Host.RunFrames(1);
        Assert.Equal(1f, stick.Horizontal, 4);

        stick.SnapHorizontal = true;
        // 30 units would be a deflection of 0.3; with snapping on it becomes the full 1.
        scene.Input.Touch(0, scene.Pixel(new Vector2(-570f, -300f)));
        scene.Host.RunFrames(1);
        Assert.Equal(1f, stick.Horizontal);

        scene.Input.Lift(0);
        scene.Host.RunFrames(1);
        Assert.False(stick.IsDeflected);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void A_drag_that_starts_off_the_stick_does_not_move_it()
    {
        var obj = UiScene.Widget(scene.Canvas, "Stick", Vector2.Zero, new Vector2(200f, 200f));
        obj.AddComponent<UiImage>();
        var stick = obj.AddComponent<OnScreenJoystick>();

        scene.MouseTo(new Vector2(300f, 0f));
        scene.MouseDown();
        // This point lies on the stick, which spans -100 to 100, but the press began at 300 and
        // the drag does not pass to a widget it meets later.
        scene.MouseTo(new Vector2(50f, 0f));

        Assert.False(stick.IsDeflected);
    }

    /// <summary>Three buttons in a row and one below the middle.</summary>
    private (UiButton Left, UiButton Middle, UiButton Right, UiButton Below) Menu() => (
        UiScene.Button(scene.Canvas, "Left", new Vector2(-400f, 0f), clicks),
        UiScene.Button(scene.Canvas, "Middle", new Vector2(0f, 0f), clicks),
        UiScene.Button(scene.Canvas, "Right", new Vector2(400f, 0f), clicks),
        UiScene.Button(scene.Canvas, "Below", new Vector2(30f, -300f), clicks));

    /// <summary>
    /// With nothing focused, the first arrow picks the first button instead of moving. Below is 30
    /// units off the middle column and is still reached by Down; a second Down finds nothing
    /// further and keeps the focus. Enter then clicks without any pointer.
    /// </summary>
    [Fact]
    public void The_keys_alone_move_the_focus_between_buttons_and_press_the_focused_one()
    {
        var menu = Menu();

        scene.Tap(InputKey.RightArrow);
        Assert.Same(menu.Left, scene.Ui.Focused);
        scene.Tap(InputKey.RightArrow);
        Assert.Same(menu.Middle, scene.Ui.Focused);
        scene.Tap(InputKey.DownArrow);
        Assert.Same(menu.Below, scene.Ui.Focused);
        scene.Tap(InputKey.DownArrow);
        Assert.Same(menu.Below, scene.Ui.Focused);
        scene.Tap(InputKey.UpArrow);
        scene.Tap(InputKey.RightArrow);
        scene.Tap(InputKey.Enter);

        Assert.Same(menu.Right, scene.Ui.Focused);
        Assert.Equal(["Right"], clicks);
    }

    // From a button at the origin, Left: a row neighbour far along the row beats a button just above and slightly to the
    // left (the end of a row under a grid); with nothing in line, the best one ahead is still reached.
    [Theory]
    [InlineData(true, "Along")]
    [InlineData(false, "Above")]
    public void An_arrow_prefers_a_widget_in_line_over_a_nearer_one_off_to_the_side(bool withRowNeighbour, string expected)
    {
        // Buttons reach 40 units up and down, so Above, at y 130 to 210, shares no height with
        // this one, while Along at x -535 is exactly level. Above still counts as lying to the
        // left because its centre is 20 units that way.
        var from = UiScene.Button(scene.Canvas, "From", Vector2.Zero);
        UiScene.Button(scene.Canvas, "Above", new Vector2(-20f, 170f));
        if (withRowNeighbour)
            UiScene.Button(scene.Canvas, "Along", new Vector2(-535f, 0f));
        scene.Host.RunFrames(1);
        scene.Ui.Focus(from);

        scene.Tap(InputKey.LeftArrow);

        Assert.Equal(expected, scene.Ui.Focused?.Owner.Name);
    }

    // A corner button over a column: in line below it lies only the column's far end. Named, Down goes to the column's
    // top instead, while that one can take the focus; hidden or switched off, Down looks around as before.
    [Theory]
    [InlineData("named", "Top")]
    [InlineData("hidden", "Bottom")]
    [InlineData("switched off", "Bottom")]
    [InlineData("none", "Bottom")]
    public void Down_goes_where_a_widget_names_while_that_one_can_take_the_focus(string named, string expected)
    {
        // Seen from here Top is 560 down but 780 across, while Bottom is 865 down and 780 across.
        // Bottom is therefore more below than beside, which is why Down finds it when no usable
        // target is named.
        var corner = UiScene.Button(scene.Canvas, "Corner", new Vector2(780f, 470f));
        var top = UiScene.Button(scene.Canvas, "Top", new Vector2(0f, -90f));
        UiScene.Button(scene.Canvas, "Bottom", new Vector2(0f, -395f));
        if (named != "none")
            corner.DownTo = top;
        if (named == "hidden")
            top.Owner.SetActive(false);
        if (named == "switched off")
            top.Interactable = false;
        scene.Host.RunFrames(1);
        scene.Ui.Focus(corner);

        scene.Tap(InputKey.DownArrow);

        Assert.Equal(expected, scene.Ui.Focused?.Owner.Name);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause_and_an_inactive_button_is_skipped()
    {
        var menu = Menu();
        menu.Middle.Owner.SetActive(false);
        scene.Ui.Focus(menu.Left);

        scene.Input.Press(InputKey.RightArrow);
        scene.Host.RunFrames(1);
        Assert.Same(menu.Right, scene.Ui.Focused);
        scene.Input.Release(InputKey.RightArrow);
        // Left goes down in the frame in which Right is let go, and it stays down for the rest of
        // the test.
        scene.Input.Press(InputKey.LeftArrow);
        scene.Host.RunFrames(1);
        Assert.Same(menu.Left, scene.Ui.Focused);
        menu.Middle.Owner.SetActive(true);
        // Sets the focus from code while Left is held, so any later move must come from the key
        // repeating.
        scene.Ui.Focus(menu.Right);
        scene.Host.RunFor(0.2);
        Assert.Same(menu.Right, scene.Ui.Focused);
        // Brings the hold to about 0.55 seconds. The check asks just that the focus has moved,
        // since how far it gets depends on the number of repeats in that time.
        scene.Host.RunFor(0.35);

        Assert.NotSame(menu.Right, scene.Ui.Focused);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_passes_up_and_down_on()
    {
        var menu = Menu();
        var obj = UiScene.Widget(scene.Canvas, "Volume", new Vector2(0f, 300f), new Vector2(400f, 40f));
        obj.AddComponent<UiImage>();
        var slider = obj.AddComponent<UiSlider>();
        slider.SetValueWithoutNotify(0.5f);
        scene.Ui.Focus(slider);

        // A key press moves the value by 0.1: 0.5 to 0.7 after two, then back to 0.6. The focus
        // stays on the slider until Down, which it does not use, takes it to the button below.
        scene.Tap(InputKey.RightArrow);
        scene.Tap(InputKey.RightArrow);
        Assert.Equal(0.7f, slider.Value, 4);
        scene.Tap(InputKey.LeftArrow);
        Assert.Equal(0.6f, slider.Value, 4);
        scene.Tap(InputKey.DownArrow);

        Assert.Same(menu.Middle, scene.Ui.Focused);
    }

    [Fact]
    public void A_press_on_a_widget_left_out_of_key_navigation_uses_it_and_leaves_the_focus_where_it_was()
    {
        var menu = UiScene.Button(scene.Canvas, "Menu", new Vector2(0f, -200f), clicks);
        var pause = UiScene.Button(scene.Canvas, "Pause", new Vector2(0f, 200f), clicks);
        // Takes the button out of key navigation, yet it still answers the pointer. The press must
        // not pull the focus away from Menu.
        pause.Navigable = false;
        scene.Host.RunFrames(1);
        scene.Ui.Focus(menu);

        scene.ClickAt(new Vector2(0f, 200f));

        Assert.Equal(["Pause"], clicks);
        Assert.Same(menu, scene.Ui.Focused);
    }

    /// <summary>
    /// The toggle starts off. The click turns it on and focuses it in one go, so Enter needs no
    /// further setup to turn it off again.
    /// </summary>
    [Fact]
    public void A_pressed_button_takes_the_focus_and_a_toggle_flips_with_the_confirm_key()
    {
        var obj = UiScene.Widget(scene.Canvas, "Mute", new Vector2(0f, 300f), new Vector2(60f, 60f));
        obj.AddComponent<UiImage>();
        var toggle = obj.AddComponent<UiToggle>();

        scene.ClickAt(new Vector2(0f, 300f));
        Assert.Same(toggle, scene.Ui.Focused);
        Assert.True(toggle.IsOn);
        scene.Tap(InputKey.Enter);

        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void The_cancel_key_is_reported()
    {
        var canceled = 0;
        scene.Ui.Canceled += () => canceled++;

        scene.Tap(InputKey.Escape);
        // Extra frames after the tap would expose a cancel that is reported again while nothing is
        // pressed.
        scene.Host.RunFrames(2);

        Assert.Equal(1, canceled);
    }

    [Fact]
    public void Widgets_are_drawn_in_canvas_order_then_tree_order_in_screen_units_with_the_focus_frame_on_top()
    {
        // Created before the button, so its place near the end of the list comes from its sort
        // order of 5 and not from the order of creation.
        var overlay = scene.AddCanvas("Overlay", 5);
        var top = UiScene.Widget(overlay, "Top", new Vector2(-960f + 50f, 540f - 25f), new Vector2(100f, 50f)).AddComponent<UiImage>();
        top.Color = new Rgba(1f, 0f, 0f);
        var button = UiScene.Button(scene.Canvas, "Play", new Vector2(100f, -100f));
        var label = UiScene.Widget(button.Owner, "Label", Vector2.Zero, new Vector2(200f, 80f)).AddComponent<UiText>();
        label.Text = "Play";
        label.Align = TextAlign.Left;
        UiScene.Widget(scene.Canvas, "Hidden", Vector2.Zero, new Vector2(10f, 10f)).AddComponent<UiImage>().Owner.SetActive(false);
        UiScene.Widget(scene.Canvas, "Clear", Vector2.Zero, new Vector2(10f, 10f)).AddComponent<UiImage>().Color = Rgba.Clear;
        scene.Ui.Focus(button);

        var list = scene.Draw();

        // Six things could be drawn: the button, its label, the overlay image, the focus frame,
        // the inactive image and the clear one. The last two leave no entry.
        Assert.Equal(4, list.ScreenCount);
        var play = list.Screen(0);
        Assert.Equal(DrawKind.FilledRect, play.Kind);
        // Canvas (100, -100) becomes (960 + 100, 540 + 100); a rectangle's position is its centre.
        Assert.Equal(new Vector2(1060f, 640f), play.Position);
        Assert.Equal(new Vector2(200f, 80f), play.Size);
        var text = list.Screen(1);
        Assert.Equal(DrawKind.Text, text.Kind);
        Assert.Equal("Play", text.Text);
        // Left-aligned text is placed at the left edge of its box: 1060 - 200 / 2 = 960.
        Assert.Equal(new Vector2(960f, 640f), text.Position);
        var overlayImage = list.Screen(2);
        Assert.Equal(new Vector2(50f, 25f), overlayImage.Position);
        Assert.Equal(new Rgba(1f, 0f, 0f), overlayImage.Color);
        // The outline belongs to a button on the lower canvas but still comes after the overlay.
        var focus = list.Screen(3);
        Assert.Equal(DrawKind.RectOutline, focus.Kind);
        Assert.Equal(new Vector2(1060f, 640f), focus.Position);
    }

    [Fact]
    public void A_rectangle_switched_off_takes_its_children_out_of_drawing_and_pointing_until_it_is_on_again()
    {
        // A button lower right with a mark in its corner, as the touch layer's action buttons have.
        var button = UiScene.Button(scene.Canvas, "Attack", new Vector2(600f, -300f), clicks);
        // Its place on the canvas is (600 - 60, -300 + 30) = (540, -270), inside the button.
        var mark = UiScene.Widget(button.Owner, "Mark", new Vector2(-60f, 30f), new Vector2(30f, 30f)).AddComponent<UiImage>();
        mark.Color = new Rgba(1f, 0.8f, 0.2f);
        var rect = button.Owner.GetComponent<UiRect>()!;

        rect.Enabled = false;
        var hidden = scene.Draw();
        scene.ClickAt(new Vector2(540f, -270f));
        // This is where the mark would land if its local position were taken from the canvas once
        // the parent rectangle is off. It must not turn up there either.
        scene.ClickAt(new Vector2(-60f, 30f));

        Assert.Equal(0, hidden.ScreenCount);
        Assert.Null(scene.Ui.HitAt(new Vector2(-60f, 30f)));
        Assert.Empty(clicks);

        rect.Enabled = true;
        var shown = scene.Draw();
        scene.ClickAt(new Vector2(540f, -270f));

        // The button and its mark are back, and the mark is again placed relative to the button.
        Assert.Equal(2, shown.ScreenCount);
        Assert.Equal(UiScreen.CanvasToScreen(new Vector2(540f, -270f)), shown.Screen(1).Position);
        Assert.Equal(["Attack"], clicks);
    }

    [Fact]
    public void Laying_out_and_stepping_the_widgets_allocates_nothing_once_warm()
    {
        Menu();
        var stick = UiScene.Widget(scene.Canvas, "Stick", new Vector2(-600f, -300f), new Vector2(200f, 200f));
        stick.AddComponent<UiImage>();
        stick.AddComponent<OnScreenJoystick>();
        // Keeps a finger on the stick during the measurement, so the path of a held joystick is
        // measured too.
        scene.Input.Touch(0, scene.Pixel(new Vector2(-600f, -300f)));
        scene.Host.RunFrames(5);
        var list = new DrawList();
        // Filling, clearing and refilling the list lets its storage grow before counting starts.
        scene.Ui.Contribute(list);
        list.Clear();
        scene.Ui.Contribute(list);

        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // Steps the widget layer directly rather than through the host, so what a host
                // frame allocates elsewhere is not counted.
                scene.Ui.Run(scene.Host.Runtime, 1f / 60f);
                list.Clear();
                scene.Ui.Contribute(list);
            }
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Group has no widget of its own and is still searched, which puts B between A and D. C is
    /// active itself but sits below an inactive node and is left out.
    /// </summary>
    [Fact]
    public void Widgets_of_a_kind_below_a_node_are_collected_active_ones_only_in_tree_order()
    {
        var panel = UiScene.Widget(scene.Canvas, "Panel", Vector2.Zero, new Vector2(800f, 600f));
        var first = UiScene.Button(panel, "A", new Vector2(0f, 100f));
        var group = panel.CreateChild("Group");
        var second = UiScene.Button(group, "B", Vector2.Zero);
        var hidden = panel.CreateChild("Hidden");
        UiScene.Button(hidden, "C", Vector2.Zero);
        hidden.SetActive(false);
        var third = UiScene.Button(panel, "D", new Vector2(0f, -100f));

        var found = new List<UiButton>();
        panel.GetComponentsInChildren(found);

        Assert.Equal([first, second, third], found);
    }
}
