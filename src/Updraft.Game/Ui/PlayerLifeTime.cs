using System.Globalization;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The life count of one player on the life panel; it rewrites itself when that player loses a life, and once none is
/// left fades itself and the slot's face (the icon it rides on): that fighter is out.
/// </summary>
public sealed class PlayerLifeTime : Component
{
    /// <summary>How opaque the face and count of a slot whose fighter is out are: still in the row, plainly out of play.</summary>
    public const float OutAlpha = 0.35f;

    /// <summary>The label this component writes: the text on its own object.</summary>
    public UiText? lifeTimeText;

    /// <summary>Set in the panel template: the player this label counts.</summary>
    public PlayerIndex thisPlayerIndex;

    private Action<PlayerIndex>? lifeListener;

    /// <summary>Runs once, inside the add; the listener is made here so registering and removing build equal pairs.</summary>
    protected override void OnCreate() => lifeListener = OnLifeMinusOne;

    /// <summary>Runs each time the label becomes active, after its creation: listens for <see cref="EventNames.LifeMinusOne"/>.</summary>
    protected override void OnActivate() => EventCenter.Instance.AddEventListener(EventNames.LifeMinusOne, lifeListener!);

    /// <summary>Runs once before the label's first frame, after its activation: shows the stock every fighter started with.</summary>
    protected override void OnFirstFrame()
    {
        lifeTimeText = GetComponent<UiText>();
        Write(CharacterManager.Instance.configLifeTime);
    }

    /// <summary>Runs each time the label stops being active: stops listening.</summary>
    protected override void OnDeactivate() => EventCenter.Instance.RemoveEventListener(EventNames.LifeMinusOne, lifeListener!);

    private void OnLifeMinusOne(PlayerIndex index)
    {
        if (index == thisPlayerIndex)
            Write(CharacterManager.Instance.GetPlayerLifeTime(index));
    }

    private void Write(int lives)
    {
        lifeTimeText ??= GetComponent<UiText>();
        if (lifeTimeText is not null)
            lifeTimeText.Text = lives.ToString(CultureInfo.InvariantCulture);
        // Nought lives means the last one is gone.
        var alpha = lives > 0 ? 1f : OutAlpha;
        if (lifeTimeText is not null)
            lifeTimeText.Color = lifeTimeText.Color.WithAlpha(alpha);
        if (Owner.Parent?.GetComponent<UiImage>() is { } face)
            face.Color = face.Color.WithAlpha(alpha);
    }
}
