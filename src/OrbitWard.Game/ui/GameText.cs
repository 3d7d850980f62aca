using System.Globalization;
using System.Text;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The texts the player reads, in the run's language: one embedded JSON file per language (ui/texts/*.json, flat
/// "key": "text" pairs), English the fallback for a text a file lacks. Log lines, store keys and the names of
/// scenes and widgets are never translated: scripts and replays find them by name in every language. Numbers are
/// grouped as the language writes them; the culture data is our own, since published builds carry none.
/// </summary>
public static class GameText
{
    public const string English = "en";
    /// <summary>An accented, about 30 % longer English for checking layouts; never offered in the menu.</summary>
    public const string Pseudo = "qps";

    /// <summary>The languages offered, in the menu's order, each named in itself.</summary>
    public static readonly IReadOnlyList<(string Code, string Name)> Languages =
    [
        ("en", "English"),
        ("de", "Deutsch"),
        ("fr", "Fran\u00E7ais"),
        ("es", "Espa\u00F1ol"),
        ("pt-BR", "Portugu\u00EAs (Brasil)"),
    ];

    // Plain dictionaries, read only after loading: a few hundred texts do not repay the frozen kind's library (a
    // megabyte resident) or its slower build.
    private static readonly Lazy<Dictionary<string, Dictionary<string, string>>> tables = new(LoadAll);
    private static readonly Dictionary<string, string> NoTexts = [];

    /// <summary>Every text of a language as its file has it (the pseudo-language made from English); empty when unknown.</summary>
    public static IReadOnlyDictionary<string, string> Table(string code) =>
        tables.Value.TryGetValue(code, out var t) ? t : NoTexts;

    /// <summary>The current run's language.</summary>
    public static string Current => GameEngine.CurrentOrNull is { } e ? e.Game.Language.Code : English;

    /// <summary>The text under <paramref name="key"/> in the current language.</summary>
    public static string T(string key) => Get(Current, key);

    /// <summary>The text with its {0}, {1}… filled in (numbers as the language writes them).</summary>
    public static string T(string key, params object[] args)
    {
        var code = Current;
        var format = Get(code, key);
        var numbers = NumberFormat(code);
        var filled = new object[args.Length];
        for (var i = 0; i < args.Length; i++)
            filled[i] = args[i] is int or long ? Number(Convert.ToInt64(args[i], CultureInfo.InvariantCulture), code) : args[i];
        try { return string.Format(numbers, format, filled); }
        catch (FormatException) { return format; }
    }

    public static string Get(string code, string key)
    {
        var all = tables.Value;
        if (all.TryGetValue(code, out var table) && table.TryGetValue(key, out var text)) return text;
        if (all[English].TryGetValue(key, out var english)) return english;
        GameEngine.CurrentOrNull?.Logger.Warning($"There is no text \"{key}\"; the key is shown instead.");
        return key;
    }

    /// <summary>A whole number grouped as the current language groups it (1,234 · 1.234 · 1 234).</summary>
    public static string Number(long value) => Number(value, Current);

    public static string Number(long value, string code)
    {
        // Spanish leaves four-digit numbers ungrouped.
        if (code == "es" && value is > -10_000 and < 10_000) return value.ToString(CultureInfo.InvariantCulture);
        return value.ToString("N0", NumberFormat(code));
    }

    /// <summary>A span of seconds as hours, minutes and seconds (0:42, 12:05, 3:07:19), the same in every language.</summary>
    public static string Duration(long seconds)
    {
        seconds = Math.Max(0, seconds);
        var h = seconds / 3600;
        var m = seconds / 60 % 60;
        var s = seconds % 60;
        var inv = CultureInfo.InvariantCulture;
        return h > 0 ? $"{h.ToString(inv)}:{m.ToString("00", inv)}:{s.ToString("00", inv)}" : $"{m.ToString(inv)}:{s.ToString("00", inv)}";
    }

