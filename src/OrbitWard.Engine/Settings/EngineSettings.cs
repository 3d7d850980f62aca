using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace OrbitWard.Engine;

/// <summary>
/// Every setting of a run, read once at start: the <c>settings.json</c> shipped beside the game, overridden key by key
/// (objects merged, other values replaced) by a <c>settings.json</c> in the data folder. A file that does not parse
/// gives one warning naming it and is left out, so its keys keep their defaults; a key that cannot be used is named
/// in one warning and keeps its default. Paths are dotted: "ads.fillRate".
/// </summary>
public sealed class EngineSettings
{
    public const string FileName = "settings.json";

    private readonly JsonObject root;

    private EngineSettings(JsonObject root) => this.root = root;

    /// <summary>The merged settings as one JSON object (a replay carries the settings its run had).</summary>
    public string ToJson() => root.ToJsonString();

    /// <summary>No files: every read gives its default.</summary>
    public static EngineSettings Empty() => new(new JsonObject());

    /// <summary>Settings from JSON texts, later ones overriding earlier ones (tests and tools).</summary>
    public static EngineSettings FromJson(params string[] layers)
    {
        var merged = new JsonObject();
        foreach (var text in layers)
            if (CheckedJson.ParseObject(System.Text.Encoding.UTF8.GetBytes(text), default, [], out _) is { } layer) Merge(merged, layer);
        return new EngineSettings(merged);
    }

    /// <summary>Largest settings file read; the shipped one is about a kilobyte.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly JsonDocumentOptions FileOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads the files that exist, in order; later files override earlier ones key by key. Whatever is wrong in a
    /// file costs one warning naming it (and the keys left out), never the start: a file that cannot be read at all
    /// is left out whole, a repeated key or a broken text is left out alone, and a group of settings given as
    /// something else ("ads": []) keeps the group it would have replaced.
    /// </summary>
    public static EngineSettings Load(IEnumerable<string> files, Logger? log = null)
    {
        var merged = new JsonObject();
        foreach (var file in files)
        {
            if (!Path.Exists(file)) continue;
            var leftOut = new List<string>();
            var layer = ReadLayer(file, leftOut, out var problem);
            if (layer is null)
            {
                log?.Write(LogLevel.Warning, $"The settings file {file} could not be read ({problem}); its settings keep their defaults.");
                continue;
            }
            Merge(merged, layer, "", leftOut);
            if (leftOut.Count > 0)
                log?.Write(LogLevel.Warning, $"The settings file {file} has settings that cannot be used, which keep their defaults: {string.Join(", ", leftOut)}.");
        }
        return new EngineSettings(merged);
    }

    private static JsonObject? ReadLayer(string file, List<string> leftOut, out string problem)
    {
        if (RegularFile.Refusal(file, MaxFileBytes) is { } refusal)
        {
            problem = refusal;
            return null;
        }
        byte[] bytes;
        try { bytes = RegularFile.ReadAll(file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        return CheckedJson.ParseObject(bytes, FileOptions, leftOut, out problem);
    }

    /// <summary>The shipped file (beside the program, or in a macOS bundle's Resources), then the data folder's.</summary>
    public static IEnumerable<string> DefaultFiles(string? dataFolder)
    {
        yield return Path.Combine(ShippedData.Folder, FileName);
        if (dataFolder is not null) yield return Path.Combine(dataFolder, FileName);
    }

    private static void Merge(JsonObject target, JsonObject layer, string path = "", List<string>? leftOut = null)
    {
        foreach (var (key, value) in layer)
        {
            var existing = target[key];
            if (value is JsonObject child && existing is JsonObject group) Merge(group, child, $"{path}{key}.", leftOut);
            else if (existing is JsonObject && leftOut is not null) leftOut.Add($"{path}{key} (a group of settings, not {KindOf(value)})");
            else target[key] = value?.DeepClone();
        }
    }

    private static string KindOf(JsonNode? value) => value switch
    {
        null => "null",
        JsonArray => "a list",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => "a text",
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => "a number",
        _ => "true or false",
    };

    public JsonNode? Find(string path)
    {
        JsonNode? node = root;
        foreach (var part in path.Split('.'))
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(part, out node)) return null;
        }
        return node;
    }

    public bool Has(string path) => Find(path) is not null;

    public string GetString(string path, string fallback) =>
        Find(path) is JsonValue v && v.TryGetValue(out string? s) ? s : fallback;

    public string? GetStringOrNull(string path) =>
        Find(path) is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    public double GetDouble(string path, double fallback)
    {
        if (Find(path) is not JsonValue v) return fallback;
        if (v.TryGetValue(out double d) && double.IsFinite(d)) return d;
        return v.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d) ? d : fallback;
    }

    /// <summary>A number, or null when the key is absent, null or not a number (an optional setting).</summary>
    public double? GetDoubleOrNull(string path)
    {
        var d = GetDouble(path, double.NaN);
        return double.IsFinite(d) ? d : null;
    }

    public int GetInt(string path, int fallback)
    {
        var d = GetDouble(path, double.NaN);
        return double.IsFinite(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : fallback;
    }

    public bool GetBool(string path, bool fallback) =>
        Find(path) is JsonValue v && v.TryGetValue(out bool b) ? b : fallback;

    public IReadOnlyList<string> GetStrings(string path)
    {
        if (Find(path) is not JsonArray array) return [];
        var list = new List<string>(array.Count);
        foreach (var item in array)
            if (item is JsonValue v && v.TryGetValue(out string? s)) list.Add(s);
        return list;
    }
}
