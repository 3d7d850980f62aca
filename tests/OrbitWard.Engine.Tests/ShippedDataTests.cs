namespace OrbitWard.Engine.Tests;

public class ShippedDataTests
{
    // A macOS bundle's program finds its data in Contents/Resources; anywhere else it is beside the program.
    [Theory]
    [InlineData("/Applications/OrbitWard.app/Contents/MacOS/", "/Applications/OrbitWard.app/Contents/Resources", "/Applications/OrbitWard.app/Contents/Resources")]
    [InlineData("/Applications/OrbitWard.app/Contents/MacOS", "/Applications/OrbitWard.app/Contents/Resources", "/Applications/OrbitWard.app/Contents/Resources")]
    [InlineData("/Applications/OrbitWard.app/Contents/MacOS/", null, "/Applications/OrbitWard.app/Contents/MacOS/")]   // no Resources: beside it
    [InlineData("/opt/orbitward/", "/opt/Resources", "/opt/orbitward/")]
    [InlineData("/home/me/MacOS/", "/home/Resources", "/home/me/MacOS/")]   // a folder named MacOS outside a bundle
    public void The_shipped_files_are_in_a_bundles_resources_or_beside_the_program(string program, string? existing, string expected) =>
        Assert.Equal(expected, ShippedData.FolderFor(program, f => f == existing));
}
