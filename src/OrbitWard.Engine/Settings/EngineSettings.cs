using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace OrbitWard.Engine;

/// <summary>
/// Every setting of a run, read once at start: the <c>settings.json</c> shipped beside the game, overridden key by key
/// (objects merged, other values replaced) by a <c>settings.json</c> in the data folder. A file that does not parse
/// gives one warning naming it and is left out, so its keys keep their defaults. Paths are dotted: "ads.fillRate".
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
            if (JsonNode.Parse(text) is JsonObject layer) Merge(merged, layer);
        return new EngineSettings(merged);
    }

    /// <summary>Reads the files that exist, in order; later files override earlier ones key by key.</summary>
    public static EngineSettings Load(IEnumerable<string> files, Logger? log = null)
    {
        var merged = new JsonObject();
        foreach (var file in files)
        {
            if (!File.Exists(file)) continue;
            try
            {
                var node = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                });
                if (node is not JsonObject layer) throw new JsonException("the top level is not an object");
                Merge(merged, layer);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                log?.Write(LogLevel.Warning, $"The settings file {file} could not be read ({e.Message}); its settings keep their defaults.");
            }
        }
        return new EngineSettings(merged);
    }

    /// <summary>The shipped file beside the program, then the data folder's.</summary>
    public static IEnumerable<string> DefaultFiles(string? dataFolder)
    {
        yield return Path.Combine(AppContext.BaseDirectory, FileName);
        if (dataFolder is not null) yield return Path.Combine(dataFolder, FileName);
    }

    private static void Merge(JsonObject target, JsonObject layer)
    {
        foreach (var (key, value) in layer)
        {
            if (value is JsonObject child && target[key] is JsonObject existing) Merge(existing, child);
            else target[key] = value?.DeepClone();
        }
    }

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
