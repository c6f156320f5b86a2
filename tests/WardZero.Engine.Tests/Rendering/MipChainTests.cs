/*
 * Checks the mip chain a Texture builds: the box-filter arithmetic and the byte layout, and when a
 * chain prepared ahead may be used. The levels lie one after another, largest first, four bytes to
 * a pixel.
 */
using WardZero.Engine.Rendering;

namespace WardZero.Engine.Tests.Rendering;

public class MipChainTests
{
    private static Texture Filled(int w, int h, Func<int, int, byte> red)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.Pixels[(y * w + x) * 4] = red(x, y);
        return t;
    }

    [Fact]
    public void Each_level_is_a_rounded_box_filter_of_the_one_before_down_to_one_pixel()
    {
        var t = Filled(4, 2, (x, y) => (byte)(x * 10 + y * 100));
        var chain = t.TakeMipChain(out int levels);
        Assert.Equal(3, levels); // 4x2, 2x1, 1x1
        Assert.Equal((8 + 2 + 1) * 4, chain.Length);
        // Level 1 starts at byte 8 * 4 = 32 and level 2 at 10 * 4 = 40, where (55 + 75) / 2 = 65.
        Assert.Equal(new byte[] { 55, 75 }, new[] { chain[32], chain[36] }); // (0+10+100+110+2)/4, (20+30+120+130+2)/4
        Assert.Equal(65, chain[40]);
    }

    [Fact]
    public void A_prepared_chain_is_handed_over_once_and_only_for_the_pixels_it_was_made_from()
    {
        var t = Filled(8, 8, (x, y) => 40);
        t.PrepareMipChain();
        var prepared = t.TakeMipChain(out _);
        Assert.NotSame(prepared, t.TakeMipChain(out _)); // not kept after its upload

        t.PrepareMipChain();
        t.Pixels.AsSpan().Fill(200);
        // The pixels were written directly, so this call is what makes the prepared chain stale.
        t.MarkChanged();
        var fresh = t.TakeMipChain(out int levels);
        Assert.Equal(4, levels);
        Assert.Equal(200, fresh[^4]); // made from the new pixels, not the stale chain
    }
}
