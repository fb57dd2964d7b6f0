/*
 * Turns JSON text into a populated ActionSet, or into null plus an error message. Read parses the
 * text and hands the root to Build, which walks the maps and then the schemes, reading a map's
 * actions before its bindings because a binding finds its action by name or id. Structural
 * mistakes throw FormatException, which Read turns into the error, so the whole set is dropped;
 * mistakes such as an unknown path only log a warning and reading goes on. Binding order matters,
 * since a part belongs to the composite that was opened last. ControlPaths.Resolve supplies the
 * controls behind each path.
 */
using System.Text.Json;

namespace Updraft.Runtime.Input;

/// <summary>
/// Reads the text form of an action set. It is JSON (comments and trailing commas allowed):
/// <code>
/// { "version": 1, "name": "Controls",
///   "maps": [ { "name": "Player", "id": "…",
///     "actions":  [ { "name": "Move", "id": "…", "type": "Value", "expects": "Vector2", "initialCheck": true } ],
///     "bindings": [ { "name": "", "id": "…", "path": "&lt;Keyboard&gt;/w", "action": "Move", "groups": ";Keyboard",
///                     "composite": false, "part": false } ] } ],
///   "schemes": [ { "name": "Keyboard", "group": "Keyboard",
///     "devices": [ { "layout": "&lt;Keyboard&gt;", "optional": false, "or": false } ] } ] }
/// </code>
/// A composite binding has <c>"composite": true</c> and its kind ("Dpad" or "2DVector") as its path; the part bindings
/// that follow it have <c>"part": true</c> and a direction as their name. Missing names, types or lists are errors;
/// a path no device understands, an unknown action name or a stray part is logged as a warning and binds nothing.
/// </summary>
public static class ActionSetReader
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Builds the set described by <paramref name="text"/>; absent, with <paramref name="error"/> saying why, when the text is unusable.</summary>
    public static ActionSet? Read(string? text, InputSystem system, out string error)
    {
        ArgumentNullException.ThrowIfNull(system);
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the description is empty";
            return null;
        }
        // Both exception types end in a null result with error filled in. Build reports its own
        // complaints as FormatException, so a new check there has to throw that type to reach the
        // caller as a message instead of escaping.
        try
        {
            // The elements Build walks are views into this document and become unusable once it is
            // disposed. Build therefore finishes inside the using scope and keeps only strings,
            // numbers and flags taken from them, not the elements themselves.
            using var document = JsonDocument.Parse(text, Options);
            return Build(document.RootElement, system);
        }
        catch (JsonException e)
        {
            error = $"the description is not valid JSON ({e.Message})";
        }
        catch (FormatException e)
        {
            error = e.Message;
        }
        return null;
    }

    private static ActionSet Build(JsonElement root, InputSystem system)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the description must be one JSON object");
        // The set is created empty because each map takes it as its owner; its contents follow at
        // the end through SetContents. A missing version counts as 1.
        var set = new ActionSet(system, OptionalString(root, "name"), OptionalInt(root, "version", 1));
        var log = system.Runtime.Log;

        var maps = new List<ActionMap>();
        foreach (var mapElement in RequiredArray(root, "maps", "the set"))
        {
            var mapName = RequiredString(mapElement, "name", "a map");
            var map = new ActionMap(set, mapName, OptionalString(mapElement, "id"));
            var actions = new List<MappedAction>();
            foreach (var actionElement in RequiredArray(mapElement, "actions", $"map '{mapName}'"))
            {
                var actionName = RequiredString(actionElement, "name", $"an action of map '{mapName}'");
                var typeText = RequiredString(actionElement, "type", $"action '{mapName}/{actionName}'");
                // Enum.TryParse also accepts numbers, so "1" would pass as Button without the
                // digit test, and IsDefined turns away numbers outside the enum. Indexing the
                // first character cannot fail, because RequiredString refuses blank text.
                if (!Enum.TryParse<ActionType>(typeText, ignoreCase: true, out var type) || !Enum.IsDefined(type) || char.IsDigit(typeText[0]))
                    throw new FormatException($"action '{mapName}/{actionName}' has an unknown type '{typeText}'");
                var expects = ParseControlKind(OptionalString(actionElement, "expects"));
                actions.Add(new MappedAction(map, actionName, OptionalString(actionElement, "id"), type, expects, OptionalBool(actionElement, "initialCheck")));
            }

            var bindings = new List<ActionBinding>();
            // One scratch list serves all bindings of the map. It is cleared before each Resolve
            // and copied into the binding afterwards, so clearing it leaves earlier bindings
            // untouched.
            var targets = new List<ControlTarget>();
            // The composite still collecting parts, or null when a part would be a stray. For a
            // Dpad bound to Move, then parts up and down, then a plain binding, the plain binding
            // closes the composite with two parts and resets this to null.
            ActionBinding? composite = null;
            var compositeParts = new List<ActionBinding>();
            foreach (var bindingElement in OptionalArray(mapElement, "bindings"))
            {
                var binding = new ActionBinding(
                    OptionalString(bindingElement, "name"),
                    OptionalString(bindingElement, "id"),
                    OptionalString(bindingElement, "path"),
                    OptionalString(bindingElement, "action"),
                    OptionalString(bindingElement, "groups"),
                    OptionalBool(bindingElement, "composite"),
                    OptionalBool(bindingElement, "part"));
                bindings.Add(binding);

                if (!binding.IsPartOfComposite)
                {
                    Close(composite, compositeParts);
                    composite = null;
                }
                // For a part this lookup is provisional: the action of its composite replaces it
                // below. That is why the warning about a missing action leaves parts out.
                binding.Action = FindIn(actions, binding.ActionName);
                if (binding.Action is null && !binding.IsPartOfComposite)
                    log.Warning($"Input map '{mapName}': binding '{binding.Path}' names no action of the map ('{binding.ActionName}')");

                if (binding.IsComposite)
                {
                    if (!IsCompositeKind(binding.Path))
                        log.Warning($"Input map '{mapName}': composite '{binding.Name}' has an unknown kind '{binding.Path}'; it binds nothing");
                    composite = binding;
                    // A composite's path is its kind, not a control, so it must not reach Resolve,
                    // which would report "Dpad" as a malformed path.
                    continue;
                }
                if (binding.IsPartOfComposite)
                {
                    if (composite is null)
                    {
                        log.Warning($"Input map '{mapName}': part '{binding.Name}' ('{binding.Path}') follows no composite; it binds nothing");
                        continue;
                    }
                    // The part takes over its composite's action, whatever its own "action" says,
                    // and gets null if the composite found none. The grouping by action further
                    // down relies on this to list parts beside their composite.
                    binding.Action = composite.Action;
                    binding.Direction = MappedAction.CompositePart(binding.Name);
                    // Whole is the answer for a name that is no direction. Skipping here keeps
                    // such a part out of the composite's Parts and leaves its path unresolved.
                    if (binding.Direction == ControlPart.Whole)
                    {
                        log.Warning($"Input map '{mapName}': composite '{composite.Name}' has no part '{binding.Name}'; it binds nothing");
                        continue;
                    }
                    // Under an unknown kind the part is not collected, so the composite closes
                    // with an empty Parts list.
                    if (IsCompositeKind(composite.Path))
                        compositeParts.Add(binding);
                }

                targets.Clear();
                // Resolve appends to the list and returns null for a good path. An empty path also
                // counts as good and yields no targets, so it passes without a warning.
                var problem = ControlPaths.Resolve(binding.Path, targets);
                if (problem is not null)
                    log.Warning($"Input map '{mapName}': {problem}; the binding binds nothing");
                binding.Targets = [.. targets];
            }
            // No later binding closes a composite that ends the list, so its parts are handed over
            // here.
            Close(composite, compositeParts);

            var mapActions = actions.ToArray();
            var mapBindings = bindings.ToArray();
            // Grouping waits until the bindings are all read, because parts receive their action
            // during that loop. Comparing references keeps two actions with equal names apart, and
            // bindings stay in document order within each action.
            foreach (var action in mapActions)
            {
                var own = new List<ActionBinding>();
                foreach (var b in mapBindings)
                {
                    if (ReferenceEquals(b.Action, action))
                        own.Add(b);
                }
                action.SetBindings([.. own]);
            }
            map.SetContents(mapActions, mapBindings);
            maps.Add(map);
        }

        var schemes = new List<ControlScheme>();
        foreach (var schemeElement in OptionalArray(root, "schemes"))
        {
            var name = RequiredString(schemeElement, "name", "a control scheme");
            var devices = new List<SchemeDevice>();
            foreach (var deviceElement in OptionalArray(schemeElement, "devices"))
            {
                var layout = RequiredString(deviceElement, "layout", $"a device of scheme '{name}'");
                // An unknown layout is only reported; the device still joins the scheme under the
                // text as written.
                if (!ControlPaths.TryParseLayout(layout, out _))
                    log.Warning($"Control scheme '{name}': unknown device layout '{layout}'");
                devices.Add(new SchemeDevice(layout, OptionalBool(deviceElement, "optional"), OptionalBool(deviceElement, "or")));
            }
            // The group falls back to the scheme's name only when the key is absent. An explicit
            // empty string stays empty.
            schemes.Add(new ControlScheme(name, OptionalString(schemeElement, "group", name), [.. devices]));
        }

        set.SetContents([.. maps], [.. schemes]);
        return set;
    }

    /// <summary>
    /// Gives the open composite a copy of the collected parts, then empties the shared list for the
    /// next one. With no open composite it only clears.
    /// </summary>
    private static void Close(ActionBinding? composite, List<ActionBinding> parts)
    {
        if (composite is not null)
            composite.Parts = [.. parts];
        parts.Clear();
    }

    private static bool IsCompositeKind(string kind) =>
        string.Equals(kind, "Dpad", StringComparison.OrdinalIgnoreCase) || string.Equals(kind, "2DVector", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The first match in list order wins, by name without regard to case or by id, so when two
    /// actions share a name, bindings using that name go to the earlier one.
    /// </summary>
    private static MappedAction? FindIn(List<MappedAction> actions, string name)
    {
        foreach (var action in actions)
        {
            if (string.Equals(action.Name, name, StringComparison.OrdinalIgnoreCase) || ActionMap.IdEquals(action.Id, name))
                return action;
        }
        return null;
    }

    private static ControlKind ParseControlKind(string text)
    {
        // Absent or empty text means no expectation. Returning here also guarantees that the digit
        // test below has a first character to look at.
        if (text.Length == 0)
            return ControlKind.Any;
        return Enum.TryParse<ControlKind>(text, ignoreCase: true, out var kind) && Enum.IsDefined(kind) && !char.IsDigit(text[0])
            ? kind
            : throw new FormatException($"unknown expected control kind '{text}'");
    }

    /// <summary>
    /// Text made only of white space counts as missing, but accepted text comes back untrimmed. The
    /// what argument opens the error message, so callers pass a phrase that locates the element,
    /// such as "an action of map 'Player'".
    /// </summary>
    private static string RequiredString(JsonElement element, string key, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{what} must be a JSON object");
        if (!element.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
            throw new FormatException($"{what} has no \"{key}\"");
        return value.GetString()!;
    }

    /// <summary>
    /// Only an absent key, or an element that is not an object, gives the fallback. A key that is
    /// present with another type, null included, is an error.
    /// </summary>
    private static string OptionalString(JsonElement element, string key, string fallback = "")
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(key, out var value))
            return fallback;
        return value.ValueKind == JsonValueKind.String
            ? value.GetString() ?? fallback
            : throw new FormatException($"\"{key}\" must be a string");
    }

    private static bool OptionalBool(JsonElement element, string key)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(key, out var value))
            return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{key}\" must be true or false"),
        };
    }

    /// <summary>
    /// The element must already be known to be an object, since TryGetProperty throws on other
    /// kinds; Build checks the root first. A fraction or a number beyond the int range is refused,
    /// not rounded.
    /// </summary>
    private static int OptionalInt(JsonElement element, string key, int fallback)
    {
        if (!element.TryGetProperty(key, out var value))
            return fallback;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : throw new FormatException($"\"{key}\" must be a whole number");
    }

    private static JsonElement.ArrayEnumerator RequiredArray(JsonElement element, string key, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{what} must be a JSON object");
        if (!element.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{what} has no \"{key}\" list");
        return value.EnumerateArray();
    }

    /// <summary>
    /// Not an iterator method, so a value that is no list throws at the call itself, before the
    /// caller's loop begins.
    /// </summary>
    private static IEnumerable<JsonElement> OptionalArray(JsonElement element, string key)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(key, out var value))
            return [];
        return value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw new FormatException($"\"{key}\" must be a list");
    }
}
