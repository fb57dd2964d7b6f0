using Updraft.Game.Core;
using Updraft.Game.Tests.Content;
using Updraft.Game.Ui;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Ui;

public sealed class HotPlugTests
{
    /// <summary>Every pad flips in or out on its own rhythm, one frame at a time, pressing South now and then if asked.</summary>
    private static void Churn(StartedGame game, int frames, bool pressSouth = true)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            for (var pad = 0; pad < InputFrame.MaxGamepads; pad++)
            {
                var connected = (frame / (pad + 2)) % 2 == 0;
                game.Input.ConnectGamepad(pad, connected);
                if (pressSouth && connected && frame % 5 == pad)
                    game.Input.PressButton(pad, GamepadButton.ButtonSouth);
            }
            game.Host.RunFrames(1);
        }
    }

    [Fact]
    public void Pads_coming_and_going_on_the_title_the_selection_the_controls_and_in_the_match_break_nothing()
    {
        using var game = new StartedGame();
        // On the title the pads work the menus, so here they only come and go.
        Churn(game, 20, pressSouth: false);
        game.Click("StartGame");
        game.Click("Single");
        var selection = game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        Churn(game, 60);
        // Whatever joined meanwhile, at most one person per device and four seats in all.
        var people = Enumerable.Range(0, 4).Where(i => selection.Seats.KindOf((PlayerIndex)i) == SeatKind.Person).Select(i => selection.Seats.DeviceOf((PlayerIndex)i)).ToList();
        Assert.Equal(people.Count, people.Distinct().Count());

        UIManager.Instance.ShowPanel<BasePanel>(ControlsPanel.PanelName, null, UILayer.Middle);
        game.WaitForPanel<ControlsPanel>(ControlsPanel.PanelName);
        Churn(game, 30);
        UIManager.Instance.HidePanel(ControlsPanel.PanelName);
        game.Host.RunFrames(1);

        game.Click("P1_point");
        game.Click(ChooseMenuPanel.ButtonOf(Roster.Characters[0]));
        game.Click("P2_point");
        game.Click(ChooseMenuPanel.ButtonOf(Roster.Characters[1]));
        game.Host.RunFor(1);
        Assert.Null(selection.CurrentSetup().Problem);
        game.Click("Begin");
        game.WaitForFight();
        Churn(game, 120);
        Assert.Empty(game.Host.Capture.TextsAt(LogLevel.Error));
    }
}
