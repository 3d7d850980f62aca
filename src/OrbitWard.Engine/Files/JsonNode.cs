using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace OrbitWard.Engine;

public enum JsonValueKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// A JSON value in memory: an object (keys in the order given), an array, or a <see cref="JsonValue"/> (text, number,
/// true or false). JSON's null is a null node. A number keeps the text it was read with, so a value read and written
/// again is the one given, however large or precise.
/// </summary>
public abstract class JsonNode
{
    private protected JsonNode() { }

    public abstract JsonValueKind GetValueKind();

    public abstract JsonNode DeepClone();

    internal abstract void WriteTo(JsonWriter writer);

    /// <summary>The node as compact JSON, every non-ASCII and HTML-sensitive character escaped.</summary>
    public string ToJsonString()
    {
        var writer = new JsonWriter();
        WriteTo(writer);
        return writer.ToString();
    }

    public override string ToString() => ToJsonString();

    /// <summary>The member of an object (null when absent); an <see cref="InvalidOperationException"/> for any other node.</summary>
    public JsonNode? this[string key]
    {
        get => AsObject()[key];
        set => AsObject()[key] = value;
    }

    public JsonNode? this[int index]
    {
        get => AsArray()[index];
        set => AsArray()[index] = value;
    }

    public JsonObject AsObject() => this as JsonObject ?? throw new InvalidOperationException($"The JSON value is {Describe()}, not an object.");
    public JsonArray AsArray() => this as JsonArray ?? throw new InvalidOperationException($"The JSON value is {Describe()}, not an array.");
    public JsonValue AsValue() => this as JsonValue ?? throw new InvalidOperationException($"The JSON value is {Describe()}, not a single value.");

    /// <summary>The value as a string, int, long, double or bool; an exception when it is not one.</summary>
    public T GetValue<T>() => AsValue().GetValue<T>();

    private string Describe() => GetValueKind().ToString().ToLowerInvariant();

    /// <summary>Strict JSON (no comments, no trailing commas, each key once); a <see cref="JsonReadException"/> says what is wrong.</summary>
    public static JsonNode? Parse(string json)
    {
        byte[] utf8;
        try { utf8 = StrictUtf8.GetBytes(json); }
        catch (EncoderFallbackException) { throw new JsonReadException("The text holds half a surrogate pair, which is no character", 1, 1); }
        return JsonReader.Parse(utf8, default);
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, JsonReadOptions options = default) => JsonReader.Parse(utf8, options);

    [return: NotNullIfNotNull(nameof(value))]
    public static implicit operator JsonNode?(string? value) => JsonValue.Create(value);
    public static implicit operator JsonNode(int value) => JsonValue.Create(value);
    public static implicit operator JsonNode(long value) => JsonValue.Create(value);
    public static implicit operator JsonNode(double value) => JsonValue.Create(value);
    public static implicit operator JsonNode(bool value) => JsonValue.Create(value);
}

/// <summary>A JSON object: its members in the order they were given or added; a member set again keeps its place.</summary>
public sealed class JsonObject : JsonNode, IEnumerable<KeyValuePair<string, JsonNode?>>
{
    private readonly List<string> order = [];
    private readonly Dictionary<string, JsonNode?> members = new(StringComparer.Ordinal);

    public int Count => order.Count;

    public new JsonNode? this[string key]
    {
        get => members.GetValueOrDefault(key);
        set
        {
            if (!members.ContainsKey(key)) order.Add(key);
            members[key] = value;
        }
    }

    public bool ContainsKey(string key) => members.ContainsKey(key);

