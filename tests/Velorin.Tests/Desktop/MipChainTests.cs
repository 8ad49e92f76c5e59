/*
 * Checks GpuCache.MipChain on a small RGBA image, with the levels packed one after another in a
 * single array.
 */
using Velorin.Desktop;

namespace Velorin.Tests.Desktop;

public class MipChainTests
{
    [Fact]
    public void Each_level_halves_down_to_one_pixel_and_averages_the_pixels_beneath()
    {
        // 4 x 2: a white left half and a black right half, alpha 255 and 0 alike.
        byte[] W = [255, 255, 255, 255], K = [0, 0, 0, 0];
        var top = new[] { W, W, K, K, W, W, K, K }.SelectMany(p => p).ToArray();
        var (all, levels) = GpuCache.MipChain(top, 4, 2);
        Assert.Equal(3, levels);
        // 4 x 2, 2 x 1 and 1 x 1 pixels, four bytes each.
        Assert.Equal((8 + 2 + 1) * 4, all.Length);
        Assert.Equal(top, all[..32]);
        Assert.Equal([255, 255, 255, 255, 0, 0, 0, 0], all[32..40]);
        // The mean of 255 and 0 is 127.5, which comes out as 128.
        Assert.Equal([128, 128, 128, 128], all[40..44]);
    }
}
