using System.Text;
using System.Text.Json;

namespace Updraft.Runtime.Settings;

/// <summary>
/// The settings file's format: one JSON object of named values, read strictly and written whole. Any JSON value is
/// accepted under any name, so values another version of the game (or another tool) keeps there survive a save.
/// </summary>
internal static class SettingsFile
{
    /// <summary>Larger files are not settings this game wrote; reading them whole would only waste memory.</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    /// <summary>
    /// Reads the values from <paramref name="bytes"/>. False, with the reason, when they are not a JSON object, when a
    /// name appears twice in one object, or when some text in it is not valid Unicode (stray bytes, half a surrogate
    /// pair): such a file could be neither read back nor written out faithfully.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> bytes, Dictionary<string, JsonElement> values, out string problem)
    {
        var preamble = Encoding.UTF8.Preamble;
        if (bytes.Span.StartsWith(preamble))
            bytes = bytes[preamble.Length..];
        try
        {
            using var document = JsonDocument.Parse(bytes, ReadOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the file holds a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object of settings";
                return false;
            }
            if (!IsFaithful(root, out problem))
                return false;
            foreach (var entry in root.EnumerateObject())
                values[entry.Name] = entry.Value.Clone();
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON ({e.Message})";
            return false;
        }
    }

    /// <summary>The values as an indented JSON object, keys in ordinal order so the file diffs cleanly, each value exactly as it was read or set.</summary>
    public static byte[] Serialize(Dictionary<string, JsonElement> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var key in keys)
            {
                writer.WritePropertyName(key);
                values[key].WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Whether every name and text in <paramref name="element"/> decodes, and no object repeats a name.</summary>
    private static bool IsFaithful(JsonElement element, out string problem)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    var names = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var entry in element.EnumerateObject())
                    {
                        if (!names.Add(entry.Name))
                        {
                            problem = $"the name \"{Shorten(entry.Name)}\" appears twice in one object";
                            return false;
                        }
                        if (!IsFaithful(entry.Value, out problem))
                            return false;
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        if (!IsFaithful(item, out problem))
                            return false;
                    }
                    break;
                case JsonValueKind.String:
                    _ = element.GetString();
                    break;
            }
        }
        catch (InvalidOperationException)
        {
            // The reader leaves names and texts undecoded until asked; bad bytes or half a surrogate pair show up only here.
            problem = "it holds text that is not valid Unicode";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>A name from the file as it may appear in a warning: one line, not too long.</summary>
    internal static string Shorten(string text)
    {
        const int Longest = 60;
        var builder = new StringBuilder(Math.Min(text.Length, Longest + 1));
        foreach (var c in text)
        {
            if (builder.Length == Longest)
            {
                builder.Append('…');
                break;
            }
            builder.Append(char.IsControl(c) ? '?' : c);
        }
        return builder.ToString();
    }
}
