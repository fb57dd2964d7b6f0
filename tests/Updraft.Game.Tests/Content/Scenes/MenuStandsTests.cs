using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>The selection's stands in the real menu scene, measured in canvas units against the slot buttons.</summary>
public sealed class MenuStandsTests : IDisposable
{
    private readonly StartedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Canvas x of a world point: the window draws the world into the same 16:9 box as the canvas, the camera's
    /// height spanning the canvas's 1080 units.
    /// </summary>
    private float CanvasX(float worldX)
    {
        var camera = game.Host.Scenes.MainCamera!;
        return (worldX - camera.Owner.Position.X) * UiScreen.ReferenceHeight / (2f * camera.Size);
    }

    [Theory]
    [InlineData(PlayerIndex.P1, CharacterName.zelto)]
    [InlineData(PlayerIndex.P2, CharacterName.vorla)]
    [InlineData(PlayerIndex.P3, CharacterName.pimsy)]
    [InlineData(PlayerIndex.P4, CharacterName.drokk)]
    public void A_slots_stand_and_its_preview_stand_right_under_the_slot_button(PlayerIndex slot, CharacterName character)
    {
        game.Click("StartGame");
        game.Click("Single");
        game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);
        game.Click(slot + "_point");
        game.Click(character + "_pos");
        var show = game.Host.Scenes.FindComponent<CharacterShowController>()!;
        game.Host.RunUntil(() => show.characterDict.ContainsKey(slot), 2, $"the {character} preview on {slot}'s stand");

        var button = game.FindButton(slot + "_point")!.Frame.Center.X;
        var number = (int)slot + 1;
        var look = game.Host.Scenes.Find("CharacterShow")!.FindChild("Stands")!.FindChild("StandLook" + number)!;
        var view = look.GetComponent<SpriteView>()!;
        Assert.True(view.IsActive, "the stand is not shown with the selection");
        // The middle of the drawn platform, wherever its sprite keeps its pivot.
        var middle = look.Position.X + ((0.5f - view.Sprite!.PivotX) * view.Sprite.WorldWidth * look.WorldScale.X);
        Assert.Equal(button, CanvasX(middle), precision: 1);
        Assert.Equal(button, CanvasX(show.characterDict[slot].Position.X), precision: 1);
    }
}
