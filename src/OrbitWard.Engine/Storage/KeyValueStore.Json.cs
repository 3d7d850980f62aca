using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace OrbitWard.Engine;

// The store as readable JSON (the --dump-store command line).
public sealed partial class KeyValueStore
{
    /// <summary>The <see cref="Snapshot"/> as one JSON object, keys in ordinal order, ints as numbers.</summary>
    public string DumpJson()
    {
        var view = Snapshot();
        using var buffer = new MemoryStream();
        // The dump is read by people and tools, never embedded in HTML, so keep non-ASCII text readable.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var key in view.Keys.Order(StringComparer.Ordinal))
            {
                switch (view[key])
                {
                    case int number: writer.WriteNumber(key, number); break;
                    case string text: writer.WriteString(key, text); break;
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
