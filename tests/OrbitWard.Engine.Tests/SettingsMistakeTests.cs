/*
 * Feeds the settings loader damaged or unreadable override files and checks that one mistake costs
 * no more than itself. The constructor writes a good shipped file, a test puts its bad one at
 * Local, and Load reads both in that order. Every such test expects exactly one warning and the
 * shipped value wherever the override could not be used. The last test instead measures that
 * lookups allocate nothing.
 */
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Tests;

public sealed class SettingsMistakeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each has a folder of its own and no Local file
    /// until the test creates one.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("ow-settings").FullName;
    private string Shipped => Path.Combine(dir, "shipped.json");
    private string Local => Path.Combine(dir, "settings.json");

    public SettingsMistakeTests() =>
        File.WriteAllText(Shipped, """{ "ads": { "fillRate": 1, "loadSeconds": 0.5 }, "store": { "page": "https://a.example" } }""");

    public void Dispose() => Directory.Delete(dir, true);

    private (EngineSettings Settings, LogEntry Warning) Load()
    {
        // Later paths override earlier ones, so Local must come second.
        var log = new Logger { EchoToConsole = false };
        var settings = EngineSettings.Load([Shipped, Local], log);
        // The whole run's settings must write back out: a replay header carries them.
        _ = JsonNode.Parse(settings.ToJson());
        // Fails on no warning as well as on two, so a single mistake reported twice is caught
        // here.
        return (settings, Assert.Single(log.Captured, l => l.Level == LogLevel.Warning));
    }

    // Each file has one mistake beside a good override (store.page), which must still be used.
    [Theory]
    [InlineData("""{ "ads": { "fillRate": 0, "fillRate": 0.2 }, "store": { "page": "https://b.example" } }""", "ads.fillRate (given twice)")]
    [InlineData("""{ "ads": { "fillRate": 0 }, "ads": { "fillRate": 0.2 }, "store": { "page": "https://b.example" } }""", "ads (given twice)")]
    [InlineData("""{ "ads": { "fillRate": 0, "fillRate": 0.2, "fillRate": 0.3 }, "store": { "page": "https://b.example" } }""", "ads.fillRate (given twice)")]
    [InlineData("""{ "ads": { "fillRate": "\ud800" }, "store": { "page": "https://b.example" } }""", "ads.fillRate (a text with a broken \\u escape)")]
    [InlineData("""{ "ads": { "list": ["\udfff"] }, "store": { "page": "https://b.example" } }""", "ads.list[0] (a text with a broken")]
    [InlineData("""{ "ads": { "\udfffx": 0 }, "store": { "page": "https://b.example" } }""", "ads.? (a key with a broken")]
    [InlineData("""{ "ads": [], "store": { "page": "https://b.example" } }""", "ads (a group of settings, not a list)")]
    [InlineData("""{ "ads": null, "store": { "page": "https://b.example" } }""", "ads (a group of settings, not null)")]
    [InlineData("""{ "ads": "off", "store": { "page": "https://b.example" } }""", "ads (a group of settings, not a text)")]
    [InlineData("""{ "ads": 0, "store": { "page": "https://b.example" } }""", "ads (a group of settings, not a number)")]
    public void A_mistake_costs_its_key_with_one_warning_and_the_other_settings_are_used(string json, string named)
    {
        File.WriteAllText(Local, json);

        var (settings, warning) = Load();

        Assert.Contains(Local, warning.Text);
        Assert.Contains(named, warning.Text);
        // 1 is the shipped value: 0 or 0.2 would mean that one of the doubled keys was used, and 9
        // that the shipped value was lost with the bad one.
        Assert.Equal(1, settings.GetDouble("ads.fillRate", 9));
        Assert.Equal(0.5, settings.GetDouble("ads.loadSeconds", 9));
        Assert.Equal("https://b.example", settings.GetString("store.page", ""));
    }

    /// <summary>
    /// .NET has no call of its own for making a named pipe, so the C library's is used; it returns
    /// 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("folder")]
    [InlineData("empty")]
    public void A_settings_file_that_is_not_a_regular_file_is_refused_at_once(string kind)
    {
        // The mode 0b110_100_100 is octal 644: the owner may read and write, others only read.
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(Local, 0b110_100_100)); break;   // nobody writes: opening it would wait for ever
            case "device": File.CreateSymbolicLink(Local, "/dev/zero"); break;   // reading it would never end
            case "folder": Directory.CreateDirectory(Local); break;
            case "empty": File.WriteAllText(Local, ""); break;
        }

        var (settings, warning) = Load();

        // The expected text stops before the kind of file is named, so one check serves all four
        // cases.
        Assert.StartsWith($"The settings file {Local} could not be read (it is ", warning.Text);
        Assert.Equal("https://a.example", settings.GetString("store.page", ""));
    }

    [Fact]
    public void Reading_settings_allocates_nothing_found_or_not()
    {
        var settings = EngineSettings.FromJson("""{ "desktop": { "reduceMotion": true }, "ads": { "fillRate": 0.25, "loadSeconds": 3, "unit": "x" } }""");
        // Apart from missing, the starting values differ from the expected ones, so a read that
        // did nothing would show.
        bool calm = false, missing = true;
        double fill = 0;
        int seconds = 0;
        string unit = "";
        var allocated = ThreadAllocation.During(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                calm = settings.GetBool("desktop.reduceMotion", false);
                // True only if both lookups miss: the first path breaks off at a key that does not
                // exist, the second tries to go below a number.
                missing = settings.GetBool("desktop.nothing.deeper", true) && !settings.Has("ads.fillRate.deeper");
                fill = settings.GetDouble("ads.fillRate", 1);
                seconds = settings.GetInt("ads.loadSeconds", 0);
                unit = settings.GetString("ads.unit", "");
            }
        });

        // The values are checked too, since lookups that found nothing could also be free of
        // allocation.
        Assert.Equal((true, true, 0.25, 3, "x"), (calm, missing, fill, seconds, unit));
        Assert.Equal(0, allocated);
    }
}
