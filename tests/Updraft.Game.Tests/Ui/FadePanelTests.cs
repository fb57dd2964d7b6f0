/*
 * Drives the screen fade through a test stage whose panels are built from small templates. The
 * constructor registers those templates and puts a Pause button on the canvas whose clicks land in
 * the shared presses list, so a test can tell whether the overlay let a click pass. ShowFade
 * brings up two HUD panels and the fade, and the tests then call FadeIn and step the host's clock
 * to look at colour, pointer catching and the swap to the ranking panel.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

public sealed class FadePanelTests : IDisposable
{
    private readonly UiTestStage stage = new();
    private readonly List<string> presses = [];

    public FadePanelTests()
    {
        // The image starts white on purpose: a test that later reads a clear colour knows the
        // panel itself changed it.
        stage.AddPanelTemplate<FadePanel>("FadePanel", root =>
        {
            var image = root.CreateChild("FadeImage");
            image.AddComponent<UiRect>().Stretch();
            image.GetComponent<UiRect>()!.SizeDelta = Vector2.Zero;
            image.AddComponent<UiImage>().Color = Rgba.White;
        });
        stage.AddPanelTemplate<RecordingPanel>("GameOverPanel");
        stage.AddPanelTemplate<RecordingPanel>("CharacterLifeIcon", stretch: false);
        stage.AddPanelTemplate<RecordingPanel>("MobileOperatePanel", stretch: false);
        // A button of the HUD below the overlay.
        UiTestStage.Button(stage.Canvas("Canvas"), "Pause", new Vector2(0f, 300f)).Clicked += () => presses.Add("Pause");
    }

    public void Dispose() => stage.Dispose();

    private FadePanel ShowFade()
    {
        // The two HUD panels are shown before the fade so that there is something for it to
        // remove.
        UiTestStage.Ui.ShowPanel<BasePanel>("CharacterLifeIcon");
        UiTestStage.Ui.ShowPanel<BasePanel>("MobileOperatePanel");
        UiTestStage.Ui.ShowPanel<BasePanel>("FadePanel");
        var fade = stage.WaitForPanel<FadePanel>("FadePanel");
        stage.WaitForPanel<RecordingPanel>("MobileOperatePanel");
        stage.Host.RunFrames(1);
        return fade;
    }

    [Fact]
    public void Before_the_fade_the_overlay_is_clear_and_lets_clicks_through()
    {
        var fade = ShowFade();

        stage.ClickAt(new Vector2(0f, 300f));

        Assert.Equal(Rgba.Clear, fade.fadeImage!.Color);
        Assert.Equal(["Pause"], presses);
    }

    [Fact]
    public void The_overlay_catches_clicks_while_it_darkens_and_lets_them_through_from_the_start_of_the_fade_out()
    {
        var fade = ShowFade();

        fade.FadeIn();
        stage.ClickAt(new Vector2(0f, 300f));
        stage.Host.RunFor(0.5);
        stage.ClickAt(new Vector2(0f, 300f));
        Assert.Empty(presses);
        // Half a second in, the alpha must be strictly partway, which rules out a jump straight to
        // dark.
        Assert.InRange(fade.fadeImage!.Color.A, 0.2f, 0.9f);

        stage.Host.RunUntil(() => !fade.fadeImage.CatchesPointer, 2, "the fade back out");
        // Pointer catching has to end while the overlay is still nearly opaque, not once it has
        // cleared.
        Assert.True(fade.fadeImage.Color.A > 0.9f, "the fade-out has only just begun");
        stage.ClickAt(new Vector2(0f, 300f));

        Assert.Equal(["Pause"], presses);
    }

    [Fact]
    public void The_ranking_screen_is_requested_once_after_the_full_fade_in_and_the_HUD_panels_go()
    {
        var fade = ShowFade();
        var lifeIcon = UiTestStage.Ui.GetPanel<RecordingPanel>("CharacterLifeIcon")!;
        // A dummy pool entry, so that the empty dictionary at the end shows the fade cleared it.
        PoolManager.Instance.stackPoolDict["Bullet"] = new Stack<SceneObject>();

        fade.FadeIn();
        // Nothing may have changed at 1.4 s; 0.3 s later the request is due, so it falls between
        // 1.4 and 1.7 s. The further second leaves room for the fade-out and for a wrongly
        // repeated request to show.
        stage.Host.RunFor(1.4);
        Assert.Null(UiTestStage.Ui.GetPanel<BasePanel>("GameOverPanel"));
        Assert.False(lifeIcon.Owner.IsDestroyed);

        stage.Host.RunFor(0.3);
        stage.Host.RunFor(1);

        var ranking = UiTestStage.Ui.GetPanel<RecordingPanel>("GameOverPanel")!;
        Assert.Equal(1, ranking.shown);
        // The shown count catches a second show of one panel, the child count a second copy of it.
        Assert.Single(stage.Canvas("Canvas").Children, c => c.Name == "GameOverPanel");
        Assert.True(lifeIcon.Owner.IsDestroyed);
        Assert.Null(UiTestStage.Ui.GetPanel<BasePanel>("MobileOperatePanel"));
        Assert.Empty(PoolManager.Instance.stackPoolDict);
        Assert.Equal(Rgba.Clear, fade.fadeImage!.Color);
    }

    [Fact]
    public void A_fade_panel_without_its_image_logs_and_does_nothing()
    {
        // Registers the same name again without the build step, so this panel comes up with no
        // FadeImage child.
        stage.AddPanelTemplate<FadePanel>("FadePanel");
        UiTestStage.Ui.ShowPanel<BasePanel>("FadePanel");
        var fade = stage.WaitForPanel<FadePanel>("FadePanel");

        fade.FadeIn();
        stage.Host.RunFor(2);

        Assert.Null(UiTestStage.Ui.GetPanel<BasePanel>("GameOverPanel"));
        Assert.Contains(stage.Host.Capture.TextsAt(Updraft.Runtime.Logging.LogLevel.Error), t => t.Contains("FadeImage"));
    }
}