    public bool TryGetPropertyValue(string key, out JsonNode? value) => members.TryGetValue(key, out value);
    public bool TryGetPropertyValue(ReadOnlySpan<char> key, out JsonNode? value) => members.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out value);

    public bool Remove(string key)
    {
        if (!members.Remove(key)) return false;
        order.Remove(key);
        return true;
    }

    public override JsonValueKind GetValueKind() => JsonValueKind.Object;

    public override JsonNode DeepClone()
    {
        var copy = new JsonObject();
        foreach (var key in order) copy[key] = members[key]?.DeepClone();
        return copy;
    }

    internal override void WriteTo(JsonWriter writer)
    {
        writer.StartObject();
        foreach (var key in order)
        {
            writer.Name(key);
            Write(writer, members[key]);
        }
        writer.EndObject();
    }

    internal static void Write(JsonWriter writer, JsonNode? node)
    {
        if (node is null) writer.Null();
        else node.WriteTo(writer);
    }

    public IEnumerator<KeyValuePair<string, JsonNode?>> GetEnumerator()
    {
        foreach (var key in order) yield return new KeyValuePair<string, JsonNode?>(key, members[key]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A JSON array.</summary>
public sealed class JsonArray : JsonNode, IEnumerable<JsonNode?>
{
    private readonly List<JsonNode?> items;

    public JsonArray(params JsonNode?[] items) => this.items = [.. items];

    public int Count => items.Count;

    public new JsonNode? this[int index]
    {
        get => items[index];
        set => items[index] = value;
    }

    public void Add(JsonNode? item) => items.Add(item);

    public override JsonValueKind GetValueKind() => JsonValueKind.Array;

    public override JsonNode DeepClone() => new JsonArray([.. items.Select(i => i?.DeepClone())]);

    internal override void WriteTo(JsonWriter writer)
    {
        writer.StartArray();
        foreach (var item in items) JsonObject.Write(writer, item);
        writer.EndArray();
    }

    public IEnumerator<JsonNode?> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A text, a number (kept as its JSON text) or true/false.</summary>
public sealed class JsonValue : JsonNode
{
    private readonly JsonValueKind kind;
    // The text itself, or a number's JSON text.
    private readonly string text;

    private JsonValue(JsonValueKind kind, string text)
    {
        this.kind = kind;
        this.text = text;
    }

    [return: NotNullIfNotNull(nameof(value))]
    public static JsonValue? Create(string? value) => value is null ? null : new JsonValue(JsonValueKind.String, value);
    public static JsonValue Create(int value) => new(JsonValueKind.Number, value.ToString(CultureInfo.InvariantCulture));
    public static JsonValue Create(long value) => new(JsonValueKind.Number, value.ToString(CultureInfo.InvariantCulture));
    public static JsonValue Create(double value) => new(JsonValueKind.Number, JsonWriter.FormatNumber(value));
    public static JsonValue Create(bool value) => new(value ? JsonValueKind.True : JsonValueKind.False, "");

    /// <summary>A number as read: the reader has checked it is JSON's number form.</summary>
    internal static JsonValue Number(string json) => new(JsonValueKind.Number, json);

    public override JsonValueKind GetValueKind() => kind;

    public override JsonNode DeepClone() => this;   // a value never changes, so it is shared

    internal override void WriteTo(JsonWriter writer)
    {
        switch (kind)
        {
            case JsonValueKind.String: writer.String(text); break;
            case JsonValueKind.Number: writer.RawNumber(text); break;
            default: writer.Bool(kind == JsonValueKind.True); break;
        }
    }

    /// <summary>
    /// The value as <typeparamref name="T"/> (string, int, long, double or bool) when it is one: a text only as a
    /// string, a number as an int or long only when written as a whole number in range, as a double whenever it reads.
    /// </summary>
    public bool TryGetValue<T>([NotNullWhen(true)] out T? value)
    {
        // Each kind is handed back as itself: (T)(object)x for the T it is costs no box, so a read allocates nothing.
        value = default;
        if (typeof(T) == typeof(string))
        {
            if (kind != JsonValueKind.String) return false;
            value = (T)(object)text;
            return true;
        }
        if (typeof(T) == typeof(bool))
        {
            if (kind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            value = (T)(object)(kind == JsonValueKind.True);
            return true;
        }
        if (kind != JsonValueKind.Number) return false;
        if (typeof(T) == typeof(int))
        {
            if (!IsWhole || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return false;
            value = (T)(object)i;
            return true;
        }
        if (typeof(T) == typeof(long))
        {
            if (!IsWhole || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return false;
            value = (T)(object)l;
            return true;
        }
        if (typeof(T) == typeof(double))
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
            value = (T)(object)d;
            return true;
        }
        throw new InvalidOperationException($"A JSON value cannot be read as {typeof(T).Name}.");
    }

    public new T GetValue<T>()
    {
        if (TryGetValue(out T? value)) return value;
        if (kind == JsonValueKind.Number && typeof(T) != typeof(string) && typeof(T) != typeof(bool))
            throw new FormatException($"The JSON number {text} is not a {typeof(T).Name}.");
        throw new InvalidOperationException($"The JSON value is {kind.ToString().ToLowerInvariant()}, not a {typeof(T).Name}.");
    }

    private bool IsWhole => text.AsSpan().IndexOfAny('.', 'e', 'E') < 0;
}
