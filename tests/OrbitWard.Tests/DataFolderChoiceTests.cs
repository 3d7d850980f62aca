namespace OrbitWard.Tests;

public class DataFolderChoiceTests
{
    /// <summary>
    /// The folder check answers from this set, so "/no/such/home" fails although it is absolute.
    /// </summary>
    private static readonly HashSet<string> Existing = ["/home/pat", "/srv/listed", "/data"];

    [Theory]
    [InlineData("/home/pat", null, "/srv/listed", "/home/pat/.local/share/orbitward", false)]
    [InlineData("/home/pat", "/data", "/srv/listed", "/data/orbitward", false)]
    [InlineData("/home/pat", "relative-xdg", "/srv/listed", "/home/pat/.local/share/orbitward", false)]
    [InlineData("relative-home", null, "/srv/listed", "/srv/listed/.local/share/orbitward", true)]
    [InlineData("/no/such/home", null, "/srv/listed", "/srv/listed/.local/share/orbitward", true)]
    [InlineData("", null, "/srv/listed", "/srv/listed/.local/share/orbitward", true)]
    [InlineData(null, null, "/srv/listed", "/srv/listed/.local/share/orbitward", true)]
    [InlineData("relative-home", null, null, null, false)]
    [InlineData("relative-home", null, "also-relative", null, false)]
    [InlineData(null, null, "/no/such/listed", null, false)]
    public void The_data_folder_is_always_absolute_and_taken_from_a_home_that_exists_or_refused(string? home, string? xdg, string? listed, string? expected, bool noted)
    {
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        // An absent variable and one set to null both reach the method as null.
        string Choose(out string? note) => GameApp.ChooseDataFolder(name => environment.GetValueOrDefault(name), () => listed, Existing.Contains, out note);

        if (expected is null)
        {
            var refused = Assert.Throws<DataFolderUnknownException>(() => Choose(out _));
            Assert.StartsWith("Cannot tell where to keep the game's data: ", refused.Message);
            Assert.EndsWith("Set HOME, or give a folder with --data-dir.", refused.Message);
            return;
        }
        Assert.Equal(expected, Choose(out var note));
        Assert.Equal(noted, note is not null);
        // A note is due only when HOME was unusable and the listed home took its place, and it
        // must name that home.
        if (noted) Assert.Contains(listed!, note);
    }
}
