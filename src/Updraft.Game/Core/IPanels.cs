namespace Updraft.Game.Core;

/// <summary>
/// The panels, as the layers under the panel layer reach them: by name, without knowing the panel types. The game's
/// start-up registers the one implementation (the UI manager's) as a runtime service.
/// </summary>
public interface IPanels
{
    /// <summary>Shows the panel <paramref name="panelName"/>; <paramref name="arrived"/> gets the panel once it is placed.</summary>
    void Show(string panelName, Action<object>? arrived = null);

    /// <summary>Hides the panel <paramref name="panelName"/> if it is up.</summary>
    void Hide(string panelName);
}

/// <summary>A panel that can fade the screen to black.</summary>
public interface IFadesToBlack
{
    void FadeIn();
}
