using Updraft.Game.Battle;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// Comes up over a match that holds for a person's lost pad: it names the player and the pad, says how to take the
/// seat back, and "Computer" lets the computer play the seat instead. It goes by itself once the seat is settled.
/// </summary>
public sealed class SeatLostPanel : BasePanel
{
    public const string PanelName = GameManager.SeatLostPanel;

    private string shown = "";

    /// <summary>The line the screen shows now.</summary>
    public string Message => GetControl<UiText>("Message")?.Text ?? "";

    /// <summary>Runs each time the panel becomes active: a pad's South here claims the seat, so pads stop pressing menu buttons.</summary>
    protected override void OnActivate() => UIManager.Instance.PadsWorkMenus = false;

    /// <summary>Runs each time the panel stops being active: the pads work the menus again.</summary>
    protected override void OnDeactivate() => UIManager.Instance.PadsWorkMenus = true;

    /// <summary>Runs each time the UI manager shows the panel: the line says who lost which pad.</summary>
    public override void ShowMe() => WriteMessage();

    /// <summary>Runs every frame while the screen is up: a second lost pad after the first shows at once.</summary>
    protected override void OnFrame() => WriteMessage();

    public override void OnClick(string objName)
    {
        if (objName == "Computer")
            Watch?.GiveToComputer();
    }

    private static SeatWatch? Watch => GameManager.Existing?.Owner.GetComponent<SeatWatch>();

    private void WriteMessage()
    {
        var message = Watch?.Message ?? "";
        // Written only when it changes: a new text every frame would be garbage for nothing.
        if (message == shown)
            return;
        shown = message;
        if (GetControl<UiText>("Message") is { } label)
            label.Text = message;
    }
}
