using System.Globalization;
using System.Text;

// This file is compiled into the engine and, as its own internal copy, into the SDKs (which stand apart from the
// engine): one writer, so the analytics lines and the game's files escape and format alike.
#if ORBITWARD_SDKS
namespace OrbitWard.Sdks;
#else
namespace OrbitWard.Engine;
#endif

/// <summary>Which characters a text keeps as they are when written.</summary>
#if ORBITWARD_SDKS
internal
#else
public
#endif
enum JsonEscaping
{
    /// <summary>
    /// Printable ASCII only: every other character, and the HTML-sensitive ones (<c>&lt; &gt; &amp; ' + `</c> and the
    /// quote), as <c>\uXXXX</c>, so the text is safe to embed anywhere.
    /// </summary>
    Strict,
    /// <summary>Readable text: only the quote, backslash, controls, separators, private and unassigned characters escaped.</summary>
    Relaxed,
}

/// <summary>
/// Compact JSON (no spaces, no line breaks) written into a <see cref="StringBuilder"/>: numbers in their shortest
/// round-trip form, texts escaped as <see cref="JsonEscaping"/> says, hex digits in upper case.
/// </summary>
#if ORBITWARD_SDKS
internal
#else
public
#endif
sealed class JsonWriter(StringBuilder text, JsonEscaping escaping = JsonEscaping.Strict)
{
    // Whether the next item at each open level needs a comma before it.
    private readonly Stack<bool> needsComma = new();
    private bool afterName;

    public JsonWriter(JsonEscaping escaping = JsonEscaping.Strict) : this(new StringBuilder(), escaping) { }

    public StringBuilder Text => text;

    public override string ToString() => text.ToString();

    public void StartObject() { BeforeValue(); text.Append('{'); needsComma.Push(false); }
    public void EndObject() { needsComma.Pop(); text.Append('}'); }
    public void StartArray() { BeforeValue(); text.Append('['); needsComma.Push(false); }
    public void EndArray() { needsComma.Pop(); text.Append(']'); }

    public void Name(string name)
    {
        BeforeValue();
        WriteQuoted(text, name, escaping);
        text.Append(':');
        afterName = true;
    }

    public void String(string value) { BeforeValue(); WriteQuoted(text, value, escaping); }
    public void Number(long value) { BeforeValue(); text.Append(value.ToString(CultureInfo.InvariantCulture)); }
    public void Number(double value) { BeforeValue(); text.Append(FormatNumber(value)); }
    /// <summary>A number already in JSON's form, written as it is (a number read keeps the text it was given).</summary>
    public void RawNumber(string json) { BeforeValue(); text.Append(json); }
    public void Bool(bool value) { BeforeValue(); text.Append(value ? "true" : "false"); }
    public void Null() { BeforeValue(); text.Append("null"); }

    public void String(string name, string value) { Name(name); String(value); }
    public void Number(string name, long value) { Name(name); Number(value); }
    public void Number(string name, double value) { Name(name); Number(value); }
    public void StartObject(string name) { Name(name); StartObject(); }

    private void BeforeValue()
    {
        if (afterName)
        {
            afterName = false;
            return;
        }
        if (needsComma.Count == 0) return;
        if (needsComma.Pop()) text.Append(',');
        needsComma.Push(true);
    }

    /// <summary>The shortest text that reads back as the same double ("1", "0.1", "1E+20"); JSON has no NaN or infinity.</summary>
    public static string FormatNumber(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException($"JSON has no number {value.ToString(CultureInfo.InvariantCulture)}.", nameof(value));
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>The text between its quotes, escaped.</summary>
    public static string Escape(string value, JsonEscaping escaping = JsonEscaping.Strict)
    {
        var i = FirstToEscape(value, escaping);
        if (i < 0) return value;
        var builder = new StringBuilder(value.Length + 16);
        AppendEscaped(builder, value, i, escaping);
        return builder.ToString();
    }

    public static void WriteQuoted(StringBuilder text, string value, JsonEscaping escaping)
    {
        text.Append('"');
        var i = FirstToEscape(value, escaping);
        if (i < 0) text.Append(value);
        else AppendEscaped(text, value, i, escaping);
        text.Append('"');
    }

    private static int FirstToEscape(string value, JsonEscaping escaping)
    {
        for (var i = 0; i < value.Length; i++)
            if (NeedsEscape(value[i], escaping)) return i;
        return -1;
    }

    private static void AppendEscaped(StringBuilder text, string value, int from, JsonEscaping escaping)
    {
        text.Append(value, 0, from);
        for (var i = from; i < value.Length; i++)
        {
            var c = value[i];
            if (!NeedsEscape(c, escaping))
            {
                text.Append(c);
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                Hex(text, c);
                Hex(text, value[++i]);
                continue;
            }
            switch (c)
            {
                case '\b': text.Append("\\b"); break;
                case '\t': text.Append("\\t"); break;
                case '\n': text.Append("\\n"); break;
                case '\f': text.Append("\\f"); break;
                case '\r': text.Append("\\r"); break;
                case '\\': text.Append("\\\\"); break;
                case '"' when escaping == JsonEscaping.Relaxed: text.Append("\\\""); break;
                // A lone half of a surrogate pair is no character: it is written as the replacement character.
                case >= '\uD800' and <= '\uDFFF': Hex(text, '\uFFFD'); break;
                default: Hex(text, c); break;
            }
        }
    }

    private static void Hex(StringBuilder text, char c) =>
        text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));

    private static bool NeedsEscape(char c, JsonEscaping escaping)
    {
        if (c < ' ' || c is '"' or '\\') return true;
        if (escaping == JsonEscaping.Strict) return c > '~' || c is '<' or '>' or '&' or '\'' or '+' or '`';
        if (c < '\u007F') return false;
        // Every character outside the basic plane goes as its escaped surrogate pair.
        if (char.IsSurrogate(c) || c == '\uFEFF') return true;
        return CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.SpaceSeparator
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned;
    }
}
