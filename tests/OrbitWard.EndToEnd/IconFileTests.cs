/*
 * Checks the icons for two platforms by taking their containers apart byte by byte. The Windows
 * test compares each image in the committed .ico with a fresh drawing, so a changed drawing fails
 * until the file is made again. The macOS test builds its container in memory and walks its
 * chunks, decoding each as PNG.
 */
using System.Buffers.Binary;

namespace OrbitWard.EndToEnd;

public class IconFileTests
{
    /// <summary>
    /// The compiler fills in this source file's path and two folders up is the root, so the sources
    /// must still be where they were compiled.
    /// </summary>
    private static string Repository([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// <summary>The images of an .ico file, by size.</summary>
    private static Dictionary<int, byte[]> IcoImages(byte[] ico)
    {
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var images = new Dictionary<int, byte[]>();
        for (var i = 0; i < BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)); i++)
        {
            // A 6-byte header comes before 16-byte entries, so the third entry starts at 38.
            var entry = ico.AsSpan(6 + 16 * i);
            // The width has a single byte, so the format writes 256 as 0.
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            images[size] = ico.AsSpan(offset, length).ToArray();
        }
        return images;
    }

    [Fact]
    public void The_Windows_programs_icon_is_the_one_the_game_draws_now()
    {
        // Built into the program from the repository; made again with `dotnet run --project src/OrbitWard -- icons packaging/windows/OrbitWard.ico`.
        var committed = IcoImages(File.ReadAllBytes(Path.Combine(Repository(), "packaging", "windows", "OrbitWard.ico")));

        // The file's sizes are sorted first, so IcoSizes has to be in ascending order.
        Assert.Equal(IconFiles.IcoSizes, committed.Keys.Order());
        foreach (var (size, png) in committed)
        {
            var pixels = PngPixels.Decode(png, $"the {size} px icon");
            var drawn = GameIcon.Make(size).Pixels.ToArray();
            var worst = 0;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var (r, g, b) = pixels.At(x, y);
                    // Four bytes a pixel, row by row: at size 16, x 3 and y 2 give (2 * 16 + 3) *
                    // 4 = 140. Red, green and blue are compared; the fourth byte is not.
                    var i = (y * size + x) * 4;
                    worst = Math.Max(worst, Math.Max(Math.Abs(r - drawn[i]), Math.Max(Math.Abs(g - drawn[i + 1]), Math.Abs(b - drawn[i + 2]))));
                }
            // A rounding step of slack for another machine's arithmetic; a changed drawing differs by far more.
            Assert.True(worst <= 2, $"the {size} px icon is out of date (a channel differs by {worst}): make it again as said above");
        }
    }

    [Fact]
    public void The_macOS_icon_holds_every_size_as_PNG_in_a_well_formed_container()
    {
        var icns = IconFiles.Icns();

        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The length in the header counts the whole file, its own 8 bytes included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sizes = new Dictionary<string, int>();
        for (var at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            sizes[type] = PngPixels.Decode(icns[(at + 8)..(at + length)], type).Width;
            // A chunk's length includes its 8-byte header. With 100 bytes of PNG at 8, the length
            // is 108, the image spans 16 to 116 and the next chunk starts at 116.
            at += length;
        }
        // Keyed by type because types share pixel sizes, such as icp5 and ic11 at 32. A missing or
        // extra type fails; order does not matter.
        Assert.Equal(new Dictionary<string, int>
        {
            ["icp4"] = 16,
            ["icp5"] = 32,
            ["icp6"] = 64,
            ["ic07"] = 128,
            ["ic08"] = 256,
            ["ic09"] = 512,
            ["ic10"] = 1024,
            ["ic11"] = 32,
            ["ic12"] = 64,
            ["ic13"] = 256,
            ["ic14"] = 512,
        }, sizes);
    }
}
