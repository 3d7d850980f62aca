/*
 * Turns UTF-8 JSON bytes into a tree of JsonNode values in one forward pass, by recursive descent.
 * Parse and ParseChecked each make a reader and call ReadDocument, which reads one value through
 * ReadValue and insists that only skippable space follows. ReadValue picks a method by the first
 * byte, and objects and arrays call back into it for what they hold. The methods share one
 * position, and each leaves it just past what it has read. Bad syntax ends a plain or a checked
 * read alike with a JsonReadException, so no partial tree is returned.
 */
using System.Text;

namespace OrbitWard.Engine;

/// <summary>What a read accepts beyond strict JSON.</summary>
public readonly record struct JsonReadOptions
{
    /// <summary>// line and /* block */ comments wherever white space may stand.</summary>
    public bool AllowComments { get; init; }
    /// <summary>One comma after the last item of an object or array.</summary>
    public bool AllowTrailingCommas { get; init; }
    /// <summary>A key given again replaces the earlier value (where it stood); otherwise a repeated key is an error.</summary>
    public bool AllowDuplicateKeys { get; init; }

    /// <summary>Objects and arrays nested deeper than this are refused.</summary>
    public const int MaxDepth = 64;

    /// <summary>Hand-edited files: comments and trailing commas allowed.</summary>
    public static JsonReadOptions Lenient => new() { AllowComments = true, AllowTrailingCommas = true };
}

/// <summary>Text that is not JSON; the message says what was found where (line and byte in the line, from 1).</summary>
public sealed class JsonReadException(string message, int line, int position) : FormatException($"{message} (line {line}, byte {position})")
{
    public int Line { get; } = line;
    public int Position { get; } = position;
}

