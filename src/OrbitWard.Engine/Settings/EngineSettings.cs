using System.Globalization;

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
    // Each file read, in order, as it was given (before merging).
    private readonly List<(string File, JsonObject Layer)> layers = [];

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

    /// <summary>
    /// These settings over <paramref name="defaults"/> (a JSON object, such as the desktop's preferences): a key of
    /// theirs counts where no file gives it. The files read stay known, so their unknown keys are still named.
    /// </summary>
    public EngineSettings OverDefaults(string defaults)
    {
        var merged = FromJson(defaults).root;
        Merge(merged, root);
        var settings = new EngineSettings(merged);
        settings.layers.AddRange(layers);
        return settings;
    }

    /// <summary>Largest settings file read; the shipped one is about a kilobyte.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    // Settings files are edited by hand: comments and a comma after the last item are allowed.
    private static readonly JsonReadOptions FileOptions = JsonReadOptions.Lenient;

    /// <summary>
    /// Reads the files that exist, in order; later files override earlier ones key by key. Whatever is wrong in a
    /// file costs one warning naming it (and the keys left out), never the start: a file that cannot be read at all
    /// is left out whole, a repeated key or a broken text is left out alone, and a group of settings given as
    /// something else ("ads": []) keeps the group it would have replaced.
    /// </summary>
    public static EngineSettings Load(IEnumerable<string> files, Logger? log = null)
    {
        var merged = new JsonObject();
        var settings = new EngineSettings(merged);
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
            settings.layers.Add((file, (JsonObject)layer.DeepClone()));
            Merge(merged, layer, "", leftOut);
            if (leftOut.Count > 0)
                log?.Write(LogLevel.Warning, $"The settings file {file} has settings that cannot be used, which keep their defaults: {string.Join(", ", leftOut)}.");
        }
        return settings;
    }

    /// <summary>
    /// Names, in one warning per file, every key of a file read after the shipped one that the shipped file does not
    /// hold (nor <paramref name="alsoKnown"/>, settings with no value shipped), with the nearest known key: a
    /// misspelled key ("fillrate", "adds") would otherwise be ignored without a word. Nothing when the shipped file
    /// was not read, as then no key is known.
    /// </summary>
    public void WarnUnknownKeys(IEnumerable<string> alsoKnown, Logger log)
    {
        var shipped = Path.GetFullPath(DefaultFiles(null).First());
        var index = layers.FindIndex(l => Path.GetFullPath(l.File) == shipped);
        if (index < 0) return;
        var known = new HashSet<string>(StringComparer.Ordinal);
        void addPath(string path)
        {
            for (var at = path; at.Length > 0; at = at.Contains('.') ? at[..at.LastIndexOf('.')] : "") known.Add(at);
        }
        foreach (var path in LeafPaths(layers[index].Layer, "")) addPath(path);
        foreach (var path in alsoKnown) addPath(path);
        foreach (var (file, layer) in layers.Skip(index + 1))
        {
            var unknown = new List<string>();
            FindUnknown(layer, "", known, unknown);
            if (unknown.Count > 0)
                log.Write(LogLevel.Warning, $"The settings file {file} has settings the game does not know, which are ignored: {string.Join(", ", unknown)}.");
        }
    }

    private static IEnumerable<string> LeafPaths(JsonObject obj, string path)
    {
        foreach (var (key, value) in obj)
        {
            if (value is JsonObject child) foreach (var leaf in LeafPaths(child, path + key + ".")) yield return leaf;
            else yield return path + key;
        }
    }

    private static void FindUnknown(JsonObject obj, string path, HashSet<string> known, List<string> unknown)
    {
        foreach (var (key, value) in obj)
        {
            var at = path + key;
            if (!known.Contains(at))
            {
                var siblings = known.Where(k => k.StartsWith(path, StringComparison.Ordinal) && !k[path.Length..].Contains('.')).ToList();
                var nearest = siblings.Select(k => (Key: k, Distance: Distance(k[path.Length..], key))).OrderBy(c => c.Distance).ThenBy(c => c.Key, StringComparer.Ordinal).FirstOrDefault();
                unknown.Add(nearest.Key is not null && nearest.Distance <= Math.Max(2, key.Length / 3)
                    ? $"{at} (did you mean {nearest.Key}?)"
                    : $"{at} (no known setting is close; the known ones here: {string.Join(", ", siblings.Order(StringComparer.Ordinal))})");
            }
            else if (value is JsonObject child) FindUnknown(child, at + ".", known, unknown);
        }
    }

    /// <summary>Edits from one key to the other, letter case not counted.</summary>
    private static int Distance(string a, string b)
    {
        a = a.ToLowerInvariant();
        b = b.ToLowerInvariant();
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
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
            // A text setting given as something else could only be read as no text at all: the earlier text stands.
            else if (existing is JsonValue text && text.GetValueKind() == JsonValueKind.String && KindOf(value) != "a text" && leftOut is not null)
                leftOut.Add($"{path}{key} (a text, not {KindOf(value)})");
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

    /// <summary>The value at a dotted path; read in play (the calm screen at every hit), so it allocates nothing.</summary>
    public JsonNode? Find(string path)
    {
        JsonNode? node = root;
        var rest = path.AsSpan();
        while (true)
        {
            var dot = rest.IndexOf('.');
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(dot < 0 ? rest : rest[..dot], out node)) return null;
            if (dot < 0) return node;
            rest = rest[(dot + 1)..];
        }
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
