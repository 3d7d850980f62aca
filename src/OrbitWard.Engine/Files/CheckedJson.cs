namespace OrbitWard.Engine;

/// <summary>
/// JSON read into nodes with every value checked on the way in: a key given twice, or a key or text whose escapes do
/// not make valid Unicode (a lone \ud800), is left out and named instead, so what comes back can be read and written
/// again safely.
/// </summary>
public static class CheckedJson
{
    /// <summary>Parses an object; null when the text is not JSON or its top level is not an object (<paramref name="problem"/> says why).</summary>
    public static JsonObject? ParseObject(ReadOnlySpan<byte> utf8, JsonReadOptions options, List<string> leftOut, out string problem)
    {
        problem = "";
        // A byte order mark, as some editors save UTF-8, is no part of the text.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try
        {
            var found = new List<string>();
            if (JsonReader.ParseChecked(utf8, options, found) is not JsonObject root)
            {
                problem = "the top level is not an object";
                return null;
            }
            leftOut.AddRange(found);
            return root;
        }
        catch (JsonReadException e)
        {
            problem = e.Message;
            return null;
        }
    }
}
