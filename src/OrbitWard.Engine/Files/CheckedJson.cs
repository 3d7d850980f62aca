using System.Text.Json;
using System.Text.Json.Nodes;

namespace OrbitWard.Engine;

/// <summary>
/// JSON read into nodes with every value checked on the way in. The node reader itself accepts a repeated key or a
/// lone surrogate escape and throws only later, when the value is first touched (somewhere in the middle of a run);
/// here such a key is left out and named instead, so what comes back can be read and written again safely.
/// </summary>
public static class CheckedJson
{
    /// <summary>Parses an object; null when the text is not JSON or its top level is not an object (<paramref name="problem"/> says why).</summary>
    public static JsonObject? ParseObject(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options, List<string> leftOut, out string problem)
    {
        problem = "";
        // A byte order mark, as some editors save UTF-8, is no part of the text.
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try
        {
            using var document = JsonDocument.Parse(utf8, options);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return null;
            }
            return (JsonObject)Convert(document.RootElement, "", leftOut)!;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private static JsonNode? Convert(JsonElement element, string path, List<string> leftOut)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                var repeated = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    if (!TryText(() => property.Name, out var name))
                    {
                        leftOut.Add($"{Join(path, "?")} (a key with a broken \\u escape)");
                        continue;
                    }
                    var at = Join(path, name);
                    if (repeated.Contains(name)) continue;
                    if (obj.ContainsKey(name))
                    {
                        // Which of the two was meant cannot be told: neither is used.
                        obj.Remove(name);
                        repeated.Add(name);
                        leftOut.Add($"{at} (given twice)");
                        continue;
                    }
                    if (TryConvert(property.Value, at, leftOut, out var value)) obj[name] = value;
                }
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (TryConvert(item, $"{path}[{index}]", leftOut, out var value)) array.Add(value);
                    index++;
                }
                return array;
            case JsonValueKind.String:
                return JsonValue.Create(element.GetString());
            case JsonValueKind.True: return JsonValue.Create(true);
            case JsonValueKind.False: return JsonValue.Create(false);
            case JsonValueKind.Null: return null;
            default:
                // A number keeps its text, so large or precise values read as the writer meant them.
                return JsonValue.Create(element.Clone());
        }
    }

    private static bool TryConvert(JsonElement element, string path, List<string> leftOut, out JsonNode? value)
    {
        if (element.ValueKind == JsonValueKind.String && !TryText(() => element.GetString(), out _))
        {
            leftOut.Add($"{path} (a text with a broken \\u escape)");
            value = null;
            return false;
        }
        value = Convert(element, path, leftOut);
        return true;
    }

    // Lone surrogate escapes (\ud800) parse, but cannot become a .NET string that writes back as valid UTF-8.
    private static bool TryText(Func<string?> read, out string text)
    {
        try
        {
            text = read() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";
}
