using Laneweaver.Raylib;

namespace Laneweaver.Game.Tests.Program;

/// <summary>The mipmaps the window makes on the CPU: the chain GL would make, level by level.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 1L)]
    [InlineData(2, 2, 2, 5L)]
    [InlineData(2048, 832, 12, 2048L * 832 + 1024 * 416 + 512 * 208 + 256 * 104 + 128 * 52 + 64 * 26 + 32 * 13 + 16 * 6 + 8 * 3 + 4 * 1 + 2 * 1 + 1)]
    [InlineData(5, 1, 3, 5L + 2 + 1)]
    [InlineData(1, 6, 3, 6L + 3 + 1)]
    public void A_full_chain_halves_down_to_one_texel(int width, int height, int levels, long texels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(texels * 3, MipChain.Size(width, height, 3));
    }

    [Fact]
    public void Each_texel_is_the_rounded_mean_of_the_four_above_it_in_every_channel()
    {
        // 4x2 grey-alpha: level 1 is 2x1, level 2 is 1x1.
        byte[] level0 =
        [
            0, 255, 10, 255, 100, 0, 101, 0,
            20, 255, 30, 255, 102, 0, 103, 1,
        ];
        var chain = new byte[MipChain.Size(4, 2, 2)];
        level0.CopyTo(chain, 0);
        MipChain.Fill(chain, 4, 2, 2);

        Assert.Equal(level0, chain[..16]);
        // (0+10+20+30)/4 = 15; alpha 255; (100+101+102+103)/4 = 101.5 -> 102; (0+0+0+1)/4 -> 0.
        Assert.Equal(new byte[] { 15, 255, 102, 0 }, chain[16..20]);
        // 1x1 from 2x1: the single row is read twice, (15+102)/2 = 58.5 -> 59 (sum 234 + 2 >> 2).
        Assert.Equal(new byte[] { 59, 128 }, chain[20..22]);
    }

    [Fact]
    public void An_odd_side_drops_its_last_row_and_a_side_of_one_stays_one()
    {
        // 3x1 RGBA: level 1 is 1x1 from the first two texels only.
        byte[] level0 = [10, 20, 30, 40, 30, 40, 50, 60, 255, 255, 255, 255];
        var chain = new byte[MipChain.Size(3, 1, 4)];
        level0.CopyTo(chain, 0);
        MipChain.Fill(chain, 3, 1, 4);
        Assert.Equal(new byte[] { 20, 30, 40, 50 }, chain[12..16]);
    }

    [Fact]
    public void A_buffer_too_short_for_the_chain_is_refused()
    {
        var chain = new byte[4 * 4 * 4];
        Assert.Throws<ArgumentException>(() => MipChain.Fill(chain, 4, 4, 4));
        Assert.Throws<ArgumentException>(() => MipChain.BytesPerPixel(Raylib_cs.PixelFormat.CompressedDxt1Rgb));
    }
}
