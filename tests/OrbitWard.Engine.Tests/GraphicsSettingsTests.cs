/*
 * Covers three decisions about graphics: how the multisampling setting is read from JSON, whether
 * multisampling is turned on, and how many threads a software renderer is given. The first runs
 * through a real engine so that its log can be searched for the warning. The other two take their
 * environment, device check and processor count as arguments, so the rows decide them and not the
 * machine.
 */
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Tests;

public class GraphicsSettingsTests
{
    /// <summary>
    /// Case and surrounding spaces are ignored, and the JSON number 4 counts as 4x. "8x" and true
    /// fall back to Auto and must warn; a missing setting gives Auto silently.
    /// </summary>
    [Theory]
    [InlineData("{}", Multisampling.Auto, false)]
    [InlineData("{\"graphics\":{\"multisampling\":\"off\"}}", Multisampling.Off, false)]
    [InlineData("{\"graphics\":{\"multisampling\":\" 4X \"}}", Multisampling.X4, false)]
    [InlineData("{\"graphics\":{\"multisampling\":\"8x\"}}", Multisampling.Auto, true)]
    [InlineData("{\"graphics\":{\"multisampling\":4}}", Multisampling.X4, false)]
    [InlineData("{\"graphics\":{\"multisampling\":true}}", Multisampling.Auto, true)]
    public void The_setting_reads_auto_4x_or_off_and_anything_else_is_auto_with_a_warning(string json, Multisampling expected, bool warned)
    {
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, Settings = EngineSettings.FromJson(json) });
        Assert.Equal(expected, GraphicsSettings.Read(engine.Settings, engine.Logger));
        Assert.Equal(warned, engine.Logger.Captured.Any(e => e.Level == LogLevel.Warning && e.Text.StartsWith("The setting graphics.multisampling", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The X4 row has no GPU device and the Off row has one, so an explicit setting is seen to win
    /// over what is detected.
    /// </summary>
    [Theory]
    [InlineData(Multisampling.X4, "", "", false, true)]
    [InlineData(Multisampling.Off, "", "", true, false)]
    [InlineData(Multisampling.Auto, "", "", true, true)]
    [InlineData(Multisampling.Auto, "1", "", true, false)]
    [InlineData(Multisampling.Auto, "0", "", true, true)]
    [InlineData(Multisampling.Auto, "", "llvmpipe", true, false)]
    [InlineData(Multisampling.Auto, "", "iris", true, true)]
    public void Auto_turns_multisampling_off_where_the_renderer_will_be_a_software_one(Multisampling setting, string alwaysSoftware, string gallium, bool gpuDevice, bool expected)
    {
        var environment = new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = alwaysSoftware, ["GALLIUM_DRIVER"] = gallium };
        // An empty string in a row becomes null here, which is how an unset variable looks to
        // Decide.
        var on = GraphicsSettings.Decide(setting, name => environment.GetValueOrDefault(name) is { Length: > 0 } v ? v : null, _ => gpuDevice, out var why);
        Assert.Equal(expected, on);
        Assert.False(string.IsNullOrEmpty(why));
    }

    /// <summary>
    /// With no count set, 15 processors give 4 threads, 2 give 2 and 0 still gives 1. Null means a
    /// count such as "12" is already there and is left alone.
    /// </summary>
    [Theory]
    [InlineData(null, 15, "4")]
    [InlineData("", 15, "4")]
    [InlineData(null, 2, "2")]
    [InlineData(null, 0, "1")]
    [InlineData("12", 15, null)]
    public void The_software_renderer_gets_a_few_threads_unless_the_player_named_a_count(string? set, int processors, string? expected)
    {
        var chosen = GraphicsSettings.SoftwareRendererThreads(name => name == GraphicsSettings.SoftwareThreadsVariable ? set : null, processors);
        Assert.Equal(expected, chosen);
    }
}
