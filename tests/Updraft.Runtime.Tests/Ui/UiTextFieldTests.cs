/*
 * Checks how UiTextField takes typed characters, filters and shortens them, and reports changes
 * and submissions. Field builds a field with a separate text child as its display; a click gives
 * it the focus, and Type sends characters and runs one frame. While focused, the display shows the
 * text followed by an underscore, and without the focus the text alone.
 */
using System.Numerics;
using Updraft.Runtime.Input;
using Updraft.Runtime.Ui;
using Updraft.TestSupport;

namespace Updraft.Runtime.Tests.Ui;

/// <summary>
/// One test counts allocated bytes, so the class stays out of the parallel collections.
/// </summary>
[Collection(Allocations.Collection)]
public sealed class UiTextFieldTests : IDisposable
{
    private readonly UiScene scene = new();
    private readonly List<string> clicks = [];

    public void Dispose() => scene.Dispose();

    private UiTextField Field(Vector2 centre, int maxLength = 8, Func<char, bool>? allows = null)
    {
        var owner = UiScene.Widget(scene.Canvas, "Field", centre, new Vector2(300f, 80f));
        owner.AddComponent<UiImage>();
        var field = owner.AddComponent<UiTextField>();
        field.MaxLength = maxLength;
        field.Allows = allows;
        // The display is a child of the field and shows the text, so tests can compare it with
        // Text.
        field.Display = owner.CreateChild("Text").AddComponent<UiText>();
        return field;
    }

    private void Type(string text)
    {
        scene.Input.Type(text);
        scene.Host.RunFrames(1);
    }

    [Fact]
    public void A_focused_field_takes_typing_up_to_its_length_and_backspace_takes_the_last_away()
    {
        var field = Field(Vector2.Zero, maxLength: 5);
        scene.ClickAt(Vector2.Zero);

        // Typing past the limit keeps the first five characters and drops the rest of the same
        // input.
        Type("héllo world");
        Assert.Equal("héllo", field.Text);
        Assert.Equal("héllo_", field.Display!.Text);

        scene.Tap(InputKey.Backspace);
        Assert.Equal("héll", field.Text);
    }

    [Fact]
    public void Only_allowed_characters_are_taken_from_typing_and_from_code()
    {
        var field = Field(Vector2.Zero, allows: char.IsAsciiDigit);
        scene.ClickAt(Vector2.Zero);

        // Letters and the control character are dropped, leaving 123. Assigning 123x9 from code
        // passes the same rule and gives 1239.
        Type("1a2\u0007b3");
        field.Text = field.Text + "x9";

        Assert.Equal("1239", field.Text);
    }

    [Fact]
    public void Letters_typed_into_a_field_do_not_move_the_focus_but_the_arrow_keys_do()
    {
        var field = Field(new Vector2(0f, 200f));
        var below = UiScene.Button(scene.Canvas, "Below", new Vector2(0f, -200f), clicks);
        scene.ClickAt(new Vector2(0f, 200f));

        // Holds the key down along with its character, as a real keyboard does. The button below
        // is there to catch a wrong move of the focus.
        scene.Input.Press(InputKey.S);
        Type("s");
        scene.Input.Release(InputKey.S);
        Assert.Same(field, scene.Ui.Focused);

        scene.Tap(InputKey.DownArrow);
        Assert.Same(below, scene.Ui.Focused);
        Assert.Equal("s", field.Display!.Text);
    }

    [Fact]
    public void Enter_submits_the_text_and_a_field_without_the_focus_takes_nothing()
    {
        var field = Field(Vector2.Zero);
        var submitted = new List<string>();
        field.Submitted += submitted.Add;

        // Sent before the field is focused. The submitted text must be ab alone, so these
        // characters may not be kept for later.
        Type("lost");
        Assert.Equal("", field.Text);

        scene.ClickAt(Vector2.Zero);
        Type("ab");
        scene.Tap(InputKey.Enter);

        Assert.Equal(["ab"], submitted);
    }

    [Fact]
    public void A_focused_field_with_nothing_typed_allocates_nothing_frame_after_frame()
    {
        var field = Field(Vector2.Zero);
        var changes = new List<string>();
        field.Changed += changes.Add;
        scene.ClickAt(Vector2.Zero);
        Type("ab");
        scene.Host.RunFrames(2);

        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 50; i++)
                scene.Ui.Run(scene.Host.Runtime, 1f / 60f);
        });

        Assert.Equal(0, allocated);
        Assert.Equal("ab", field.Text);
        Assert.Equal("ab_", field.Display!.Text);
        // Both letters came in one frame and count as one change; the idle steps add none.
        Assert.Equal(["ab"], changes);
    }

    /// <summary>
    /// Cutting 12ab5 to three gives 12a, the digit rule gives 125, and a length of 0 empties the
    /// field. Each case reports one change, and the display follows without a frame being run. In
    /// the second row the length of 8 equals the one already set, so the single change comes from
    /// the rule.
    /// </summary>
    [Theory]
    [InlineData(3, false, "12a")]
    [InlineData(8, true, "125")]
    [InlineData(0, false, "")]
    public void A_new_length_or_rule_cuts_what_the_field_already_holds_at_once(int maxLength, bool digitsOnly, string kept)
    {
        var field = Field(Vector2.Zero);
        field.Text = "12ab5";
        var changes = new List<string>();
        field.Changed += changes.Add;

        field.MaxLength = maxLength;
        if (digitsOnly)
            field.Allows = char.IsAsciiDigit;

        Assert.Equal(kept, field.Text);
        Assert.Equal([kept], changes);
        Assert.Equal(kept, field.Display!.Text);
    }
}
