using System.Text;
using System.Text.Json;
using Updraft.Game.Core;

namespace Updraft.Game.Input;

/// <summary>
/// The input facility's text form of a seat's fight controls, written from the current bindings: one map "Fighter"
/// with the movement and the six buttons, every device kind's bindings in a binding group (and control scheme) of
/// its own. Each seat builds the same text and masks it down to its own group and device.
/// </summary>
public static class FighterLayout
{
    public const string MapName = "Fighter";

    public const string MoveAction = "Move";

    /// <summary>The map's button actions, one per fight action that is a button.</summary>
    public static string ActionName(FighterAction action) => action == FighterAction.Drop ? "Fall" : action.ToString();

    /// <summary>The whole description for the given bindings.</summary>
    public static string Text(FighterBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteString("name", "Fighter");
            w.WriteStartArray("maps");
            w.WriteStartObject();
            w.WriteString("name", MapName);
            w.WriteStartArray("actions");
            // The movement takes what is already held when the match begins, so a fighter walks off with the key down.
            WriteAction(w, MoveAction, "Value", "Vector2", initialCheck: true);
            foreach (var action in FighterActions.All)
            {
                if (FighterActions.IsButton(action))
                    WriteAction(w, ActionName(action), "Button", "", initialCheck: false);
            }
            w.WriteEndArray();
            w.WriteStartArray("bindings");
            foreach (var kind in Enum.GetValues<SeatDeviceKind>())
                WriteBindings(w, bindings, kind);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartArray("schemes");
            foreach (var kind in Enum.GetValues<SeatDeviceKind>())
            {
                w.WriteStartObject();
                w.WriteString("name", SeatDevice.GroupOf(kind));
                w.WriteString("group", SeatDevice.GroupOf(kind));
                w.WriteStartArray("devices");
                w.WriteStartObject();
                w.WriteString("layout", kind == SeatDeviceKind.Gamepad ? "<Gamepad>" : "<Keyboard>");
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteBindings(Utf8JsonWriter w, FighterBindings bindings, SeatDeviceKind kind)
    {
        var group = SeatDevice.GroupOf(kind);
        // Left and right feed only the movement; jump and drop feed it too (its up and down), as well as their buttons.
        WriteBinding(w, group + "Move", "Dpad", MoveAction, "", composite: true, part: false);
        WriteParts(w, bindings, kind, FighterAction.Jump, "up", group);
        WriteParts(w, bindings, kind, FighterAction.Drop, "down", group);
        WriteParts(w, bindings, kind, FighterAction.Left, "left", group);
        WriteParts(w, bindings, kind, FighterAction.Right, "right", group);
        foreach (var action in FighterActions.All)
        {
            if (!FighterActions.IsButton(action))
                continue;
            foreach (var control in bindings.Bound(kind, action))
                WriteBinding(w, "", BindableControls.PathOf(kind, control), ActionName(action), group, composite: false, part: false);
        }
    }

    private static void WriteParts(Utf8JsonWriter w, FighterBindings bindings, SeatDeviceKind kind, FighterAction action, string part, string group)
    {
        foreach (var control in bindings.Bound(kind, action))
            WriteBinding(w, part, BindableControls.PathOf(kind, control), MoveAction, group, composite: false, part: true);
    }

    private static void WriteAction(Utf8JsonWriter w, string name, string type, string expects, bool initialCheck)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("type", type);
        w.WriteString("expects", expects);
        w.WriteBoolean("initialCheck", initialCheck);
        w.WriteEndObject();
    }

    private static void WriteBinding(Utf8JsonWriter w, string name, string path, string action, string groups, bool composite, bool part)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("path", path);
        w.WriteString("action", action);
        w.WriteString("groups", groups);
        w.WriteBoolean("composite", composite);
        w.WriteBoolean("part", part);
        w.WriteEndObject();
    }
}
