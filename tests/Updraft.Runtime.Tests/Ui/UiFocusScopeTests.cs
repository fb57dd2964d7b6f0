using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Runtime.Tests.Ui;

/// <summary>A screen marked as a focus scope keeps the keys to itself while it is open, the topmost one of several.</summary>
public sealed class UiFocusScopeTests : IDisposable
{
    private readonly UiScene scene = new();
    private readonly List<string> clicks = [];

    public void Dispose() => scene.Dispose();

    /// <summary>A dialog (its own scope) with two buttons, and a page over it on the same canvas with one.</summary>
    private (SceneObject Dialog, SceneObject Page, UiButton Close, UiButton Quit, UiButton Back) Screens(bool pageIsScope = true)
    {
        UiScene.Button(scene.Canvas, "Background", new Vector2(0f, 400f), clicks);
        var dialog = UiScene.Widget(scene.Canvas, "Dialog", Vector2.Zero, new Vector2(1200f, 800f));
        dialog.AddComponent<UiFocusScope>();
        var close = UiScene.Button(dialog, "Close", new Vector2(-300f, -200f), clicks);
        var quit = UiScene.Button(dialog, "Quit", new Vector2(300f, -200f), clicks);
        var page = UiScene.Widget(scene.Canvas, "Page", Vector2.Zero, new Vector2(1600f, 900f));
        if (pageIsScope)
            page.AddComponent<UiFocusScope>();
        var back = UiScene.Button(page, "Back", new Vector2(0f, -300f), clicks);
        scene.Host.RunFrames(1);
        return (dialog, page, close, quit, back);
    }

    public static TheoryData<InputKey[]> KeySequences => new()
    {
        new[] { InputKey.UpArrow, InputKey.RightArrow, InputKey.Enter },
        new[] { InputKey.RightArrow, InputKey.RightArrow, InputKey.Enter, InputKey.Enter },
        new[] { InputKey.DownArrow, InputKey.LeftArrow, InputKey.UpArrow, InputKey.Enter },
        new[] { InputKey.Enter, InputKey.Enter },
    };

    [Theory]
    [MemberData(nameof(KeySequences))]
    public void Over_an_open_dialog_the_keys_reach_only_the_page_on_top(InputKey[] keys)
    {
        var screens = Screens();
        // The focus was left on the dialog's Quit when the page opened over it.
        scene.Ui.Focus(screens.Quit);

        foreach (var key in keys)
            scene.Tap(key);

        Assert.All(clicks, c => Assert.Equal("Back", c));
        Assert.Contains("Back", clicks);
        Assert.Same(screens.Back, scene.Ui.Focused);
        Assert.Same(screens.Page, scene.Ui.TopFocusScope);
    }

    [Fact]
    public void Once_the_page_closes_the_dialog_below_has_the_keys_again_and_without_scopes_the_whole_canvas_does()
    {
        var screens = Screens();
        screens.Page.SetActive(false);
        scene.Host.RunFrames(1);

        scene.Tap(InputKey.RightArrow);
        Assert.Same(screens.Close, scene.Ui.Focused);
        scene.Tap(InputKey.RightArrow);
        Assert.Same(screens.Quit, scene.Ui.Focused);
        // Up from the dialog would find the background button, which the dialog keeps out of reach.
        scene.Tap(InputKey.UpArrow);
        Assert.Same(screens.Quit, scene.Ui.Focused);

        screens.Dialog.GetComponent<UiFocusScope>()!.Enabled = false;
        scene.Host.RunFrames(1);
        scene.Tap(InputKey.UpArrow);
        Assert.Equal("Background", scene.Ui.Focused!.Owner.Name);
        Assert.Null(scene.Ui.TopFocusScope);
    }

    [Fact]
    public void A_focus_left_under_the_page_is_not_drawn_over_it()
    {
        var screens = Screens();
        scene.Ui.Focus(screens.Quit);

        var frames = FocusFrames(scene.Draw());
        Assert.Equal(0, frames);

        scene.Tap(InputKey.RightArrow);
        Assert.Equal(1, FocusFrames(scene.Draw()));
    }

    [Fact]
    public void A_page_that_is_no_scope_shares_the_dialogs_scope_rule_and_leaves_the_dialog_in_charge()
    {
        // An overlay without a scope of its own is below no scope: the dialog, the topmost scope, keeps the keys.
        var screens = Screens(pageIsScope: false);

        scene.Tap(InputKey.RightArrow);
        scene.Tap(InputKey.RightArrow);
        scene.Tap(InputKey.Enter);

        Assert.Equal(["Quit"], clicks);
        Assert.Same(screens.Dialog, scene.Ui.TopFocusScope);
    }

    private static int FocusFrames(DrawList list)
    {
        var count = 0;
        for (var i = 0; i < list.ScreenCount; i++)
        {
            if (list.Screen(i).Kind == DrawKind.RectOutline && list.Screen(i).Order == int.MaxValue)
                count++;
        }
        return count;
    }
}
