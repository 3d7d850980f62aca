/*
 * Checksums data in pieces: begin with Start, feed each result into the next Update, then call
 * Finish once.
 */
namespace OrbitWard.Engine;

/// <summary>CRC-32 (IEEE), small and table-driven: the checksum of replay chunks and PNG chunks alike.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();
    public const uint Start = 0xFFFFFFFFu;

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            // Bits leave from the low end, so the polynomial is written bit-reversed.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Inverts every bit; with no data, Start becomes 0.
    /// </summary>
    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;
}
