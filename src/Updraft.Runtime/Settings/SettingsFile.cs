using System.Text;
using System.Text.Json;

namespace Updraft.Runtime.Settings;

/// <summary>The settings file's format: one JSON object of named numbers, read strictly and written whole.</summary>
internal static class SettingsFile
{
    /// <summary>Larger files are not settings this game wrote; reading them whole would only waste memory.</summary>
    public const long MaxBytes = 1 << 20;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 4,
    };

    /// <summary>
    /// Reads the values from <paramref name="bytes"/>. False, with the reason, when they are not a JSON object whose every
    /// value is a number. A number too large for a float is kept as non-finite, which reads as the default.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> bytes, Dictionary<string, float> values, out string problem)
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
            foreach (var entry in root.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Number)
                {
                    problem = $"\"{entry.Name}\" is a {entry.Value.ValueKind.ToString().ToLowerInvariant()}, not a number";
                    return false;
                }
                values[entry.Name] = entry.Value.TryGetSingle(out var number) ? number : float.NaN;
            }
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON ({e.Message})";
            return false;
        }
    }

    /// <summary>The values as an indented JSON object, keys in ordinal order so the file diffs cleanly; non-finite values are left out.</summary>
    public static byte[] Serialize(Dictionary<string, float> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var key in keys)
            {
                var value = values[key];
                if (float.IsFinite(value))
                    writer.WriteNumber(key, value);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
