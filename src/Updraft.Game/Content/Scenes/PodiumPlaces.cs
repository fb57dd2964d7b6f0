using Updraft.Game.Ui;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Scenes;

/// <summary>
/// Shows only as many podium stands and place words as the ranking has fighters, laid out for that many
/// (<see cref="PodiumLayout"/>): after a two-fighter match the "3rd" and "4th" stands would otherwise wait empty
/// beside the winners, and the pair would stand off to one side.
/// </summary>
public sealed class PodiumPlaces : Component
{
    /// <summary>Set in the scene: the points the ranking's fighters stand on, the stands and the place words, first place first.</summary>
    public SceneObject[] points = [];

    public SceneObject[] stands = [];

    public SceneObject[] places = [];

    // How many the podium is laid out for now; the scene builds it for four.
    private int laidOutFor = PodiumLayout.Places;

    /// <summary>Runs every frame while the podium is shown: a dictionary look-up and at most eight flags, no allocation.</summary>
    protected override void OnFrame()
    {
        // Until the ranking has read the drop-out order it holds nobody; the stands stay as they are for that moment.
        var ranked = UIManager.Instance.GetPanel<GameOverPanel>(GameOverPanel.PanelName)?.loadedCharacter.Count ?? 0;
        if (ranked == 0)
            return;
        if (ranked != laidOutFor)
            LayOut(ranked);
        Show(stands, ranked);
        Show(places, ranked);
    }

    // The fighters stand on the points as their children, so they move with them.
    private void LayOut(int ranked)
    {
        laidOutFor = ranked;
        for (var i = 0; i < points.Length; i++)
        {
            var point = PodiumLayout.PointOf(i, ranked);
            if (points[i].IsAlive())
                points[i].Position = point;
            if (i < stands.Length && stands[i].IsAlive())
                stands[i].Position = PodiumLayout.StandOf(point);
            if (i < places.Length && places[i].IsAlive())
                places[i].Position = PodiumLayout.WordOf(point);
        }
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
