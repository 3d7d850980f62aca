namespace OrbitWard.Engine;

// The store as readable JSON (the --dump-store command line).
public sealed partial class KeyValueStore
{
    /// <summary>The <see cref="Snapshot"/> as one JSON object, keys in ordinal order, ints as numbers.</summary>
    public string DumpJson()
    {
        var view = Snapshot();
        // The dump is read by people and tools, never embedded in HTML, so keep non-ASCII text readable.
        var writer = new JsonWriter(JsonEscaping.Relaxed);
        writer.StartObject();
        foreach (var key in view.Keys.Order(StringComparer.Ordinal))
        {
            switch (view[key])
            {
                case int number: writer.Number(key, number); break;
                case string text: writer.String(key, text); break;
            }
        }
        writer.EndObject();
        return writer.ToString();
    }
}
