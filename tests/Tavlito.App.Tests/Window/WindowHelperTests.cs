using Tavlito.Engine.Graphics;
using Tavlito.Engine.Raylib;

namespace Tavlito.App.Tests.Window;

public class WindowHelperTests
{
    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0x2014, "—")]
    [InlineData(0x15F, "ş")]
    [InlineData(0x1F600, "\U0001F600")] // beyond 16 bits: typed as a surrogate pair
    [InlineData(0x08, "")]              // backspace arrives as a key, not a character
    [InlineData(0x7F, "")]
    [InlineData(0x9B, "")]              // C1 control
    [InlineData(0xD800, "")]            // a lone surrogate is not a character
    [InlineData(0x110000, "")]
    [InlineData(-5, "")]
    public void Typed_code_points_become_text_or_nothing(int codepoint, string expected) =>
        Assert.Equal(expected, WindowInput.Characters(codepoint));

    [Fact]
    public void Clear_pixels_take_their_neighbours_colour_so_filtered_edges_have_no_dark_fringe()
    {
        var p = new Picture(8, 1);
        p.SetPixel(0, 0, new Rgba(200, 40, 10));
        var bled = TextureCache.BleedIntoTransparent(p);

        Assert.NotSame(p.Pixels, bled);
        Assert.Equal(Rgba.Transparent, p.GetPixel(1, 0)); // the picture itself is left alone
        for (int x = 1; x <= 4; x++)
        {
            Assert.Equal([200, 40, 10, 0], bled[(x * 4)..(x * 4 + 4)]); // colour spreads, alpha stays clear
        }
        Assert.Equal([0, 0, 0, 0], bled[(5 * 4)..(5 * 4 + 4)]); // only as far as filtering reaches

        var opaque = new Picture(2, 2);
        Array.Fill(opaque.Pixels, (byte)255);
        Assert.Same(opaque.Pixels, TextureCache.BleedIntoTransparent(opaque)); // nothing to do: no copy
    }
}
