using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>The instructions screen, opened from the title and from either settings panel: it shows the bindings of the moment; "Keys" opens the Controls screen, "Back" closes it.</summary>
public sealed class GuidePanel : BasePanel
{
    public const string PanelName = "GuidePanel";

    private long shownRevision = -1;

    /// <summary>Runs each time the UI manager shows the panel: the device columns are written from the current bindings.</summary>
    public override void ShowMe() => WriteBindings();

    /// <summary>Runs every frame while the guide is up: a binding changed on the Controls screen above it shows at once.</summary>
    protected override void OnFrame()
    {
        if (InputManager.Instance.Bindings.Revision != shownRevision)
            WriteBindings();
    }

    public override void OnClick(string objName)
    {
        switch (objName)
        {
            case "Back":
                UIManager.Instance.HidePanel(PanelName);
                break;
            case "Keys":
                UIManager.Instance.ShowPanel<BasePanel>(ControlsPanel.PanelName, null, UILayer.Middle);
                break;
        }
    }

    private void WriteBindings()
    {
        var bindings = InputManager.Instance.Bindings;
        shownRevision = bindings.Revision;
        foreach (var kind in Enum.GetValues<SeatDeviceKind>())
        {
            var lines = GuideLines.For(bindings, kind);
            for (var i = 0; i < lines.Length; i++)
            {
                if (GetControl<UiText>(GuideLines.LabelName(kind, i)) is { } label)
                    label.Text = lines[i];
            }
        }
    }
}
