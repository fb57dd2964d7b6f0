using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Panels;

/// <summary>The Controls screen's tree: a column per kind of device, a row per fight action with two slot buttons, a reset per device, the pads line, the status line.</summary>
internal static class ControlsPage
{
    private const float FirstRowY = 212f;
    private const float RowStep = 58f;
    private static readonly Vector2 SlotSize = new(170f, 56f);

    /// <summary>Canvas x of the first column's middle, and from one column to the next: all three stay inside the page's border.</summary>
    private const float FirstColumnX = -550f;
    private const float ColumnStep = 550f;

    /// <summary>How far inside the page's edge its drawn border runs: nothing of the page may reach past it.</summary>
    public const float BorderInset = 40f;

    public static SceneObject Build(PanelKit kit)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var root = PanelKit.Root(ControlsPanel.PanelName);
        PanelKit.Dim(root);
        kit.Frame(root, "Backing", MenuPanels.GuideFrameCentre, MenuPanels.GuideFrameSize);
        kit.Frame(root, "Frame", MenuPanels.GuideFrameCentre, MenuPanels.GuideFrameSize);
        // As high as the guide's heading on the same page art: any higher and the letters cross the rim's inner line.
        PanelKit.Heading(root, "Title", "Controls", new Vector2(0f, 352f), 60f);
        PanelKit.Label(root, "Pads", "No gamepad connected.", new Vector2(0f, 314f), 28f, PanelKit.Sky, width: 1680f);

        var x = FirstColumnX;
        foreach (var kind in Enum.GetValues<SeatDeviceKind>())
        {
            PanelKit.Label(root, kind + "Heading", SeatDevice.KindLabel(kind), new Vector2(x, 266f), 40f, PanelKit.Gold, width: 540f);
            var y = FirstRowY;
            foreach (var action in FighterActions.All)
            {
                PanelKit.Label(root, $"{kind}_{action}_Label", FighterActions.Label(action), new Vector2(x - 180f, y), 30f, PanelKit.Cream, TextAlign.Left, 150f);
                for (var slot = 0; slot < FighterBindings.SlotsPerAction; slot++)
                {
                    var control = FighterBindings.Default(kind, action)[slot];
                    var caption = control.Length == 0 ? "-" : BindableControls.Label(kind, control);
                    kit.Button(root, ControlsPanel.SlotName(kind, action, slot), caption, new Vector2(x - 10f + (slot * 180f), y), SlotSize, 26f);
                }
                y -= RowStep;
            }
            kit.Button(root, ControlsPanel.ResetName(kind), "Reset to defaults", new Vector2(x + 60f, y - 10f), new Vector2(400f, 64f), 30f);
            x += ColumnStep;
        }
        PanelKit.Label(root, "Status", ControlsPanel.IdleHint, new Vector2(0f, -380f), 32f, PanelKit.Sky, width: 1680f);
        kit.Button(root, "Back", "Back", new Vector2(0f, -448f), new Vector2(340f, 80f));
        // It opens over the guide: the keys stay on this page until it closes.
        root.AddComponent<UiFocusScope>();
        root.AddComponent<FocusOnShow>().controlName = ControlsPanel.SlotName(SeatDeviceKind.KeysLeft, FighterAction.Left, 0);
        root.AddComponent<ControlsPanel>();
        return root;
    }

    /// <summary>The lost-pad screen: who lost which pad, how to take the seat back, and the computer's offer.</summary>
    public static SceneObject SeatLost(PanelKit kit)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var root = PanelKit.Root(SeatLostPanel.PanelName);
        PanelKit.Dim(root);
        kit.Frame(root, "Backing", Vector2.Zero, new Vector2(1400f, 460f));
        kit.Frame(root, "Frame", Vector2.Zero, new Vector2(1400f, 460f));
        PanelKit.Heading(root, "Title", "A pad is gone", new Vector2(0f, 140f), 64f);
        PanelKit.Label(root, "Message", "", new Vector2(0f, 30f), 34f, PanelKit.Cream, width: 1300f);
        kit.Button(root, "Computer", "Let the computer play", new Vector2(0f, -120f), new Vector2(560f, 100f), 40f);
        root.AddComponent<FocusOnShow>().controlName = "Computer";
        root.AddComponent<SeatLostPanel>();
        return root;
    }
}
