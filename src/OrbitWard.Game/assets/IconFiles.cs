using System.Buffers.Binary;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The game's icon packed for the other desktops, every size drawn by <see cref="GameIcon"/> and stored as PNG:
/// a Windows .ico (the program's icon resource) and a macOS .icns (the app bundle's icon).
/// </summary>
public static class IconFiles
{
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // The .icns types that hold PNG data, by pixel size (the @2x types share a size with a plain one).
    private static readonly (string Type, int Size)[] icnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static byte[] Ico()
    {
        var images = IcoSizes.Select(s => PngFile.Encode(GameIcon.Make(s))).ToArray();
        var file = new byte[6 + 16 * images.Length + images.Sum(i => i.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);   // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Length);
        var offset = 6 + 16 * images.Length;
        for (var i = 0; i < images.Length; i++)
        {
            var entry = span[(6 + 16 * i)..];
            entry[0] = entry[1] = (byte)(IcoSizes[i] >= 256 ? 0 : IcoSizes[i]);   // 0 means 256
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);    // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);   // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            images[i].CopyTo(span[offset..]);
            offset += images[i].Length;
        }
        return file;
    }

    public static byte[] Icns()
    {
        var pngs = icnsTypes.Select(t => t.Size).Distinct().ToDictionary(s => s, s => PngFile.Encode(GameIcon.Make(s)));
        var file = new byte[8 + icnsTypes.Sum(t => 8 + pngs[t.Size].Length)];
        var span = file.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32BigEndian(span[4..], file.Length);
        var offset = 8;
        foreach (var (type, size) in icnsTypes)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(span[offset..]);
            BinaryPrimitives.WriteInt32BigEndian(span[(offset + 4)..], 8 + pngs[size].Length);
            pngs[size].CopyTo(span[(offset + 8)..]);
            offset += 8 + pngs[size].Length;
        }
        return file;
    }
}
