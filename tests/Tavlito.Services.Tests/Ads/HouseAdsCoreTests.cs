/*
 * Checks the house-ads logic without a server: the configuration text a game reads and the
 * pictures of the promoted app. The Core helper supplies valid options, so each test states only
 * what it changes. Leaving out the app or the numbers, or switching the ads off, is a valid setup
 * that offers nothing, while malformed values make the constructor throw.
 */
using Tavlito.Engine.Graphics;
using Tavlito.Services.HouseAds;

namespace Tavlito.Services.Tests.Ads;

public sealed class HouseAdsCoreTests
{
    /// <summary>
    /// With dir left null the core draws its own pictures; with a folder it reads them from there.
    /// </summary>
    static HouseAdsCore Core(string? id = "com.example.tilegarden", string numbers = "2-5", bool enabled = true, string? dir = null) =>
        new(new HouseAdsOptions { StoreAppId = id, RequestNumbers = numbers, Enabled = enabled, PicturesDir = dir });

    [Fact]
    public void The_body_carries_the_store_id_and_request_numbers_between_the_markers_and_a_line_break()
    {
        // The numbers are passed with a leading space, which must not appear in the body.
        Assert.Equal("API_DATA_BEGIN|com.example.tilegarden;2-5-9|API_DATA_END\n", Core(numbers: " 2-5-9").ConfigurationBody());
    }

    [Theory]
    [InlineData(null, "2-5", true)]
    [InlineData("com.example.app", "", true)]
    [InlineData("com.example.app", "2-5", false)]
    public void Without_a_promoted_app_numbers_or_with_the_switch_off_the_body_has_no_begin_marker(string? id, string numbers, bool enabled)
    {
        var core = Core(id, numbers, enabled);
        Assert.DoesNotContain(HouseAdsCore.BeginMarker, core.ConfigurationBody());
        // In the last two rows the file name matches the configured id, so the null comes from the
        // empty numbers or the switch and not from asking for another app.
        Assert.Null(core.Picture("Landscape", "com.example.app.png"));
    }

    /// <summary>
    /// Each row breaks one value and keeps the other valid: the first four have a bad store id, the
    /// last four bad numbers. Zero, a negative, an empty place between dashes and a wrong separator
    /// are all rejected.
    /// </summary>
    [Theory]
    [InlineData("com.example/../x", "2")]
    [InlineData("com example", "2")]
    [InlineData("shop://x", "2")]
    [InlineData("..hidden", "2")]
    [InlineData("com.example.app", "2--5")]
    [InlineData("com.example.app", "0-5")]
    [InlineData("com.example.app", "2;5")]
    [InlineData("com.example.app", "-3")]
    public void An_unsafe_store_id_or_unreadable_request_numbers_stop_the_start(string id, string numbers)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Core(id, numbers));
        Assert.Contains("HouseAds:", e.Message);
    }

    /// <summary>
    /// The colour check samples 50 points, 25 pixels apart, along the middle row. The last is at x
    /// = 1225, inside the 1280 width.
    /// </summary>
    [Fact]
    public void The_drawn_pictures_fit_each_orientation_and_only_the_promoted_app_has_them()
    {
        var core = Core();
        var landscape = Png.Decode(core.Picture("Landscape", "com.example.tilegarden.png")!);
        var portrait = Png.Decode(core.Picture("Portrait", "com.example.tilegarden.png")!);
        Assert.Equal((1280, 720), (landscape.Width, landscape.Height));
        Assert.Equal((720, 1280), (portrait.Width, portrait.Height));
        // a real picture, not one colour: the icon, lights and button differ from the backdrop
        Assert.True(Enumerable.Range(0, 50).Select(i => landscape.GetPixel(i * 25, 360)).Distinct().Count() > 5);
        // Each of the three misses changes one part of a request that works: the app, the
        // orientation, then the file extension.
        Assert.Null(core.Picture("Landscape", "com.example.other.png"));
        Assert.Null(core.Picture("Sideways", "com.example.tilegarden.png"));
        Assert.Null(core.Picture("Landscape", "com.example.tilegarden.jpg"));
    }

    [Fact]
    public void Pictures_come_from_the_operators_folder_when_one_is_set()
    {
        var dir = Directory.CreateTempSubdirectory("tavlito-houseads-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Portrait"));
            // 9 by 16 is unlike the drawn 720 by 1280, so a width of 9 proves that the file was
            // served.
            File.WriteAllBytes(Path.Combine(dir, "Portrait", "com.example.tilegarden.png"), Png.Encode(new Picture(9, 16)));
            var core = Core(dir: dir);
            Assert.Equal(9, Png.Decode(core.Picture("Portrait", "com.example.tilegarden.png")!).Width);
            // The folder holds no landscape picture, and the core does not fall back to drawing
            // one.
            Assert.Null(core.Picture("Landscape", "com.example.tilegarden.png"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
