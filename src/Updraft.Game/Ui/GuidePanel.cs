namespace Updraft.Game.Ui;

/// <summary>The instructions screen, opened from either settings panel; "Back" closes it.</summary>
public sealed class GuidePanel : BasePanel
{
    public const string PanelName = "GuidePanel";

    public override void OnClick(string objName)
    {
        if (objName == "Back")
            UIManager.Instance.HidePanel(PanelName);
    }
}