/// <summary>
/// Reads UTF-8 JSON (RFC 8259) into <see cref="JsonNode"/>s. A text whose escapes or bytes do not make valid Unicode
/// (a lone surrogate escape such as \ud800, a broken UTF-8 sequence) and a repeated key are errors, unless the read is
/// a checked one (<see cref="ParseChecked"/>), which leaves such members out and names them instead.
/// </summary>
internal ref struct JsonReader
{
    private readonly ReadOnlySpan<byte> json;
    private readonly JsonReadOptions options;
    // A checked read leaves out what a plain read refuses, naming it in the list it is given (no list: silently).
    private readonly bool isChecked;
    /// <summary>
    /// Index of the next unread byte. When it equals json.Length the input is used up, so code that
    /// indexes json directly must test for that first or go through Peek.
    /// </summary>
    private int at;
    /// <summary>
    /// Number of objects and arrays now open. Enter raises it, and each normal way out of
    /// ReadObject and ReadArray must lower it, or siblings would count as nesting.
    /// </summary>
    private int depth;

    private JsonReader(ReadOnlySpan<byte> json, JsonReadOptions options, bool isChecked)
    {
        this.json = json;
        this.options = options;
        this.isChecked = isChecked;
    }

    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, JsonReadOptions options)
    {
        // No list is needed here, because a plain read throws at the first broken text or key
        // instead of leaving it out.
        var reader = new JsonReader(utf8, options, isChecked: false);
        return reader.ReadDocument(null);
    }

    /// <summary>
    /// Keys whose text is broken, texts that are broken, and keys given more than once are left out, each named in
    /// <paramref name="leftOut"/> by its dotted path; which of two values for a key was meant cannot be told, so
    /// neither is kept.
    /// </summary>
    public static JsonNode? ParseChecked(ReadOnlySpan<byte> utf8, JsonReadOptions options, List<string> leftOut)
    {
        // In a checked read ReadObject handles a repeated key in a branch of its own, so the
        // caller's AllowDuplicateKeys setting makes no difference.
        var reader = new JsonReader(utf8, options with { AllowDuplicateKeys = true }, isChecked: true);
        return reader.ReadDocument(leftOut);
    }

    private JsonNode? ReadDocument(List<string>? leftOut)
    {
        SkipSpace();
        if (at >= json.Length) throw Error("There is no JSON value, only white space or nothing");
        var value = ReadValue("", leftOut, out var broken);
        // Only a checked read whose whole document is one broken text gets here: a plain read has
        // already thrown in ReadValue, and objects and arrays deal with broken texts inside
        // themselves. There is no parent to leave the text out of, so the read fails.
        if (broken) throw Error("The text is not valid Unicode (a lone surrogate escape or broken UTF-8)", 0);
        SkipSpace();
        if (at < json.Length) throw Error($"{Shown(json[at])} follows the end of the JSON value");
        return value;
    }

    // A value; a text that is not valid Unicode comes back as null with broken set (in a checked read only).
    private JsonNode? ReadValue(string path, List<string>? leftOut, out bool broken)
    {
        // Stays false for everything but a text. This lets a caller tell a broken text from a JSON
        // null, since both come back as a null node.
        broken = false;
        if (at >= json.Length) throw Error("The JSON ends where a value should be");
        switch (json[at])
        {
            case (byte)'{': return ReadObject(path, leftOut);
            case (byte)'[': return ReadArray(path, leftOut);
            case (byte)'"':
                // ReadString moves the position past the text, so the opening quote's place is
                // kept for the error.
                var start = at;
                var text = ReadString(out broken);
                if (broken && !isChecked) throw Error("A text is not valid Unicode (a lone surrogate escape or broken UTF-8)", start);
                return broken ? null : JsonValue.Create(text);
            case (byte)'t': Literal("true"u8); return JsonValue.Create(true);
            case (byte)'f': Literal("false"u8); return JsonValue.Create(false);
            case (byte)'n': Literal("null"u8); return null;
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'): return ReadNumber();
            default: throw Error($"{Shown(json[at])} cannot start a value");
        }
    }

    private JsonObject ReadObject(string path, List<string>? leftOut)
    {
        Enter("object");
        var obj = new JsonObject();
        // Keys already removed as repeated, created at the first repeat. Without it, a third value
        // for a key would find the key absent from obj and be kept.
        HashSet<string>? repeated = null;
        SkipSpace();
        if (Peek() == '}')
        {
            at++;
            depth--;
            return obj;
        }
        // afterComma is false only on the first pass, and each continue below sets it. A '}' found
        // at the top of a later pass therefore follows a comma.
        for (var afterComma = false; ; afterComma = true)
        {
            SkipSpace();
            if (Peek() == '}' && afterComma)
            {
                if (!options.AllowTrailingCommas) throw Error("A comma ends the object; one after the last member is not allowed here");
                at++;
                break;
            }
            if (Peek() != '"')
                throw at >= json.Length ? Error("The JSON ends inside an object") : Error($"{Shown(json[at])} cannot start a key; a key is a text in double quotes");
            // Errors about the key are raised once it has been read, so its start is kept to point
            // at it.
            var keyStart = at;
            var name = ReadString(out var brokenName);
            // A comment may stand anywhere white space may, except between a key and its colon.
            SkipSpace(comments: false);
            if (Peek() != ':') throw at >= json.Length ? Error("The JSON ends after a key") : Error($"{Shown(json[at])} follows a key where ':' should");
            at++;
            SkipSpace();
            if (brokenName)
            {
                if (!isChecked) throw Error("A key is not valid Unicode (a lone surrogate escape or broken UTF-8)", keyStart);
                leftOut?.Add($"{Join(path, "?")} (a key with a broken \\u escape)");
                // The value is still read in full, which moves the position past it and still
                // reports bad syntax. The null list keeps anything left out inside a dropped value
                // from being named as well.
                ReadValue("", null, out _);
            }
            else if (repeated?.Contains(name) == true)
            {
                // Third or later value for the key, which was named at its second. Given
                // {"a":1,"a":2,"a":3}, the result has no "a" and the list has one entry for it.
                ReadValue("", null, out _);
            }
            else if (obj.ContainsKey(name) && isChecked)
            {
                // Takes back the first value, and the second is read and dropped below.
                obj.Remove(name);
                (repeated ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);
                leftOut?.Add($"{Join(path, name)} (given twice)");
                ReadValue("", null, out _);
            }
            else
            {
                // Thrown before the value is read. When duplicates are allowed, the assignment
                // below replaces the earlier value.
                if (!options.AllowDuplicateKeys && obj.ContainsKey(name)) throw Error($"The key \"{name}\" is given twice", keyStart);
                var memberPath = Join(path, name);
                var value = ReadValue(memberPath, leftOut, out var broken);
                if (broken) leftOut?.Add($"{memberPath} (a text with a broken \\u escape)");
                else obj[name] = value;
            }
            SkipSpace();
            if (Peek() == ',') { at++; continue; }
            if (Peek() == '}') { at++; break; }
            throw at >= json.Length ? Error("The JSON ends inside an object") : Error($"{Shown(json[at])} follows a member where ',' or '}}' should");
        }
        depth--;
        return obj;
    }

    private JsonArray ReadArray(string path, List<string>? leftOut)
    {
        Enter("array");
        var array = new JsonArray();
        SkipSpace();
        if (Peek() == ']')
        {
            at++;
            depth--;
            return array;
        }
        // index counts items as they stand in the input, not as they are stored. If the second of
        // three items is a broken text, it is named [1] and the third item lands at index 1 of the
        // array.
        for (var index = 0; ; index++)
        {
            SkipSpace();
            // Past index 0 the loop is only reached after a comma, so this is a trailing one. In
            // "[,]" the comma goes to ReadValue, which refuses it.
            if (Peek() == ']' && index > 0)
            {
                if (!options.AllowTrailingCommas) throw Error("A comma ends the array; one after the last item is not allowed here");
                at++;
                break;
            }
            var itemPath = $"{path}[{index}]";
            var item = ReadValue(itemPath, leftOut, out var broken);
            if (broken) leftOut?.Add($"{itemPath} (a text with a broken \\u escape)");
            else array.Add(item);
            SkipSpace();
            if (Peek() == ',') { at++; continue; }
            if (Peek() == ']') { at++; break; }
            throw at >= json.Length ? Error("The JSON ends inside an array") : Error($"{Shown(json[at])} follows an item where ',' or ']' should");
        }
        depth--;
        return array;
    }

    private void Enter(string what)
    {
        // Checked before the count goes up, so 64 open levels are accepted and the 65th is
        // refused. This also bounds how deep the calls between ReadValue, ReadObject and ReadArray
        // can go.
        if (depth >= JsonReadOptions.MaxDepth) throw Error($"The JSON nests deeper than {JsonReadOptions.MaxDepth} levels at this {what}");
        depth++;
        // Steps over the opening bracket.
        at++;
    }

    /// <summary>
    /// Expects the position on the opening quote and leaves it after the closing one. When broken
    /// is set, the returned string is incomplete or ill-formed and must not be used.
    /// </summary>
    private string ReadString(out bool broken)
    {
        broken = false;
        var start = at;
        at++;
        // Most texts have no escape: their bytes are the text.
        var end = at;
        while (end < json.Length && json[end] != '"' && json[end] != '\\' && json[end] >= 0x20) end++;
        // If the scan stopped at a backslash, a control byte or the end, the position has not
        // moved, and the slower loop below starts again from the first byte of the text.
        if (end < json.Length && json[end] == '"')
        {
            var plain = json[at..end];
            at = end + 1;
            return Decode(plain, ref broken);
        }
        var text = new StringBuilder();
        while (true)
        {
            var run = at;
            while (at < json.Length && json[at] != '"' && json[at] != '\\' && json[at] >= 0x20) at++;
            // A run ends only at an ASCII byte or the end of input. Such bytes never occur inside
            // a multi-byte UTF-8 sequence, so no valid character is split between runs.
            text.Append(Decode(json[run..at], ref broken));
            if (at >= json.Length) throw Error("The JSON ends inside a text", start);
            var b = json[at];
            if (b == '"')
            {
                at++;
                break;
            }
            if (b < 0x20) throw Error($"{Shown(b)} stands unescaped in a text");
            at++;
            if (at >= json.Length) throw Error("The JSON ends inside a text", start);
            switch (json[at])
            {
                case (byte)'"': text.Append('"'); break;
                case (byte)'\\': text.Append('\\'); break;
                case (byte)'/': text.Append('/'); break;
                case (byte)'b': text.Append('\b'); break;
                case (byte)'f': text.Append('\f'); break;
                case (byte)'n': text.Append('\n'); break;
                case (byte)'r': text.Append('\r'); break;
                case (byte)'t': text.Append('\t'); break;
                case (byte)'u':
                    var code = 0;
                    for (var i = 1; i <= 4; i++)
                    {
                        var digit = at + i < json.Length ? HexValue(json[at + i]) : -1;
                        if (digit < 0) throw Error("\\u is not followed by four hex digits", at - 1);
                        code = code * 16 + digit;
                    }
                    text.Append((char)code);
                    // Moves to the last hex digit; the step shared by all escapes then passes it.
                    at += 4;
                    break;
                // The slice strips the quotes that Shown puts around the byte, so that it reads as
                // part of the escape.
                default: throw Error($"\\{Shown(json[at])[1..^1]} is no escape JSON knows", at - 1);
            }
            at++;
        }
        var result = text.ToString();
        // Escapes may name half a surrogate pair, which is no character.
        for (var i = 0; i < result.Length; i++)
        {
            if (!char.IsSurrogate(result[i])) continue;
            if (char.IsHighSurrogate(result[i]) && i + 1 < result.Length && char.IsLowSurrogate(result[i + 1])) i++;
            else broken = true;
        }
        return result;
    }

    private static string Decode(ReadOnlySpan<byte> utf8, ref bool broken)
    {
        if (Ascii.IsValid(utf8)) return Encoding.ASCII.GetString(utf8);
        // Validity is checked first because Encoding.UTF8 would quietly turn bad bytes into
        // replacement characters. broken is only ever set here, never cleared, so a later good run
        // cannot hide an earlier bad one.
        if (System.Text.Unicode.Utf8.IsValid(utf8)) return Encoding.UTF8.GetString(utf8);
        broken = true;
        return "";
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Checks the form only and keeps the text, so 1e999 is accepted here, and whether it fits a
    /// type is decided when the value is asked for.
    /// </summary>
    private JsonValue ReadNumber()
    {
        var start = at;
        if (json[at] == '-') at++;
        if (Peek() == '0')
        {
            // A leading 0 must be the whole integer part: 0.5 and -0 pass, 012 does not.
            at++;
            if (Peek() is >= '0' and <= '9') throw Error("A number starts with a needless 0");
        }
        else Digits("after its sign");
        if (Peek() == '.')
        {
            at++;
            Digits("after its decimal point");
        }
        if (Peek() is 'e' or 'E')
        {
            at++;
            if (Peek() is '+' or '-') at++;
            Digits("in its exponent");
        }
        return JsonValue.Number(Encoding.ASCII.GetString(json[start..at]));
    }

    private void Digits(string where)
    {
        var start = at;
        while (Peek() is >= '0' and <= '9') at++;
        // At least one digit is required, which refuses "-", "1." and "1e".
        if (at == start) throw at >= json.Length ? Error($"The JSON ends inside a number, with no digit {where}") : Error($"A number has {Shown(json[at])} where a digit should be {where}");
    }

    private void Literal(ReadOnlySpan<byte> word)
    {
        // Compares only the word's own length. In "truex" the word is accepted, and the caller
        // then refuses the 'x' as something that cannot follow a value.
        if (!json[at..].StartsWith(word)) throw Error($"{Shown(json[at])} starts no value JSON knows (true, false and null are written in small letters)");
        at += word.Length;
    }

    /// <summary>
    /// With comments false a '/' is left unread, and the caller reports it as an unexpected byte.
    /// </summary>
    private void SkipSpace(bool comments = true)
    {
        while (at < json.Length)
        {
            var b = json[at];
            if (b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') at++;
            else if (b == '/' && comments && options.AllowComments) SkipComment();
            else return;
        }
    }

    private void SkipComment()
    {
        var start = at;
        // A '/' that is the last byte gets 0 here and so falls through to the error.
        var next = at + 1 < json.Length ? json[at + 1] : (byte)0;
        if (next == '/')
        {
            // Stops on the line break, which SkipSpace then takes as white space. Without one, the
            // comment runs to the end of the input.
            var end = json[at..].IndexOfAny((byte)'\n', (byte)'\r');
            at = end < 0 ? json.Length : at + end;
        }
        else if (next == '*')
        {
            var end = json[(at + 2)..].IndexOf("*/"u8);
            if (end < 0) throw Error("A /* comment is never closed", start);
            at += 2 + end + 2;
        }
        else throw Error("A lone '/' stands where a comment or value should");
    }

    /// <summary>
    /// The -1 at the end of input equals no byte, so comparisons simply fail there and callers need
    /// no bounds check first.
    /// </summary>
    private readonly int Peek() => at < json.Length ? json[at] : -1;

    /// <summary>
    /// Space, control and non-ASCII bytes are shown in hex, so a line feed appears as '0x0A'.
    /// </summary>
    private static string Shown(byte b) => b is >= 0x21 and < 0x7F ? $"'{(char)b}'" : $"'0x{b:X2}'";

    private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    private readonly JsonReadException Error(string message) => Error(message, at);

    private readonly JsonReadException Error(string message, int position)
    {
        // Keeps the slice below within the input.
        position = Math.Min(position, json.Length);
        var before = json[..position];
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        var line = before.Count((byte)'\n') + 1;
        return new JsonReadException(message, line, position - lineStart + 1);
    }
}
