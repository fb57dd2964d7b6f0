using System.Text.Json.Nodes;
using Updraft.Game.Core;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Settings;

namespace Updraft.Game.Input;

/// <summary>
/// The bindings' section of the settings file, under "bindings":
/// <code>{ "version": 1, "keysLeft": { "attack": ["J"], … }, "keysRight": { … }, "gamepad": { "jump": ["ButtonSouth"], … } }</code>
/// Each action holds up to two control names. Reading is forgiving: an action whose entry is not a list of known
/// control names, or that names a control another action already has, takes its defaults (as far as they are free),
/// the rest is used, and the whole section costs at most one warning. Writing keeps whatever else the section holds.
/// </summary>
public static class BindingsSection
{
    public const string Key = "bindings";

    public const int Version = 1;

    /// <summary>The name of a kind of device inside the section.</summary>
    public static string DeviceKey(SeatDeviceKind kind) => kind switch
    {
        SeatDeviceKind.KeysLeft => "keysLeft",
        SeatDeviceKind.KeysRight => "keysRight",
        _ => "gamepad",
    };

    /// <summary>Fills <paramref name="bindings"/> from the store's section; no section means the defaults, silently.</summary>
    public static void Read(SettingsStore store, FighterBindings bindings, Log? log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(bindings);
        if (!store.HasKey(Key))
            return;
        // A section that is no object at all is warned about by the store, which then hands back nothing.
        var section = store.GetSection(Key);
        if (section is null)
            return;
        var read = new FighterBindings();
        var problems = Read(section, read);
        bindings.CopyFrom(read);
        if (problems.Count > 0)
            log?.Warning($"Settings: the key bindings have {problems.Count} unusable {(problems.Count == 1 ? "entry" : "entries")} ({string.Join("; ", problems)}); {(problems.Count == 1 ? "that action uses its" : "those actions use their")} default keys and the other bindings are kept");
    }

    /// <summary>Reads a section into <paramref name="bindings"/> (which it overwrites whole); returns what could not be used, one line each.</summary>
    public static List<string> Read(JsonObject section, FighterBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentNullException.ThrowIfNull(bindings);
        var problems = new List<string>();
        var kinds = Enum.GetValues<SeatDeviceKind>();
        var parsed = new List<string>?[kinds.Length, FighterActions.Count];

        var versionNode = section["version"];
        var version = versionNode is JsonValue value && value.TryGetValue<int>(out var v) ? v : -1;
        if (version != Version)
        {
            problems.Add(versionNode is null ? "no version" : $"version {Shorten(versionNode.ToJsonString())} is not {Version}");
        }
        else
        {
            foreach (var kind in kinds)
            {
                var deviceNode = section[DeviceKey(kind)];
                if (deviceNode is null)
                    continue;
                if (deviceNode is not JsonObject device)
                {
                    problems.Add($"{DeviceKey(kind)} is no list of actions");
                    continue;
                }
                foreach (var action in FighterActions.All)
                {
                    var name = $"{DeviceKey(kind)}.{FighterActions.StoredName(action)}";
                    var entry = device[FighterActions.StoredName(action)];
                    if (entry is null)
                        continue;
                    if (TryControls(kind, entry, out var controls, out var problem))
                        parsed[(int)kind, (int)action] = controls;
                    else
                        problems.Add($"{name} {problem}");
                }
            }
        }

        // Everything starts empty; the usable entries go in first, in a fixed order, so a control named twice stays
        // with the first action that names it. Then every action without a usable entry takes the defaults still free.
        foreach (var kind in kinds)
        {
            foreach (var action in FighterActions.All)
            {
                for (var s = 0; s < FighterBindings.SlotsPerAction; s++)
                    bindings.SetUnchecked(kind, action, s, "");
            }
        }
        foreach (var kind in kinds)
        {
            foreach (var action in FighterActions.All)
            {
                var controls = parsed[(int)kind, (int)action];
                if (controls is null)
                    continue;
                var clash = controls.Find(c => bindings.FindUse(kind, c, out _, out _, out _));
                if (clash is not null)
                {
                    bindings.FindUse(kind, clash, out var usedKind, out var usedAction, out _);
                    problems.Add($"{DeviceKey(kind)}.{FighterActions.StoredName(action)} names {clash}, already {DeviceKey(usedKind)}.{FighterActions.StoredName(usedAction)}");
                    parsed[(int)kind, (int)action] = null;
                    continue;
                }
                for (var s = 0; s < controls.Count; s++)
                    bindings.SetUnchecked(kind, action, s, controls[s]);
            }
        }
        foreach (var kind in kinds)
        {
            foreach (var action in FighterActions.All)
            {
                if (parsed[(int)kind, (int)action] is not null)
                    continue;
                var defaults = FighterBindings.Default(kind, action);
                for (var s = 0; s < defaults.Length; s++)
                {
                    if (defaults[s].Length > 0 && !bindings.FindUse(kind, defaults[s], out _, out _, out _))
                        bindings.SetUnchecked(kind, action, s, defaults[s]);
                }
            }
        }
        return problems;
    }

    /// <summary>Writes the bindings into the store's section, keeping what else it holds; the caller flushes.</summary>
    public static void Write(SettingsStore store, FighterBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(bindings);
        var section = (store.HasKey(Key) ? store.GetSection(Key) : null) ?? [];
        section["version"] = Version;
        foreach (var kind in Enum.GetValues<SeatDeviceKind>())
        {
            var device = section[DeviceKey(kind)] as JsonObject ?? [];
            foreach (var action in FighterActions.All)
            {
                var list = new JsonArray();
                foreach (var control in bindings.Bound(kind, action))
                    list.Add(control);
                device[FighterActions.StoredName(action)] = list;
            }
            section[DeviceKey(kind)] = device;
        }
        store.SetSection(Key, section);
    }

    private static bool TryControls(SeatDeviceKind kind, JsonNode entry, out List<string> controls, out string problem)
    {
        controls = [];
        problem = "";
        if (entry is not JsonArray list)
        {
            problem = "is no list of keys";
            return false;
        }
        if (list.Count > FighterBindings.SlotsPerAction)
        {
            problem = $"has {list.Count} keys, more than {FighterBindings.SlotsPerAction}";
            return false;
        }
        foreach (var item in list)
        {
            var text = item is JsonValue value && value.TryGetValue<string>(out var s) ? s : null;
            if (!BindableControls.TryCanonical(kind, text, out var canonical))
            {
                problem = $"names {(text is null ? "something that is no key name" : Shorten(text))}, which cannot be bound there";
                return false;
            }
            if (controls.Contains(canonical))
            {
                problem = $"names {canonical} twice";
                return false;
            }
            controls.Add(canonical);
        }
        return true;
    }

    private static string Shorten(string text)
    {
        // What a hand-edited file holds goes into one log line: no line breaks or other control characters, and short.
        var cut = text.Length <= 24 ? text : text[..24] + "…";
        return string.Create(cut.Length, cut, static (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
        });
    }
}
