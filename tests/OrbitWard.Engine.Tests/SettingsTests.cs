/*
 * Loads four settings files in one call, namely a full one, a partial override, a broken one and a
 * missing one, and checks which value wins for each key.
 */
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Tests;

public class SettingsTests
{
    [Fact]
    public void The_data_folder_file_overrides_the_shipped_one_key_by_key_and_a_broken_file_keeps_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("ow-settings").FullName;
        try
        {
            var shipped = Path.Combine(dir, "shipped.json");
            var local = Path.Combine(dir, "local.json");
            var broken = Path.Combine(dir, "broken.json");
            File.WriteAllText(shipped, """{ "ads": { "fillRate": 1, "loadSeconds": 0.5 }, "store": { "page": "https://a.example" } }""");
            File.WriteAllText(local, """{ "ads": { "fillRate": 0 } }""");
            // The text breaks off where a value should follow, so the file cannot be parsed at
            // all.
            File.WriteAllText(broken, """{ "ads": { "fillRate": """);
            var log = new Logger { EchoToConsole = false };

            var settings = EngineSettings.Load([shipped, local, broken, Path.Combine(dir, "missing.json")], log);

            // The local 0 replaces the shipped 1, while loadSeconds, absent from the local file,
            // keeps its shipped 0.5.
            Assert.Equal(0, settings.GetDouble("ads.fillRate", 1));
            Assert.Equal(0.5, settings.GetDouble("ads.loadSeconds", 9));
            Assert.Equal("https://a.example", settings.GetString("store.page", ""));
            Assert.Equal(7, settings.GetDouble("ads.missing", 7));
            // Exactly one warning, naming the broken file, also proves that a missing file is
            // passed over without one.
            var warning = Assert.Single(log.Captured, l => l.Level == LogLevel.Warning);
            Assert.Contains(broken, warning.Text);
        }
        finally { Directory.Delete(dir, true); }
    }
}
