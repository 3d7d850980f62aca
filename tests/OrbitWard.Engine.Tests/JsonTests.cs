/*
 * Holds the engine's own JSON reader and writer to the behaviour of System.Text.Json, byte for
 * byte in what is written and case by case in what is accepted. Most expectations are spelled out
 * in rows, and several tests also run the framework on the same input, so that a wrong row fails
 * too. Reads and FrameworkReads reduce each reader to a yes or no for that comparison. The last
 * tests cover the checked read, which drops members it cannot keep and names them instead of
 * refusing the document.
 */
using System.Text;
using System.Text.Encodings.Web;
using StjDocument = System.Text.Json.JsonDocument;
using StjElement = System.Text.Json.JsonElement;
using StjKind = System.Text.Json.JsonValueKind;

namespace OrbitWard.Engine.Tests;

public sealed class JsonTests
{
    // What the game's files held when System.Text.Json wrote them; each must come out the same, byte for byte.
    [Theory]
    [InlineData("plain", "\"plain\"", "\"plain\"")]
    [InlineData("a\"b\\c/d", "\"a\\u0022b\\\\c/d\"", "\"a\\\"b\\\\c/d\"")]
    [InlineData("\b\f\n\r\t\u0001\u001f\u007f", "\"\\b\\f\\n\\r\\t\\u0001\\u001F\\u007F\"", "\"\\b\\f\\n\\r\\t\\u0001\\u001F\\u007F\"")]
    [InlineData("<>&'+`", "\"\\u003C\\u003E\\u0026\\u0027\\u002B\\u0060\"", "\"<>&'+`\"")]
    [InlineData("é€\u00A0\uFFFD", "\"\\u00E9\\u20AC\\u00A0\\uFFFD\"", "\"é€\\u00A0\uFFFD\"")]
    [InlineData("\u2028\u2029\uFEFF\uE000", "\"\\u2028\\u2029\\uFEFF\\uE000\"", "\"\\u2028\\u2029\\uFEFF\\uE000\"")]
    [InlineData("😀", "\"\\uD83D\\uDE00\"", "\"\\uD83D\\uDE00\"")]
    public void Texts_are_escaped_as_before(string text, string strict, string relaxed)
    {
        // ToJsonString uses the strict escaping; the relaxed form is reached only through a writer
        // created with it.
        Assert.Equal(strict, JsonValue.Create(text).ToJsonString());
        var writer = new JsonWriter(JsonEscaping.Relaxed);
        writer.String(text);
        Assert.Equal(relaxed, writer.ToString());
        // Escape returns the text without its quotes, so the first and last characters of the
        // expected value are cut off.
        Assert.Equal(strict[1..^1], JsonWriter.Escape(text));
    }

