/*
 * Connects sprite names to the functions that draw them. The art catalogue calls Register from its
 * constructor and passes its own Add, so nothing is drawn here: each function waits in the
 * catalogue until Find first asks for its name. A name registered twice keeps the later function.
 */
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Content.Art;

/// <summary>Lists the non-fighter art by sprite name: projectiles, platforms, HUD marks, backgrounds and interface pieces.</summary>
internal static class ArtPieces
{
    public static void Register(Action<string, Func<Sprite>> add)
    {
        // Each pass has its own name variable, so a function called much later still builds the
        // right picture.
        foreach (var name in ProjectileArt.Names)
            add(name, () => ProjectileArt.Build(name));

        foreach (var color in new[] { PlatformColor.white, PlatformColor.blue })
        {
            // The number in the key is the one handed to the drawing, giving white_2, white_3,
            // blue_2 and blue_3.
            add($"{color}_2", () => StageArt.Platform(color, 2));
            add($"{color}_3", () => StageArt.Platform(color, 3));
        }

        add("battle_sky", StageArt.BattleSky);
        add("menu_backdrop", StageArt.MenuBackdrop);
        add("danger_top", () => StageArt.DangerBand(top: true));
        add("danger_bottom", () => StageArt.DangerBand(top: false));

        add("triangle", HudArt.Triangle);
        foreach (var character in Roster.Characters)
            add(ArtCatalogue.LifeIconName(character), () => HudArt.LifeIcon(character));
        add("hud_plate", HudArt.HudPlate);
        add("energy_bolt", HudArt.EnergyBolt);

        add("button_normal", () => InterfaceArt.Button(PlateState.Normal));
        add("button_focused", () => InterfaceArt.Button(PlateState.Focused));
        add("button_pressed", () => InterfaceArt.Button(PlateState.Pressed));
        add("panel_frame", InterfaceArt.PanelFrame);
        add("slider_track", () => InterfaceArt.SliderBar(false));
        add("slider_fill", () => InterfaceArt.SliderBar(true));
        add("slider_knob", InterfaceArt.SliderKnob);
        add("toggle_off", () => InterfaceArt.Toggle(false));
        add("toggle_on", () => InterfaceArt.Toggle(true));
        add("joystick_base", () => InterfaceArt.Joystick(false));
        add("joystick_knob", () => InterfaceArt.Joystick(true));
        // Only the key is lower-cased. Lookups are case-sensitive, so callers must ask for
        // action_attack, while ActionButton gets the name as listed.
        foreach (var action in InterfaceArt.ActionNames)
            add($"action_{action.ToLowerInvariant()}", () => InterfaceArt.ActionButton(action));
    }
}
