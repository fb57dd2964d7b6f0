using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The title screen: "StartGame" sets the usual stock (<see cref="MatchSetup.DefaultLives"/>) and reveals the mode buttons; the
/// guide's button beside it opens the guide; "Single" opens the character selection with a fresh configuration table;
/// "Back" (or Escape) returns from the mode buttons to "StartGame".
/// "Double" opens the online screen when the game has online play (the app's <see cref="IOnlinePlay"/>); without it,
/// it is shown veiled and has no function.
/// </summary>
public sealed class MainMenuPanel : BasePanel
{
    public const string PanelName = "MainMenuPanel";

    /// <summary>What the title's button for a match on this machine says: one to four people and the computers ("solo" read as one player alone).</summary>
    public const string LocalCaption = "Local match";

    /// <summary>What the title's button for online play says: a room seats up to four people, each on a machine of their own.</summary>
    public const string OnlineCaption = "Online match";

    /// <summary>The title's button that opens the guide, under "StartGame" (not "Guide": the settings over the title have one of that name).</summary>
    public const string GuideButton = "HowToPlay";

    /// <summary>The button "StartGame".</summary>
    public UiButton? startGame;

    /// <summary>The button "Single".</summary>
    public UiButton? single;

    /// <summary>The button "Double".</summary>
    public UiButton? duo;

    /// <summary>The image "Mask" shown over the unused "Double".</summary>
    public UiImage? duoMask;

    /// <summary>The button "Back" shown with the mode buttons.</summary>
    public UiButton? back;

    /// <summary>The button that opens the guide, shown with "StartGame".</summary>
    public UiButton? guide;

    private bool Online => Runtime.TryGetService<IOnlinePlay>() is not null;

    /// <summary>Runs once before the panel's first frame, after its creation and activation: only the start button is visible.</summary>
    protected override void OnFirstFrame()
    {
        startGame = GetControl<UiButton>("StartGame");
        single = GetControl<UiButton>("Single");
        duo = GetControl<UiButton>("Double");
        duoMask = GetControl<UiImage>("Mask");
        back = GetControl<UiButton>("Back");
        guide = GetControl<UiButton>(GuideButton);
        ShowModes(false);
    }

    /// <summary>The mode buttons and their way back, or the start button alone.</summary>
    private void ShowModes(bool modes)
    {
        // Down from the settings button in the corner reaches the top of the column, not its far end (Back), which is
        // all that lies in line below it.
        PersistentPanel.SettingsButton(Runtime)?.DownTo = modes ? single : startGame;
        PanelControls.Show(startGame, !modes);
        PanelControls.Show(guide, !modes);
        PanelControls.Show(single, modes);
        PanelControls.Show(duo, modes);
        PanelControls.Show(back, modes);
        if (!modes)
            return;
        // Asked each time the modes show, so online play added after the title was built still counts.
        var online = Online;
        PanelControls.Show(duoMask, !online);
        if (online && duo is not null)
        {
            duo.Navigable = true;
            // The plate's own caption comes back in the ink of the other buttons.
            if (duo.Owner.FindChild("Caption")?.GetComponent<UiText>() is { } caption)
                caption.Color = new Rgba(0.07f, 0.08f, 0.2f);
        }
    }

    public override void OnClick(string objName)
    {
        switch (objName)
        {
            case "StartGame":
                // Placed in the scene rather than shown by name, so "Single" could not hide it otherwise.
                UIManager.Instance.AddCurrentPanel(PanelName, this);
                CharacterManager.Instance.InitPlayerConfigLifeTime(MatchSetup.DefaultLives);
                ShowModes(true);
                // The pressed button is gone; left alone, the focus would fall to the first control of the topmost
                // canvas, the settings button, and the next Enter would open the settings instead of a match.
                Runtime.TryGetService<UiSystem>()?.Focus(single);
                break;
            case "Single":
                UIManager.Instance.HidePanel(PanelName);
                UIManager.Instance.ShowPanel<BasePanel>(ChooseMenuPanel.PanelName, null, UILayer.Middle);
                CharacterManager.Instance.InitializeCharacterConfig(false);
                break;
            case "Double" when Online:
                UIManager.Instance.HidePanel(PanelName);
                UIManager.Instance.ShowPanel<BasePanel>(OnlinePanel.PanelName, null, UILayer.Middle);
                break;
            case GuideButton:
                UIManager.Instance.ShowPanel<BasePanel>(GuidePanel.PanelName, null, UILayer.Middle);
                break;
            case "Back":
                ShowModes(false);
                Runtime.TryGetService<UiSystem>()?.Focus(startGame);
                break;
        }
    }
}
