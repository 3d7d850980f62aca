using OrbitWard.Engine.Raylib;

namespace OrbitWard.EndToEnd;

public class BackendUploadTests
{
    [Theory]
    [InlineData(1024, 512, 11)]
    [InlineData(256, 128, 9)]
    [InlineData(3, 5, 3)]
    [InlineData(1, 1, 1)]
    public void A_mip_chain_halves_down_to_one_texel(int width, int height, int levels) =>
        Assert.Equal(levels, MipMaps.Levels(width, height));

    // A 4×2 texture: its 2×1 level averages each 2×2 block, the 1×1 level those two; a side already at 1 keeps its texels.
    [Fact]
    public void Each_level_is_the_mean_of_the_texels_under_it_laid_out_after_the_one_above()
    {
        byte[] top =
        [
            0, 0, 0, 255,    100, 0, 0, 255,    200, 10, 0, 255,    200, 10, 0, 255,
            0, 0, 0, 255,    100, 0, 0, 255,    200, 30, 0, 255,    200, 30, 0, 0,
        ];

        var chain = MipMaps.Chain(top, 4, 2, 3);

        Assert.Equal(32 + 8 + 4, chain.Length);
        Assert.Equal(top, chain[..32]);
        Assert.Equal(new byte[] { 50, 0, 0, 255, 200, 20, 0, 191 }, chain[32..40]);
        Assert.Equal(new byte[] { 125, 10, 0, 223 }, chain[40..44]);
    }

    // A copy that starts further down is the same bytes as that part of the whole chain, odd sides and thin ones too.
    [Theory]
    [InlineData(64, 32, 1)]
    [InlineData(64, 32, 4)]
    [InlineData(5, 3, 1)]
    [InlineData(8, 2, 2)]
    public void A_chain_from_a_lower_level_is_the_tail_of_the_whole_chain(int width, int height, int from)
    {
        var top = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(top);
        var levels = MipMaps.Levels(width, height);
        var whole = MipMaps.Chain(top, width, height, levels);
        var skipped = 0;
        for (var level = 0; level < from; level++)
        {
            var (w, h) = MipMaps.Size(width, height, level);
            skipped += w * h * 4;
        }
        Assert.Equal(whole[skipped..], MipMaps.Chain(top, width, height, levels, from));
    }

    // Every size is drawn from an atlas no more than 6 % smaller than it (so never stretched into blur) and no more
    // than √2 larger, and the game's sizes (10 to 90 px, every press look and shrink-to-fit step between) share seven.
    [Fact]
    public void Font_sizes_snap_to_a_few_atlases_close_above_or_just_below()
    {
        var atlases = new HashSet<int>();
        for (var px = 10f; px <= 90f; px += 0.25f)
        {
            var size = FontSizes.Bucket(px);
            atlases.Add(size);
            Assert.InRange(size / px, 0.94f, 1.42f / 0.94f);
        }
        Assert.True(atlases.Count <= 7, string.Join(", ", atlases));
    }
}
