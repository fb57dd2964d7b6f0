using Updraft.Game.Ui;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Scenes;

/// <summary>
/// Shows only as many podium stands and place words as the ranking has fighters: after a two-fighter match the
/// "3rd" and "4th" stands would otherwise wait empty beside the winners.
/// </summary>
public sealed class PodiumPlaces : Component
{
    /// <summary>Set in the scene: the stands and the place words, first place first.</summary>
    public SceneObject[] stands = [];

    public SceneObject[] places = [];

    /// <summary>Runs every frame while the podium is shown: a dictionary look-up and at most eight flags, no allocation.</summary>
    protected override void OnFrame()
    {
        // Until the ranking has read the drop-out order it holds nobody; the stands stay as they are for that moment.
        var ranked = UIManager.Instance.GetPanel<GameOverPanel>(GameOverPanel.PanelName)?.loadedCharacter.Count ?? 0;
        if (ranked == 0)
            return;
        Show(stands, ranked);
        Show(places, ranked);
    }

    private static void Show(SceneObject[] items, int count)
    {
        for (var i = 0; i < items.Length; i++)
        {
            var shown = i < count;
            if (items[i].IsAlive() && items[i].ActiveSelf != shown)
                items[i].SetActive(shown);
        }
    }
}
