/*
 * Looks up four icon and text pairs by object name in the controls the base panel filed, then sets
 * which pairs are visible from the character manager's fighter list. ShowSlot works only on the
 * fields filled by that lookup, so the lookup has to come first.
 */
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>The battle HUD's life panel: one icon and one life count per fighter of the match; slots without a fighter stay hidden.</summary>
public sealed class CharacterLifeIcon : BasePanel
{
    public const string PanelName = "CharacterLifeIcon";

    /// <summary>
    /// Null until the first frame, and still null afterwards if no such control was found.
    /// </summary>
    public UiImage? P1_lifeIcon;
    public UiImage? P2_lifeIcon;
    public UiImage? P3_lifeIcon;
    public UiImage? P4_lifeIcon;
    public UiText? P1_lifeText;
    public UiText? P2_lifeText;
    public UiText? P3_lifeText;
    public UiText? P4_lifeText;

    /// <summary>Runs once before the panel's first frame, after its creation and activation: everything hidden, then the fighters' slots shown.</summary>
    protected override void OnFirstFrame()
    {
        // Discovery at creation skips inactive objects, so the slots must start active and be
        // hidden here.
        P1_lifeIcon = GetControl<UiImage>("P1LifeIcon");
        P2_lifeIcon = GetControl<UiImage>("P2LifeIcon");
        P3_lifeIcon = GetControl<UiImage>("P3LifeIcon");
        P4_lifeIcon = GetControl<UiImage>("P4LifeIcon");
        P1_lifeText = GetControl<UiText>("P1LifeText");
        P2_lifeText = GetControl<UiText>("P2LifeText");
        P3_lifeText = GetControl<UiText>("P3LifeText");
        P4_lifeText = GetControl<UiText>("P4LifeText");
        // The cast relies on P1 to P4 being 0 to 3: i = 2 hides P3's pair.
        for (var i = 0; i < 4; i++)
            ShowSlot((PlayerIndex)i, false);
        // The list is read once, so a fighter added later is not revealed by this loop.
        foreach (var fighter in CharacterManager.Instance.exitedCharacters)
            ShowSlot(fighter.currentPlayerIndex, true);
    }

    /// <summary>
    /// A slot outside P1 to P4 matches no case and changes nothing.
    /// </summary>
    private void ShowSlot(PlayerIndex slot, bool visible)
    {
        switch (slot)
        {
            case PlayerIndex.P1:
                PanelControls.Show(P1_lifeIcon, visible);
                PanelControls.Show(P1_lifeText, visible);
                break;
            case PlayerIndex.P2:
                PanelControls.Show(P2_lifeIcon, visible);
                PanelControls.Show(P2_lifeText, visible);
                break;
            case PlayerIndex.P3:
                PanelControls.Show(P3_lifeIcon, visible);
                PanelControls.Show(P3_lifeText, visible);
                break;
            case PlayerIndex.P4:
                PanelControls.Show(P4_lifeIcon, visible);
                PanelControls.Show(P4_lifeText, visible);
                break;
        }
    }
}
