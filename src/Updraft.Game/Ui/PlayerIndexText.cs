using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Ui;

/// <summary>
/// The player label ("P1" … "P4") over a fighter or a ranking model. A fighter's label takes its fighter's slot; a
/// ranking model's label takes the index of the first ranking event after its creation and tags itself, so it ignores
/// every later one.
/// </summary>
public sealed class PlayerIndexText : PlayerIcon
{
    private static readonly string[] Labels = ["P1", "P2", "P3", "P4"];
    private static readonly string[] Tags = ["player1", "player2", "player3", "player4"];

    /// <summary>The world-space text on this object.</summary>
    public TextView? indexTmp;

    private Action<PlayerConfig>? designateListener;
    private Action<PlayerIndex>? rankListener;

    /// <summary>Runs once, inside the add: takes its own text.</summary>
    protected override void OnCreate()
    {
        indexTmp = GetComponent<TextView>();
        designateListener = OnDesignate;
        rankListener = OnRankDesignate;
    }

    /// <summary>Runs each time the label becomes active, after its creation: listens for <see cref="EventNames.DesignatePlayerIndex"/> and <see cref="EventNames.DesignateRankPlayerIndex"/>.</summary>
    protected override void OnActivate()
    {
        EventCenter.Instance.AddEventListener(EventNames.DesignatePlayerIndex, designateListener!);
        EventCenter.Instance.AddEventListener(EventNames.DesignateRankPlayerIndex, rankListener!);
    }

    /// <summary>Runs each time the label stops being active: stops listening.</summary>
    protected override void OnDeactivate()
    {
        EventCenter.Instance.RemoveEventListener(EventNames.DesignatePlayerIndex, designateListener!);
        EventCenter.Instance.RemoveEventListener(EventNames.DesignateRankPlayerIndex, rankListener!);
    }

    /// <summary>"P1" … "P4" for a slot, empty for anything else.</summary>
    public static string LabelOf(PlayerIndex index) => (uint)index < Labels.Length ? Labels[(int)index] : "";

    private void OnDesignate(PlayerConfig config)
    {
        var fighter = ComponentFinder.FindInParent<Character>(Owner);
        if (fighter is null || fighter.currentPlayerIndex != config.configPlayerIndex)
            return;
        Write(LabelOf(config.configPlayerIndex));
        Log.Info($"{LabelOf(config.configPlayerIndex)} is {config.configCharacterName}");
    }

    private void OnRankDesignate(PlayerIndex index)
    {
        if (Owner.Tag != SceneObject.Untagged)
            return;
        Write(LabelOf(index));
        if ((uint)index < Tags.Length)
            Owner.Tag = Tags[(int)index];
    }

    private void Write(string text)
    {
        if (indexTmp is not null)
            indexTmp.Text = text;
    }
}