    /// <summary>
    /// The rows pin where the notation changes: 1e16 is still written in full and 1e17 becomes
    /// "1E+17", while 0.0001 stays plain and 1e-7 becomes "1E-07", its exponent padded to two
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(-0.0, "-0")]
    [InlineData(1.0, "1")]
    [InlineData(1.5, "1.5")]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3, "0.3333333333333333")]
    [InlineData(1e15, "1000000000000000")]
    [InlineData(1e16, "10000000000000000")]
    [InlineData(1e17, "1E+17")]
    [InlineData(1e-7, "1E-07")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(-2.5e-10, "-2.5E-10")]
    [InlineData(double.MaxValue, "1.7976931348623157E+308")]
    [InlineData(double.Epsilon, "5E-324")]
    public void Doubles_are_written_in_their_shortest_round_trip_form(double value, string expected)
    {
        Assert.Equal(expected, JsonValue.Create(value).ToJsonString());
        // Parsing the expected text must give the very same double, so the 16 digits written for
        // 1.0 / 3 are enough to restore it.
        Assert.Equal(value, JsonNode.Parse(expected)!.GetValue<double>());
    }

    [Fact]
    public void Whole_numbers_and_structure_are_written_compact()
    {
        var obj = new JsonObject
        {
            ["long"] = long.MinValue,
            ["int"] = int.MaxValue,
            ["list"] = new JsonArray(1, "a", true, false, null, new JsonObject()),
            ["none"] = null,
        };
        obj["int"] = -7;   // set again: keeps its place
        Assert.Equal("{\"long\":-9223372036854775808,\"int\":-7,\"list\":[1,\"a\",true,false,null,{}],\"none\":null}", obj.ToJsonString());
        // JSON has no form for NaN, so it is refused when the value is created, before anything is
        // written.
        Assert.Throws<ArgumentException>(() => JsonValue.Create(double.NaN));
        // Half a surrogate pair is no character: it goes out as the replacement character, in either escaping.
        Assert.Equal("\"a\\uFFFDb\"", JsonValue.Create("a\ud800b").ToJsonString());
        Assert.Equal("a\\uFFFDb", JsonWriter.Escape("a\ud800b", JsonEscaping.Relaxed));
    }

    /// <summary>Every character of the basic plane, and a few past it, escapes as the framework's encoders escape it.</summary>
    [Fact]
    public void Escaping_matches_the_framework_encoders_for_every_character()
    {
        // Mismatches are collected rather than asserted one at a time, so a failure lists the
        // characters that differ.
        var different = new List<string>();
        // Single chars from 0 to 0xFFFF include the lone surrogates, so their replacement is
        // compared as well.
        var texts = Enumerable.Range(0, 0x10000).Select(c => ((char)c).ToString())
            .Concat(new[] { 0x10000, 0x1F600, 0xE0001, 0x10FFFD }.Select(char.ConvertFromUtf32));
        foreach (var text in texts)
        {
            foreach (var (escaping, encoder) in new[] { (JsonEscaping.Strict, JavaScriptEncoder.Default), (JsonEscaping.Relaxed, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) })
            {
                var buffer = new MemoryStream();
                // Disposing the framework's writer flushes it; the buffer would be incomplete if
                // it were read earlier.
                using (var framework = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Encoder = encoder })) framework.WriteStringValue(text);
                var ours = new JsonWriter(escaping);
                ours.String(text);
                if (ours.ToString() != Encoding.UTF8.GetString(buffer.ToArray())) different.Add($"U+{char.ConvertToUtf32(text, 0):X4} {escaping}");
            }
        }
        Assert.Empty(different);
    }

    /// <summary>
    /// Lenient reading adds only comments and a single trailing comma. A comment may follow the
    /// colon but not stand between a key and its colon, and in "[1 // c]" it swallows the closing
    /// bracket, so the text is refused. Depth is bounded at 64: 64 nested arrays read and 65 do
    /// not. A leading byte order mark is refused in both modes.
    /// </summary>
    public static TheoryData<string, bool, bool> Documents => new()
    {
        // text, read strictly, read as a hand-edited file (comments, trailing commas)
        { "{}", true, true },
        { "  [1, -0, 0.5, -1.5e+3, 2E-2, 1e400, 123456789012345678901234567890]  ", true, true },
        { "\"\\u00e9\\/\\uD83D\\uDE00\"", true, true },
        { "12", true, true },
        { "{\"a\":1,}", false, true },
        { "[1,]", false, true },
        { "[1,,]", false, false },
        { "[,1]", false, false },
        { "{,}", false, false },
        { "[,]", false, false },
        { "// note\n{/* a */\"a\":/* c */1 // d\n}/* end */", false, true },
        { "{\"a\":1}// to the end", false, true },
        { "{\"a\"/* c */:1}", false, false },
        { "{\"a\"// c\n:1}", false, false },
        { "{\"a\":/* c */1}", false, true },
        { "[1,/* c */]", false, true },
        { "{\"a\":1// c\r}", false, true },
        { "[1 // c]", false, false },
        { "{\"a\":1}/* never closed", false, false },
        { "{\"a\":1}/", false, false },
        { "", false, false },
        { " \n ", false, false },
        { "{} {}", false, false },
        { "[01]", false, false },
        { "[-]", false, false },
        { "[1.]", false, false },
        { "[1e]", false, false },
        { "[+1]", false, false },
        { "[.5]", false, false },
        { "[\"a\tb\"]", false, false },
        { "[\"a\u007fb\"]", true, true },
        { "[\"\\x\"]", false, false },
        { "[\"\\u12\"]", false, false },
        { "[\"open", false, false },
        { "[True]", false, false },
        { "[NaN]", false, false },
        { "{'a':1}", false, false },
        { "{a:1}", false, false },
        { "{\u000b}", false, false },
        { "{\u00a0}", false, false },
        { "{\"a\":1", false, false },
        { "{\"a\" 1}", false, false },
        { "\uFEFF{}", false, false },
        { "[\"\\ud800\"]", false, false },
        { "[\"\\uDE00\\uD83D\"]", false, false },
        { "{\"\\udc00\":1}", false, false },
        { "{\"a\":1,\"a\":2}", false, false },
        { new string('[', 64) + new string(']', 64), true, true },
        { new string('[', 65) + new string(']', 65), false, false },
        { string.Concat(Enumerable.Repeat("{\"a\":", 65)) + "1" + new string('}', 65), false, false },
    };

    /// <summary>
    /// What reads and what is refused, as written here and as the framework's reader decides (a key given twice and a
    /// text that is not valid Unicode refused, as the old code refused them once touched).
    /// </summary>
    [Theory]
    [MemberData(nameof(Documents))]
    public void Reads_and_refusals_are_as_before(string text, bool strict, bool lenient)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        Assert.Equal(strict, Reads(utf8, default));
        Assert.Equal(lenient, Reads(utf8, JsonReadOptions.Lenient));
        // The framework is held to the same two expectations, so a row that misstates its
        // behaviour fails here even if the engine's reader agrees with the row.
        Assert.Equal(strict, FrameworkReads(utf8, new System.Text.Json.JsonDocumentOptions { AllowDuplicateProperties = false }));
        Assert.Equal(lenient, FrameworkReads(utf8, new System.Text.Json.JsonDocumentOptions
        {
            AllowDuplicateProperties = false,
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        }));
    }

    /// <summary>
    /// Given as bytes because a C# string cannot carry these sequences: encoding it would put valid
    /// UTF-8 in their place before the reader saw them.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'"', 0xC3, 0x28, (byte)'"' })]   // a broken two-byte sequence
    [InlineData(new byte[] { (byte)'"', 0xC0, 0xAF, (byte)'"' })]   // an overlong '/'
    [InlineData(new byte[] { (byte)'"', 0xED, 0xA0, 0x80, (byte)'"' })]   // a surrogate encoded as UTF-8
    [InlineData(new byte[] { (byte)'"', 0xFF, (byte)'"' })]
    public void Broken_utf8_in_a_text_is_refused(byte[] utf8)
    {
        Assert.False(Reads(utf8, default));
        Assert.False(FrameworkReads(utf8, default));
    }

    [Fact]
    public void A_refusal_says_what_and_where()
    {
        var e = Assert.Throws<JsonReadException>(() => JsonNode.Parse("{\n  \"a\": 1,\n  \"b\" 2\n}"));
        // Line and position both count from 1, and the position is in bytes. On the third line two
        // spaces, the three bytes of the quoted key and another space come first, so the 2 is byte
        // 7.
        Assert.Equal((3, 7), (e.Line, e.Position));
        Assert.Equal("'2' follows a key where ':' should (line 3, byte 7)", e.Message);
        Assert.Contains("deeper than 64", Assert.Throws<JsonReadException>(() => JsonNode.Parse(new string('[', 65) + new string(']', 65))).Message);
    }

    [Fact]
    public void A_read_keeps_what_it_was_given()
    {
        const string text = "{\"b\":1.50,\"a\":[1e2,-0,true,null,\"\\u00e9<\\/\"],\"big\":123456789012345678901234567890,\"c\":{}}";
        var node = JsonNode.Parse(text)!;
        Assert.Equal(System.Text.Json.Nodes.JsonNode.Parse(text)!.ToJsonString(), node.ToJsonString());
        Assert.Equal("{\"b\":1.50,\"a\":[1e2,-0,true,null,\"\\u00E9\\u003C/\"],\"big\":123456789012345678901234567890,\"c\":{}}", node.ToJsonString());
        var copy = node.DeepClone();
        // Changing the source after cloning shows that the clone shares no nested nodes with it.
        node["c"]!["x"] = 1;
        Assert.Equal("{}", copy["c"]!.ToJsonString());
    }

    /// <summary>
    /// The written form decides, not the value: "1.0" and "1e1" are whole but give neither int nor
    /// long. 2147483648 is one above the largest int and reads as a long, 9223372036854775808 is
    /// one above the largest long and reads only as a double, and 1e400 becomes infinity.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12L, 12.0)]
    [InlineData("-0", 0, 0L, -0.0)]
    [InlineData("1.0", null, null, 1.0)]
    [InlineData("1e1", null, null, 10.0)]
    [InlineData("2147483648", null, 2147483648L, 2147483648.0)]
    [InlineData("9223372036854775807", null, long.MaxValue, 9.223372036854776E+18)]
    [InlineData("9223372036854775808", null, null, 9.223372036854776E+18)]
    [InlineData("1e400", null, null, double.PositiveInfinity)]
    public void A_number_reads_as_an_int_or_long_only_when_written_whole_and_in_range(string text, int? asInt, long? asLong, double asDouble)
    {
        var value = JsonNode.Parse(text)!.AsValue();
        Assert.Equal(asInt, value.TryGetValue(out int i) ? i : null);
        Assert.Equal(asLong, value.TryGetValue(out long l) ? l : null);
        Assert.True(value.TryGetValue(out double d));
        Assert.Equal(asDouble, d);
        Assert.False(value.TryGetValue(out string? _));
        // A text that looks like a number is not converted.
        Assert.False(JsonNode.Parse("\"5\"")!.AsValue().TryGetValue(out int _));
    }

    /// <summary>
    /// A repeated key loses all its values, not just the later ones, and is named once however
    /// often it recurs. An unreadable key appears as "?" in the path. An index is the place in the
    /// source, so l[0] is reported although the kept list closes up to [2]. In the last row the
    /// broken text inside the second y is not named, as y itself is already dropped. A leading byte
    /// order mark is accepted here.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":2,\"a\":3,\"a\":4}", "{\"b\":2}", "a (given twice)")]
    [InlineData("{\"g\":{\"\\ud800x\":1,\"t\":\"\\udc00\",\"ok\":true},\"l\":[\"\\ud800\",2]}", "{\"g\":{\"ok\":true},\"l\":[2]}", "g.? (a key with a broken \\u escape)|g.t (a text with a broken \\u escape)|l[0] (a text with a broken \\u escape)")]
    [InlineData("\uFEFF{\"x\":[{\"y\":1,\"y\":{\"z\":\"\\ud800\"}}]}", "{\"x\":[{}]}", "x[0].y (given twice)")]
    public void A_checked_read_leaves_out_and_names_what_cannot_be_kept(string text, string kept, string named)
    {
        var leftOut = new List<string>();
        var obj = CheckedJson.ParseObject(Encoding.UTF8.GetBytes(text), default, leftOut, out var problem);
        // Success is told by an empty problem, even when members were left out.
        Assert.Equal("", problem);
        Assert.Equal(kept, obj!.ToJsonString());
        Assert.Equal(named.Split('|'), leftOut);
    }

    [Theory]
    [InlineData("[1]", "the top level is not an object")]
    [InlineData("{\"a\":1,}", "A comma ends the object; one after the last member is not allowed here (line 1, byte 8)")]
    public void A_checked_read_that_fails_says_why(string text, string problem)
    {
        var leftOut = new List<string>();
        Assert.Null(CheckedJson.ParseObject(Encoding.UTF8.GetBytes(text), default, leftOut, out var said));
        // Byte 8 is the closing brace, where the comma before it turns out to be the last.
        Assert.Equal(problem, said);
        // A failed read names no members, so the list matters only when an object is returned.
        Assert.Empty(leftOut);
    }

    private static bool Reads(byte[] utf8, JsonReadOptions options)
    {
        try
        {
            JsonNode.Parse(utf8, options);
            return true;
        }
        catch (JsonReadException) { return false; }
    }

    private static bool FrameworkReads(byte[] utf8, System.Text.Json.JsonDocumentOptions options)
    {
        try
        {
            using var document = StjDocument.Parse(utf8, options);
            // The framework parses without decoding texts, so a broken escape or bad UTF-8 shows
            // only when the text is fetched. Without this walk such documents would count as read.
            Walk(document.RootElement);
            return true;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { return false; }

        static void Walk(StjElement e)
        {
            // Fetching the name or string is done for its exception alone and the result is
            // discarded. Numbers are not fetched, so one beyond the range of a double, such as
            // 1e400, still counts as read.
            if (e.ValueKind == StjKind.Object) foreach (var p in e.EnumerateObject()) { _ = p.Name; Walk(p.Value); }
            else if (e.ValueKind == StjKind.Array) foreach (var i in e.EnumerateArray()) Walk(i);
            else if (e.ValueKind == StjKind.String) _ = e.GetString();
        }
    }
}
