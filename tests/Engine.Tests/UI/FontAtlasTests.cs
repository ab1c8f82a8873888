/*
 * Checks the mip chain of the font atlas, first on tiny hand-made images and then on the real
 * font. The chain is one flat byte array: the top level comes first and BuildMipChain fills the
 * smaller levels in behind it. The font test reads the atlas through a raw pointer and has to free
 * what Rasterise returned.
 */
using Raylib_cs;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.UI;

public class FontAtlasTests
{
    // The chain is made on the CPU: a level missing at the 1x1 end leaves the texture incomplete
    // in the GL, and every label would sample black.
    public static TheoryData<string, int, int, int, byte[], byte[]> Chains => new()
    {
        { "4x2 grey", 4, 2, 1, [0, 4, 8, 8, 4, 8, 0, 255], [4, 68, 36] },
        { "two channels kept apart", 2, 1, 2, [10, 200, 20, 100], [15, 150] },
        { "odd height: the last row is dropped as the GL rounds sizes down", 2, 3, 1, [0, 0, 100, 100, 7, 7], [50] },
        { "one texel wide: the edge repeats", 1, 4, 1, [0, 8, 16, 16], [4, 16, 10] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_mip_level_is_the_rounded_mean_of_the_one_above_down_to_one_texel(string what, int width, int height, int texelBytes, byte[] top, byte[] below)
    {
        // The buffer holds all levels: 4x2 grey takes 8 + 2 + 1 = 11 bytes. In that case (8 + 8 +
        // 0 + 255) / 4 = 67.75 becomes 68, and the last texel is (4 + 68) / 2 = 36.
        var chain = new byte[UiFonts.MipChainBytes(width, height, texelBytes)];
        Assert.True(chain.Length == top.Length + below.Length, what);
        top.CopyTo(chain, 0);
        UiFonts.BuildMipChain(chain, width, height, texelBytes);
        Assert.Equal(below, chain[top.Length..]);
    }

    [Theory]
    [InlineData(1024, 576, 11)]
    [InlineData(1024, 640, 11)]
    [InlineData(1, 1, 1)]
    [InlineData(5, 3, 3)]
    public void The_chain_has_as_many_levels_as_the_gl_counts(int width, int height, int levels)
    {
        // Both sides halve, rounding down but not below 1, until both are 1: 5x3, 2x1, 1x1 makes
        // three levels. The longer side decides, so 1024 gives 11 at either height.
        Assert.Equal(levels, UiFonts.MipLevels(width, height));
    }

    [Fact]
    public unsafe void The_shipped_font_comes_with_its_whole_chain_and_the_top_level_untouched()
    {
        var cps = UiFonts.Codepoints();
        var font = UiFonts.Rasterise(UiFonts.FontPath(bold: false), cps);
        try
        {
            var atlas = font.Atlas;
            // Two bytes per texel, grey then alpha; the * 2 + 1 index below depends on this
            // format.
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            Assert.Equal(UiFonts.MipLevels(atlas.Width, atlas.Height), atlas.Mipmaps);
            // The chain starts with the glyphs themselves: an 'A' fills part of its cell.
            var a = font.Recs[Array.IndexOf(cps, (int)'A')];
            var first = (byte*)atlas.Data;
            int lit = 0;
            for (int y = (int)a.Y; y < (int)(a.Y + a.Height); y++)
                for (int x = (int)a.X; x < (int)(a.X + a.Width); x++)
                    if (first[(y * atlas.Width + x) * 2 + 1] > 128) lit++;
            Assert.InRange(lit, (int)(a.Width * a.Height * 0.15f), (int)(a.Width * a.Height * 0.6f));
        }
        finally
        {
            // Image, glyphs and rects are native memory that the garbage collector does not free,
            // so they are released even when an assertion fails.
            Raylib.UnloadImage(font.Atlas);
            Raylib.UnloadFontData(font.Glyphs, cps.Length);
            Raylib.MemFree(font.Recs);
        }
    }
}
