using Updraft.Game.Core;

namespace Updraft.Game.Ui;

/// <summary>The panels for the layers under this one: each call goes to the UI manager, made on first use as ever.</summary>
public sealed class UiPanels : IPanels
{
    public void Show(string panelName, Action<object>? arrived = null) =>
        UIManager.Instance.ShowPanel<BasePanel>(panelName, arrived, UILayer.Middle);

    public void Hide(string panelName) => UIManager.Instance.HidePanel(panelName);
}