    private static NumberFormatInfo NumberFormat(string code)
    {
        var separator = code switch
        {
            "de" or "es" or "pt-BR" => ".",
            // A no-break space: the shipped font has it, and a number never wraps apart.
            "fr" => "\u00A0",
            _ => ",",
        };
        return new NumberFormatInfo
        {
            NumberGroupSeparator = separator,
            NumberDecimalSeparator = separator == "," ? "." : ",",
            NumberGroupSizes = [3],
            NumberDecimalDigits = 0,
        };
    }

    /// <summary>
    /// The language a desktop's locale names (de_DE.UTF-8, pt_BR, fr-CA, es_419…), or null when none of ours:
    /// Portuguese is offered as Brazil writes it, so every Portuguese locale gets it.
    /// </summary>
    public static string? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var name = locale.Trim();
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        if (name is "C" or "POSIX") return null;
        var language = name.Split('_', '-')[0].ToLowerInvariant();
        return language switch
        {
            "en" => "en",
            "de" => "de",
            "fr" => "fr",
            "es" => "es",
            "pt" => "pt-BR",
            _ => null,
        };
    }

    /// <summary>A language code we have (any letter case, "pt_BR" too), or null.</summary>
    public static string? Known(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        var c = code.Trim().Replace('_', '-');
        if (string.Equals(c, Pseudo, StringComparison.OrdinalIgnoreCase)) return Pseudo;
        foreach (var (known, _) in Languages)
            if (string.Equals(known, c, StringComparison.OrdinalIgnoreCase)) return known;
        return null;
    }

    private static Dictionary<string, Dictionary<string, string>> LoadAll()
    {
        var all = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var (code, _) in Languages) all[code] = Load(code);
        all[Pseudo] = all[English].ToDictionary(p => p.Key, p => Pseudolocalize(p.Value), StringComparer.Ordinal);
        return all;
    }

    private static Dictionary<string, string> Load(string code)
    {
        var name = $"OrbitWard.texts.{code}.json";
        using var stream = typeof(GameText).Assembly.GetManifestResourceStream(name);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (stream is null)
        {
            GameEngine.CurrentOrNull?.Logger.Warning($"The texts of {code} ({name}) are missing from the build; English stands in.");
            return texts;
        }
        try
        {
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            var json = bytes.AsSpan();
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            // A text given twice: the later one stands.
            var root = JsonNode.Parse(json, JsonReadOptions.Lenient with { AllowDuplicateKeys = true });
            if (root is not JsonObject obj) throw new JsonReadException("The top level is not an object", 1, 1);
            foreach (var (key, value) in obj)
                if (value is JsonValue v && v.TryGetValue(out string? text)) texts[key] = text;
        }
        catch (JsonReadException e)
        {
            GameEngine.CurrentOrNull?.Logger.Warning($"The texts of {code} are not readable JSON ({e.Message}); English stands in.");
        }
        return texts;
    }

    /// <summary>
    /// English with every letter that has one swapped for an accented twin, every third vowel doubled and the whole
    /// held in brackets: about 30 % longer, still readable, and a clipped end shows as a missing bracket.
    /// </summary>
    public static string Pseudolocalize(string text)
    {
        const string plain = "aeiouycnAEIOUYCN";
        const string accented = "\u00E1\u00E9\u00EE\u00F6\u00FC\u00FD\u00E7\u00F1\u00C5\u00C9\u00CE\u00D6\u00DC\u00DD\u00C7\u00D1";
        var b = new StringBuilder(text.Length * 3 / 2 + 4);
        b.Append('[');
        var vowels = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // Placeholders and line breaks stay as they are.
            if (c == '{')
            {
                var end = text.IndexOf('}', i);
                if (end > i) { b.Append(text, i, end - i + 1); i = end; continue; }
            }
            var k = plain.IndexOf(c);
            var swapped = k >= 0 ? accented[k] : c;
            b.Append(swapped);
            if ("aeiouAEIOU".IndexOf(c) >= 0 && ++vowels % 3 == 0) b.Append(swapped);
        }
        // Words with few vowels still grow: a tail makes up the rest of the 30 %.
        var target = (int)Math.Ceiling(text.Length * 1.3) + 2;
        if (b.Length + 1 < target) b.Append(' ').Append('\u00B7', Math.Max(0, target - b.Length - 2));
        b.Append(']');
        return b.ToString();
    }
}
