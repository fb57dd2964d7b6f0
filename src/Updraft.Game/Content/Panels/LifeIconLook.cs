using Updraft.Game.Battle;
using Updraft.Game.Content.Art;
using Updraft.Game.Core;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Panels;

/// <summary>Puts the face of the character that plays a slot on that slot's life icon of the battle HUD.</summary>
public sealed class LifeIconLook : Component
{
    /// <summary>Set in the template: the slot whose icon this is.</summary>
    public PlayerIndex slot;

    /// <summary>Runs once before the icon's first frame, after activation: by then the match's table is final.</summary>
    protected override void OnFirstFrame()
    {
        var image = GetComponent<UiImage>();
        if (image is null)
            return;
        if (!CharacterManager.Instance.playerConfigs.TryGetValue(slot, out var config) || config.configCharacterName == CharacterName.non)
            return;
        image.Sprite = SpriteResources.Of(Runtime).Sprite(ArtCatalogue.LifeIconName(config.configCharacterName));
    }
}
